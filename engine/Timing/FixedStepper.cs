namespace Engine.Timing;

/// <summary>
/// Turns game time into whole fixed steps. Game time accumulates; each call answers how many
/// steps of the current length fit, never more than the cap. When the cap is hit the backlog is
/// dropped, so one slow frame cannot make the next frames slower still.
/// </summary>
public sealed class FixedStepper
{
    // Absorbs the rounding of sums such as 6 × (1/60) against a 0.1 step.
    private const double Tolerance = 1e-9;

    public FixedStepper(int maxStepsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStepsPerFrame, 1);
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public int MaxStepsPerFrame { get; }

    /// <summary>Game time accumulated but not yet consumed by a step.</summary>
    public double Accumulated { get; private set; }

    /// <summary>Adds <paramref name="gameDelta"/> seconds and answers the number of steps to run.</summary>
    public int Advance(double gameDelta, double stepLength)
    {
        if (!(stepLength > 0) || double.IsNaN(gameDelta) || gameDelta < 0)
        {
            return 0;
        }

        Accumulated += gameDelta;
        var steps = (int)Math.Floor((Accumulated + Tolerance) / stepLength);
        if (steps > MaxStepsPerFrame)
        {
            Accumulated = 0;
            return MaxStepsPerFrame;
        }

        Accumulated = Math.Max(0, Accumulated - (steps * stepLength));
        return steps;
    }

    public void Clear() => Accumulated = 0;
}
