using Engine.Logging;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>A loaded UI texture and its flat opaque middle, if it has one (see <see cref="FlatCore"/>).</summary>
internal readonly record struct UiTexture(Texture2D Texture, FlatCore? Core);

/// <summary>Textures by path, loaded on first use. A missing or unreadable file is reported once, naming it, and draws untextured.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly string _contentDirectory;
    private readonly Dictionary<string, UiTexture?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string contentDirectory) => _contentDirectory = contentDirectory;

    /// <summary>
    /// Loads every PNG in the content folder now (where the GL context is current): decoded on
    /// first use instead, a large panel's texture lengthened the frame that first showed it.
    /// </summary>
    public void LoadAll()
    {
        if (!Directory.Exists(_contentDirectory))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(_contentDirectory, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Keyed as the UI names them: relative to the content folder, with forward slashes.
            Get(Path.GetRelativePath(_contentDirectory, file).Replace(Path.DirectorySeparatorChar, '/'));
        }
    }

    internal UiTexture? Get(string path)
    {
        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var full = Path.IsPathRooted(path) ? path : Path.Combine(_contentDirectory, path);
        UiTexture? texture = null;
        if (!File.Exists(full))
        {
            EngineLog.Warning($"Texture file '{full}' is missing; drawing the image without it.");
        }
        else
        {
            var image = Raylib.LoadImage(full);
            var loaded = Raylib.LoadTextureFromImage(image);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = new UiTexture(loaded, CoreOf(image));
            }
            else
            {
                EngineLog.Warning($"Texture file '{full}' could not be read; drawing the image without it.");
            }

            Raylib.UnloadImage(image);
        }

        _textures[path] = texture;
        return texture;
    }

    private static unsafe FlatCore? CoreOf(Image image)
    {
        if (image.Data == null)
        {
            return null;
        }

        var rgba = image.Format == PixelFormat.UncompressedR8G8B8A8 ? image : Raylib.ImageCopy(image);
        try
        {
            if (rgba.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref rgba, PixelFormat.UncompressedR8G8B8A8);
            }

            return FlatCore.Find(new ReadOnlySpan<uint>(rgba.Data, rgba.Width * rgba.Height), rgba.Width, rgba.Height);
        }
        finally
        {
            if (rgba.Data != image.Data)
            {
                Raylib.UnloadImage(rgba);
            }
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t.Texture);
            }
        }

        _textures.Clear();
    }
}
