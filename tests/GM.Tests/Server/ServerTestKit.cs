using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Springshot.GmServer.Config;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace GM.Tests.Server;

/// <summary>A clock that moves only when the test says so.</summary>
internal sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Keeps every formatted log line, from any thread.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// The tracker without HTTP: a real store in a temp folder, fixed credentials, a manual clock and
/// the served configuration of the test's choice.
/// </summary>
internal sealed class TrackerFixture : IDisposable
{
    public const int GameId = 424242;
    public const string SecretKey = "0123456789abcdef-test-secret";

    private readonly TempFolder _folder = new();

    public TrackerFixture(ServedConfig? served = null)
    {
        Served = served ?? ServedConfigs.Default();
        Store = SqliteGmStore.Open(System.IO.Path.Combine(_folder.Path, SqliteGmStore.FileName));
        Games = new GameRegistry(Store, new ServerCredentials(GameId, SecretKey, "admin-token-for-tests"), Clock);
        Service = new TrackerService(Store, Games, () => Served, Clock, Logs.CreateLogger("tests"));
    }

    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));

    public CapturingLoggerProvider Logs { get; } = new();

    public ServedConfig Served { get; set; }

    public IGmStore Store { get; }

    public GameRegistry Games { get; }

    public TrackerService Service { get; }

    /// <summary>Sends the endpoint's fields after a correct request frame.</summary>
    public TrackerAnswer Send(string endpoint, params (string Name, string Value)[] fields) =>
        Service.Handle(endpoint, FormFields.Of([.. Frame(), .. fields]));

    /// <summary>Initializes a device as the client does and gives back the answer.</summary>
    public TrackerAnswer Initialize(string deviceId, string? advertiserId = null)
    {
        List<(string, string)> fields =
        [
            ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", "Desktop"), ("deviceOs", "Linux"), ("clientVersion", "1.5"),
        ];
        if (advertiserId is not null)
        {
            fields.Add(("advertiserId", advertiserId));
        }

        fields.Add(("refSource", "NotIntegrated"));
        fields.Add(("adjustId", "NotIntegrated"));
        return Send(TrackerService.Initialize, [.. fields]);
    }

    public long NewPlayer(string deviceId = "device-1") => Initialize(deviceId).PlayerId!.Value;

    public static (string, string)[] Frame() => [("clientApiVersion", "1.2"), ("secretKey", SecretKey), ("gameId", "424242")];

    public void Dispose()
    {
        Store.Dispose();
        _folder.Dispose();
    }
}

internal static class ServedConfigs
{
    /// <summary>The shipped file, as the server reads it from its output folder.</summary>
    public static ServedConfig Default() =>
        ServedConfig.Load(System.IO.Path.Combine(AppContext.BaseDirectory, "game-config.json"), overridePath: null);
}
