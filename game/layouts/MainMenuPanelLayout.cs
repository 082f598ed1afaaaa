using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Audio;
using Springshot.Game.Screens;
using static Springshot.Game.Layouts.ScreenArt;

namespace Springshot.Game.Layouts;

/// <summary>
/// The pause menu: a dimmed backdrop that takes every press, a card with Continue, Restart level,
/// Settings and Quit, or, in its place, the settings (sound and music volume, vibration), and the
/// "Press again to quit" line under the card. Its own canvas sits above every other one, so neither
/// the tap hint of a level waiting to start nor a fade held by the pause shows through.
/// </summary>
internal static class MainMenuPanelLayout
{
    public static MainMenuPanel Build(RectTransform layer, int sortingOrder)
    {
        var rect = StretchRect(layer, "MainMenuPanel");
        rect.SceneObject.AddComponent<Canvas>().SortingOrder = sortingOrder;
        AddImage(rect, Shade, catches: true);
        var panel = rect.SceneObject.AddComponent<MainMenuPanel>();

        var card = AddImage(rect, "Card", Center, new Vector2(0, 40), new Vector2(860, 1160), White, CardPng).RectTransform;
        var ribbon = AddImage(card, "Ribbon", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(760, 190), Sky, ButtonPng);
        AddShadowedText(ribbon.RectTransform, "Title", Center, new Vector2(0, 8), new Vector2(740, 150), "PAUSED", 84, White);

        var menu = StretchRect(card, "Menu");
        Wire(AddButton(menu, "Continue Button", Center, new Vector2(0, 200), "CONTINUE", Leaf), panel.Continue);
        var restart = AddButton(menu, "Restart Button", Center, new Vector2(0, 0), "RESTART LEVEL", Tangerine);
        Wire(restart, panel.RestartLevel);
        Wire(AddButton(menu, "Settings Button", Center, new Vector2(0, -200), "SETTINGS", SkyDeep), panel.OpenSettings);
        Wire(AddButton(menu, "Quit Button", Center, new Vector2(0, -400), "QUIT", Cherry), panel.Quit);

        var settings = StretchRect(card, "Settings");
        var sound = VolumeRow(settings, "Sound", 230, panel.SoundDown, panel.SoundUp);
        var music = VolumeRow(settings, "Music", 40, panel.MusicDown, panel.MusicUp);
        var vibration = AddButton(settings, "Vibration Button", Center, new Vector2(0, -160), "VIBRATION: ON", SkyDeep);
        Wire(vibration, panel.ToggleVibration);
        AddText(settings, "Vibration Hint", Center, new Vector2(0, -275), new Vector2(760, 60), "on the desktop: screen shake", 40, Muted, bold: true);
        Wire(AddButton(settings, "Back Button", Center, new Vector2(0, -420), "BACK", Leaf), panel.CloseSettings);

        var hint = AddShadowedText(rect, "Quit Hint", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1000, 120), "Press again to quit", 70, Sun);

        panel.MenuContainer = menu;
        panel.SettingsContainer = settings;
        panel.RestartButton = restart;
        panel.SoundText = sound;
        panel.MusicText = music;
        panel.VibrationText = vibration.SceneObject.GetComponentInChildren<Text>();
        panel.QuitHint = hint.Transform.Parent!.SceneObject;
        return panel;
    }

    /// <summary>"NAME 100%" between a minus and a plus button.</summary>
    private static Text VolumeRow(RectTransform parent, string name, float y, Action down, Action up)
    {
        var row = Rect(parent, name + " Row", Center, new Vector2(0, y), new Vector2(760, 150));
        Wire(StepButton(row, name + " Down", -310, "-"), down);
        Wire(StepButton(row, name + " Up", 310, "+"), up);
        return AddText(row, name + " Text", Center, Vector2.Zero, new Vector2(460, 130), name.ToUpperInvariant() + " 100%", 64, Ink, bold: true);
    }

    private static Button StepButton(RectTransform row, string name, float x, string label)
    {
        var rect = Rect(row, name, Center, new Vector2(x, 0), new Vector2(140, 140));
        AddImage(rect, Sky, CirclePng, catches: true);
        var text = AddText(StretchRect(rect, name + " Label"), label, 90, White, bold: true);
        text.RectTransform.AnchoredPosition = new Vector2(0, 6);
        return rect.SceneObject.AddComponent<Button>();
    }

    private static void Wire(Button button, Action onClick) => button.Clicked += () =>
    {
        GameAudio.Play(SoundCue.Button);
        onClick();
    };
}
