using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using MorStats;

namespace Runtime.Tests.Stats;

/// <summary>
/// A stat store over a real SQLite file in a fresh folder. <see cref="Restart"/> ends the
/// "process" (every static reset, the file closed) and opens the same file again.
/// </summary>
public abstract class StatStoreFixture : IDisposable
{
    private readonly TempFolder _folder = new("stats-tests-");

    protected StatStoreFixture() => Host = Start();

    protected HeadlessHost Host { get; private set; }

    protected CapturingLogSink Sink { get; private set; } = new();

    protected string FilePath => _folder.File("prefs.db");

    /// <summary>The game's four stats with their limits and defaults.</summary>
    protected static Dictionary<string, BaseStat> GameStats() => new()
    {
        ["CurrencyAmount"] = new IntStat(0, int.MaxValue, 0),
        ["PlayerLevel"] = new IntStat(1, int.MaxValue, 1),
        ["FirstLevelCompleted"] = new BoolStat(false),
        ["Vibration"] = new BoolStat(true),
    };

    /// <summary>The adopted registry of the last <see cref="InitializeGameStats"/>; it holds the live stats.</summary>
    protected Dictionary<string, BaseStat> Stats { get; private set; } = [];

    protected BaseStat Registry(string key) => Stats[key];

    protected void InitializeGameStats()
    {
        Stats = GameStats();
        PlayerStats.Initialize(Stats);
    }

    protected void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost();
        Sink = new CapturingLogSink();
        EngineLog.AddSink(Sink);
        Prefs.Store = new SqlitePrefsStore(FilePath);
        return host;
    }

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
