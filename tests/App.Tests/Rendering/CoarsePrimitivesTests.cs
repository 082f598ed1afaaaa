using System.Numerics;
using Engine.Rendering;
using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class CoarsePrimitivesTests
{
    public static TheoryData<PrimitiveKind, float> RoundAndSmall => new()
    {
        { PrimitiveKind.Sphere, 10 },
        { PrimitiveKind.Sphere, 30 },
        { PrimitiveKind.Capsule, 10 },
        { PrimitiveKind.Capsule, 30 },
        { PrimitiveKind.Cylinder, 10 },
        { PrimitiveKind.Box, 10 },
    };

    [Theory]
    [MemberData(nameof(RoundAndSmall))]
    public void StandInsHaveFewerTrianglesStayInsideTheShapeAndFaceOutward(PrimitiveKind kind, float pixelRadius)
    {
        var full = Mesh.GetPrimitive(kind);
        var standIn = CoarsePrimitives.For(full, pixelRadius);

        Assert.NotSame(full, standIn);
        // Either count may shrink, so a shape that cannot lose triangles still passes by having
        // fewer vertices.
        Assert.True(standIn.TriangleCount < full.TriangleCount || standIn.VertexCount < full.VertexCount, $"{standIn.TriangleCount} triangles of {standIn.VertexCount} vertices, the full mesh has {full.TriangleCount} of {full.VertexCount}");

        // Culling tests the full mesh's bounding sphere: a stand-in reaching past it could be culled while visible.
        var centre = (full.BoundsMin + full.BoundsMax) * 0.5f;
        // Half the diagonal of the bounds, so the sphere passes through the box's corners: a unit
        // cube gives about 0.866, not 0.5.
        var radius = (full.BoundsMax - full.BoundsMin).Length() * 0.5f;
        foreach (var position in standIn.Positions)
        {
            Assert.True(Vector3.Distance(position, centre) <= radius + 1e-5f, $"{position} lies outside the culling sphere of radius {radius}");
        }

        // Every primitive is convex around its origin, so a triangle wound like the full meshes has positive signed volume from it.
        for (var t = 0; t < standIn.TriangleCount; t++)
        {
            var volume = SignedVolume(standIn, t);
            Assert.True(volume > 0, $"{kind} stand-in triangle {t} faces inward ({volume})");
        }
    }

    [Fact]
    public void FullMeshesWindTheWayTheStandInsAreChecked()
    {
        foreach (var kind in new[] { PrimitiveKind.Sphere, PrimitiveKind.Capsule, PrimitiveKind.Cylinder, PrimitiveKind.Box })
        {
            var mesh = Mesh.GetPrimitive(kind);
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                Assert.True(SignedVolume(mesh, t) >= 0, $"{kind} triangle {t}");
            }
        }
    }

    /// <summary>
    /// Read with RoundAndSmall, these rows bracket the switch: a sphere is replaced at 30 but kept
    /// at 60, a box or cylinder replaced at 10 but kept at 30.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveKind.Sphere, 60)]
    [InlineData(PrimitiveKind.Box, 30)]
    [InlineData(PrimitiveKind.Cylinder, 30)]
    [InlineData(PrimitiveKind.Plane, 1)]
    public void LargeOrFlatSidedShapesKeepTheirFullMesh(PrimitiveKind kind, float pixelRadius)
    {
        var full = Mesh.GetPrimitive(kind);
        Assert.Same(full, CoarsePrimitives.For(full, pixelRadius));
    }

    [Fact]
    public void CustomMeshesAreNeverReplaced()
    {
        var custom = new Mesh([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        Assert.Same(custom, CoarsePrimitives.For(custom, 1));
    }

    /// <summary>The signed volume of the tetrahedron from the origin to a triangle: positive when it winds outward around the origin.</summary>
    private static float SignedVolume(Mesh mesh, int triangle)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        // This is six times the volume, which is enough because callers use only the sign. Corners
        // (1,0,0), (0,1,0), (0,0,1) give 1; swapping two of them gives -1.
        return Vector3.Dot(p[i[triangle * 3]], Vector3.Cross(p[i[(triangle * 3) + 1]], p[i[(triangle * 3) + 2]]));
    }
}
