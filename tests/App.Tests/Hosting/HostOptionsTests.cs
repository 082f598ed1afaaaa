/*
 * Pins how command-line arguments become host options, and what is derived from them: the console
 * log threshold and the numbered screenshot names.
 */
using Engine.Logging;
using Springshot.App.Hosting;

namespace App.Tests.Hosting;

public class HostOptionsTests
{
    /// <summary>
    /// The number is padded to at least six digits and never cut: 120 becomes 000120, 1234567 keeps
    /// all seven. A name without an extension gets .png, and a dot in a folder name does not count
    /// as one.
    /// </summary>
    [Theory]
    [InlineData("shots/game.png", 120, "shots/game-000120.png")]
    [InlineData("game", 7, "game-000007.png")]
    [InlineData("a.b/frame.PNG", 1234567, "a.b/frame-1234567.PNG")]
    public void NumberedScreenshotPath_FrameNumber_GoesBeforeTheExtension(string path, int frame, string expected) =>
        Assert.Equal(expected, HostOptions.NumberedScreenshotPath(path, frame));

    [Fact]
    public void Parse_AutoplayWithScreenshots_EveryValueKept()
    {
        // Covers both spellings of a value, as the next argument and after an equals sign.
        var options = HostOptions.Parse(["--autoplay", "--frames", "600", "--screenshot", "s.png", "--screenshot-every=60"]);

        Assert.Equal((true, 600, "s.png", 60), (options.Autoplay, options.Frames, options.ScreenshotPath, options.ScreenshotEvery));
        Assert.Contains("--autoplay", HostOptions.HelpText());
    }

    /// <summary>
    /// An explicit level wins over --dev, which alone gives Info, and its case does not matter.
    /// </summary>
    [Theory]
    [InlineData(new string[0], LogLevel.Error)]
    [InlineData(new[] { "--dev" }, LogLevel.Info)]
    [InlineData(new[] { "--log-level", "warning" }, LogLevel.Warning)]
    [InlineData(new[] { "--dev", "--log-level=ERROR" }, LogLevel.Error)]
    public void ConsoleThreshold_QuietByDefault_DevOrLogLevelLowersIt(string[] args, LogLevel expected) =>
        Assert.Equal(expected, HostLogging.ConsoleThreshold(HostOptions.Parse(args)));

    /// <summary>
    /// Zero is refused here like a negative id. The level "2" guards against plain enum parsing,
    /// which would accept a number.
    /// </summary>
    [Theory]
    [InlineData("--gm-game-id", "0", "--gm-game-id")]
    [InlineData("--gm-game-id", "-3", "--gm-game-id")]
    [InlineData("--gm-game-id", "seven", "--gm-game-id")]
    [InlineData("--log-level", "debug", "--log-level needs info, warning or error, not 'debug'")]
    [InlineData("--log-level", "2", "--log-level needs info, warning or error, not '2'")]
    public void Parse_BadValue_NamesTheOption(string option, string value, string expected)
    {
        var error = Assert.Throws<FormatException>(() => HostOptions.Parse([option, value]));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
