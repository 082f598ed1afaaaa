using TalvexUtils;

namespace TalvexGM;

/// <summary>
/// The stored form of a step dictionary: the serializable dictionary's object with the parallel
/// arrays "m_keys" and "m_values", each value a four-key record. The finished steps add two
/// members that older readers pass over: "batchId" once they have been sent as one batch, and
/// "waiting", the steps finished since, in the same form. One value holds both, so a single write
/// moves steps from waiting to finished and a kill between two writes can neither lose nor double them.
/// </summary>
internal static class ProgressStoredForm
{
    private const string BatchIdKey = "batchId";
    private const string WaitingKey = "waiting";

    public static string Write(SerializableDictionary<string, PlayerProgress> steps) => GmJson.Write(ToObject(steps));

    public static string Write(SerializableDictionary<string, PlayerProgress> steps, string? batchId, SerializableDictionary<string, PlayerProgress> waiting)
    {
        var stored = ToObject(steps);
        if (batchId is not null)
        {
            stored[BatchIdKey] = batchId;
        }

        if (waiting.Count > 0)
        {
            stored[WaitingKey] = ToObject(waiting);
        }

        return GmJson.Write(stored);
    }

    /// <summary>Reads a stored form; false (with <paramref name="error"/>) when it is not one, and then nothing is read.</summary>
    public static bool TryRead(string text, out SerializableDictionary<string, PlayerProgress> steps, out string error) =>
        TryRead(text, out steps, out _, out _, out error);

    /// <summary>Reads stored finished steps with their batch id (null when not sent yet) and the steps waiting behind them.</summary>
    public static bool TryRead(string text, out SerializableDictionary<string, PlayerProgress> steps, out string? batchId,
        out SerializableDictionary<string, PlayerProgress> waiting, out string error)
    {
        steps = new SerializableDictionary<string, PlayerProgress>();
        waiting = new SerializableDictionary<string, PlayerProgress>();
        batchId = null;
        if (!GmJson.TryParseObject(text, out var stored, out error) || !TryReadSteps(stored, steps, out error))
        {
            return false;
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

        if (stored.TryGetValue(WaitingKey, out var rawWaiting) && !TryReadSteps(rawWaiting as Dictionary<string, object?>, waiting, out error))
        {
            error = "\"waiting\": " + error;
            steps.Clear();
            return false;
        }

        return true;
    }

    private static Dictionary<string, object?> ToObject(SerializableDictionary<string, PlayerProgress> steps)
    {
        var keys = new List<object?>(steps.Count);
        var values = new List<object?>(steps.Count);
        foreach (var (key, step) in steps)
        {
            keys.Add(key);
            values.Add(step.ToJsonObject());
        }

        return new Dictionary<string, object?> { ["m_keys"] = keys, ["m_values"] = values };
    }

    private static bool TryReadSteps(Dictionary<string, object?>? stored, SerializableDictionary<string, PlayerProgress> steps, out string error)
    {
        error = "";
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
