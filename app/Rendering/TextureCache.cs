using Engine.Logging;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>Textures by path, loaded on first use. A missing or unreadable file is reported once, naming it, and draws untextured.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly string _contentDirectory;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string contentDirectory) => _contentDirectory = contentDirectory;

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var full = Path.IsPathRooted(path) ? path : Path.Combine(_contentDirectory, path);
        Texture2D? texture = null;
        if (!File.Exists(full))
        {
            EngineLog.Warning($"Texture file '{full}' is missing; drawing the image without it.");
        }
        else
        {
            var loaded = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            else
            {
                EngineLog.Warning($"Texture file '{full}' could not be read; drawing the image without it.");
            }
        }

        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }
}
