using System.Numerics;
using System.Runtime.InteropServices;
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
/// rasteriser spends most of a rectangle's cost on the texture fetch); the rest follow in order,
/// a panel texture's flat middle through the same shader (see <see cref="CoredTextureDraw"/>).
/// A frame is recorded on the main thread into a <see cref="UiDrawList"/>, which the GL context's
/// thread draws while the next one is recorded.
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
    private readonly Shader? _plainShader;
    private int _windowHeight;
    private List<UiCommand> _commands = null!;

    /// <summary>Made where the GL context is current (the untextured shader is compiled here).</summary>
    public UiRenderer(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        // The library's own vertex shader with a fragment shader that only passes the colour on;
        // it lives as long as the window's GL context, which closing the window frees.
        var shader = Raylib.LoadShaderFromMemory(null, PlainFragment);
        _plainShader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
    }

    /// <summary>Elements in the last recorded frame.</summary>
    public int ElementsDrawn { get; private set; }

    /// <summary>Records what the canvases show into <paramref name="list"/> (no GL call), as the frame's end laid them out.</summary>
    internal void Record(UiDrawList list, int windowHeight)
    {
        _windowHeight = windowHeight;
        _commands = list.Commands;
        _commands.Clear();
        ElementsDrawn = 0;
        _items.Clear();
        var canvases = UiSystem.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            CollectSubtree(canvases[i].Transform, isCanvasRoot: true);
        }

        // Without the untextured shader everything is drawn in order from the atlas.
        HoistPlainRectangles(_plainShader is not null);
        if (_plainShader is not null)
        {
            _commands.Add(new UiCommand(UiCommandKind.BeginPlain, default, default));
            for (var i = 0; i < _items.Count; i++)
            {
                if (_ahead[i])
                {
                    RecordItem(_items[i]);
                }
            }

            _commands.Add(new UiCommand(UiCommandKind.EndPlain, default, default));
        }

        for (var i = 0; i < _items.Count; i++)
        {
            if (!_ahead[i])
            {
                RecordItem(_items[i]);
            }
        }
    }

    /// <summary>Draws a recorded UI into the current frame buffer (on the GL context's thread).</summary>
    internal void Execute(UiDrawList list)
    {
        // Rectangles drawn from the glyphs' own atlas keep text and panels in one draw batch;
        // switching textures for every other element would cost a draw call each.
        var shapesTexture = Raylib.GetShapesTexture();
        var shapesRectangle = Raylib.GetShapesTextureRectangle();
        if (_fonts.RegularWhiteTexel is { } white)
        {
            Raylib.SetShapesTexture(_fonts.Regular.Texture, white);
        }

        foreach (ref readonly var command in CollectionsMarshal.AsSpan(list.Commands))
        {
            switch (command.Kind)
            {
                case UiCommandKind.BeginPlain:
                    Raylib.BeginShaderMode(_plainShader!.Value);
                    break;
                case UiCommandKind.EndPlain:
                    Raylib.EndShaderMode();
                    break;
                case UiCommandKind.BeginElement:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(command.Pivot.X, command.Pivot.Y, 0);
                    Rlgl.Rotatef(command.Degrees, 0, 0, 1);
                    Rlgl.Scalef(command.Scale.X, command.Scale.Y, 1);
                    break;
                case UiCommandKind.EndElement:
                    Rlgl.PopMatrix();
                    break;
                case UiCommandKind.Rectangle:
                    Raylib.DrawRectangleRec(command.Box, command.Color);
                    break;
                case UiCommandKind.Texture:
                    if (_textures.Get(command.TexturePath!) is not { Texture: var texture, Core: var core })
                    {
                        Raylib.DrawRectangleRec(command.Box, command.Color);
                    }
                    else if (core is { } flat && _plainShader is { } plain)
                    {
                        CoredTextureDraw.Draw(texture, flat, command.Box, command.Color, plain);
                    }
                    else
                    {
                        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), command.Box, Vector2.Zero, 0, command.Color);
                    }

                    break;
                case UiCommandKind.Glyph:
                    Raylib.DrawTextCodepoint(_fonts.Get(command.Bold), command.Codepoint, new Vector2(command.Box.X, command.Box.Y), command.Box.Width, command.Color);
                    break;
            }
        }

        Raylib.SetShapesTexture(shapesTexture, shapesRectangle);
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
                // Textures load on the GL context's thread: an image whose file is missing draws in order, as a plain rectangle.
                plain = image.TexturePath is not { Length: > 0 };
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

    private void RecordItem(in Item item)
    {
        _commands.Add(UiCommand.Element(item.Pivot, item.Degrees, item.Scale));
        switch (item.Graphic)
        {
            case UiImage image:
                var tint = SceneRenderer.ToRay(item.Color);
                _commands.Add(image.TexturePath is { Length: > 0 } path
                    ? new UiCommand(UiCommandKind.Texture, item.Box, tint, TexturePath: path)
                    : new UiCommand(UiCommandKind.Rectangle, item.Box, tint));
                break;
            case UiText text:
                RecordText(text, item.Box, item.Color);
                break;
        }

        _commands.Add(new UiCommand(UiCommandKind.EndElement, default, default));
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

    private void RecordText(UiText text, Rectangle box, EngineColor color)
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
                    _commands.Add(UiCommand.Glyph(character, run.Bold, new Vector2(x, y), size, SceneRenderer.ToRay(glyphColor)));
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
