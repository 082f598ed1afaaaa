using System.Collections;

namespace TalvexCoroutine;

/// <summary>Scheduler calls written on the routine itself; each forwards to <see cref="CoroutineController"/>.</summary>
public static class EnumeratorExtensions
{
    public static TalCoroutine? StartCoroutine(this IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static TalCoroutine? StartCoroutine(this IEnumerator routine, string key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops the run under <paramref name="key"/>; the routine itself is not used.</summary>
    public static void StopCoroutine(this IEnumerator routine, string key) => CoroutineController.StopCoroutine(key);
}
