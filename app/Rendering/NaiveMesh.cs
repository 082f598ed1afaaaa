using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Springshot.App.Rendering;

/// <summary>
/// A mesh copied whole into Raylib's format for the naive way of drawing (one call per renderer).
/// The copy is made where the frame is recorded; its GPU buffers are made where it is first drawn.
/// </summary>
internal sealed unsafe class NaiveMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;

    public NaiveMesh(EngineMesh source)
    {
        Version = source.Version;
        var vertexCount = source.VertexCount;
        var indexCount = source.Indices.Length;
        _mesh = MeshMemory.Allocate(vertexCount, indexCount);
        for (var v = 0; v < vertexCount; v++)
        {
            var p = SpaceMapping.ToRaylib(source.Positions[v]);
            var n = SpaceMapping.ToRaylib(source.Normals[v]);
            _mesh.Vertices[(v * 3) + 0] = p.X;
            _mesh.Vertices[(v * 3) + 1] = p.Y;
            _mesh.Vertices[(v * 3) + 2] = p.Z;
            _mesh.Normals[(v * 3) + 0] = n.X;
            _mesh.Normals[(v * 3) + 1] = n.Y;
            _mesh.Normals[(v * 3) + 2] = n.Z;
            *(uint*)(_mesh.Colors + (v * 4)) = uint.MaxValue;
            for (var k = 0; k < 4; k++)
            {
                _mesh.Tangents[(v * 4) + k] = 0;
            }
        }

        // The z reflection into Raylib space flips winding: swap two corners so front faces stay front faces.
        for (var t = 0; t + 2 < indexCount; t += 3)
        {
            _mesh.Indices[t] = (ushort)source.Indices[t];
            _mesh.Indices[t + 1] = (ushort)source.Indices[t + 2];
            _mesh.Indices[t + 2] = (ushort)source.Indices[t + 1];
        }
    }

    /// <summary>The source mesh's version the copy was made from.</summary>
    public int Version { get; }

    public int VertexCount => _mesh.VertexCount;

    /// <summary>Draws the mesh in Raylib space (on the GL context's thread).</summary>
    public void Draw(Raylib_cs.Material material, Matrix4x4 transform)
    {
        if (_mesh.VaoId == 0)
        {
            Raylib.UploadMesh(ref _mesh, false);
        }

        Raylib.DrawMesh(_mesh, material, transform);
    }

    public void Dispose() => MeshMemory.Free(ref _mesh);
}
