using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives, with its name, into a shared list.</summary>
internal class LoggingBehaviour : Behaviour
{
    /// <summary>Where new instances log; tests point it at their own list.</summary>
    [ThreadStatic]
    public static List<string>? CurrentLog;

    public List<string> Log { get; set; } = CurrentLog ?? [];

    public string Label { get; set; } = "b";

    protected override void OnCreate() => Log.Add($"{Label}.create");

    protected override void OnEnable() => Log.Add($"{Label}.enable");

    protected override void OnStart() => Log.Add($"{Label}.start");

    protected override void OnUpdate() => Log.Add($"{Label}.update");

    protected override void OnLateUpdate() => Log.Add($"{Label}.late");

    protected override void OnPhysicsStep() => Log.Add($"{Label}.physics");

    protected override void OnContactBegin(Contact contact) => Log.Add($"{Label}.contact");

    protected override void OnDisable() => Log.Add($"{Label}.disable");

    protected override void OnDestroyed() => Log.Add($"{Label}.destroyed");

    protected override void OnApplicationPause(bool paused) => Log.Add($"{Label}.pause:{paused}");

    protected override void OnApplicationFocus(bool hasFocus) => Log.Add($"{Label}.focus:{hasFocus}");

    protected override void OnApplicationQuit() => Log.Add($"{Label}.quit");
}

/// <summary>Overrides only the per-frame hook, to show that other hooks are not called.</summary>
internal sealed class UpdateOnlyBehaviour : Behaviour
{
    public int Updates { get; private set; }

    protected override void OnUpdate() => Updates++;
}
