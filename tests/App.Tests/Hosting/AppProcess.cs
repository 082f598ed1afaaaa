using System.Diagnostics;
using System.Text;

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

    /// <summary>
    /// How a window can open here: on the display there is (<paramref name="wrapper"/> null), else
    /// under xvfb-run (its path); false when neither is there.
    /// </summary>
    public static bool CanShowWindow(out string? wrapper)
    {
        wrapper = HasDisplay ? null : FindOnPath("xvfb-run");
        return HasDisplay || wrapper is not null;
    }

    /// <summary>Runs the host with the arguments until it exits (see <see cref="Launch"/>).</summary>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, string? wrapper = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var app = Launch(args, wrapper, environment);
        // A guard against a hung window, not a timing check.
        if (!app.Process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            throw new TimeoutException("The host did not exit.");
        }

        // The parameterless wait also drains the output events.
        app.Process.WaitForExit();
        return (app.Process.ExitCode, app.Output, app.Error);
    }

    /// <summary>Starts the host with the arguments, under <paramref name="wrapper"/> when given, with environment changes (null removes a variable).</summary>
    public static RunningApp Launch(IEnumerable<string> args, string? wrapper = null, IReadOnlyDictionary<string, string?>? environment = null)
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

        return new RunningApp(start);
    }
}

/// <summary>The host in a child process, its output collected as it comes; killed on dispose if still running.</summary>
internal sealed class RunningApp : IDisposable
{
    private static readonly TimeSpan _poll = TimeSpan.FromMilliseconds(250);

    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    public RunningApp(ProcessStartInfo start)
    {
        Process = new Process { StartInfo = start };
        Process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        Process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Output => Read(_output);

    public string Error => Read(_error);

    /// <summary>
    /// Waits until <paramref name="fragment"/> shows in either stream: false when the host exits
    /// first or it has not shown within <paramref name="limit"/> (a guard against a hung host, not a timing check).
    /// </summary>
    public bool WaitForOutput(string fragment, TimeSpan limit) => WaitFor(() => (Output + Error).Contains(fragment, StringComparison.Ordinal), limit);

    /// <summary>Waits until <paramref name="condition"/> holds, checking it four times a second: false when the host exits first or after <paramref name="limit"/>.</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        for (var waited = TimeSpan.Zero; waited < limit; waited += _poll)
        {
            if (condition())
            {
                return true;
            }

            if (Process.WaitForExit(_poll))
            {
                return condition();
            }
        }

        return condition();
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        Process.WaitForExit();
        Process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line is not null)
        {
            lock (text)
            {
                text.AppendLine(line);
            }
        }
    }

    private static string Read(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }
}
