/*
 * Checks how serializable dictionaries travel through JsonRecord: as two parallel arrays, m_keys
 * and m_values, in which equal positions form a pair. The nested types supply a plain dictionary,
 * a record that holds one and a dictionary whose values are stored in another form. The tests
 * write and read JSON back, or load it over a filled record to see whether the old pairs are
 * replaced or kept.
 */
using Engine.Core;
using Engine.Json;
using Engine.Logging;
using TalvexUtils;

namespace Runtime.Tests.Utils;

public sealed class SerializableDictionaryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _sink = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the sink
    /// is added.
    /// </summary>
    public SerializableDictionaryTests() => EngineLog.AddSink(_sink);

    public void Dispose() => _host.Dispose();

    public sealed class StepTimes : SerializableDictionary<string, int>
    {
    }

    /// <summary>A record holding a dictionary, as the progress tracker stores its steps.</summary>
    public sealed class Progress
    {
        public string Level = "";
        public StepTimes Steps = new();
    }

    /// <summary>Values stored in another form than they are used in.</summary>
    public sealed class Seconds : SerializableDictionaryBase<string, TimeSpan, double>
    {
        /// <summary>
        /// The two conversions must undo each other: 1.5 s goes out as the number 1.5 and comes
        /// back as the same TimeSpan.
        /// </summary>
        protected override double ToStorage(TimeSpan value) => value.TotalSeconds;

        protected override TimeSpan FromStorage(double stored) => TimeSpan.FromSeconds(stored);
    }

    [Fact]
    public void Stored_AsTwoParallelArrays_AndReadBackWithTheSamePairsInOrder()
    {
        var progress = new Progress { Level = "L3" };
        // The keys are added out of alphabetical order, so the JSON shows that insertion order is
        // kept and nothing is sorted.
        progress.Steps["zeta"] = 30;
        progress.Steps["alpha"] = 10;
        progress.Steps["mid"] = 20;

        var json = JsonRecord.ToJson(progress);
        Assert.Equal("{\"Level\":\"L3\",\"Steps\":{\"m_keys\":[\"zeta\",\"alpha\",\"mid\"],\"m_values\":[30,10,20]}}", json);

        var loaded = JsonRecord.FromJson<Progress>(json);
        Assert.Equal(progress.Steps.ToList(), loaded.Steps.ToList());
        Assert.Equal(json, JsonRecord.ToJson(loaded));
    }

    [Fact]
    public void ValueStorage_ConvertsOnTheWayOutAndIn()
    {
        var times = new Seconds { ["run"] = TimeSpan.FromSeconds(1.5) };
        var json = JsonRecord.ToJson(times);
        Assert.Equal("{\"m_keys\":[\"run\"],\"m_values\":[1.5]}", json);
        Assert.Equal(TimeSpan.FromSeconds(1.5), JsonRecord.FromJson<Seconds>(json)["run"]);
    }

    /// <summary>
    /// Two keys with one value and a null key are reported as errors. A missing m_values array is
    /// passed over without one.
    /// </summary>
    [Theory]
    [InlineData("{\"Steps\":{\"m_keys\":[\"a\",\"b\"],\"m_values\":[1]}}", true)]
    [InlineData("{\"Steps\":{\"m_keys\":[\"a\"]}}", false)]
    [InlineData("{\"Steps\":{\"m_keys\":[null],\"m_values\":[1]}}", true)]
    public void Load_BrokenStoredForm_LeavesTheDictionaryAsItWas(string json, bool reported)
    {
        var progress = new Progress();
        // This pair has to survive, so the stored form must be checked before the old contents are
        // cleared.
        progress.Steps["kept"] = 7;

        JsonRecord.FromJsonOverwrite(json, progress);

        Assert.Equal([new KeyValuePair<string, int>("kept", 7)], progress.Steps.ToList());
        Assert.Equal(reported, _sink.MessagesAt(LogLevel.Error).Any(m => m.Contains(nameof(StepTimes))));
    }

    [Fact]
    public void Load_ReplacesEarlierContents()
    {
        var progress = new Progress();
        progress.Steps["old"] = 1;
        // The old pair has to vanish: a valid stored form replaces the contents and is not merged
        // into them.
        JsonRecord.FromJsonOverwrite("{\"Steps\":{\"m_keys\":[\"new\"],\"m_values\":[2]}}", progress);
        Assert.Equal([new KeyValuePair<string, int>("new", 2)], progress.Steps.ToList());
    }
}
