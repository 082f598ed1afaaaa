using Engine.Core;
using Engine.Tweening;

namespace TalvexNavigation;

/// <summary>
/// The scale animation that popups and overlays play. It runs on real time, so a frozen or
/// slowed game still opens and closes its dialogs at their own pace. A new animation of a view
/// kills the one still running, so a close during the opening never reports the opening later.
/// </summary>
internal static class ScaleAnimation
{
    public enum Kind
    {
        Opening,
        Closing,
    }

    public static void Play(Transform transform, float endScale, float seconds, Kind kind, Action onCompleted)
    {
        Tweens.Kill(transform);
        Tweens.Scale(transform, endScale, seconds)
            .WithEase(kind == Kind.Opening ? Ease.OutBack : Ease.InBack)
            .InRealTime()
            .WhenCompleted(onCompleted);
    }

    public static void Kill(Transform transform) => Tweens.Kill(transform);
}
