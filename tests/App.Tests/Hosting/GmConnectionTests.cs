using Engine.Core;
using Engine.Platform;
using Springshot.App.Hosting;
using Springshot.Game;
using TalvexGM;

namespace App.Tests.Hosting;

public sealed class GmConnectionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("springshot-gm-").FullName;

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Offline_ClientBecomesReadyWithoutAnyServer()
    {
        var services = new DesktopApplicationServices(_folder, "com.springshot.test");
        using var host = new HeadlessHost(services);
        var options = HostOptions.Parse(["--offline"]);

        await using var connection = GmConnection.Start(options, new DeploymentSettings(), _folder, services);

        Assert.Equal("offline", connection.Mode);
        Assert.Equal(NetworkReachability.NotReachable, services.Reachability);
        Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, maxFrames: 600));
        Assert.NotEqual(InitializationStatus.Initialized, TalGm.Status);
    }

    [Fact]
    public void External_WithoutSecretKey_IsAOneLineError()
    {
        var services = new DesktopApplicationServices(_folder, "com.springshot.test");
        using var host = new HeadlessHost(services);
        var options = HostOptions.Parse(["--gm-url", "https://127.0.0.1:1/tracker"]);
        Environment.SetEnvironmentVariable(GmConnection.SecretKeyVariable, null);

        var error = Assert.Throws<FormatException>(() => GmConnection.Start(options, new DeploymentSettings(), _folder, services));

        Assert.Contains(GmConnection.SecretKeyFileName, error.Message);
    }
}
