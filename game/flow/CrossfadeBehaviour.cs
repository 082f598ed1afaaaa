using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Springshot.Game.Flow;

/// <summary>
/// A full-screen fade on a UI image: <see cref="BeginTransition"/> covers the screen,
/// <see cref="EndTransition"/> uncovers it. Both run in real time, so slow motion does not stretch
/// them, and each completes a fade still running first, so its callback is never lost.
/// </summary>
public sealed class CrossfadeBehaviour : Behaviour
{
    private static CrossfadeBehaviour? _instance;

    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    static CrossfadeBehaviour() => ProcessState.OnReset(() => _instance = null);

    /// <summary>The registered fade, or null when none is alive.</summary>
    public static CrossfadeBehaviour? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Seconds the covering fade takes.</summary>
    public float CrossfadeIn { get; set; } = 0.5f;

    /// <summary>Seconds the uncovering fade takes from full cover; a partial cover takes its share.</summary>
    public float CrossfadeOut { get; set; } = 0.5f;

    /// <summary>
    /// The image on this object. The first read captures its authored colour as the covering colour
    /// (and that colour at alpha 0 as the uncovered one) and enables the image.
    /// </summary>
    public Image Image
    {
        get
        {
            if (_image is null)
            {
                _image = SceneObject.GetComponent<Image>()
                    ?? throw new InvalidOperationException($"CrossfadeBehaviour on '{Name}' needs an Image on the same object.");
                _openColor = _image.Color;
                _closeColor = _openColor with { A = 0f };
                if (!_image.Enabled)
                {
                    _image.Enabled = true;
                }
            }

            return _image;
        }
    }

    /// <summary>Fades from clear to the covering colour over <see cref="CrossfadeIn"/> seconds, then calls back.</summary>
    public void BeginTransition(Action? transitionActiveCallback)
    {
        EngineLog.Info("Begin TRANSITION");
        var image = Image;
        CompleteRunningFade(image);
        image.Color = _closeColor;
        _triggered = true;
        SceneObject.SetActive(true);
        Tweens.Recolor(image, _openColor, CrossfadeIn)
            .WithEase(Ease.Linear)
            .InRealTime()
            .HeldWhile(GamePause.IsHeld)
            .WhenCompleted(() => transitionActiveCallback?.Invoke());
    }

    /// <summary>Fades to clear, hides the object, then calls back.</summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        EngineLog.Info("End TRANSITION");
        var image = Image;
        CompleteRunningFade(image);
        Tweens.Recolor(image, _closeColor, CrossfadeOut * image.Color.A)
            .WithEase(Ease.Linear)
            .InRealTime()
            .HeldWhile(GamePause.IsHeld)
            .WhenCompleted(() =>
            {
                SceneObject.SetActive(false);
                transitionCompleteCallback?.Invoke();
            });
    }

    protected override void OnCreate()
    {
        if (!_triggered)
        {
            SceneObject.SetActive(false);
        }

        if (Instance is null)
        {
            _instance = this;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Scene.Destroy(SceneObject);
        }
    }

    private static void CompleteRunningFade(Image image)
    {
        if (Tweens.IsTweening(image))
        {
            Tweens.Kill(image, complete: true);
        }
    }
}
