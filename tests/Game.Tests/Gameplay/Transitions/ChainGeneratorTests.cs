/*
 * Checks how a chain of jointed links is generated, how it holds together under physics, and when
 * validation throws it away. Generate fills Chains from the templates in Prefabs; Validate
 * compares the current settings with those the links were built from, and removes the links when
 * they differ. The tests therefore generate first, change one setting and validate, reading the
 * captured log for the reason.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Springshot.Game.Props;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Transitions;

public class ChainGeneratorTests
{
    /// <summary>
    /// The last link is called "End" only when it is kinematic; otherwise it keeps its numbered
    /// name.
    /// </summary>
    [Theory]
    [InlineData(false, "Chain (4)")]
    [InlineData(true, "End")]
    public void Generate_FiveLinks_NamedSpacedJointedToThePreviousWithKinematicEnds(bool endIsKinematic, string lastName)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Chain");
        root.Transform.Position = new Vector3(0, 10, 0);
        var generator = root.AddComponent<ChainGenerator>();
        generator.Count = 5;
        generator.Offset = 0.2f;
        generator.EndIsKinematic = endIsKinematic;
        generator.Prefabs = [LevelProps.ChainLinkTemplate(0.2f)];

        Assert.True(generator.Generate());

        var links = generator.Chains;
        Assert.Equal(["Start", "Chain (1)", "Chain (2)", "Chain (3)", lastName], links.Select(l => l.Name));
        // The first link has nothing above it, so it carries no joint and the loop checks joints
        // only from index 1.
        Assert.Null(links[0].GetComponent<PhysicsJoint>());
        for (var i = 0; i < links.Count; i++)
        {
            Assert.Equal(root.Transform, links[i].Transform.Parent);
            // Links hang one offset apart below the root: link 4 is at -0.8.
            Assert.Equal(-0.2f * i, links[i].Transform.LocalPosition.Y, 5);
            // Odd links are turned 90° about Y, so neighbouring links stand crosswise to each
            // other.
            Assert.Equal(new Vector3(0, i % 2 == 1 ? 90 : 0, 90), Round(links[i].Transform.LocalEulerAngles));
            var body = links[i].GetComponent<Rigidbody>()!;
            Assert.Equal(i == 0 || (i == 4 && endIsKinematic), body.IsKinematic);
            if (i > 0)
            {
                var joint = links[i].GetComponent<PhysicsJoint>()!;
                Assert.Same(links[i - 1].GetComponent<Rigidbody>(), joint.ConnectedBody);
                // The anchor is half the 0.2 offset. The 90° turn about Z lays the link's X axis
                // along the chain, so the joint sits midway between two links.
                Assert.Equal(new Vector3(0.1f, 0, 0), joint.Anchor);
            }
        }

        Assert.Same(links[4].GetComponent<Rigidbody>(), generator.LastChainBody);
    }

    [Fact]
    public void BuiltChain_UnderGravityAndAPush_SwingsWithoutComingApart()
    {
        using var host = new HeadlessHost();
        var chain = LevelProps.BuildChain(null, new Vector3(0, 10, 0), count: 8);
        var last = chain.LastChainBody!;
        // The chain gets 30 frames to settle before the push, so the swing is measured from rest.
        host.RunFrames(30);
        last.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);

        var maxGap = 0f;
        var maxSwing = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            host.Step();
            for (var i = 1; i < chain.Chains.Count; i++)
            {
                // Keeps the worst gap over every pair and frame, so a joint that stretches for a
                // moment and recovers is still caught.
                maxGap = MathF.Max(maxGap, Vector3.Distance(chain.Chains[i].Transform.Position, chain.Chains[i - 1].Transform.Position));
            }

            maxSwing = MathF.Max(maxSwing, MathF.Abs(last.Transform.Position.Z));
        }

        Assert.True(maxSwing > 0.3f, $"The chain swung only {maxSwing}.");
        // Allows the solver to stretch a joint by up to 20% of the link spacing.
        Assert.True(maxGap < LevelProps.GameChainOffset * 1.2f, $"Two links drifted {maxGap} apart.");
        // Exact equality works here because the first link is kinematic, so neither gravity nor
        // the push may move it.
        Assert.Equal(new Vector3(0, 10, 0), chain.Chains[0].Transform.Position);
    }

    [Fact]
    public void Validate_ThreeTemplates_RefusedWithTwoEmptyEntriesAndNoLinks()
    {
        using var host = new HeadlessHost();
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        var generator = new SceneObject("Chain").AddComponent<ChainGenerator>();
        var template = LevelProps.ChainLinkTemplate();
        generator.Prefabs = [template];
        generator.Count = 3;
        // Links must exist before the invalid change, otherwise the empty Chains below would prove
        // nothing.
        generator.Generate();

        generator.Prefabs = [template, template, template];

        Assert.False(generator.Validate());
        Assert.True(log.Contains(LogLevel.Warning, "Prefabs max lenght is 2"));
        // The oversized list is replaced by two empty entries, and with those Generate refuses
        // too, until templates are set again.
        Assert.Equal([null, null], generator.Prefabs);
        Assert.Empty(generator.Chains);
        Assert.False(generator.Generate());
    }

    [Fact]
    public void Validate_ChangedTemplateOrOffset_RemovesTheLinksAndSaysWhat()
    {
        using var host = new HeadlessHost();
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        var generator = new SceneObject("Chain").AddComponent<ChainGenerator>();
        generator.Prefabs = [LevelProps.ChainLinkTemplate(), LevelProps.ChainLinkTemplate()];
        generator.Count = 4;
        generator.Generate();
        // Kept aside because Chains is emptied by the removal, and the link's destruction is
        // checked afterwards.
        var firstLink = generator.Chains[0];

        // With nothing changed, validation succeeds and leaves the links alone.
        Assert.True(generator.Validate());
        Assert.Equal(4, generator.Chains.Count);

        generator.Prefabs[1] = LevelProps.ChainLinkTemplate();
        generator.Validate();
        // The message counts from one, so the entry at index 1 is reported as [2].
        Assert.True(log.Contains(LogLevel.Info, "Prefab [2] changed"));
        Assert.Empty(generator.Chains);
        Assert.True(firstLink.IsDestroyed);

        // Each case generates again, since the previous one removed the links.
        generator.Generate();
        generator.Offset = 0.5f;
        generator.Validate();
        Assert.Empty(generator.Chains);

        generator.Generate();
        // The first template stays the same, so only the length differs and the length message is
        // the one expected.
        generator.Prefabs = [generator.Prefabs[0]];
        generator.Validate();
        Assert.True(log.Contains(LogLevel.Info, "Prefabs lenght changed"));
        Assert.Empty(generator.Chains);
    }

    /// <summary>
    /// Whole degrees absorb the small errors of converting a rotation to angles, so the links can
    /// be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
