using System.Numerics;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// GPU geometry refilled every frame: positions, normals, colours, emission and 16-bit indices.
/// Callers append geometry; a page that is full is uploaded and drawn in one call and the next
/// page takes over. Each page's buffers are written once per frame (rewriting a buffer a queued
/// draw still reads would make a software rasteriser wait), and pages stay small enough for the
/// rasteriser's vertex cache. Memory comes from Raylib's allocator so Raylib frees it with the mesh.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    private readonly int _vertexCapacity;
    private readonly int _indexCapacity;
    private readonly List<Page> _pages = [];
    private int _page;

    public DynamicBatch(int vertexCapacity = 4096)
    {
        _vertexCapacity = Math.Min(vertexCapacity, ushort.MaxValue);
        _indexCapacity = _vertexCapacity * 3;
        _pages.Add(new Page(_vertexCapacity, _indexCapacity));
    }

    /// <summary>Whether each page is submitted to the driver as soon as it is drawn (see <see cref="GraphicsQueue"/>).</summary>
    public bool SubmitEachPage { get; set; }

    /// <summary>Draw calls issued since the counter was last cleared.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Vertices drawn since the counter was last cleared.</summary>
    public int VerticesDrawn { get; set; }

    private Page Current => _pages[_page];

    /// <summary>Starts a frame: every page may be refilled.</summary>
    public void BeginFrame()
    {
        _page = 0;
        _pages[0].Clear();
    }

    /// <summary>Makes room for a piece of geometry, drawing the current page first when it would not fit.</summary>
    public void Reserve(int vertices, int indices, Raylib_cs.Material material)
    {
        var page = Current;
        if (page.VertexCount + vertices > _vertexCapacity || page.IndexCount + indices > _indexCapacity)
        {
            Flush(material);
        }
    }

    /// <summary>Appends a vertex already in Raylib space; answers its index in the current page.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, uint colorRgba, Vector3 emission)
    {
        var page = Current;
        var i = page.VertexCount++;
        var p = page.Mesh.Vertices + (i * 3);
        p[0] = position.X;
        p[1] = position.Y;
        p[2] = position.Z;
        var n = page.Mesh.Normals + (i * 3);
        n[0] = normal.X;
        n[1] = normal.Y;
        n[2] = normal.Z;
        *(uint*)(page.Mesh.Colors + (i * 4)) = colorRgba;
        var t = page.Mesh.Tangents + (i * 4);
        t[0] = emission.X;
        t[1] = emission.Y;
        t[2] = emission.Z;
        t[3] = 0;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var page = Current;
        var idx = page.Mesh.Indices + page.IndexCount;
        idx[0] = (ushort)a;
        idx[1] = (ushort)b;
        idx[2] = (ushort)c;
        page.IndexCount += 3;
    }

    /// <summary>Uploads and draws the current page, then moves on to a fresh one.</summary>
    public void Flush(Raylib_cs.Material material)
    {
        var page = Current;
        if (page.IndexCount == 0)
        {
            page.Clear();
            return;
        }

        page.Draw(material);
        if (SubmitEachPage)
        {
            GraphicsQueue.Submit();
        }

        DrawCalls++;
        VerticesDrawn += page.VertexCount;
        _page++;
        if (_page == _pages.Count)
        {
            _pages.Add(new Page(_vertexCapacity, _indexCapacity));
        }

        Current.Clear();
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            page.Dispose();
        }

        _pages.Clear();
    }

    /// <summary>Packs a colour into the RGBA bytes of a vertex (little-endian: R first).</summary>
    public static uint Pack(float r, float g, float b, float a) =>
        ToByte(r) | ((uint)ToByte(g) << 8) | ((uint)ToByte(b) << 16) | ((uint)ToByte(a) << 24);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private sealed class Page : IDisposable
    {
        private Raylib_cs.Mesh _mesh;

        public Page(int vertexCapacity, int indexCapacity)
        {
            _mesh = new Raylib_cs.Mesh
            {
                VertexCount = vertexCapacity,
                TriangleCount = indexCapacity / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * 4)),
                Tangents = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 4 * sizeof(float))),
                Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * sizeof(ushort))),
            };
            Raylib.UploadMesh(ref _mesh, true);
        }

        public Raylib_cs.Mesh Mesh => _mesh;

        public int VertexCount { get; set; }

        public int IndexCount { get; set; }

        public void Clear() => VertexCount = IndexCount = 0;

        public void Draw(Raylib_cs.Material material)
        {
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexVertices, _mesh.Vertices, VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexNormals, _mesh.Normals, VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexColors, _mesh.Colors, VertexCount * 4, 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexTangents, _mesh.Tangents, VertexCount * 4 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexIndices, _mesh.Indices, IndexCount * sizeof(ushort), 0);
            var draw = _mesh;
            draw.TriangleCount = IndexCount / 3;
            Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            if (_mesh.VaoId != 0)
            {
                Raylib.UnloadMesh(_mesh);
                _mesh = default;
            }
        }
    }
}
