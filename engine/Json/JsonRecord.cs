namespace Engine.Json;

/// <summary>
/// Maps records (classes and structs) to JSON objects by field name. Stored fields: every public
/// instance field that is not readonly, and any instance field marked <see cref="StoredFieldAttribute"/>,
/// base class fields first; delegate fields are left out. Field types: string, bool, char, every
/// integer type, float, double, enums (as their integer value), nullable forms of these, nested
/// records, arrays and <see cref="List{T}"/> of any of them. (A ulong above long's range is
/// written, but the reader yields such integers as doubles, so it does not read back.) Records implementing
/// <see cref="IStoreCallbacks"/> are told before writing and after reading. Reading sets only the
/// fields whose keys are present; an unknown key is ignored. Reflection is done once per type.
/// </summary>
public static class JsonRecord
{
    /// <summary>Writes a record as a JSON object text.</summary>
    /// <exception cref="JsonRecordException">The record's type has a field of a type that cannot be stored.</exception>
    public static string ToJson(object record) => JsonWriter.Write(ToJsonObject(record));

    /// <summary>The record as a JSON object (the same values <see cref="JsonReader"/> yields).</summary>
    public static Dictionary<string, object?> ToJsonObject(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = RecordCodecs.ForRecord(record.GetType());
        return (Dictionary<string, object?>)codec.ToJson(record, record.GetType().Name)!;
    }

    /// <summary>Makes a new record (through its parameterless constructor) and fills it from the text.</summary>
    /// <exception cref="JsonParseException">The text is not JSON or its root is not an object.</exception>
    /// <exception cref="JsonRecordException">A key's value does not fit its field.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var data = JsonReader.ParseObject(json);
        return FromJsonObject(data, type);
    }

    /// <summary>Makes a new record from an already parsed JSON object.</summary>
    public static object FromJsonObject(IReadOnlyDictionary<string, object?> data, Type type)
    {
        ArgumentNullException.ThrowIfNull(data);
        var codec = RecordCodecs.ForRecord(type);
        return codec.Read(data, null, type.Name);
    }

    /// <summary>
    /// Sets the fields of an existing record from the text; fields whose keys are absent keep their
    /// values, and nested records already present are filled in place. A boxed struct is filled in its box.
    /// </summary>
    /// <exception cref="JsonParseException">The text is not JSON or its root is not an object.</exception>
    /// <exception cref="JsonRecordException">A key's value does not fit its field (fields before it may already be set).</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var data = JsonReader.ParseObject(json);
        RecordCodecs.ForRecord(target.GetType()).Read(data, target, target.GetType().Name);
    }
}
