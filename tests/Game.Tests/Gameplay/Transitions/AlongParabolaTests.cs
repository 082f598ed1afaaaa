/*
 * Runs the jump routine without a level and checks the curve it hands to its callback, then the
 * vector interpolation that belongs to the same class. The main test starts the routine, steps the
 * host until it is done and collects one sample per physics step, which it then compares with the
 * parabola's formula.
 */
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.Timing;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Transitions;

public class AlongParabolaTests
{
    /// <summary>
    /// Counts physics steps independently of the routine, to give the sample count something to be
    /// measured against.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps { get; private set; }

        protected override void OnPhysicsStep() => Steps++;
    }

    private readonly record struct Sample(float Time, float Delta, Vector2 Position, Vector2 Move);

    [Fact]
    public void AlongParabola_TenByThreeOverTwoSeconds_FollowsTheCurveOneStepPerPhysicsStepAndEndsOnTheGround()
    {
        using var host = new HeadlessHost();
        Time.FixedDeltaTime = 0.02f;
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        var samples = new List<Sample>();
        var routine = RoutineRunner.StartProcessRoutine(JumpTransition.AlongParabola(10, 3, 2,
            (time, delta, position, move) => samples.Add(new Sample(time, delta, position, move))));

        // The first step runs inside the start; each physics step brings the next.
        Assert.Single(samples);
        while (!routine.IsDone)
        {
            host.Step();
            // The comparison stops at the 101st sample, the last one: later physics steps would
            // raise the counter but add no sample.
            if (samples.Count < 101)
            {
                Assert.Equal(counter.Steps + 1, samples.Count);
            }
        }

        // Single-precision sums of 0.02 stay just under 2 after 100 steps, so a 101st step runs.
        Assert.Equal(101, samples.Count);
        Assert.Equal(new Vector2(10, 0), samples[^1].Position);
        var previous = Vector2.Zero;
        foreach (var sample in samples)
        {
            var x = sample.Position.X;
            // The curve is zero at x = 0 and x = 10, and the factor is 4 × 3 / 10² = 0.12, so at x
            // = 5 it reaches 0.12 × 5 × 5 = 3.
            Assert.Equal(-0.12f * x * (x - 10), sample.Position.Y, 4);
            // Each move is the difference from the previous position, so a caller that adds up the
            // moves arrives at the end point.
            Assert.Equal(sample.Position - previous, sample.Move);
            previous = sample.Position;
        }

        Assert.Equal(0.02f, samples[0].Delta, 6);
        // One step covers 0.02 of 2 seconds, a hundredth of the 10 units.
        Assert.Equal(0.1f, samples[0].Position.X, 4);
        var peak = samples.MaxBy(s => s.Position.Y);
        Assert.Equal(3f, peak.Position.Y, 3);
        Assert.Equal(5f, peak.Position.X, 2);
        Assert.True(samples[^1].Time >= 2f);
        Assert.True(samples[^2].Time < 2f);
    }

    [Fact]
    public void AlongParabola_WithoutCallback_StillWalksToTheEnd()
    {
        using var host = new HeadlessHost();
        var routine = RoutineRunner.StartProcessRoutine(JumpTransition.AlongParabola(4, 1, 0.1f, null));

        host.RunFrames(12);

        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    /// <summary>
    /// The second row turns 90° and grows from 2 to 4: at 0.25 the length is 2.5, with 22.5° turned
    /// and 67.5° left. The last row has equal vectors, so there is no angle to turn through.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0.5f)]
    [InlineData(2, 0, 0, 0, 4, 0, 0.25f)]
    [InlineData(1, 0, 0, -1, 0, 0, 0.5f)]
    [InlineData(3, 4, 0, 3, 4, 0, 0.4f)]
    public void SlerpVectors_TurnsTheDirectionAndMovesTheLengthByTheFactor(float ax, float ay, float az, float bx, float by, float bz, float t)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);

        var result = JumpTransition.SlerpVectors(from, to, t);

        var expectedLength = from.Length() + ((to.Length() - from.Length()) * t);
        Assert.Equal(expectedLength, result.Length(), 4);
        var total = Euler.Angle(from, to);
        Assert.Equal(total * t, Euler.Angle(from, result), 1);
        // Checking the angle to both ends rules out a result that turned by the right amount but
        // away from the target.
        Assert.Equal(total * (1 - t), Euler.Angle(result, to), 1);
    }
}
