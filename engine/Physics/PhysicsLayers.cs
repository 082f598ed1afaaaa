using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The 32 physics layers: a name per index and which layers collide with which. Index 0 is
/// "Default"; "Player" and "Bot" are named from the start; every layer collides with every layer
/// until told otherwise. Process-wide, put back to these defaults by <see cref="ProcessState.Reset"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    public const int DefaultLayer = 0;

    public const int PlayerLayer = 1;

    public const int BotLayer = 2;

    private static readonly string[] _names = new string[Count];
    private static readonly uint[] _collidesWith = new uint[Count];
    private static bool _allCollide;

    static PhysicsLayers()
    {
        ResetState();
        ProcessState.OnReset(ResetState);
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : "";

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Count; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Names a layer (content gives its own layers names). Layer 0 keeps "Default".</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (layer is <= 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers 1 to 31 can be named.");
        }

        _names[layer] = name;
    }

    /// <summary>Whether colliders on the two layers touch each other (symmetric).</summary>
    public static bool GetCollision(int layerA, int layerB) =>
        _allCollide || (_collidesWith[layerA & 31] & (1u << (layerB & 31))) != 0;

    /// <summary>Makes the two layers collide or pass through each other; both directions change.</summary>
    public static void SetCollision(int layerA, int layerB, bool collide)
    {
        if (layerA is < 0 or >= Count || layerB is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        }

        if (collide)
        {
            _collidesWith[layerA] |= 1u << layerB;
            _collidesWith[layerB] |= 1u << layerA;
        }
        else
        {
            _collidesWith[layerA] &= ~(1u << layerB);
            _collidesWith[layerB] &= ~(1u << layerA);
        }

        _allCollide = true;
        for (var i = 0; i < Count; i++)
        {
            _allCollide &= _collidesWith[i] == uint.MaxValue;
        }
    }

    private static void ResetState()
    {
        Array.Fill(_names, "");
        _names[DefaultLayer] = "Default";
        _names[PlayerLayer] = "Player";
        _names[BotLayer] = "Bot";
        Array.Fill(_collidesWith, uint.MaxValue);
        _allCollide = true;
    }
}
