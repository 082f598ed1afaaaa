/*
 * Builds the scenery of each listed world under an empty level and checks its size, materials,
 * lack of colliders and distance from the lane, then checks that the harbour's water moves when
 * the engine steps.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Props;

namespace Game.Tests.Props;

public sealed class WorldSceneryTests
{
    [Theory]
    [InlineData(World.Meadow)]
    [InlineData(World.Harbor)]
    [InlineData(World.Summit)]
    [InlineData(World.Canyon)]
    [InlineData(World.Rooftop)]
    public void Build_EveryWorld_SceneryWithoutCollidersInAFewSharedColours(World world)
    {
        using var host = new HeadlessHost();
        var level = new SceneObject("Level");

        var scenery = WorldScenery.Build(level.Transform, world, 0, 70);

        var renderers = scenery.GetComponentsInChildren<MeshRenderer>();
        Assert.InRange(renderers.Count, 20, 200);
        Assert.Empty(scenery.GetComponentsInChildren<Collider>());
        // Distinct compares the shared materials themselves, so a material created per renderer
        // would push the count past 16.
        Assert.InRange(renderers.Select(r => r.SharedMaterial).Distinct().Count(), 3, 16);
        // Nothing stands on the course itself (x within 3 of the lane) above the ground.
        Assert.DoesNotContain(renderers, r => MathF.Abs(r.Transform.Position.X) < 3 && r.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void HarborWater_MovesOnGameTime()
    {
        using var host = new HeadlessHost();
        var scenery = WorldScenery.Build(new SceneObject("Level").Transform, World.Harbor, 0, 70);
        var water = scenery.GetComponentInChildren<WaterSurface>()!;
        // ToList takes the positions now; a lazy Select would only be read after the step and
        // would match the later positions.
        var before = water.Crests.Select(c => c.Position).ToList();

        host.Step(0.5f);

        Assert.NotEqual(before, water.Crests.Select(c => c.Position));
    }
}
