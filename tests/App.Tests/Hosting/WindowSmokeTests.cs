namespace App.Tests.Hosting;

/// <summary>
/// Smoke test of the real window: the sandbox runs 120 frames under a virtual X server (or the
/// display there is) and writes its last frame. Skipped, with the reason, where neither exists.
/// </summary>
public class WindowSmokeTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)] // drawn and presented on the main thread
    public void Sandbox_120FramesWithScreenshot_ExitsCleanlyWithAFullFrameOfSceneAndText(bool inline)
    {
        var png = RunSceneForScreenshot("sandbox", extraArgs: inline ? ["--inline-render"] : []);
        AssertManyColours(png);

        // The title sits in the dark banner at the top: light glyph pixels on a dark ground.
        int light = 0, dark = 0;
        for (var y = 10; y < 65; y++)
        {
            for (var x = 20; x < 520; x++)
            {
                var p = png.Pixel(x, y);
                var (r, g, b) = ((p >> 24) & 0xFF, (p >> 16) & 0xFF, (p >> 8) & 0xFF);
                if (r > 200 && g > 200 && b > 200)
                {
                    light++;
                }
                else if (r + g + b < 240)
                {
                    dark++;
                }
            }
        }

        Assert.True(light > 1500 && dark > 10000, $"no title text in the banner ({light} light, {dark} dark pixels)");
    }

    [SkippableFact]
    public void Navigation_120FramesWithScreenshot_ExitsCleanlyWithItsScreensDrawn()
    {
        var png = RunSceneForScreenshot("navigation");
        // A flat background with panels, popups, the overlay and text: fewer colours than the 3D scene.
        var colors = DistinctColours(png);
        Assert.True(colors > 50, $"only {colors} distinct colours: a blank frame");
    }

    [SkippableFact]
    public void Game_360FramesWithScreenshot_ShowsTheFirstLevelWaitingForTheTap()
    {
        // Offline, so the fade into the level (in real time) does not wait for the GM server to start; the level then waits for the tap.
        var png = RunSceneForScreenshot("game", frames: 360, "--offline");
        // Once the fade-in is over, the flat-shaded level has a few hundred colours (170-470 seen); a blank frame a handful.
        AssertManyColours(png, minimum: 100);

        // The level is loaded and drawn: the bots' red shirts below the HUD (the hearts are above).
        var red = 0;
        for (var y = 250; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var p = png.Pixel(x, y);
                var (r, g, b) = ((p >> 24) & 0xFF, (p >> 16) & 0xFF, (p >> 8) & 0xFF);
                if (r > 140 && g < 90 && b < 110)
                {
                    red++;
                }
            }
        }

        Assert.True(red > 400, $"only {red} bot-red pixels: no level on screen");
    }

    /// <summary>Runs the host on a scene for 120 frames (or <paramref name="frames"/>) in a fresh data folder, with <paramref name="extraArgs"/>, and reads its last frame.</summary>
    private static PngReader RunSceneForScreenshot(string scene, int frames = 120, params string[] extraArgs)
    {
        Skip.IfNot(AppProcess.CanShowWindow(out var wrapper), "no display and no xvfb-run on PATH (install the xvfb package to run the window smoke test)");
        using var data = new TempFolder("springshot-smoke-");
        var screenshot = data.File("last-frame.png");
        var (exitCode, _, error) = AppProcess.Run(
            ["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot, "--data-dir", data.Path, .. extraArgs],
            wrapper);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {error}");
        var png = PngReader.Read(screenshot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    private static void AssertManyColours(PngReader png, int minimum = 500)
    {
        var colors = DistinctColours(png);
        Assert.True(colors > minimum, $"only {colors} distinct colours: a blank or flat frame");
    }

    private static int DistinctColours(PngReader png)
    {
        var colors = new HashSet<uint>();
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                colors.Add(png.Pixel(x, y));
            }
        }

        return colors.Count;
    }

    [Fact]
    public void Start_WithoutDisplay_FailsWithOneLineNamingXvfbRun()
    {
        var (exitCode, _, error) = AppProcess.Run(
            ["--frames", "1", "--data-dir", Path.GetTempPath()],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, exitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run -a", line);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--dev=yes")]
    [InlineData("--gm-url", "http://127.0.0.1:1/tracker")]
    [InlineData("--offline", "--gm-url", "https://127.0.0.1:1/tracker")]
    [InlineData("--autoplay", "--scene", "sandbox")]
    [InlineData("--screenshot-every", "10")]
    public void Start_BadOption_OneLineErrorAndExitCode2(params string[] args)
    {
        var (exitCode, _, error) = AppProcess.Run(args);

        Assert.Equal(2, exitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Springshot: ", line);
    }
}
