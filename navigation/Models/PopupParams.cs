namespace TalvexNavigation.Models;

/// <summary>
/// One popup request. Two requests are equal when they name the same content type, which is what
/// the no-duplicate check and <c>ExistsInQueue</c> compare.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
        ShowBackgroundImage = showBackgroundImage;
    }

    /// <summary>Queue joins the back of the line, Stack its front. The manager may turn a Queue request into Stack.</summary>
    public NavigationType NavigationType { get; set; }

    /// <summary>Once first in line, the request may open over a panel that holds it back (never while popups are switched off).</summary>
    public bool ForceShow { get; set; }

    /// <summary>Carried for the views; the framework does not read it.</summary>
    public bool ShowBackgroundImage { get; set; }

    /// <summary>Set by the manager just before the popup opens: the popup canvas's sorting order + 5.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        ReferenceEquals(this, other) || (other is not null && string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is PopupParams other && obj.GetType() == GetType() && Equals(other));

    public override int GetHashCode() => ContentType?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() =>
        $"{GetType().Name} ContentType: {ContentType}, NavigationType: {NavigationType}, ForceShow: {ForceShow}";
}
