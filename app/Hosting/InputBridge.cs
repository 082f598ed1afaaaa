using Engine.Input;
using Raylib_cs;
using Springshot.App.Rendering;

namespace Springshot.App.Hosting;

/// <summary>
/// Turns Raylib's mouse and keyboard into the engine's input queue once per frame: the left button
/// and the mouse position become the primary pointer (origin bottom-left, y up), keys become key
/// events. It also shows or hides the system cursor as the application asks.
/// </summary>
internal static class InputBridge
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] _keys = BuildKeyTable();
    private static bool _cursorShown = true;

    /// <summary>When false the mouse is not forwarded (another source, such as the automatic player, owns the pointer); keys still are.</summary>
    public static bool ForwardsPointer { get; set; } = true;

    /// <summary>Queues this frame's input; <paramref name="renderScale"/> maps window pixels to the rendering resolution.</summary>
    public static void Poll(int windowHeight, float renderScale)
    {
        ApplyCursorVisibility();
        if (ForwardsPointer)
        {
            PollPointer(windowHeight, renderScale);
        }

        foreach (var (raylibKey, engineKey) in _keys)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                InputState.QueueKey(engineKey, down: true);
            }
            else if (Raylib.IsKeyReleased(raylibKey))
            {
                InputState.QueueKey(engineKey, down: false);
            }
        }
    }

    private static void PollPointer(int windowHeight, float renderScale)
    {
        var position = SpaceMapping.FromWindow(Raylib.GetMousePosition(), windowHeight) * renderScale;
        InputState.QueuePointer(position);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            InputState.QueuePointer(position, down: true);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            InputState.QueuePointer(position, down: false);
        }
    }

    private static void ApplyCursorVisibility()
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

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }

        table.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        ]);
        return [.. table];
    }
}
