using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Springshot.App.Scenes;

/// <summary>Small builders for the UI of the host's scenes: an image or a text on a new rect transform.</summary>
internal static class UiElements
{
    public static Image AddImage(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Color color)
    {
        var rect = new RectTransform();
        var sceneObject = new SceneObject(name, rect);
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(anchorMin, anchorMax, pivot, position, size);
        var image = sceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text filling its parent, <paramref name="inset"/> pixels in from each edge.</summary>
    public static Text AddText(Transform parent, string name, string content, float size, float inset = 0)
    {
        var rect = new RectTransform();
        var sceneObject = new SceneObject(name, rect);
        rect.SetParent(parent, worldPositionStays: false);
        rect.Stretch(inset);
        var text = sceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }
}
