namespace Engine.Logging;

/// <summary>How a line reads in a text log: info lines as they are, the others after their level.</summary>
public static class LogLineFormat
{
    public static string WithLevel(LogLevel level, string message) => level switch
    {
        LogLevel.Info => message,
        LogLevel.Warning => "warning: " + message,
        LogLevel.Error => "error: " + message,
        _ => "exception: " + message,
    };

    /// <summary>Parses "info", "warning", "error" or "exception" (any case); false for anything else.</summary>
    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level) && !int.TryParse(text, out _);
}
