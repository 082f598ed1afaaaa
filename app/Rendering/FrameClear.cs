using System.Runtime.InteropServices;
using RayColor = Raylib_cs.Color;

namespace Springshot.App.Rendering;

/// <summary>
/// Clears colour, depth and stencil in one call. The library's own clear leaves the stencil out,
/// and a software rasteriser then clears the packed depth-stencil buffer pixel by pixel, keeping
/// the stencil bits, instead of filling it: measured here at 2–6% of a whole frame.
/// </summary>
internal static partial class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private static bool _unavailable;

    public static void Clear(RayColor color)
    {
        if (!_unavailable)
        {
            try
            {
                ClearColor(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
                ClearBuffers(ColorBufferBit | DepthBufferBit | StencilBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Only an optimisation: the library's clear does the same, a little slower.
                _unavailable = true;
            }
        }

        Raylib_cs.Raylib.ClearBackground(color);
    }

    // The same library the window's context was made with: it dispatches to the current context.
    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    private static partial void ClearColor(float red, float green, float blue, float alpha);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearBuffers(uint mask);
}
