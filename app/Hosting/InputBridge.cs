using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Raylib_cs;
using Springshot.App.Input;
using Springshot.App.Rendering;

namespace Springshot.App.Hosting;

/// <summary>
/// Feeds the window's mouse and keyboard into the engine's input queue, every press and release
/// in the order it happened: the left button and the pointer position become the primary pointer
/// (origin bottom-left, y up), keys become key events. The pointer comes from the window system's
/// events where there are any (<see cref="X11PointerEvents"/>), from a per-frame poll otherwise.
/// It also shows or hides the system cursor as the application asks.
/// </summary>
internal sealed class InputBridge : IDisposable
{
    private readonly IPointerInput _pointer;
    private readonly QueuedKeys _keys = new();
    private readonly Action<Vector2, bool?> _queuePointer;
    private readonly Action<Key, bool> _queueKey = InputState.QueueKey;
    private bool _cursorShown = true;
    private int _windowHeight;
    private float _renderScale = 1;

    private InputBridge(IPointerInput pointer)
    {
        _pointer = pointer;
        _queuePointer = QueuePointer;
    }

    /// <summary>When false the mouse is not forwarded (another source, such as the automatic player, owns the pointer); keys still are.</summary>
    public static bool ForwardsPointer { get; set; } = true;

    /// <summary>Picks the pointer's source for the open window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static InputBridge Open(int width, int height)
    {
        if (X11PointerEvents.Open(width, height) is { } events)
        {
            return new InputBridge(events);
        }

        EngineLog.Warning("No X input extension for this window: the mouse is polled once per frame, so a click shorter than a frame can be lost.");
        return new InputBridge(new PolledPointer());
    }

    /// <summary>Queues the input since the last call; <paramref name="renderScale"/> maps window pixels to the rendering resolution.</summary>
    public void Poll(int windowHeight, float renderScale)
    {
        ApplyCursorVisibility();
        (_windowHeight, _renderScale) = (windowHeight, renderScale);
        // Drained even when not forwarded, so events do not pile up on the connection.
        _pointer.Drain(_queuePointer);
        _keys.Drain(_queueKey);
    }

    public void Dispose() => _pointer.Dispose();

    private void QueuePointer(Vector2 windowPosition, bool? down)
    {
        if (ForwardsPointer)
        {
            InputState.QueuePointer(SpaceMapping.FromWindow(windowPosition, _windowHeight) * _renderScale, down);
        }
    }

    private void ApplyCursorVisibility()
    {
        var wanted = Engine.Platform.Application.SystemCursorVisible;
        if (wanted == _cursorShown)
        {
            return;
        }

        _cursorShown = wanted;
        if (wanted)
        {
            Raylib.ShowCursor();
        }
        else
        {
            Raylib.HideCursor();
        }
    }
}
