/*
 * Collects log lines in the order written and searches them by level and text, until Clear empties
 * the list.
 */
namespace Engine.Logging;

/// <summary>One captured log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogLine> _lines = [];

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Write(LogLevel level, string message) => _lines.Add(new LogLine(level, message));

    public bool Contains(LogLevel level, string fragment) =>
        _lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The filter runs when enumerated, so lines written after the call are included; writing
    /// during the enumeration makes it throw.
    /// </summary>
    public IEnumerable<string> MessagesAt(LogLevel level) =>
        _lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Clear() => _lines.Clear();
}
