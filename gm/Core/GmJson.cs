using Engine.Json;

namespace TalvexGM;

/// <summary>Raised for GM text that is not JSON, or not of the shape expected; the message names what is wrong.</summary>
public sealed class GmJsonException(string message) : Exception(message);

/// <summary>
/// The platform's JSON reader and writer as the GM client uses them: a decoded value is a
/// dictionary from string to value (members in document order), a list, a string, a 64-bit
/// integer, a double, a bool or null. Every reading failure comes out as <see cref="GmJsonException"/>.
/// </summary>
public static class GmJson
{
    /// <summary>Decodes one JSON document; an empty or malformed text throws <see cref="GmJsonException"/>.</summary>
    public static object? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new GmJsonException("the text is empty");
        }

        try
        {
            return JsonReader.Parse(text);
        }
        catch (JsonParseException e)
        {
            throw new GmJsonException(e.Message);
        }
    }

    /// <summary>Decodes a document that must be a JSON object; false with <paramref name="error"/> naming what is wrong otherwise.</summary>
    public static bool TryParseObject(string? text, out Dictionary<string, object?> result, out string error)
    {
        result = [];
        error = "";
        try
        {
            if (Parse(text) is Dictionary<string, object?> parsed)
            {
                result = parsed;
                return true;
            }

            error = "not a JSON object";
        }
        catch (GmJsonException e)
        {
            error = e.Message;
        }

        return false;
    }

    /// <summary>Writes plain values (dictionaries, lists, strings, numbers, bools, null) as compact JSON.</summary>
    public static string Write(object? value) => JsonWriter.Write(value);
}
