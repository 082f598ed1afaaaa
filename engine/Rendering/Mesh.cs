using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals and indices, three per triangle. A front face winds so
/// that cross(b − a, c − a) points out of the surface, in the world's y-up, z-forward, x-right
/// axes. <see cref="Version"/> grows on every change so a renderer knows when to upload again.
/// At most 65,535 vertices, so indices fit 16 bits on the GPU.
/// </summary>
public sealed class Mesh
{
    /// <summary>Vertex limit: indices must fit an unsigned 16-bit value.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private int[] _indices = [];

    /// <summary>Indexed geometry. Without normals, smooth (area-weighted) normals are computed.</summary>
    public Mesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default, string name = "Mesh")
    {
        Name = name;
        SetData(positions, indices, normals);
    }

    private Mesh(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Grows by one on every <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The kind of primitive this is, or null for a custom mesh.</summary>
    public PrimitiveKind? Primitive { get; private set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>
    /// Replaces the geometry. Throws <see cref="ArgumentException"/> naming the mesh and the fault
    /// (non-finite position, index count not a multiple of 3, index out of range, too many vertices,
    /// normal count differing from position count); the old geometry stays on failure.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default)
    {
        if (Primitive is not null && Version > 0)
        {
            // Primitives are shared by every renderer for the whole process.
            throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive; build a custom mesh instead.");
        }

        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"Mesh '{Name}': {positions.Length} vertices, at most {MaxVertices} allowed.", nameof(positions));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        }

        if (!normals.IsEmpty && normals.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {positions.Length} positions.", nameof(normals));
        }

        for (var i = 0; i < positions.Length; i++)
        {
            if (!MathChecks.IsFinite(positions[i]))
            {
                throw new ArgumentException($"Mesh '{Name}': position {i} is not finite ({positions[i]}).", nameof(positions));
            }
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is {indices[i]}, outside 0..{positions.Length - 1}.", nameof(indices));
            }
        }

        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _normals = normals.IsEmpty ? ComputeSmoothNormals(_positions, _indices) : NormalizeAll(normals);
        ComputeBounds();
        Version++;
    }

    /// <summary>Flat-shaded geometry from a triangle list (every three points one triangle, each with its own face normal).</summary>
    public static Mesh FromTriangles(ReadOnlySpan<Vector3> triangleCorners, string name = "Mesh")
    {
        if (triangleCorners.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': {triangleCorners.Length} corners is not a whole number of triangles.", nameof(triangleCorners));
        }

        var normals = new Vector3[triangleCorners.Length];
        var indices = new int[triangleCorners.Length];
        for (var i = 0; i < triangleCorners.Length; i += 3)
        {
            var n = FaceNormal(triangleCorners[i], triangleCorners[i + 1], triangleCorners[i + 2]);
            normals[i] = normals[i + 1] = normals[i + 2] = n;
            indices[i] = i;
            indices[i + 1] = i + 1;
            indices[i + 2] = i + 2;
        }

        return new Mesh(triangleCorners, indices, normals, name);
    }

    /// <summary>The shared, read-only-by-convention mesh of a primitive (built once per process).</summary>
    public static Mesh GetPrimitive(PrimitiveKind kind) => PrimitiveMeshes.Get(kind);

    internal static Mesh CreatePrimitive(PrimitiveKind kind, MeshBuilder builder)
    {
        var mesh = new Mesh(kind.ToString()) { Primitive = kind };
        mesh.SetData(builder.Positions, builder.Indices, builder.Normals);
        return mesh;
    }

    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }

    private static Vector3[] ComputeSmoothNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (var i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The unnormalised cross product weights each face by its area.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }

        return normals;
    }

    private static Vector3[] NormalizeAll(ReadOnlySpan<Vector3> normals)
    {
        var result = new Vector3[normals.Length];
        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            result[i] = float.IsFinite(length) && length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }

        return result;
    }

    private void ComputeBounds()
    {
        if (_positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = _positions[0];
        var max = _positions[0];
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
