/*
 * Fixes the exact order in which manager events, view events and caller callbacks arrive during
 * one opening and one closing. Each row of Kinds gives a kind, a content type and the two expected
 * sequences. The test builds matching parameters, opens through the matching manager, compares,
 * clears the record and does the same for closing. Since the lists are compared whole, an added,
 * missing or reordered event fails the test.
 */
using Navigation.Tests.Support;
using TalvexNavigation.Models;

namespace Navigation.Tests.Content;

/// <summary>The event order of one opening and closing, for each kind of screen.</summary>
public class LifecycleOrderTests
{
    /// <summary>
    /// In each row the manager's Closed event comes before the close callback. Only the popup row
    /// goes on after it: with no other popup waiting, AllPopupsClosed is raised last.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Kinds => new()
    {
        {
            "panel", NavigationScene.PanelA,
            ["panel.Opening:PanelA", "panel.ActiveViewChanged:PanelA", "view.Opening:PanelA", "view.Opened:PanelA", "panel.Opened:PanelA", "open callback"],
            ["panel.Closing:PanelA", "view.Closed:PanelA:True", "panel.Closed:PanelA", "close callback:True"]
        },
        {
            "popup", NavigationScene.PopupA,
            ["popup.Opening:PopupA", "popup.ActiveViewChanged:PopupA", "view.Opening:PopupA", "view.Opened:PopupA", "popup.Opened:PopupA", "open callback"],
            ["popup.Closing:PopupA", "view.Closed:PopupA:True", "popup.Closed:PopupA", "close callback:True", "popup.AllPopupsClosed"]
        },
        {
            "overlay", NavigationScene.OverlayX,
            ["overlay.Opening:OverlayX", "overlay.ActiveViewChanged:OverlayX", "view.Opening:OverlayX", "view.Opened:OverlayX", "overlay.Opened:OverlayX", "open callback"],
            ["overlay.Closing:OverlayX", "view.Closed:OverlayX:True", "overlay.Closed:OverlayX", "close callback:True"]
        },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OpenThenClose_EachKind_RaisesEventsInLifecycleOrder(string kind, string contentType, string[] openEvents, string[] closeEvents)
    {
        using var scene = new NavigationScene();
        ContentParams parameters = kind switch
        {
            "panel" => new PanelParams(contentType),
            "popup" => new PopupParams(contentType, NavigationType.Queue),
            _ => new OverlayParams(contentType),
        };
        // The callbacks write into the same list as the events, which is what makes their position
        // relative to Opened and Closed testable.
        parameters.OpenCallback = () => scene.Events.Add("open callback");
        parameters.CloseCallback = result => scene.Events.Add("close callback:" + result);

        switch (parameters)
        {
            case PanelParams panel:
                scene.Panels.Open(panel);
                break;
            case PopupParams popup:
                scene.Popups.Register(popup);
                break;
            case OverlayParams overlay:
                scene.Overlays.Open(overlay);
                break;
        }

        // One second is enough for deferred popup openings and for scale animations to finish, so
        // the same check serves all three kinds.
        scene.Seconds(1);
        Assert.Equal(openEvents, scene.Events);

        scene.Events.Clear();
        switch (kind)
        {
            case "panel":
                // The result has to be set before Close, because the view reports it while
                // closing. It appears as True in both view.Closed and the close callback.
                scene.Panel(contentType).SetResult(true);
                scene.Panels.Close();
                break;
            case "popup":
                scene.Popup(contentType).SetResult(true);
                scene.Popups.Close();
                break;
            default:
                scene.Overlay(contentType).SetResult(true);
                scene.Overlays.Close();
                break;
        }

        scene.Seconds(1);
        Assert.Equal(closeEvents, scene.Events);
        Assert.False(scene.View(contentType).SceneObject.ActiveSelf);
    }
}
