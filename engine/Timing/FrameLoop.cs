using Engine.Core;
using Engine.Routines;

namespace Engine.Timing;

/// <summary>
/// One call of <see cref="Step"/> advances one frame. The order below is the engine's contract:
/// <list type="number">
/// <item>work posted to the main thread, then input (host events, UI dispatch);</item>
/// <item>fixed steps: for each whole fixed step of accumulated game time (capped), the behaviours'
/// physics-step hooks, the simulation, contact callbacks, then routines waiting for a physics step;</item>
/// <item>start hooks of behaviours not started yet, then every per-frame hook;</item>
/// <item>routines;</item>
/// <item>tweens;</item>
/// <item>animation and IK;</item>
/// <item>after-all-updates hooks;</item>
/// <item>the camera brain;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destructions asked for during the frame;</item>
/// <item>layout: the UI fitted to the window and arranged as the frame left it.</item>
/// </list>
/// The host draws after the call returns, reading the state and changing none of it: a recording
/// hashes the state between frames, so whatever drawing changed would be missing from a replay.
/// </summary>
public static class FrameLoop
{
    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 10;

    private static readonly Dictionary<FramePhase, List<Action>> _handlers = [];
    private static FixedStepper _stepper = new(MaxFixedStepsPerFrame);

    static FrameLoop() => ProcessState.OnReset(() =>
    {
        _handlers.Clear();
        _stepper = new FixedStepper(MaxFixedStepsPerFrame);
    });

    /// <summary>Plugs an engine system into a phase. Handlers of a phase run in registration order.</summary>
    public static void AddHandler(FramePhase phase, Action handler)
    {
        if (!_handlers.TryGetValue(phase, out var list))
        {
            _handlers[phase] = list = [];
        }

        list.Add(handler);
    }

    public static void RemoveHandler(FramePhase phase, Action handler)
    {
        if (_handlers.TryGetValue(phase, out var list))
        {
            list.Remove(handler);
        }
    }

    /// <summary>Advances one frame of <paramref name="realDeltaSeconds"/> unscaled real time.</summary>
    public static void Step(float realDeltaSeconds)
    {
        var realDelta = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0 ? realDeltaSeconds : 0;
        if (RunBoundary.Source is { } source)
        {
            realDelta = source.NextDelta(realDelta);
        }

        RunBoundary.Observer?.FrameStarting(realDelta);
        RunBoundary.InFrame = true;
        try
        {
            RunFrame(realDelta);
        }
        finally
        {
            RunBoundary.InFrame = false;
        }
    }

    private static void RunFrame(float realDelta)
    {
        EngineClock.Advance(realDelta);
        var frameDelta = Math.Min(realDelta, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = realDelta;
        Time.FrameDeltaTime = frameDelta * Time.TimeScale;

        MainThreadQueue.Drain();
        Input.InputState.BeginFrame();
        Run(FramePhase.Input);
        RunFixedSteps(Time.FrameDeltaTime);

        Time.GameTime += Time.FrameDeltaTime;
        BehaviourRegistry.RunPendingStarts();
        BehaviourRegistry.RunUpdate();
        RoutineRunner.RunFramePhase();
        Run(FramePhase.Tweens);
        Run(FramePhase.Animation);
        BehaviourRegistry.RunLateUpdate();
        Run(FramePhase.CameraBrain);
        RoutineRunner.RunEndOfFrame();
        Scene.RunDestructions();
        Run(FramePhase.Layout);
        Time.FrameCount++;
    }

    private static void RunFixedSteps(double gameDelta)
    {
        var steps = _stepper.Advance(gameDelta, Time.FixedDeltaTime);
        if (steps == 0)
        {
            return;
        }

        Time.InFixedStep = true;
        try
        {
            for (var i = 0; i < steps; i++)
            {
                BehaviourRegistry.RunPhysicsStep();
                Run(FramePhase.PhysicsSimulation);
                Run(FramePhase.PhysicsContacts);
                RoutineRunner.RunPhysicsStep();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private static void Run(FramePhase phase)
    {
        if (!_handlers.TryGetValue(phase, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Logging.EngineLog.Exception(e);
            }
        }
    }
}
