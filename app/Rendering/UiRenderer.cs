using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;
using Transform = Engine.Core.Transform;

namespace Springshot.App.Rendering;

/// <summary>
/// Draws the canvases in sorting order, each depth first in sibling order (later siblings on top),
/// skipping inactive objects, disabled graphics and nested canvases (which take their own turn).
/// Each element is drawn in its own rectangle's space through Raylib's matrix stack, so its pivot,
/// rotation and scale apply to images and glyphs alike.
/// </summary>
public sealed class UiRenderer
{
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private int _windowHeight;

    public UiRenderer(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Elements drawn in the last frame.</summary>
    public int ElementsDrawn { get; private set; }

    public void Draw(int windowHeight)
    {
        _windowHeight = windowHeight;
        ElementsDrawn = 0;
        UiSystem.UpdateLayout();
        // Rectangles drawn from the glyphs' own atlas keep text and panels in one draw batch;
        // switching textures for every other element would cost a draw call each.
        var shapesTexture = Raylib.GetShapesTexture();
        var shapesRectangle = Raylib.GetShapesTextureRectangle();
        if (_fonts.RegularWhiteTexel is { } white)
        {
            Raylib.SetShapesTexture(_fonts.Regular.Texture, white);
        }

        var canvases = UiSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            DrawSubtree(canvases[i].Transform, isCanvasRoot: true);
        }

        Raylib.SetShapesTexture(shapesTexture, shapesRectangle);
    }

    private void DrawSubtree(Transform transform, bool isCanvasRoot)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed)
        {
            return;
        }

        var components = sceneObject.Components;
        if (!isCanvasRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsActiveAndEnabled: true })
                {
                    return;
                }
            }
        }

        if (transform is RectTransform rect)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                {
                    DrawGraphic(rect, graphic);
                }
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            DrawSubtree(transform.GetChild(i), isCanvasRoot: false);
        }
    }

    private void DrawGraphic(RectTransform rect, Graphic graphic)
    {
        var scale = rect.LossyScale;
        var color = graphic.DisplayColor;
        if (scale.X == 0 || scale.Y == 0 || color.A <= 0)
        {
            return;
        }

        ElementsDrawn++;
        var pivot = SpaceMapping.ToWindow(rect.WorldPivot, _windowHeight);
        var rotation = rect.Rotation;
        var angle = 2 * MathF.Atan2(rotation.Z, rotation.W) * (180f / MathF.PI);
        var local = rect.LocalRect;
        // The element's own space, y down: its rectangle's top edge is at -(y + height).
        var box = new Rectangle(local.X, -(local.Y + local.Height), local.Width, local.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        Rlgl.Rotatef(-angle, 0, 0, 1);
        Rlgl.Scalef(scale.X, scale.Y, 1);
        switch (graphic)
        {
            case UiImage image:
                DrawImage(image, box, color);
                break;
            case UiText text:
                DrawText(text, box, color);
                break;
        }

        Rlgl.PopMatrix();
    }

    private void DrawImage(UiImage image, Rectangle box, EngineColor color)
    {
        var tint = SceneRenderer.ToRay(color);
        if (image.TexturePath is { Length: > 0 } path && _textures.Get(path) is { } texture)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(box, tint);
        }
    }

    private void DrawText(UiText text, Rectangle box, EngineColor color)
    {
        if (text.Runs.Count == 0 || text.FontSize <= 0)
        {
            return;
        }

        if (text.RendererState is not TextCache cache)
        {
            cache = new TextCache();
            text.RendererState = cache;
        }

        if (cache.Version != text.Version || cache.Width != box.Width || cache.FontSize != text.FontSize || cache.Wrap != text.Wrap)
        {
            cache.Layout.Build(text.Runs, text.FontSize, box.Width, text.Wrap, _fonts);
            cache.Version = text.Version;
            cache.Width = box.Width;
            cache.FontSize = text.FontSize;
            cache.Wrap = text.Wrap;
        }

        var layout = cache.Layout;
        var size = text.FontSize;
        var lineStep = size * (1 + text.LineSpacing);
        var totalHeight = size + (lineStep * (layout.Lines.Count - 1));
        var y = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => box.Y + box.Height - totalHeight,
            _ => box.Y + ((box.Height - totalHeight) * 0.5f),
        };
        var tint = text.Tint;
        var runs = text.Runs;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var x = text.HorizontalAlignment switch
            {
                HorizontalAlignment.Left => box.X,
                HorizontalAlignment.Right => box.X + box.Width - line.Width,
                _ => box.X + ((box.Width - line.Width) * 0.5f),
            };
            for (var i = line.Start; i < line.End; i++)
            {
                var character = layout.Characters[i];
                var run = runs[layout.RunOf[i]];
                if (character != ' ')
                {
                    var glyphColor = run.Color is { } c ? new EngineColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * color.A) : color;
                    Raylib.DrawTextCodepoint(_fonts.Get(run.Bold), character, new Vector2(x, y), size, SceneRenderer.ToRay(glyphColor));
                }

                x += layout.Advances[i];
            }

            y += lineStep;
        }
    }

    private sealed class TextCache
    {
        public TextLayout Layout { get; } = new();

        public int Version { get; set; } = -1;

        public float Width { get; set; } = -1;

        public float FontSize { get; set; } = -1;

        public bool Wrap { get; set; }
    }
}
