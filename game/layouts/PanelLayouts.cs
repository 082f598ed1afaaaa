/*
 * Builds the loading panel, the in-game HUD and the game-over panel as element trees under the
 * panel layer. GameScreens.Build calls the three builders, hides the panels they return and files
 * them with the PanelManager; the coin counter comes back beside the game-over panel because the
 * layout result exposes it too. Elements are created back to front, since later siblings draw over
 * earlier ones, and are then handed to the view components through properties. The loading and
 * game-over panels start with a backdrop that catches presses, while the HUD catches none, so its
 * presses reach the input layer below.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Screens;
using static Springshot.Game.Layouts.ScreenArt;

namespace Springshot.Game.Layouts;

/// <summary>The loading panel: the game's name on a sky-blue field with a spinner.</summary>
internal static class LoadingPanelLayout
{
    public static LoadingPanel Build(RectTransform layer)
    {
        var rect = StretchRect(layer, "LoadingPanel");
        // Catches presses, so nothing reaches the input catcher while the panel is up.
        AddImage(rect, Sky, catches: true);
        AddImage(rect, "Glow", Center, new Vector2(0, 260), new Vector2(1400, 1400), new Color(1, 1, 1, 0.16f), GlowPng);
        AddShadowedText(rect, "Title", Center, new Vector2(0, 330), new Vector2(1000, 200), "SPRINGSHOT", 150, White);
        AddText(rect, "Tagline", Center, new Vector2(0, 190), new Vector2(1000, 80), "bounce - aim - shoot", 52, new Color(1, 1, 1, 0.85f));
        var spinner = AddImage(rect, "Spinner", Center, new Vector2(0, -260), new Vector2(170, 170), Sun, SpinnerPng);
        spinner.SceneObject.AddComponent<Spin>();
        AddText(rect, "Loading", Center, new Vector2(0, -420), new Vector2(800, 80), "Loading...", 56, White, bold: true);
        return rect.SceneObject.AddComponent<LoadingPanel>();
    }
}

/// <summary>The HUD: level pill at the top, hearts top left, hit flash, success word and a hidden cross-hair.</summary>
internal static class InGamePanelLayout
{
    public static InGamePanel Build(RectTransform layer)
    {
        var rect = StretchRect(layer, "InGamePanel");
        var top = new Vector2(0.5f, 1);

        // First child of the HUD, so the flash is drawn behind the pill, the hearts and the words.
        var feedbackRect = StretchRect(rect, "Feedback");
        // Only the image starts at zero alpha; the element gets the opaque Cherry separately as
        // its Color.
        var feedbackImage = AddImage(feedbackRect, Cherry with { A = 0 }, VignettePng);
        var feedback = feedbackRect.SceneObject.AddComponent<FeedbackElement>();
        feedback.Image = feedbackImage;
        feedback.Color = Cherry;
        feedback.FadeOutValue = 0.75f;
        feedback.FadeOutTime = 0.12f;
        feedback.FadeInTime = 0.45f;
        feedbackRect.SceneObject.SetActive(false);

        // The top elements are stacked by their distance from the top edge: the pill covers 70 to
        // 190, the hearts 205 to 325 and the level title 340 to 500. That leaves 15 units between
        // neighbours, so a change to one height or offset affects the next.
        var levelPill = AddImage(rect, "Level Pill", top, new Vector2(0, -130), new Vector2(420, 120), new Color(0.08f, 0.10f, 0.2f, 0.45f), PillPng);
        var levelText = AddText(StretchRect(levelPill.RectTransform, "Level Text"), "LEVEL 1", 64, White, bold: true);
        levelText.RectTransform.AnchoredPosition = new Vector2(0, 2);

        var livesRect = Rect(rect, "Lives", top, new Vector2(0, -265), new Vector2(600, 120));
        // Centres the icons whatever their number: three life icons of 110 with two gaps of 14
        // take 358 of the 600 units.
        var layout = livesRect.SceneObject.AddComponent<HorizontalLayout>();
        layout.Alignment = HorizontalAlignment.Center;
        layout.Spacing = 14;
        var lives = livesRect.SceneObject.AddComponent<PlayerLife>();
        // The row is its own content parent and holds no icons yet.
        lives.Content = livesRect;

        var title = AddShadowedText(rect, "Level Title", top, new Vector2(0, -420), new Vector2(1000, 160), "", 96, White);
        // This is the face text, not its holder. The holder stays active, so its TextShadow can
        // hide the dark copy in the next late update and show it again with the face.
        title.SceneObject.SetActive(false);

        var crossHair = AddImage(rect, "CrossHair", Center, Vector2.Zero, new Vector2(120, 120), new Color(1, 1, 1, 0.8f), CrossHairPng);
        crossHair.SceneObject.SetActive(false);

        var word = AddShadowedText(rect, "Success Word", Center, new Vector2(0, 430), new Vector2(1000, 220), "Great", 150, Sun);
        // Placed on the panel rather than on the word, so it stays active with the panel while the
        // word is hidden.
        var words = rect.SceneObject.AddComponent<SuccessWordsElement>();
        words.SuccessWord = word;
        words.ComboTextColor = Sun;
        words.SuccessTextColor = Color.FromHex("#7CFF6B");
        word.SceneObject.SetActive(false);

        var panel = rect.SceneObject.AddComponent<InGamePanel>();
        panel.LevelText = levelText;
        panel.LevelTitle = title;
        panel.FeedbackElement = feedback;
        panel.CrossHair = crossHair.RectTransform;
        panel.PlayerLife = lives;
        panel.SuccessWordsElement = words;
        return panel;
    }
}

/// <summary>
/// The game-over panel: a dimmed backdrop, a card with the victory or the defeat layout, the
/// score with its coin, the claim or retry button, the coin counter at the top and the coins that fly to it.
/// </summary>
internal static class GameOverPanelLayout
{
    /// <summary>
    /// Size of the fixed set of coin objects created below and handed to the animator.
    /// </summary>
    public const int CoinCount = 10;

    public static (GameOverPanel Panel, CurrencyElement Currency) Build(RectTransform layer)
    {
        var rect = StretchRect(layer, "GameOverPanel");
        AddImage(rect, new Color(0.05f, 0.07f, 0.16f, 0.6f), catches: true);
        // Added before the content because the loop fills its VictoryStars and the buttons
        // subscribe its handlers.
        var panel = rect.SceneObject.AddComponent<GameOverPanel>();

        var card = AddImage(rect, "Card", Center, new Vector2(0, -40), new Vector2(940, 1180), White, CardPng).RectTransform;
        // Its centre is 60 below the card's top edge, so the 900-unit glow rises 390 above the
        // card and reaches 510 down into it.
        var glow = AddImage(card, "Glow", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 900), new Color(1, 0.85f, 0.3f, 0.35f), GlowPng);
        // As first sibling it stays behind the ribbons, stars and score, though it still draws
        // over the card image, which is its parent.
        glow.RectTransform.SetAsFirstSibling();

        // Victory and defeat both stretch over the whole card and overlap exactly. Neither is
        // hidden here; the panel receives both containers to choose between.
        var victory = Rect(card, "Victory", Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);
        var ribbon = AddImage(victory, "Ribbon", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(820, 200), Leaf, ButtonPng);
        AddShadowedText(ribbon.RectTransform, "Title", Center, new Vector2(0, 8), new Vector2(800, 160), "LEVEL CLEARED!", 84, White);
        // Stars are added left to right at x = -220, 0 and 220, so list index 0 is the left one.
        // The middle star is 200 wide and sits at -230, the outer ones are 160 wide at -270, which
        // leaves a gap of 40 on either side of the middle.
        for (var i = 0; i < 3; i++)
        {
            var lift = i == 1 ? 40 : 0;
            var size = i == 1 ? 200 : 160;
            panel.VictoryStars.Add(AddImage(victory, "Star " + (i + 1), new Vector2(0.5f, 1), new Vector2((i - 1) * 220, -270 + lift), new Vector2(size, size), Sun, StarPng));
        }

        var claim = AddButton(victory, "Claim Button", new Vector2(0.5f, 0), new Vector2(0, 170), "CLAIM", Leaf);
        claim.Clicked += panel.OnRegularClaimButtonClicked;

        var defeat = Rect(card, "Defeat", Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);
        var defeatRibbon = AddImage(defeat, "Ribbon", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(820, 200), Cherry, ButtonPng);
        AddShadowedText(defeatRibbon.RectTransform, "Title", Center, new Vector2(0, 8), new Vector2(800, 160), "LEVEL FAILED", 84, White);
        AddText(defeat, "Hint", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(820, 140), "So close! Bounce back\nand give it another shot.", 54, Muted, bold: true);
        var retry = AddButton(defeat, "Retry Button", new Vector2(0.5f, 0), new Vector2(0, 170), "TRY AGAIN", Tangerine);
        retry.Clicked += panel.OnRegularRetryButtonClicked;

        // The label and score row belong to the card, not to either container, so both outcomes
        // share them.
        AddText(card, "Score Label", Center, new Vector2(0, 40), new Vector2(600, 70), "YOU EARNED", 50, Muted, bold: true);
        var scoreRow = Rect(card, "Score Row", Center, new Vector2(0, -80), new Vector2(700, 160));
        // Seen from the panel's centre, this coin is at x = -350 + 150 = -200 and y = -40 - 80 =
        // -120. The flying coins start at that same point through a separate constant, so move
        // both together.
        AddImage(scoreRow, "Score Coin", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(140, 140), White, CoinPng);
        // The pivot is on the left edge, so the text starts at 240, 20 units after the coin ends
        // at 220, and its 460 units end exactly at the row's width of 700.
        var score = AddText(Rect(scoreRow, "Score", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(460, 160)), "1.500", 120, Ink, bold: true);
        score.HorizontalAlignment = HorizontalAlignment.Left;

        var currency = BuildCoinBar(rect, out var counterCoin);

        // Last in the panel, so the coins fly over the card and the counter; it starts on the score coin.
        var coinsRect = Rect(rect, "Flying Coins", Center, new Vector2(-200, -120), new Vector2(1, 1));
        var coins = new List<SceneObject>();
        for (var i = 0; i < CoinCount; i++)
        {
            // The coins lie on top of one another at the start point and stay inactive until they
            // are needed.
            var coin = AddImage(coinsRect, "Coin " + (i + 1), Center, Vector2.Zero, new Vector2(96, 96), White, CoinPng);
            coin.SceneObject.SetActive(false);
            coins.Add(coin.SceneObject);
        }

        var movingCoin = coinsRect.SceneObject.AddComponent<MovingCoinAnimator>();
        movingCoin.Coins = coins;
        // Passes the transform of the counter's icon, not a fixed position.
        movingCoin.TargetPosition = counterCoin;

        panel.VictoryContainer = victory;
        panel.EarnedStarColor = Sun;
        panel.DefeatContainer = defeat;
        panel.ScoreText = score;
        panel.MovingCoin = movingCoin;
        panel.RegularClaimButton = claim;
        panel.RegularRetryButton = retry;
        return (panel, currency);
    }

    /// <summary>The coin counter, top right: a dark pill with the coin icon and the balance.</summary>
    private static CurrencyElement BuildCoinBar(RectTransform parent, out Transform counterCoin)
    {
        var topRight = new Vector2(1, 1);
        // The centre is 250 from the right edge and the bar 400 wide, which leaves a margin of 50.
        var bar = Rect(parent, "Coin Bar", topRight, topRight, Center, new Vector2(-250, -130), new Vector2(400, 120));
        var container = AddImage(bar, "Coin Container", Center, Vector2.Zero, new Vector2(400, 120), new Color(0.08f, 0.10f, 0.2f, 0.7f), PillPng).RectTransform;
        var coin = AddImage(container, "Counter Coin", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(110, 110), White, CoinPng);
        // With stretched anchors the size is added to the parent's: 400 - 150 = 250 wide. Shifted
        // 40 to the right it covers 115 to 365, starting just where the coin ends (60 + 55).
        var text = AddText(Rect(container, "Currency Text", Vector2.Zero, Vector2.One, Center, new Vector2(40, 2), new Vector2(-150, 0)), "0", 66, White, bold: true);
        // Both markers hang on the panel, not on the bar, so moving the bar leaves them in place.
        // The right one matches the bar's centre and the left one lies 300 further in.
        var left = Rect(parent, "Coin Bar Left", topRight, topRight, Center, new Vector2(-550, -130), new Vector2(1, 1));
        var right = Rect(parent, "Coin Bar Right", topRight, topRight, Center, new Vector2(-250, -130), new Vector2(1, 1));
        var currency = bar.SceneObject.AddComponent<CurrencyElement>();
        currency.CurrencyText = text;
        currency.CoinContainer = container;
        currency.TweenLeftParent = left;
        currency.TweenRightParent = right;
        counterCoin = coin.Transform;
        return currency;
    }
}
