/*
 * Covers float, long, string, date, list, dictionary and object stats, both alone and through the
 * PlayerStats store. Plain stats change through Set, while structured ones also change through
 * their Value, whose change event marks the stat dirty. The storage tests save, call Restart and
 * load into newly built stats, so a value that comes back has passed through the file. Text that
 * cannot be parsed must harm neither the current value nor the stored entry.
 */
using Engine.Logging;
using Engine.Storage;
using MorStats;

namespace Runtime.Tests.Stats;

public sealed class StatTypesTests : StatStoreFixture
{
    /// <summary>
    /// Only Name raises Changed. Setting Wins alone raises no event, so a listener does not learn
    /// of it.
    /// </summary>
    public sealed class Profile : IObservableModel
    {
        private string _name = "";

        public event Action? Changed;

        public int Wins { get; set; }

        public string Name
        {
            get => _name;
            set
            {
                // Stored before the event is raised, so a handler that reads Name sees the new
                // value. The event is raised even when the same name is set again.
                _name = value;
                Changed?.Invoke();
            }
        }
    }

    private static readonly DateTime _launch = new(2026, 5, 17, 8, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds new stats on each call, so after a reopen the values can come only from the file and
    /// not from objects filled earlier.
    /// </summary>
    private static Dictionary<string, BaseStat> EveryKind() => new()
    {
        ["Volume"] = new FloatStat(0, 1, 0.5f),
        ["Score"] = new LongStat(0, long.MaxValue),
        ["Name"] = new StringStat("guest"),
        [StatKeys.InitialLaunchTime] = new DateStat(),
        ["Unlocked"] = new ListStat<int>(),
        ["Counts"] = new DictStat<string, int>(),
        ["Profile"] = new ObjectStat<Profile>(),
    };

    [Fact]
    public void EveryStatKind_IsStoredWithItsTypedEntry_AndLoadsBackAfterAReopen()
    {
        var stats = EveryKind();
        PlayerStats.Initialize(stats);
        PlayerStats.Set("Volume", 0.25f);
        // Larger than the int maximum of 2,147,483,647, so a value cut to 32 bits on the way would
        // be noticed.
        PlayerStats.Set("Score", 5_000_000_000L);
        PlayerStats.Set("Name", "Ada");
        PlayerStats.Set(StatKeys.InitialLaunchTime, _launch);
        ((ListStat<int>)stats["Unlocked"]).Value.Add(3);
        ((DictStat<string, int>)stats["Counts"]).Value["runs"] = 2;
        ((ObjectStat<Profile>)stats["Profile"]).Value.Name = "hero";
        // The plain stats became dirty through Set, the three structured ones through a change
        // inside their Value.
        Assert.All(stats.Values, s => Assert.True(s.IsDirty));
        PlayerStats.SaveDirtyStats();

        Restart();
        Assert.Equal(PrefsValueKind.Float, Prefs.GetKind("Volume"));
        Assert.Equal(PrefsValueKind.Long, Prefs.GetKind("Score"));
        Assert.Equal(PrefsValueKind.Long, Prefs.GetKind(StatKeys.InitialLaunchTime));
        // A date is stored as its tick count in a Long entry, and a list as JSON text.
        Assert.Equal(_launch.Ticks, Prefs.GetLong(StatKeys.InitialLaunchTime));
        Assert.Equal("[3]", Prefs.GetString("Unlocked"));

        stats = EveryKind();
        PlayerStats.Initialize(stats);
        Assert.Equal(0.25f, PlayerStats.Get<float>("Volume"));
        Assert.Equal(5_000_000_000L, PlayerStats.Get<long>("Score"));
        Assert.Equal("Ada", PlayerStats.Get<string>("Name"));
        Assert.Equal(_launch, PlayerStats.Get<DateTime>(StatKeys.InitialLaunchTime));
        Assert.Equal([3], ((ListStat<int>)stats["Unlocked"]).Value);
        Assert.Equal(2, ((DictStat<string, int>)stats["Counts"]).Value["runs"]);
        Assert.Equal("hero", ((ObjectStat<Profile>)stats["Profile"]).Value.Name);
        Assert.All(stats.Values, s => Assert.False(s.IsDirty));
    }

    /// <summary>
    /// 2 and -1 are pulled to the nearer limit of the range 0 to 1. NaN has no nearer limit, so the
    /// stat keeps its default of 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void FloatStat_Set_ClampsAndIgnoresNaN(float value, float expected)
    {
        var stat = new FloatStat(0, 1, 0.5f);
        stat.Set(value);
        Assert.Equal(expected, stat.Get<float>());
    }

    [Fact]
    public void DateStat_SetClampsToItsTickLimits_AndLocalTimesBecomeUtc()
    {
        var stat = new DateStat(0, min: _launch.Ticks, max: _launch.AddDays(1).Ticks);
        // The start value of 0 ticks lies below the minimum and is not raised by the constructor.
        // The date set here is clamped up to _launch, which differs from 0, so Set answers true.
        Assert.True(stat.Set(_launch.AddDays(-5)));
        Assert.Equal(_launch, stat.Get<DateTime>());

        var local = new DateTime(2026, 5, 17, 12, 0, 0, DateTimeKind.Local);
        stat.Set(local);
        Assert.Equal(local.ToUniversalTime(), stat.Get<DateTime>());
        // DateTime equality compares ticks and ignores Kind, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, stat.Get<DateTime>().Kind);
    }

    [Fact]
    public void StructuredStat_ChangeOfItsValueMarksItDirty_SettingTextReplacesTheValue()
    {
        var stat = new ListStat<string>();
        var raised = 0;
        stat.Changed += () => raised++;

        stat.Value.Add("sword");
        Assert.Equal("[\"sword\"]", stat.Get<string>());
        Assert.True(stat.IsDirty);
        Assert.Equal(1, raised);

        // Set puts a new list in place instead of refilling this one, so the old reference is kept
        // to show that it is cut off from the stat.
        var old = stat.Value;
        Assert.True(stat.Set("[\"bow\",\"axe\"]"));
        Assert.Equal(["bow", "axe"], stat.Value);
        old.Add("ignored"); // the replaced list no longer drives the stat
        Assert.Equal("[\"bow\",\"axe\"]", stat.Get<string>());
    }

    [Fact]
    public void StructuredStat_TextThatDoesNotParse_IsRefusedOnSetAndLeftStoredOnLoad()
    {
        var stat = new ListStat<int>();
        stat.Value.Add(1);
        // The text is refused as a whole: Set answers false and the list keeps its earlier
        // element.
        Assert.False(stat.Set("not json"));
        Assert.Equal([1], stat.Value);

        Prefs.SetString("Unlocked", "{broken");
        Restart();
        var stats = new Dictionary<string, BaseStat> { ["Unlocked"] = new ListStat<int>() };
        PlayerStats.Initialize(stats);

        // The load falls back to the empty list, and the broken text stays in the store because
        // the default is not written over it.
        Assert.Empty(((ListStat<int>)stats["Unlocked"]).Value);
        Assert.Equal("{broken", Prefs.GetString("Unlocked"));
        Assert.Contains(Sink.MessagesAt(LogLevel.Error), m => m.Contains("not a valid ObservableList"));
    }
}
