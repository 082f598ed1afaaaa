using System.Diagnostics;
using System.Globalization;

namespace Springshot.Bench.GmFaults;

/// <summary>A <see cref="FaultDevice"/> child process: started on its data folder, killed with SIGKILL, started again, told to finish.</summary>
public sealed class DeviceProcess(string deviceId, string dataDirectory, int seed) : IDisposable
{
    private readonly Lock _errorsLock = new();
    private Process? _process;
    private int _starts;

    public string DeviceId { get; } = deviceId;

    public string DataDirectory { get; } = dataDirectory;

    /// <summary>The last line the device printed ("drained", "pending: ...").</summary>
    public string LastLine { get; private set; } = "";

    public void Start(string trackerUrl, string rootPemPath, int gameId, string secretKey)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(DeviceProcess).Assembly.Location);
        }

        // Each start plays differently, and the same way in every campaign.
        var startSeed = seed * 1000 + _starts++;
        foreach (var argument in (string[])[FaultDevice.SubCommand, "--data", DataDirectory, "--url", trackerUrl, "--root", rootPemPath,
                     "--game-id", gameId.ToString(CultureInfo.InvariantCulture), "--device", DeviceId, "--seed", startSeed.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[FaultDevice.SecretKeyVariable] = secretKey;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"device {DeviceId} did not start");
        var errors = Path.Combine(DataDirectory, "stderr.txt");
        process.OutputDataReceived += (_, line) =>
        {
            if (!string.IsNullOrWhiteSpace(line.Data))
            {
                LastLine = line.Data;
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                lock (_errorsLock)
                {
                    File.AppendAllText(errors, line.Data + "\n");
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
    }

    /// <summary>SIGKILL, as the system kills an app: nothing in the device runs after it.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>Asks the device to stop playing and send what it keeps; completes when it exits (or is killed at the limit).</summary>
    public async Task FinishAsync(TimeSpan limit)
    {
        if (_process is not { HasExited: false } process)
        {
            return;
        }

        await process.StandardInput.WriteLineAsync(FaultDevice.FinishCommand).ConfigureAwait(false);
        await process.StandardInput.FlushAsync().ConfigureAwait(false);
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            LastLine = "did not finish in time";
            Kill();
        }
    }

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
    }
}
