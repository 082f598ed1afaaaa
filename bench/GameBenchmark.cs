using System.Diagnostics.Tracing;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Springshot.Game;
using Springshot.Game.Autoplay;
using Springshot.Game.Levels;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using TalvexGM;

namespace Springshot.Bench;

/// <summary>
/// The real game scene with the shipped settings and levels, the GM client offline (the network
/// reads as unreachable, so no request allocates or waits), and the game's automatic player at the
/// controls, in fixed 1/60 s frames. The first level is played once to warm up; then every shipped
/// level is played in turn and each frame's wall time and main-thread allocation are recorded,
/// overall and in the two phases that run longest: a trampoline chapter in play (bounce) and the
/// end chapter in play (end). <c>--alloc-sources</c> also prints the types the runtime sampled
/// most while allocating in those phases (one sample per about 100 KB). <c>--cycles N</c> plays the
/// level list N times in a row (a soak) and fails if any level runs longer than four minutes of
/// game time without ending.
/// </summary>
public static class GameBenchmark
{
    private const float FrameDelta = 1f / 60f;
    private const int MaxFramesPerLevel = 60 * 240;
    private const int MaxStartFrames = 60 * 30;

    public static int Run(string[] args)
    {
        var sources = args.Contains("--alloc-sources") ? new AllocationSampler() : null;
        var cyclesAt = Array.IndexOf(args, "--cycles");
        var cycles = cyclesAt >= 0 && cyclesAt + 1 < args.Length && int.TryParse(args[cyclesAt + 1], out var n) && n > 0 ? n : 1;
        using var host = new HeadlessHost();
        host.FakePlatform!.NetworkReachability = NetworkReachability.NotReachable;
        Prefs.Store = new InMemoryPrefsStore();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = DeploymentSettings.Load(content);
        var levels = LevelLibrary.Load(Path.Combine(content, "levels"), settings.Levels);
        StartGmOffline(settings.GmGameId);
        Scene.Register(GameScene.Name, () => GameScene.Build(new GameSceneOptions { Levels = levels, CrossfadeIn = settings.CrossfadeIn, CrossfadeOut = settings.CrossfadeOut }));
        if (!Scene.Load(GameScene.Name))
        {
            Console.Error.WriteLine("game: the game scene did not load");
            return 1;
        }

        if (!host.RunUntil(() => TalGmControllerBase.IsInitialized, MaxStartFrames, FrameDelta))
        {
            Console.Error.WriteLine("game: the offline GM client never became ready");
            return 1;
        }

        var player = AutoPlayer.Create();
        var started = 0;
        var won = 0;
        InGameController.GameStarted.Add(() => started++);
        LevelBehaviour.Completed.Add(win => won += win ? 1 : 0);

        // Warm-up: the first level start to finish, so the measured frames run jitted code.
        if (!host.RunUntil(() => started == 2, MaxFramesPerLevel, FrameDelta))
        {
            Console.Error.WriteLine("game: the first level never ended");
            return 1;
        }

        var levelCount = levels.Levels.Count * cycles;
        var capacity = MaxFramesPerLevel * levelCount;
        var frameMicroseconds = new double[capacity];
        var all = new PhaseTally();
        var bounce = new PhaseTally();
        var end = new PhaseTally();
        var wonBefore = won;
        var frames = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        sources?.Start();
        var levelStartedAt = 0;
        var lastStarted = started;
        while (started < levelCount + 2 && frames < capacity)
        {
            if (started != lastStarted)
            {
                lastStarted = started;
                levelStartedAt = frames;
            }
            else if (frames - levelStartedAt > MaxFramesPerLevel)
            {
                Console.Error.WriteLine($"game: level start {started - 1} ({AutoPlayer.CurrentLevel?.SceneObject.Name}, chapter {AutoPlayer.CurrentLevel?.CurrentChapter.SceneObject.Name}) ran {MaxFramesPerLevel} frames without ending");
                return 1;
            }

            var phase = CurrentPhase();
            sources?.Enter(phase);
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var before = Now();
            host.Step(FrameDelta);
            var micro = ElapsedMicroseconds(before);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            frameMicroseconds[frames++] = micro;
            all.Add(bytes);
            (phase == Phase.Bounce ? bounce : phase == Phase.End ? end : null)?.Add(bytes);
        }

        sources?.Stop();
        if (started < levelCount + 2)
        {
            Console.Error.WriteLine($"game: only {started - 2} of {levelCount} levels were played in {frames} frames");
            return 1;
        }

        var measured = frameMicroseconds.AsSpan(0, frames).ToArray();
        var mean = measured.Average();
        Array.Sort(measured);
        sources?.Print();
        Console.WriteLine(FormattableString.Invariant(
            $"frames={frames} bounce_frames={bounce.Frames} end_frames={end.Frames} bounce_frames_without_allocation={bounce.FramesWithoutAllocation} end_frames_without_allocation={end.FramesWithoutAllocation} levels_won={won - wonBefore} shots={player.Shots} frames_firing={player.FramesFiring} gc_gen0={GC.CollectionCount(0)}"));
        Console.WriteLine(FormattableString.Invariant(
            $"p99_us={Percentile(measured, 99):F1} max_us={measured[^1]:F1} bytes_per_frame_bounce={bounce.PerFrame:F1} bytes_per_frame_end={end.PerFrame:F1}"));
        // Real time is one frame delta per frame; how many times faster than that the frames ran.
        var realtime = FrameDelta * 1e6 / mean;
        Console.WriteLine(FormattableString.Invariant(
            $"game: levels={levelCount} wins={won - wonBefore} us_per_frame={mean:F1} p50_us={measured[frames / 2]:F1} realtime_x={realtime:F1} bytes_per_frame={all.PerFrame:F1}"));
        return 0;
    }

