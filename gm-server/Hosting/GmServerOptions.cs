using System.Net;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Config;

namespace Springshot.GmServer.Hosting;

/// <summary>How to start a GM server. Only <see cref="DataDirectory"/> is required.</summary>
public sealed class GmServerOptions
{
    /// <summary>The served-configuration file shipped beside the server's assembly.</summary>
    public const string ConfigFileName = "game-config.json";

    /// <summary>
    /// Where the server keeps its store, credentials and certificates (made when missing). A
    /// <see cref="ConfigFileName"/> here overrides members of the shipped one.
    /// </summary>
    public required string DataDirectory { get; init; }

    /// <summary>The port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The address to listen on: loopback by default, any address for a deployed server.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The host name clients use, in the URLs the server reports; null for the bound address.</summary>
    public string? PublicHost { get; init; }

    /// <summary>PEM certificate (with its chain) and key; both null for the self-made root of local play.</summary>
    public string? CertificateFile { get; init; }

    public string? KeyFile { get; init; }

    public StoreProvider Store { get; init; } = StoreProvider.Sqlite;

    /// <summary>PostgreSQL's connection string; for SQLite an optional file path in place of the data folder's.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>PostgreSQL connections this process keeps at most.</summary>
    public int MaxPoolSize { get; init; } = 64;

    /// <summary>How long the request log keeps a row.</summary>
    public TimeSpan RequestLogRetention { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Whether /admin answers hosts other than loopback (sign-in still required).</summary>
    public bool AdminFromAnyAddress { get; init; }

    /// <summary>
    /// For the stand-alone program: stop when standard input reaches its end. A parent holding the
    /// other end of the pipe ends the server by closing it, or by dying, even by SIGKILL.
    /// </summary>
    public bool ExitWithInput { get; init; }

    /// <summary>The server clock: "serverTime" and every stored time. Certificates always use the real clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>What to serve, in place of the files (tests set this).</summary>
    public ServedConfig? Served { get; init; }

    /// <summary>Logging of the web host; none when null. Secrets and field values are never logged.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Largest request body accepted, in bytes; a larger one is refused with code 5.</summary>
    public long MaxRequestBodyBytes { get; init; } = 1024 * 1024;
}

public enum StoreProvider
{
    Sqlite,
    Postgres,
}
