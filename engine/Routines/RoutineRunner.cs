using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Routines;

/// <summary>
/// Steps routines once per frame, in the routine phase, and at the end-of-frame and physics-step
/// points for the routines waiting there. A routine's first step runs inside its start call.
/// Routines started while others are stepped join the next pass.
/// </summary>
public static class RoutineRunner
{
    private static readonly List<Routine> _frame = [];
    private static readonly List<Routine> _endOfFrame = [];
    private static readonly List<Routine> _physicsStep = [];
    private static readonly List<Routine> _scratch = [];

    static RoutineRunner() => ProcessState.OnReset(() =>
    {
        _frame.Clear();
        _endOfFrame.Clear();
        _physicsStep.Clear();
        _scratch.Clear();
    });

    /// <summary>Routines alive now, for inspection and benchmarks.</summary>
    public static int ActiveCount => _frame.Count + _endOfFrame.Count + _physicsStep.Count;

    /// <summary>Starts a routine that belongs to no behaviour: it runs until it ends or is stopped.</summary>
    public static Routine StartProcessRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(body, owner: null);
    }

    internal static Routine Start(IEnumerator body, Behaviour? owner)
    {
        var routine = new Routine(body, owner);
        Advance(routine);
        if (!routine.IsDone)
        {
            Enqueue(routine);
        }

        return routine;
    }

    /// <summary>The routine phase: steps each routine whose wait is over.</summary>
    internal static void RunFramePhase() => RunList(_frame);

    internal static void RunEndOfFrame() => RunList(_endOfFrame);

    internal static void RunPhysicsStep() => RunList(_physicsStep);

    private static void RunList(List<Routine> list)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Walk a copy so that routines re-queued or started now wait for the next pass.
        _scratch.Clear();
        _scratch.AddRange(list);
        list.Clear();
        var scratchCount = _scratch.Count;
        for (var i = 0; i < scratchCount; i++)
        {
            var routine = _scratch[i];
            if (routine.IsDone)
            {
                continue;
            }

            if (IsDue(routine))
            {
                Advance(routine);
            }

            if (!routine.IsDone)
            {
                Enqueue(routine);
            }
        }

        _scratch.Clear();
    }

    private static bool IsDue(Routine routine)
    {
        switch (routine.Wait)
        {
            case WaitKind.GameTime:
                return Time.GameTime + 1e-9 >= routine.WaitUntilTime;
            case WaitKind.RealTime:
                return EngineClock.RealTimeSinceStart + 1e-9 >= routine.WaitUntilTime;
            case WaitKind.Condition:
                try
                {
                    return routine.WaitCondition!();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    routine.Stop();
                    return false;
                }

            case WaitKind.Yieldable:
                return routine.WaitTarget!.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Steps the top enumerator until it yields a wait that is not over yet, or the routine ends.</summary>
    private static void Advance(Routine routine)
    {
        var stack = routine.Stack;
        while (!routine.IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                routine.Finish();
                return;
            }

            if (routine.IsDone)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                // A nested routine runs its first step at once and its parent resumes when it ends.
                stack.Push(nested);
                continue;
            }

            SetWait(routine, top.Current);
            if (routine.Wait is WaitKind.Condition or WaitKind.Yieldable && IsDue(routine))
            {
                // Already satisfied: still wait for the next frame, as a condition is tested per frame.
                routine.Wait = WaitKind.NextFrame;
            }

            return;
        }

        if (!routine.IsDone)
        {
            routine.Finish();
        }
    }

    private static void SetWait(Routine routine, object? yielded)
    {
        routine.WaitCondition = null;
        routine.WaitTarget = null;
        switch (yielded)
        {
            case null:
                routine.Wait = WaitKind.NextFrame;
                break;
            case WaitSeconds wait:
                routine.Wait = WaitKind.GameTime;
                routine.WaitUntilTime = Time.GameTime + wait.Seconds;
                break;
            case WaitRealSeconds wait:
                routine.Wait = WaitKind.RealTime;
                routine.WaitUntilTime = EngineClock.RealTimeSinceStart + wait.Seconds;
                break;
            case WaitUntil wait:
                routine.Wait = WaitKind.Condition;
                routine.WaitCondition = wait.Condition;
                break;
            case WaitForEndOfFrame:
                routine.Wait = WaitKind.EndOfFrame;
                break;
            case WaitForPhysicsStep:
                routine.Wait = WaitKind.PhysicsStep;
                break;
            case IYieldable yieldable:
                routine.Wait = WaitKind.Yieldable;
                routine.WaitTarget = yieldable;
                break;
            default:
                // Any other value waits one frame, so a stray yield never stalls a routine.
                routine.Wait = WaitKind.NextFrame;
                break;
        }
    }

    private static void Enqueue(Routine routine)
    {
        switch (routine.Wait)
        {
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(routine);
                break;
            case WaitKind.PhysicsStep:
                _physicsStep.Add(routine);
                break;
            default:
                _frame.Add(routine);
                break;
        }
    }
}
