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
/// rotation and scale apply to images and glyphs alike. Plain rectangles that nothing drawn before
/// them overlaps go first, in one batch through a shader that samples no texture (a software
/// rasteriser spends most of a rectangle's cost on the texture fetch); the rest follow in order.
/// </summary>
public sealed class UiRenderer
{
    private const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly List<Item> _items = [];
    private readonly List<ScreenBox> _kept = [];
    private ScreenBox[] _boxes = new ScreenBox[256];
    private bool[] _plain = new bool[256];
    private bool[] _ahead = new bool[256];
    private Shader? _plainShader;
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

        _items.Clear();
        var canvases = UiSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            CollectSubtree(canvases[i].Transform, isCanvasRoot: true);
        }

        // Without the untextured shader everything is drawn in order from the atlas.
        var plain = PlainShader();
        HoistPlainRectangles(plain is not null);
        if (plain is { } shader)
        {
            Raylib.BeginShaderMode(shader);
            for (var i = 0; i < _items.Count; i++)
            {
                if (_ahead[i])
                {
                    DrawItem(_items[i]);
                }
            }

            Raylib.EndShaderMode();
        }

        for (var i = 0; i < _items.Count; i++)
        {
            if (!_ahead[i])
            {
                DrawItem(_items[i]);
            }
        }

        Raylib.SetShapesTexture(shapesTexture, shapesRectangle);
    }

    private Shader? PlainShader()
    {
        if (_plainShader is null)
        {
            // The library's own vertex shader with a fragment shader that only passes the colour on;
            // it lives as long as the window's GL context, which closing the window frees.
            var shader = Raylib.LoadShaderFromMemory(null, PlainFragment);
            _plainShader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : default(Shader);
        }

        return _plainShader.Value.Id == 0 ? null : _plainShader;
    }

    /// <summary>Picks the plain rectangles that can go in the untextured batch ahead of everything else.</summary>
    private void HoistPlainRectangles(bool allowed)
    {
        if (_boxes.Length < _items.Count)
        {
            _boxes = new ScreenBox[_items.Count * 2];
            _plain = new bool[_items.Count * 2];
            _ahead = new bool[_items.Count * 2];
        }

        for (var i = 0; i < _items.Count; i++)
        {
            _boxes[i] = _items[i].Bounds;
            _plain[i] = allowed && _items[i].Plain;
        }

        UiDrawOrder.Hoist(_boxes.AsSpan(0, _items.Count), _plain.AsSpan(0, _items.Count), _ahead.AsSpan(0, _items.Count), _kept);
    }

    private void CollectSubtree(Transform transform, bool isCanvasRoot)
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
                    Collect(rect, graphic);
                }
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectSubtree(transform.GetChild(i), isCanvasRoot: false);
        }
    }

    private void Collect(RectTransform rect, Graphic graphic)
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
        var plain = false;
        var extent = box;
        switch (graphic)
        {
            case UiImage image:
                plain = image.TexturePath is not { Length: > 0 } path || _textures.Get(path) is null;
                break;
            case UiText text:
                if (PrepareText(text, box) is not { } layout)
                {
                    return;
                }

                extent = TextExtent(text, box, layout);
                break;
            default:
                return;
        }

        var item = new Item(graphic, pivot, -angle, new Vector2(scale.X, scale.Y), box, color, plain)
        {
            Bounds = ScreenBox.Of(new Vector2(extent.X, extent.Y), new Vector2(extent.Width, extent.Height), pivot, -angle, new Vector2(scale.X, scale.Y)),
        };
        _items.Add(item);
    }

    private void DrawItem(in Item item)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0);
        Rlgl.Rotatef(item.Degrees, 0, 0, 1);
        Rlgl.Scalef(item.Scale.X, item.Scale.Y, 1);
        switch (item.Graphic)
        {
            case UiImage image:
                DrawImage(image, item.Box, item.Color);
                break;
            case UiText text:
                DrawText(text, item.Box, item.Color);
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

    /// <summary>Lays the text out for the box (cached until it changes); null when there is nothing to draw.</summary>
    private TextLayout? PrepareText(UiText text, Rectangle box)
    {
        if (text.Runs.Count == 0 || text.FontSize <= 0)
        {
            return null;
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

        return cache.Layout;
    }

    private static float TextTop(UiText text, Rectangle box, float totalHeight) => text.VerticalAlignment switch
    {
        VerticalAlignment.Top => box.Y,
        VerticalAlignment.Bottom => box.Y + box.Height - totalHeight,
        _ => box.Y + ((box.Height - totalHeight) * 0.5f),
    };

    private static float TotalHeight(UiText text, TextLayout layout) =>
        text.FontSize + (text.FontSize * (1 + text.LineSpacing) * (layout.Lines.Count - 1));

    /// <summary>Where the glyphs can reach, in the element's space: the box, lines wider or taller than it, and half a size of margin for glyph padding.</summary>
    private static Rectangle TextExtent(UiText text, Rectangle box, TextLayout layout)
    {
        var totalHeight = TotalHeight(text, layout);
        var top = TextTop(text, box, totalHeight);
        var margin = text.FontSize * 0.5f;
        var left = box.X + MathF.Min(0, box.Width - layout.Width) - margin;
        var right = box.X + MathF.Max(box.Width, layout.Width) + margin;
        var upper = MathF.Min(box.Y, top) - margin;
        var lower = MathF.Max(box.Y + box.Height, top + totalHeight) + margin;
        return new Rectangle(left, upper, right - left, lower - upper);
    }

    private void DrawText(UiText text, Rectangle box, EngineColor color)
    {
        if (PrepareText(text, box) is not { } layout)
        {
            return;
        }

        var size = text.FontSize;
        var lineStep = size * (1 + text.LineSpacing);
        var y = TextTop(text, box, TotalHeight(text, layout));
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

    /// <summary>One element to draw: its graphic, its space (pivot, rotation in degrees, scale) and its box in that space.</summary>
    private record struct Item(Graphic Graphic, Vector2 Pivot, float Degrees, Vector2 Scale, Rectangle Box, EngineColor Color, bool Plain)
    {
        /// <summary>What the element covers in the window, axis-aligned.</summary>
        public ScreenBox Bounds { get; init; }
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
