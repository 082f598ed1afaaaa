/*
 * Fills a headless scene with components and endless routines, then reports what one frame of it
 * costs in time and allocated bytes. Run builds everything first, warms it up for 600 frames and
 * only then hands the host to Measure.Frames, so setup stays out of the figures. The routines
 * share one Counter, which each resumption increments and which in turn decides when the condition
 * wait lets go.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Timing;

namespace Springshot.Bench;

/// <summary>
/// The headless frame loop with 1,000 behaviours (half overriding the per-frame hook, a tenth the
/// physics-step hook) and 200 routines of mixed waits, for 10,000 frames at 60 frames per second.
/// </summary>
public static class LoopBenchmark
{
    private const int Behaviours = 1000;
    private const int Routines = 200;
    private const int WarmupFrames = 600;
    private const int Frames = 10_000;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++)
        {
            var sceneObject = new SceneObject("b" + i);
            // The tens are taken out before the even test, so 1,000 objects split into 100
            // physics-step, 400 per-frame and 500 idle components.
            if (i % 10 == 0)
            {
                sceneObject.AddComponent<PhysicsStepWork>();
            }
            else if (i % 2 == 0)
            {
                sceneObject.AddComponent<FrameWork>();
            }
            else
            {
                sceneObject.AddComponent<Idle>();
            }
        }

        var owner = new SceneObject("routines").AddComponent<Idle>();
        // One instance of each wait serves 40 routines, so yielding it allocates nothing inside
        // the loop.
        var gameWait = new WaitSeconds(0.05f);
        var realWait = new WaitRealSeconds(0.1f);
        var counter = new Counter();
        var condition = new WaitUntil(counter.IsEven);
        for (var i = 0; i < Routines; i++)
        {
            owner.StartRoutine(MixedWaits(i, gameWait, realWait, condition, counter));
        }

        host.RunFrames(WarmupFrames);
        var (microseconds, bytes) = Measure.Frames(host, Frames);
        Console.WriteLine($"behaviours={Behaviours} routines={RoutineRunner.ActiveCount} frames={Frames}");
        Console.WriteLine(FormattableString.Invariant($"loop: us_per_frame={microseconds:F2} bytes_per_frame={bytes:F2}"));
        return 0;
    }

    private static IEnumerator MixedWaits(int index, WaitSeconds gameWait, WaitRealSeconds realWait, WaitUntil condition, Counter counter)
    {
        while (true)
        {
            // The index is fixed per routine, so each one repeats a single kind of wait: routine 7
            // gives 2 and waits in real time.
            switch (index % 5)
            {
                case 0:
                    yield return null;
                    break;
                case 1:
                    yield return gameWait;
                    break;
                case 2:
                    yield return realWait;
                    break;
                case 3:
                    yield return condition;
                    break;
                default:
                    yield return WaitForEndOfFrame.Instance;
                    break;
            }

            // Runs once per resumption and flips the parity that IsEven tests.
            counter.Value++;
        }
    }

    private sealed class Counter
    {
        public int Value;

        public bool IsEven() => (Value & 1) == 0;
    }

    private sealed class FrameWork : Behaviour
    {
        private float _accumulated;

        protected override void OnUpdate() => _accumulated += Time.DeltaTime;
    }

    private sealed class PhysicsStepWork : Behaviour
    {
        private float _accumulated;

        protected override void OnPhysicsStep() => _accumulated += Time.DeltaTime;
    }

    private sealed class Idle : Behaviour
    {
    }
}
