/*
 * Builds the cards and notice lines for the popup, overlay and notice layers, and hands the view
 * components the elements they will change. GameScreens.Build passes in the layers, then hides the
 * four returned cards and files them with the popup or overlay manager. The two notices go to no
 * manager, so they hide their own element here. Where a card has buttons, its view component is
 * added before them, because its methods are the click handlers. Children are created back to
 * front, as later siblings draw over earlier ones.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Screens;
using static Springshot.Game.Layouts.ScreenArt;

namespace Springshot.Game.Layouts;

/// <summary>The common overlays and the update-required popup: white cards with a title, a line and their buttons.</summary>
internal static class OverlayLayouts
{
    /// <summary>The save-problem line under the hearts: a dark pill with the reason, hidden until there is one.</summary>
    public static SaveProblemNotice BuildSaveProblemNotice(RectTransform layer)
    {
        var holder = StretchRect(layer, "Save Problem Notice");
        // The component sits on the holder, not on the banner, so hiding the banner leaves the
        // component's own object active.
        var notice = holder.SceneObject.AddComponent<SaveProblemNotice>();
        // The centre is 450 below the top edge and the height 190, so the pill covers 355 to 545;
        // the hearts row ends at 325, which leaves 30 units between them.
        var banner = AddImage(holder, "Banner", new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(1000, 190), new Color(0.08f, 0.10f, 0.2f, 0.85f), PillPng);
        var text = AddText(StretchRect(banner.RectTransform, "Message", 30), "", 46, White, bold: true);
        notice.Message = text;
        notice.Banner = banner.SceneObject;
        banner.SceneObject.SetActive(false);
        return notice;
    }

    public static LoadingOverlay BuildLoading(RectTransform layer)
    {
        var card = AddImage(layer, "LoadingOverlay", Center, Vector2.Zero, new Vector2(520, 420), White, CardWidePng);
        var spinner = AddImage(card.RectTransform, "Spinner", Center, new Vector2(0, 50), new Vector2(150, 150), Sky, SpinnerPng);
        // Spin runs on unscaled time, so the spinner keeps turning while game time is stopped.
        spinner.SceneObject.AddComponent<Spin>();
        AddText(card.RectTransform, "Label", Center, new Vector2(0, -100), new Vector2(460, 80), "Loading...", 56, Ink, bold: true);
        return card.SceneObject.AddComponent<LoadingOverlay>();
    }

    /// <summary>
    /// The card has no button, so no press wired here can close it.
    /// </summary>
    public static NoInternetOverlay BuildNoInternet(RectTransform layer)
    {
        var card = AddImage(layer, "NoInternetOverlay", Center, Vector2.Zero, new Vector2(940, 620), White, CardWidePng).RectTransform;
        var badge = AddImage(card, "Badge", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(170, 170), Cherry, CirclePng);
        AddImage(badge.RectTransform, "Wifi", Center, new Vector2(0, 4), new Vector2(120, 120), White, WifiPng);
        AddText(card, "Title", Center, new Vector2(0, 0), new Vector2(860, 100), "No Internet", 84, Ink, bold: true);
        AddText(card, "Description", Center, new Vector2(0, -160), new Vector2(800, 150), "Check your connection.\nWe go on once you are back online.", 46, Muted);
        return card.SceneObject.AddComponent<NoInternetOverlay>();
    }

    public static IDFAAuthorizationOverlay BuildIdfa(RectTransform layer)
    {
        var card = AddImage(layer, "IDFAAuthorizationOverlay", Center, Vector2.Zero, new Vector2(940, 1180), White, CardPng).RectTransform;
        // Added before the buttons because AllowClicked and LaterClicked are subscribed below.
        var overlay = card.SceneObject.AddComponent<IDFAAuthorizationOverlay>();
        var badge = AddImage(card, "Badge", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(210, 210), Leaf, CirclePng);
        AddText(badge.RectTransform, "Mark", Center, new Vector2(0, 4), new Vector2(200, 200), "<b>AD</b>", 86, White);
        // Header and description start empty; the overlay receives both through the properties set
        // at the end.
        var header = AddText(card, "Header", Center, new Vector2(0, 170), new Vector2(820, 260), "", 64, Ink, bold: false);
        var description = AddText(card, "Description", Center, new Vector2(0, -20), new Vector2(820, 120), "", 48, Muted);

        // Shares its anchor and position with the Allow button and is created first, so it lies
        // behind it: 760 × 330 against 600 × 172 leaves a rim of 80 units at the sides and 79
        // above and below.
        var glow = AddImage(card, "Glow", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(760, 330), new Color(0.18f, 0.85f, 0.45f, 0.9f), GlowPng);
        var allow = AddButton(card, "Allow Button", new Vector2(0.5f, 0), new Vector2(0, 330), "ALLOW", Leaf);
        // Subscribed directly, without the click sound that the pause menu's Wire adds.
        allow.Clicked += overlay.AllowClicked;
        var later = AddButton(card, "Later Button", new Vector2(0.5f, 0), new Vector2(0, 140), "Later", Color.FromHex("#B9BECC"), small: true);
        later.Clicked += overlay.LaterClicked;

        overlay.HeaderText = header;
        overlay.DescriptionText = description;
        overlay.GlowImage = glow;
        return overlay;
    }

    /// <summary>A line of text across the top of the screen, above everything, shown only while it has something to say.</summary>
    public static GmRefusalNotice BuildGmRefusalNotice(RectTransform layer)
    {
        // Lives on the layer itself, so switching the message object off does not switch off the
        // component that has to show it again.
        var notice = layer.SceneObject.AddComponent<GmRefusalNotice>();
        var message = AddText(layer, "GM Refusal", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 160), "", 40, White, bold: true);
        message.SceneObject.SetActive(false);
        notice.MessageText = message;
        return notice;
    }

    public static UpdateRequiredPopup BuildUpdateRequired(RectTransform layer)
    {
        var card = AddImage(layer, "UpdateRequiredPopup", Center, Vector2.Zero, new Vector2(940, 620), White, CardWidePng).RectTransform;
        var popup = card.SceneObject.AddComponent<UpdateRequiredPopup>();
        AddText(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(860, 100), "Update Required", 80, Ink, bold: true);
        popup.DescriptionText = AddText(card, "Description", Center, new Vector2(0, 10), new Vector2(800, 200), UpdateRequiredPopup.StoreText, 46, Muted);
        var update = AddButton(card, "Update Button", new Vector2(0.5f, 0), new Vector2(0, 130), "UPDATE", Sky);
        // The handler belongs to the popup, which also gets the button itself on the next line.
        update.Clicked += popup.OnOkButtonClicked;
        popup.UpdateButton = update;
        return popup;
    }
}
