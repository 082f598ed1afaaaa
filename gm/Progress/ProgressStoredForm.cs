using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The stored form of a step dictionary: the serializable dictionary's object with the parallel
/// arrays "m_keys" and "m_values", each value a four-key record.
/// </summary>
internal static class ProgressStoredForm
{
    public static string Write(SerializableDictionary<string, PlayerProgress> steps)
    {
        var keys = new List<object?>(steps.Count);
        var values = new List<object?>(steps.Count);
        foreach (var (key, step) in steps)
        {
            keys.Add(key);
            values.Add(step.ToJsonObject());
        }

        return GmJson.Write(new Dictionary<string, object?> { ["m_keys"] = keys, ["m_values"] = values });
    }

    /// <summary>Reads a stored form; false (with <paramref name="error"/>) when it is not one, and then nothing is read.</summary>
    public static bool TryRead(string text, out SerializableDictionary<string, PlayerProgress> steps, out string error)
    {
        steps = new SerializableDictionary<string, PlayerProgress>();
        error = "";
        Dictionary<string, object?>? stored;
        try
        {
            stored = GmJson.Parse(text) as Dictionary<string, object?>;
        }
        catch (GmJsonException e)
        {
            error = e.Message;
            return false;
        }

        if (stored is null || !stored.TryGetValue("m_keys", out var rawKeys) || rawKeys is not List<object?> keys ||
            !stored.TryGetValue("m_values", out var rawValues) || rawValues is not List<object?> values)
        {
            error = "no \"m_keys\" and \"m_values\" arrays";
            return false;
        }

        if (keys.Count != values.Count)
        {
            error = $"{keys.Count} keys but {values.Count} values";
            return false;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            var step = PlayerProgress.FromJsonObject(values[i]);
            if (keys[i] is not string key || step is null)
            {
                error = $"entry {i} is not a key with a step record";
                steps.Clear();
                return false;
            }

            steps[key] = step;
        }

        return true;
    }
}
