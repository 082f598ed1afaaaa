/*
 * Checks the coin counter that follows the player's balance: its count-up, its shake when funds
 * are short, its slide to the left, and its clean-up when destroyed. The tests start from a
 * settled counter made by OpenCounter, then change PlayerData or raise the event the counter
 * listens to, and let time run to look at it midway and at the end.
 */
using System.Numerics;
using Engine.Core;
using Springshot.Game.Flow;

namespace Game.Tests.Screens;

public sealed class CurrencyElementTests
{
    /// <summary>
    /// The balance is set before the panel opens, so the counter begins settled on it instead of
    /// counting up to it. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static ScreensFixture OpenCounter(int balance)
    {
        var screens = new ScreensFixture();
        PlayerData.Instance.CurrencyAmount = balance;
        screens.Screens.Panels.Open(new Springshot.Game.Flow.GameOverPanelParams(true, 10, null));
        screens.Frames(1);
        return screens;
    }

    [Fact]
    public void BalanceChange_CountsUpOverASecondThenSettles()
    {
        using var screens = OpenCounter(100);
        var currency = screens.Screens.Currency;
        Assert.Equal("100", currency.CurrencyText!.Content);

        PlayerData.Instance.CurrencyAmount = 300;
        screens.Seconds(0.5);
        var midway = int.Parse(currency.CurrencyText.Content, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 101, 299);
        // CurrentCoin keeps the old settled value while the text is moving and takes the new one
        // only when the count ends, here within 1.1 seconds.
        Assert.Equal(100, currency.CurrentCoin);
        screens.Seconds(0.6);

        Assert.Equal("300", currency.CurrencyText.Content);
        Assert.Equal(300, currency.CurrentCoin);
    }

    [Fact]
    public void BalanceChange_DuringCountUp_StartsFromTheLastSettledValue()
    {
        using var screens = OpenCounter(0);
        var currency = screens.Screens.Currency;
        var seen = new List<int>();
        PlayerData.Instance.CurrencyAmount = 1000;
        screens.Seconds(0.5);
        PlayerData.Instance.CurrencyAmount = 1200;
        screens.Frames(2);
        seen.Add(int.Parse(currency.CurrencyText!.Content, System.Globalization.CultureInfo.InvariantCulture));
        // A full count is due again from the second change; the half second spent on the first
        // does not shorten it.
        screens.Seconds(1.2);

        // The second count-up began at 0, the value the counter had settled on.
        Assert.InRange(seen[0], 0, 100);
        Assert.Equal("1200", currency.CurrencyText.Content);
        Assert.Equal(1200, currency.CurrentCoin);
    }

    [Fact]
    public void ShakeElement_InsufficientFunds_SwingsAndEndsUpright()
    {
        using var screens = OpenCounter(5);
        var container = screens.Screens.Currency.CoinContainer!;
        GameController.InsufficientFundOccured.Raise();
        screens.Frames(2);
        Assert.NotEqual(Quaternion.Identity, container.LocalRotation);

        screens.Seconds(0.15);
        screens.Screens.Currency.ShakeElement();
        // Restarted from its first swing: the running shake was completed, not left halfway.
        Assert.Equal(5, Euler.ToEuler(container.LocalRotation).Z, 2);
        // After the restart the shake is still running at 0.2 seconds and over at 0.4. The last
        // check is for exact identity, so the shake must finish upright and not merely close to
        // it.
        screens.Seconds(0.2);
        Assert.NotEqual(Quaternion.Identity, container.LocalRotation);
        screens.Seconds(0.2);

        Assert.Equal(Quaternion.Identity, container.LocalRotation);
    }

    [Fact]
    public void TweenLeftCoinView_Twice_SlidesOnceAndLandsOnTheLeftParent()
    {
        using var screens = OpenCounter(5);
        var currency = screens.Screens.Currency;
        var container = currency.CoinContainer!;
        currency.TweenLeftCoinView();
        // Both calls come before any frame, so the second meets a slide that has only just been
        // asked for and must neither start another nor send the container elsewhere.
        currency.TweenLeftCoinView();
        screens.Seconds(1);

        Assert.Equal(Springshot.Game.Screens.CoinBarPos.CoinBarLeft, currency.CoinBarPosition);
        Assert.Equal(currency.TweenLeftParent!.Position.X, container.Position.X, 2);
        Assert.Equal(currency.TweenLeftParent.Position.Y, container.Position.Y, 2);
    }

    [Fact]
    public void Destroyed_Counter_StopsListening()
    {
        using var screens = OpenCounter(5);
        var currency = screens.Screens.Currency;
        Scene.Destroy(currency.SceneObject);
        // A frame passes so that the destruction has taken effect before the balance changes and
        // the event is raised; a handler left behind would then act on a destroyed counter.
        screens.Frames(1);

        PlayerData.Instance.CurrencyAmount = 50;
        GameController.InsufficientFundOccured.Raise();
        screens.Seconds(1.2);

        Assert.Equal(0, GameController.InsufficientFundOccured.Count);
    }
}
