/*
 * Checks the player's stored values: the defaults written on a first run, the limits applied by
 * the setters, and the return to defaults under a new host. PlayerData and PlayerStats are static
 * and shared by the tests, so each test creates its own HeadlessHost first and calls Initialize
 * before it touches a value.
 */
using Engine.Core;
using Engine.Storage;
using MorStats;
using Springshot.Game.Flow;
using StatKeys = Springshot.Game.Flow.StatKeys;

namespace Game.Tests.Flow;

public class PlayerDataTests
{
    [Fact]
    public void Initialize_FirstRun_ReadsTheDefaultsAndStoresAllFourEntries()
    {
        using var host = new HeadlessHost();

        PlayerStats.Initialize(PlayerData.Stats);

        var data = PlayerData.Instance;
        // The comparison covers the order of the keys as well as their number.
        Assert.Equal(
            [StatKeys.CurrencyAmount, StatKeys.PlayerLevel, StatKeys.FirstLevelCompleted, StatKeys.Vibration],
            PlayerData.Stats.Keys);
        Assert.Equal((1, 0, false, true), (data.PlayerLevel, data.CurrencyAmount, data.FirstLevelCompleted, data.Vibration));
        Assert.Equal(1, Prefs.GetInt(StatKeys.PlayerLevel));
        Assert.Equal(PrefsValueKind.Int, Prefs.GetKind(StatKeys.CurrencyAmount));
        Assert.Equal(PrefsValueKind.Bool, Prefs.GetKind(StatKeys.FirstLevelCompleted));
        Assert.Equal(PrefsValueKind.Bool, Prefs.GetKind(StatKeys.Vibration));
    }

    /// <summary>
    /// Currency has a floor of 0 and the player level one of 1, so -5 becomes 0 and 0 becomes 1;
    /// values above the floor pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(StatKeys.CurrencyAmount, -5, 0)]
    [InlineData(StatKeys.CurrencyAmount, 120, 120)]
    [InlineData(StatKeys.PlayerLevel, 0, 1)]
    [InlineData(StatKeys.PlayerLevel, 7, 7)]
    public void Set_ValueOutsideTheLimits_IsClamped(string key, int value, int stored)
    {
        using var host = new HeadlessHost();
        PlayerStats.Initialize(PlayerData.Stats);
        var data = PlayerData.Instance;

        if (key == StatKeys.CurrencyAmount)
        {
            data.CurrencyAmount = value;
        }
        else
        {
            data.PlayerLevel = value;
        }

        Assert.Equal(stored, PlayerStats.Get<int>(key));
    }

    [Fact]
    public void Stats_AfterAProcessReset_StartFromTheDefaultsAgain()
    {
        // The block disposes the first host before the next is created; a level of 9 surviving in
        // static state would show up below.
        using (var host = new HeadlessHost())
        {
            PlayerStats.Initialize(PlayerData.Stats);
            PlayerData.Instance.PlayerLevel = 9;
        }

        using var next = new HeadlessHost();
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
    }
}
