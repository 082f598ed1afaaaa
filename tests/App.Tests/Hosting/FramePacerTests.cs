using Springshot.App.Hosting;

namespace App.Tests.Hosting;

public class FramePacerTests
{
    private const double Period = 1.0 / 60;

    [Theory]
    [InlineData(double.NaN, Period, 10.0, 10.005, 10.0 + Period)] // the first frame: a period after it started
    [InlineData(10.0, Period, 10.001, 10.01, 10.0 + Period)] // on time: one period after the last deadline, not after the frame's start
    [InlineData(10.0, Period, 10.02, 10.025, 10.0 + Period)] // late by less than a period: the schedule holds, the next frame is shorter
    [InlineData(10.0, Period, 10.05, 10.06, 10.06)] // a hitch of more than a period: a new schedule from now, no burst of frames
    [InlineData(10.0, 1.0 / 30, 10.001, 10.002, 10.001 + Period)] // the cap changed: a new schedule from the frame's start
    public void NextDeadline_KeepsAnAbsoluteScheduleUnlessAFrameFellAWholePeriodBehind(double previous, double previousPeriod, double frameStart, double now, double expected)
    {
        Assert.Equal(expected, FramePacer.NextDeadline(previous, previousPeriod, frameStart, now, Period), precision: 9);
    }

    [Fact]
    public void NextDeadline_FramesOfVaryingLength_AverageExactlyThePeriod()
    {
        // Frames that take 3 to 15 ms of work: their deadlines stay on the grid, so 600 frames last exactly 10 s.
        var deadline = double.NaN;
        var period = 0.0;
        var start = 0.0;
        for (var i = 0; i < 600; i++)
        {
            var work = 0.003 + (0.012 * ((i * 7) % 10) / 10.0);
            deadline = FramePacer.NextDeadline(deadline, period, start, start + work, Period);
            period = Period;
            start = deadline;
        }

        Assert.Equal(10.0, start, precision: 9);
    }
}
