using Engine.Core;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// A screen laid out in the scene in advance, inactive, that a manager opens and closes by name.
/// A view reports that its opening is complete by calling <see cref="OnOpened"/> and that it has
/// closed by calling <see cref="OnClosed"/>; the manager learns of both only through these calls.
/// </summary>
public abstract class ContentBase : Behaviour
{
    /// <summary>The screen's content type, copied from the parameters at each opening.</summary>
    public string ContentType { get; set; } = "";

    public Action<bool>? CloseCallback { get; set; }

    public Action? OpenCallback { get; set; }

    /// <summary>The parameters of the current (or last) opening; set only by <see cref="Initialize"/>.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>Raised when the view reports its opening complete.</summary>
    public StaticEvent Opened { get; } = new();

    /// <summary>Raised with the close result when the view reports it has closed.</summary>
    public StaticEvent<bool> Closed { get; } = new();

    /// <summary>Raised when the view's scene object has been activated for an opening.</summary>
    public StaticEvent Opening { get; } = new();

    /// <summary>The close result the view reports; subclasses set it before they close.</summary>
    protected bool IsSuccess { get; set; }

    /// <summary>Takes the parameters of this opening: content type and both callbacks.</summary>
    public void Initialize(ContentParams contentParams)
    {
        ArgumentNullException.ThrowIfNull(contentParams);
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Activates the view's scene object, then raises <see cref="Opening"/>.</summary>
    public void InternalActivateContent()
    {
        SceneObject.SetActive(true);
        OnOpening();
    }

    /// <summary>Deactivates the view's scene object; subclasses close with an animation instead.</summary>
    public virtual void Close() => SceneObject.SetActive(false);

    public void OnOpening() => Opening.Raise();

    /// <summary>Reports the opening complete: <see cref="Opened"/>, then the caller's open callback.</summary>
    public virtual void OnOpened()
    {
        Opened.Raise();
        OpenCallback?.Invoke();
    }

    /// <summary>Reports the close: <see cref="Closed"/> with <see cref="IsSuccess"/>, then the caller's close callback.</summary>
    public virtual void OnClosed()
    {
        Closed.Raise(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }
}
