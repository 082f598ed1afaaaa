/*
 * Wraps one parsed JSON object and hands out its values by key, checked and converted. Each public
 * read goes through Take, which notes the key and fetches the raw value, and then through a
 * private reader for the type, which throws an error carrying the full path. Nested objects and
 * array items become further JsonFields with a longer path and their own record of read keys. A
 * caller must therefore finish its reads on an object before calling EnsureNoOtherFields on it,
 * and make that call separately for each nested object.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Springshot.Game.Levels;

/// <summary>
/// Strict reading of one JSON object of a level file: every read names the field's path, a wrong
/// type or range throws <see cref="LevelFormatException"/>, and <see cref="EnsureNoOtherFields"/>
/// turns a key nobody read (a typo) into an error instead of a silently ignored setting.
/// </summary>
internal sealed class JsonFields
{
    private readonly Dictionary<string, object?> _values;
    /// <summary>
    /// Keys asked for so far, whether or not the object held them. Ordinal comparison makes case
    /// count, so "Title" is not accounted for by a read of "title".
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public JsonFields(string file, string path, Dictionary<string, object?> values)
    {
        File = file;
        Path = path;
        _values = values;
    }

    public string File { get; }

    public string Path { get; }

    /// <summary>
    /// The root object has an empty path, so its fields stand alone, as in "health"; deeper ones
    /// are joined by dots, as in "chapters[2].crossHair.size".
    /// </summary>
    public string FieldPath(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    public LevelFormatException Error(string key, string problem) => new(File, FieldPath(key), problem);

    /// <summary>
    /// An explicit JSON null comes back from Take as null too, so it is reported as missing rather
    /// than as a wrong type.
    /// </summary>
    public string RequiredString(string key) => ReadString(key, Take(key) ?? throw Missing(key, "a string"));

    public string OptionalString(string key, string fallback) => Take(key) is { } value ? ReadString(key, value) : fallback;

    /// <summary>
    /// The fallback is returned without a range check, so a caller must pick one that suits its own
    /// limits.
    /// </summary>
    public float OptionalNumber(string key, float fallback, float min, float max) =>
        Take(key) is { } value ? ReadNumber(key, value, min, max) : fallback;

    public int OptionalInt(string key, int fallback, int min, int max)
    {
        if (Take(key) is not { } value)
        {
            return fallback;
        }

        // Only a value parsed as long passes; one held as a double is refused rather than rounded.
        if (value is not long n)
        {
            throw Error(key, $"expected a whole number, found {Describe(value)}");
        }

        // The range is tested on the long, before the cast, so a huge number such as 5000000000 is
        // reported instead of wrapping round to some valid-looking int. Both limits are allowed
        // values.
        return n < min || n > max
            ? throw Error(key, $"{n.ToString(CultureInfo.InvariantCulture)} is out of range; expected {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}")
            : (int)n;
    }

    public bool OptionalBool(string key, bool fallback) =>
        Take(key) switch
        {
            null => fallback,
            bool b => b,
            var other => throw Error(key, $"expected true or false, found {Describe(other)}"),
        };

    public Vector3 RequiredVector(string key) => ReadVector(key, Take(key) ?? throw Missing(key, "a position [x, y, z]"));

    public Vector3 OptionalVector(string key, Vector3 fallback) => Take(key) is { } value ? ReadVector(key, value) : fallback;

    /// <summary>
    /// Null keeps "not given" apart from a real [0, 0, 0], which a fallback vector could not do.
    /// Chapter start targets depend on this.
    /// </summary>
    public Vector3? OptionalVectorOrNull(string key) => Take(key) is { } value ? ReadVector(key, value) : null;

    public Color RequiredColor(string key) => ReadColor(key, Take(key) ?? throw Missing(key, "a colour \"#RRGGBB\""));

    public Color OptionalColor(string key, Color fallback) => Take(key) is { } value ? ReadColor(key, value) : fallback;

    public JsonFields RequiredObject(string key) => ReadObject(key, Take(key) ?? throw Missing(key, "an object"));

    public JsonFields? OptionalObject(string key) => Take(key) is { } value ? ReadObject(key, value) : null;

    /// <summary>The objects of an array field (an absent field is an empty list; <paramref name="required"/> makes it an error).</summary>
    public List<JsonFields> ObjectArray(string key, bool required = false)
    {
        var items = new List<JsonFields>();
        if (Take(key) is not { } value)
        {
            return required ? throw Missing(key, "a list") : items;
        }

        if (value is not List<object?> list)
        {
            throw Error(key, $"expected a list, found {Describe(value)}");
        }

        for (var i = 0; i < list.Count; i++)
        {
            // The index is part of the path, so a fault in the third bot of the first chapter is
            // reported under "chapters[0].bots[2]".
            var itemPath = $"{FieldPath(key)}[{i.ToString(CultureInfo.InvariantCulture)}]";
            items.Add(list[i] is Dictionary<string, object?> item
                ? new JsonFields(File, itemPath, item)
                : throw new LevelFormatException(File, itemPath, $"expected an object, found {Describe(list[i])}"));
        }

        return items;
    }

    /// <summary>A string field that must be one of <paramref name="choices"/>.</summary>
    public string Choice(string key, string? fallback, params string[] choices)
    {
        // A null fallback makes the field required. The fallback itself is also looked up in the
        // choices, so it has to be one of them; the match is case-sensitive.
        var value = fallback is null ? RequiredString(key) : OptionalString(key, fallback);
        return Array.IndexOf(choices, value) >= 0
            ? value
            : throw Error(key, $"\"{value}\" is not known; expected one of {string.Join(", ", choices.Select(c => $"\"{c}\""))}");
    }

    /// <summary>Throws for the first key that no read asked for.</summary>
    public void EnsureNoOtherFields()
    {
        // With "heatlh": 5 in the file, the read of "health" returns its fallback and records
        // "health"; the misspelt key is never recorded, so it is caught here. Calling this before
        // the last read would reject a valid field.
        foreach (var key in _values.Keys)
        {
            if (!_read.Contains(key))
            {
                throw Error(key, "unknown field (misspelt, or not allowed here)");
            }
        }
    }

    private object? Take(string key)
    {
        // Recorded before the lookup and even when the key is absent, so an optional field counts
        // as known either way.
        _read.Add(key);
        return _values.TryGetValue(key, out var value) ? value : null;
    }

    private LevelFormatException Missing(string key, string expected) => Error(key, $"missing; expected {expected}");

    private string ReadString(string key, object value) =>
        value as string ?? throw Error(key, $"expected a string, found {Describe(value)}");

    private float ReadNumber(string key, object value, float min, float max)
    {
        // Whole numbers arrive as long and others as double; both are widened to double, so the
        // range is checked before the value is narrowed to float.
        var number = value switch
        {
            long n => (double)n,
            double d => d,
            _ => throw Error(key, $"expected a number, found {Describe(value)}"),
        };
        return number < min || number > max
            ? throw Error(key, $"{number.ToString(CultureInfo.InvariantCulture)} is out of range; expected {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}")
            : (float)number;
    }

    private Vector3 ReadVector(string key, object? value)
    {
        if (value is not List<object?> list || list.Count != 3)
        {
            // A list of the wrong length is reported by its count, so [1, 2] gives "found 2";
            // anything else is described by its type.
            throw Error(key, value is List<object?> other
                ? $"expected 3 numbers [x, y, z], found {other.Count.ToString(CultureInfo.InvariantCulture)}"
                : $"expected a position [x, y, z], found {Describe(value)}");
        }

        var v = new float[3];
        for (var i = 0; i < 3; i++)
        {
            v[i] = list[i] switch
            {
                long n => n,
                double d => (float)d,
                var other => throw Error(key, $"expected 3 numbers [x, y, z], found {Describe(other)} at index {i.ToString(CultureInfo.InvariantCulture)}"),
            };
            // Applies to each vector read here, so block sizes and camera offsets are bound by it
            // as well as positions. Exactly 10000 still passes.
            if (MathF.Abs(v[i]) > 10_000)
            {
                throw Error(key, "a coordinate beyond 10000 units is outside any level");
            }
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The leading '#' is tested separately from the hex parse, so the file format insists on it
    /// whatever TryFromHex accepts.
    /// </summary>
    private Color ReadColor(string key, object value) =>
        value is string s && Color.TryFromHex(s, out var color) && s.StartsWith('#')
            ? color
            : throw Error(key, $"expected a colour \"#RRGGBB\", found {Describe(value)}");

    private JsonFields ReadObject(string key, object value) =>
        value is Dictionary<string, object?> map
            ? new JsonFields(File, FieldPath(key), map)
            : throw Error(key, $"expected an object, found {Describe(value)}");

    /// <summary>
    /// Words a raw value for error messages. Strings are cut after 24 characters so a long text
    /// cannot swamp the message, and numbers use the invariant culture so they read the same on
    /// every machine.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"the string \"{(s.Length > 24 ? s[..24] + "…" : s)}\"",
        bool b => b ? "true" : "false",
        long or double => $"the number {Convert.ToString(value, CultureInfo.InvariantCulture)}",
        List<object?> => "a list",
        Dictionary<string, object?> => "an object",
        _ => value.GetType().Name,
    };
}
