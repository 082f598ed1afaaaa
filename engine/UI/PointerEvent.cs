using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// What the pointer event system tells a handler, in screen pixels (origin bottom-left, y up).
/// The system keeps one instance for the pointer and updates it for each event, so a handler
/// that keeps it sees later values; <see cref="Clone"/> keeps a snapshot.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the previous event of this pointer (zero for a press).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True from drag begin to drag end.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The object the press was delivered to, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The topmost raycast target under the pointer at the press, or null.</summary>
    public SceneObject? PressHit { get; internal set; }

    public PointerEvent Clone() => (PointerEvent)MemberwiseClone();
}

public interface IPointerDownHandler
{
    void HandlePointerDown(PointerEvent pointer);
}

public interface IPointerUpHandler
{
    void HandlePointerUp(PointerEvent pointer);
}

/// <summary>A press and release over the same target (a drag in between does not cancel it).</summary>
public interface IPointerClickHandler
{
    void HandlePointerClick(PointerEvent pointer);
}

public interface IDragBeginHandler
{
    void HandleDragBegin(PointerEvent pointer);
}

public interface IDragHandler
{
    void HandleDrag(PointerEvent pointer);
}

public interface IDragEndHandler
{
    void HandleDragEnd(PointerEvent pointer);
}
