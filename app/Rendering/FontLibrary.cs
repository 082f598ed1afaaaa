using Engine.Logging;
using Engine.UI;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// The shipped regular and bold fonts, loaded once at a size that stays sharp when scaled down.
/// A missing or unreadable file falls back to Raylib's built-in font, with a warning naming it.
/// Also measures glyph advances for text layout.
/// </summary>
public sealed unsafe class FontLibrary : IGlyphMeasure, IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    private const int LoadSize = 64;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontLibrary(string contentDirectory, string regularFile = RegularFile, string boldFile = BoldFile)
    {
        (Regular, _ownsRegular) = Load(Path.Combine(contentDirectory, regularFile));
        (Bold, _ownsBold) = Load(Path.Combine(contentDirectory, boldFile));
        RegularWhiteTexel = _ownsRegular ? FindWhiteTexel(Regular.Texture) : null;
    }

    /// <summary>
    /// A fully white, opaque texel of the regular font's atlas (Raylib leaves one in its corner),
    /// so rectangles can be drawn from the same texture as glyphs without breaking the draw batch;
    /// null when the atlas has none.
    /// </summary>
    public Rectangle? RegularWhiteTexel { get; }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    public float Advance(char character, bool bold, float fontSize)
    {
        var font = Get(bold);
        var index = Raylib.GetGlyphIndex(font, character);
        var glyph = font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance * (fontSize / font.BaseSize);
    }

    private static Rectangle? FindWhiteTexel(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var (x, y) = (texture.Width - 2, texture.Height - 2);
            var c = Raylib.GetImageColor(image, x, y);
            return c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255 ? new Rectangle(x, y, 1, 1) : null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (Font Font, bool Owned) Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.Warning($"Font file '{path}' is missing; using the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }

        var font = Raylib.LoadFontEx(path, LoadSize, null!, 0);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            EngineLog.Warning($"Font file '{path}' could not be read; using the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_ownsBold)
        {
            Raylib.UnloadFont(Bold);
        }
    }
}
