using System.Diagnostics;

namespace App.Tests.Hosting;

/// <summary>Runs the built desktop host in a child process and collects its exit code and output.</summary>
internal static class AppProcess
{
    /// <summary>The host's own build output (the same configuration as this test build).</summary>
    public static string AppDll
    {
        get
        {
            var testDirectory = AppContext.BaseDirectory;
            var root = new DirectoryInfo(testDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Springshot.sln")))
            {
                root = root.Parent;
            }

            if (root is null)
            {
                throw new InvalidOperationException($"No Springshot.sln above {testDirectory}.");
            }

            var configuration = testDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var dll = Path.Combine(root.FullName, "app", "bin", configuration, "net10.0", "Springshot.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("The host is not built.", dll);
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs the host with the arguments, under <paramref name="wrapper"/> when given, with environment changes (null removes a variable).</summary>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, string? wrapper = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(AppDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["MALLOC_TRIM_THRESHOLD_"] = "1073741824";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        var output = new System.Text.StringBuilder();
        var error = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (error)
                {
                    error.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A guard against a hung window, not a timing check.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The host did not exit.");
        }

        // The parameterless wait also drains the output events.
        process.WaitForExit();
        return (process.ExitCode, output.ToString(), error.ToString());
    }
}
