using System.Numerics;
using Raylib_cs;

namespace Springshot.App.Input;

/// <summary>
/// The fallback without window-system events: Raylib's button states compared once per frame,
/// so a press and release inside one frame are lost.
/// </summary>
internal sealed class PolledPointer : IPointerInput
{
    public void Drain(Action<Vector2, bool?> sink)
    {
        var position = Raylib.GetMousePosition();
        sink(position, null);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            sink(position, true);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            sink(position, false);
        }
    }

    public void Dispose()
    {
    }
}
