namespace TalvexNavigation.Models;

/// <summary>
/// The parameters of one opening of a screen. The manager keeps a reference while the screen is
/// shown and the view keeps it until its next opening, so a restored popup finds its old callbacks.
/// </summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string contentType) => ContentType = contentType;

    /// <summary>The screen to open.</summary>
    public string ContentType { get; set; } = "";

    /// <summary>Called with the close result once the screen has closed; may be empty.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called once the screen reports its opening complete; may be empty.</summary>
    public Action? OpenCallback { get; set; }

    public override string ToString() => $"{GetType().Name} ContentType: {ContentType}";
}
