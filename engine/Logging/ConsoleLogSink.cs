namespace Engine.Logging;

/// <summary>Writes lines to standard output (errors and exceptions to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level switch
        {
            LogLevel.Info => message,
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => "exception: " + message,
        });
    }
}
