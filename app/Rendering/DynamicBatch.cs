using System.Numerics;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// A GPU mesh refilled every frame: positions, normals, colours, emission and 16-bit indices.
/// Callers append geometry; when it is full (or at the end of a pass) it uploads what it holds and
/// draws it in one call. Memory comes from Raylib's allocator so Raylib can free it with the mesh.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    private readonly int _vertexCapacity;
    private readonly int _indexCapacity;
    private Raylib_cs.Mesh _mesh;
    private int _vertexCount;
    private int _indexCount;

    public DynamicBatch(int vertexCapacity = ushort.MaxValue, int indexCapacity = 3 * ushort.MaxValue)
    {
        _vertexCapacity = Math.Min(vertexCapacity, ushort.MaxValue);
        _indexCapacity = indexCapacity;
        _mesh = new Raylib_cs.Mesh
        {
            VertexCount = _vertexCapacity,
            TriangleCount = _indexCapacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(_vertexCapacity * 4)),
            Tangents = (float*)Raylib.MemAlloc((uint)(_vertexCapacity * 4 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCapacity * sizeof(ushort))),
        };
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Draw calls issued since the counter was last cleared.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Vertices drawn since the counter was last cleared.</summary>
    public int VerticesDrawn { get; set; }

    public int VertexCount => _vertexCount;

    /// <summary>Makes room for a piece of geometry, drawing what is held first when it would not fit.</summary>
    public void Reserve(int vertices, int indices, Raylib_cs.Material material)
    {
        if (_vertexCount + vertices > _vertexCapacity || _indexCount + indices > _indexCapacity)
        {
            Flush(material);
        }
    }

    /// <summary>Appends a vertex already in Raylib space; answers its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, uint colorRgba, Vector3 emission)
    {
        var i = _vertexCount++;
        var p = _mesh.Vertices + (i * 3);
        p[0] = position.X;
        p[1] = position.Y;
        p[2] = position.Z;
        var n = _mesh.Normals + (i * 3);
        n[0] = normal.X;
        n[1] = normal.Y;
        n[2] = normal.Z;
        *(uint*)(_mesh.Colors + (i * 4)) = colorRgba;
        var t = _mesh.Tangents + (i * 4);
        t[0] = emission.X;
        t[1] = emission.Y;
        t[2] = emission.Z;
        t[3] = 0;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var idx = _mesh.Indices + _indexCount;
        idx[0] = (ushort)a;
        idx[1] = (ushort)b;
        idx[2] = (ushort)c;
        _indexCount += 3;
    }

    /// <summary>Uploads and draws what the batch holds, then empties it.</summary>
    public void Flush(Raylib_cs.Material material)
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            return;
        }

        Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexVertices, _mesh.Vertices, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexNormals, _mesh.Normals, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexColors, _mesh.Colors, _vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexTangents, _mesh.Tangents, _vertexCount * 4 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexIndices, _mesh.Indices, _indexCount * sizeof(ushort), 0);
        var draw = _mesh;
        draw.TriangleCount = _indexCount / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        DrawCalls++;
        VerticesDrawn += _vertexCount;
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(_mesh);
            _mesh = default;
        }
    }

    /// <summary>Packs a colour into the RGBA bytes of a vertex (little-endian: R first).</summary>
    public static uint Pack(float r, float g, float b, float a) =>
        ToByte(r) | ((uint)ToByte(g) << 8) | ((uint)ToByte(b) << 16) | ((uint)ToByte(a) << 24);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
