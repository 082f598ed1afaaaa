using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using Springshot.App.Hosting;
using Springshot.App.Native;
using Springshot.GmServer.Store;
using TalvexGM;

namespace Springshot.Bench;

/// <summary>
/// The GM client against the local server over loopback HTTPS, the server a child process as the
/// desktop host runs it, in two runs of initialize exchanges (each a fresh client process state,
/// the way an application start makes one, over the kept-alive connection) and progress sends
/// (finished inside a frame, as the game finishes a level):
/// <list type="bullet">
/// <item>paced, as the host runs frames: capped at 60 per second by the host's own
/// <see cref="FramePacer"/>, with the host's <see cref="IdleCollection"/> in the idle part of each
/// frame, every frame's delta the real time since the one before. max_frame_ms is the longest
/// frame's own wall time (the engine step, not the wait), which includes time the main thread was
/// descheduled on a loaded machine or waited on a lock; the longest frame's main-thread CPU time
/// and whether a collection ran in it tell those apart, and max_frame_cpu_ms is the main thread's
/// own CPU time in its costliest frame;</item>
/// <item>uncapped, a stress line: frames back to back with a 1 ms delta and no idle part, so every
/// collection lands in a frame (uncapped_max_frame_ms), and the exchanges' latencies.</item>
/// </list>
/// </summary>
public static class GmBenchmark
{
    private const int Warmup = 30;
    private const int Exchanges = 500;
    private const int FrameRate = 60;
    private const float UncappedFrameDelta = 0.001f;
    private const int MaxFramesPerExchange = 2_000_000;

    // Posted to run at the start of a frame, as the game starts and finishes a level inside frames.
    private static readonly Action _finishLevel = () =>
    {
        TalGm.PlayerProgress!.StartProgress(1);
        TalGm.PlayerProgress.StopProgress(1, 0);
        _levelFinished = true;
    };

