/*
 * Shows the player's coin balance as text and animates it when the balance changes. OnStart shows
 * the balance at once, then subscribes to the currency stat and to the insufficient-funds signal;
 * OnDestroyed undoes both. A stat change runs CountUpTo, which animates from the last settled
 * balance, while the signal runs ShakeElement. Slides move the same container that is shaken, so
 * the two animations share one target.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using MorStats;
using Engine.Tweening;
using Engine.UI;
using Springshot.Game.Flow;
using TalvexCoroutine;

namespace Springshot.Game.Screens;

/// <summary>The coin counter: shows the balance and counts up to it whenever it changes.</summary>
public sealed class CurrencyElement : Behaviour
{
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; writing the lambda
    /// again would not match it.
    /// </summary>
    private readonly Action _onBalanceChanged;
    private readonly Action _shakeElement;
    private CoinBarPos _coinBarPos = CoinBarPos.None;
    private int _currentCoin;
    /// <summary>
    /// Remembers the stat subscribed to, so OnDestroyed unsubscribes from that very object. Null
    /// means there is no subscription.
    /// </summary>
    private BaseStat? _currencyStat;

    public CurrencyElement()
    {
        _onBalanceChanged = () => CountUpTo(PlayerData.Instance.CurrencyAmount);
        _shakeElement = ShakeElement;
    }

    public Text? CurrencyText { get; set; }

    /// <summary>The counter's moving part: shaken, slid left and right (editor setting).</summary>
    public Transform? CoinContainer { get; set; }

    public Transform? TweenLeftParent { get; set; }

    public Transform? TweenRightParent { get; set; }

    /// <summary>The balance the counter last settled on.</summary>
    public int CurrentCoin => _currentCoin;

    public CoinBarPos CoinBarPosition => _coinBarPos;

    protected override void OnStart()
    {
        _currentCoin = PlayerData.Instance.CurrencyAmount;
        // The starting balance is written directly, before subscribing, so the counter does not
        // count up from zero when it appears.
        SetText(_currentCoin);
        if (PlayerData.Stats.TryGetValue(Springshot.Game.Flow.StatKeys.CurrencyAmount, out var stat))
        {
            _currencyStat = stat;
            stat.Changed += _onBalanceChanged;
        }

        GameController.InsufficientFundOccured.Add(_shakeElement);
    }

    protected override void OnDestroyed()
    {
        if (_currencyStat is not null)
        {
            _currencyStat.Changed -= _onBalanceChanged;
            _currencyStat = null;
        }

        GameController.InsufficientFundOccured.Remove(_shakeElement);
    }

    /// <summary>A short sideways shake, for a purchase the balance cannot pay.</summary>
    public void ShakeElement()
    {
        if (CoinContainer is null)
        {
            return;
        }

        var container = CoinContainer;
        // Completing rather than just stopping the running tweens brings an unfinished slide to
        // its end, so a shake does not strand the container halfway.
        Tweens.Kill(container, complete: true);
        container.LocalRotation = Quaternion.Identity;
        // Each of the three loops jumps back to 5 and turns to -5, about 0.3 seconds in total. The
        // last loop ends tilted, so the completion handler straightens the container.
        Tweens.RotateLocal(container, new Vector3(0, 0, -5), 0.1f)
            .From(new Vector3(0, 0, 5))
            .WithLoops(3, LoopMode.Restart)
            .WhenCompleted(() => container.LocalRotation = Quaternion.Identity);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -300, Ease.OutBack, TweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, 300, Ease.InBack, TweenRightParent);

    private void Slide(CoinBarPos position, float offset, Ease ease, Transform? parent)
    {
        if (_coinBarPos == position || CoinContainer is null)
        {
            return;
        }

        // Recorded when the slide starts, so a repeated call for the same side during the
        // animation is ignored and the offset is not added twice.
        _coinBarPos = position;
        var container = CoinContainer;
        var local = container.LocalPosition;
        Tweens.MoveLocal(container, local with { X = local.X + offset }, 0.75f)
            .WithSnapping()
            .WithEase(ease)
            .WhenCompleted(() => CoroutineController.DoAfterGivenTime(0.1f, () =>
            {
                // This runs about 0.85 seconds after the slide began, when either object may be
                // gone. If both live, the container takes the parent's exact position in place of
                // the rough 300 unit offset.
                if (parent.IsAlive() && container.IsAlive())
                {
                    container.Position = parent!.Position;
                }
            }));
    }

    private void CountUpTo(int balance)
    {
        // The tween works on its own copy, so CurrentCoin keeps the old balance until the count
        // ends. Going from 100 to 150, the text climbs for one second while CurrentCoin reads 100,
        // then becomes 150.
        var shown = _currentCoin;
        Tweens.Value(() => shown, value =>
        {
            shown = value;
            SetText(value);
        }, balance, 1f, this);
        CoroutineController.DoAfterGivenTime(1f, () => _currentCoin = balance);
    }

    private void SetText(int value)
    {
        if (CurrencyText is not null)
        {
            CurrencyText.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
