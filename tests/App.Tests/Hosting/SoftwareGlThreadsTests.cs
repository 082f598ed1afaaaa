using Springshot.App.Hosting;

namespace App.Tests.Hosting;

public class SoftwareGlThreadsTests
{
    [Theory]
    [InlineData(540, 960, 15, 4)] // a phone-sized window: few threads, less CPU
    [InlineData(1000, 1000, 15, 4)] // the boundary itself stays small
    [InlineData(1080, 1920, 15, 6)] // a large window: more threads for its heaviest frames
    [InlineData(1920, 1080, 15, 6)] // turned sideways, the same pixels
    [InlineData(1080, 1920, 2, 2)] // never more threads than cores
    [InlineData(540, 960, 1, 1)]
    public void Count_FollowsTheWindowsPixelsAndStaysWithinTheCores(int width, int height, int cores, int expected)
    {
        Assert.Equal(expected, SoftwareGlThreads.Count(width, height, cores));
    }
}
