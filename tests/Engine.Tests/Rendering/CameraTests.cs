/*
 * Checks how the camera maps screen points to world rays and back, and which renderers the static
 * RenderRegistry lists. Each test opens a HeadlessHost before it builds scene objects, because
 * Camera.Main and the registry are static state. The camera tests use a camera with default
 * settings, so the expected numbers also pin those defaults.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void Camera_ScreenPoints_BottomLeftOriginYUp()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("cam").AddComponent<Camera>();

        // The points assume a 540 by 960 screen, so (270, 480) is the centre. The top edge lies
        // 30° above it, a 60° vertical field of view, which gives Y = sin 30° = 0.5.
        var centre = camera.ScreenPointToRay(new Vector2(270, 480));
        var top = camera.ScreenPointToRay(new Vector2(270, 960));
        var right = camera.ScreenPointToRay(new Vector2(540, 480));

        Assert.Same(camera, Camera.Main);
        Assert.Equal(Vector3.UnitZ, centre.Direction);
        Assert.True(top.Direction.Y > 0.4f);
        Assert.True(right.Direction.X > 0.2f);
        Assert.Equal(30f, Euler.Angle(Vector3.UnitZ, top.Direction), 3);
    }

    [Fact]
    public void Camera_WorldToScreen_InvertsTheScreenRay()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 2, -5);
        camera.Transform.EulerAngles = new Vector3(10, 90, 0);

        var ray = camera.ScreenPointToRay(new Vector2(100, 700));
        // Distance 7 is arbitrary: a point anywhere ahead on the ray must project back to the same
        // pixel.
        var screen = camera.WorldToScreen(ray.GetPoint(7));

        Assert.Equal(100f, screen.X, 2);
        Assert.Equal(700f, screen.Y, 2);
        Assert.True(screen.Z > 0);
        // A 90° yaw looks along +x, so screen right is world −z.
        Assert.True(camera.ScreenPointToRay(new Vector2(540, 480)).Direction.Z < -0.2f);
    }

    [Fact]
    public void RenderRegistry_EnabledOnActiveObjects_ListedAndLeaveWhenHiddenOrDestroyed()
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box");
        var renderer = box.AddComponent<MeshRenderer>().UsePrimitive(PrimitiveKind.Box);
        var line = new SceneObject("line").AddComponent<LineRenderer>();

        Assert.Equal(1, RenderRegistry.Renderers.Count);
        Assert.Same(line, RenderRegistry.Lines[0]);

        box.SetActive(false);
        Assert.Equal(0, RenderRegistry.Renderers.Count);
        box.SetActive(true);
        renderer.Enabled = false;
        Assert.Equal(0, RenderRegistry.Renderers.Count);
        // Enabled again so that the zero count below can only come from the destruction.
        renderer.Enabled = true;
        Scene.DestroyImmediate(box);
        Assert.Equal(0, RenderRegistry.Renderers.Count);
    }
}
