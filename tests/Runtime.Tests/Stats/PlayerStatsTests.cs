/*
 * Tests the PlayerStats store on a real preferences file: seeding, limits, dirty tracking, saving,
 * loading, misuse and debug lines. A test initializes the store, changes stats through
 * PlayerStats.Set and then looks at the live stat in the registry or at the stored entry through
 * Prefs. The two differ until a save, and several tests rest on that gap. Restart resets the
 * static state and reopens the same file, so what is read afterwards must have been written
 * before.
 */
using Engine.Logging;
using Engine.Storage;
using MorStats;
using TalvexUtils;

namespace Runtime.Tests.Stats;

public sealed class PlayerStatsTests : StatStoreFixture
{
    [Fact]
    public void Initialize_FirstRun_SeedsEveryDefaultIntoTheFile()
    {
        InitializeGameStats();
        Assert.Equal(1, PlayerStats.Get<int>("PlayerLevel"));
        Assert.Equal(0, PlayerStats.Get<int>("CurrencyAmount"));
        Assert.False(PlayerStats.Get<bool>("FirstLevelCompleted"));
        Assert.True(PlayerStats.Get<bool>("Vibration"));

        // No save was called, so Initialize itself must have written the entries read below. They
        // are read through Prefs without a second Initialize, which could seed them again.
        Restart();
        Assert.Equal(PrefsValueKind.Int, Prefs.GetKind("PlayerLevel"));
        Assert.Equal(1, Prefs.GetInt("PlayerLevel"));
        Assert.Equal(PrefsValueKind.Int, Prefs.GetKind("CurrencyAmount"));
        Assert.Equal(PrefsValueKind.Bool, Prefs.GetKind("FirstLevelCompleted"));
        Assert.Equal(PrefsValueKind.Bool, Prefs.GetKind("Vibration"));
        Assert.True(Prefs.GetBool("Vibration"));
    }

    /// <summary>
    /// The last column tells whether the clamped value differs from the current one. CurrencyAmount
    /// -5 becomes 0, which is already its default, so nothing changes, while 250 lies inside the
    /// limits and does change it.
    /// </summary>
    [Theory]
    [InlineData("CurrencyAmount", -5, 0, false)]
    [InlineData("CurrencyAmount", 250, 250, true)]
    [InlineData("PlayerLevel", 0, 1, false)]
    [InlineData("PlayerLevel", int.MinValue, 1, false)]
    [InlineData("PlayerLevel", 9, 9, true)]
    public void Set_ClampsToTheLimits_AndOnlyAChangeMarksDirty(string key, int value, int expected, bool changes)
    {
        InitializeGameStats();
        // Fetched after InitializeGameStats, which replaces the registry. This is the live object
        // that Set works on.
        var stat = Registry(key);
        var raised = 0;
        stat.Changed += () => raised++;

        Assert.Equal(changes, PlayerStats.Set(key, value));
        Assert.Equal(expected, PlayerStats.Get<int>(key));
        Assert.Equal(changes, stat.IsDirty);
        Assert.Equal(changes ? 1 : 0, raised);
    }

    [Fact]
    public void SavedValues_SurviveACloseAndReopen_UnsavedOnesAreNotWritten()
    {
        InitializeGameStats();
        PlayerStats.Set("CurrencyAmount", 50);
        PlayerStats.Set("Vibration", false);
        PlayerStats.SaveDirtyStats();
        PlayerStats.Set("PlayerLevel", 7); // changed after the last save, then the process ends

        Restart();
        InitializeGameStats();
        Assert.Equal(50, PlayerStats.Get<int>("CurrencyAmount"));
        Assert.False(PlayerStats.Get<bool>("Vibration"));
        Assert.Equal(1, PlayerStats.Get<int>("PlayerLevel"));
        // Values read from the file count as saved, so loading leaves the dirty flag off even
        // where they differ from the defaults.
        Assert.All(new[] { "CurrencyAmount", "PlayerLevel", "FirstLevelCompleted", "Vibration" }, k => Assert.False(Registry(k).IsDirty));
    }

    [Fact]
    public void Load_StoredValuesOutsideTheLimits_AreNotClamped_TheNextSetClamps()
    {
        Prefs.SetInt("PlayerLevel", 0);
        Prefs.SetInt("CurrencyAmount", -3);
        Restart();

        InitializeGameStats();
        Assert.Equal(0, PlayerStats.Get<int>("PlayerLevel"));
        Assert.Equal(-3, PlayerStats.Get<int>("CurrencyAmount"));
        Assert.Equal(1, PlayerStats.GetMin<int>("PlayerLevel"));
        Assert.Equal(int.MaxValue, PlayerStats.GetMax<int>("PlayerLevel"));

        // The requested 0 equals the current value, but the clamp turns it into 1, which differs,
        // so Set answers true.
        Assert.True(PlayerStats.Set("PlayerLevel", 0));
        Assert.Equal(1, PlayerStats.Get<int>("PlayerLevel"));
        Assert.Equal(0, Prefs.GetInt("PlayerLevel")); // Set alone never writes
    }

