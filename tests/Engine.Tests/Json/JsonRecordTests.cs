/*
 * Checks how objects are stored as JSON and filled back by field. The nested types are the data:
 * Save covers the supported field kinds, Node contains itself, WithDictionary has a field that
 * must be refused, and StoredMap and Holder take part through callbacks. Most tests write a record
 * with JsonRecord, read it back and compare; others feed handwritten JSON to check overwriting,
 * type errors and malformed text. JsonReader and JsonWriter serve as an independent view of the
 * keys and values.
 */
using System.Numerics;
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonRecordTests
{
    /// <summary>
    /// The values differ from the ordinals 0 and 1, so storing an ordinal instead of the number
    /// would show up.
    /// </summary>
    public enum Mood
    {
        Calm = 1,
        Angry = 7,
    }

    /// <summary>
    /// A struct, so filling its fields through reflection or a boxed copy only counts if the result
    /// is put back into the owner.
    /// </summary>
    public struct Point
    {
        public int X;
        public int Y;
    }

    public sealed class Item
    {
        public string Name = "";
        public int Count;
    }

    public class Profile
    {
        public string Nick = "anon";
        public Point Home;
    }

    /// <summary>
    /// Public fields are stored by default, including inherited ones; Changed and Fixed are the
    /// exceptions, being a delegate and a readonly field.
    /// </summary>
    public sealed class Save : Profile
    {
        public int Level;
        public long Coins;
        public ulong Big;
        public byte Small;
        public sbyte Signed;
        public short Short;
        public ushort UShort;
        public uint UInt;
        public float Volume;
        public double Ratio;
        public bool Vibration;
        public char Grade;
        public Mood Mood;
        public int? Optional;
        public string? Note;
        public int[] Scores = [];
        public List<Item> Items = [];
        public Item? Best;
        public Vector3 Spawn;
        public Action? Changed;
        public readonly int Fixed = 5;

        /// <summary>
        /// The attribute opts a private field in. Without an argument the key is the field's own
        /// name, here "_secret" with its underscore.
        /// </summary>
        [StoredField]
        private int _secret;

        /// <summary>
        /// An argument replaces the key, so the JSON holds "renamed_key" and not the field name.
        /// </summary>
        [StoredField("renamed_key")]
        private string _renamed = "";

        private int _notStored;

        public int Secret { get => _secret; set => _secret = value; }

        public string Renamed { get => _renamed; set => _renamed = value; }

        public int NotStored { get => _notStored; set => _notStored = value; }

        /// <summary>
        /// The attribute is aimed at the compiler's backing field, yet the key must be the property
        /// name "Motto".
        /// </summary>
        [field: StoredField]
        public string Motto { get; set; } = "";
    }

    [Fact]
    public void Record_RoundTrip_KeepsEveryStoredField()
    {
        // Many values sit at the edge of their type, where a wrong conversion shows. long.MaxValue
        // would lose digits if it passed through a double, and 1UL << 62 still fits a long, above
        // which the reader yields doubles.
        var save = new Save
        {
            Nick = "ada",
            Home = new Point { X = -3, Y = 4 },
            Level = 12,
            Coins = long.MaxValue,
            Big = 1UL << 62,
            Small = 255,
            Signed = -128,
            Short = short.MinValue,
            UShort = ushort.MaxValue,
            UInt = uint.MaxValue,
            Volume = 0.1f,
            Ratio = 1.0 / 3,
            Vibration = true,
            Grade = 'A',
            Mood = Mood.Angry,
            Optional = 3,
            Note = null,
            Scores = [3, 1, 2],
            Items = [new Item { Name = "gun", Count = 2 }, new Item { Name = "h\u00e9lmet", Count = 1 }],
            Best = new Item { Name = "gun", Count = 2 },
            Spawn = new Vector3(1.5f, -2, 0.25f),
            Secret = 99,
            Renamed = "kept",
            NotStored = 8,
            Motto = "onward",
        };

        var json = JsonRecord.ToJson(save);
        var back = JsonRecord.FromJson<Save>(json);

        // Comparing the written form of both objects covers the stored fields in one go; the
        // assertions below then check values directly, in case writing and reading share a
        // mistake.
        Assert.Equal(JsonWriter.Write(JsonRecord.ToJsonObject(save)), JsonWriter.Write(JsonRecord.ToJsonObject(back)));
        Assert.Equal(("ada", -3, 4), (back.Nick, back.Home.X, back.Home.Y));
        Assert.Equal((12, long.MaxValue, 255, (sbyte)-128), (back.Level, back.Coins, (int)back.Small, back.Signed));
        Assert.Equal(0.1f, back.Volume);
        Assert.Equal(1.0 / 3, back.Ratio);
        Assert.Equal((Mood.Angry, 'A', 3), (back.Mood, back.Grade, back.Optional));
        Assert.Equal([3, 1, 2], back.Scores);
        Assert.Equal(["gun", "h\u00e9lmet"], back.Items.Select(i => i.Name));
        Assert.Equal(2, back.Best!.Count);
        Assert.Equal(new Vector3(1.5f, -2, 0.25f), back.Spawn);
        Assert.Equal((99, "kept", "onward"), (back.Secret, back.Renamed, back.Motto));
        // It was set to 8 before storing, so 0 shows that the value did not travel through the
        // JSON.
        Assert.Equal(0, back.NotStored);

        // Keys by name, base class first; enums as numbers; unmarked private, readonly and delegate fields left out.
        var keys = JsonReader.ParseObject(json);
        // Nick and Home are declared in Profile, so they come before Level from Save.
        Assert.Equal(["Nick", "Home", "Level"], keys.Keys.Take(3));
        Assert.Equal(7L, keys["Mood"]);
        Assert.Equal(99L, keys["_secret"]);
        Assert.Equal("kept", keys["renamed_key"]);
        Assert.Equal("onward", keys["Motto"]);
        Assert.DoesNotContain("_notStored", keys.Keys);
        Assert.DoesNotContain("Fixed", keys.Keys);
        Assert.DoesNotContain("Changed", keys.Keys);
    }

    [Fact]
    public void FromJsonOverwrite_MissingKeys_LeaveFieldsAndFillNestedInPlace()
    {
        var best = new Item { Name = "sword", Count = 1 };
        var save = new Save { Level = 4, Nick = "bo", Best = best, Scores = [9] };

        // "Best" names only Count, so the existing Item keeps its name and stays the same
        // instance. Nick and Scores have no key and keep their values, and the key without a field
        // is ignored.
        JsonRecord.FromJsonOverwrite("{\"Level\": 5, \"Best\": {\"Count\": 3}, \"Home\": {\"Y\": 2}, \"unknown\": [1]}", save);

        Assert.Equal(5, save.Level);
        Assert.Equal("bo", save.Nick);
        Assert.Equal([9], save.Scores);
        Assert.Same(best, save.Best);
        Assert.Equal(("sword", 3), (best.Name, best.Count));
        Assert.Equal(2, save.Home.Y);
    }

    /// <summary>
    /// Each row gives the JSON, the path to the bad field and part of the message. The path begins
    /// with the type name and uses an index for list items, as in Save.Items[0].Count.
    /// </summary>
    public static TheoryData<string, string, string> WrongTypes => new()
    {
        { "{\"Level\": \"12\"}", "Save.Level", "expects an integer from -2147483648 to 2147483647 (Int32) but the JSON holds a string" },
        { "{\"Level\": 2.5}", "Save.Level", "holds a number with a fraction" },
        { "{\"Small\": 256}", "Save.Small", "from 0 to 255" },
        { "{\"Vibration\": 1}", "Save.Vibration", "expects a boolean but the JSON holds an integer" },
        { "{\"Items\": {}}", "Save.Items", "expects an array but the JSON holds an object" },
        { "{\"Items\": [{\"Count\": null}]}", "Save.Items[0].Count", "holds null" },
        { "{\"Home\": null}", "Save.Home", "expects an object" },
        { "{\"Grade\": \"AB\"}", "Save.Grade", "one character" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void FromJson_KeyOfWrongType_ThrowsNamingTheField(string json, string fieldPath, string expected)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Save>(json));
        Assert.Equal(fieldPath, e.FieldPath);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Callers that catch FormatException therefore also catch this error.
        Assert.IsAssignableFrom<FormatException>(e);
    }

    [Fact]
    public void FromJson_IntegralDoubleForIntegerField_IsTheSameNumber()
    {
        // 3.0 parses as a double but has no fraction, so an integer field takes it, unlike the 2.5
        // refused above. The other way round, a whole number fills a float field.
        Assert.Equal(3, JsonRecord.FromJson<Save>("{\"Level\": 3.0}").Level);
        Assert.Equal(2f, JsonRecord.FromJson<Save>("{\"Volume\": 2}").Volume);
    }

    [Fact]
    public void FromJson_MalformedTextOrNonObjectRoot_ThrowsParseError()
    {
        Assert.Throws<JsonParseException>(() => JsonRecord.FromJson<Save>("{\"Level\": }"));
        // Valid JSON with the wrong root is still a parse error and not a record error, because no
        // field is involved.
        Assert.Throws<JsonParseException>(() => JsonRecord.FromJson<Save>("[]"));
    }

    public sealed class WithDictionary
    {
        public Dictionary<string, int> Map = [];
    }

    [Fact]
    public void ToJson_FieldOfUnsupportedType_ThrowsNamingTheField()
    {
        // The map is empty, so the refusal comes from the type of the field and not from its
        // contents.
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(new WithDictionary()));
        Assert.Equal("WithDictionary.Map", e.FieldPath);
        Assert.Contains("cannot store", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A type that lists itself would send a field scan into endless recursion if nested types were
    /// expanded eagerly.
    /// </summary>
    public sealed class Node
    {
        public int Value;
        public List<Node> Children = [];
    }

    [Fact]
    public void Record_ContainingItsOwnType_RoundTrips()
    {
        var tree = new Node { Value = 1, Children = [new Node { Value = 2, Children = [new Node { Value = 3 }] }] };
        var back = JsonRecord.FromJson<Node>(JsonRecord.ToJson(tree));
        Assert.Equal(3, back.Children[0].Children[0].Value);
    }

    /// <summary>The serializable dictionary's pattern: a map kept as two stored arrays.</summary>
    public sealed class StoredMap : IStoreCallbacks
    {
        [StoredField("m_keys")]
        private List<string> _keys = [];

        [StoredField("m_values")]
        private List<int> _values = [];

        public Dictionary<string, int> Map { get; } = [];

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Rebuilds both lists from the map just before they are written, since only they are
        /// stored. Keys and Values of an unchanged dictionary enumerate in the same order, so equal
        /// indexes belong together.
        /// </summary>
        public void OnBeforeStore()
        {
            Calls.Add("before");
            _keys = [.. Map.Keys];
            _values = [.. Map.Values];
        }

        public void OnAfterLoad()
        {
            Calls.Add("after");
            // Cleared first so that entries from before the load do not survive beside the loaded
            // ones.
            Map.Clear();
            for (var i = 0; i < _keys.Count; i++)
            {
                Map[_keys[i]] = _values[i];
            }
        }
    }

    public sealed class Holder : IStoreCallbacks
    {
        public StoredMap Stats = new();

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Records how many callbacks the nested map has had, which reveals whether the outer or
        /// the inner object is called first.
        /// </summary>
        public void OnBeforeStore() => Calls.Add("before, nested calls so far: " + Stats.Calls.Count);

        public void OnAfterLoad() => Calls.Add("after, nested calls so far: " + Stats.Calls.Count);
    }

    [Fact]
    public void StoreCallbacks_DictionaryStoredAsTwoArrays_RoundTrips()
    {
        var holder = new Holder();
        holder.Stats.Map["coins"] = 10;
        holder.Stats.Map["level"] = 3;

        var json = JsonRecord.ToJson(holder);
        Assert.Equal("{\"Stats\":{\"m_keys\":[\"coins\",\"level\"],\"m_values\":[10,3]}}", json);
        // Before storing, the outer object goes first, so it can still change the nested one.
        Assert.Equal(["before, nested calls so far: 0"], holder.Calls);

        var back = JsonRecord.FromJson<Holder>(json);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 10, ["level"] = 3 }, back.Stats.Map);
        // The loaded objects are new instances that were never stored, so there is no "before"
        // entry. The nested map is called first, which lets the holder rely on a rebuilt map: its
        // count is already 1.
        Assert.Equal(["after"], back.Stats.Calls);
        Assert.Equal(["after, nested calls so far: 1"], back.Calls);
    }
}
