namespace TalvexUtils;

/// <summary>
/// Severity of a <see cref="TalLog"/> line and a logger's minimum level. A logger passes a call of a
/// gated level only when its own level is at most that level's value.
/// </summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
