using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Storage;
using TalvexCoroutine;
using TalvexUtils;

namespace MorStats;

/// <summary>
/// The stat store: a registry of named, typed stats persisted one preference entry per stat,
/// under the stat's key and with the typed setter of its value type (dates as tick counts).
/// Writes happen only when stats are seeded at <see cref="Initialize"/>, every 15 seconds of real
/// time, and on <see cref="SaveDirtyStats"/>; <see cref="Set{T}"/> never writes by itself.
/// Unknown keys and mismatched types are programming errors and throw.
/// </summary>
public static class PlayerStats
{
    /// <summary>Real seconds between two periodic saves.</summary>
    public const float SaveIntervalInSeconds = 15;

    private static Dictionary<string, BaseStat> _stats = [];

    static PlayerStats() => ProcessState.OnReset(() =>
    {
        _stats = [];
        Log.Level = DebugLevels.Info;
    });

    public static TalLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    /// <summary>
    /// Adopts <paramref name="stats"/> as the registry (its entries are replaced by the loaded
    /// stats), loads every stat that has a stored entry without clamping it and stores the default
    /// of every other, then starts the periodic save on the scheduler under its generated key.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
        foreach (var key in stats.Keys.ToArray())
        {
            var stat = stats[key];
            if (Prefs.HasKey(key))
            {
                stats[key] = Populate(key, stat);
            }
            else
            {
                Write(key, stat);
            }
        }

        CoroutineController.StartCoroutine(SaveTimerCoroutine(SaveIntervalInSeconds));
    }

    public static bool HasStat(string statKey) => statKey is not null && _stats.ContainsKey(statKey);

    /// <summary>The stat's current value; <typeparamref name="T"/> must be its value type.</summary>
    public static T Get<T>(string statKey) => Find(statKey).Get<T>();

    /// <summary>The lower limit of an int, float or 64-bit integer stat.</summary>
    public static T GetMin<T>(string statKey) => Limits(statKey).GetMin<T>();

    public static T GetMax<T>(string statKey) => Limits(statKey).GetMax<T>();

    /// <summary>Sets the stat (clamped to its limits); answers true when the value changed. Nothing is written.</summary>
    public static bool Set<T>(string statKey, T value) => Find(statKey).Set(value);

    /// <summary>Writes every dirty stat, in registry order, and marks it clean.</summary>
    public static void SaveDirtyStats()
    {
        foreach (var (key, stat) in _stats)
        {
            if (!stat.IsDirty)
            {
                continue;
            }

            Write(key, stat);
            stat.IsDirty = false;
            if (Log.IsEnabled(DebugLevels.Debug))
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType()), "SaveTimerCoroutine");
            }
        }
    }

    private static IEnumerator SaveTimerCoroutine(float interval)
    {
        var wait = new WaitRealSeconds(interval);
        while (true)
        {
            SaveDirtyStats();
            yield return wait;
        }
    }

    private static BaseStat Find(string statKey)
    {
        if (statKey is null || !_stats.TryGetValue(statKey, out var stat))
        {
            throw new KeyNotFoundException($"No stat is registered under the key '{statKey}'.");
        }

        return stat;
    }

    private static IRangeStat Limits(string statKey) =>
        Find(statKey) as IRangeStat
        ?? throw new InvalidOperationException($"The stat '{statKey}' has no limits: only int, float and 64-bit integer stats do.");

    private static BaseStat Populate(string key, BaseStat stat)
    {
        Log.Debug("Populating " + key);
        var expected = KindOf(stat);
        var stored = Prefs.GetKind(key);
        if (stored != expected)
        {
            // Keep the default and leave the stored entry alone: a wrong-typed entry is reported, not lost.
            EngineLog.Error($"Stat '{key}' is stored as {stored} but is a {expected} stat; it keeps its default until it is saved.");
            return stat;
        }

        BaseStat loaded = stat switch
        {
            IntStat s => new IntStat(s.Min, s.Max, Prefs.GetInt(key)),
            FloatStat s => new FloatStat(s.Min, s.Max, Prefs.GetFloat(key)),
            LongStat s => new LongStat(s.Min, s.Max, Prefs.GetLong(key)),
            DateStat s => new DateStat(Prefs.GetLong(key), s.Min, s.Max),
            BoolStat => new BoolStat(Prefs.GetBool(key)),
            StringStat s => s.Reconstruct(Prefs.GetString(key)),
            _ => throw Unsupported(key, stat),
        };

        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", loaded, key), "PopulateFromPlayerPrefs");
        }

        return loaded;
    }

    private static void Write(string key, BaseStat stat)
    {
        switch (stat)
        {
            case IntStat s:
                Prefs.SetInt(key, s.Current);
                break;
            case FloatStat s:
                Prefs.SetFloat(key, s.Current);
                break;
            case LongStat s:
                Prefs.SetLong(key, s.Current);
                break;
            case DateStat s:
                Prefs.SetLong(key, s.Current);
                break;
            case BoolStat s:
                Prefs.SetBool(key, s.Current);
                break;
            case StringStat s:
                Prefs.SetString(key, s.Current);
                break;
            default:
                throw Unsupported(key, stat);
        }

        if (Log.IsEnabled(DebugLevels.Debug))
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", stat, key), "SaveToPlayerPrefs");
        }
    }

    private static PrefsValueKind KindOf(BaseStat stat) => stat switch
    {
        IntStat => PrefsValueKind.Int,
        FloatStat => PrefsValueKind.Float,
        LongStat or DateStat => PrefsValueKind.Long,
        BoolStat => PrefsValueKind.Bool,
        StringStat => PrefsValueKind.String,
        _ => throw Unsupported("", stat),
    };

    private static NotSupportedException Unsupported(string key, BaseStat stat) =>
        new($"Stat '{key}' is a {stat.GetType().Name}, which the store cannot persist.");
}
