/*
 * Shows or hides a close button with its companion elements, keeping the click handler subscribed
 * only while the button is visible.
 */
using Engine.Core;
using Engine.UI;

namespace TalvexNavigation;

/// <summary>The close-button switch that popups and overlays share.</summary>
internal static class CloseButtonToggle
{
    /// <summary>
    /// The caller owns handlerAdded and must keep it between calls, one flag per button.
    /// </summary>
    public static void Apply(Button? button, List<SceneObject>? elements, bool visible, Action onClick, ref bool handlerAdded)
    {
        // Without a live button the elements and the flag stay unchanged too.
        if (!button.IsAlive())
        {
            return;
        }

        if (elements is not null)
        {
            foreach (var element in elements)
            {
                if (element.IsAlive())
                {
                    element.SetActive(visible);
                }
            }
        }

        button!.SceneObject.SetActive(visible);

        // Tracked so that showing twice never adds the handler twice.
        if (visible && !handlerAdded)
        {
            button.Clicked += onClick;
            handlerAdded = true;
        }
        else if (!visible && handlerAdded)
        {
            // Removal needs an onClick equal to the one added, or the old handler stays
            // subscribed.
            button.Clicked -= onClick;
            handlerAdded = false;
        }
    }
}
