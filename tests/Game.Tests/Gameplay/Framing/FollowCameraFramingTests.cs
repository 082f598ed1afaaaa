/*
 * Checks where the follow camera ends up after one step, with and without a tower blocking its
 * view of the player. The camera starts at the authored offset; the framing component must leave
 * it there when the view is clear, and otherwise pull it in front of the tower and lift it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Framing;

public sealed class FollowCameraFramingTests
{
    private static readonly Vector3 _offset = new(4.5f, 2.4f, -7.5f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Framing_TowerBetweenPlayerAndCamera_PullsInFrontOfItAndRises(bool tower)
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Player").Transform;
        player.Position = new Vector3(0, 5, 0);
        if (tower)
        {
            // Halfway along the line from the player's chest to the camera.
            var block = new SceneObject("Tower");
            // X and Z are half the camera offset (4.5 and -7.5), and the box is 12 high, so rising
            // alone can't clear it.
            block.Transform.Position = new Vector3(2.25f, 6.8f, -3.75f);
            block.AddComponent<BoxCollider>().Size = new Vector3(1, 12, 1);
        }

        var cameraObject = new SceneObject("Follow Camera");
        var camera = cameraObject.AddComponent<VirtualCamera>();
        camera.FollowOffset = _offset;
        var framing = cameraObject.AddComponent<FollowCameraFraming>();
        framing.Camera = camera;
        framing.Player = player;
        framing.AuthoredOffset = _offset;

        host.Step();

        if (!tower)
        {
            Assert.Equal(_offset, camera.FollowOffset);
            return;
        }

        var chest = new Vector3(0, FollowCameraFraming.ChestHeight, 0);
        var authoredReach = (_offset - chest).Length();
        // The ratio of horizontal lengths turns the new offset into a distance along the authored
        // line: half the horizontal length gives half of authoredReach.
        var reach = new Vector2(camera.FollowOffset.X, camera.FollowOffset.Z).Length() / new Vector2(_offset.X, _offset.Z).Length() * authoredReach;
        // The tower's centre is at half the reach, so a camera in front of it must be nearer than
        // that.
        Assert.InRange(reach, 1, authoredReach / 2);
        // The right side is the height of the straight chest-to-camera line at this reach; lying
        // above it means the camera rose instead of just sliding in.
        Assert.True(camera.FollowOffset.Y > chest.Y + ((_offset.Y - chest.Y) * reach / authoredReach), $"the camera did not rise: {camera.FollowOffset}");
        // The camera now stands on the player's side of the tower: nothing between them.
        Assert.False(Physics.Raycast(player.Position + chest, Vector3.Normalize(camera.FollowOffset - chest), (camera.FollowOffset - chest).Length()));
    }
}
