namespace Engine.Json;

/// <summary>
/// JSON whose shape does not fit the record (a key of the wrong type, a number out of the field's
/// range), or a record type that cannot be stored. <see cref="FieldPath"/> names the field, such as
/// "Settings.players[2].level". A text that is not JSON at all throws <see cref="JsonParseException"/> instead;
/// both are <see cref="FormatException"/>s, so a caller can catch the two at its boundary at once.
/// </summary>
public sealed class JsonRecordException(string fieldPath, string message) : FormatException($"Field '{fieldPath}': {message}")
{
    public string FieldPath { get; } = fieldPath;
}
