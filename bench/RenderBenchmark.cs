/*
 * Compares two ways of drawing the same sandbox scene and prints the figures. Run opens the
 * window, loads the scene, then calls Measure round by round; each call sets the draw mode, warms
 * up, and adds its timings to the Totals it is given. One Totals gathers the rounds of one mode at
 * one window size, and its averages are worked out only when read. The frames per round sit in a
 * static field, which Run must set before the first Measure. The last printed line gathers the
 * main figures as key=value pairs.
 */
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
/// renderer, plus the CPU milliseconds per frame of the engine step and of the renderer. The two
/// ways at 540 × 960 alternate in rounds; an optional argument sets the frames per round.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Run at the start of each Measure call and left out of its figures, so frames just after a
    /// mode switch don't count.
    /// </summary>
    private const int WarmupFrames = 30;
    private const int Rounds = 5;
    /// <summary>
    /// With the default, 5 rounds of 120 give 600 measured frames per Totals. The field is static,
    /// so a value set by Run stays for later calls in the same process.
    /// </summary>
    private static int _framesPerRound = 120;

    public static int Run(string[] args)
    {
        // NumberStyles.None takes digits only: "200" is used, while "-5", "+5", " 5" and "0" leave
        // the frame count as it was.
        if (args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
        {
            _framesPerRound = frames;
        }

        // Only a warning, and the run goes on: glibc reads this variable as the process starts, so
        // setting it from here would come too late.
        if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is null)
        {
            Console.Error.WriteLine("render: MALLOC_TRIM_THRESHOLD_ is not set; figures will be about half (set MALLOC_TRIM_THRESHOLD_=1073741824).");
        }

        ProcessState.Reset();
        var dataDirectory = Path.Combine(Path.GetTempPath(), "springshot-bench");
        // The folder has a fixed name and is not removed here, so later runs find it again;
        // CreateDirectory accepts one that exists.
        Directory.CreateDirectory(dataDirectory);
        var services = new DesktopApplicationServices(dataDirectory, "com.springshot.bench");
        using var host = WindowHost.Open(540, 960, "Springshot render benchmark", services, Path.Combine(AppContext.BaseDirectory, "content"), resizable: false);
        // Without a window there is nothing to measure, so the run ends with exit code 1.
        if (host is null)
        {
            return 1;
        }

        SandboxScene.Register(SandboxOptions.Benchmark);
        Scene.Load(SandboxScene.Name);
        Console.WriteLine($"render: scene of {CountMeshRenderers()} mesh renderers, {RenderRegistry.Lines.Count} lines, {RenderRegistry.ParticleEffects.Count} particle effects, {CountUiElements()} UI elements");

        // The machine's load drifts during a run: alternate the two ways in rounds so both see the same conditions.
        var batched540 = new Totals();
        var naive540 = new Totals();
        // One unmeasured round of each way first: the first frames compile code and fill caches.
        Measure(host, MeshDrawMode.Batched, new Totals());
        // The Totals of both calls are thrown away, so these frames reach no printed figure.
        Measure(host, MeshDrawMode.Naive, new Totals());
        for (var round = 0; round < Rounds; round++)
        {
            Measure(host, MeshDrawMode.Batched, batched540);
            Measure(host, MeshDrawMode.Naive, naive540);
        }

        // Both are printed before the resize, since Print reads the UI element count from the host
        // at that moment and not from the Totals.
        batched540.Print(host, "batched 540x960");
        naive540.Print(host, "naive 540x960");
        host.SetWindowSize(1080, 1920);
        // Gives the new size up to 60 frames to show, and stops as soon as both sides match.
        for (var i = 0; i < 60 && (WindowHost.Width != 1080 || WindowHost.Height != 1920); i++)
        {
            host.RunFrame();
        }

        // A wrong size does not stop the run; the label printed below carries the size really
        // reached.
        if (WindowHost.Width != 1080 || WindowHost.Height != 1920)
        {
            Console.Error.WriteLine($"render: the window is {WindowHost.Width}x{WindowHost.Height}, not 1080x1920 (the X screen may be too small).");
        }

        var batched1080 = new Totals();
        for (var round = 0; round < Rounds; round++)
        {
            Measure(host, MeshDrawMode.Batched, batched1080);
        }

        batched1080.Print(host, $"batched {WindowHost.Width}x{WindowHost.Height}");
        // The floor keeps the division finite if the naive rate is 0. Batched 300 fps against
        // naive 100 gives 3.00, so above 1 means batching is faster.
        var ratio = batched540.Fps / Math.Max(naive540.Fps, 1e-9);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"render: fps_540={batched540.Fps:0.0} fps_1080={batched1080.Fps:0.0} naive_fps_540={naive540.Fps:0.0} ratio={ratio:0.00} engine_ms={batched540.EngineMs:0.000} renderer_ms={batched540.RendererMs:0.000} bytes_per_frame={batched540.BytesPerFrame:0}"));
        return 0;
    }

    private static void Measure(WindowHost host, MeshDrawMode mode, Totals totals)
    {
        host.Scene.Mode = mode;
        for (var i = 0; i < WarmupFrames; i++)
        {
            host.RunFrame();
        }

        // Called before the clock and the byte counter are first read, and again before the final
        // readings, so work pending from warm-up stays out of the span and the last frames' work
        // falls inside it.
        host.FinishFrames();
        // The runtime's counter covers the calling thread only, so the render thread's bytes are
        // added from the host. Both are running counts; the difference at the end is what the
        // round allocated.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread() + host.RenderThreadAllocatedBytes;
        var start = Raylib.GetTime();
        for (var i = 0; i < _framesPerRound; i++)
        {
            var timings = host.RunFrame();
            totals.Engine += timings.EngineMs;
            totals.Renderer += timings.RendererMs;
            totals.Scene += timings.SceneMs;
            totals.Ui += timings.UiMs;
            totals.Draw += timings.DrawMs;
            totals.Wait += timings.WaitMs;
            totals.Present += timings.PresentMs;
        }

        host.FinishFrames();
        totals.Seconds += Raylib.GetTime() - start;
        // Assigned, not summed, unlike the timings: these three describe the state after the
        // latest round and are printed without dividing by Frames.
        totals.DrawCalls = host.Scene.DrawCalls;
        totals.Vertices = host.Scene.Vertices;
        totals.Culled = host.Scene.Culled;
        totals.Bytes += GC.GetAllocatedBytesForCurrentThread() + host.RenderThreadAllocatedBytes - allocatedBefore;
        totals.Frames += _framesPerRound;
    }

    /// <summary>Sums of one way of drawing over its rounds.</summary>
    private sealed class Totals
    {
        public double Seconds { get; set; }

        public int Frames { get; set; }

        public double Engine { get; set; }

        public double Renderer { get; set; }

        public double Scene { get; set; }

        public double Ui { get; set; }

        public double Draw { get; set; }

        public double Wait { get; set; }

        public double Present { get; set; }

        public long Bytes { get; set; }

        public int DrawCalls { get; set; }

        public int Vertices { get; set; }

        public int Culled { get; set; }

        /// <summary>
        /// Derived from all rounds together, not a mean of each round's rate: 600 frames in 4
        /// seconds give 150. The floors here and below keep an empty Totals from dividing by zero.
        /// </summary>
        public double Fps => Frames / Math.Max(Seconds, 1e-9);

        public double EngineMs => Engine / Math.Max(Frames, 1);

        public double RendererMs => Renderer / Math.Max(Frames, 1);

        public double BytesPerFrame => Bytes / (double)Math.Max(Frames, 1);

        /// <summary>
        /// Needs at least one Measure first: the scene, UI, draw, wait and present sums are divided
        /// by Frames with no floor, and 0 / 0 would print as NaN.
        /// </summary>
        public void Print(WindowHost host, string label) => Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"render: {label}: {Fps:0.0} fps, engine {EngineMs:0.000} ms, renderer {RendererMs:0.000} ms (recording scene {Scene / Frames:0.000} and UI {Ui / Frames:0.000} on the main thread, drawing {Draw / Frames:0.000} on the {(host.RendersOnItsOwnThread ? "render" : "main")} thread), main thread waiting {Wait / Frames:0.000} ms, present {Present / Frames:0.000} ms per frame, {DrawCalls} scene draw calls, {Vertices} vertices, {host.Ui.ElementsDrawn} UI elements, {Culled} culled, {BytesPerFrame:0} bytes allocated per frame"));
    }

    private static int CountMeshRenderers()
    {
        var count = 0;
        foreach (var renderer in RenderRegistry.Renderers)
        {
            // The registry may hold other kinds of renderer; the type test also accepts classes
            // derived from MeshRenderer.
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
