namespace Engine.Storage;

/// <summary>
/// Preferences held in memory only, with the same type rules as the file store: for tests, and
/// for a run whose file could not be opened, which names the reason as its <see cref="SaveProblem"/>.
/// </summary>
public sealed class InMemoryPrefsStore(string? saveProblem = null) : PrefsStore
{
    public override string? SaveProblem { get; } = saveProblem;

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
