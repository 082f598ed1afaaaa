using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Admin;
using Springshot.GmServer.Config;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Hosting;

/// <summary>
/// A running GM server: HTTPS on a loopback port, the tracker under "/tracker" and the admin view
/// under "/admin". Used stand-alone by <see cref="Program"/>, embedded by the desktop host, and by
/// tests, which reach its store, faults and credentials directly.
/// </summary>
public sealed class GmServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerCredentials _credentials;
    private readonly ServerCertificates _certificates;
    private ServedConfig _served;
    private int _stopped;

    private GmServerHost(WebApplication app, ServerCredentials credentials, ServerCertificates certificates, GmStore store,
        TrackerFaults faults, ServedConfig served, string dataDirectory)
    {
        _app = app;
        _credentials = credentials;
        _certificates = certificates;
        _served = served;
        Store = store;
        Faults = faults;
        DataDirectory = dataDirectory;
    }

    /// <summary>The tracker's base URL, "https://127.0.0.1:PORT/tracker": endpoint names follow it after a "/".</summary>
    public string BaseUrl => $"https://127.0.0.1:{Port}{TrackerHttp.BasePath}";

    /// <summary>The admin view's base URL, "https://127.0.0.1:PORT/admin".</summary>
    public string AdminUrl => $"https://127.0.0.1:{Port}{AdminHttp.BasePath}";

    public int Port { get; private set; }

    public string DataDirectory { get; }

    /// <summary>The root every served certificate chains to (public part only): trust it as an extra root.</summary>
    public X509Certificate2 RootCertificate => _certificates.Root;

    public string RootCertificatePemPath => _certificates.RootPemPath;

    public string RootCertificateDerPath => _certificates.RootDerPath;

    public int GameId => _credentials.GameId;

    /// <summary>The secret key clients must send. Never log it.</summary>
    public string SecretKey => _credentials.SecretKey;

    /// <summary>The token of the admin view. Never log it.</summary>
    public string AdminToken => _credentials.AdminToken;

    /// <summary>The file that holds the game id, secret key and admin token (owner-only).</summary>
    public string CredentialsPath => Path.Combine(DataDirectory, ServerCredentials.FileName);

    public GmStore Store { get; }

    /// <summary>Faults to apply to the next answers of an endpoint.</summary>
    public TrackerFaults Faults { get; }

    /// <summary>What the server serves; replacing it takes effect from the next initialize.</summary>
    public ServedConfig Served
    {
        get => Volatile.Read(ref _served);
        set => Volatile.Write(ref _served, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Starts a server on <see cref="GmServerOptions.DataDirectory"/>, making its credentials,
    /// certificates and store on first use. Throws with a message naming the file for a bad
    /// configuration, and when the port is taken.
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

        var served = options.Served ?? ServedConfig.Load(
            Path.Combine(AppContext.BaseDirectory, GmServerOptions.ConfigFileName),
            Path.Combine(dataDirectory, GmServerOptions.ConfigFileName));
        var credentials = ServerCredentials.LoadOrCreate(dataDirectory);
        var certificates = LocalCertificateAuthority.LoadOrCreate(dataDirectory, TimeProvider.System);
        GmStore store;
        try
        {
            store = GmStore.Open(Path.Combine(dataDirectory, GmStore.FileName));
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
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificates.Leaf));
        });

        var app = builder.Build();
        var host = new GmServerHost(app, credentials, certificates, store, faults, served, dataDirectory);
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var service = new TrackerService(store, credentials, () => host.Served, options.Clock, logs.CreateLogger("Springshot.GmServer.Tracker"));
        new TrackerHttp(service, faults, store, options.Clock, options.MaxRequestBodyBytes, logs.CreateLogger("Springshot.GmServer.Http")).Map(app);
        new AdminHttp(store, faults, credentials).Map(app);

        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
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
            Store.Dispose();
            _certificates.Leaf.Dispose();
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
