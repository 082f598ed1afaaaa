namespace Engine.Logging;

/// <summary>Receives every engine log line. Called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
