namespace Engine.Json;

/// <summary>
/// A record that prepares its stored fields before it is written and rebuilds itself from them
/// after it is read (a dictionary kept as two arrays, for instance).
/// </summary>
public interface IStoreCallbacks
{
    /// <summary>Called just before the record's fields are read for writing.</summary>
    void OnBeforeStore();

    /// <summary>Called after the record's fields were set from JSON (nested records are done first).</summary>
    void OnAfterLoad();
}
