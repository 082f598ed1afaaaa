using System.Numerics;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// GPU geometry refilled every frame: positions, normals, colours, emission and 16-bit indices.
/// Geometry is recorded into pages on one thread (no GL call), and the filled pages are uploaded
/// and drawn, one call each, on the thread that owns the GL context. Each page's buffers are
/// written once per frame (rewriting a buffer a queued draw still reads would make a software
/// rasteriser wait), and pages stay small enough for the rasteriser's vertex cache. A page gets
/// its GPU buffers when it is first drawn (see <see cref="MeshMemory"/>).
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    private readonly int _vertexCapacity;
    private readonly int _indexCapacity;
    private readonly List<Page> _pages = [];
    private int _page;
    private int _filled;

    // The current page's arrays and fill, kept here so appending touches nothing else.
    private float* _positions;
    private float* _normals;
    private byte* _colors;
    private float* _emission;
    private ushort* _indices;
    private int _vertexCount;
    private int _indexCount;

    public DynamicBatch(int vertexCapacity = 4096)
    {
        _vertexCapacity = Math.Min(vertexCapacity, ushort.MaxValue);
        _indexCapacity = _vertexCapacity * 3;
        _pages.Add(new Page(_vertexCapacity, _indexCapacity));
        Select(0);
    }

    /// <summary>Pages recorded this frame: the draw calls <see cref="Draw"/> makes.</summary>
    public int DrawCalls => _filled;

    /// <summary>Vertices recorded this frame.</summary>
    public int Vertices { get; private set; }

    /// <summary>Starts recording a frame: every page may be refilled.</summary>
    public void BeginFrame()
    {
        _filled = 0;
        Vertices = 0;
        Select(0);
    }

    /// <summary>Makes room for a piece of geometry, closing the current page first when it would not fit.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertexCapacity || _indexCount + indices > _indexCapacity)
        {
            EndPage();
        }
    }

    /// <summary>Appends a vertex already in Raylib space; answers its index in the current page.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, uint colorRgba, Vector3 emission)
    {
        // Through the current page's raw arrays: copying the page's mesh description per vertex cost more than the writes.
        var i = _vertexCount++;
        var p = _positions + (i * 3);
        p[0] = position.X;
        p[1] = position.Y;
        p[2] = position.Z;
        var n = _normals + (i * 3);
        n[0] = normal.X;
        n[1] = normal.Y;
        n[2] = normal.Z;
        ((uint*)_colors)[i] = colorRgba;
        var t = _emission + (i * 4);
        t[0] = emission.X;
        t[1] = emission.Y;
        t[2] = emission.Z;
        t[3] = 0;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        var idx = _indices + _indexCount;
        idx[0] = (ushort)a;
        idx[1] = (ushort)b;
        idx[2] = (ushort)c;
        _indexCount += 3;
    }

    /// <summary>Closes the current page (if anything is in it) and moves on to a fresh one.</summary>
    public void EndPage()
    {
        if (_indexCount == 0)
        {
            Select(_page);
            return;
        }

        _pages[_page].SetFill(_vertexCount, _indexCount);
        _filled++;
        Vertices += _vertexCount;
        if (_page + 1 == _pages.Count)
        {
            _pages.Add(new Page(_vertexCapacity, _indexCapacity));
        }

        Select(_page + 1);
    }

    /// <summary>
    /// Uploads and draws the pages closed this frame, in order (on the GL context's thread, while
    /// nothing records into this batch); <paramref name="submitEachPage"/> hands each to the
    /// driver as soon as it is drawn (see <see cref="GraphicsQueue"/>).
    /// </summary>
    public void Draw(Raylib_cs.Material material, bool submitEachPage = false)
    {
        for (var i = 0; i < _filled; i++)
        {
            _pages[i].Draw(material);
            if (submitEachPage)
            {
                GraphicsQueue.Submit();
            }
        }
    }

    /// <summary>Makes a page the current one, empty.</summary>
    private void Select(int index)
    {
        _page = index;
        var mesh = _pages[index].Mesh;
        _positions = mesh.Vertices;
        _normals = mesh.Normals;
        _colors = mesh.Colors;
        _emission = mesh.Tangents;
        _indices = mesh.Indices;
        _vertexCount = _indexCount = 0;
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
        private int _vertexCount;
        private int _indexCount;

        public Page(int vertexCapacity, int indexCapacity)
        {
            _mesh = MeshMemory.Allocate(vertexCapacity, indexCapacity);
        }

        public Raylib_cs.Mesh Mesh => _mesh;

        public void SetFill(int vertexCount, int indexCount)
        {
            _vertexCount = vertexCount;
            _indexCount = indexCount;
        }

        public void Draw(Raylib_cs.Material material)
        {
            if (_mesh.VaoId == 0)
            {
                Raylib.UploadMesh(ref _mesh, true);
            }

            var (vertexCount, indexCount) = (_vertexCount, _indexCount);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexVertices, _mesh.Vertices, vertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexNormals, _mesh.Normals, vertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexColors, _mesh.Colors, vertexCount * 4, 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexTangents, _mesh.Tangents, vertexCount * 4 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexIndices, _mesh.Indices, indexCount * sizeof(ushort), 0);
            var draw = _mesh;
            draw.TriangleCount = indexCount / 3;
            Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        }

        public void Dispose() => MeshMemory.Free(ref _mesh);
    }
}
