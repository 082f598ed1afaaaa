using System.Buffers.Binary;
using StbImageSharp;

namespace App.Tests.Hosting;

/// <summary>The PNG files the host writes, decoded into RGBA pixels.</summary>
internal sealed class PngReader
{
    private PngReader(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y), y counted from the top row, packed as 0xRRGGBBAA.</summary>
    public uint Pixel(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(((y * Width) + x) * 4, 4));

    /// <summary>Reads a PNG file; anything else throws <see cref="InvalidDataException"/> naming the file.</summary>
    public static PngReader Read(string path)
    {
        using var stream = File.OpenRead(path);
        try
        {
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            return new PngReader(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"{path} is not a readable image: {e.Message}", e);
        }
    }
}
