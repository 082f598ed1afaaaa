using System.Numerics;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>What one UI draw command does.</summary>
internal enum UiCommandKind
{
    /// <summary>The following commands draw through the untextured shader.</summary>
    BeginPlain,

    EndPlain,

    /// <summary>Enters an element's own space: its pivot, rotation and scale.</summary>
    BeginElement,

    EndElement,

    Rectangle,

    /// <summary>An image's texture over its box; a plain rectangle when the file cannot be loaded.</summary>
    Texture,

    Glyph,
}

/// <summary>One UI draw command. Glyphs keep their position in the box's corner and their size in its width.</summary>
internal readonly record struct UiCommand(UiCommandKind Kind, Rectangle Box, Color Color, Vector2 Pivot = default, float Degrees = 0, Vector2 Scale = default, string? TexturePath = null, int Codepoint = 0, bool Bold = false)
{
    public static UiCommand Element(Vector2 pivot, float degrees, Vector2 scale) => new(UiCommandKind.BeginElement, default, default, pivot, degrees, scale);

    public static UiCommand Glyph(int codepoint, bool bold, Vector2 position, float size, Color color) =>
        new(UiCommandKind.Glyph, new Rectangle(position.X, position.Y, size, size), color, Codepoint: codepoint, Bold: bold);
}

/// <summary>The UI of one frame as <see cref="UiRenderer"/> recorded it, in drawing order.</summary>
internal sealed class UiDrawList
{
    public List<UiCommand> Commands { get; } = [];
}
