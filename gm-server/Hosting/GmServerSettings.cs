/*
 * Turns command-line arguments, environment variables and an optional JSON file into one checked
 * GmServerOptions, and renders the help text from the same table of settings. Read parses the
 * command line alone first, because it may name the JSON file, then layers the sources and hands
 * the merged result to FromConfiguration. That method refuses unknown keys, converts the text
 * through small typed helpers, and last checks the settings that depend on each other. Bad values
 * surface as GmServerSettingsException, which the program prints as one line.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Springshot.GmServer.Hosting;

/// <summary>A setting the server cannot start with: <see cref="Setting"/> names it as the configuration does.</summary>
public sealed class GmServerSettingsException(string setting, string message, Exception? inner = null)
    : Exception($"{setting}: {message}", inner)
{
    /// <summary>
    /// Besides a key such as "Store:Provider", this can hold the offending argument, "command
    /// line", "--settings" or the JSON file's name, for failures found before the keys are checked.
    /// </summary>
    public string Setting { get; } = setting;
}

/// <summary>
/// The stand-alone server's settings by the usual conventions, later sources winning:
/// appsettings.json in the working directory (or the file of --settings), environment variables
/// prefixed "GMSERVER_" ("GMSERVER_Store__ConnectionString"), then the command line, either as
/// "--Store:Provider postgres" or by the short switches of <see cref="Known"/>.
/// </summary>
public static class GmServerSettings
{
    public const string EnvironmentPrefix = "GMSERVER_";

    /// <summary>Each setting with its switch, value and meaning, as --help lists them.</summary>
    public static readonly IReadOnlyList<(string Key, string Switch, string Value, string Help)> Known =
    [
        ("DataDirectory", "--data-dir", "DIR", "credentials, self-made certificates and the SQLite file (default: the user's local data folder)"),
        ("Listen:Address", "--bind", "IP", "address to listen on (default 127.0.0.1; 0.0.0.0 or :: for every interface)"),
        ("Listen:Port", "--port", "N", "HTTPS port, 0 for a free one (default 0)"),
        ("PublicHost", "--public-host", "NAME", "host name clients use, shown in the printed URLs (default 127.0.0.1)"),
        ("Tls:CertificateFile", "--cert", "FILE", "PEM certificate (chain) for the public host; with --key. Default: a self-made root for local play"),
        ("Tls:KeyFile", "--key", "FILE", "PEM private key of --cert"),
        ("Store:Provider", "--store", "sqlite|postgres", "where reports are kept (default sqlite, in the data folder)"),
        ("Store:ConnectionString", "--connection-string", "TEXT", "PostgreSQL connection string (Host=...;Database=...;Username=...;Password=...)"),
        ("Store:MaxPoolSize", "--max-pool-size", "N", "PostgreSQL connections per server process (default 64)"),
        ("Retention:RequestLogDays", "--request-log-days", "N", "days the request log is kept (default 30)"),
        ("Admin:AllowRemote", "--admin-remote", "true|false", "serve /admin to other hosts than loopback (default false)"),
        ("Logging:Level", "--log-level", "LEVEL", "Trace, Debug, Information (default), Warning, Error or None"),
        ("Hosting:ExitWithInput", "--exit-with-input", "true|false", "stop when standard input closes: a parent that starts the server ends it by dying (default false)"),
    ];

    public static string Usage()
    {
        var lines = new List<string>
        {
            "usage: Springshot.GmServer [options]",
            "Every option is also a setting of appsettings.json (\"Store\": {\"Provider\": ...}) and an environment",
            $"variable ({EnvironmentPrefix}Store__Provider). --settings FILE reads another JSON file. --help shows this.",
            "",
        };
        // Switch and value are padded to 34 columns so the descriptions line up; the longest pair,
        // "--exit-with-input true|false", takes 28. A pair over 34 would push only its own
        // description to the right.
        lines.AddRange(Known.Select(k => $"  {k.Switch + " " + k.Value,-34} {k.Key}: {k.Help}"));
        return string.Join('\n', lines);
    }

    /// <summary>Reads every source into server options; a bad or unknown setting throws <see cref="GmServerSettingsException"/>.</summary>
    public static GmServerOptions Read(
        string[] args, Action<ILoggingBuilder>? logging = null, IDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        // Only the short switches need a mapping: for "--Store:Provider" the command-line source
        // takes the text after the dashes as the key.
        var switches = Known.ToDictionary(k => k.Switch, k => k.Key, StringComparer.Ordinal);
        // Not in Known, so it needs its own mapping here and its own place in the set of keys
        // FromConfiguration accepts.
        switches["--settings"] = "SettingsFile";
        foreach (var arg in args)
        {
            // The command-line source would silently skip an unmapped "-port", so it is refused
            // here. Values are tested too: "--port -1" fails on "-1", before the range check sees
            // it.
            if (arg.StartsWith('-') && !arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new GmServerSettingsException(arg, "unknown option (options start with --; see --help)");
            }
        }

        IConfiguration commandLine;
        try
        {
            // Built on its own because the JSON file's path must be known before the other sources
            // are put together; the result is reused below as the last source.
            commandLine = new ConfigurationBuilder().AddCommandLine(args, switches).Build();
        }
        catch (FormatException e)
        {
            throw new GmServerSettingsException("command line", e.Message, e);
        }

        var builder = new ConfigurationBuilder();
        var directory = workingDirectory ?? Directory.GetCurrentDirectory();
        var file = commandLine["SettingsFile"];
        // A relative file is taken from the working directory, while Path.Combine lets a rooted
        // one replace that directory altogether.
        var path = Path.GetFullPath(Path.Combine(directory, file ?? "appsettings.json"));
        // Only a file asked for by name must exist; without --settings a missing appsettings.json
        // just adds nothing.
        if (file is not null && !File.Exists(path))
        {
            throw new GmServerSettingsException("--settings", $"'{file}' does not exist");
        }

        // The provider is rooted at the file's own folder, since the builder would otherwise look
        // beside the program rather than in the working directory.
        builder.AddJsonFile(new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetDirectoryName(path)!), Path.GetFileName(path),
            optional: file is null, reloadOnChange: false);
        // The prefix is cut off and "__" becomes the section separator:
        // "GMSERVER_Store__MaxPoolSize" turns into "Store:MaxPoolSize". Variables without the
        // prefix are dropped here, or the unknown-key check would refuse them.
        builder.AddInMemoryCollection((environment ?? EnvironmentVariables())
            .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            .Select(e => KeyValuePair.Create(e.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), e.Value)));
        // Added last because the source added last wins for a key that several sources set.
        builder.AddConfiguration(commandLine);
        IConfiguration configuration;
        try
        {
            // The JSON file is read here, not when it was added, so its parse errors appear at
            // this call. The inner exception's message is preferred, as the outer one mainly says
            // that loading failed.
            configuration = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            throw new GmServerSettingsException(file ?? "appsettings.json", "not valid JSON (" + (e.InnerException ?? e).Message + ")", e);
        }

        return FromConfiguration(configuration, logging);
    }

    private static GmServerOptions FromConfiguration(IConfiguration configuration, Action<ILoggingBuilder>? logging)
    {
        // Configuration keys ignore case, so this set must as well: "store:provider" is the same
        // setting as "Store:Provider".
        var known = Known.Select(k => k.Key).Append("SettingsFile").ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            // Sections ("Store") carry no value of their own; a leaf must be a known setting.
            if (value is not null && !known.Contains(key))
            {
                throw new GmServerSettingsException(key, "unknown setting (see --help)");
            }
        }

        var provider = (configuration["Store:Provider"] ?? "sqlite").ToLowerInvariant();
        var levelText = configuration["Logging:Level"] ?? nameof(LogLevel.Information);
        // Enum.TryParse also takes numbers, so "2" would pass as Information; the int.TryParse
        // test refuses it and leaves only names.
        if (!Enum.TryParse<LogLevel>(levelText, ignoreCase: true, out var level) || !Enum.IsDefined(level) || int.TryParse(levelText, out _))
        {
            throw new GmServerSettingsException("Logging:Level", $"'{levelText}' is not Trace, Debug, Information, Warning, Error, Critical or None");
        }

        // The values are converted in the order written here, so with several bad settings the
        // first one reached is the one reported.
        var options = new GmServerOptions
        {
            DataDirectory = configuration["DataDirectory"] ?? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Springshot", "gm-server"),
            BindAddress = Address(configuration, "Listen:Address"),
            Port = Integer(configuration, "Listen:Port", 0, 0, 65535),
            PublicHost = HostName(configuration["PublicHost"]),
            CertificateFile = configuration["Tls:CertificateFile"],
            KeyFile = configuration["Tls:KeyFile"],
            Store = provider switch
            {
                "sqlite" => StoreProvider.Sqlite,
                "postgres" or "postgresql" => StoreProvider.Postgres,
                _ => throw new GmServerSettingsException("Store:Provider", $"'{provider}' is not sqlite or postgres"),
            },
            ConnectionString = configuration["Store:ConnectionString"],
            MaxPoolSize = Integer(configuration, "Store:MaxPoolSize", 64, 1, 1000),
            RequestLogRetention = TimeSpan.FromDays(Integer(configuration, "Retention:RequestLogDays", 30, 1, 3650)),
            AdminFromAnyAddress = Flag(configuration, "Admin:AllowRemote"),
            ExitWithInput = Flag(configuration, "Hosting:ExitWithInput"),
            ConfigureLogging = logging is null ? null : builder =>
            {
                // The minimum is set after the callback, so it replaces any minimum the callback
                // chose. Category filters the callback added still take precedence for their own
                // categories.
                logging(builder);
                builder.SetMinimumLevel(level);
            },
        };
        // True when exactly one of the two is set. The error names the absent one: "--key" alone
        // reports Tls:CertificateFile.
        if ((options.CertificateFile is null) != (options.KeyFile is null))
        {
            throw new GmServerSettingsException(options.CertificateFile is null ? "Tls:CertificateFile" : "Tls:KeyFile",
                "the certificate and its key are given together");
        }

        // Checked after the options are built because it needs two settings together; a blank
        // string counts as missing. For SQLite the string may be absent.
        if (options.Store == StoreProvider.Postgres && string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            throw new GmServerSettingsException("Store:ConnectionString", "is required with Store:Provider postgres");
        }

        return options;
    }

    /// <summary>
    /// Names are compared by exact case, so on systems where "Path" and "PATH" are two variables
    /// they do not collide as keys.
    /// </summary>
    private static IDictionary<string, string?> EnvironmentVariables() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value, StringComparer.Ordinal);

    /// <summary>
    /// Only an absent setting takes the fallback; an empty one is an error. NumberStyles.None
    /// allows digits alone, so "+80", " 80" and "8,080" fail, as does a number too large for int.
    /// Both bounds are included: for Store:MaxPoolSize 1 and 1000 pass, 0 and 1001 throw.
    /// </summary>
    private static int Integer(IConfiguration configuration, string key, int fallback, int min, int max)
    {
        var text = configuration[key];
        if (text is null)
        {
            return fallback;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new GmServerSettingsException(key, $"'{text}' is not a whole number from {min} to {max}");
    }

    /// <summary>
    /// Absent means false. Case does not matter, so "True" works, but "1", "yes" and an empty value
    /// throw instead of counting as false.
    /// </summary>
    private static bool Flag(IConfiguration configuration, string key) => configuration[key] switch
    {
        null => false,
        var text when bool.TryParse(text, out var value) => value,
        var text => throw new GmServerSettingsException(key, $"'{text}' is not true or false"),
    };

    /// <summary>
    /// Takes IPv4 or IPv6 text only; a name such as "localhost" is not resolved and throws.
    /// </summary>
    private static IPAddress Address(IConfiguration configuration, string key) => configuration[key] switch
    {
        null => IPAddress.Loopback,
        var text when IPAddress.TryParse(text, out var address) => address,
        var text => throw new GmServerSettingsException(key, $"'{text}' is not an IP address"),
    };

    private static string? HostName(string? text) =>
        text is null || Uri.CheckHostName(text) != UriHostNameType.Unknown
            ? text
            : throw new GmServerSettingsException("PublicHost", $"'{text}' is not a host name");
}
