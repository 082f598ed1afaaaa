using Engine.Logging;

namespace Springshot.App.Hosting;

/// <summary>
/// Where the host's log goes: the console shows errors only unless <c>--dev</c> or
/// <c>--log-level</c> lowers its threshold (the host's own lines for the user are written
/// directly and always show); a size-rotated file in the data folder keeps info and above.
/// </summary>
internal static class HostLogging
{
    public static LogLevel ConsoleThreshold(HostOptions options) => options.LogLevel ?? (options.Dev ? LogLevel.Info : LogLevel.Error);

    /// <summary>Adds the console sink; call first, so that start-up lines are seen.</summary>
    public static void AddConsole(HostOptions options) => EngineLog.AddSink(new ConsoleLogSink(ConsoleThreshold(options)));

    /// <summary>Adds the log file of the data folder; without it (a folder that cannot be written) the game runs on with the console alone.</summary>
    public static RotatingFileLogSink? AddFile(string dataDirectory)
    {
        try
        {
            var sink = new RotatingFileLogSink(Path.Combine(dataDirectory, RotatingFileLogSink.FileName));
            EngineLog.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"No log file in '{dataDirectory}': {e.Message}");
            return null;
        }
    }
}
