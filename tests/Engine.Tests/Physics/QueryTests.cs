/*
 * Checks the static physics queries (raycasts, sphere casts and sphere overlaps) against small
 * scenes whose distances can be worked out by hand. Each test opens a PhysicsScene, fills it
 * through that class's static helpers, which take no scene argument, and queries from a known
 * point. The scene therefore has to be open before the first helper call, and its using
 * declaration closes it when the test ends. SweepingProjectile shows the queries used from inside
 * a physics step, and Vector3Comparer supplies the tolerance for comparing computed points and
 * normals.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;
using Queries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RaycastAll_ThroughSeveralColliders_ReturnsEveryHitWithItsGeometry()
    {
        using var scene = new PhysicsScene();
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            // Centres lie at z = 2, 5, 8, 11, 14 and 17, so with unit boxes the front faces are at
            // 1.5, 4.5, 7.5 and so on.
            boxes.Add(PhysicsScene.StaticBox($"Box{i}", new Vector3(0, 0, 2 + (3 * i)), Vector3.One));
        }

        // Spans x from 4.5 to 5.5, clear of the ray along the z axis, so a seventh hit would mean
        // the query ignores geometry.
        PhysicsScene.StaticBox("Aside", new Vector3(5, 0, 5), Vector3.One);

        var hits = Queries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100);

        Assert.Equal(6, hits.Length);
        // Compared as sets because the all-hits query is not required to sort by distance.
        Assert.Equal(boxes.ToHashSet(), hits.Select(h => h.SceneObject).ToHashSet());
        foreach (var hit in hits)
        {
            // Half of the unit box lies in front of its centre. As the ray starts at the origin,
            // this z is also the expected distance.
            var front = hit.Transform.Position.Z - 0.5f;
            Assert.Equal(front, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, front), hit.Point, new Vector3Comparer(1e-3f));
            Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-3f));
            Assert.Null(hit.Rigidbody);
        }

        // Every form of the query hands the hits over in the one order the engine found them.
        var listed = new List<RaycastHit>();
        Queries.RaycastAll(Vector3.Zero, Vector3.UnitZ, listed, 100);
        // Deliberately smaller than the six hits: a full buffer ends the query with a count of 3
        // instead of an error, and holds the same first three entries as the array form.
        var buffer = new RaycastHit[3];
        Assert.Equal(3, Queries.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100));
        Assert.Equal(hits, listed);
        Assert.Equal(hits[..3], buffer);

        // The first hit is the nearest, and the all-hits query is cut by its length and mask.
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 100));
        Assert.Equal(boxes[0], first.SceneObject);
        // A length of 6 reaches the faces at 1.5 and 4.5 but not the one at 7.5.
        Assert.Equal(2, Queries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6).Length);
        // The layer changes after the box has already been queried, so the mask must be matched
        // against the current layer.
        boxes[1].Layer = PhysicsLayers.BotLayer;
        var bots = Queries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, LayerMask.GetMask("Bot"));
        Assert.Equal(boxes[1], Assert.Single(bots).SceneObject);
    }

    [Fact]
    public void RaycastNonAlloc_AfterWarmUp_AllocatesNothing()
    {
        using var scene = new PhysicsScene();
        for (var i = 0; i < 4; i++)
        {
            PhysicsScene.StaticBox($"Box{i}", new Vector3(0, 0, 2 + (3 * i)), Vector3.One);
        }

        var buffer = new RaycastHit[8];
        var overlaps = new List<Collider>();
        // One unmeasured round of the same calls lets one-time costs, such as JIT compilation and
        // the growth of the overlap list, happen before counting starts.
        Queries.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100);
        Queries.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out _, 100);
        Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100);
        Queries.OverlapSphere(new Vector3(0, 0, 2), 1, overlaps);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var count = Queries.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100);
        Queries.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out _, 100);
        Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100);
        // Clear keeps the list's capacity, so refilling it needs no new array.
        overlaps.Clear();
        Queries.OverlapSphere(new Vector3(0, 0, 2), 1, overlaps);
        // Read before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4, count);
        // The sphere covers z from 1 to 3, which touches the box at 1.5 to 2.5 and stops short of
        // the next one at 4.5.
        Assert.Single(overlaps);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void OverlapSphere_WithLayerMask_FindsOnlyCollidersOfThoseLayersInRange()
    {
        using var scene = new PhysicsScene();
        var player = PhysicsScene.StaticBox("Player", new Vector3(1, 0, 0), Vector3.One, PhysicsLayers.PlayerLayer);
        var bot = PhysicsScene.StaticBox("Bot", new Vector3(-2, 0, 0), Vector3.One, PhysicsLayers.BotLayer);
        // Its nearest face is at z = 5.5, outside the radius of 3, although its layer matches the
        // mask.
        var farBot = PhysicsScene.StaticBox("FarBot", new Vector3(0, 0, 6), Vector3.One, PhysicsLayers.BotLayer);
        var barrel = PhysicsScene.StaticBox("Barrel", new Vector3(0, 2, 0), Vector3.One);
        // The centre at 3.4 is out of range but the near face at 2.9 is inside, so the overlap
        // must go by the shape and not by the centre.
        var edgeBot = PhysicsScene.StaticBox("EdgeBot", new Vector3(0, 0, 3.4f), Vector3.One, PhysicsLayers.BotLayer);

        var all = Queries.OverlapSphere(Vector3.Zero, 3).Select(c => c.SceneObject).ToHashSet();
        var bots = Queries.OverlapSphere(Vector3.Zero, 3, LayerMask.GetMask("Bot")).Select(c => c.SceneObject).ToHashSet();
        var playerAndBots = Queries.OverlapSphere(Vector3.Zero, 3, LayerMask.GetMask("Player", "Bot")).Length;

        Assert.Equal(new HashSet<SceneObject> { player, bot, barrel, edgeBot }, all);
        Assert.Equal(new HashSet<SceneObject> { bot, edgeBot }, bots);
        Assert.Equal(3, playerAndBots);
        Assert.DoesNotContain(farBot, all);
    }

    [Fact]
    public void Queries_DisabledInactiveOrMovedColliders_FollowTheSceneAtOnce()
    {
        using var scene = new PhysicsScene();
        var wall = PhysicsScene.StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));

        // Switches the collider off first and the whole object later, restoring each in between,
        // so that each miss has one cause. No step runs anywhere here.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        wall.SetActive(false);
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
        wall.SetActive(true);

        // Moved by code and queried in the same frame, before any physics step.
        wall.Transform.Position = new Vector3(0, 0, 9);
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        // The wall is 0.2 thick, so its face is 0.1 in front of the centre at 9.
        Assert.Equal(8.9f, hit.Distance, 3);
    }

    [Fact]
    public void Queries_ColliderOnAChildMovedOrScaledOnItsBody_AreSeenWhereItIsNow()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Bot", new Vector3(0, 5, 0), new Vector3(0.2f));
        body.UseGravity = false;
        var arm = new SceneObject("Arm");
        // Parenting comes before the collider is added, so the sphere becomes part of the body on
        // the parent object.
        arm.Transform.SetParent(body.Transform, worldPositionStays: false);
        arm.Transform.LocalPosition = new Vector3(0, 0, 2);
        var armCollider = arm.AddComponent<SphereCollider>();
        armCollider.Radius = 0.25f;
        scene.Steps(1);
        Assert.True(Queries.Raycast(new Vector3(-5, 5, 2), Vector3.UnitX, out var hit, 10));
        Assert.Equal(armCollider, hit.Collider);

        // Only the child's local position changes and no step follows; the old place must miss and
        // the new one must hit in the very next query.
        arm.Transform.LocalPosition = new Vector3(0, 0, -2);
        Assert.False(Queries.Raycast(new Vector3(-5, 5, 2), Vector3.UnitX, 10));
        Assert.True(Queries.Raycast(new Vector3(-5, 5, -2), Vector3.UnitX, out hit, 10));
        // The ray starts 5 units from the sphere's centre, and 5 - 0.25 = 4.75.
        Assert.Equal(4.75f, hit.Distance, 2);

        // The scale multiplies the radius to 0.25 * 4 = 1, which brings the surface to 5 - 1 = 4.
        arm.Transform.LocalScale = new Vector3(4);
        Assert.True(Queries.Raycast(new Vector3(-5, 5, -2), Vector3.UnitX, out hit, 10));
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Same(body, hit.Rigidbody);
        scene.Steps(5);
        // Moving or scaling the child's shape must not shift the body that carries it.
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Raycast_NonFiniteInput_LogsErrorAndMisses()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);

        Assert.False(Queries.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 20));
        Assert.True(scene.Log.Contains(Logging.LogLevel.Error, "rejected query"));
        // A rejected query must leave the world usable for the next, valid one.
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 20));
    }

    /// <summary>A projectile as gameplay flies one: each step it sweeps ahead exactly as far as it will travel.</summary>
    private sealed class SweepingProjectile : Behaviour
    {
        public bool Sweep { get; set; } = true;

        public SceneObject? HitObject { get; private set; }

        public Vector3 HitNormal { get; private set; }

        protected override void OnPhysicsStep()
        {
            var body = GetComponent<Rigidbody>()!;
            var velocity = body.Velocity;
            var distance = velocity.Length() * Time.DeltaTime;
            // Stops sweeping after the first hit, so the recorded object and normal stay those of
            // the impact. A body at rest has no direction to sweep in.
            if (!Sweep || HitObject is not null || distance <= 0)
            {
                return;
            }

            // The cast starts within the projectile's own sphere collider; colliders that contain
            // the start are ignored, so it does not hit itself.
            if (Queries.SphereCast(Transform.Position, 0.1f, velocity, out var hit, distance))
            {
                HitObject = hit.SceneObject;
                HitNormal = hit.Normal;
                // Places the centre 0.15 off the surface; with a radius of 0.1 that leaves a gap
                // of 0.05.
                Transform.Position = hit.Point + (hit.Normal * 0.15f);
                body.Velocity = Vector3.Zero;
                body.IsKinematic = true;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SphereCast_FastProjectileAndThinWall_StopsItInFrontOnlyWhenSweeping(bool sweep)
    {
        using var scene = new PhysicsScene();
        // The wall occupies z from 10.275 to 10.325. Steps of 3 units put the projectile at 9 and
        // then 12, so its 0.1 radius touches the wall at neither position.
        var wall = PhysicsScene.StaticBox("Wall", new Vector3(0, 1, 10.3f), new Vector3(4, 4, 0.05f));
        var projectile = new SceneObject("Projectile");
        projectile.Transform.Position = new Vector3(0, 1, 0);
        projectile.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = projectile.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var flight = projectile.AddComponent<SweepingProjectile>();
        flight.Sweep = sweep;

        // 300 units per second is 3 units per 0.01 s step: far more than the wall is thick.
        body.Velocity = new Vector3(0, 0, 300);
        scene.Steps(10);

        if (sweep)
        {
            Assert.Equal(wall, flight.HitObject);
            Assert.Equal(-Vector3.UnitZ, flight.HitNormal, new Vector3Comparer(1e-3f));
            // Front face at 10.3 - 0.025 = 10.275, less the 0.15 standoff, gives 10.125.
            Assert.Equal(10.3f - 0.025f - 0.15f, projectile.Transform.Position.Z, 2);
        }
        else
        {
            Assert.True(projectile.Transform.Position.Z > 20, $"The unswept projectile stopped at {projectile.Transform.Position.Z}.");
        }
    }

    [Fact]
    public void SphereCast_StartingInsideACollider_IgnoresItAndFindsTheNext()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.StaticBox("Around", Vector3.Zero, Vector3.One);
        var next = PhysicsScene.StaticBox("Next", new Vector3(0, 0, 5), Vector3.One);

        Assert.True(Queries.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var hit, 20));
        Assert.Equal(next, hit.SceneObject);
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius of
        // 0.2.
        Assert.Equal(4.3f, hit.Distance, 2);
    }
}

/// <summary>
/// Treats two vectors as equal when they are no farther apart than the tolerance. A NaN component
/// makes the distance NaN, so the comparison fails.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Values within the tolerance must share a hash code, and no hash of the components could
    /// guarantee that, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
