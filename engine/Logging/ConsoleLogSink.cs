namespace Engine.Logging;

/// <summary>Writes lines at or above a threshold to standard output (errors and exceptions to standard error).</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    /// <summary>The lowest level written.</summary>
    public LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum)
        {
            return;
        }

        var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(LogLineFormat.WithLevel(level, message));
    }
}
