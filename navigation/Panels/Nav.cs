using Engine.Core;
using Engine.Platform;
using Engine.Timing;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// The static access point to the scene's three managers and the back button. Each accessor
/// answers its cached manager, or searches the loaded scene again when none is cached or the
/// cached one was destroyed (a scene change). The <see cref="MorNavigation"/> fields are not read.
/// </summary>
public class Nav : MorNavigation
{
    /// <summary>Two back presses on the main menu less than this far apart quit.</summary>
    public const double QuitWindowMilliseconds = 1000;

    private static DateTime _lastQuitRequested = DateTime.MinValue;
    private static PopupManager? _popup;
    private static PanelManager? _panel;
    private static OverlayManager? _overlay;

    static Nav() => ProcessState.OnReset(() =>
    {
        _lastQuitRequested = DateTime.MinValue;
        _popup = null;
        _panel = null;
        _overlay = null;
    });

    public static PanelManager? Panel => Find(ref _panel);

    public static PopupManager? Popup => Find(ref _popup);

    public static OverlayManager? Overlay => Find(ref _overlay);

    private static T? Find<T>(ref T? cached) where T : ContentManagerBase
    {
        if (!cached.IsAlive())
        {
            cached = Scene.FindFirstObjectOfType<T>();
        }

        return cached;
    }

    /// <summary>
    /// The back button: closes a shown popup that has a close button, then leaves a panel other than
    /// the main menu for the main menu; on the main menu a second press within one second quits.
    /// </summary>
    public static void HandleEscapeButton()
    {
        var popup = Popup;
        if (popup?.ActivePopupView is { CloseButton: not null })
        {
            popup.Close();
        }

        var panel = Panel;
        if (panel?.ActiveView is not { } shownPanel)
        {
            return;
        }

        if (!string.Equals(shownPanel.ContentType, CommonContentTypes.MainMenuPanel, StringComparison.Ordinal))
        {
            panel.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }

        var now = EngineClock.UtcNow;
        if ((now - _lastQuitRequested).TotalMilliseconds < QuitWindowMilliseconds)
        {
            Application.Services.Quit();
            return;
        }

        _lastQuitRequested = now;
    }
}
