using Engine.Core;
using Engine.Logging;
using TalvexUtils;

namespace Runtime.Tests.Coroutines;

/// <summary>A fresh engine with debug output on and every engine log line captured.</summary>
public abstract class SchedulerFixture : IDisposable
{
    protected const string Prefix = "[CoroutineController] : ";

    protected SchedulerFixture()
    {
        Host = new HeadlessHost();
        EngineLog.AddSink(Sink);
        TalLog.IsDebugModeOn = true;
    }

    protected HeadlessHost Host { get; }

    protected CapturingLogSink Sink { get; } = new();

    protected List<string> Errors => [.. Sink.MessagesAt(LogLevel.Error)];

    /// <summary>Steps 60 fps frames until the condition holds; answers how many frames that took.</summary>
    protected int FramesUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var frame = 0; frame <= maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }

            Host.Step();
        }

        throw new Xunit.Sdk.XunitException($"condition did not hold within {maxFrames} frames");
    }

    public void Dispose() => Host.Dispose();
}
