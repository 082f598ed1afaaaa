using System.Runtime.InteropServices;

namespace Springshot.App.Rendering;

/// <summary>
/// Hands the draws recorded so far to the GL driver without waiting for them. A software
/// rasteriser otherwise starts only when the frame is presented, so its threads sit idle while the
/// main thread records the rest of the frame; submitted early, they fill those pixels meanwhile.
/// </summary>
internal static partial class GraphicsQueue
{
    private static bool _unavailable;

    /// <summary>Submits the recorded draws (glFlush); does nothing where the GL library cannot be reached.</summary>
    public static void Submit()
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            Flush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Only an optimisation: the frame is still drawn when it is presented.
            _unavailable = true;
        }
    }

    // The same library the window's context was made with: it dispatches to the current context.
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();
}
