/*
 * Starts the GM connection on a headless host and checks where it ends up: offline, pointed at an
 * external server, or refused for want of a key. Each test builds the services on a temporary
 * folder and the host from them before starting the connection. Where the start succeeds, frames
 * are run before the static TalGm state is read, and that state is reset after the test.
 */
using Engine.Core;
using Engine.Platform;
using Springshot.App.Hosting;
using Springshot.Game;
using TalvexGM;

namespace App.Tests.Hosting;

public sealed class GmConnectionTests : IDisposable
{
    private readonly TempFolder _folder = new("springshot-gm-");

    public void Dispose()
    {
        // Runs the registered resets, such as a singleton forgetting its instance, so the next
        // test does not inherit this one's.
        ProcessState.Reset();
        _folder.Dispose();
    }

    [Fact]
    public async Task Offline_ClientBecomesReadyWithoutAnyServer()
    {
        var services = new DesktopApplicationServices(_folder.Path, "com.springshot.test");
        using var host = new HeadlessHost(services);
        var options = HostOptions.Parse(["--offline"]);

        await using var connection = GmConnection.Start(options, new DeploymentSettings(), _folder.Path, services);

        Assert.Equal("offline", connection.Mode);
        Assert.Equal(NetworkReachability.NotReachable, services.Reachability);
        Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, maxFrames: 600));
        // The controller's ready flag lets the game go on, while TalGm's own status must not claim
        // a connection.
        Assert.NotEqual(InitializationStatus.Initialized, TalGm.Status);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("12", 12)]
    public void External_GameIdFromTheOptionOrTheSettings_ZeroPlaysOfflineWithTheReason(string? option, int gameId)
    {
        var services = new DesktopApplicationServices(_folder.Path, "com.springshot.test");
        using var host = new HeadlessHost(services);
        File.WriteAllText(Path.Combine(_folder.Path, GmConnection.SecretKeyFileName), "a-test-secret");
        // With the variable gone, the key has to come from the file just written.
        Environment.SetEnvironmentVariable(GmConnection.SecretKeyVariable, null);
        var args = new List<string> { "--gm-url", "https://127.0.0.1:1/tracker" };
        if (option is not null)
        {
            args.AddRange(["--gm-game-id", option]);
        }

        GmConnection.Start(HostOptions.Parse(args), new DeploymentSettings(), _folder.Path, services);
        host.RunFrames(2);

        Assert.Equal(gameId, TalGm.Config!.GameId);
        Assert.Equal(gameId == 0, TalGm.RefusalReason is not null);
        // Only id 0 is run to readiness; with id 12 that could depend on a server answering at
        // this address.
        if (gameId == 0)
        {
            Assert.True(host.RunUntil(() => TalGmControllerBase.IsInitialized, maxFrames: 600));
        }
    }

    [Fact]
    public void External_WithoutSecretKey_IsAOneLineError()
    {
        var services = new DesktopApplicationServices(_folder.Path, "com.springshot.test");
        using var host = new HeadlessHost(services);
        var options = HostOptions.Parse(["--gm-url", "https://127.0.0.1:1/tracker"]);
        Environment.SetEnvironmentVariable(GmConnection.SecretKeyVariable, null);

        // Parsing stays outside the lambda, so the error must come from starting the connection.
        var error = Assert.Throws<FormatException>(() => GmConnection.Start(options, new DeploymentSettings(), _folder.Path, services));

        Assert.Contains(GmConnection.SecretKeyFileName, error.Message);
    }
}
