namespace TalvexGM;

/// <summary>The local game settings set on the GM controller by whoever builds the scene.</summary>
public sealed class GameSettings
{
    public string AppStoreId = "";

    public bool PersistentProgressEnabled;

    public bool SubscriptionEnabled;

    public bool LegacyMarketingEnabled;
}
