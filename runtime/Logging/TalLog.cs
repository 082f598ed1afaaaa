using Engine.Core;
using Engine.Logging;

namespace TalvexUtils;

/// <summary>
/// A component's logger: lines read "[Component] [Prefix]: message" and go to the engine log, but
/// only while <see cref="IsDebugModeOn"/> is set. Debug, info, warning and error calls also need
/// the logger's minimum level to be at most their own; exception and special calls always pass.
/// </summary>
public sealed class TalLog
{
    static TalLog() => ProcessState.OnReset(() => IsDebugModeOn = false);

    public TalLog(string componentName, DebugLevels level)
    {
        ComponentName = componentName ?? "";
        Level = level;
    }

    /// <summary>The process-wide output switch; off by default and after a process reset.</summary>
    public static bool IsDebugModeOn { get; set; }

    public string ComponentName { get; }

    /// <summary>The minimum level that gated calls must reach.</summary>
    public DebugLevels Level { get; set; }

    /// <summary>
    /// True when a call at <paramref name="level"/> would be written now. Callers test it before
    /// building an expensive message.
    /// </summary>
    public bool IsEnabled(DebugLevels level)
    {
        if (!IsDebugModeOn)
        {
            return false;
        }

        return level switch
        {
            DebugLevels.Debug or DebugLevels.Info or DebugLevels.Warning or DebugLevels.Error => Level <= level,
            _ => true,
        };
    }

    /// <summary>Written as an engine warning with "[DEBUG] " in front.</summary>
    public void Debug(string message, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Debug))
        {
            EngineLog.Warning("[DEBUG] " + Format(message, prefix));
        }
    }

    public void Info(string message, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Info))
        {
            EngineLog.Info(Format(message, prefix));
        }
    }

    public void Warning(string message, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Warning))
        {
            EngineLog.Warning(Format(message, prefix));
        }
    }

    /// <summary>Logs the exception itself (with its stack) as an engine exception line.</summary>
    public void Exception(Exception exception)
    {
        if (exception is not null && IsEnabled(DebugLevels.Exception))
        {
            EngineLog.Exception(exception);
        }
    }

    public void Error(string message, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Error))
        {
            EngineLog.Error(Format(message, prefix));
        }
    }

    /// <summary>A line that passes whatever the logger's level; written as an engine error.</summary>
    public void Special(string message, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Special))
        {
            EngineLog.Error(Format(message, prefix));
        }
    }

    /// <summary>The line text: "[Component] " unless the name is empty, "[Prefix]" when given, then ": " and the message.</summary>
    public string Format(string message, string prefix = "")
    {
        var component = ComponentName.Length == 0 ? "" : "[" + ComponentName + "] ";
        var tag = string.IsNullOrEmpty(prefix) ? "" : "[" + prefix + "]";
        return component + tag + ": " + message;
    }
}
