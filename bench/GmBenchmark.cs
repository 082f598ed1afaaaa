using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using Springshot.App.Hosting;
using Springshot.GmServer.Store;
using TalvexGM;

namespace Springshot.Bench;

/// <summary>
/// The GM client against the local server over loopback HTTPS, the server a child process as the
/// desktop host runs it: 500 initialize
/// exchanges (each a fresh client process state, the way an application start makes one, over
/// the kept-alive connection) and 500 progress sends, with the longest headless frame seen while
/// requests were in flight: its wall time (max_frame_ms, which includes time the main thread was
/// descheduled on a loaded machine) and, on the line before, the main thread's own CPU time in
/// the costliest frame (max_frame_cpu_ms) and the 99th percentile frame.
/// </summary>
public static class GmBenchmark
{
    private const int Warmup = 30;
    private const int Exchanges = 500;
    private const float FrameDelta = 0.001f;
    private const int MaxFramesPerExchange = 2_000_000;
    private const int ThreadCpuClock = 3;

    // Sized up front: growing it would allocate, and collect, in the middle of the measured frames.
    private static readonly List<double> _measuredFrames = new(4_000_000);
    private static double _maxFrameCpuMs;
    private static long _maxFrameBytes;
    private static long _measuredBytes;
    private static int _framesWithCollection;

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("gm-bench").FullName;
        // A benchmark's entry point is synchronous; it blocks only at start and stop of the server.
#pragma warning disable RS0030
        var server = EmbeddedGmServer.StartAsync(folder).GetAwaiter().GetResult();
#pragma warning restore RS0030
        try
        {
            var maxFrame = 0.0;
            for (var i = 0; i < Warmup; i++)
            {
                InitializeOnce(server, i, ref maxFrame, measured: false);
            }

            maxFrame = 0;
            var allThreadsBefore = GC.GetTotalAllocatedBytes(precise: true);
            var collectionsBefore = GC.CollectionCount(0);
            var pauseBefore = GC.GetTotalPauseDuration();
            var init = new double[Exchanges];
            for (var i = 0; i < Exchanges; i++)
            {
                init[i] = InitializeOnce(server, Warmup + i, ref maxFrame);
            }

            // One running client sends progress again and again.
            var host = StartClient(server, 0);
            var ignored = 0.0;
            Pump(() => TalGm.IsInitialized, ref ignored);
            Pump(() => !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey), ref ignored);
            // Past the first 30-second session report, so its first run is not among the measured frames.
            var warmUntil = Time.GameTime + 31;
            Pump(() => Time.GameTime >= warmUntil && !TalGm.Reporting!.SessionReporting.IsSessionDataUpdateInProgress, ref ignored);
            var progress = new double[Exchanges];
            for (var i = 0; i < Warmup + Exchanges; i++)
            {
                TalGm.PlayerProgress!.StartProgress(1);
                var started = Now();
                TalGm.PlayerProgress.StopProgress(1, 0);
                if (!Pump(() => !Prefs.HasKey(TalGmPlayerProgress.PlayerProgressKey), ref i < Warmup ? ref ignored : ref maxFrame, i < Warmup ? null : _measuredFrames))
                {
                    Console.Error.WriteLine("gm: a progress send did not arrive");
                    return 1;
                }

                if (i >= Warmup)
                {
                    progress[i - Warmup] = Elapsed(started);
                }
            }

            var allThreadsBytes = GC.GetTotalAllocatedBytes(precise: true) - allThreadsBefore;
            var collections = GC.CollectionCount(0) - collectionsBefore;
            var pauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            host.Dispose();
            using (var store = SqliteGmStore.Open(Path.Combine(folder, SqliteGmStore.FileName)))
            {
                var received = store.GetProgress().Single(p => p.StepName == "L001").StepCount;
                Console.WriteLine($"exchanges={Exchanges} players={store.GetPlayers().Count} progress_step_count={received}");
            }

            var sortedFrames = _measuredFrames.ToArray();
            Console.WriteLine(FormattableString.Invariant(
                $"frames_in_flight={sortedFrames.Length} frame_p99_ms={Percentile(sortedFrames, 99):F4} frames_over_2ms={sortedFrames.Count(f => f > 2)} max_frame_cpu_ms={_maxFrameCpuMs:F3} load_average={LoadAverage()}"));
            // Main-thread allocation while requests are in flight, and frames in which a collection ran.
            Console.WriteLine(FormattableString.Invariant(
                $"main_thread_bytes_per_exchange={_measuredBytes / (2.0 * Exchanges):F0} all_threads_bytes_per_exchange={allThreadsBytes / (2.0 * Exchanges):F0} max_frame_bytes={_maxFrameBytes} collections={collections} gc_pause_total_ms={pauseMs:F3} frames_with_gc={_framesWithCollection}"));
            Console.WriteLine(FormattableString.Invariant(
                $"gm: init_p50_ms={Percentile(init, 50):F3} init_p99_ms={Percentile(init, 99):F3} progress_p50_ms={Percentile(progress, 50):F3} max_frame_ms={maxFrame:F3}"));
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

    private static double InitializeOnce(EmbeddedGmServer server, int device, ref double maxFrame, bool measured = true)
    {
        var started = Now();
        using var host = StartClient(server, device);
        if (!Pump(() => TalGm.IsInitialized, ref maxFrame, measured ? _measuredFrames : null))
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

    /// <summary>Steps frames until the condition holds, keeping the longest frame's wall time.</summary>
    private static bool Pump(Func<bool> condition, ref double maxFrameMs, List<double>? frames = null)
    {
        for (var i = 0; i < MaxFramesPerExchange; i++)
        {
            if (condition())
            {
                return true;
            }

            var cpuStarted = ThreadCpuMs();
            var collections = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Now();
            FrameLoop.Step(FrameDelta);
            var frame = Elapsed(started);
            var cpu = ThreadCpuMs() - cpuStarted;
            maxFrameMs = Math.Max(maxFrameMs, frame);
            if (frames is not null)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                frames.Add(frame);
                _maxFrameCpuMs = Math.Max(_maxFrameCpuMs, cpu);
                _measuredBytes += allocated;
                _maxFrameBytes = Math.Max(_maxFrameBytes, allocated);
                _framesWithCollection += GC.CollectionCount(0) != collections ? 1 : 0;
            }
        }

        return condition();
    }

    /// <summary>CPU time of the calling (main) thread: the frame's own work, without time the thread waited descheduled.</summary>
    private static double ThreadCpuMs() => ClockGetTime(ThreadCpuClock, out var time) == 0 ? time.Seconds * 1000.0 + time.Nanoseconds / 1e6 : 0;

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

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

#pragma warning disable RS0030 // a benchmark measures real elapsed time; that is its job
    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

    private static double Elapsed(long started) => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
#pragma warning restore RS0030

    private static double Percentile(double[] values, int percent)
    {
        var sorted = values.Order().ToArray();
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
