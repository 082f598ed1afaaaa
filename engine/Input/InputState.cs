using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Keyboard keys and the primary pointer as of the current frame. The host (or a test) queues
/// raw events between frames; the frame loop applies them at the start of the input phase, so
/// "pressed this frame" means pressed since the previous frame.
/// </summary>
public static class InputState
{
    private static readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] _pressed = new bool[_held.Length];
    private static readonly bool[] _released = new bool[_held.Length];
    private static readonly Queue<(Key Key, bool Down)> _keyEvents = new();
    private static readonly Queue<(Vector2 Position, bool? Down)> _pointerEvents = new();

    static InputState() => ProcessState.OnReset(ResetState);

    /// <summary>Primary pointer position in pixels, origin bottom-left, y up.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerPressedThisFrame { get; private set; }

    public static bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Pointer transitions of this frame in order, for the UI event system.</summary>
    public static IReadOnlyList<PointerSample> PointerSamples => _samples;

    private static readonly List<PointerSample> _samples = [];

    public static bool GetKey(Key key) => _held[(int)key];

    public static bool GetKeyDown(Key key) => _pressed[(int)key];

    public static bool GetKeyUp(Key key) => _released[(int)key];

    /// <summary>Queues a key going down or up; applied at the next frame.</summary>
    public static void QueueKey(Key key, bool down)
    {
        if (!RunBoundary.InFrame)
        {
            if (RunBoundary.IgnoresHost)
            {
                return;
            }

            RunBoundary.Observer?.KeyQueued((int)key, down);
        }

        _keyEvents.Enqueue((key, down));
    }

    /// <summary>Queues a pointer move (<paramref name="down"/> null) or a press or release at a position.</summary>
    public static void QueuePointer(Vector2 position, bool? down = null)
    {
        if (!RunBoundary.InFrame)
        {
            if (RunBoundary.IgnoresHost)
            {
                return;
            }

            RunBoundary.Observer?.PointerQueued(position, down);
        }

        _pointerEvents.Enqueue((position, down));
    }

    /// <summary>Applies the queued events; the frame loop calls it first thing in a frame.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        _samples.Clear();
        while (_keyEvents.TryDequeue(out var e))
        {
            var index = (int)e.Key;
            if (e.Down && !_held[index])
            {
                _pressed[index] = true;
            }
            else if (!e.Down && _held[index])
            {
                _released[index] = true;
            }

            _held[index] = e.Down;
        }

        while (_pointerEvents.TryDequeue(out var e))
        {
            var kind = PointerSampleKind.Move;
            if (e.Down == true && !PointerHeld)
            {
                PointerHeld = true;
                PointerPressedThisFrame = true;
                kind = PointerSampleKind.Down;
            }
            else if (e.Down == false && PointerHeld)
            {
                PointerHeld = false;
                PointerReleasedThisFrame = true;
                kind = PointerSampleKind.Up;
            }
            else if (e.Position == PointerPosition)
            {
                continue;
            }

            PointerPosition = e.Position;
            _samples.Add(new PointerSample(kind, e.Position));
        }
    }

    private static void ResetState()
    {
        Array.Clear(_held);
        Array.Clear(_pressed);
        Array.Clear(_released);
        _keyEvents.Clear();
        _pointerEvents.Clear();
        _samples.Clear();
        PointerPosition = Vector2.Zero;
        PointerHeld = false;
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
    }
}

public enum PointerSampleKind
{
    Move,
    Down,
    Up,
}

/// <summary>One pointer transition of a frame, in pixels (origin bottom-left).</summary>
public readonly record struct PointerSample(PointerSampleKind Kind, Vector2 Position);
