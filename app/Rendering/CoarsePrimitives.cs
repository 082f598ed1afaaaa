using System.Numerics;
using Engine.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace Springshot.App.Rendering;

/// <summary>
/// Coarser versions of the round primitives (6 segments instead of 10), drawn in place of the
/// full ones when a shape covers only a few pixels: a software rasteriser pays per vertex.
/// </summary>
internal static class CoarsePrimitives
{
    private const int Segments = 6;
    private static readonly Dictionary<PrimitiveKind, EngineMesh> _meshes = [];

    /// <summary>The coarse stand-in for a primitive, or the mesh itself when it has none (boxes, planes, custom meshes).</summary>
    public static EngineMesh For(EngineMesh mesh)
    {
        if (mesh.Primitive is not { } kind || kind is PrimitiveKind.Box or PrimitiveKind.Plane)
        {
            return mesh;
        }

        if (!_meshes.TryGetValue(kind, out var coarse))
        {
            coarse = kind switch
            {
                PrimitiveKind.Sphere => Lathe(Arc(0.5f, 0, 0, MathF.PI, 4), false),
                PrimitiveKind.Capsule => Lathe([.. Arc(0.5f, 0.5f, 0, MathF.PI / 2, 2), .. Arc(0.5f, -0.5f, MathF.PI / 2, MathF.PI, 2)], false),
                _ => Lathe([(0.5f, 1f), (0.5f, -1f)], true),
            };
            _meshes[kind] = coarse;
        }

        return coarse;
    }

    private static List<(float Radius, float Y)> Arc(float radius, float centerY, float from, float to, int steps)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i <= steps; i++)
        {
            var theta = from + ((to - from) * i / steps);
            points.Add((radius * MathF.Sin(theta), centerY + (radius * MathF.Cos(theta))));
        }

        return points;
    }

    /// <summary>Revolves a profile (top to bottom) about y, wound outwards; smooth normals come from the mesh.</summary>
    private static EngineMesh Lathe(List<(float Radius, float Y)> profile, bool caps)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (var i = 0; i < profile.Count; i++)
        {
            for (var j = 0; j < Segments; j++)
            {
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * j / Segments);
                positions.Add(new Vector3(profile[i].Radius * cos, profile[i].Y, profile[i].Radius * sin));
            }
        }

        for (var i = 0; i < profile.Count - 1; i++)
        {
            for (var j = 0; j < Segments; j++)
            {
                var a = (i * Segments) + j;
                var b = (i * Segments) + ((j + 1) % Segments);
                var c = a + Segments;
                var d = b + Segments;
                // Seen from outside, a → b runs clockwise at the top row, so (a, b, c) faces out.
                AddOutward(positions, indices, a, b, c);
                AddOutward(positions, indices, b, d, c);
            }
        }

        if (caps)
        {
            var lastRow = (profile.Count - 1) * Segments;
            for (var j = 1; j + 1 < Segments; j++)
            {
                AddOutward(positions, indices, 0, j, j + 1);
                AddOutward(positions, indices, lastRow, lastRow + j, lastRow + j + 1);
            }
        }

        return new EngineMesh(positions.ToArray(), indices.ToArray(), name: "Coarse");
    }

    /// <summary>Adds the triangle facing away from the y axis (or away from the centre for caps).</summary>
    private static void AddOutward(List<Vector3> positions, List<int> indices, int a, int b, int c)
    {
        var pa = positions[a];
        var normal = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var centre = (pa + positions[b] + positions[c]) / 3;
        var outward = MathF.Abs(centre.Y) > 0.999f * MaxY(positions) && MathF.Abs(normal.Y) > 1e-6f
            ? new Vector3(0, centre.Y, 0)
            : new Vector3(centre.X, 0, centre.Z);
        if (Vector3.Dot(normal, outward) < 0)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private static float MaxY(List<Vector3> positions)
    {
        var max = 0f;
        foreach (var p in positions)
        {
            max = MathF.Max(max, MathF.Abs(p.Y));
        }

        return max;
    }
}
