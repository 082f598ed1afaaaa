using Engine.Input;
using Raylib_cs;

namespace Springshot.App.Input;

/// <summary>
/// Key presses from the windowing library's queue of pressed keys, which keeps every tap, even
/// one that went down and up inside a frame; the release is made up once the key is no longer
/// held, so a tap arrives as down, then up.
/// </summary>
internal sealed class QueuedKeys
{
    private readonly Dictionary<KeyboardKey, Key> _mapped = BuildKeyTable();
    private readonly List<(KeyboardKey Raylib, Key Engine)> _held = [];

    /// <summary>Hands the presses and releases since the last call, in order, to <paramref name="sink"/>.</summary>
    public void Drain(Action<Key, bool> sink)
    {
        // Releases first: a key seen released here went up before any press still in the queue.
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsKeyDown(_held[i].Raylib))
            {
                sink(_held[i].Engine, false);
                _held.RemoveAt(i);
            }
        }

        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            if (!_mapped.TryGetValue(key, out var engineKey))
            {
                continue;
            }

            var index = HeldIndex(key);
            if (index >= 0)
            {
                // Up and down again within one frame.
                sink(engineKey, false);
                _held.RemoveAt(index);
            }

            sink(engineKey, true);
            if (Raylib.IsKeyDown(key))
            {
                _held.Add((key, engineKey));
            }
            else
            {
                sink(engineKey, false);
            }
        }
    }

    private int HeldIndex(KeyboardKey key)
    {
        for (var i = 0; i < _held.Count; i++)
        {
            if (_held[i].Raylib == key)
            {
                return i;
            }
        }

        return -1;
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyTable()
    {
        var table = new Dictionary<KeyboardKey, Key>();
        for (var i = 0; i < 26; i++)
        {
            table[KeyboardKey.A + i] = Key.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            table[KeyboardKey.Zero + i] = Key.Digit0 + i;
        }

        foreach (var (raylib, engine) in new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        })
        {
            table[raylib] = engine;
        }

        return table;
    }
}
