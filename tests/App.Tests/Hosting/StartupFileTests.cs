using System.Diagnostics;

namespace App.Tests.Hosting;

/// <summary>
/// Files and folders the host cannot use at start end the run with one line naming them and exit
/// code 2, before any window opens; a second instance on the same data folder is turned away.
/// </summary>
public sealed class StartupFileTests : IDisposable
{
    private readonly TempFolder _folder = new("springshot-startup-");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("device-id")]
    [InlineData("screenshot")]
    public void UnusableFile_OneLineNamingItAndExitCode2(string which)
    {
        var data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        string named;
        var args = new List<string> { "--offline", "--frames", "1", "--data-dir", data };
        if (which == "device-id")
        {
            // A folder where the id file should be: it can be neither read nor written.
            named = Path.Combine(data, "device-id");
            Directory.CreateDirectory(named);
        }
        else
        {
            var notAFolder = Path.Combine(_folder.Path, "plain-file");
            File.WriteAllText(notAFolder, "");
            named = Path.Combine(notAFolder, "shots", "last.png");
            args.AddRange(["--screenshot", named]);
        }

        var (exitCode, output, error) = AppProcess.Run(args, environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, exitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => !l.Contains("MALLOC_TRIM", StringComparison.Ordinal));
        Assert.StartsWith("Springshot: Cannot use the file '" + named + "'", line, StringComparison.Ordinal);
        Assert.DoesNotContain("exception", output + error, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public void SecondInstanceOnTheSameDataFolder_ExitsWithCode2NamingTheFolder()
    {
        var data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        // The first holder of the folder's lock is the flock program (a first host would need a
        // display to keep running); it holds the same lock until its input closes.
        var start = new ProcessStartInfo("flock") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var arg in new[] { "--exclusive", data, "cat" })
        {
            start.ArgumentList.Add(arg);
        }

        Process holder;
        try
        {
            holder = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Skip.If(true, "no flock program on PATH");
            return;
        }

        using (holder)
        {
            try
            {
                // A guard until the holder has the lock: a non-blocking try fails once it does.
                for (var attempt = 0; attempt < 200 && TryLock(data); attempt++)
                {
                    holder.WaitForExit(TimeSpan.FromMilliseconds(25));
                }

                var (exitCode, _, error) = AppProcess.Run(["--offline", "--frames", "1", "--data-dir", data],
                    environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

                Assert.Equal(2, exitCode);
                Assert.Contains($"another Springshot is running on the data folder '{data}'", error, StringComparison.Ordinal);
            }
            finally
            {
                holder.StandardInput.Close();
                holder.WaitForExit();
            }
        }
    }

    private static bool TryLock(string folder)
    {
        using var probe = Process.Start(new ProcessStartInfo("flock", ["--nonblock", folder, "true"]) { UseShellExecute = false })!;
        probe.WaitForExit();
        return probe.ExitCode == 0;
    }
}
