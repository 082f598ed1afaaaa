using Engine.Core;
using Engine.Logging;

namespace Springshot.App;

/// <summary>Entry point. Until the window host lands this runs the engine headless for a few frames.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineLog.AddSink(new ConsoleLogSink());
        using var host = new HeadlessHost();
        host.RunFrames(60);
        EngineLog.Info("Springshot ran 60 headless frames (the window host is not built yet).");
        return 0;
    }
}