    [Fact]
    public void PeriodicSave_WritesDirtyStatsEveryFifteenRealSeconds()
    {
        Engine.Timing.Time.TimeScale = 0.1f; // real time: slow motion must not stretch the period
        InitializeGameStats();
        Host.RunSeconds(1);
        PlayerStats.Set("CurrencyAmount", 40);

        // Saves run one frame after Initialize and then every 15 s: next at about 15.02 s.
        Host.RunSeconds(13.9);
        // 14.9 s have passed, just short of the save at about 15.02 s. The next 0.2 s cross it.
        Assert.Equal(0, Prefs.GetInt("CurrencyAmount"));
        Host.RunSeconds(0.2);
        Assert.Equal(40, Prefs.GetInt("CurrencyAmount"));
        Assert.False(Registry("CurrencyAmount").IsDirty);

        PlayerStats.Set("CurrencyAmount", 41);
        // This brings the total to 30.3 s, past the following save at about 30 s.
        Host.RunSeconds(15.2);
        Assert.Equal(41, Prefs.GetInt("CurrencyAmount"));
    }

    [Fact]
    public void MisusedKeysAndTypes_AreProgrammingErrorsThatThrow()
    {
        InitializeGameStats();

        Assert.False(PlayerStats.HasStat("Coins"));
        Assert.True(PlayerStats.HasStat("PlayerLevel"));
        Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("Coins"));
        // Types have to match exactly: an int stat cannot be read as long although the value would
        // fit, and a bool stat accepts no int. A bool stat has no limits either, so asking for its
        // minimum throws.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Get<long>("PlayerLevel"));
        Assert.Throws<InvalidCastException>(() => PlayerStats.Set("Vibration", 1));
        Assert.Throws<InvalidOperationException>(() => PlayerStats.GetMin<bool>("Vibration"));
    }

    [Fact]
    public void Load_EntryStoredWithAnotherType_KeepsTheDefaultAndTheEntry()
    {
        Prefs.SetString("PlayerLevel", "twelve");
        Restart();

        InitializeGameStats();
        Assert.Equal(1, PlayerStats.Get<int>("PlayerLevel"));
        // The default lives in memory only. Writing it during the load would destroy the text
        // stored under this key.
        Assert.Equal("twelve", Prefs.GetString("PlayerLevel"));
        Assert.Contains(Sink.MessagesAt(LogLevel.Error), m => m.Contains("'PlayerLevel'") && m.Contains("String"));
    }

    [Fact]
    public void DebugLines_CarryTheirTextsAndPrefixes_OnlyBelowTheStoresInfoLevel()
    {
        Prefs.SetInt("PlayerLevel", 3);
        Restart();
        TalLog.IsDebugModeOn = true;
        PlayerStats.Initialize(new() { ["PlayerLevel"] = new IntStat(1, 100, 1) });
        // Debug mode alone is not enough, because the store's own log level still holds the debug
        // lines back.
        Assert.Empty(Sink.Lines);

        PlayerStats.Log.Level = DebugLevels.Debug;
        PlayerStats.Set("PlayerLevel", 4);
        PlayerStats.SaveDirtyStats();
        // Restart resets both switches and installs a new sink, so they are set again before
        // Initialize, whose lines are the ones to capture.
        Restart();
        TalLog.IsDebugModeOn = true;
        PlayerStats.Log.Level = DebugLevels.Debug;
        PlayerStats.Initialize(new() { ["PlayerLevel"] = new IntStat(1, 100, 1), ["Seen"] = new DateStat(new DateTime(2026, 3, 4, 5, 6, 7).Ticks) });

        // PlayerLevel has an entry and is loaded, while Seen has none, so its default is saved at
        // once. Debug lines reach the sink at warning level, and the date is written with the
        // month first.
        Assert.Equal(
            [
                "[DEBUG] [PlayerStats] : Populating PlayerLevel",
                "[DEBUG] [PlayerStats] [PopulateFromPlayerPrefs]: Value 4 with Key PlayerLevel Loaded",
                "[DEBUG] [PlayerStats] [SaveToPlayerPrefs]: Value 03/04/2026 05:06:07 with Key Seen Saved",
            ],
            Sink.MessagesAt(LogLevel.Warning));

        PlayerStats.Set("PlayerLevel", 5);
        // Drops the lines logged so far, so the list below holds only what the save writes.
        Sink.Clear();
        PlayerStats.SaveDirtyStats();
        Assert.Equal(
            [
                "[DEBUG] [PlayerStats] [SaveToPlayerPrefs]: Value 5 with Key PlayerLevel Saved",
                "[DEBUG] [PlayerStats] [SaveTimerCoroutine]:  PlayerLevel stat saved as System.Int32",
            ],
            Sink.MessagesAt(LogLevel.Warning));
    }
}
