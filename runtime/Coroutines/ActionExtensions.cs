namespace TalvexCoroutine;

/// <summary>Delayed-action calls written on the action; each forwards to <see cref="CoroutineController"/> in real time.</summary>
public static class ActionExtensions
{
    public static void DoAfterFixedUpdate(this Action action, string? key = null) =>
        CoroutineController.DoAfterFixedUpdate(action, key, true);

    public static void DoAfterCondition(this Action action, Func<bool> predicate, string? key = null) =>
        CoroutineController.DoAfterCondition(predicate, action, key);

    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, false, true);
}
