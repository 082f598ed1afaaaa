using Engine.Timing;

namespace Engine.Tests.Timing;

public sealed class FixedStepperTests
{
    public static TheoryData<double[], double, int[]> Sequences => new()
    {
        // Sixty-hertz frames against a 0.01 s step: 1 or 2 steps, 5 steps per 3 frames.
        { [1 / 60.0, 1 / 60.0, 1 / 60.0], 0.01, [1, 2, 2] },
        // Exact multiples must not lose a step to rounding.
        { [0.05, 0.05, 0.05], 0.01, [5, 5, 5] },
        // A slow-motion step: game delta and step length both shrink.
        { [0.1 / 60, 0.1 / 60, 0.1 / 60], 0.001, [1, 2, 2] },
        // Frames shorter than a step accumulate.
        { [0.004, 0.004, 0.004], 0.01, [0, 0, 1] },
        // A long frame is capped at 8 steps and its backlog dropped.
        { [1.0, 0.01], 0.01, [8, 1] },
        // Nothing happens for zero, negative or NaN game time.
        { [0, -1, double.NaN, 0.01], 0.01, [0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Advance_CountsWholeStepsWithCap(double[] deltas, double step, int[] expected)
    {
        var stepper = new FixedStepper(8);
        var steps = deltas.Select(d => stepper.Advance(d, step)).ToArray();
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Advance_ZeroStepLength_NeverSteps()
    {
        var stepper = new FixedStepper(8);
        Assert.Equal(0, stepper.Advance(1, 0));
    }
}
