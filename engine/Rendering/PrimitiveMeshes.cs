using System.Numerics;

namespace Engine.Rendering;

/// <summary>The built-in shapes, all centred on the origin.</summary>
public enum PrimitiveKind
{
    /// <summary>A 1 × 1 × 1 cube (24 vertices, flat faces).</summary>
    Box,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Height 2 along y, radius 0.5 (hemispherical ends).</summary>
    Capsule,

    /// <summary>Height 2 along y, radius 0.5, flat caps.</summary>
    Cylinder,

    /// <summary>A 1 × 1 square in the xz plane facing +y.</summary>
    Plane,
}

/// <summary>
/// Low-poly builders of the primitives. Software rasterisers pay per vertex, so the round shapes
/// use 10 segments and smooth, shared vertices (about 60 to 90 vertices each).
/// </summary>
internal static class PrimitiveMeshes
{
    public const int Segments = 10;

    private static readonly Lazy<Mesh>[] _meshes =
    [
        new(() => Mesh.CreatePrimitive(PrimitiveKind.Box, BuildBox())),
        new(() => Mesh.CreatePrimitive(PrimitiveKind.Sphere, BuildSphere())),
        new(() => Mesh.CreatePrimitive(PrimitiveKind.Capsule, BuildCapsule())),
        new(() => Mesh.CreatePrimitive(PrimitiveKind.Cylinder, BuildCylinder())),
        new(() => Mesh.CreatePrimitive(PrimitiveKind.Plane, BuildPlane())),
    ];

    public static Mesh Get(PrimitiveKind kind) => _meshes[(int)kind].Value;

    private static MeshBuilder BuildBox()
    {
        var b = new MeshBuilder();
        const float H = 0.5f;
        // Each face: four corners counter-clockwise seen from outside.
        b.AddQuad(new(-H, -H, H), new(H, -H, H), new(H, H, H), new(-H, H, H));
        b.AddQuad(new(H, -H, -H), new(-H, -H, -H), new(-H, H, -H), new(H, H, -H));
        b.AddQuad(new(H, -H, H), new(H, -H, -H), new(H, H, -H), new(H, H, H));
        b.AddQuad(new(-H, -H, -H), new(-H, -H, H), new(-H, H, H), new(-H, H, -H));
        b.AddQuad(new(-H, H, H), new(H, H, H), new(H, H, -H), new(-H, H, -H));
        b.AddQuad(new(-H, -H, -H), new(H, -H, -H), new(H, -H, H), new(-H, -H, H));
        return b;
    }

    private static MeshBuilder BuildPlane()
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f));
        return b;
    }

    private static MeshBuilder BuildSphere()
    {
        var profile = new List<(float Radius, float Y, Vector2 Normal)>();
        const int Rings = 6;
        for (var i = 0; i <= Rings; i++)
        {
            var theta = MathF.PI * i / Rings;
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add((0.5f * n.X, 0.5f * n.Y, n));
        }

        var b = new MeshBuilder();
        b.AddLathe(profile, Segments);
        return b;
    }

    private static MeshBuilder BuildCapsule()
    {
        var profile = new List<(float Radius, float Y, Vector2 Normal)>();
        const int CapRings = 3;
        const float R = 0.5f;
        for (var i = 0; i <= CapRings; i++)
        {
            var theta = MathF.PI * 0.5f * i / CapRings;
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add((R * n.X, 0.5f + (R * n.Y), n));
        }

        for (var i = 0; i <= CapRings; i++)
        {
            var theta = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / CapRings);
            var n = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
            profile.Add((R * n.X, -0.5f + (R * n.Y), n));
        }

        var b = new MeshBuilder();
        b.AddLathe(profile, Segments);
        return b;
    }

    private static MeshBuilder BuildCylinder()
    {
        var b = new MeshBuilder();
        b.AddLathe([(0.5f, 1f, Vector2.UnitX), (0.5f, -1f, Vector2.UnitX)], Segments);
        b.AddDisc(1f, Vector3.UnitY, 0.5f, Segments);
        b.AddDisc(-1f, -Vector3.UnitY, 0.5f, Segments);
        return b;
    }
}

/// <summary>Collects vertices and triangles, orienting each triangle by the normals it is given.</summary>
internal sealed class MeshBuilder
{
    public List<Vector3> PositionList { get; } = [];

    public List<Vector3> NormalList { get; } = [];

    public List<int> IndexList { get; } = [];

    public ReadOnlySpan<Vector3> Positions => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(PositionList);

    public ReadOnlySpan<Vector3> Normals => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(NormalList);

    public ReadOnlySpan<int> Indices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(IndexList);

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        PositionList.Add(position);
        NormalList.Add(Vector3.Normalize(normal));
        return PositionList.Count - 1;
    }

    /// <summary>A flat quad; corners counter-clockwise seen from the side its normal faces.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Mesh.FaceNormal(a, b, c);
        var i0 = AddVertex(a, n);
        var i1 = AddVertex(b, n);
        var i2 = AddVertex(c, n);
        var i3 = AddVertex(d, n);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>Adds a triangle wound so its face agrees with its vertex normals; degenerate ones are dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = PositionList[a];
        var cross = Vector3.Cross(PositionList[b] - pa, PositionList[c] - pa);
        if (cross.LengthSquared() < 1e-14f)
        {
            return;
        }

        var reference = NormalList[a] + NormalList[b] + NormalList[c];
        if (Vector3.Dot(cross, reference) < 0)
        {
            (b, c) = (c, b);
        }

        IndexList.Add(a);
        IndexList.Add(b);
        IndexList.Add(c);
    }

    /// <summary>Revolves a profile (radius, height, outward normal in the radius-height plane) about the y axis.</summary>
    public void AddLathe(IReadOnlyList<(float Radius, float Y, Vector2 Normal)> profile, int segments)
    {
        var start = PositionList.Count;
        for (var i = 0; i < profile.Count; i++)
        {
            var (radius, y, normal) = profile[i];
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2 * MathF.PI * j / segments;
                var (sin, cos) = MathF.SinCos(phi);
                AddVertex(new Vector3(radius * cos, y, radius * sin), new Vector3(normal.X * cos, normal.Y, normal.X * sin));
            }
        }

        var stride = segments + 1;
        for (var i = 0; i < profile.Count - 1; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = start + (i * stride) + j;
                var b = a + stride;
                AddTriangle(a, b, b + 1);
                AddTriangle(a, b + 1, a + 1);
            }
        }
    }

    /// <summary>A flat disc at height <paramref name="y"/> facing <paramref name="normal"/>.</summary>
    public void AddDisc(float y, Vector3 normal, float radius, int segments)
    {
        var centre = AddVertex(new Vector3(0, y, 0), normal);
        var first = PositionList.Count;
        for (var j = 0; j < segments; j++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * j / segments);
            AddVertex(new Vector3(radius * cos, y, radius * sin), normal);
        }

        for (var j = 0; j < segments; j++)
        {
            AddTriangle(centre, first + j, first + ((j + 1) % segments));
        }
    }
}
