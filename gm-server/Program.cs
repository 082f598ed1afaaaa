using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Config;
using Springshot.GmServer.Hosting;

namespace Springshot.GmServer;

/// <summary>
/// The stand-alone GM server: <c>dotnet run --project gm-server -- --data-dir DIR [--port N]</c>.
/// Prints where it listens and where its root certificate is, then runs until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Springshot.GmServer [--data-dir DIR] [--port N]\n"
        + "  --data-dir DIR  store, credentials and certificates (default: the user's local data folder)\n"
        + "  --port N        loopback HTTPS port, 0 for a free one (default 0)";

    public static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out var dataDirectory, out var port, out var problem))
        {
            await Console.Error.WriteLineAsync((problem is null ? "" : problem + "\n") + Usage).ConfigureAwait(false);
            return problem is null ? 0 : 2;
        }

        GmServerHost host;
        try
        {
            host = await GmServerHost.StartAsync(new GmServerOptions
            {
                DataDirectory = dataDirectory,
                Port = port,
                ConfigureLogging = logging => logging
                    .AddSimpleConsole(console => console.SingleLine = true)
                    .SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Microsoft", LogLevel.Warning),
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ServedConfigException or InvalidDataException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            await Console.Error.WriteLineAsync("The GM server cannot start: " + e.Message).ConfigureAwait(false);
            return 1;
        }

        await using (host.ConfigureAwait(false))
        {
            Console.WriteLine($"GM server listening at {host.BaseUrl}");
            Console.WriteLine($"Admin view at {host.AdminUrl}");
            Console.WriteLine($"Game id {host.GameId.ToString(CultureInfo.InvariantCulture)}; secret key and admin token in {host.CredentialsPath}");
            Console.WriteLine($"Root certificate: {host.RootCertificatePemPath} (PEM), {host.RootCertificateDerPath} (DER)");

            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            await stop.Task.ConfigureAwait(false);
            Console.WriteLine("GM server stopping");

            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.TrySetResult();
            }
        }

        return 0;
    }

    /// <summary>Reads the command line; false with no problem for --help.</summary>
    internal static bool TryParse(string[] args, out string dataDirectory, out int port, out string? problem)
    {
        dataDirectory = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Springshot", "gm-server");
        port = 0;
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return false;
                case "--data-dir" when i + 1 < args.Length:
                    dataDirectory = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        problem = $"--port: '{args[i]}' is not a port number (0 to 65535)";
                        return false;
                    }

                    break;
                default:
                    problem = $"unknown or incomplete option '{args[i]}'";
                    return false;
            }
        }

        return true;
    }
}
