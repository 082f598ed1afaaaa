using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The stored form of a step dictionary: the serializable dictionary's object with the parallel
/// arrays "m_keys" and "m_values", each value a four-key record, and "batchId" once the steps
/// have been sent as one batch (a member older readers pass over).
/// </summary>
internal static class ProgressStoredForm
{
    private const string BatchIdKey = "batchId";

    public static string Write(SerializableDictionary<string, PlayerProgress> steps, string? batchId = null)
    {
        var keys = new List<object?>(steps.Count);
        var values = new List<object?>(steps.Count);
        foreach (var (key, step) in steps)
        {
            keys.Add(key);
            values.Add(step.ToJsonObject());
        }

        var stored = new Dictionary<string, object?> { ["m_keys"] = keys, ["m_values"] = values };
        if (batchId is not null)
        {
            stored[BatchIdKey] = batchId;
        }

        return GmJson.Write(stored);
    }

    /// <summary>Reads a stored form; false (with <paramref name="error"/>) when it is not one, and then nothing is read.</summary>
    public static bool TryRead(string text, out SerializableDictionary<string, PlayerProgress> steps, out string error) =>
        TryRead(text, out steps, out _, out error);

    /// <summary>Reads a stored form with the id of the batch it was sent as (null when it was not sent yet).</summary>
    public static bool TryRead(string text, out SerializableDictionary<string, PlayerProgress> steps, out string? batchId, out string error)
    {
        steps = new SerializableDictionary<string, PlayerProgress>();
        batchId = null;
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

        if (stored.TryGetValue(BatchIdKey, out var id))
        {
            if (id is not string { Length: > 0 } idText)
            {
                error = "\"batchId\" is not a non-empty string";
                steps.Clear();
                return false;
            }

            batchId = idText;
        }

        return true;
    }
}
