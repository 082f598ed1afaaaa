namespace Engine.Storage;

/// <summary>Preferences held in memory only, with the same type rules as the file store. For tests.</summary>
public sealed class InMemoryPrefsStore : PrefsStore
{
    private protected override void Persist(string key, PrefsValue value)
    {
    }

    private protected override void PersistDelete(string key)
    {
    }

    private protected override void PersistDeleteAll()
    {
    }
}
