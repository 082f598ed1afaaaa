using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using Springshot.App.Hosting;
using TalvexCoroutine;
using TalvexGM;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// One simulated device of the fault campaign, run as a child process of its own
/// ("gm-faults-device"): the real GM client, headless, stepped in real time on a data folder that
/// survives kills, with a player who plays levels, watches ads and leaves and returns to the app.
/// Every report is written to the <see cref="DeviceLedger"/> before the client is asked for it.
/// On "finish" (a line on standard input) the player stops, the app loses focus, and the device
/// keeps running until nothing waits to be sent, then prints "drained" or what is still pending.
/// </summary>
public static class FaultDevice
{
    public const string SubCommand = "gm-faults-device";
    public const string SecretKeyVariable = "SPRINGSHOT_GM_SECRET_KEY";
    public const string FinishCommand = "finish";

    private const int FrameRate = 60;
    private const double DrainLimitSeconds = 60;
    private const double DrainQuietSeconds = 3;
    private const double LastVisitSeconds = 2;
    private static readonly AdFormat[] _formats = [AdFormat.Banner, AdFormat.Interstitial, AdFormat.RewardedVideo];

    private static volatile bool _finishing;

    /// <summary>Arguments: --data DIR --url URL --root PEM --game-id N --device ID --seed N (the secret key in <see cref="SecretKeyVariable"/>).</summary>
    public static int Run(string[] args)
    {
        var options = ReadOptions(args);
        var dataDirectory = options["--data"];
        Directory.CreateDirectory(dataDirectory);
        var random = new Random(int.Parse(options["--seed"], CultureInfo.InvariantCulture));

        using var host = new HeadlessHost();
        host.FakePlatform!.Kind = PlatformKind.Android;
        host.FakePlatform.AppVersion = "1.0";
        host.FakePlatform.DeviceId = options["--device"];
        Prefs.Store = SqlitePrefsStore.OpenInFolder(dataDirectory);
        EngineClock.SetStartUtc(EngineClock.ReadSystemUtc());
        using var ledger = new DeviceLedger(dataDirectory);

        TalGm.ServerSettings = new TalGmServerSettings { TrackerUrl = options["--url"] };
        var root = X509Certificate2.CreateFromPem(File.ReadAllText(options["--root"]));
        TalGmController.AddToScene(int.Parse(options["--game-id"], CultureInfo.InvariantCulture),
            Environment.GetEnvironmentVariable(SecretKeyVariable) ?? "", extraTrustedRoot: root);

        var reader = new Thread(ReadCommands) { IsBackground = true, Name = "commands" };
        reader.Start();
        var player = new Player(ledger, random);
        var pacer = new DeviceFrames();
        while (!_finishing)
        {
            pacer.Step();
            player.Update(EngineClock.RealTimeSinceStart);
        }

        // A device started again just before the end still becomes ready, and its last visit lasts
        // a moment as every visit does: legacy ad counts travel with foreground seconds.
        var drainEnds = EngineClock.RealTimeSinceStart + DrainLimitSeconds;
        while (!player.CanLeave(EngineClock.RealTimeSinceStart) && EngineClock.RealTimeSinceStart < drainEnds)
        {
            pacer.Step();
        }

        player.Leave(EngineClock.RealTimeSinceStart);
        var quietSince = double.NaN;
        while (EngineClock.RealTimeSinceStart < drainEnds)
        {
            pacer.Step();
            var now = EngineClock.RealTimeSinceStart;
            if (Pending() is not null)
            {
                quietSince = double.NaN;
            }
            else if (double.IsNaN(quietSince))
            {
                quietSince = now;
            }
            else if (now - quietSince >= DrainQuietSeconds)
            {
                break;
            }
        }

        Console.WriteLine(Pending() is { } pending ? "pending: " + pending : "drained");
        return 0;
    }

    /// <summary>What the client still keeps to send, or null when nothing waits.</summary>
    private static string? Pending()
    {
        if (!TalGm.IsInitialized)
        {
            return "not initialized";
        }

        if (Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey) ||
            CoroutineController.IsCoroutineRunning(TalGmPlayerProgress.SendCoroutineKey))
        {
            return "progress";
        }

        // The client's stored forms of what waits to be sent, by their preference keys.
        var session = TalGm.Reporting!.SessionReporting;
        if (session.IsReportInFlight || Prefs.GetInt("gmSessionDuration") > 0 || Prefs.HasKey("gmLegacySessionReport") ||
            Prefs.GetString("gmSentImpressionData", "{}") != "{}" || Prefs.GetString("gmUpdatedSessionDataKeys") != "" ||
            Prefs.GetString("gmRawImpressionData", "{}") != "{}" ||
            Prefs.GetInt("gmRewardedWatched") + Prefs.GetInt("gmInterstitialWatched") + Prefs.GetInt("gmBannerWatched") > 0)
        {
            return "session data";
        }

