/*
 * Extends the in-memory app events with a write to disk: initialization, activation and the
 * tracking flag are inherited, and only the logging of an event is overridden.
 */
using Engine.Logging;
using TalvexGM;
using Engine.Timing;

namespace TalvexFacebook;

/// <summary>
/// The desktop's app-events layer: each event the game logs is appended as one JSON line
/// ({"time", "event", "valueToSum", "parameters", "advertiserTracking"}) to a file in the data folder.
/// </summary>
public sealed class JsonLinesAppEvents : InMemoryAppEvents
{
    private readonly string _path;

    public JsonLinesAppEvents(string path)
    {
        _path = path ?? throw new ArgumentNullException(nameof(path));
    }

    public override void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        // Runs first, so the event stays in the in-memory list even when the write below fails.
        base.LogAppEvent(eventName, valueToSum, parameters);
        // A null value or parameter map keeps its key with null; a tracking flag not yet set is
        // written as false.
        var line = new Dictionary<string, object?>
        {
            ["time"] = EngineClock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = eventName,
            ["valueToSum"] = valueToSum is { } value ? (double)value : null,
            ["parameters"] = parameters is null ? null : new Dictionary<string, object?>(parameters),
            ["advertiserTracking"] = AdvertiserTrackingEnabled ?? false,
        };
        // A missing folder or denied access costs only this line, with an error logged; other
        // exceptions reach the caller.
        try
        {
            using var stream = new FileStream(_path, Engine.Storage.OwnerOnlyFile.Options(FileMode.Append));
            stream.Write(System.Text.Encoding.UTF8.GetBytes(GmJson.Write(line) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"App event '{eventName}' could not be written to '{_path}': {e.Message}");
        }
    }
}
