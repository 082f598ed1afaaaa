using System.Numerics;
using Raylib_cs;

namespace Springshot.App.Rendering;

/// <summary>
/// The 3D pass of one frame as <see cref="SceneRenderer"/> recorded it: camera, clear colour and
/// geometry, ready to be drawn on the GL context's thread while the next frame is recorded into
/// another instance.
/// </summary>
internal sealed class SceneFrame : IDisposable
{
    // Opaque pages of 2,048 vertices: each full page is submitted as it is drawn (when early
    // submission pays), so smaller pages start the rasteriser sooner. In-process A/B here against
    // 4,096: +5 to +9% frames per second; 1,024 +3 to +12%, 512 -8% (a draw call's own cost).
    private const int OpaquePageVertices = 2048;

    public DynamicBatch Opaque { get; } = new(OpaquePageVertices);

    /// <summary>Ribbons, billboards and translucent meshes: blended, not writing depth.</summary>
    public DynamicBatch Blended { get; } = new();

    public DynamicBatch Sky { get; } = new(64);

    /// <summary>The naive way's draws: one per renderer (and per skinned part).</summary>
    public List<(NaiveMesh Mesh, Matrix4x4 Transform, Color Color)> NaiveDraws { get; } = [];

    /// <summary>Naive copies replaced while this frame was recorded, freed once it is drawn.</summary>
    public List<NaiveMesh> Retired { get; } = [];

    public Camera3D Camera { get; set; }

    public Color ClearColor { get; set; }

    public bool Naive { get; set; }

    /// <summary>Whether each opaque page, and the pass, is handed to the driver as soon as it is drawn.</summary>
    public bool SubmitEarly { get; set; }

    public void Dispose()
    {
        Opaque.Dispose();
        Blended.Dispose();
        Sky.Dispose();
        foreach (var mesh in Retired)
        {
            mesh.Dispose();
        }

        Retired.Clear();
        NaiveDraws.Clear();
    }
}
