using System.Diagnostics;

namespace App.Tests.Hosting;

/// <summary>
/// What the window itself shows while the host runs, read back from an X server of the test's
/// own: the screenshot test reads the drawn frame, which would look right even if no frame ever
/// reached the window. Run on each way of presenting that ships (the frame log names the one the
/// host took). Skipped, with the reason, where there is no X server program.
/// </summary>
public sealed class WindowPresentTests
{
    [SkippableTheory]
    [InlineData(false, "render-thread-swap")] // the default: the driver's swap on the render thread
    [InlineData(true, "inline-swap")] // where the context cannot move: drawn and swapped on the main thread
    public void Sandbox_WhileRunning_WindowShowsTheScene(bool inline, string presentPath)
    {
        using var screen = XScreen.Start(700, 1000);
        Skip.If(screen is null, "no Xvfb on PATH, or it did not start (install the xvfb package to run the window test)");
        var dataDirectory = Directory.CreateTempSubdirectory("springshot-present-").FullName;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var frameLog = Path.Combine(dataDirectory, "frames.log");
        foreach (var arg in new[] { AppProcess.AppDll, "--scene", "sandbox", "--frames", "100000", "--data-dir", dataDirectory, "--frame-log", frameLog })
        {
            start.ArgumentList.Add(arg);
        }

        if (inline)
        {
            start.ArgumentList.Add("--inline-render");
        }

        start.Environment["DISPLAY"] = screen.Display;
        start.Environment["MALLOC_TRIM_THRESHOLD_"] = "1073741824";
        using var host = Process.Start(start)!;
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        try
        {
            Assert.Equal(1, screen.DistinctColours());
            // Polled until the frames arrive (a guard, not a timing check): the host starts in a few seconds.
            var colours = 1;
            for (var attempt = 0; attempt < 240 && colours <= 500 && !host.HasExited; attempt++)
            {
                host.WaitForExit(TimeSpan.FromMilliseconds(250));
                colours = screen.DistinctColours();
            }

            Assert.False(host.HasExited, $"the host exited early with code {(host.HasExited ? host.ExitCode : 0)}");
            Assert.True(colours > 500, $"only {colours} distinct colours on the screen: no frame reached the window");
            using var log = new StreamReader(new FileStream(frameLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            Assert.Equal($"present {presentPath}", log.ReadLine());
            Assert.StartsWith("frame 0 ", log.ReadLine());
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }

            host.WaitForExit();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
