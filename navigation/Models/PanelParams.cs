namespace TalvexNavigation.Models;

/// <summary>The parameters of one opening of a panel. Games derive their own from it.</summary>
public class PanelParams : ContentParams
{
    public PanelParams(string contentType)
        : base(contentType)
    {
    }

    /// <summary>A new object with the same field values; callbacks and subclass fields are shared, not copied.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
