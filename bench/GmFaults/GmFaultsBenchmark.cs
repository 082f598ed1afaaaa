/*
 * Runs two worlds side by side, one per session mode, through one timed list of faults, then
 * checks what each server stored against what its devices recorded asking for. RunAsync starts
 * both worlds, then lets a background task kill and restart devices while the main loop takes both
 * worlds through each phase together. The order at the end matters: the killer must finish before
 * devices are told to finish, and they must finish before ledgers and stores are read. Each world
 * owns its server, proxy, admin client and devices, and disposing it stops them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Springshot.GmServer.Security;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// The GM fault campaign: for each session mode (impression-based and legacy) a stand-alone GM
/// server as a child process, a loopback proxy in front of it and four device processes that play
/// and report in real time, while a fixed schedule injects server errors, delayed and held
/// answers, answers dropped after the server handled them, garbled 200 answers, a server SIGKILL
/// and a SIGTERM, each with a restart, and devices are killed with SIGKILL and started again throughout. Then
/// faults stop, devices send what they keep, and the server's store is compared with each
/// device's ledger. "lost" and "duplicated" count progress steps and ad watches; foreground time
/// is compared in seconds.
/// </summary>
public static class GmFaultsBenchmark
{
    private const int DevicesPerMode = 4;
    /// <summary>
    /// With eight devices over both modes and one kill every 2.5 s, a given device is hit about
    /// every 20 s on average.
    /// </summary>
    private const double ClientKillEverySeconds = 2.5;
    /// <summary>
    /// A device gives itself up to 60 s to drain after "finish"; the further 15 s leave it time to
    /// print its last line and exit.
    /// </summary>
    private static readonly TimeSpan _finishLimit = TimeSpan.FromSeconds(75);
    private static readonly string[] _reportEndpoints = ["updatePlayerProgress", "updateSessionData", "updateSessionDataSuccess", "updateSession"];

    /// <summary>The schedule, phase by phase, the same in both modes: (what, seconds).</summary>
    private static readonly (string Fault, int Seconds)[] _schedule =
    [
        ("calm", 8), ("errors", 10), ("delays", 10), ("drops", 10), ("held", 12), ("garbled", 10), ("server-kill", 12),
        ("errors", 8), ("drops", 10), ("garbled", 8), ("delays", 8), ("server-stop", 12),
    ];

    /// <param name="args">"--keep" leaves the campaign's folder (server store, device folders with ledgers, preferences and error output) for a look afterwards.</param>
    public static int Run(string[] args)
    {
#pragma warning disable RS0030 // the campaign's entry point is synchronous; it blocks on the campaign as a whole
        // The flag is matched exactly, at any position. GetResult rethrows the campaign's own
        // exception instead of wrapping it in an AggregateException.
        return RunAsync(args.Contains("--keep")).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static async Task<int> RunAsync(bool keep)
    {
        var folder = Directory.CreateTempSubdirectory("gm-faults").FullName;
        var worlds = new List<World>();
        try
        {
            foreach (var legacy in (bool[])[false, true])
            {
                // Worlds start one after the other, so the impression devices already play while
                // the legacy world is being set up; the schedule begins once both are up.
                worlds.Add(await World.StartAsync(Path.Combine(folder, legacy ? "legacy" : "impression"), legacy).ConfigureAwait(false));
            }

            // Only the killer task draws from this, so the fixed seed gives the same sequence of
            // devices and restart delays on each run, though not the same moments in play.
            var random = new Random(13);
            var clientKills = 0;
            var serverKills = 0;
            var serverStops = 0;
            var killer = Task.Run(async () =>
            {
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(ClientKillEverySeconds));
                var playEnds = _schedule.Sum(p => p.Seconds) - ClientKillEverySeconds;
                // Elapsed counts ticks, not measured time. The schedule adds up to 118 s, so the
                // bound is 115.5 and the values 0, 2.5 to 115 give 47 kills, the last about 117.5
                // s in.
                for (var elapsed = 0.0; elapsed < playEnds && await timer.WaitForNextTickAsync().ConfigureAwait(false); elapsed += ClientKillEverySeconds)
                {
                    var world = worlds[random.Next(worlds.Count)];
                    var device = world.Devices[random.Next(world.Devices.Count)];
                    device.Kill();
                    Interlocked.Increment(ref clientKills);
                    // The device stays down for 300 to 1499 ms, which is shorter than the timer's
                    // period, so it is started again before the next pick and the ticks keep their
                    // pace.
                    await Task.Delay(TimeSpan.FromMilliseconds(300 + random.Next(1200))).ConfigureAwait(false);
                    world.StartDevice(device);
                }
            });

            foreach (var (fault, seconds) in _schedule)
            {
                Console.WriteLine($"gm-faults: {fault} for {seconds} s");
                // Both worlds must end a phase before either begins the next, so one slow server
                // restart holds back the schedule for both.
                await Task.WhenAll(worlds.Select(w => w.RunPhaseAsync(fault, TimeSpan.FromSeconds(seconds)))).ConfigureAwait(false);
                serverKills += fault == "server-kill" ? worlds.Count : 0;
                serverStops += fault == "server-stop" ? worlds.Count : 0;
            }

            // The last kill comes just before the schedule ends and its restart may come after it.
            // Waiting here means that no device is killed or started once finishing begins, and
            // that the kill count is final.
            await killer.ConfigureAwait(false);
            Console.WriteLine("gm-faults: faults stop; devices send what they keep");
            await Task.WhenAll(worlds.Select(w => w.FinishAsync())).ConfigureAwait(false);

            var comparison = new LedgerComparison();
            foreach (var world in worlds)
            {
                var stored = await world.Admin.ReadStoreAsync().ConfigureAwait(false);
                var ofMode = new LedgerComparison();
                foreach (var device in world.Devices)
                {
                    var ledger = DeviceLedger.Read(device.DataDirectory);
                    // This is null when the server holds nothing for the device; the comparison
                    // then takes an empty store, and each confirmed progress step or ad watch
                    // counts as lost.
                    var ofDevice = stored.GetValueOrDefault(device.DeviceId);
                    comparison.Add(ledger, ofDevice);
                    ofMode.Add(ledger, ofDevice);
                    Console.WriteLine($"  {device.DeviceId}: {ledger.Count} asked, last line: {device.LastLine}");
                }

                // Seconds are summed as fractions and rounded down only when read, so modes may
                // not add up to the total: 0.6 s lost in each prints 0 and 0 here but 1 in the
                // last line.
                Console.WriteLine(FormattableString.Invariant(
                    $"  {world.Mode}: reports={ofMode.Reports} progress_lost={ofMode.ProgressLost} progress_dup={ofMode.ProgressDuplicated} ads_lost={ofMode.AdsLost} ads_dup={ofMode.AdsDuplicated} sessions_lost_s={ofMode.SessionsLostSeconds} sessions_extra_s={ofMode.SessionsExtraSeconds}"));
            }

            Console.WriteLine(FormattableString.Invariant(
                $"unconfirmed={comparison.Unconfirmed} ads_dup={comparison.AdsDuplicated} sessions_extra_s={comparison.SessionsExtraSeconds} server_kills={serverKills} server_stops={serverStops} answers_dropped={worlds.Sum(w => w.Proxy.Dropped)}"));
            Console.WriteLine(FormattableString.Invariant(
                $"gm-faults: reports={comparison.Reports} lost={comparison.ProgressLost + comparison.AdsLost} duplicated={comparison.ProgressDuplicated + comparison.AdsDuplicated} progress_lost={comparison.ProgressLost} progress_dup={comparison.ProgressDuplicated} ads_lost={comparison.AdsLost} sessions_lost_s={comparison.SessionsLostSeconds} kills={clientKills} modes=impression,legacy"));
            // Losses and duplicates show only in the printed lines; the exit code does not depend
            // on them.
            return 0;
        }
        finally
        {
            // Processes are stopped before the folder is deleted, because servers and devices keep
            // their data in it.
            foreach (var world in worlds)
            {
                await world.DisposeAsync().ConfigureAwait(false);
            }

            if (keep)
            {
                Console.WriteLine($"gm-faults: the campaign's folder is kept at {folder}");
            }
            else
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>One session mode: its server, proxy, admin client and devices.</summary>
    private sealed class World : IAsyncDisposable
    {
        private readonly GmServerProcess _server;
        private readonly LoopbackHttps _adminClient;

        private World(string mode, GmServerProcess server, AnswerDropProxy proxy, LoopbackHttps adminClient, List<DeviceProcess> devices)
        {
            Mode = mode;
            _server = server;
            Proxy = proxy;
            _adminClient = adminClient;
            Devices = devices;
            // The address is passed as a function because the server's port is chosen by its first
            // start. Admin calls go straight to the server, so the proxy's dropped answers do not
            // touch them.
            Admin = new ServerAdmin(adminClient, () => _server.AdminUrl, server.AdminToken);
        }

        /// <summary>"impression" or "legacy".</summary>
        public string Mode { get; }

        public AnswerDropProxy Proxy { get; }

        public ServerAdmin Admin { get; }

        public List<DeviceProcess> Devices { get; }

        public static async Task<World> StartAsync(string folder, bool legacy)
        {
            var serverFolder = Path.Combine(folder, "server");
            Directory.CreateDirectory(serverFolder);
            // Of these settings only legacyMarketingEnabled differs between the two worlds; it is
            // what selects the mode.
            File.WriteAllText(Path.Combine(serverFolder, "game-config.json"), new JsonObject
            {
                ["gameSettings"] = new JsonObject
                {
                    ["minClientVersion"] = 0,
                    ["trackProgress"] = true,
                    ["liveTuneEnabled"] = false,
                    ["legacyMarketingEnabled"] = legacy,
                },
                ["abTest"] = null,
            }.ToJsonString());
            // The proxy presents the leaf, and the admin client accepts servers under this root,
            // so the server has to use the same authority from this folder.
            var certificates = LocalCertificateAuthority.LoadOrCreate(serverFolder, TimeProvider.System);
            var server = new GmServerProcess(serverFolder);
            await server.StartAsync().ConfigureAwait(false);
            var proxy = await AnswerDropProxy.StartAsync(certificates.Leaf, certificates.Root, () => server.BaseUrl).ConfigureAwait(false);
            var mode = legacy ? "legacy" : "impression";
            // Seeds are 0 to 3 for impression and 100 to 103 for legacy, so no two devices play
            // the same random sequence.
            var devices = Enumerable.Range(0, DevicesPerMode)
                .Select(i => new DeviceProcess($"{mode}-{i}", Path.Combine(folder, "device-" + i), (legacy ? 100 : 0) + i)).ToList();
            var world = new World(mode, server, proxy, new LoopbackHttps(certificates.Root, TimeSpan.FromSeconds(30)), devices);
            foreach (var device in devices)
            {
                world.StartDevice(device);
            }

            return world;
        }

        /// <summary>
        /// Needs a server that has started once, since the id and key are read from the credentials
        /// file it writes. A restart uses the same data folder, so ledger and preferences carry
        /// over.
        /// </summary>
        public void StartDevice(DeviceProcess device) =>
            device.Start(Proxy.BaseUrl, _server.RootCertificatePemPath, _server.GameId, _server.SecretKey);

        public async Task RunPhaseAsync(string fault, TimeSpan length)
        {
            // The clock starts before the fault is set up, so planning calls and restarts count
            // towards the phase. A name without a case below, such as "calm", injects nothing and
            // just waits.
            var ends = Task.Delay(length);
            switch (fault)
            {
                case "errors":
                    await PlanAllAsync("fail", 8).ConfigureAwait(false);
                    break;
                case "delays":
                    await PlanAllAsync("delay", 8, delayMs: 4000).ConfigureAwait(false);
                    break;
                case "held":
                    await PlanAllAsync("hold", 6).ConfigureAwait(false);
                    break;
                case "garbled":
                    await PlanAllAsync("garble", 8).ConfigureAwait(false);
                    break;
                case "drops":
                    Proxy.DropRate = 0.5;
                    break;
                case "server-kill" or "server-stop":
                    await Task.Delay(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
                    if (fault == "server-kill")
                    {
                        _server.Kill();
                    }
                    else
                    {
                        _server.Stop();
                    }

                    // The server is down for at least 3 s while devices go on reporting. If a
                    // SIGTERM takes its full 10 s, 2 + 10 + 3 already exceeds the 12 s phase,
                    // which then runs over.
                    await Task.Delay(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                    await _server.StartAsync().ConfigureAwait(false);
                    break;
            }

            await ends.ConfigureAwait(false);
            Proxy.DropRate = 0;
            // Plans left unused must not leak into the next phase. This call needs a running
            // server, which is why the restart above is awaited first.
            await Admin.ClearAsync().ConfigureAwait(false);
        }

        public Task FinishAsync() => Task.WhenAll(Devices.Select(d => d.FinishAsync(_finishLimit)));

        public async ValueTask DisposeAsync()
        {
            // Devices go first, so that none is still reporting when the proxy and then the server
            // behind it go away.
            foreach (var device in Devices)
            {
                device.Dispose();
            }

            await Proxy.DisposeAsync().ConfigureAwait(false);
            _adminClient.Dispose();
            _server.Dispose();
        }

        /// <summary>
        /// The count applies to each endpoint separately: 8 over the four report endpoints makes 32
        /// planned faults per world.
        /// </summary>
        private async Task PlanAllAsync(string kind, int count, int delayMs = 0)
        {
            foreach (var endpoint in _reportEndpoints)
            {
                await Admin.PlanAsync(endpoint, kind, count, delayMs).ConfigureAwait(false);
            }
        }
    }
}
