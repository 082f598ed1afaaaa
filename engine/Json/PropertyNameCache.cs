using System.Text;

namespace Engine.Json;

/// <summary>
/// The strings of property names read lately, so the names that come back in every document of a
/// kind ("ServerReturnCode", "playerId", ...) are made once rather than once a document. A small
/// table by hash of the name's bytes, each slot holding the last ASCII name that hashed there. Any
/// thread may use it: a slot is one reference replaced whole, and every hit is checked byte by byte.
/// </summary>
internal static class PropertyNameCache
{
    private const int Slots = 256;
    private const int MaxCachedBytes = 64;
    private static readonly string?[] _names = new string?[Slots];

    /// <summary>The name whose UTF-8 bytes are <paramref name="utf8"/>.</summary>
    public static string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxCachedBytes || !Ascii.IsValid(utf8))
        {
            return Encoding.UTF8.GetString(utf8);
        }

        var hash = new HashCode();
        hash.AddBytes(utf8);
        var slot = hash.ToHashCode() & (Slots - 1);
        var known = _names[slot];
        if (known is not null && Ascii.Equals(utf8, known))
        {
            return known;
        }

        var name = Encoding.ASCII.GetString(utf8);
        _names[slot] = name;
        return name;
    }
}
