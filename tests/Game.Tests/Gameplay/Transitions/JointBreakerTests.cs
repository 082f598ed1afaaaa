/*
 * Clicks a link of a hanging chain through the camera and checks that the joint breaks only in a
 * development build. Both cases run the same steps, and the flag itself serves as the expected
 * value: true means the link lights up, breaks and falls, false means that nothing happens.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Springshot.Game.Props;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Transitions;

public class JointBreakerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClickOnALink_InADevelopmentBuild_LightsItAndBreaksItsJoint_TheChainBelowFalls(bool developmentBuild)
    {
        using var host = new HeadlessHost();
        host.FakePlatform!.ReportScreenSize(540, 960);
        Application.IsDevelopmentBuild = developmentBuild;
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 5, -6);
        var camera = cameraObject.AddComponent<Camera>();
        var chain = LevelProps.BuildChain(null, new Vector3(0, 7, 0), count: 8);
        var breaker = new SceneObject("Breaker").AddComponent<JointBreaker>();
        // The chain settles first, so the link is still where its screen position was computed
        // when the click arrives.
        host.RunFrames(20);

        var link = chain.Chains[4];
        var joint = link.GetComponent<PhysicsJoint>()!;
        var screen = camera.WorldToScreen(link.Transform.Position);
        // The pointer is pressed at the link's projected position and then stays there, which lets
        // the falling link leave it.
        InputState.QueuePointer(new Vector2(screen.X, screen.Y), down: true);
        host.Step();
        var renderer = link.GetComponentInChildren<Renderer>()!;
        Assert.Equal(developmentBuild, renderer.Material.EmissionEnabled && renderer.Material.EmissionColor == Color.Yellow);
        var last = chain.Chains[^1].Transform;
        // Taken right after the click, as the reference for the fall of the chain's lowest link.
        var lastHeight = last.Position.Y;
        host.RunFrames(30);

        Assert.Equal(developmentBuild, joint.IsBroken);

        // The parted link has fallen out from under the pointer, so its light went out.
        Assert.Equal(Color.Black, renderer.Material.EmissionColor);
        Assert.Equal(developmentBuild, last.Position.Y < lastHeight - 1);
        // The joint above the clicked link must hold, so the chain parts at the clicked link and
        // not higher up.
        Assert.False(chain.Chains[3].GetComponent<PhysicsJoint>()!.IsBroken);
    }
}
