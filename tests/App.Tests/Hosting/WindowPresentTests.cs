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
        using var data = new TempFolder("springshot-present-");
        var frameLog = data.File("frames.log");
        using var host = AppProcess.Launch(
            ["--scene", "sandbox", "--frames", "100000", "--data-dir", data.Path, "--frame-log", frameLog, .. (inline ? new[] { "--inline-render" } : [])],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        Assert.Equal(1, screen.DistinctColours());
        // Polled until the frames arrive (a guard, not a timing check): the host starts in a few seconds.
        var colours = 1;
        host.WaitFor(() => (colours = screen.DistinctColours()) > 500, TimeSpan.FromSeconds(60));

        Assert.False(host.Process.HasExited, $"the host exited early with code {(host.Process.HasExited ? host.Process.ExitCode : 0)}");
        Assert.True(colours > 500, $"only {colours} distinct colours on the screen: no frame reached the window");
        using var log = new StreamReader(new FileStream(frameLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal($"present {presentPath}", log.ReadLine());
        Assert.StartsWith("frame 0 ", log.ReadLine());
    }
}
