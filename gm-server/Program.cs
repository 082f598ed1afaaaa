/*
 * Runs the GM server as a console process. Main answers a help request first, then reads the
 * settings and starts the host, turning expected start-up failures into one line and an exit code.
 * After printing the addresses and file paths it waits on a single completion source, which a
 * signal or the end of standard input can complete. Leaving the block then disposes the host
 * before the process returns 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Config;
using Springshot.GmServer.Hosting;

namespace Springshot.GmServer;

/// <summary>
/// The stand-alone GM server (<c>dotnet run --project gm-server -- --help</c> lists its settings).
/// Prints where it listens and where its root certificate is, then runs until Ctrl+C or SIGTERM.
/// A setting it cannot start with is one line on standard error and exit code 2.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Tested before the settings are read, since Read would refuse "-h" as a single-dash
        // option.
        if (args.Any(arg => arg is "--help" or "-h"))
        {
            Console.WriteLine(GmServerSettings.Usage());
            return 0;
        }

        GmServerHost host;
        GmServerOptions options;
        try
        {
            // The "Microsoft" filter holds those categories at Warning whatever Logging:Level
            // says; the level governs the categories without a filter.
            options = GmServerSettings.Read(args, logging => logging
                .AddSimpleConsole(console => console.SingleLine = true)
                .AddFilter("Microsoft", LogLevel.Warning));
            // Starting inside the try gives a failed start the same one-line report as a bad
            // setting. Exception types not listed below still propagate with their stack trace.
            host = await GmServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (GmServerSettingsException e)
        {
            await Console.Error.WriteLineAsync("The GM server cannot start: " + OneLine(e.Message)).ConfigureAwait(false);
            return 2;
        }
        catch (Exception e) when (e is ServedConfigException or InvalidDataException or IOException or UnauthorizedAccessException
            or System.Security.Cryptography.CryptographicException)
        {
            await Console.Error.WriteLineAsync("The GM server cannot start: " + OneLine(e.Message)).ConfigureAwait(false);
            return 2;
        }

        await using (host.ConfigureAwait(false))
        {
            Console.WriteLine($"GM server listening at {host.BaseUrl} ({host.Store.Provider} store, schema {host.Store.SchemaVersion})");
            Console.WriteLine($"Dashboard at {host.AdminUrl}");
            // Prints the path of the credentials, not the secrets, so they stay out of captured
            // output.
            Console.WriteLine($"Game id {host.GameId.ToString(CultureInfo.InvariantCulture)}; secret key and admin token in {host.CredentialsPath}");
            Console.WriteLine(host.RootCertificateDerPath is { } der
                ? $"Root certificate: {host.RootCertificatePemPath} (PEM), {der} (DER)"
                : $"Certificate: {host.RootCertificatePemPath}");

            // Continuations run asynchronously so that the shutdown does not run on the signal
            // handler's thread.
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Both registrations end with this block, before the host is disposed, so a second
            // Ctrl+C during a slow shutdown gets the default handling and ends the process.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            if (options.ExitWithInput)
            {
                // Not awaited: the read may still be pending when a signal stops the server, and
                // must not hold up the exit.
                _ = Task.Run(async () =>
                {
                    // Reads until the parent closes its end; what it writes is ignored.
                    using var input = Console.OpenStandardInput();
                    var buffer = new byte[256];
                    while (await input.ReadAsync(buffer).ConfigureAwait(false) > 0)
                    {
                    }

                    stop.TrySetResult();
                });
            }

                        await stop.Task.ConfigureAwait(false);
            Console.WriteLine("GM server stopping");

            void Stop(PosixSignalContext context)
            {
                // Cancels the default action, which would end the process before the host is
                // disposed. TrySetResult lets a repeated signal, or one racing the end of input,
                // do nothing.
                context.Cancel = true;
                stop.TrySetResult();
            }
        }

        return 0;
    }

    /// <summary>
    /// Keeps the report to one line: a message "a", line break, "b" prints as "a b".
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