        return null;
    }

    private static Dictionary<string, string> ReadOptions(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            options[args[i]] = args[i + 1];
        }

        foreach (var required in (string[])["--data", "--url", "--root", "--game-id", "--device", "--seed"])
        {
            if (!options.ContainsKey(required))
            {
                throw new ArgumentException($"{SubCommand}: {required} is missing");
            }
        }

        return options;
    }

    private static void ReadCommands()
    {
        // A closed standard input means the campaign went away: finish as well.
        while (Console.In.ReadLine() is { } line && line.Trim() != FinishCommand)
        {
        }

        _finishing = true;
    }

    /// <summary>Steps the engine with the wall time that passed, paced to 60 frames a second as the desktop host paces them.</summary>
    private sealed class DeviceFrames
    {
        private readonly FramePacer _pacer = new(NowSeconds);
        private double _last = NowSeconds();

        public void Step()
        {
            var start = NowSeconds();
            FrameLoop.Step((float)(start - _last));
            _last = start;
            _pacer.Wait(start, FrameRate);
        }

#pragma warning disable RS0030 // a device process is a host: it feeds the engine the wall clock
        private static double NowSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
#pragma warning restore RS0030
    }

    /// <summary>The player: levels of half a second to two seconds, an ad now and then, and leaving the app for a few seconds.</summary>
    private sealed class Player(DeviceLedger ledger, Random random)
    {
        private bool _ready;
        private bool _focused = true;
        private bool _paused;
        private bool _levelRunning;
        private double _focusedSince;
        private double _nextLevelEvent;
        private double _nextAd;
        private double _nextFocusChange;

        public void Update(double now)
        {
            if (!BecomeReady(now))
            {
                return;
            }

            if (now >= _nextFocusChange)
            {
                ChangeFocus(now);
            }

            if (!_focused)
            {
                return;
            }

            if (now >= _nextLevelEvent)
            {
                PlayLevel();
                _nextLevelEvent = now + Between(0.5, 2);
            }

            if (now >= _nextAd)
            {
                var format = _formats[random.Next(_formats.Length)];
                ledger.Record(ReportKind.AdWatch, format.ToString(), 1, () => TalGm.Reporting!.SaveAdWatched(format));
                _nextAd = now + Between(0.4, 1.6);
            }
        }

        /// <summary>Whether the player may leave now: the client is ready and the visit under way has lasted a moment.</summary>
        public bool CanLeave(double now) => BecomeReady(now) && (!_focused || now - _focusedSince >= LastVisitSeconds);

        /// <summary>The player leaves the app: the foreground interval ends and goes to the client.</summary>
        public void Leave(double now)
        {
            if (_ready && _focused)
            {
                ChangeFocus(now);
            }
        }

        /// <summary>The session reporter starts counting foreground time in the frame the controller becomes ready.</summary>
        private bool BecomeReady(double now)
        {
            if (_ready || !TalGmControllerBase.IsInitialized)
            {
                return _ready;
            }

            _ready = true;
            _focusedSince = now;
            _nextLevelEvent = now + Between(0.2, 1);
            _nextAd = now + Between(0.5, 2.5);
            _nextFocusChange = now + Between(4, 10);
            return true;
        }

        private void PlayLevel()
        {
            var progress = TalGm.PlayerProgress!;
            if (!_levelRunning)
            {
                if (Prefs.GetInt(TalGmPlayerProgress.GameStartKey) != 1)
                {
                    ledger.Record(ReportKind.Progress, "GameStart", 1, progress.StartProgress);
                }
                else
                {
                    progress.StartProgress();
                }

                _levelRunning = true;
                return;
            }

            var status = random.NextDouble() < 0.6 ? 1 : 0;
            var step = "L" + Prefs.GetInt(TalGmPlayerProgress.ProgressLevel, 1).ToString("000", CultureInfo.InvariantCulture);
            ledger.Record(ReportKind.Progress, step, status, () => progress.StopProgress(status));
            _levelRunning = false;
        }

        private void ChangeFocus(double now)
        {
            if (_focused)
            {
                var milliseconds = (long)Math.Round((now - _focusedSince) * 1000);
                ledger.Record(ReportKind.Session, "foreground", milliseconds, () => ApplicationEvents.NotifyFocus(false));
                _focused = false;
                if (random.NextDouble() < 0.3)
                {
                    _paused = true;
                    ApplicationEvents.NotifyPause(true);
                }

                _nextFocusChange = now + Between(0.5, 3);
                return;
            }

            if (_paused)
            {
                _paused = false;
                ApplicationEvents.NotifyPause(false);
            }

            ApplicationEvents.NotifyFocus(true);
            _focused = true;
            _focusedSince = now;
            _nextFocusChange = now + Between(4, 10);
        }

        private double Between(double low, double high) => low + random.NextDouble() * (high - low);
    }
}
