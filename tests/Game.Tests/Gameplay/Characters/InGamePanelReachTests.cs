/*
 * Checks that a player's hits and combo words change the in-game panel's life icons and word
 * counter only while that panel is the active one. The test builds a canvas with a panel manager
 * and two panels, drives a single player through three phases (in-game panel open, end chapter,
 * other panel open) and compares the same counters after each. The phases share state, so each
 * expected count builds on the one before.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Springshot.Game.Flow;
using Springshot.Game.Screens;
using TalvexNavigation;

namespace Game.Tests.Gameplay.Characters;

public sealed class InGamePanelReachTests
{
    [Fact]
    public void Hits_AndComboWords_ReachTheInGamePanelOnlyWhileItIsTheActivePanel()
    {
        using var world = new GameplayWorld();
        LevelHud.Current = new InGameHud();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var panels = Child(canvas, "Panels").AddComponent<PanelManager>();
        var inGameObject = Child(panels.SceneObject, "InGamePanel");
        var inGame = inGameObject.AddComponent<InGamePanel>();
        var lives = Child(inGameObject, "Lives").AddComponent<PlayerLife>();
        var words = Child(inGameObject, "Words").AddComponent<SuccessWordsElement>();
        inGame.PlayerLife = lives;
        inGame.SuccessWordsElement = words;
        // Both panels start inactive, so only the manager's Open call can make one of them the
        // active view.
        inGameObject.SetActive(false);
        var otherObject = Child(panels.SceneObject, "OtherPanel");
        otherObject.AddComponent<PanelView>();
        otherObject.SetActive(false);
        panels.Definitions.Add("InGamePanel", inGame);
        panels.Definitions.Add("OtherPanel", otherObject.GetComponent<PanelView>()!);
        var player = world.Player();
        var icon = new Template("LifeIcon", () => new SceneObject("Life", new RectTransform()));

        panels.Open("InGamePanel");
        // The icons are created after the panel opens and before the first hit, which then has an
        // icon to take away.
        lives.Init(icon);
        player.OnHit(null, Vector3.UnitZ, 100);
        player.ComboWords(0);
        player.ComboWords(1);

        Assert.Equal(2, lives.Lives.Count);
        Assert.Equal(2, words.HitCount);

        // The end chapter's player flashes but keeps its life icons.
        player.IsEndChapter = true;
        player.OnHit(null, Vector3.UnitZ, 100);
        Assert.Equal(2, lives.Lives.Count);
        player.IsEndChapter = false;

        // The in-game panel is closed first, so the hit and word that follow find OtherPanel as
        // the active view.
        panels.ActiveView!.Close();
        panels.Open("OtherPanel");
        player.OnHit(null, Vector3.UnitZ, 100);
        player.ComboWords(0);

        Assert.Equal(2, lives.Lives.Count);
        Assert.Equal(2, words.HitCount);
        // Health is read from the player itself: it stands at 1 after three hits, while two icons
        // remain because the panel took only the first hit.
        Assert.Equal(1, player.Health);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, new RectTransform());
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
