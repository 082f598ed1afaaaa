using Engine.Core;
using MorStats;

namespace Springshot.Game.Flow;

/// <summary>
/// The game's typed face over the stat store: the player level, coin balance, first-level flag and
/// vibration switch. <see cref="Stats"/> is the registry handed to <see cref="PlayerStats.Initialize"/>;
/// it is rebuilt with the defaults on every process-state reset, because the store replaces its
/// entries with the loaded stats.
/// </summary>
public sealed class PlayerData
{
    private static Dictionary<string, BaseStat> _stats = CreateStats();

    static PlayerData() => ProcessState.OnReset(() => _stats = CreateStats());

    private PlayerData()
    {
    }

    public static PlayerData Instance { get; } = new();

    /// <summary>The four stats in registration order: currency, level, first-level flag, vibration.</summary>
    public static Dictionary<string, BaseStat> Stats => _stats;

    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>The level the player plays next; never below 1.</summary>
    public int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    private static Dictionary<string, BaseStat> CreateStats() => new(StringComparer.Ordinal)
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue, 0),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue, 1),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
    };
}
