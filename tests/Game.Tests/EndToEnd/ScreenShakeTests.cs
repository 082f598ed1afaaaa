/*
 * Checks the screen shake by measuring how far the main camera stands from the pose of the brain's
 * active virtual camera, once during the shake and once after it.
 */
using Engine.Rendering;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;

namespace Game.Tests.EndToEnd;

public sealed class ScreenShakeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_MovesTheViewOffTheBrainsPoseForItsTime_OnlyWithVibrationOn(bool vibration)
    {
        using var game = OfflineGame.Start(GameRun.ShippedLevels());
        PlayerData.Instance.Vibration = vibration;
        var camera = Camera.Main!;
        var brain = camera.SceneObject.GetComponent<CameraBrain>()!;
        // A blend would also hold the camera away from the active camera's pose, so the
        // measurement waits until none is running.
        Assert.True(game.PlayUntil(() => brain.ActiveCamera is not null && !brain.IsBlending && Springshot.Game.Autoplay.AutoPlayer.CurrentLevel is not null, 20), "the view never settled");

        ScreenShake.Play(0.3f, 0.2f);
        game.Host.Step(1 / 60f);
        var shaken = camera.Transform.Position - brain.ActiveCamera!.Position;
        // The shake lasts 0.2 s, so 0.3 s more is past its end.
        game.PlayUntil(() => false, 0.3);
        Assert.False(brain.IsBlending);
        var after = camera.Transform.Position - brain.ActiveCamera!.Position;

        Assert.Equal(vibration, shaken.Length() > 0.01f);
        Assert.True(shaken.Length() <= 0.3f + 1e-3f, $"shaken by {shaken.Length()}");
        Assert.True(after.Length() < 1e-3f, $"still off by {after.Length()} after the shake's time");
    }
}
