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

    /// <summary>The loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The server clock: "serverTime" and every stored time. Certificates always use the real clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>What to serve, in place of the files (tests set this).</summary>
    public ServedConfig? Served { get; init; }

    /// <summary>Logging of the web host; none when null. Secrets and field values are never logged.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Largest request body accepted, in bytes; a larger one is refused with code 5.</summary>
    public long MaxRequestBodyBytes { get; init; } = 1024 * 1024;
}
