using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Springshot.Game.Screens;

/// <summary>The word that pops up over the HUD: "Combo Xn" for end-chapter kills, then a random praise word.</summary>
public sealed class SuccessWordsElement : Behaviour
{
    private readonly List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    private int _hitCount;
    private Tween? _successWordTween;

    /// <summary>The pop-up word (editor setting).</summary>
    public Text? SuccessWord { get; set; }

    /// <summary>Colour of the combo text (editor setting).</summary>
    public Color ComboTextColor { get; set; } = Color.FromHex("#FFD23F");

    /// <summary>Colour of the praise words (editor setting).</summary>
    public Color SuccessTextColor { get; set; } = Color.FromHex("#3DDC84");

    /// <summary>Kills counted for the combo text.</summary>
    public int HitCount => _hitCount;

    /// <summary>The five praise words.</summary>
    public IReadOnlyList<string> SuccessWords => _successWords;

    protected override void OnCreate()
    {
        if (SuccessWord is not null)
        {
            SuccessWord.SceneObject.SetActive(false);
        }
    }

    /// <summary>Pops up a random praise word: grows in 0.3 s, stays 1 s, shrinks in 0.3 s.</summary>
    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (SuccessWord is null)
        {
            return;
        }

        var word = SuccessWord;
        word.Content = _successWords[EngineRandom.Next(_successWords.Count)];
        word.Color = SuccessTextColor;
        PopIn(word);
        var grow = Tweens.Scale(word.Transform, 1f, 0.3f).WithEase(Ease.OutBack);
        if (onStartAction is not null)
        {
            grow.WhenStarted(onStartAction);
        }

        grow.WhenCompleted(() =>
        {
            _successWordTween = Tweens.Scale(word.Transform, 0f, 0.3f).WithEase(Ease.InBack).WithDelay(1f).WhenCompleted(() =>
            {
                onCompleteAction?.Invoke();
                word.SceneObject.SetActive(false);
            });
        });
    }

    /// <summary>Counts a kill and shows "Combo Xn"; after the last kill a random praise word follows and the count starts again.</summary>
    public void PerformCombo(bool last)
    {
        _hitCount++;
        if (SuccessWord is null)
        {
            return;
        }

        var word = SuccessWord;
        var stay = last ? 0.6f : 1f;
        var shrink = last ? 0.5f : 0.35f;
        word.Content = string.Format(CultureInfo.InvariantCulture, "Combo X{0}", _hitCount);
        word.Color = ComboTextColor;
        PopIn(word);
        Tweens.Scale(word.Transform, 1f, 0.3f).WithEase(Ease.OutBack).WhenCompleted(() =>
        {
            _successWordTween = Tweens.Scale(word.Transform, 0f, shrink).WithEase(Ease.InBack).WithDelay(stay).WhenCompleted(() =>
            {
                word.SceneObject.SetActive(false);
                if (last)
                {
                    ShootRandomWord(null, null);
                    _hitCount = 0;
                }
            });
        });
    }

    /// <summary>Starts the combo count again; each level does this once the HUD is shown.</summary>
    public void ResetHitCount() => _hitCount = 0;

    private void PopIn(Text word)
    {
        word.Transform.LocalScale = System.Numerics.Vector3.Zero;
        word.SceneObject.SetActive(true);
        _successWordTween?.Kill();
        Tweens.Kill(word.SceneObject);
    }
}
