using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// Meshes in Raylib's format (positions, normals, colours, a four-float channel and 16-bit
/// indices) whose arrays come from Raylib's allocator, so Raylib frees them with the mesh once it is
/// uploaded. Allocating touches no GL state: it may happen away from the GL context's thread.
/// </summary>
internal static unsafe class MeshMemory
{
    public static Raylib_cs.Mesh Allocate(int vertexCount, int indexCount) => new()
    {
        VertexCount = vertexCount,
        TriangleCount = indexCount / 3,
        Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
        Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
        Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4)),
        Tangents = (float*)Raylib.MemAlloc((uint)(vertexCount * 4 * sizeof(float))),
        Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort))),
    };

    /// <summary>Frees the mesh: with its GPU buffers when it was uploaded (where the context is current), else only its memory.</summary>
    public static void Free(ref Raylib_cs.Mesh mesh)
    {
        if (mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(mesh);
        }
        else
        {
            Raylib.MemFree(mesh.Vertices);
            Raylib.MemFree(mesh.Normals);
            Raylib.MemFree(mesh.Colors);
            Raylib.MemFree(mesh.Tangents);
            Raylib.MemFree(mesh.Indices);
        }

        mesh = default;
    }
}
