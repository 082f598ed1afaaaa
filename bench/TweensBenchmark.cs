using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Springshot.Bench;

/// <summary>
/// 2,000 live tweens for 7 windows of 1,000 frames at 60 frames per second (the median window is reported): 800 transform tweens (world and
/// local moves, scales, Euler rotations; restart and yoyo loops without end), 400 material colour
/// and alpha tweens, 400 float and 400 integer counters through cached getter and setter delegates,
/// a fifth in real time, a tenth snapped, with update callbacks on the counters.
/// </summary>
public static class TweensBenchmark
{
    private const int TweenCount = 2000;
    private const int WarmupFrames = 300;
    private const int Windows = 7;
    private const int FramesPerWindow = 1000;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var counters = new Counters(TweenCount);
        Action onUpdate = counters.Tick;
        var eases = Enum.GetValues<Ease>();
        for (var i = 0; i < TweenCount; i++)
        {
            var tween = Make(i, counters, onUpdate);
            tween.WithEase(eases[i % eases.Length])
                .WithLoops(-1, i % 2 == 0 ? LoopMode.Yoyo : LoopMode.Restart)
                .WithDelay(i % 7 * 0.01f)
                .InRealTime(i % 5 == 0)
                .WithSnapping(i % 10 == 0);
        }

        host.RunFrames(WarmupFrames);
        // The machine is shared with parallel builds: the median of several windows resists their bursts.
        var times = new double[Windows];
        var bytes = 0.0;
        for (var w = 0; w < Windows; w++)
        {
            var (windowMicroseconds, windowBytes) = Measure.Frames(host, FramesPerWindow);
            times[w] = windowMicroseconds;
            bytes = Math.Max(bytes, windowBytes);
        }

        Array.Sort(times);
        var microseconds = times[Windows / 2];
        Console.WriteLine(FormattableString.Invariant(
            $"tweens={Tweens.ActiveCount} frames={Windows * FramesPerWindow} updates={counters.Updates} fastest_window_us={times[0]:F2} slowest_window_us={times[^1]:F2}"));
        Console.WriteLine(FormattableString.Invariant($"tweens: us_per_frame={microseconds:F2} bytes_per_frame={bytes:F2}"));
        return 0;
    }

    private static Tween Make(int i, Counters counters, Action onUpdate)
    {
        var duration = 0.5f + (i % 13 * 0.1f);
        switch (i % 10)
        {
            case 0: return Tweens.Move(new SceneObject("m").Transform, new Vector3(i, 2, 3), duration);
            case 1: return Tweens.MoveLocal(new SceneObject("l").Transform, new Vector3(1, i, 3), duration);
            case 2: return Tweens.Scale(new SceneObject("s").Transform, 0.6f, duration);
            case 3: return Tweens.RotateLocal(new SceneObject("r").Transform, new Vector3(0, 0, -5), duration).From(new Vector3(0, 0, 5));
            case 4: return Tweens.Recolor(new Material(Color.Red), Color.Green, duration);
            case 5: return Tweens.Fade(new Material(Color.White), 0f, duration);
            case 6:
            case 7:
                var slot = i;
                return Tweens.Value(() => counters.Floats[slot], v => counters.Floats[slot] = v, 100f, duration).WhenUpdated(onUpdate);
            default:
                var intSlot = i;
                return Tweens.Value(() => counters.Ints[intSlot], v => counters.Ints[intSlot] = v, 1000, duration).WhenUpdated(onUpdate);
        }
    }

    private sealed class Counters(int size)
    {
        public float[] Floats { get; } = new float[size];

        public int[] Ints { get; } = new int[size];

        public long Updates { get; private set; }

        public void Tick() => Updates++;
    }
}
