using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Springshot.App.Hosting;
using Springshot.App.Rendering;
using Springshot.App.Scenes;

namespace Springshot.Bench;

/// <summary>
/// The sandbox with 300 mesh renderers, 20 lines, 5 particle effects and 200 UI elements in a real
/// window (run under xvfb-run with MALLOC_TRIM_THRESHOLD_ set), uncapped: frames per second at
/// 540 × 960 and 1080 × 1920 with the batched renderer, and at 540 × 960 drawing one DrawMesh per
/// renderer, plus the CPU milliseconds per frame of the engine step and of the renderer.
/// </summary>
public static class RenderBenchmark
{
    private const int WarmupFrames = 90;
    private static int _measuredFrames = 600;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
        {
            _measuredFrames = frames;
        }

        if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is null)
        {
            Console.Error.WriteLine("render: MALLOC_TRIM_THRESHOLD_ is not set; figures will be about half (set MALLOC_TRIM_THRESHOLD_=1073741824).");
        }

        ProcessState.Reset();
        var dataDirectory = Path.Combine(Path.GetTempPath(), "springshot-bench");
        Directory.CreateDirectory(dataDirectory);
        var services = new DesktopApplicationServices(dataDirectory, "com.springshot.bench");
        using var host = WindowHost.Open(540, 960, "Springshot render benchmark", services, Path.Combine(AppContext.BaseDirectory, "content"), resizable: false);
        if (host is null)
        {
            return 1;
        }

        SandboxScene.Register(SandboxOptions.Benchmark);
        Scene.Load(SandboxScene.Name);
        Console.WriteLine($"render: scene of {CountMeshRenderers()} mesh renderers, {RenderRegistry.Lines.Count} lines, {RenderRegistry.ParticleEffects.Count} particle effects, {CountUiElements()} UI elements");

        var batched540 = Measure(host, MeshDrawMode.Batched, "batched 540x960");
        var naive540 = Measure(host, MeshDrawMode.Naive, "naive 540x960");
        Raylib.SetWindowSize(1080, 1920);
        for (var i = 0; i < 60 && (WindowHost.Width != 1080 || WindowHost.Height != 1920); i++)
        {
            host.RunFrame();
        }

        if (WindowHost.Width != 1080 || WindowHost.Height != 1920)
        {
            Console.Error.WriteLine($"render: the window is {WindowHost.Width}x{WindowHost.Height}, not 1080x1920 (the X screen may be too small).");
        }

        var batched1080 = Measure(host, MeshDrawMode.Batched, $"batched {WindowHost.Width}x{WindowHost.Height}");
        var ratio = batched540.Fps / Math.Max(naive540.Fps, 1e-9);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"render: fps_540={batched540.Fps:0.0} fps_1080={batched1080.Fps:0.0} naive_fps_540={naive540.Fps:0.0} ratio={ratio:0.00} engine_ms={batched540.EngineMs:0.000} renderer_ms={batched540.RendererMs:0.000} bytes_per_frame={batched540.BytesPerFrame:0}"));
        return 0;
    }

    private static (double Fps, double EngineMs, double RendererMs, double BytesPerFrame) Measure(WindowHost host, MeshDrawMode mode, string label)
    {
        host.Scene.Mode = mode;
        for (var i = 0; i < WarmupFrames; i++)
        {
            host.RunFrame();
        }

        double engine = 0, renderer = 0, scene = 0, ui = 0, present = 0;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Raylib.GetTime();
        for (var i = 0; i < _measuredFrames; i++)
        {
            var timings = host.RunFrame();
            engine += timings.EngineMs;
            renderer += timings.RendererMs;
            scene += timings.SceneMs;
            ui += timings.UiMs;
            present += timings.PresentMs;
        }

        var elapsed = Raylib.GetTime() - start;
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)_measuredFrames;
        var fps = _measuredFrames / elapsed;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"render: {label}: {fps:0.0} fps, engine {engine / _measuredFrames:0.000} ms, renderer {renderer / _measuredFrames:0.000} ms (scene {scene / _measuredFrames:0.000}, UI {ui / _measuredFrames:0.000}), present {present / _measuredFrames:0.000} ms per frame, {host.Scene.DrawCalls} scene draw calls, {host.Scene.Vertices} vertices, {host.Ui.ElementsDrawn} UI elements, {host.Scene.Culled} culled, {bytesPerFrame:0} bytes allocated per frame"));
        return (fps, engine / _measuredFrames, renderer / _measuredFrames, bytesPerFrame);
    }

    private static int CountMeshRenderers()
    {
        var count = 0;
        foreach (var renderer in RenderRegistry.Renderers)
        {
            if (renderer is MeshRenderer)
            {
                count++;
            }
        }

        return count;
    }

    private static int CountUiElements()
    {
        var count = 0;
        foreach (var canvas in UiSystem.Canvases)
        {
            count += canvas.SceneObject.GetComponentsInChildren<Graphic>().Count;
        }

        return count;
    }
}