    private enum Phase
    {
        Other,
        Bounce,
        End,
    }

    private static Phase CurrentPhase()
    {
        var chapter = AutoPlayer.CurrentLevel?.CurrentChapter;
        return chapter is { IsActive: true } ? chapter switch
        {
            TrampolineChapter => Phase.Bounce,
            EndChapter => Phase.End,
            _ => Phase.Other,
        } : Phase.Other;
    }

    /// <summary>The controller as the host's offline mode adds it: no secret key, nothing contacted.</summary>
    private static void StartGmOffline(int gameId)
    {
        var controller = TalGmController.AddToScene(Math.Max(1, gameId), "");
        Scene.KeepAcrossSceneChanges(controller.SceneObject);
    }

    private static double Percentile(double[] sorted, int percent) =>
        sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

#pragma warning disable RS0030 // a benchmark measures real elapsed time; that is its job
    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

    private static double ElapsedMicroseconds(long started) => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMicroseconds;
#pragma warning restore RS0030

    private sealed class PhaseTally
    {
        public int Frames { get; private set; }

        public long Bytes { get; private set; }

        /// <summary>Frames that allocated nothing: steady play, as against frames that made a shot, an effect or a level.</summary>
        public int FramesWithoutAllocation { get; private set; }

        public double PerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;

        public void Add(long bytes)
        {
            Frames++;
            Bytes += bytes;
            FramesWithoutAllocation += bytes == 0 ? 1 : 0;
        }
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB allocated), counted by type and by the phase they fell in.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;
        private readonly Dictionary<(Phase, string), int> _samples = [];
        private EventSource? _runtime;
        private bool _recording;
        private Phase _phase;

        public void Start()
        {
            _recording = true;
            if (_runtime is not null)
            {
                EnableEvents(_runtime, EventLevel.Verbose, GcKeyword);
            }
        }

        public void Enter(Phase phase) => _phase = phase;

        public void Stop() => _recording = false;

        public void Print()
        {
            foreach (var ((phase, type), count) in _samples.OrderByDescending(s => s.Value).Take(25))
            {
                Console.WriteLine($"alloc_sample phase={phase} count={count} type={type}");
            }
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                _runtime = eventSource;
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (!_recording || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
            {
                return;
            }

            var index = eventData.PayloadNames.IndexOf("TypeName");
            var type = index >= 0 ? eventData.Payload?[index] as string ?? "?" : "?";
            var key = (_phase, type);
            _samples[key] = _samples.GetValueOrDefault(key) + 1;
        }
    }
}
