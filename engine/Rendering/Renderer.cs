using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Something drawn with a material. <see cref="SharedMaterial"/> is the material as assigned
/// (possibly shared with other renderers); reading <see cref="Material"/> makes this renderer its
/// own copy on first use, so changing it changes this renderer alone. The renderer draws
/// <see cref="Material"/>'s instance when one exists, else the shared one, else white.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _sharedMaterial;
    private Material? _instance;

    /// <summary>The material as assigned. Setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first read. Setting it makes the given material this renderer's own.</summary>
    public Material Material
    {
        get => _instance ??= (_sharedMaterial?.Clone() ?? new Material($"{Name} material"));
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _instance = value;
        }
    }

    /// <summary>What the renderer draws with now (no copy is made).</summary>
    public Material? DrawMaterial => _instance ?? _sharedMaterial;

    /// <summary>Whether the renderer should draw it in its shadow pass, if it has one.</summary>
    public bool CastShadows { get; set; } = true;

    protected override void OnEnable() => RenderRegistry.Renderers.Add(this);

    protected override void OnDisable() => RenderRegistry.Renderers.Remove(this);

    /// <summary>The world matrix of the object (scale, then rotation, then translation; row vectors as System.Numerics uses them).</summary>
    public static Matrix4x4 WorldMatrix(Transform transform) =>
        Matrix4x4.CreateScale(transform.LossyScale)
        * Matrix4x4.CreateFromQuaternion(transform.Rotation)
        * Matrix4x4.CreateTranslation(transform.Position);
}

/// <summary>Draws one mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The geometry; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Sets <see cref="Mesh"/> to the shared primitive of that kind.</summary>
    public MeshRenderer UsePrimitive(PrimitiveKind kind)
    {
        Mesh = Mesh.GetPrimitive(kind);
        return this;
    }
}

/// <summary>One rigid piece of a skinned renderer: a mesh carried by a bone, with its pose relative to the bone.</summary>
public sealed class SkinnedPart
{
    public SkinnedPart(Transform bone, Mesh mesh)
    {
        Bone = bone ?? throw new ArgumentNullException(nameof(bone));
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
    }

    public Transform Bone { get; set; }

    public Mesh Mesh { get; set; }

    public Vector3 LocalOffset { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The part's world matrix: its local pose, then the bone's world pose. Parts of destroyed bones are not drawn.</summary>
    public Matrix4x4 WorldMatrix() =>
        Matrix4x4.CreateScale(LocalScale)
        * Matrix4x4.CreateFromQuaternion(LocalRotation)
        * Matrix4x4.CreateTranslation(LocalOffset)
        * Renderer.WorldMatrix(Bone);
}

/// <summary>
/// A character's body drawn as parts that follow bones: each part is a mesh rigidly attached to a
/// bone transform, all drawn with this renderer's one material (so a hit flash swaps one material).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly List<SkinnedPart> _parts = [];

    public IReadOnlyList<SkinnedPart> Parts => _parts;

    public int PartCount => _parts.Count;

    public SkinnedPart GetPart(int index) => _parts[index];

    /// <summary>Attaches a mesh to a bone, posed relative to the bone.</summary>
    public SkinnedPart AddPart(Transform bone, Mesh mesh, Vector3 localOffset = default, Quaternion? localRotation = null, Vector3? localScale = null)
    {
        var part = new SkinnedPart(bone, mesh)
        {
            LocalOffset = localOffset,
            LocalRotation = localRotation ?? Quaternion.Identity,
            LocalScale = localScale ?? Vector3.One,
        };
        _parts.Add(part);
        return part;
    }

    public void RemovePart(SkinnedPart part) => _parts.Remove(part);

    public void ClearParts() => _parts.Clear();
}
