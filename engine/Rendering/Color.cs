/*
 * Holds a colour as four floats in an immutable value, so each operation returns a new colour and
 * equality compares all four channels. Hex text goes from FromHex to TryFromHex, which packs it
 * into one 32-bit number and splits that into bytes for FromBytes to divide by 255. Lerp limits
 * its share and then relies on LerpUnclamped. The operators do not clamp, so results may leave
 * 0..1.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A linear RGBA colour with channels nominally in 0..1 (values outside are kept, e.g. for bright emission).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0);

    public static Color Green => new(0, 1, 0);

    public static Color Blue => new(0, 0, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Throws <see cref="FormatException"/> naming the text otherwise.</summary>
    public static Color FromHex(string hex)
    {
        if (TryFromHex(hex, out var color))
        {
            return color;
        }

        throw new FormatException($"'{hex}' is not a colour: expected #RRGGBB or #RRGGBBAA.");
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        if (hex is null)
        {
            return false;
        }

        var digits = hex.AsSpan().Trim();
        if (digits.StartsWith("#"))
        {
            digits = digits[1..];
        }

        // The length is checked first because TryParse alone would accept shorter numbers. The hex
        // style allows no sign, prefix or inner space, so "0x3040" fails despite its six
        // characters.
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (digits.Length == 6)
        {
            // Shifts RRGGBB up one byte and fills in opaque alpha, so both lengths share one
            // layout: 30404F becomes 30404FFF.
            value = (value << 8) | 0xFF;
        }

        // Each cast keeps the lowest byte: 30404FFF shifted right by 16 is 3040, giving green
        // 0x40, or 64 / 255.
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Interpolates every channel; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>Interpolates every channel without clamping (overshooting easings use it).</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f is also half transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
