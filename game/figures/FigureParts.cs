using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Springshot.Game.Figures;

/// <summary>How figures and scenery are put together from primitives: named children on the parent's layer, each part a primitive mesh with a material.</summary>
internal static class FigureParts
{
    internal static SceneObject Child(Transform parent, string name)
    {
        var child = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        child.Transform.SetParent(parent, worldPositionStays: false);
        return child;
    }

    internal static MeshRenderer Part(SceneObject parent, string name, PrimitiveKind kind, Vector3 position, Vector3 scale, Material material)
    {
        var part = Child(parent.Transform, name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>().UsePrimitive(kind);
        renderer.SharedMaterial = material;
        return renderer;
    }
}
