using System.Diagnostics;
using System.Globalization;
using Engine.Storage;
using Springshot.Game;

namespace App.Tests.Hosting;

/// <summary>
/// The real window on an X server of the test's own, driven by synthetic input from the X server
/// (xdotool): zero-length clicks, which a once-per-frame comparison of button states loses, and
/// key taps. Skipped, with the reason, where there is no Xvfb or no xdotool.
/// </summary>
public sealed class WindowInputTests
{
    private static readonly TimeSpan _hungAfter = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void ZeroLengthClicksAndEscapeTaps_EachArrives_ThePauseMenuSavesAndQuits()
    {
        var xdotool = AppProcess.FindOnPath("xdotool");
        Skip.If(xdotool is null, "no xdotool on PATH (install the xdotool package to run the window input test)");
        using var screen = XScreen.Start(540, 960);
        Skip.If(screen is null, "no Xvfb on PATH, or it did not start (install the xvfb package to run the window input test)");
        using var data = new TempFolder("springshot-input-");
        var frameLog = data.File("frames.log");
        using var host = AppProcess.Launch(["--offline", "--log-level", "info", "--data-dir", data.Path, "--frame-log", frameLog],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        // Guards against a hung host, not timing checks.
        Assert.True(host.WaitForOutput("End TRANSITION", _hungAfter), "the first level never showed:\n" + host.Output + host.Error);
        var window = Xdotool(screen, "search", "--sync", "--pid", host.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];

        // "Tap to Start", once the uncovering fade (which takes presses) is gone: it runs on the
        // host's real time from "End TRANSITION", so two frames that start a fade's length after
        // the host had printed it come after it. Then one zero-length click in the middle of the
        // window starts the first chapter.
        var fadeOutMs = DeploymentSettings.Load(Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "content")).CrossfadeOut * 1000;
        var fadeGoneMs = LastFrameStartMs(frameLog) + fadeOutMs;
        Assert.True(host.WaitFor(() => FrameStartsMs(frameLog).Count(start => start >= fadeGoneMs) >= 2, _hungAfter),
            "the host stopped drawing frames during the fade:\n" + host.Output + host.Error);
        Xdotool(screen, "mousemove", "--window", window, "270", "600", "click", "1");
        Assert.True(host.WaitForOutput(" begin", _hungAfter), "the zero-length click did not start the level:\n" + host.Output + host.Error);

        // Escape opens the pause menu; two zero-length clicks on it: Settings, then the vibration switch.
        Xdotool(screen, "key", "--window", window, "Escape", "sleep", "0.5",
            "mousemove", "--window", window, "270", "557", "click", "1", "sleep", "0.5",
            "mousemove", "--window", window, "270", "540", "click", "1", "sleep", "0.5",
            "key", "--window", window, "Escape", "sleep", "0.3", "key", "--window", window, "Escape");
        Assert.True(host.Process.WaitForExit(_hungAfter), "two Escape taps on the menu did not quit:\n" + host.Output + host.Error);
        host.Process.WaitForExit();
        Assert.Equal(0, host.Process.ExitCode);

        using var prefs = new SqlitePrefsStore(data.File(SqlitePrefsStore.FileName));
        Assert.True(prefs.HasKey("Vibration"));
        Assert.False(prefs.GetBool("Vibration", true));
    }

    /// <summary>When each logged frame started, in milliseconds of the host's clock.</summary>
    private static List<double> FrameStartsMs(string frameLog)
    {
        using var log = new StreamReader(new FileStream(frameLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        List<double> starts = [];
        while (log.ReadLine() is { } line)
        {
            // "frame INDEX START_MS ..."; a line still being written may lack its fields.
            var fields = line.Split(' ');
            if (fields is ["frame", _, var start, ..] && double.TryParse(start, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
            {
                starts.Add(ms);
            }
        }

        return starts;
    }

    private static double LastFrameStartMs(string frameLog) => FrameStartsMs(frameLog) is [.., var last] ? last : 0;

    private static string Xdotool(XScreen screen, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = screen.Display;
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return text.Trim();
    }
}
