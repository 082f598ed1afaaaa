using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.UI;

namespace Engine.Replay;

/// <summary>
/// A 64-bit fingerprint of the game state: the frame count, game time and time scale, and every
/// scene object in hierarchy order (name, active flag, local pose; a UI rectangle's anchored
/// position and size). Two runs that agree on it agree on everything that moves. Built from exact
/// bits and characters, never from hash codes, which differ between processes.
/// </summary>
public static class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Compute()
    {
        var hash = OffsetBasis;
        Add(ref hash, (ulong)Time.FrameCount);
        Add(ref hash, BitConverter.DoubleToUInt64Bits(Time.GameTime));
        Add(ref hash, BitConverter.SingleToUInt32Bits(Time.TimeScale));
        var roots = Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            AddObject(ref hash, roots[i].Transform);
        }

        return hash;
    }

    /// <summary>The hash as the replay prints it: 16 lower-case hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void AddObject(ref ulong hash, Transform transform)
    {
        var sceneObject = transform.SceneObject;
        foreach (var c in sceneObject.Name)
        {
            Add(ref hash, c);
        }

        Add(ref hash, sceneObject.ActiveSelf ? 1UL : 2UL);
        Add(ref hash, transform.LocalPosition);
        var rotation = transform.LocalRotation;
        Add(ref hash, new Vector3(rotation.X, rotation.Y, rotation.Z));
        Add(ref hash, BitConverter.SingleToUInt32Bits(rotation.W));
        Add(ref hash, transform.LocalScale);
        if (transform is RectTransform rect)
        {
            Add(ref hash, new Vector3(rect.AnchoredPosition, 0));
            Add(ref hash, new Vector3(rect.SizeDelta, 0));
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            AddObject(ref hash, transform.GetChild(i));
        }
    }

    private static void Add(ref ulong hash, Vector3 value)
    {
        Add(ref hash, BitConverter.SingleToUInt32Bits(value.X));
        Add(ref hash, BitConverter.SingleToUInt32Bits(value.Y));
        Add(ref hash, BitConverter.SingleToUInt32Bits(value.Z));
    }

    private static void Add(ref ulong hash, ulong value)
    {
        hash = (hash ^ value) * Prime;
    }
}
