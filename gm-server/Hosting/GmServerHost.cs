using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Admin;
using Springshot.GmServer.Config;
using Springshot.GmServer.Dashboard;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Hosting;

/// <summary>
/// A running GM server: HTTPS (loopback unless told otherwise), the tracker under "/tracker", the
/// admin API and the dashboard under "/admin". Run by <see cref="Program"/> (alone, or as the
/// desktop game's child process) and in-process by tests and tools, which reach its store, faults
/// and credentials directly.
/// </summary>
public sealed class GmServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerCredentials _credentials;
    private readonly ServerCertificates _certificates;
    private readonly RequestLogPruner _pruner;
    private readonly string _host;
    private readonly ServedConfigSource? _servedFiles;
    private ServedConfig _served;
    private int _stopped;

    private GmServerHost(WebApplication app, ServerCredentials credentials, ServerCertificates certificates, IGmStore store,
        TrackerFaults faults, ServedConfig served, ServedConfigSource? servedFiles, string dataDirectory, GameRegistry games, RequestLogPruner pruner,
        string host)
    {
        _servedFiles = servedFiles;
        _app = app;
        _credentials = credentials;
        _certificates = certificates;
        _served = served;
        _pruner = pruner;
        _host = host;
        Store = store;
        Faults = faults;
        DataDirectory = dataDirectory;
        Games = games;
    }

    /// <summary>The tracker's base URL, "https://HOST:PORT/tracker": endpoint names follow it after a "/".</summary>
    public string BaseUrl => $"https://{_host}:{Port}{TrackerHttp.BasePath}";

    /// <summary>The admin view's base URL, "https://HOST:PORT/admin".</summary>
    public string AdminUrl => $"https://{_host}:{Port}{AdminHttp.BasePath}";

    public int Port { get; private set; }

    public string DataDirectory { get; }

    /// <summary>The root every served certificate chains to (public part only): trust it as an extra root.</summary>
    public X509Certificate2 RootCertificate => _certificates.Root;

    public string RootCertificatePemPath => _certificates.RootPemPath;

    /// <summary>The root in DER; null when the certificate came from PEM files.</summary>
    public string? RootCertificateDerPath => _certificates.RootDerPath;

    public int GameId => _credentials.GameId;

    /// <summary>The secret key clients must send. Never log it.</summary>
    public string SecretKey => _credentials.SecretKey;

    /// <summary>The token of the admin view. Never log it.</summary>
    public string AdminToken => _credentials.AdminToken;

    /// <summary>The file that holds the game id, secret key and admin token (owner-only).</summary>
    public string CredentialsPath => Path.Combine(DataDirectory, ServerCredentials.FileName);

    public IGmStore Store { get; }

    /// <summary>The games this server accepts; registers new ones.</summary>
    public GameRegistry Games { get; }

    /// <summary>Faults to apply to the next answers of an endpoint.</summary>
    public TrackerFaults Faults { get; }

    /// <summary>What the server serves; replacing it takes effect from the next initialize.</summary>
    public ServedConfig Served
    {
        get => _servedFiles?.Current ?? Volatile.Read(ref _served);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _servedFiles?.Set(value);
            Volatile.Write(ref _served, value);
        }
    }

    /// <summary>
    /// Starts a server on <see cref="GmServerOptions.DataDirectory"/>, making its credentials,
    /// certificates and store on first use. A certificate or store that cannot be used throws
    /// <see cref="GmServerSettingsException"/> naming the setting, with nothing left running;
    /// a bad data-folder file throws with a message naming the file, as does a taken port.
    /// </summary>
    public static async Task<GmServerHost> StartAsync(GmServerOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, 65535);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        if (!Directory.Exists(dataDirectory))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dataDirectory);
            }
            else
            {
                Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        var shippedConfig = Path.Combine(AppContext.BaseDirectory, GmServerOptions.ConfigFileName);
        var overrideConfig = Path.Combine(dataDirectory, GmServerOptions.ConfigFileName);
        var served = options.Served ?? ServedConfig.Load(shippedConfig, overrideConfig);
        var credentials = ServerCredentials.LoadOrCreate(dataDirectory);
        var certificates = LoadCertificates(options, dataDirectory);
        IGmStore store;
        RequestLogPruner pruner;
        try
        {
            store = OpenStore(options, dataDirectory, credentials.GameId);
            pruner = new RequestLogPruner(store, options.Clock, options.RequestLogRetention);
        }
        catch
        {
            certificates.Leaf.Dispose();
            throw;
        }

        var faults = new TrackerFaults();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = "Springshot.GmServer",
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
            Args = [],
        });
        // Nothing from the environment or files of the process that embeds us may reconfigure the server.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 256;
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxRequestBodyBytes);
        });
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Listen(options.BindAddress, options.Port, listen => listen.UseHttps(new HttpsConnectionAdapterOptions
            {
                ServerCertificate = certificates.Leaf,
                ServerCertificateChain = [.. certificates.Intermediates],
            }));
        });

        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var configLogger = logs.CreateLogger("Springshot.GmServer.Config");
        // A configuration given in code is served as given; one from the files follows the files.
        var servedFiles = options.Served is null
            ? new ServedConfigSource(shippedConfig, overrideConfig, options.Clock, served, problem => configLogger.LogWarning("{Problem}", problem))
            : null;
        var games = new GameRegistry(store, credentials, options.Clock);
        var publicHost = options.PublicHost ?? (options.BindAddress.Equals(IPAddress.Any) || options.BindAddress.Equals(IPAddress.IPv6Any)
            ? "127.0.0.1"
            : options.BindAddress.ToString());
        var host = new GmServerHost(app, credentials, certificates, store, faults, served, servedFiles, dataDirectory, games, pruner,
            publicHost.Contains(':', StringComparison.Ordinal) ? $"[{publicHost}]" : publicHost);
        var service = new TrackerService(store, games, () => host.Served, options.Clock, logs.CreateLogger("Springshot.GmServer.Tracker"));
        new TrackerHttp(service, faults, store, options.Clock, options.MaxRequestBodyBytes, logs.CreateLogger("Springshot.GmServer.Http")).Map(app);
        new AdminHttp(store, faults, credentials, games, options.AdminFromAnyAddress).Map(app);
        var servedAccess = new ServedConfigAccess(shippedConfig, overrideConfig, () => host.Served, config => host.Served = config);
        new DashboardHttp(new DashboardPages(store, faults, games, options.Clock, servedAccess), new DashboardSessions(credentials.AdminToken, store, options.Clock),
            credentials, options.AdminFromAnyAddress).Map(app);

        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            pruner.Dispose();
            store.Dispose();
            certificates.Leaf.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.Port = new Uri(address).Port;
        return host;
    }

    /// <summary>Stops listening (held requests are released first), then closes the store. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancellation = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }

        Faults.Clear();
        try
        {
            await _app.StopAsync(cancellation).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _pruner.Dispose();
            Store.Dispose();
            _certificates.Leaf.Dispose();
        }
    }

    private static ServerCertificates LoadCertificates(GmServerOptions options, string dataDirectory)
    {
        if (options.CertificateFile is null || options.KeyFile is null)
        {
            return LocalCertificateAuthority.LoadOrCreate(dataDirectory, TimeProvider.System);
        }

        try
        {
            return PemCertificates.Load(options.CertificateFile, options.KeyFile);
        }
        catch (PemFileException e)
        {
            throw new GmServerSettingsException(e.FilePath == options.KeyFile ? "Tls:KeyFile" : "Tls:CertificateFile", e.Message, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new GmServerSettingsException("Tls:CertificateFile", e.Message, e);
        }
    }

    private static IGmStore OpenStore(GmServerOptions options, string dataDirectory, int legacyGameId)
    {
        try
        {
            return options.Store switch
            {
                StoreProvider.Postgres => PostgresGmStore.Open(options.ConnectionString ?? "", legacyGameId, options.MaxPoolSize),
                _ => SqliteGmStore.Open(string.IsNullOrEmpty(options.ConnectionString)
                    ? Path.Combine(dataDirectory, SqliteGmStore.FileName)
                    : Path.GetFullPath(options.ConnectionString), legacyGameId),
            };
        }
        catch (InvalidDataException e) when (options.Store == StoreProvider.Postgres || !string.IsNullOrEmpty(options.ConnectionString))
        {
            throw new GmServerSettingsException("Store:ConnectionString", e.Message, e);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public override string ToString() => $"GM server at {BaseUrl} (data {DataDirectory})";

    /// <summary>Leaves Ctrl+C and process signals to whoever embeds the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