    private static bool _levelFinished;

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("gm-bench").FullName;
        // A benchmark's entry point is synchronous; it blocks only at start and stop of the server.
#pragma warning disable RS0030
        var server = EmbeddedGmServer.StartAsync(folder).GetAwaiter().GetResult();
#pragma warning restore RS0030
        try
        {
            var uncapped = new FrameRunner(paced: false, capacity: 4_000_000);
            var uncappedRun = Exchange(server, uncapped, Exchanges);
            var paced = new FrameRunner(paced: true, capacity: 100_000);
            var pacedRun = Exchange(server, paced, Exchanges);
            if (uncappedRun is null || pacedRun is null)
            {
                Console.Error.WriteLine("gm: a progress send did not arrive");
                return 1;
            }

            using (var store = SqliteGmStore.Open(Path.Combine(folder, SqliteGmStore.FileName)))
            {
                var received = store.GetProgress().Single(p => p.StepName == "L001").StepCount;
                Console.WriteLine($"exchanges={Exchanges} runs=2 players={store.GetPlayers().Count} progress_step_count={received}");
            }

            Console.WriteLine("uncapped " + uncapped.Describe(Exchanges));
            Console.WriteLine("paced " + paced.Describe(Exchanges));
            Console.WriteLine(FormattableString.Invariant(
                $"gm: init_p50_ms={Percentile(uncappedRun.Value.Init, 50):F3} init_p99_ms={Percentile(uncappedRun.Value.Init, 99):F3} progress_p50_ms={Percentile(uncappedRun.Value.Progress, 50):F3} uncapped_max_frame_ms={uncapped.MaxMs:F3} max_frame_ms={paced.MaxMs:F3}"));
            return 0;
        }
        finally
        {
#pragma warning disable RS0030
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            ProcessState.Reset();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Warm-up, then <paramref name="count"/> initialize exchanges and <paramref name="count"/>
    /// progress sends in measured frames; their latencies, or null when a send did not arrive.
    /// </summary>
    private static (double[] Init, double[] Progress)? Exchange(EmbeddedGmServer server, FrameRunner frames, int count)
    {
        for (var i = 0; i < Warmup; i++)
        {
            InitializeOnce(server, i, frames, measured: false);
        }

        frames.StartMeasuring();
        var init = new double[count];
        for (var i = 0; i < count; i++)
        {
            init[i] = InitializeOnce(server, Warmup + i, frames, measured: true);
        }

        frames.StopMeasuring();
        frames.EndInitializePhase();

        // One running client sends progress again and again.
        using var host = StartClient(server, 0);
        var unmeasured = new FrameRunner(paced: false, capacity: 0);
        unmeasured.Pump(() => TalGm.IsInitialized);
        unmeasured.Pump(() => !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        // Past the first 30-second session report, so its first run is not among the measured frames.
        var warmUntil = Time.GameTime + 31;
        unmeasured.Pump(() => Time.GameTime >= warmUntil && !TalGm.Reporting!.SessionReporting.IsSessionDataUpdateInProgress);
        frames.ForgetLastFrame();
        var progress = new double[count];
        for (var i = 0; i < Warmup + count; i++)
        {
            if (i == Warmup)
            {
                frames.StartMeasuring();
            }

            var started = Now();
            _levelFinished = false;
            MainThreadQueue.Post(_finishLevel);
            if (!frames.Pump(() => _levelFinished && !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey), measured: i >= Warmup))
            {
                return null;
            }

            if (i >= Warmup)
            {
                progress[i - Warmup] = Elapsed(started);
            }
        }

        frames.StopMeasuring();
        return (init, progress);
    }

    private static double InitializeOnce(EmbeddedGmServer server, int device, FrameRunner frames, bool measured)
    {
        var started = Now();
        using var host = StartClient(server, device);
        if (!frames.Pump(() => TalGm.IsInitialized, measured))
        {
            throw new InvalidOperationException("gm: an initialize exchange did not finish");
        }

        return Elapsed(started);
    }

    private static HeadlessHost StartClient(EmbeddedGmServer server, int device)
    {
        var host = new HeadlessHost();
        host.FakePlatform!.Kind = PlatformKind.Android;
        host.FakePlatform.AppVersion = "1.0";
        host.FakePlatform.DeviceId = "bench-device-" + device;
        TalGm.ServerSettings = new TalGmServerSettings { TrackerUrl = server.BaseUrl };
        TalGmController.AddToScene(server.GameId, server.SecretKey, extraTrustedRoot: server.RootCertificate);
        return host;
    }

#pragma warning disable RS0030 // a benchmark measures real elapsed time; that is its job
    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

    private static double Elapsed(long started) => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

    private static double NowSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
#pragma warning restore RS0030

    private static double Percentile(IReadOnlyCollection<double> values, int percent)
    {
        var sorted = values.Order().ToArray();
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "0";
        }
    }

    /// <summary>Runs frames one way (paced or uncapped) and keeps the figures of the measured ones.</summary>
    private sealed class FrameRunner
    {
        private readonly bool _paced;
        private readonly FramePacer _pacer = new(NowSeconds);
        private readonly IdleCollection _idleCollection = new();
        // Sized up front: growing it would allocate, and collect, in the middle of the measured frames.
        private readonly List<double> _wallMs;
        private double _lastFrameStart = -1;
        private long _allThreadsBefore;
        private int _collectionsBefore;
        private TimeSpan _pauseBefore;
        private long _allThreadsBytes;
        private int _collections;
        private double _pauseMs;
        private double _maxCpuMs;
        private long _mainThreadBytes;
        private long _initializeBytes = -1;
        private long _maxFrameBytes;
        private int _framesWithCollection;
        private int _idleCollections;
        private double _longestCpuMs;
        private bool _longestCollected;

        public FrameRunner(bool paced, int capacity)
        {
            _paced = paced;
            _wallMs = new List<double>(capacity);
        }

        public double MaxMs { get; private set; }

