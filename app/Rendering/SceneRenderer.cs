using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using EngineMesh = Engine.Rendering.Mesh;
using RayColor = Raylib_cs.Color;
using RayMaterial = Raylib_cs.Material;

namespace Springshot.App.Rendering;

/// <summary>How mesh renderers reach the GPU.</summary>
public enum MeshDrawMode
{
    /// <summary>Transformed on the CPU into a few large buffers: one draw call per 65,535 vertices.</summary>
    Batched,

    /// <summary>
    /// The straightforward way, for comparison: one draw call per renderer (and per skinned part),
    /// full-detail meshes, no culling, the library's default blending left on.
    /// </summary>
    Naive,
}

/// <summary>
/// Draws the 3D scene from the main camera (posed by the camera brain): the sky gradient, every
/// visible mesh and skinned renderer lit by one directional light, then line ribbons and particles
/// blended on top without writing depth. Engine space is mapped through <see cref="SpaceMapping"/>.
/// A frame is recorded on the main thread, which reads the scene, into a <see cref="SceneFrame"/>
/// that the GL context's thread draws while the next frame is recorded.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Towards the light, in engine space: from above, to the right and behind the default view.
    private static readonly Vector3 _lightDirection = Vector3.Normalize(new Vector3(0.45f, 1f, -0.35f));
    private static readonly Vector3 _lightColor = new(0.78f, 0.76f, 0.72f);
    private static readonly Vector3 _skyAmbient = new(0.42f, 0.45f, 0.52f);
    private static readonly Vector3 _groundAmbient = new(0.30f, 0.27f, 0.25f);

    private readonly Shader _shader;
    private RayMaterial _material;
    private readonly Dictionary<EngineMesh, NaiveMesh> _naiveMeshes = [];
    private readonly List<Renderer> _translucent = [];
    private readonly SubmitTrial _submitTrial = new();
    private Vector3[] _placed = new Vector3[256];
    private int[] _slots = new int[256];
    private static readonly SkyboxMaterial _defaultSky = new();

    // The frame being recorded and its batches.
    private SceneFrame _frame = null!;
    private DynamicBatch _opaque = null!;
    private DynamicBatch _blended = null!;
    private DynamicBatch _sky = null!;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        SetUniform("lightDirection", SpaceMapping.ToRaylib(_lightDirection));
        SetUniform("lightColor", _lightColor);
        SetUniform("skyAmbient", _skyAmbient);
        SetUniform("groundAmbient", _groundAmbient);
    }

    private Vector3 _viewPosition;
    private Quaternion _viewInverseRotation;
    private float _tanHalfHeight;
    private float _tanHalfWidth;
    private float _pixelsPerUnit;

    // Rows (pixels from the top) an opaque plane hides from edge to edge this frame: no sky there.
    private float _coveredTop;
    private float _coveredBottom;

    public MeshDrawMode Mode { get; set; } = MeshDrawMode.Batched;

    /// <summary>Renderers left out of the last recorded frame because they were outside the view (batched mode only).</summary>
    public int Culled { get; private set; }

    /// <summary>Particles are skipped at the lowest quality levels.</summary>
    public bool DrawParticles { get; set; } = true;

    /// <summary>Draw calls of the last recorded frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices of the last recorded frame's 3D pass.</summary>
    public int Vertices { get; private set; }

    /// <summary>
    /// Records the scene as it is now into <paramref name="frame"/> (no GL call);
    /// <paramref name="lastFrameSeconds"/> is how long the previous frame took.
    /// </summary>
    internal void Record(SceneFrame frame, int width, int height, double lastFrameSeconds)
    {
        // Batched, the rasteriser may start on each full page of opaque geometry while the next one
        // is drawn, and on the 3D pass while the UI is, when that measures faster here.
        var batched = Mode == MeshDrawMode.Batched;
        if (batched)
        {
            _submitTrial.BeginFrame(lastFrameSeconds);
        }
        else
        {
            _submitTrial.Skip();
        }

        _frame = frame;
        _opaque = frame.Opaque;
        _blended = frame.Blended;
        _sky = frame.Sky;
        frame.Naive = !batched;
        frame.SubmitEarly = batched && _submitTrial.Early;
        _opaque.BeginFrame();
        _blended.BeginFrame();
        _sky.BeginFrame();
        frame.NaiveDraws.Clear();
        var naiveVertices = 0;
        var camera = Camera.Main;
        var (position, rotation, fieldOfView) = camera is null
            ? (new Vector3(0, 3, -10), Quaternion.CreateFromYawPitchRoll(0, 0.2f, 0), 60f)
            : (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        frame.ClearColor = ClearColorForSky();
        _viewPosition = position;
        _viewInverseRotation = Quaternion.Inverse(rotation);
        _tanHalfHeight = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        _tanHalfWidth = _tanHalfHeight * width / height;
        _pixelsPerUnit = height * 0.5f / _tanHalfHeight;
        Culled = 0;
        _coveredTop = _coveredBottom = 0;

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        frame.Camera = new Camera3D
        {
            Position = SpaceMapping.ToRaylib(position),
            Target = SpaceMapping.ToRaylib(position + forward),
            Up = SpaceMapping.ToRaylib(up),
            FovY = fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var renderers = RenderRegistry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var material = renderer.DrawMaterial;
            var color = material?.Color ?? EngineColor.White;
            var emission = material?.EffectiveEmission ?? EngineColor.Black;
            if (color.A < 0.999f && batched)
            {
                // Drawn with the blended pass, after everything opaque.
                _translucent.Add(renderer);
                continue;
            }

            if (renderer is MeshRenderer { Mesh: { } mesh } meshRenderer)
            {
                var world = Renderer.WorldMatrix(meshRenderer.Transform);
                if (mesh.Primitive == PrimitiveKind.Plane)
                {
                    NoteGroundCover(mesh, world, width, height);
                }

                if (batched)
                {
                    AppendMesh(mesh, world, color, emission);
                }
                else
                {
                    naiveVertices += RecordNaive(mesh, world, color);
                }
            }
            else if (renderer is SkinnedMeshRenderer skinned)
            {
                for (var p = 0; p < skinned.PartCount; p++)
                {
                    var part = skinned.GetPart(p);
                    if (part.Bone.IsDestroyed)
                    {
                        continue;
                    }

                    var world = part.WorldMatrix();
                    if (batched)
                    {
                        AppendMesh(part.Mesh, world, color, emission);
                    }
                    else
                    {
                        naiveVertices += RecordNaive(part.Mesh, world, color);
                    }
                }
            }
        }

        if (DrawParticles)
        {
            AppendMeshParticles();
        }

        _opaque.EndPage();
        RecordSky(position, rotation, height);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        AppendTranslucentRenderers();
        AppendLines(position);
        if (DrawParticles)
        {
            AppendBillboards(right, up);
        }

        _blended.EndPage();
        DrawCalls = _opaque.DrawCalls + _blended.DrawCalls + _sky.DrawCalls + frame.NaiveDraws.Count;
        Vertices = _opaque.Vertices + _blended.Vertices + _sky.Vertices + naiveVertices;
    }

    /// <summary>Draws a recorded frame into the current frame buffer (on the GL context's thread, between BeginDrawing and the present).</summary>
    internal void Execute(SceneFrame frame)
    {
        FrameClear.Clear(frame.ClearColor);
        Raylib.BeginMode3D(frame.Camera);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RayColor.White;
        if (frame.Naive)
        {
            foreach (var (mesh, transform, color) in frame.NaiveDraws)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                mesh.Draw(_material, transform);
            }

            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RayColor.White;
        }
        else
        {
            // Opaque geometry needs no blending, and without it the rasteriser skips reading pixels back.
            Rlgl.DisableColorBlend();
            frame.Opaque.Draw(_material, frame.SubmitEarly);
            Rlgl.EnableColorBlend();
        }

        // Ribbons and billboards: blended, seen from both sides, not hiding what is drawn after them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        frame.Sky.Draw(_material);
        Rlgl.EnableColorBlend();
        frame.Blended.Draw(_material);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (frame.SubmitEarly)
        {
            GraphicsQueue.Submit();
        }

        foreach (var mesh in frame.Retired)
        {
            mesh.Dispose();
        }

        frame.Retired.Clear();
    }

    /// <summary>The frame's clear colour: the flat sky colour, or the horizon colour under a gradient sky.</summary>
    private static RayColor ClearColorForSky()
    {
        var sky = Skybox.Material;
        return ToRay(sky is SkyboxMaterial gradient ? gradient.HorizonColor : sky?.Color ?? _defaultSky.HorizonColor);
    }

    /// <summary>
    /// Draws the gradient sky as quads just inside the far plane, after the opaque scene, so the
    /// depth test skips every pixel the scene already covers. The rows an opaque plane hides from
    /// edge to edge get no sky at all: the rasteriser pays even for the pixels it rejects. The
    /// horizon sits where the level direction straight ahead appears. The unlit path of the
    /// scene's shader draws it: untextured, it fills faster than the library's default shader.
    /// </summary>
    private void RecordSky(Vector3 position, Quaternion rotation, int height)
    {
        if (Skybox.Material is not null and not SkyboxMaterial)
        {
            // A flat sky is the clear colour.
            return;
        }

        var sky = Skybox.Material as SkyboxMaterial ?? _defaultSky;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation) * _tanHalfWidth;
        var up = Vector3.Transform(Vector3.UnitY, rotation) * _tanHalfHeight;
        var level = new Vector3(forward.X, 0, forward.Z);
        var horizon = 0f;
        if (level.LengthSquared() > 1e-6f)
        {
            var view = Vector3.Transform(level, _viewInverseRotation);
            horizon = view.Z > 1e-4f ? view.Y / (view.Z * _tanHalfHeight) : (view.Y > 0 ? 2 : -2);
        }
        else
        {
            horizon = forward.Y > 0 ? -2 : 2;
        }

        horizon = Math.Clamp(horizon, -1f, 1f);
        if (_coveredBottom > _coveredTop)
        {
            // Rows count down from the top, view heights up from the bottom.
            Strip(1, 1 - (2 * _coveredTop / height));
            Strip(1 - (2 * _coveredBottom / height), -1);
        }
        else
        {
            Strip(1, -1);
        }

        _sky.EndPage();

        // The gradient from view height `high` down to `low` (both -1..1), split at the horizon.
        void Strip(float high, float low)
        {
            if (high <= low)
            {
                return;
            }

            if (high > horizon && low < horizon)
            {
                Strip(high, horizon);
                Strip(horizon, low);
                return;
            }

            // Black lit by nothing plus the colour as emission: the shader's unlit path.
            var black = DynamicBatch.Pack(0, 0, 0, 1);
            var highColor = ColorAt(high);
            var lowColor = ColorAt(low);
            _sky.Reserve(4, 6);
            var first = _sky.AddVertex(At(-1, high), Vector3.UnitY, black, highColor);
            _sky.AddVertex(At(-1, low), Vector3.UnitY, black, lowColor);
            _sky.AddVertex(At(1, low), Vector3.UnitY, black, lowColor);
            _sky.AddVertex(At(1, high), Vector3.UnitY, black, highColor);
            _sky.AddTriangle(first, first + 1, first + 2);
            _sky.AddTriangle(first, first + 2, first + 3);
        }

        Vector3 ColorAt(float y) => y >= horizon
            ? Mix(sky.HorizonColor, sky.TopColor, horizon < 1 ? (y - horizon) / (1 - horizon) : 0)
            : Mix(sky.BottomColor, sky.HorizonColor, horizon > -1 ? (y + 1) / (horizon + 1) : 1);

        const float Depth = 900f; // inside the 1,000 far plane of the 3D mode
        Vector3 At(float x, float y) => SpaceMapping.ToRaylib(position + ((forward + (right * x) + (up * y)) * Depth));
    }

    private static Vector3 Mix(EngineColor from, EngineColor to, float t) => new(
        Math.Clamp(from.R + ((to.R - from.R) * t), 0, 1),
        Math.Clamp(from.G + ((to.G - from.G) * t), 0, 1),
        Math.Clamp(from.B + ((to.B - from.B) * t), 0, 1));

    /// <summary>
    /// Widens this frame's sky-free band to the rows an opaque plane covers from edge to edge,
    /// when its front faces the camera (its back is culled, so it hides nothing from behind).
    /// </summary>
    private void NoteGroundCover(EngineMesh mesh, in Matrix4x4 world, int width, int height)
    {
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        Span<Vector3> corners =
        [
            Vector3.Transform(new Vector3(min.X, 0, min.Z), world),
            Vector3.Transform(new Vector3(min.X, 0, max.Z), world),
            Vector3.Transform(new Vector3(max.X, 0, max.Z), world),
            Vector3.Transform(new Vector3(max.X, 0, min.Z), world),
        ];
        // Local +z then +x around the corner: their cross product is the front, +y, however the plane is turned.
        var front = Vector3.Cross(corners[1] - corners[0], corners[3] - corners[0]);
        if (Vector3.Dot(front, _viewPosition - corners[0]) <= 0)
        {
            return;
        }

        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector3.Transform(corners[i] - _viewPosition, _viewInverseRotation);
        }

        if (ScreenCoverage.FullRows(corners, _tanHalfWidth, _tanHalfHeight, width, height, out var top, out var bottom)
            && bottom - top > _coveredBottom - _coveredTop)
        {
            _coveredTop = top;
            _coveredBottom = bottom;
        }
    }

    /// <summary>
    /// Tests the mesh's bounding sphere against the view and, when it is visible, answers the mesh
    /// to draw: a coarser stand-in when it is small on screen.
    /// </summary>
    private EngineMesh? SelectForView(EngineMesh mesh, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        var scale = MathF.Sqrt(MathF.Max(
            (world.M11 * world.M11) + (world.M12 * world.M12) + (world.M13 * world.M13),
            MathF.Max(
                (world.M21 * world.M21) + (world.M22 * world.M22) + (world.M23 * world.M23),
                (world.M31 * world.M31) + (world.M32 * world.M32) + (world.M33 * world.M33))));
        var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        var view = Vector3.Transform(centre - _viewPosition, _viewInverseRotation);
        if (view.Z < -radius
            || MathF.Abs(view.X) > (view.Z * _tanHalfWidth) + (radius * MathF.Sqrt(1 + (_tanHalfWidth * _tanHalfWidth)))
            || MathF.Abs(view.Y) > (view.Z * _tanHalfHeight) + (radius * MathF.Sqrt(1 + (_tanHalfHeight * _tanHalfHeight))))
        {
            Culled++;
            return null;
        }

        return view.Z > radius ? CoarsePrimitives.For(mesh, radius / view.Z * _pixelsPerUnit) : mesh;
    }

    private void AppendMesh(EngineMesh mesh, in Matrix4x4 world, EngineColor color, EngineColor emission, DynamicBatch? batch = null)
    {
        batch ??= _opaque;
        if (SelectForView(mesh, world) is not { } selected)
        {
            return;
        }

        mesh = selected;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        if (positions.Length == 0 || indices.Length == 0)
        {
            return;
        }

        batch.Reserve(positions.Length, indices.Length);
        // Normals go through the inverse transpose, so squashed shapes still light correctly.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var rgba = DynamicBatch.Pack(color.R, color.G, color.B, color.A);
        var glow = new Vector3(emission.R, emission.G, emission.B);
        if (batch == _opaque)
        {
            AppendFrontFaces(positions, normals, indices, world, normalMatrix, rgba, glow);
            return;
        }

        var first = -1;
        for (var v = 0; v < positions.Length; v++)
        {
            var p = Vector3.Transform(positions[v], world);
            var n = Vector3.TransformNormal(normals[v], normalMatrix);
            var index = batch.AddVertex(SpaceMapping.ToRaylib(p), SpaceMapping.ToRaylib(n), rgba, glow);
            if (v == 0)
            {
                first = index;
            }
        }

        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // The z reflection flips winding: swap two corners so front faces stay front faces.
            batch.AddTriangle(first + indices[t], first + indices[t + 2], first + indices[t + 1]);
        }
    }

    /// <summary>
    /// Appends only the triangles whose front faces the camera, and only the vertices they use:
    /// the opaque pass culls back faces anyway, and the rasteriser's setup costs per vertex and
    /// per triangle it is handed, culled or not.
    /// </summary>
    private void AppendFrontFaces(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> indices, in Matrix4x4 world, in Matrix4x4 normalMatrix, uint rgba, Vector3 glow)
    {
        if (_placed.Length < positions.Length)
        {
            _placed = new Vector3[positions.Length * 2];
            _slots = new int[positions.Length * 2];
        }

        var placed = _placed.AsSpan(0, positions.Length);
        var slots = _slots.AsSpan(0, positions.Length);
        for (var v = 0; v < positions.Length; v++)
        {
            placed[v] = SpaceMapping.ToRaylib(Vector3.Transform(positions[v], world));
        }

        slots.Fill(-1);
        var eye = SpaceMapping.ToRaylib(_viewPosition);
        Span<int> corners = stackalloc int[3];
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // The z reflection flips winding: the corners in this order are counter-clockwise from the front.
            corners[0] = indices[t];
            corners[1] = indices[t + 2];
            corners[2] = indices[t + 1];
            var pa = placed[corners[0]];
            if (Vector3.Dot(Vector3.Cross(placed[corners[1]] - pa, placed[corners[2]] - pa), eye - pa) <= 0)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = corners[k];
                if (slots[v] < 0)
                {
                    slots[v] = _opaque.AddVertex(placed[v], SpaceMapping.ToRaylib(Vector3.TransformNormal(normals[v], normalMatrix)), rgba, glow);
                }
            }

            _opaque.AddTriangle(slots[corners[0]], slots[corners[1]], slots[corners[2]]);
        }
    }

    private void AppendTranslucentRenderers()
    {
        for (var i = 0; i < _translucent.Count; i++)
        {
            var renderer = _translucent[i];
            var material = renderer.DrawMaterial!;
            if (renderer is MeshRenderer { Mesh: { } mesh })
            {
                AppendMesh(mesh, Renderer.WorldMatrix(renderer.Transform), material.Color, material.EffectiveEmission, _blended);
            }
            else if (renderer is SkinnedMeshRenderer skinned)
            {
                for (var p = 0; p < skinned.PartCount; p++)
                {
                    var part = skinned.GetPart(p);
                    if (!part.Bone.IsDestroyed)
                    {
                        AppendMesh(part.Mesh, part.WorldMatrix(), material.Color, material.EffectiveEmission, _blended);
                    }
                }
            }
        }

        _translucent.Clear();
    }

    private void AppendMeshParticles()
    {
        var effects = RenderRegistry.ParticleEffects;
        for (var e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.ParticleMesh is not { } mesh)
            {
                continue;
            }

            var tint = effect.Material?.Color ?? EngineColor.White;
            var glow = effect.Material?.EffectiveEmission ?? EngineColor.Black;
            var local = effect.Space == ParticleSpace.Local ? Renderer.WorldMatrix(effect.Transform) : Matrix4x4.Identity;
            foreach (ref readonly var particle in effect.Particles)
            {
                var world = Matrix4x4.CreateScale(particle.Size)
                    * Matrix4x4.CreateRotationY(particle.Rotation * (MathF.PI / 180f))
                    * Matrix4x4.CreateTranslation(particle.Position)
                    * local;
                AppendMesh(mesh, world, particle.Color * tint, glow);
            }
        }
    }

    private void AppendLines(Vector3 cameraPosition)
    {
        var lines = RenderRegistry.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var count = line.PointCount;
            if (count < 2)
            {
                continue;
            }

            var total = 0f;
            for (var i = 1; i < count; i++)
            {
                total += Vector3.Distance(line.GetWorldPoint(i - 1), line.GetWorldPoint(i));
            }

            if (!(total > 0))
            {
                continue;
            }

            _blended.Reserve(count * 2, (count - 1) * 6);
            var tint = line.Material?.Color ?? EngineColor.White;
            var glow = line.Material?.EffectiveEmission ?? EngineColor.Black;
            var travelled = 0f;
            var previousIndex = -1;
            for (var i = 0; i < count; i++)
            {
                var point = line.GetWorldPoint(i);
                var before = line.GetWorldPoint(Math.Max(0, i - 1));
                var after = line.GetWorldPoint(Math.Min(count - 1, i + 1));
                if (i > 0)
                {
                    travelled += Vector3.Distance(before, point);
                }

                var along = travelled / total;
                var tangent = after - before;
                var toCamera = cameraPosition - point;
                var side = Vector3.Cross(tangent, toCamera);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
                side *= line.WidthAt(along) * 0.5f;
                var color = line.ColorGradient.Evaluate(along) * tint;
                var rgba = DynamicBatch.Pack(0, 0, 0, color.A);
                var emission = new Vector3(color.R + glow.R, color.G + glow.G, color.B + glow.B);
                var a = _blended.AddVertex(SpaceMapping.ToRaylib(point - side), Vector3.UnitY, rgba, emission);
                var b = _blended.AddVertex(SpaceMapping.ToRaylib(point + side), Vector3.UnitY, rgba, emission);
                if (previousIndex >= 0)
                {
                    _blended.AddTriangle(previousIndex, previousIndex + 1, b);
                    _blended.AddTriangle(previousIndex, b, a);
                }

                previousIndex = a;
            }
        }
    }

    private void AppendBillboards(Vector3 right, Vector3 up)
    {
        var effects = RenderRegistry.ParticleEffects;
        for (var e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.ParticleMesh is not null || effect.ParticleCount == 0)
            {
                continue;
            }

            var tint = effect.Material?.Color ?? EngineColor.White;
            var glow = effect.Material?.EffectiveEmission ?? EngineColor.Black;
            var local = effect.Space == ParticleSpace.Local;
            var world = local ? Renderer.WorldMatrix(effect.Transform) : Matrix4x4.Identity;
            foreach (ref readonly var particle in effect.Particles)
            {
                _blended.Reserve(4, 6);
                var center = local ? Vector3.Transform(particle.Position, world) : particle.Position;
                var (sin, cos) = MathF.SinCos(particle.Rotation * (MathF.PI / 180f));
                var half = particle.Size * 0.5f;
                var axisX = ((right * cos) + (up * sin)) * half;
                var axisY = ((up * cos) - (right * sin)) * half;
                var color = particle.Color * tint;
                var rgba = DynamicBatch.Pack(0, 0, 0, color.A);
                var emission = new Vector3(color.R + glow.R, color.G + glow.G, color.B + glow.B);
                var i0 = _blended.AddVertex(SpaceMapping.ToRaylib(center - axisX - axisY), Vector3.UnitY, rgba, emission);
                _blended.AddVertex(SpaceMapping.ToRaylib(center + axisX - axisY), Vector3.UnitY, rgba, emission);
                _blended.AddVertex(SpaceMapping.ToRaylib(center + axisX + axisY), Vector3.UnitY, rgba, emission);
                _blended.AddVertex(SpaceMapping.ToRaylib(center - axisX + axisY), Vector3.UnitY, rgba, emission);
                _blended.AddTriangle(i0, i0 + 1, i0 + 2);
                _blended.AddTriangle(i0, i0 + 2, i0 + 3);
            }
        }
    }

    /// <summary>Adds one naive draw of the whole mesh; answers its vertex count.</summary>
    private int RecordNaive(EngineMesh mesh, in Matrix4x4 world, EngineColor color)
    {
        if (!_naiveMeshes.TryGetValue(mesh, out var copy) || copy.Version != mesh.Version)
        {
            if (copy is not null)
            {
                // The frame drawn meanwhile may still use the old copy: freed after this one is drawn.
                _frame.Retired.Add(copy);
            }

            copy = new NaiveMesh(mesh);
            _naiveMeshes[mesh] = copy;
        }

        _frame.NaiveDraws.Add((copy, SpaceMapping.ToRaylibMatrix(world), ToRay(color)));
        return copy.VertexCount;
    }

    private void SetUniform(string name, Vector3 value)
    {
        var location = Raylib.GetShaderLocation(_shader, name);
        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec3);
    }

    internal static RayColor ToRay(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var mesh in _naiveMeshes.Values)
        {
            mesh.Dispose();
        }

        _naiveMeshes.Clear();
        // The material owns the shader: unloading it unloads both.
        Raylib.UnloadMaterial(_material);
    }
}
