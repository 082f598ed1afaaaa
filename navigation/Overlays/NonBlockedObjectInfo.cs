using Engine.Core;

namespace TalvexNavigation;

/// <summary>A scene object lifted above the dimming while one of its content types is shown.</summary>
public class NonBlockedObjectInfo
{
    public Transform? Object { get; set; }

    /// <summary>The object's parent when the blacken manager was created; it returns there.</summary>
    public Transform? OriginalParent { get; set; }

    /// <summary>The popups and overlays during which the object is lifted.</summary>
    public List<string> ContentTypes { get; set; } = [];
}
