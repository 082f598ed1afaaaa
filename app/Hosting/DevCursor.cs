/*
 * Draws a pointer as part of the game's own UI. Create builds the canvas, a larger image and a
 * smaller dot parented to it, then attaches this behaviour to the larger one; OnUpdate moves that
 * object to the pointer, and the dot goes along as its child.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Color = Engine.Rendering.Color;
using Image = Engine.UI.Image;

namespace Springshot.App.Hosting;

/// <summary>
/// The development build's cursor for screen captures: an image on a canvas above everything that
/// follows the pointer, with the system cursor hidden. It catches no pointer events.
/// </summary>
internal sealed class DevCursor : Behaviour
{
    public static void Create()
    {
        var canvas = new SceneObject("Dev Cursor Canvas", new RectTransform()).AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        var rect = new RectTransform();
        var cursor = new SceneObject("Dev Cursor", rect);
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var image = cursor.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.85f);
        // The image lies right under the pointer, so as a raycast target it would take the clicks
        // meant for the controls beneath.
        image.RaycastTarget = false;
        var dot = new SceneObject("Dev Cursor Dot", new RectTransform());
        ((RectTransform)dot.Transform).SetParent(rect, worldPositionStays: false);
        ((RectTransform)dot.Transform).SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var dotImage = dot.AddComponent<Image>();
        dotImage.Color = new Color(0.1f, 0.1f, 0.15f, 0.9f);
        dotImage.RaycastTarget = false;
        cursor.AddComponent<DevCursor>();
        Engine.Platform.Application.SystemCursorVisible = false;
    }

    protected override void OnUpdate()
    {
        var position = InputState.PointerPosition;
        // The pointer position is used as a world position without conversion, so the canvas's
        // units have to match the pointer's.
        Transform.Position = new Vector3(position, 0);
    }
}
