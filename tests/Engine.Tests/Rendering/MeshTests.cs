/*
 * Checks the built-in primitives, the validation in SetData and the normals a mesh computes for
 * itself. The primitive test walks the index buffer three entries at a time and tests each
 * triangle's winding against its normals and its position. The other tests use one small triangle
 * in the XY plane, whose correct normal can be read off by hand.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveKind.Box, 24, 0.5f)]
    [InlineData(PrimitiveKind.Sphere, 100, 0.5f)]
    [InlineData(PrimitiveKind.Capsule, 100, 1f)]
    [InlineData(PrimitiveKind.Cylinder, 100, 1f)]
    [InlineData(PrimitiveKind.Plane, 4, 0f)]
    public void Primitive_Always_LowPolyOutwardWoundAndSized(PrimitiveKind kind, int maxVertices, float halfHeight)
    {
        var mesh = Mesh.GetPrimitive(kind);

        Assert.InRange(mesh.VertexCount, 3, maxVertices);
        Assert.Equal(kind, mesh.Primitive);
        Assert.Equal(halfHeight, mesh.BoundsMax.Y, 3);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            // The cross product of two edges points to the side from which the winding counts as
            // front. Only the signs of the dot products below matter, so nothing is normalised.
            var face = Vector3.Cross(positions[indices[i + 1]] - a, positions[indices[i + 2]] - a);
            var vertexNormals = normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0, $"{kind} triangle {i / 3} winds inwards");
            var centroid = (a + positions[indices[i + 1]] + positions[indices[i + 2]]) / 3;
            // The plane has no inside: its triangles lie at height 0 with the origin, so this dot
            // product would be 0 and fail.
            if (kind != PrimitiveKind.Plane)
            {
                Assert.True(Vector3.Dot(face, centroid) > 0, $"{kind} triangle {i / 3} faces the centre");
            }
        }
    }

    [Fact]
    public void Mesh_BadData_ThrowsNamingFaultAndKeepsOldGeometry()
    {
        var mesh = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], name: "Wing");

        // Three vertices allow indices 0 to 2. The expected message "index 2 is 3" gives the slot
        // first, then its value.
        var outOfRange = Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]));
        var notFinite = Assert.Throws<ArgumentException>(() => mesh.SetData([new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitY], [0, 1, 2]));
        var partial = Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX], [0, 1]));

        Assert.Contains("Wing", outOfRange.Message);
        Assert.Contains("index 2 is 3", outOfRange.Message);
        Assert.Contains("not finite", notFinite.Message);
        Assert.Contains("whole number of triangles", partial.Message);
        Assert.Equal(3, mesh.VertexCount);
        // Construction counts as version 1, so a rejected SetData must not raise it.
        Assert.Equal(1, mesh.Version);
    }

    [Fact]
    public void Mesh_WithoutNormals_ComputesFaceNormalFromWinding()
    {
        var mesh = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);

        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
        // Swapping X and Y reverses the winding, and Y × X = −Z.
        var flat = Mesh.FromTriangles([Vector3.Zero, Vector3.UnitY, Vector3.UnitX]);
        Assert.Equal(-Vector3.UnitZ, flat.Normals[0]);
    }
}
