/*
 * Builds the two tutorial overlays as inactive object trees under a given layer. Each builder
 * stretches a root over the layer, puts the tutorial component on it, lays out the pictures, and
 * then hands that component the two things it is given here: the transform of the hand and the
 * hint text from the shared HintLine. The caller receives the component, not the object, and
 * reaches the tree through it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Screens;
using static Springshot.Game.Layouts.ScreenArt;

namespace Springshot.Game.Layouts;

/// <summary>The tap and drag tutorials: a hand over the lower screen and a hint line on a dark pill. Nothing here catches presses.</summary>
internal static class TutorialLayouts
{
    public static TapTutorial BuildTap(RectTransform layer)
    {
        var rect = StretchRect(layer, "Tap Tutorial");
        var tutorial = rect.SceneObject.AddComponent<TapTutorial>();
        AddImage(rect, "Ripple", new Vector2(0.5f, 0.3f), new Vector2(0, 80), new Vector2(260, 260), new Color(1, 1, 1, 0.35f), GlowPng);
        var hand = AddImage(rect, "Hand", new Vector2(0.5f, 0.3f), new Vector2(30, -10), new Vector2(220, 260), White, HandPng);
        // The pulse scales about the fingertip, not the palm.
        hand.RectTransform.Pivot = new Vector2(0.49f, 0.85f);
        tutorial.HandImage = hand.RectTransform;
        tutorial.Text = HintLine(rect, "Tap to Start");
        // Switched off last, once the hand and text are assigned, so whoever activates this object
        // later finds a complete tutorial.
        rect.SceneObject.SetActive(false);
        return tutorial;
    }

    public static DragTutorial BuildDrag(RectTransform layer)
    {
        var rect = StretchRect(layer, "Drag Tutorial");
        var tutorial = rect.SceneObject.AddComponent<DragTutorial>();
        var track = AddImage(rect, "Track", new Vector2(0.5f, 0.3f), new Vector2(0, 120), new Vector2(420, 36), new Color(1, 1, 1, 0.4f), PillPng);
        // Both arrows are children of the track, one tied to each end, so they keep their place if
        // the track is moved or resized.
        AddImage(track.RectTransform, "Left Arrow", new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(60, 60), new Color(1, 1, 1, 0.7f), StarPng);
        AddImage(track.RectTransform, "Right Arrow", new Vector2(1, 0.5f), new Vector2(40, 0), new Vector2(60, 60), new Color(1, 1, 1, 0.7f), StarPng);
        var hand = AddImage(rect, "Hand", new Vector2(0.5f, 0.3f), new Vector2(0, -20), new Vector2(220, 260), White, HandPng);
        tutorial.HandImage = hand.RectTransform;
        tutorial.Text = HintLine(rect, "Drag to Aim");
        rect.SceneObject.SetActive(false);
        return tutorial;
    }

    private static Text HintLine(RectTransform parent, string text)
    {
        var pill = AddImage(parent, "Hint", new Vector2(0.5f, 0.3f), new Vector2(0, -330), new Vector2(640, 130), new Color(0.08f, 0.10f, 0.2f, 0.6f), PillPng);
        // The text sits in its own rect stretched over the pill, so resizing the pill resizes the
        // line's area with it.
        var line = AddText(StretchRect(pill.RectTransform, "Hint Text"), text, 64, White, bold: true);
        line.RectTransform.AnchoredPosition = new Vector2(0, 2);
        return line;
    }
}
