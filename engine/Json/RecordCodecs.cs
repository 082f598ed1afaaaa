/*
 * Turns objects into a tree of dictionaries, lists and plain values, and such a tree back into
 * objects, by reflection over their fields. RecordCodecs.For finds or builds the codec of a type
 * and caches it; building a record codec calls For again for its field types, so the build follows
 * the type graph. ToJson and FromJson then recurse from codec to codec, and the path grows on the
 * way ("Save.items[2].id") so that an error can name the spot. Codecs go by a field's declared
 * type, not by the type of the object found in it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine.Json;

/// <summary>
/// Converts one field type between CLR values and JSON values. One codec per type, made once and
/// cached; record codecs hold the field list that reflection found.
/// </summary>
internal abstract class ValueCodec
{
    /// <summary>
    /// Integers and enums come out as long (those based on ulong as ulong), a char as a string,
    /// arrays and lists as List&lt;object?&gt;, and records as Dictionary&lt;string, object?&gt;.
    /// </summary>
    public abstract object? ToJson(object? value, string path);

    /// <summary>Converts a JSON value for a field whose current value is <paramref name="existing"/>.</summary>
    public abstract object? FromJson(object? json, object? existing, string path);

    /// <summary>
    /// Returns the exception instead of throwing it, so the switch and conditional expressions
    /// below can use it in a throw arm.
    /// </summary>
    protected static JsonRecordException Mismatch(string path, string expected, object? json) =>
        new(path, $"expects {expected} but the JSON holds {Describe(json)}.");

    /// <summary>
    /// Names the kind and not the value: a 3 read into a string field reports "expects a string but
    /// the JSON holds an integer."
    /// </summary>
    private static string Describe(object? json) => json switch
    {
        null => "null",
        string => "a string",
        bool => "a boolean",
        long => "an integer",
        double => "a number with a fraction",
        IDictionary => "an object",
        IList => "an array",
        _ => json.GetType().Name,
    };
}

internal static class RecordCodecs
{
    private static readonly ConcurrentDictionary<Type, ValueCodec> _codecs = new();
    /// <summary>
    /// Building re-enters For on the same thread through BuildFields and Make, so this must stay a
    /// lock that its holder can take again.
    /// </summary>
    private static readonly object _buildGate = new();

    /// <summary>
    /// A type that has a codec of another kind, such as int or List&lt;int&gt;, makes the cast null
    /// and ends in this exception.
    /// </summary>
    public static RecordCodec ForRecord(Type type) =>
        For(type, type.Name) as RecordCodec ?? throw new JsonRecordException(type.Name, $"{type} is not a record (a class or struct with fields).");

    /// <summary>
    /// The path only serves the error for a type that cannot be stored; the cached codec does not
    /// keep it.
    /// </summary>
    public static ValueCodec For(Type type, string path)
    {
        if (_codecs.TryGetValue(type, out var codec))
        {
            return codec;
        }

        // Building is serialised and the record codec is cached before its fields are built, so a
        // record type that contains itself (a tree node) finds its own codec instead of recursing.
        lock (_buildGate)
        {
            // Asked again because another thread may have built the codec while this one waited
            // for the gate.
            if (_codecs.TryGetValue(type, out codec))
            {
                return codec;
            }

            if (IsRecordType(type))
            {
                var record = new RecordCodec(type);
                _codecs[type] = record;
                try
                {
                    record.BuildFields();
                }
                catch
                {
                    // Without the removal, later calls would find a codec whose field list is
                    // still empty instead of getting the error again.
                    _codecs.TryRemove(type, out _);
                    throw;
                }

                return record;
            }

            // A refused type throws inside Make, before anything is cached for it.
            codec = Make(type, path);
            _codecs[type] = codec;
            return codec;
        }
    }

    /// <summary>
    /// Our own classes and structs, and the vector structs of System.Numerics (public X, Y, Z, W
    /// fields). Other framework types (a Dictionary, a DateTime) are refused rather than stored as
    /// an empty object.
    /// </summary>
    private static bool IsRecordType(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive && !type.IsEnum && Nullable.GetUnderlyingType(type) is null)) &&
        !type.IsArray && !type.IsAbstract && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type) &&
        !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) &&
        (type.Assembly != typeof(object).Assembly || (type.IsValueType && type.Namespace == "System.Numerics"));

    private static ValueCodec Make(Type type, string path)
    {
        if (type == typeof(string))
        {
            return new StringCodec();
        }

        if (type == typeof(bool))
        {
            return new BoolCodec();
        }

        if (type == typeof(char))
        {
            return new CharCodec();
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return new RealCodec(type);
        }

        // Kept apart from the other integers because its upper half does not fit the long bounds
        // of IntegerCodec.Ranges.
        if (type == typeof(ulong))
        {
            return new UInt64Codec();
        }

        if (type.IsEnum)
        {
            return new EnumCodec(type);
        }

        if (IntegerCodec.Ranges.ContainsKey(type))
        {
            return new IntegerCodec(type);
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return new NullableCodec(For(inner, path));
        }

        // Jagged arrays work through the recursion (int[][] is an array of int[]), while int[,]
        // has rank 2 and falls through to the exception.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            return new ArrayCodec(element, For(element, path + "[]"));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return new ListCodec(type, For(element, path + "[]"));
        }

        // Interfaces, abstract classes, object and decimal end here, among others.
        throw new JsonRecordException(path, $"has type {type}, which records cannot store.");
    }
}

/// <summary>
/// Holds the stored fields of one class or struct. The codec is usable once BuildFields has run;
/// until then the field list is empty.
/// </summary>
internal sealed class RecordCodec(Type type) : ValueCodec
{
    private readonly Type _type = type;
    private RecordField[] _fields = [];
    /// <summary>
    /// Stays null for a class without a parameterless constructor. Such a record can still be
    /// written, or read into an object that exists already.
    /// </summary>
    private Func<object>? _create;

    public void BuildFields()
    {
        var fields = new List<RecordField>();
        // Filled from the type up to its bases and emptied the other way, so base class fields
        // come first.
        var chain = new Stack<Type>();
        for (var t = _type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Push(t);
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            // Private fields of a base are not reported through a derived type, so each level is
            // asked for its own. DeclaredOnly keeps inherited public fields from turning up twice
            // and failing the key check below.
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = field.GetCustomAttribute<StoredFieldAttribute>();
                // The mark also admits a readonly field, which is otherwise skipped even when
                // public.
                var stored = mark is not null || (field.IsPublic && !field.IsInitOnly);
                // An unmarked delegate is passed over quietly; a marked one goes on to
                // RecordCodecs.For, which refuses it.
                if (!stored || (mark is null && typeof(Delegate).IsAssignableFrom(field.FieldType)))
                {
                    continue;
                }

                var key = mark?.Name ?? KeyOf(field);
                var path = $"{_type.Name}.{key}";
                // Two fields under one key would overwrite each other when written. The comparison
                // is ordinal, so "hp" and "Hp" are different keys.
                if (!names.Add(key))
                {
                    throw new JsonRecordException(path, "is stored twice (a field of a base class has the same key).");
                }

                fields.Add(new RecordField(key, field, RecordCodecs.For(field.FieldType, path)));
            }
        }

        _fields = [.. fields];
        // A struct need not declare a constructor for reflection to find, so Activator makes its
        // default value.
        if (_type.IsValueType)
        {
            _create = () => Activator.CreateInstance(_type)!;
        }
        else if (_type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor)
        {
            _create = () => constructor.Invoke(null);
        }
    }

    /// <summary>
    /// OnBeforeStore runs before the fields are read, so what it changes is stored. An object of a
    /// derived class in a base-typed field is written with the base's fields only.
    /// </summary>
    public override object? ToJson(object? value, string path)
    {
        if (value is null)
        {
            return null;
        }

        (value as IStoreCallbacks)?.OnBeforeStore();
        var result = new Dictionary<string, object?>(_fields.Length, StringComparer.Ordinal);
        foreach (var field in _fields)
        {
            result[field.Key] = field.Codec.ToJson(field.Info.GetValue(value), path + "." + field.Key);
        }

        return result;
    }

    /// <summary>
    /// Null clears a class field even when it held an object, but is a mismatch for a struct.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path) => json switch
    {
        null when !_type.IsValueType => null,
        IReadOnlyDictionary<string, object?> data => Read(data, existing, path),
        _ => throw Mismatch(path, "an object", json),
    };

    /// <summary>Fills <paramref name="target"/> (or a new record when null) and answers it.</summary>
    public object Read(IReadOnlyDictionary<string, object?> data, object? target, string path)
    {
        // An existing target is filled in place and keeps its identity; the constructor runs only
        // when there is none.
        target ??= _create?.Invoke() ?? throw new JsonRecordException(path, $"{_type} has no parameterless constructor to make a new record with.");
        foreach (var field in _fields)
        {
            // A key missing from the data leaves the field at its present value, such as a
            // constructor's default, and keys without a field are ignored. If a field fails, those
            // set before it stay set.
            if (data.TryGetValue(field.Key, out var json))
            {
                // Passing the current value lets a nested record be filled rather than replaced. A
                // nested struct arrives as a boxed copy, so the SetValue is what brings the result
                // back.
                var current = field.Info.GetValue(target);
                field.Info.SetValue(target, field.Codec.FromJson(json, current, path + "." + field.Key));
            }
        }

        (target as IStoreCallbacks)?.OnAfterLoad();
        // For a struct this is the filled box, so the caller must use the result. Nested records
        // have had their OnAfterLoad before this one's.
        return target;
    }

    private static string KeyOf(FieldInfo field)
    {
        // An auto-property's backing field is named "<Name>k__BackingField": store it as "Name".
        var name = field.Name;
        // In "<Health>k__BackingField" the ">" is at 7, so name[1..7] gives "Health". An ordinary
        // field gives -1 and keeps its name.
        var close = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return name.StartsWith('<') && close > 1 ? name[1..close] : name;
    }

    private readonly record struct RecordField(string Key, FieldInfo Info, ValueCodec Codec);
}

internal sealed class StringCodec : ValueCodec
{
    public override object? ToJson(object? value, string path) => value;

    /// <summary>
    /// Null is a valid string value; numbers and booleans are not converted to text.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path) =>
        json is null or string ? json : throw Mismatch(path, "a string", json);
}

internal sealed class BoolCodec : ValueCodec
{
    public override object? ToJson(object? value, string path) => value;

    public override object? FromJson(object? json, object? existing, string path) =>
        json is bool ? json : throw Mismatch(path, "a boolean", json);
}

internal sealed class CharCodec : ValueCodec
{
    public override object? ToJson(object? value, string path) => value!.ToString();

    /// <summary>
    /// Length counts UTF-16 units, so an emoji made of a surrogate pair is refused, as are null and
    /// the empty string.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path) =>
        json is string { Length: 1 } text ? text[0] : throw Mismatch(path, "a string of one character", json);
}

internal sealed class RealCodec(Type type) : ValueCodec
{
    private readonly bool _isSingle = type == typeof(float);

    public override object? ToJson(object? value, string path) => value;

    /// <summary>
    /// A whole number may come as a long, so both forms are taken. For a float field the value is
    /// rounded to the nearest float.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path)
    {
        double number = json switch
        {
            long integer => integer,
            double real => real,
            _ => throw Mismatch(path, "a number", json),
        };
        // Without the cast to object the conditional would have type double, and a boxed double
        // cannot be set into a float field.
        return _isSingle ? (object)(float)number : number;
    }
}

internal sealed class IntegerCodec(Type type) : ValueCodec
{
    /// <summary>
    /// Also serves as the list of integer types that Make accepts for this codec.
    /// </summary>
    public static readonly Dictionary<Type, (long Min, long Max)> Ranges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
    };

    private readonly Type _type = type;
    private readonly (long Min, long Max) _range = Ranges[type];

    public override object? ToJson(object? value, string path) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    public override object? FromJson(object? json, object? existing, string path)
    {
        // For a byte field 2.0 passes as 2, while 300, -1, 2.5 and null are mismatches.
        if (!TryInteger(json, out var integer) || integer < _range.Min || integer > _range.Max)
        {
            throw Mismatch(path, $"an integer from {_range.Min} to {_range.Max} ({_type.Name})", json);
        }

        // Reflection will not put a boxed long into an int field, so the box must have the exact
        // type. The range check above rules out an overflow here.
        return Convert.ChangeType(integer, _type, CultureInfo.InvariantCulture);
    }

    /// <summary>An integer, or a double with no fraction that a long holds exactly (2.0 is the number 2).</summary>
    internal static bool TryInteger(object? json, out long integer)
    {
        switch (json)
        {
            case long value:
                integer = value;
                return true;
            // The upper bound is 2^63 and is excluded, since long.MaxValue is one less; the lower
            // bound, -2^63, fits. NaN fails the Floor comparison and the infinities fail the
            // bounds.
            case double real when Math.Floor(real) == real && real >= -9.2233720368547758E18 && real < 9.2233720368547758E18:
                integer = (long)real;
                return true;
            default:
                integer = 0;
                return false;
        }
    }
}

internal sealed class UInt64Codec : ValueCodec
{
    public override object? ToJson(object? value, string path) => value;

    /// <summary>
    /// The upper bound for a double is 2^64, one past the largest ulong, and so excluded. A
    /// negative long falls through to the mismatch.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path) => json switch
    {
        long integer and >= 0 => (ulong)integer,
        double real when Math.Floor(real) == real && real >= 0 && real < 1.8446744073709552E19 => (ulong)real,
        _ => throw Mismatch(path, "an integer from 0 to 18446744073709551615 (UInt64)", json),
    };
}

internal sealed class EnumCodec(Type type) : ValueCodec
{
    private readonly Type _type = type;
    private readonly ValueCodec _underlying = type.GetEnumUnderlyingType() == typeof(ulong)
        ? new UInt64Codec()
        : new IntegerCodec(type.GetEnumUnderlyingType());

    /// <summary>
    /// Stores the number and not the member's name, so members can be renamed freely, but
    /// renumbering them changes what stored data means.
    /// </summary>
    public override object? ToJson(object? value, string path) =>
        _underlying.ToJson(Convert.ChangeType(value, Enum.GetUnderlyingType(_type), CultureInfo.InvariantCulture), path);

    /// <summary>
    /// ToObject does not ask whether a member has this number, so combined flags and unknown values
    /// load as long as they fit the underlying type.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path) =>
        Enum.ToObject(_type, _underlying.FromJson(json, null, path)!);
}

internal sealed class NullableCodec(ValueCodec inner) : ValueCodec
{
    /// <summary>
    /// A nullable is boxed either as null or as its plain inner value, so the inner codec needs no
    /// unwrapping.
    /// </summary>
    public override object? ToJson(object? value, string path) => value is null ? null : inner.ToJson(value, path);

    public override object? FromJson(object? json, object? existing, string path) =>
        json is null ? null : inner.FromJson(json, existing, path);
}

internal sealed class ArrayCodec(Type elementType, ValueCodec element) : ValueCodec
{
    public override object? ToJson(object? value, string path)
    {
        if (value is not Array array)
        {
            return null;
        }

        var result = new List<object?>(array.Length);
        for (var i = 0; i < array.Length; i++)
        {
            result.Add(element.ToJson(array.GetValue(i), $"{path}[{i}]"));
        }

        return result;
    }

    /// <summary>
    /// Makes a new array each time: elements are read with no existing value, so nothing of the old
    /// array is merged in.
    /// </summary>
    public override object? FromJson(object? json, object? existing, string path)
    {
        switch (json)
        {
            case null:
                return null;
            case List<object?> items:
                // Created with the element type because an object[] would not fit a field of type
                // int[].
                var array = Array.CreateInstance(elementType, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(element.FromJson(items[i], null, $"{path}[{i}]"), i);
                }

                return array;
            default:
                throw Mismatch(path, "an array", json);
        }
    }
}

internal sealed class ListCodec(Type listType, ValueCodec element) : ValueCodec
{
    public override object? ToJson(object? value, string path)
    {
        if (value is not IList list)
        {
            return null;
        }

        var result = new List<object?>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            result.Add(element.ToJson(list[i], $"{path}[{i}]"));
        }

        return result;
    }

    public override object? FromJson(object? json, object? existing, string path)
    {
        switch (json)
        {
            case null:
                return null;
            case List<object?> items:
                // The count picks the capacity constructor, so the list starts empty and is filled
                // with Add, not by index.
                var list = (IList)Activator.CreateInstance(listType, items.Count)!;
                for (var i = 0; i < items.Count; i++)
                {
                    list.Add(element.FromJson(items[i], null, $"{path}[{i}]"));
                }

                return list;
            default:
                throw Mismatch(path, "an array", json);
        }
    }
}
