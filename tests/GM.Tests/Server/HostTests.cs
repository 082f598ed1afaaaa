/*
 * Exercises the lifetime of a GM server host on temporary folders, and the fault plan object by
 * itself with no server running. The host tests start GmServerHost, dispose it or collide with it,
 * and start again to see what the data folder carries over. The fault tests call TrackerFaults
 * directly: plans are queued per endpoint, taken one at a time, and held requests wait on a shared
 * release.
 */
using Springshot.GmServer;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace GM.Tests.Server;

public sealed class HostTests
{
    [Fact]
    public async Task Host_RestartedOnItsDataFolder_KeepsIdentityRootAndPlayers()
    {
        using var folder = new TempFolder();
        var options = new GmServerOptions { DataDirectory = folder.Path };
        int gameId;
        string secret, root;
        long playerId;

        // The block disposes the first host before the second one opens the same folder, so the
        // values compared later come from disk and not from a live instance.
        await using (var first = await GmServerHost.StartAsync(options))
        {
            Assert.InRange(first.Port, 1, 65535);
            Assert.Equal($"https://127.0.0.1:{first.Port}/tracker", first.BaseUrl);
            Assert.False(first.RootCertificate.HasPrivateKey);
            Assert.True(File.Exists(first.RootCertificatePemPath));
            (gameId, secret, root) = (first.GameId, first.SecretKey, first.RootCertificate.Thumbprint);
            // The player is registered straight in the store, without a request, so the restart
            // check rests on persistence alone.
            playerId = first.Store.RegisterDevice(first.GameId, new DeviceReport("device-a", 0, 3, null, null, null, null, 0, null, null, null), null, 1).PlayerId;
            Assert.DoesNotContain(secret, first.ToString(), StringComparison.Ordinal);
        }

        await using var second = await GmServerHost.StartAsync(options);

        Assert.Equal((gameId, secret, root), (second.GameId, second.SecretKey, second.RootCertificate.Thumbprint));
        Assert.Equal(playerId, second.Store.FindPlayerByDevice("device-a")?.PlayerId);
    }

    [Fact]
    public async Task Host_PortInUse_StartFailsAndFolderStaysUsable()
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();
        await using var running = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = folder.Path });

        // The failing start gets its own folder, which leaves the port as the one thing the two
        // hosts share. Retrying on that same folder then shows that the failed start left nothing
        // behind that blocks a later one.
        await Assert.ThrowsAnyAsync<IOException>(() =>
            GmServerHost.StartAsync(new GmServerOptions { DataDirectory = other.Path, Port = running.Port }));
        await using var retried = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = other.Path });

        Assert.NotEqual(running.Port, retried.Port);
    }

    [Fact]
    public async Task Host_DamagedStoreFile_StartFailsNamingItAndLeavesItAlone()
    {
        using var folder = new TempFolder();
        // The text is planted under the store's own file name before the start, so the host finds
        // an existing file rather than creating one.
        var path = Path.Combine(folder.Path, SqliteGmStore.FileName);
        File.WriteAllText(path, "these are not the pages of a database, but they are long enough to look like a header");

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => GmServerHost.StartAsync(new GmServerOptions { DataDirectory = folder.Path }));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("these are not the pages", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void Faults_TakenOnePerRequestInPlannedOrder()
    {
        var faults = new TrackerFaults();
        // The three spellings of this endpoint (leading slash, lower case, the constant) must land
        // in one queue: 2 fails plus 1 garble give the 3 pending below, and the hold on another
        // endpoint is not counted.
        faults.Fail("/updatePlayerProgress", count: 2, httpStatus: 503);
        faults.Garble("updateplayerprogress");
        faults.Hold(TrackerService.Initialize);

        Assert.Equal(3, faults.PendingCount(TrackerService.UpdatePlayerProgress));
        Assert.Equal(503, faults.Take(TrackerService.UpdatePlayerProgress)!.HttpStatus);
        Assert.Equal(TrackerFaultKind.Fail, faults.Take(TrackerService.UpdatePlayerProgress)!.Kind);
        Assert.Equal(TrackerFaultKind.Garble, faults.Take(TrackerService.UpdatePlayerProgress)!.Kind);
        Assert.Null(faults.Take(TrackerService.UpdatePlayerProgress));
        Assert.Null(faults.Take(TrackerService.Payment));

        // The hold planned above was not taken yet, so the null that follows comes from Clear and
        // not from an exhausted queue.
        faults.Clear();
        Assert.Null(faults.Take(TrackerService.Initialize));
    }

    [Theory]
    [InlineData("/tracker/initialize")]
    [InlineData("init")]
    [InlineData("")]
    public void Faults_UnknownEndpoint_ErrorListsTheKnownOnes(string endpoint)
    {
        var error = Assert.Throws<ArgumentException>(() => new TrackerFaults().Garble(endpoint));

        Assert.Contains("updateSessionDataSuccess", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Faults_HeldRequest_WaitsUntilReleased()
    {
        var faults = new TrackerFaults();

        var held = faults.WaitForReleaseAsync(CancellationToken.None);

        // The call is not awaited, so these checks rely on the waiter being counted before the
        // task is handed back. ReleaseHeld returns how many it let go.
        Assert.False(held.IsCompleted);
        Assert.Equal(1, faults.HeldCount);
        Assert.Equal(1, faults.ReleaseHeld());
        await held;
        Assert.Equal(0, faults.HeldCount);
    }
}
