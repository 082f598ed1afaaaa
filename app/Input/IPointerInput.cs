using System.Numerics;

namespace Springshot.App.Input;

/// <summary>
/// Where the primary pointer's presses, releases and moves come from: the window system's own
/// events where they can be had, a per-frame poll elsewhere. One is chosen when the window opens.
/// </summary>
internal interface IPointerInput : IDisposable
{
    /// <summary>
    /// Hands every pointer change since the last call, oldest first, to <paramref name="sink"/>:
    /// the position in window pixels (origin top-left) and the left button's new state, or null for a move.
    /// </summary>
    void Drain(Action<Vector2, bool?> sink);
}
