using Engine.Core;

namespace Engine.Logging;

/// <summary>
/// The engine log: info, warning, error and exception lines delivered to pluggable sinks.
/// With no sink attached a line goes nowhere. Sinks are process-wide and cleared by
/// <see cref="ProcessState.Reset"/>.
/// </summary>
public static class EngineLog
{
    private static ILogSink[] _sinks = [];

    static EngineLog() => ProcessState.OnReset(() => _sinks = []);

    public static void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public static void RemoveSink(ILogSink sink) => _sinks = [.. _sinks.Where(s => s != sink)];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    private static void Write(LogLevel level, string message)
    {
        // Copy-on-write array: a sink added while a line is written sees the next line.
        foreach (var sink in _sinks)
        {
            sink.Write(level, message);
        }
    }
}
