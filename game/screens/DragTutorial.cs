/*
 * Sways the hand image sideways until a drag begins. Animate subscribes to the input controller,
 * if there is one, and starts a tween whose completion starts the next. OnDragBegin unsubscribes,
 * then calls OnFinish.
 */
using System.Numerics;
using Engine.Tweening;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Screens;

/// <summary>A hand that sways left and right and waits for a drag.</summary>
public sealed class DragTutorial : TutorialBase
{
    private readonly Action<Vector3> _onDragBegin;
    private int _run;

    public DragTutorial() => _onDragBegin = OnDragBegin;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1);
        var moveAmount = 120f;
        if (HasInputController)
        {
            InputController.DragBegin.Add(_onDragBegin);
        }

        if (HandImage is null)
        {
            return;
        }

        var hand = HandImage;
        // A later Animate raises _run, so an older chain finds a mismatch on completion and stops.
        var run = ++_run;
        var legSeconds = 0.5f / speedMultiplier;
        void Sway()
        {
            // moveAmount is the X to reach, not a distance: the hand goes to 120 and back, then to
            // -120 and back, at 0.5 seconds a leg when speedMultiplier is 1.
            Tweens.Value(() => hand.AnchoredPosition.X, x => hand.AnchoredPosition = hand.AnchoredPosition with { X = x }, moveAmount, legSeconds, hand)
                .WithEase(Ease.Linear)
                .WithLoops(2, LoopMode.Yoyo)
                .WhenCompleted(() =>
                {
                    // The end of the tutorial completes this tween; only a live run sways on.
                    if (run != _run || IsClicked)
                    {
                        return;
                    }

                    moveAmount = -moveAmount;
                    Sway();
                });
        }

        Sway();
    }

    private void OnDragBegin(Vector3 position)
    {
        InputController.DragBegin.Remove(_onDragBegin);
        OnFinish();
    }
}
