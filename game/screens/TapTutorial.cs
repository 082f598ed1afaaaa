/*
 * Pulses a hand until a pointer press: Animate subscribes to PointerDown, and OnTap unsubscribes
 * and sets IsClicked through OnFinish. The wait started by the base then hides the hint and runs
 * the callback at its next check.
 */
using System.Numerics;
using Engine.Tweening;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Screens;

/// <summary>A pulsing hand that waits for a tap.</summary>
public sealed class TapTutorial : TutorialBase
{
    private readonly Action<Vector2> _onTap;

    public TapTutorial() => _onTap = OnTap;

    /// <summary>The hand's resting scale (editor setting).</summary>
    public Vector3 InitialScale { get; set; } = Vector3.One;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1);
        if (HandImage is null)
        {
            return;
        }

        HandImage.LocalScale = InitialScale;
        if (HasInputController)
        {
            InputController.PointerDown.Add(_onTap);
        }

        // Each half of the pulse lasts 0.4 s divided by the multiplier, so 2 gives 0.2 s; -1
        // repeats it without end.
        Tweens.Scale(HandImage, HandImage.LocalScale * 0.6f, 0.4f / speedMultiplier)
            .WithEase(Ease.InExpo)
            .WithLoops(-1, LoopMode.Yoyo);
    }

    private void OnTap(Vector2 position)
    {
        InputController.PointerDown.Remove(_onTap);
        OnFinish();
        if (HandImage is not null)
        {
            HandImage.LocalScale = InitialScale;
        }
    }
}
