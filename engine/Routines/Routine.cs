using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs nested on top of its
/// parent) and what it waits for. Yieldable itself: another routine can wait for it to end.
/// </summary>
public sealed class Routine : IYieldable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>The behaviour that owns it; null for a routine of the process.</summary>
    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when it was stopped rather than run to its end.</summary>
    public bool WasStopped { get; private set; }

    internal WaitKind Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal Func<bool>? WaitCondition { get; set; }

    internal IYieldable? WaitTarget { get; set; }

    internal Stack<IEnumerator> Stack => _stack;

    /// <summary>Stops the routine: it takes no further step. Safe to call more than once.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        WaitCondition = null;
        WaitTarget = null;
        Owner?.ForgetRoutine(this);
    }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
    Yieldable,
    EndOfFrame,
    PhysicsStep,
}
