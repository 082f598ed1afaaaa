/*
 * Checks the panel shown at the end of a level: the score it displays, the layout for victory or
 * defeat, the stars, and the claim and retry sequence. Pressing a button disables it and counts
 * the score down to zero, then coins fly; the first to arrive credits the whole score and a second
 * after the last one the completion callback and the next-level event run. The tests follow that
 * chain with the fixture's clock and read the balance from PlayerData. CultureScope fixes the
 * culture for the test of number grouping.
 */
using System.Globalization;
using Engine.Core;
using Springshot.Game.Flow;
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

public sealed class GameOverPanelTests
{
    [Fact]
    public void Open_ScoreMinusOne_PicksTensFromThousandTo1990AndShowsThemGrouped()
    {
        // This culture groups with a comma, so the dot expected in the text cannot come from the
        // current culture.
        using var culture = new CultureScope("en-US");
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            using var screens = new ScreensFixture();
            // The score comes from the run's random source: each seed is a run of its own.
            EngineRandom.Seed(i);
            // A score of -1 asks the panel to pick one on opening. It writes the pick back into
            // these parameters, where the test reads it.
            var parameters = new GameOverPanelParams(true, -1, null);
            screens.Screens.Panels.Open(parameters);

            Assert.InRange(parameters.Score, 1000, 1990);
            Assert.Equal(0, parameters.Score % 10);
            // Grouping with the invariant culture and swapping the comma turns 1990 into "1.990".
            Assert.Equal(parameters.Score.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '.'), screens.Screens.GameOverPanel.ScoreText!.Content);
            seen.Add(parameters.Score);
        }

        // A constant such as 1000 would pass the checks in the loop, so at least two different
        // scores must turn up.
        Assert.True(seen.Count > 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_Result_ShowsOnlyItsLayoutWithLiveButtons(bool isSuccess)
    {
        using var screens = new ScreensFixture();
        var panel = screens.Screens.GameOverPanel;
        screens.Screens.Panels.Open(new GameOverPanelParams(isSuccess, 150, null));

        Assert.Equal(isSuccess, panel.VictoryContainer!.SceneObject.ActiveSelf);
        Assert.Equal(!isSuccess, panel.DefeatContainer!.SceneObject.ActiveSelf);
        // Both buttons are live whichever layout is shown, including the one in the hidden layout.
        Assert.True(panel.RegularClaimButton!.Interactable);
        Assert.True(panel.RegularRetryButton!.Interactable);
        Assert.Equal("150", panel.ScoreText!.Content);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Open_Victory_LightsOneStarPerHeartLeft(int stars)
    {
        using var screens = new ScreensFixture();
        var panel = screens.Screens.GameOverPanel;
        screens.Screens.Panels.Open(new GameOverPanelParams(true, 150, null) { Stars = stars });

        Assert.Equal(GameOverPanelParams.MaxStars, panel.VictoryStars.Count);
        // Stars light from the first onwards: with 1 the expected colours are earned, missed,
        // missed. Comparing the sequences also fixes their order.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars ? panel.EarnedStarColor : panel.MissedStarColor), panel.VictoryStars.Select(s => s.Color));
    }

    [Fact]
    public void Open_NotGameOverParams_DoesNotShowThePanel()
    {
        using var screens = new ScreensFixture();
        // Opening by name passes no GameOverPanelParams, and without them the panel stays hidden.
        screens.Screens.Panels.Open(GameContentTypes.GameOverPanel);

        Assert.False(screens.Screens.GameOverPanel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Follows one claim of 500 on a balance of 40 from the press to the end. The order matters:
    /// countdown, credit, last coin, a second's pause, completion.
    /// </summary>
    [Fact]
    public void ClaimButton_PressedThroughUi_CountsDownCreditsOnFirstCoinAndCompletesASecondAfterTheLast()
    {
        using var screens = new ScreensFixture();
        PlayerData.Instance.CurrencyAmount = 40;
        var completed = 0;
        var nextLevel = 0;
        GameOverPanel.NextLevelButtonClicked.Add(() => nextLevel++);
        var panel = screens.Screens.GameOverPanel;
        screens.Screens.Panels.Open(new GameOverPanelParams(true, 500, () => completed++));
        screens.Frames(2);

        screens.Tap(panel.RegularClaimButton!.TargetGraphic!);
        Assert.False(panel.RegularClaimButton.Interactable);
        screens.Seconds(0.5);
        var midway = int.Parse(panel.ScoreText!.Content, CultureInfo.InvariantCulture);
        Assert.InRange(midway, 1, 499);
        screens.Seconds(0.6);
        Assert.Equal("0", panel.ScoreText.Content);

        // The credit comes in one piece with the first coin, 40 + 500 = 540, while completion is
        // still pending.
        Assert.True(screens.RunUntil(() => PlayerData.Instance.CurrencyAmount != 40));
        Assert.Equal(540, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(0, completed);
        // Inactive coins mark the end of the flight. Completion is due a second later: not yet at
        // 0.9 seconds, done at 1.1.
        Assert.True(screens.RunUntil(() => panel.MovingCoin!.Coins.TrueForAll(c => !c.ActiveSelf)));
        screens.Seconds(0.9);
        Assert.Equal(0, completed);
        screens.Seconds(0.2);

        Assert.Equal(1, completed);
        Assert.Equal(1, nextLevel);
        // Checked again because the later coins must not add to the balance.
        Assert.Equal(540, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void Buttons_ClaimTwiceThenRetry_SecondClaimIgnoredRetryCreditsAgain()
    {
        using var screens = new ScreensFixture();
        var nextLevel = 0;
        GameOverPanel.NextLevelButtonClicked.Add(() => nextLevel++);
        var completed = 0;
        var panel = screens.Screens.GameOverPanel;
        screens.Screens.Panels.Open(new GameOverPanelParams(true, 100, () => completed++));
        screens.Frames(2);

        panel.RegularClaimButton!.Click();
        // The first click made the button non-interactable, so this one does nothing. Only the
        // first claim and the retry count: 100 + 100 = 200, with two completions.
        panel.RegularClaimButton.Click();
        // The retry button belongs to the defeat layout, hidden here; its handler is what it would run.
        panel.OnRegularRetryButtonClicked();
        screens.Seconds(5);

        Assert.Equal(200, PlayerData.Instance.CurrencyAmount);
        Assert.False(panel.RegularRetryButton!.Interactable);
        Assert.Equal(2, completed);
        Assert.Equal(2, nextLevel);
    }

    [Fact]
    public void Claim_NoCoins_NeverCreditsNorCompletes()
    {
        using var screens = new ScreensFixture();
        var completed = false;
        var panel = screens.Screens.GameOverPanel;
        // The credit hangs on the first coin arriving and completion on the last, so with an empty
        // list neither happens, although the score still counts down to "0".
        panel.MovingCoin!.Coins = [];
        screens.Screens.Panels.Open(new GameOverPanelParams(true, 300, () => completed = true));

        panel.OnRegularClaimButtonClicked();
        screens.Seconds(5);

        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);
        Assert.False(completed);
        Assert.Equal("0", panel.ScoreText!.Content);
    }

    [Fact]
    public void Reopen_AfterClaim_MakesBothButtonsLiveAgain()
    {
        using var screens = new ScreensFixture();
        var panels = screens.Screens.Panels;
        var panel = screens.Screens.GameOverPanel;
        panels.Open(new GameOverPanelParams(true, 10, null));
        // Disables the claim button. No time runs before the reopening, so it is the opening, not
        // the end of the claim, that makes the buttons live again.
        panel.OnRegularClaimButtonClicked();
        panels.Close();
        panels.Open(new GameOverPanelParams(false, 20, null));

        Assert.True(panel.RegularClaimButton!.Interactable);
        Assert.True(panel.RegularRetryButton!.Interactable);
    }
}

/// <summary>Sets the current culture for a test and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change.
    /// </summary>
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
