using Engine.Platform;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// Runs the engine without a window: makes a clean process state, steps frames with chosen real
/// deltas, and resets everything when disposed. Tests and benchmarks drive the engine through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The delta of a 60 frames-per-second frame.</summary>
    public const float SixtyFps = 1f / 60f;

    /// <summary>Resets all process-wide state and installs the fake platform (or the given services).</summary>
    public HeadlessHost(IApplicationServices? services = null)
    {
        ProcessState.Reset();
        Services = services ?? new FakeApplicationServices();
        Application.Services = Services;
    }

    public IApplicationServices Services { get; }

    /// <summary>The fake platform, when the host was made with one.</summary>
    public FakeApplicationServices? FakePlatform => Services as FakeApplicationServices;

    public void Step(float realDelta = SixtyFps) => FrameLoop.Step(realDelta);

    public void RunFrames(int count, float realDelta = SixtyFps)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.Step(realDelta);
        }
    }

    /// <summary>Runs real seconds of frames at the given delta (rounded to whole frames).</summary>
    public void RunSeconds(double seconds, float realDelta = SixtyFps) =>
        RunFrames((int)Math.Round(seconds / realDelta), realDelta);

    /// <summary>Steps until the condition holds (tested before each frame); false when the frame limit runs out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float realDelta = SixtyFps)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            FrameLoop.Step(realDelta);
        }

        return condition();
    }

    public void Dispose() => ProcessState.Reset();
}
