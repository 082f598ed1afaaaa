using Engine.Core;

namespace TalvexNavigation;

/// <summary>Carries references to the scene's three managers, set when the scene is laid out.</summary>
public class MorNavigation : Behaviour
{
    public PanelManager? PanelManager { get; set; }

    public PopupManager? PopupManager { get; set; }

    public OverlayManager? OverlayManager { get; set; }
}
