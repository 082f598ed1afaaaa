namespace Engine.Physics;

/// <summary>A set of physics layers as a bit mask: bit n set means layer n is in the set.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer (the mask -1).</summary>
    public static LayerMask All => new(-1);

    public static LayerMask None => new(0);

    /// <summary>The mask of the named layers; an unknown name adds nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = PhysicsLayers.NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>The mask holding only <paramref name="layer"/> (0 to 31).</summary>
    public static int FromLayer(int layer) => layer is >= 0 and < PhysicsLayers.Count ? 1 << layer : 0;

    public static int NameToLayer(string name) => PhysicsLayers.NameToLayer(name);

    public static string LayerToName(int layer) => PhysicsLayers.LayerToName(layer);

    /// <summary>True when <paramref name="layer"/> is in the mask.</summary>
    public bool Contains(int layer) => Includes(Value, layer);

    /// <summary>True when <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Includes(int mask, int layer) => layer is >= 0 and < PhysicsLayers.Count && (mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
