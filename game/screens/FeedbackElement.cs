using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Springshot.Game.Screens;

/// <summary>A full-screen flash: fades its image up, back down, then hides itself.</summary>
public sealed class FeedbackElement : Behaviour
{
    private readonly Action _fadeBack;
    private readonly Action _hide;

    public FeedbackElement()
    {
        _fadeBack = FadeBack;
        _hide = () => SceneObject.SetActive(false);
    }

    /// <summary>The flash image (editor setting).</summary>
    public Image? Image { get; set; }

    /// <summary>The alpha the flash rises to.</summary>
    public float FadeOutValue { get; set; } = 0.4f;

    /// <summary>The alpha it falls back to.</summary>
    public float FadeInValue { get; set; }

    /// <summary>Seconds of the rise.</summary>
    public float FadeOutTime { get; set; } = 1;

    /// <summary>Seconds of the fall.</summary>
    public float FadeInTime { get; set; } = 1;

    /// <summary>The flash colour; its alpha is ignored.</summary>
    public Color Color { get; set; } = new(1, 0, 0, 1);

    public void Play()
    {
        if (Image is null)
        {
            return;
        }

        // A flash that is still running gives way to the new one instead of hiding it halfway.
        Tweens.Kill(Image);
        SceneObject.SetActive(true);
        Image.Color = Color with { A = 0 };
        Tweens.Fade(Image, FadeOutValue, FadeOutTime).WithEase(Ease.OutSine).WhenCompleted(_fadeBack);
    }

    private void FadeBack() => Tweens.Fade(Image!, FadeInValue, FadeInTime).WithEase(Ease.InSine).WhenCompleted(_hide);
}
