namespace Engine.Core;

/// <summary>
/// The one switch that puts every process-wide facade back to its start state. Each static
/// facade registers its reset once (usually from its static constructor); the registrations
/// survive resets, so a facade is reset however often the process restarts its engine.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> _resets = [];

    /// <summary>Registers a reset action. Runs in registration order on every <see cref="Reset"/>.</summary>
    public static void OnReset(Action reset)
    {
        lock (_resets)
        {
            _resets.Add(reset);
        }
    }

    /// <summary>Resets all registered process-wide state. Call between tests or headless runs.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (_resets)
        {
            resets = [.. _resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
