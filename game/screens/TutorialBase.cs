using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Springshot.Game.Gameplay;
using TalvexCoroutine;

namespace Springshot.Game.Screens;

/// <summary>
/// An on-screen hint: an animated hand and a line of text that stay up until the gesture is made
/// (<see cref="IsClicked"/>), checked once per frame on the routine scheduler.
/// </summary>
public abstract class TutorialBase : Behaviour
{
    private readonly Func<bool> _isClicked;

    protected TutorialBase() => _isClicked = () => IsClicked;

    /// <summary>The animated hand (editor setting).</summary>
    public RectTransform? HandImage { get; set; }

    /// <summary>The hint line (editor setting).</summary>
    public Text? Text { get; set; }

    public float SpeedMultiplier { get; set; }

    /// <summary>The gesture has been made; the tutorial ends at the wait's next check.</summary>
    public bool IsClicked { get; set; }

    /// <summary>True when an input controller is in the scene, so the gesture can be heard.</summary>
    protected static bool HasInputController => Scene.FindFirstObjectOfType<InputController>() is not null;

    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        SceneObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (!string.IsNullOrEmpty(text) && Text is not null)
        {
            Text.Content = text;
        }

        CoroutineController.DoAfterCondition(_isClicked, () =>
        {
            SceneObject.SetActive(false);
            if (HandImage is not null)
            {
                Tweens.Kill(HandImage, complete: true);
            }

            onComplete?.Invoke();
        });
    }

    public virtual void OnFinish() => IsClicked = true;
}
