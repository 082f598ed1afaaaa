/*
 * Checks that tweens drive UI elements properly: a moved image ends at the target's anchored
 * position and is hit there, and a fade changes alpha alone. Time passes by running the fixture's
 * host, for either seconds or frames.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class TweenedElementTests
{
    [Fact]
    public void Move_CoinToCounterWorldPosition_ArrivesAndCatchesThePointerThere()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var coin = UiFixture.AddImage("coin", canvas.Transform, 100, 100, 60, 60);
        coin.SceneObject.AddComponent<PointerRecorder>();
        var counter = UiFixture.AddImage("counter", canvas.Transform, 900, 1800, 60, 60);
        // The counter is the later sibling, so it would be hit instead of the coin once they
        // overlap.
        counter.RaycastTarget = false;
        fixture.Step();

        Tweens.Move(coin.Transform, counter.Transform.Position, 1).WithEase(Ease.Linear);
        // Runs slightly past the one-second tween so that it has finished.
        fixture.Host.RunSeconds(1.1);

        Assert.Equal(new Vector2(900, 1800), coin.RectTransform.AnchoredPosition);
        // The coin now covers 450..480 × 900..930 px, and its old centre at (65, 65) is empty.
        Assert.Same(coin, UiSystem.Raycast(new Vector2(465, 915)));
        Assert.Null(UiSystem.Raycast(new Vector2(65, 65)));
    }

    [Fact]
    public void Fade_FlashImage_AlphaFollowsTheTweenAndKeepsItsColour()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var flash = UiFixture.AddImage("flash", canvas.Transform, 0, 0, 1080, 1920);
        flash.Color = new Engine.Rendering.Color(1, 0, 0, 0);

        Tweens.Fade(flash, 0.4f, 1).WithEase(Ease.Linear);
        // Thirty frames are about half the tween, so alpha is near 0.2.
        fixture.Host.RunFrames(30);

        Assert.InRange(flash.Color.A, 0.18f, 0.22f);
        Assert.Equal((1f, 0f, 0f), (flash.Color.R, flash.Color.G, flash.Color.B));
    }
}