        /// <summary>The measured frames so far were the initialize exchanges'; the next ones are the progress sends'.</summary>
        public void EndInitializePhase() => _initializeBytes = _mainThreadBytes;

        /// <summary>The next frame is a first one (delta 0), as after frames run some other way.</summary>
        public void ForgetLastFrame() => _lastFrameStart = -1;

        public void StartMeasuring()
        {
            _allThreadsBefore = GC.GetTotalAllocatedBytes(precise: true);
            _collectionsBefore = GC.CollectionCount(0);
            _pauseBefore = GC.GetTotalPauseDuration();
        }

        public void StopMeasuring()
        {
            _allThreadsBytes += GC.GetTotalAllocatedBytes(precise: true) - _allThreadsBefore;
            _collections += GC.CollectionCount(0) - _collectionsBefore;
            _pauseMs += (GC.GetTotalPauseDuration() - _pauseBefore).TotalMilliseconds;
        }

        /// <summary>Steps frames until the condition holds (tested between frames); false when the frame limit runs out.</summary>
        public bool Pump(Func<bool> condition, bool measured = false)
        {
            for (var i = 0; i < MaxFramesPerExchange; i++)
            {
                if (condition())
                {
                    return true;
                }

                Step(measured);
            }

            return condition();
        }

        /// <summary>Figures per exchange: <paramref name="exchanges"/> initialize exchanges plus as many progress sends.</summary>
        public string Describe(int exchanges)
        {
            var sorted = _wallMs.ToArray();
            Array.Sort(sorted);
            return FormattableString.Invariant(
                $"frames_in_flight={sorted.Length} frame_p99_ms={Percentile(sorted, 99):F4} frames_over_2ms={sorted.Count(f => f > 2)} longest_frame_cpu_ms={_longestCpuMs:F3} longest_frame_gc={(_longestCollected ? 1 : 0)} max_frame_cpu_ms={_maxCpuMs:F3} main_thread_bytes_per_exchange={_mainThreadBytes / (2.0 * exchanges):F0} main_thread_bytes_per_initialize={_initializeBytes / (double)exchanges:F0} main_thread_bytes_per_progress_send={(_mainThreadBytes - _initializeBytes) / (double)exchanges:F0} all_threads_bytes_per_exchange={_allThreadsBytes / (2.0 * exchanges):F0} max_frame_bytes={_maxFrameBytes} collections={_collections} idle_collections={_idleCollections} frames_with_gc={_framesWithCollection} gc_pause_total_ms={_pauseMs:F3} load_average={LoadAverage()}");
        }

        /// <summary>One frame as the host runs it: paced, the engine step, then the idle part (a collection now and then, and the wait).</summary>
        private void Step(bool measured)
        {
            var start = NowSeconds();
            var delta = _paced ? (_lastFrameStart < 0 ? 0 : start - _lastFrameStart) : UncappedFrameDelta;
            _lastFrameStart = start;
            var cpuStarted = ThreadCpuClock.ReadMs();
            var collections = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Now();
            FrameLoop.Step((float)delta);
            var wallMs = Elapsed(started);
            var cpuMs = ThreadCpuClock.ReadMs() - cpuStarted;
            if (measured)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                var collected = GC.CollectionCount(0) != collections;
                _wallMs.Add(wallMs);
                if (wallMs > MaxMs)
                {
                    (MaxMs, _longestCpuMs, _longestCollected) = (wallMs, cpuMs, collected);
                }

                _maxCpuMs = Math.Max(_maxCpuMs, cpuMs);
                _mainThreadBytes += allocated;
                _maxFrameBytes = Math.Max(_maxFrameBytes, allocated);
                _framesWithCollection += collected ? 1 : 0;
            }

            if (_paced)
            {
                var beforeIdle = GC.CollectionCount(0);
                _idleCollection.OnIdle();
                _idleCollections += measured && GC.CollectionCount(0) != beforeIdle ? 1 : 0;
                _pacer.Wait(start, FrameRate);
            }
        }
    }
}
