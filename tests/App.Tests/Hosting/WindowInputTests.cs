using System.Diagnostics;
using Engine.Storage;

namespace App.Tests.Hosting;

/// <summary>
/// The real window on an X server of the test's own, driven by synthetic input from the X server
/// (xdotool): zero-length clicks, which a once-per-frame comparison of button states loses, and
/// key taps. Skipped, with the reason, where there is no Xvfb or no xdotool.
/// </summary>
public sealed class WindowInputTests
{
    [SkippableFact]
    public void ZeroLengthClicksAndEscapeTaps_EachArrives_ThePauseMenuSavesAndQuits()
    {
        var xdotool = AppProcess.FindOnPath("xdotool");
        Skip.If(xdotool is null, "no xdotool on PATH (install the xdotool package to run the window input test)");
        using var screen = XScreen.Start(540, 960);
        Skip.If(screen is null, "no Xvfb on PATH, or it did not start (install the xvfb package to run the window input test)");
        var dataDirectory = Directory.CreateTempSubdirectory("springshot-input-").FullName;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { AppProcess.AppDll, "--offline", "--log-level", "info", "--data-dir", dataDirectory })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["MALLOC_TRIM_THRESHOLD_"] = "1073741824";
        var output = new List<string>();
        using var host = new Process { StartInfo = start };
        host.OutputDataReceived += (_, e) => Add(output, e.Data);
        host.ErrorDataReceived += (_, e) => Add(output, e.Data);
        host.Start();
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        try
        {
            // Guards against a hung host, not timing checks.
            Assert.True(WaitFor(host, output, "End TRANSITION"), "the first level never showed:\n" + Text(output));
            var window = Xdotool(screen, "search", "--sync", "--pid", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0];

            // "Tap to Start", once the uncovering fade (which takes presses) is gone: one zero-length
            // click in the middle of the window starts the first chapter.
            Xdotool(screen, "sleep", "2", "mousemove", "--window", window, "270", "600", "click", "1");
            Assert.True(WaitFor(host, output, " begin"), "the zero-length click did not start the level:\n" + Text(output));

            // Escape opens the pause menu; two zero-length clicks on it: Settings, then the vibration switch.
            Xdotool(screen, "key", "--window", window, "Escape", "sleep", "0.5",
                "mousemove", "--window", window, "270", "557", "click", "1", "sleep", "0.5",
                "mousemove", "--window", window, "270", "540", "click", "1", "sleep", "0.5",
                "key", "--window", window, "Escape", "sleep", "0.3", "key", "--window", window, "Escape");
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "two Escape taps on the menu did not quit:\n" + Text(output));
            host.WaitForExit();
            Assert.Equal(0, host.ExitCode);

            using var prefs = new SqlitePrefsStore(Path.Combine(dataDirectory, SqlitePrefsStore.FileName));
            Assert.True(prefs.HasKey("Vibration"));
            Assert.False(prefs.GetBool("Vibration", true));
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
                host.WaitForExit();
            }

            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    private static void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }

    private static string Text(List<string> lines)
    {
        lock (lines)
        {
            return string.Join('\n', lines);
        }
    }

    private static bool WaitFor(Process host, List<string> output, string fragment)
    {
        for (var attempt = 0; attempt < 240; attempt++)
        {
            if (Text(output).Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }

            if (host.WaitForExit(TimeSpan.FromMilliseconds(250)))
            {
                return false;
            }
        }

        return false;
    }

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
