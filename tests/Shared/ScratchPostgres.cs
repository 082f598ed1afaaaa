using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Springshot.TestSupport;

/// <summary>
/// A PostgreSQL cluster of its own for tests and benchmarks: made with the Debian binaries in a
/// temp folder, reachable only through a Unix socket in that folder, dropped on dispose. When
/// <see cref="ConnectionVariable"/> names a server, that one is used instead and nothing is
/// started. <see cref="TryStart"/> gives null with the reason when neither is possible.
/// </summary>
public sealed class ScratchPostgres : IDisposable
{
    /// <summary>A connection string to an existing server (the role must be allowed to create databases).</summary>
    public const string ConnectionVariable = "SPRINGSHOT_TEST_POSTGRES";

    private const int Port = 5432;

    private readonly string? _folder;
    private readonly string? _binaries;
    private readonly bool _asPostgresUser;
    private readonly string _adminConnection;
    private int _databases;

    private ScratchPostgres(string adminConnection, string? folder, string? binaries, bool asPostgresUser)
    {
        _adminConnection = adminConnection;
        _folder = folder;
        _binaries = binaries;
        _asPostgresUser = asPostgresUser;
    }

    /// <summary>The server to use, or null and why not.</summary>
    public static ScratchPostgres? TryStart(out string? whyNot)
    {
        whyNot = null;
        var given = Environment.GetEnvironmentVariable(ConnectionVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            return new ScratchPostgres(given, null, null, false);
        }

        if (FindBinaries() is not { } binaries)
        {
            whyNot = "no PostgreSQL binaries (initdb, pg_ctl) from pg_config --bindir or under /usr/lib/postgresql/*/bin; "
                + "install the postgresql package or set " + ConnectionVariable;
            return null;
        }

        var asRoot = Environment.UserName == "root";
        // As root the postgres user must reach the folder: /tmp is open to every user, a root TMPDIR may not be.
        var parent = asRoot && Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath();
        var folder = Path.Combine(parent, "gm-postgres-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            // initdb refuses root: the cluster belongs to the postgres user, in a folder it owns.
            if (asRoot)
            {
                Run("chown", ["postgres:", folder], asUser: false);
            }

            var data = Path.Combine(folder, "data");
            Run(Path.Combine(binaries, "initdb"), ["-D", data, "-U", "gm", "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"], asRoot);
            Run(Path.Combine(binaries, "pg_ctl"),
            [
                "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
                "-o", $"-k {folder} -c listen_addresses='' -p {Port} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400",
                "start",
            ], asRoot);
        }
        catch (InvalidOperationException e)
        {
            whyNot = "the scratch PostgreSQL cluster did not start: " + e.Message;
            TryDelete(folder);
            return null;
        }

        var connection = new NpgsqlConnectionStringBuilder { Host = folder, Port = Port, Username = "gm", Database = "postgres", Pooling = false };
        return new ScratchPostgres(connection.ToString(), folder, binaries, asRoot);
    }

    /// <summary>Makes an empty database and gives its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "gm_" + Guid.NewGuid().ToString("N")[..12] + "_" + Interlocked.Increment(ref _databases).ToString(CultureInfo.InvariantCulture);
        using (var connection = new NpgsqlConnection(_adminConnection))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE {name}";
            command.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(_adminConnection) { Database = name, Pooling = true }.ToString();
    }

    public void Dispose()
    {
        if (_folder is null || _binaries is null)
        {
            return;
        }

        try
        {
            Run(Path.Combine(_binaries, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], _asPostgresUser);
        }
        catch (InvalidOperationException)
        {
            // Already gone; the folder is removed all the same.
        }

        NpgsqlConnection.ClearAllPools();
        TryDelete(_folder);
    }

    private static string? FindBinaries()
    {
        try
        {
            var fromConfig = Run("pg_config", ["--bindir"], asUser: false).Trim();
            if (File.Exists(Path.Combine(fromConfig, "initdb")) && File.Exists(Path.Combine(fromConfig, "pg_ctl")))
            {
                return fromConfig;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // No pg_config on the PATH: look where Debian puts the server.
        }

        return Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(version => Path.Combine(version, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
    }

    private static string Run(string program, string[] arguments, bool asUser)
    {
        var start = new ProcessStartInfo(asUser ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asUser)
        {
            foreach (var prefix in new[] { "-u", "postgres", "--", program })
            {
                start.ArgumentList.Add(prefix);
            }
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = new Process { StartInfo = start };
        var error = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, line) => error.AppendLine(line.Data);
        process.Start();
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 90 s");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode}: {error.ToString().Trim()}");
        }

        return output;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
