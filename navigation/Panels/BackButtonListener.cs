using Engine.Core;
using Engine.Input;

namespace TalvexNavigation;

/// <summary>
/// Forwards the device's back button (the Escape key on the desktop) to
/// <see cref="Nav.HandleEscapeButton"/>, once per press. The host puts one in the scene.
/// </summary>
public sealed class BackButtonListener : Behaviour
{
    /// <summary>Makes a listener on its own object that survives scene changes.</summary>
    public static BackButtonListener Create()
    {
        var host = new SceneObject("_BackButtonListener");
        Scene.KeepAcrossSceneChanges(host);
        return host.AddComponent<BackButtonListener>();
    }

    protected override void OnUpdate()
    {
        if (InputState.GetKeyDown(Key.Escape))
        {
            Nav.HandleEscapeButton();
        }
    }
}
