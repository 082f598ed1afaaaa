using System.Numerics;
using Engine.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace Springshot.App.Rendering;

/// <summary>
/// Coarser stand-ins for the primitives, drawn in place of the full ones when a shape covers
/// few pixels: a software rasteriser pays per vertex and, most, per triangle (about half a
/// microsecond each here, however small). Under <see cref="CoarseBelowPixels"/> of radius on
/// screen, round shapes get 6 segments instead of 10 and single-vertex poles, the sphere two
/// rings instead of five, and the box shares its 8 corners (smooth, which at that size no one
/// sees). Under <see cref="MediumBelowPixels"/>, spheres and capsules get 8 segments and fewer
/// rings (about half the triangles; their outline still reads round). Flat-sided shapes keep
/// their full mesh there, planes and custom meshes always.
/// </summary>
internal static class CoarsePrimitives
{
    /// <summary>Shapes with a smaller radius on screen, in pixels, get the coarse stand-in.</summary>
    public const float CoarseBelowPixels = 24;

    /// <summary>Round shapes with a smaller radius on screen, in pixels, get the medium stand-in.</summary>
    public const float MediumBelowPixels = 48;

    private const int CoarseSegments = 6;
    private const int MediumSegments = 8;
    private static readonly Dictionary<PrimitiveKind, EngineMesh> _coarse = [];
    private static readonly Dictionary<PrimitiveKind, EngineMesh> _medium = [];

    /// <summary>The mesh to draw for a shape whose bounding sphere has this radius on screen, in pixels.</summary>
    public static EngineMesh For(EngineMesh mesh, float pixelRadius)
    {
        if (mesh.Primitive is not { } kind || kind is PrimitiveKind.Plane || pixelRadius >= MediumBelowPixels)
        {
            return mesh;
        }

        if (pixelRadius < CoarseBelowPixels)
        {
            return Cached(_coarse, kind, Coarse);
        }

        return kind is PrimitiveKind.Sphere or PrimitiveKind.Capsule ? Cached(_medium, kind, Medium) : mesh;
    }

    private static EngineMesh Cached(Dictionary<PrimitiveKind, EngineMesh> meshes, PrimitiveKind kind, Func<PrimitiveKind, EngineMesh> build)
    {
        if (!meshes.TryGetValue(kind, out var mesh))
        {
            mesh = build(kind);
            meshes[kind] = mesh;
        }

        return mesh;
    }

    private static EngineMesh Coarse(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box(),
        PrimitiveKind.Sphere => Sphere(rings: 2, CoarseSegments),
        PrimitiveKind.Capsule => Capsule(CoarseSegments),
        _ => Lathe([(0f, 1f), (0.5f, 1f), (0.5f, -1f), (0f, -1f)], CoarseSegments),
    };

    private static EngineMesh Medium(PrimitiveKind kind) =>
        kind == PrimitiveKind.Sphere ? Sphere(rings: 3, MediumSegments) : Capsule(MediumSegments);

    private static EngineMesh Sphere(int rings, int segments) => Lathe(Arc(0.5f, 0, 0, MathF.PI, rings + 1), segments);

    /// <summary>Two hemispheres of one ring between pole and equator each, joined by the cylinder.</summary>
    private static EngineMesh Capsule(int segments) =>
        Lathe([.. Arc(0.5f, 0.5f, 0, MathF.PI / 2, 2), .. Arc(0.5f, -0.5f, MathF.PI / 2, MathF.PI, 2)], segments);

    private static EngineMesh Box()
    {
        var positions = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            positions[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        }

        var indices = new List<int>();
        // Each face as two triangles; AddOutward orients them away from the centre.
        int[][] faces = [[0, 1, 3, 2], [4, 5, 7, 6], [0, 1, 5, 4], [2, 3, 7, 6], [0, 2, 6, 4], [1, 3, 7, 5]];
        foreach (var f in faces)
        {
            AddOutward(positions, indices, f[0], f[1], f[2], Vector3.Zero);
            AddOutward(positions, indices, f[0], f[2], f[3], Vector3.Zero);
        }

        return new EngineMesh(positions, indices.ToArray(), name: "Coarse Box");
    }

    private static List<(float Radius, float Y)> Arc(float radius, float centerY, float from, float to, int steps)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i <= steps; i++)
        {
            var theta = from + ((to - from) * i / steps);
            var r = radius * MathF.Sin(theta);
            points.Add((MathF.Abs(r) < 1e-5f ? 0 : r, centerY + (radius * MathF.Cos(theta))));
        }

        return points;
    }

    /// <summary>Revolves a profile (top to bottom) about y; a row of radius 0 is one pole vertex.</summary>
    private static EngineMesh Lathe(List<(float Radius, float Y)> profile, int segments)
    {
        var positions = new List<Vector3>();
        var rows = new List<(int Start, int Count)>();
        foreach (var (radius, y) in profile)
        {
            rows.Add((positions.Count, radius == 0 ? 1 : segments));
            if (radius == 0)
            {
                positions.Add(new Vector3(0, y, 0));
                continue;
            }

            for (var j = 0; j < segments; j++)
            {
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * j / segments);
                positions.Add(new Vector3(radius * cos, y, radius * sin));
            }
        }

        var points = positions.ToArray();
        var indices = new List<int>();
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            var (a, countA) = rows[i];
            var (b, countB) = rows[i + 1];
            // Triangles lean away from the axis at the height they span.
            var centre = new Vector3(0, (profile[i].Y + profile[i + 1].Y) * 0.5f, 0);
            for (var j = 0; j < segments; j++)
            {
                var next = (j + 1) % segments;
                var a0 = a + (countA == 1 ? 0 : j);
                var a1 = a + (countA == 1 ? 0 : next);
                var b0 = b + (countB == 1 ? 0 : j);
                var b1 = b + (countB == 1 ? 0 : next);
                if (profile[i].Y == profile[i + 1].Y)
                {
                    continue;
                }

                if (a0 != a1)
                {
                    AddOutward(points, indices, a0, a1, b0, centre);
                }

                if (b0 != b1)
                {
                    AddOutward(points, indices, a1, b1, b0, centre);
                }
            }
        }

        // Flat caps where a ring sits at the same height as the pole next to it.
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            if (profile[i].Y == profile[i + 1].Y)
            {
                var (pole, ring) = rows[i].Count == 1 ? (rows[i].Start, rows[i + 1].Start) : (rows[i + 1].Start, rows[i].Start);
                for (var j = 0; j < segments; j++)
                {
                    AddOutward(points, indices, pole, ring + j, ring + ((j + 1) % segments), new Vector3(0, profile[i].Y > 0 ? -1 : 1, 0) * 10);
                }
            }
        }

        return new EngineMesh(points, indices.ToArray(), name: "Coarse");
    }

    /// <summary>Adds the triangle wound to face away from <paramref name="inside"/>.</summary>
    private static void AddOutward(Vector3[] positions, List<int> indices, int a, int b, int c, Vector3 inside)
    {
        var pa = positions[a];
        var normal = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var centre = (pa + positions[b] + positions[c]) / 3;
        if (Vector3.Dot(normal, centre - inside) < 0)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
