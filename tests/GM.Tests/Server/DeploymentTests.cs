/*
 * Checks what happens between a studio's settings and a running server. Most tests call the
 * settings reader or the host in-process, with a temp folder as the base and an environment passed
 * in as a dictionary; the Process tests run the server as a separate process to see its exit code
 * and output. Errors are judged by the setting they name, since that is what tells an operator
 * where to look. Certificate tests start from a valid PEM pair made by WritePemPair.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;

namespace GM.Tests.Server;

/// <summary>The server as a studio deploys it: settings from every source, PEM certificates, refusals that name the setting.</summary>
public sealed class DeploymentTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Settings_LaterSourcesWin_FileThenEnvironmentThenCommandLine()
    {
        // The port is set in all three sources, as 7001, 7002 and 7003, so the result shows which
        // one wins. The address, host and store stand only in the file and must survive, which
        // means sources are merged setting by setting.
        File.WriteAllText(Path.Combine(_folder.Path, "appsettings.json"), """
            {"Listen": {"Port": 7001, "Address": "0.0.0.0"}, "PublicHost": "gm.example.test", "Retention": {"RequestLogDays": 3},
             "Store": {"Provider": "postgres", "ConnectionString": "Host=db"}}
            """);
        // Environment names carry the GMSERVER_ prefix and use a double underscore where the
        // setting's name has a colon.
        var environment = new Dictionary<string, string?> { ["GMSERVER_Listen__Port"] = "7002", ["GMSERVER_Admin__AllowRemote"] = "true", ["OTHER_Port"] = "1" };

        // Mixes short switches with a full setting name written as --Store:MaxPoolSize=10; both
        // forms must be understood in one command line.
        var options = GmServerSettings.Read(["--port", "7003", "--data-dir", "/srv/gm", "--Store:MaxPoolSize=10"], null, environment, _folder.Path);

        Assert.Equal((7003, "0.0.0.0", "gm.example.test", "/srv/gm"), (options.Port, options.BindAddress.ToString(), options.PublicHost, options.DataDirectory));
        Assert.Equal((StoreProvider.Postgres, "Host=db", 10), (options.Store, options.ConnectionString, options.MaxPoolSize));
        Assert.Equal((TimeSpan.FromDays(3), true), (options.RequestLogRetention, options.AdminFromAnyAddress));
    }

    [Fact]
    public void Settings_FileNamedByPathElsewhere_Read()
    {
        using var elsewhere = new TempFolder();
        var file = Path.Combine(elsewhere.Path, "production.json");
        File.WriteAllText(file, """{"Listen": {"Port": 8443}}""");

        // The base folder holds no settings file here, so 8443 can only come from the file named
        // by the switch.
        Assert.Equal(8443, GmServerSettings.Read(["--settings", file], null, new Dictionary<string, string?>(), _folder.Path).Port);
    }

    /// <summary>
    /// A bad value is reported under its setting, not its switch: --port 70000 names Listen:Port. A
    /// choice that needs a second setting names the absent one, as with postgres and its connection
    /// string. Unknown switches have no setting and are reported by their own text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "70000" }, "Listen:Port")]
    [InlineData(new[] { "--bind", "everywhere" }, "Listen:Address")]
    [InlineData(new[] { "--store", "mysql" }, "Store:Provider")]
    [InlineData(new[] { "--store", "postgres" }, "Store:ConnectionString")]
    [InlineData(new[] { "--cert", "a.pem" }, "Tls:KeyFile")]
    [InlineData(new[] { "--request-log-days", "0" }, "Retention:RequestLogDays")]
    [InlineData(new[] { "--admin-remote", "maybe" }, "Admin:AllowRemote")]
    [InlineData(new[] { "--log-level", "loud" }, "Logging:Level")]
    [InlineData(new[] { "--secret", "x" }, "secret")]
    [InlineData(new[] { "-p", "1" }, "-p")]
    [InlineData(new[] { "--settings", "missing.json" }, "--settings")]
    public void Settings_Bad_NamedInTheError(string[] args, string setting)
    {
        var error = Assert.Throws<GmServerSettingsException>(() => GmServerSettings.Read(args, null, new Dictionary<string, string?>(), _folder.Path));

        Assert.Equal(setting, error.Setting);
        Assert.StartsWith(setting + ": ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_FileNotJson_NamedInTheError()
    {
        // The JSON breaks off in the middle. No single setting is to blame, so the error carries
        // the file's name in the setting's place.
        File.WriteAllText(Path.Combine(_folder.Path, "appsettings.json"), "{ \"Listen\": ");

        var error = Assert.Throws<GmServerSettingsException>(() => GmServerSettings.Read([], null, new Dictionary<string, string?>(), _folder.Path));

        Assert.Equal("appsettings.json", error.Setting);
    }

    [Theory]
    [InlineData("missing-cert", "Tls:CertificateFile")]
    [InlineData("missing-key", "Tls:KeyFile")]
    [InlineData("garbage-cert", "Tls:CertificateFile")]
    [InlineData("other-key", "Tls:KeyFile")]
    public async Task Start_UnusableCertificate_NamesTheSettingAndMakesNoStore(string fault, string setting)
    {
        // Starts from a pair that works, so each case breaks exactly one thing.
        var (certificate, key) = WritePemPair(_folder.Path);
        switch (fault)
        {
            case "missing-cert": File.Delete(certificate); break;
            case "missing-key": File.Delete(key); break;
            case "garbage-cert": File.WriteAllText(certificate, "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n"); break;
            // The "other-key" case: a well-formed P-256 key that does not belong to the
            // certificate, so reading the file succeeds and only the match can fail.
            default: File.WriteAllText(key, ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem()); break;
        }

        var data = Path.Combine(_folder.Path, "data");
        var error = await Assert.ThrowsAsync<GmServerSettingsException>(() =>
            GmServerHost.StartAsync(new GmServerOptions { DataDirectory = data, CertificateFile = certificate, KeyFile = key }));

        Assert.Equal(setting, error.Setting);
        // The certificate has to be checked before the store is created, so that a refused start
        // leaves no database behind.
        Assert.False(File.Exists(Path.Combine(data, SqliteGmStore.FileName)));
    }

    [Fact]
    public async Task Start_PemCertificate_ServedWithItsChainAndNoSelfMadeRoot()
    {
        var (certificate, key) = WritePemPair(_folder.Path);
        var data = Path.Combine(_folder.Path, "data");

        await using var host = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = data, CertificateFile = certificate, KeyFile = key, PublicHost = "localhost" });
        var answer = await RawHttps.PostFormAsync(host, "/tracker/initialize", ("clientApiVersion", "1"));

        // The form has no game id or secret, so 403 is the expected answer; it shows that the
        // request got through TLS and reached the tracker.
        Assert.Equal(403, answer.Status);
        Assert.Equal($"https://localhost:{host.Port}/tracker", host.BaseUrl);
        // No root was made by the server, so there is no exported file and no authority folder.
        // The root certificate it reports is the second one in the PEM file.
        Assert.Null(host.RootCertificateDerPath);
        Assert.Equal("CN=Springshot GM local root, O=Springshot", host.RootCertificate.Subject);
        Assert.False(Directory.Exists(Path.Combine(data, LocalCertificateAuthority.FolderName)));
    }

    [Fact]
    public async Task Process_BadSetting_OneLineOnStandardErrorAndExitCode2()
    {
        // The host is a path in the temp folder that does not exist, so connecting fails without
        // any database, and the timeout keeps the wait short.
        var (code, output) = await ServerProcess.RunToExitAsync("--data-dir", _folder.Path, "--store", "postgres", "--connection-string",
            "Host=" + Path.Combine(_folder.Path, "no-such-socket") + ";Port=5432;Username=gm;Timeout=2");
        var (helpCode, help) = await ServerProcess.RunToExitAsync("--help");

        Assert.Equal(2, code);
        // Exactly one line: a stack trace or a second log line would fail here.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The GM server cannot start: Store:ConnectionString: ", line, StringComparison.Ordinal);
        Assert.Equal(0, helpCode);
        foreach (var setting in GmServerSettings.Known)
        {
            Assert.Contains(setting.Switch, help, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Process_ExitsBeforeItListens_StartRefusedWithWhatItSaid()
    {
        // The child process ends before it listens, so the helper has to throw with the child's
        // own output in the message instead of waiting on.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync("--data-dir", _folder.Path, "--port", "nope"));

        Assert.Contains("Listen:Port: 'nope'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>A leaf and its root in one PEM file (as authorities deliver a chain) and the leaf's key in another.</summary>
    private static (string Certificate, string Key) WritePemPair(string folder)
    {
        var now = TimeProvider.System.GetUtcNow();
        using var root = LocalCertificateAuthority.CreateRoot(now);
        using var leaf = LocalCertificateAuthority.CreateLeaf(root, now);
        var certificate = Path.Combine(folder, "server.pem");
        var key = Path.Combine(folder, "server.key");
        // The leaf comes first and its issuer after it, the usual order of a chain file. The key
        // written below must be the leaf's, not the root's.
        File.WriteAllText(certificate, leaf.ExportCertificatePem() + "\n" + root.ExportCertificatePem() + "\n");
        File.WriteAllText(key, leaf.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        return (certificate, key);
    }
}
