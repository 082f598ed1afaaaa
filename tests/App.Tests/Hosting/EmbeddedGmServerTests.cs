using System.Diagnostics;
using System.Globalization;
using Springshot.App.Hosting;
using Springshot.GmServer.Hosting;

namespace App.Tests.Hosting;

/// <summary>The game's own GM server as a child process: started on loopback, stopped with the game, a stale one replaced.</summary>
public sealed class EmbeddedGmServerTests : IDisposable
{
    private readonly TempFolder _folder = new("embedded-gm");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Start_ListensOnLoopbackAsAChildBelowTheGamesPriority_StopsOnDispose()
    {
        var server = await EmbeddedGmServer.StartAsync(_folder.Path);
        using var child = Process.GetProcessById(server.ProcessId);

        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(Environment.ProcessId, server.ProcessId);
        Assert.NotEqual(0, server.GameId);
        Assert.False(server.RootCertificate.HasPrivateKey);
        Assert.Equal(server.ProcessId.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(_folder.Path, EmbeddedGmServer.PidFileName)));
        if (OperatingSystem.IsLinux())
        {
            Assert.All(ThreadNiceValues(server.ProcessId), nice => Assert.InRange(nice, EmbeddedGmServer.BackgroundNice, 19));
        }

        await server.DisposeAsync();

        Assert.True(child.HasExited);
        Assert.False(File.Exists(Path.Combine(_folder.Path, EmbeddedGmServer.PidFileName)));
    }

    [Fact]
    public async Task Start_StaleServerOfAnEarlierRun_StoppedAndReplaced()
    {
        var first = await EmbeddedGmServer.StartAsync(_folder.Path);
        using var stale = Process.GetProcessById(first.ProcessId);

        // A game that never stopped its server: the next start finds it through the pid file.
        var second = await EmbeddedGmServer.StartAsync(_folder.Path);
        await using (second)
        {
            Assert.True(stale.HasExited);
            Assert.NotEqual(first.ProcessId, second.ProcessId);
            Assert.Equal(first.GameId, second.GameId);
        }
    }

    [Fact]
    public async Task Server_InputClosedAsWhenTheGameDies_ExitsOnItsOwn()
    {
        using var server = GmServerChild.Start(["--data-dir", _folder.Path, "--exit-with-input", "true", "--log-level", "Warning"]);
        Assert.StartsWith("https://127.0.0.1:", await server.WaitUntilListeningAsync(GmServerChild.DefaultStartLimit), StringComparison.Ordinal);

        // The system closes a dead parent's end of the pipe; closing it here is the same for the child.
        server.Process.StandardInput.Close();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await server.Process.WaitForExitAsync(limit.Token);

        Assert.Equal(0, server.Process.ExitCode);
    }

    /// <summary>The nice value of each thread of the process (the 19th field of its stat line; the name before it may hold spaces).</summary>
    private static List<int> ThreadNiceValues(int processId) =>
        Directory.EnumerateDirectories($"/proc/{processId}/task")
            .Select(task => File.ReadAllText(Path.Combine(task, "stat")))
            .Select(stat => int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture))
            .ToList();
}
