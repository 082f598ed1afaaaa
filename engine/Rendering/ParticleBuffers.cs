using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Particle buffers kept for reuse: effects are made and destroyed all through play (every impact,
/// every muzzle flash), and a destroyed effect's buffer serves the next effect of the same
/// capacity instead of becoming garbage. Main thread only, like the effects themselves.
/// </summary>
internal static class ParticleBuffers
{
    /// <summary>Buffers kept per capacity at most; more are left to the collector.</summary>
    private const int KeptPerCapacity = 64;

    private static readonly Dictionary<int, Stack<Particle[]>> _free = [];

    static ParticleBuffers() => ProcessState.OnReset(_free.Clear);

    public static Particle[] Rent(int capacity) =>
        _free.TryGetValue(capacity, out var stack) && stack.Count > 0 ? stack.Pop() : new Particle[capacity];

    public static void Return(Particle[] buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        if (!_free.TryGetValue(buffer.Length, out var stack))
        {
            stack = new Stack<Particle[]>();
            _free.Add(buffer.Length, stack);
        }

        if (stack.Count < KeptPerCapacity)
        {
            stack.Push(buffer);
        }
    }
}
