using System.Diagnostics;

namespace Springshot.GmServer.Hosting;

/// <summary>
/// The server program, found beside the calling program, run as a child process: the one way the
/// game's embedded server, the benchmarks and the tests start it. Both output streams are read
/// line by line from the start, so a full pipe never stalls the server, and the last
/// <see cref="KeptLines"/> lines are kept for error messages. Standard input is a pipe the parent
/// holds: a server started with "--exit-with-input true" stops when it closes.
/// </summary>
public sealed class GmServerChild : IDisposable
{
    /// <summary>What the server prints, followed by its base URL, once it accepts requests.</summary>
    public const string ListeningPrefix = "GM server listening at ";

    /// <summary>How many of the latest output lines are kept.</summary>
    public const int KeptLines = 500;

    public static readonly TimeSpan DefaultStartLimit = TimeSpan.FromSeconds(60);

    private readonly Queue<string> _output = new();
    private readonly Queue<string> _errors = new();
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GmServerChild(Process process) => Process = process;

    public Process Process { get; }

    /// <summary>The latest lines of both streams, in the order they arrived.</summary>
    public string Output => Joined(_output);

    /// <summary>The latest lines of standard error only.</summary>
    public string Errors => Joined(_errors);

    /// <summary>Starts the server program with <paramref name="arguments"/>; throws <see cref="FileNotFoundException"/> when it is not beside this program.</summary>
    public static GmServerChild Start(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Executable())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var child = new GmServerChild(new Process { StartInfo = start });
        child.Process.OutputDataReceived += (_, line) => child.Received(line.Data, isError: false);
        child.Process.ErrorDataReceived += (_, line) => child.Received(line.Data, isError: true);
        try
        {
            child.Process.Start();
        }
        catch
        {
            child.Process.Dispose();
            throw;
        }

        child.Process.BeginOutputReadLine();
        child.Process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// Waits until the server prints that it listens and gives its base URL. Throws
    /// <see cref="InvalidOperationException"/> when it exits first (with what it wrote on standard
    /// error, or its exit code) or has not listened within <paramref name="limit"/>; the process is left running then.
    /// </summary>
    public async Task<string> WaitUntilListeningAsync(TimeSpan limit, CancellationToken cancellation = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(limit);
        var exited = Process.WaitForExitAsync(timeout.Token);
        try
        {
            if (await Task.WhenAny(_listening.Task, exited).ConfigureAwait(false) == _listening.Task)
            {
                return await _listening.Task.ConfigureAwait(false);
            }

            await exited.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new InvalidOperationException($"the GM server did not listen within {limit.TotalSeconds:0} s");
        }

        // A line printed just before exiting still counts.
        if (_listening.Task.IsCompleted)
        {
            return await _listening.Task.ConfigureAwait(false);
        }

        var said = Errors.Trim();
        throw new InvalidOperationException(said.Length > 0 ? said : $"the GM server exited with {Process.ExitCode} before it listened");
    }

    /// <summary>SIGKILL when it still runs, then waits up to <paramref name="waitLimit"/> for it to be gone.</summary>
    public void Kill(TimeSpan waitLimit) => Kill(Process, waitLimit);

    /// <summary>SIGKILL to <paramref name="process"/> and what it started, when it still runs; then waits up to <paramref name="waitLimit"/>.</summary>
    public static void Kill(Process process, TimeSpan waitLimit)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(waitLimit);
            }
        }
        catch (InvalidOperationException)
        {
            // It has gone already.
        }
    }

    public void Dispose()
    {
        Kill(TimeSpan.FromSeconds(10));
        Process.Dispose();
    }

    private void Received(string? line, bool isError)
    {
        if (line is null)
        {
            return;
        }

        Keep(_output, line);
        if (isError)
        {
            Keep(_errors, line);
        }
        else if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
        {
            _listening.TrySetResult(line[ListeningPrefix.Length..].Split(' ')[0]);
        }
    }

    private static void Keep(Queue<string> lines, string line)
    {
        lock (lines)
        {
            lines.Enqueue(line);
            if (lines.Count > KeptLines)
            {
                lines.Dequeue();
            }
        }
    }

    private static string Joined(Queue<string> lines)
    {
        lock (lines)
        {
            return string.Join('\n', lines);
        }
    }

    private static string Executable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Springshot.GmServer.exe" : "Springshot.GmServer");
        return File.Exists(path) ? path : throw new FileNotFoundException("the GM server's program is not beside this one", path);
    }
}
