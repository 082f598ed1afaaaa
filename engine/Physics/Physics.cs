using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Queries against the colliders in the world, and world settings. Every query takes a layer
/// mask (all layers by default) and ignores colliders that contain the query's starting point,
/// as well as disabled colliders and those on inactive objects. Objects moved by code since the
/// last step are seen where they are now. Queries do not allocate, except the overloads that
/// return a new array.
/// </summary>
public static class Physics
{
    /// <summary>All layers.</summary>
    public const int AllLayers = -1;

    private static readonly DynamicTree.RayCastFilterPre _rayPre = static proxy => Accepts(proxy);
    private static readonly DynamicTree.RayCastFilterPost _rayPostFirst = static result => result.Lambda > 0;
    private static readonly DynamicTree.RayCastFilterPost _rayPostAll = static result =>
    {
        if (result.Lambda > 0 && result.Lambda < _maxDistance && result.Entity is IColliderShape shape)
        {
            Record(new RaycastHit(_origin + (_direction * result.Lambda), result.Normal.ToNumerics(), result.Lambda, shape.Owner));
        }

        // Refusing every hit makes the tree visit them all, in its own order.
        return false;
    };

    private static readonly DynamicTree.SweepCastFilterPre _sweepPre = static proxy => Accepts(proxy);
    private static readonly DynamicTree.SweepCastFilterPost _sweepPost = static result => result.Lambda > 0;
    private static readonly List<IDynamicTreeProxy> _candidates = [];
    private static readonly List<RaycastHit> _hits = [];
    private static readonly List<Collider> _overlaps = [];

    private static int _mask;
    private static Vector3 _origin;
    private static Vector3 _direction;
    private static float _maxDistance;
    private static RaycastHit[]? _hitArray;
    private static List<RaycastHit>? _hitList;
    private static int _hitCount;

    /// <summary>Acceleration of gravity in units per second squared; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Gravity;
        set
        {
            if (MathChecks.IsFinite(value))
            {
                PhysicsWorld.Gravity = value;
            }
            else
            {
                EngineLog.Error($"Physics: rejected non-finite gravity {value}.");
            }
        }
    }

    /// <summary>Brings every object moved by code into the world now (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.FlushPoses(updateTree: true);

    /// <summary>The first collider hit by the ray, nearest first, within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, layerMask, out var world))
        {
            return false;
        }

        var found = world.DynamicTree.RayCast(origin.ToJitter(), _direction.ToJitter(), MaxLambda(maxDistance),
            _rayPre, _rayPostFirst, out var proxy, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + (_direction * lambda), normal.ToNumerics(), lambda, shape.Owner);
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The first collider hit along <paramref name="ray"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider along <paramref name="ray"/>, in the engine's order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    /// <summary>Sweeps a sphere along <paramref name="ray"/>; see <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int)"/>.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers) => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray passes through, in the order the engine finds them (not sorted by distance).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        _hits.Clear();
        RaycastAll(origin, direction, _hits, maxDistance, layerMask);
        var result = _hits.ToArray();
        _hits.Clear();
        return result;
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int)"/>, appending to <paramref name="results"/>; answers the number added.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var before = results.Count;
        _hitList = results;
        RunRaycastAll(origin, direction, maxDistance, layerMask);
        _hitList = null;
        return results.Count - before;
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int)"/>, filling <paramref name="results"/> up to its length; answers the number stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        _hitArray = results;
        _hitCount = 0;
        RunRaycastAll(origin, direction, maxDistance, layerMask);
        _hitArray = null;
        return _hitCount;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> and answers the first collider it would touch within
    /// <paramref name="maxDistance"/>. The hit's point is on the touched surface, its normal points
    /// out of that surface and its distance is how far the sphere's centre travels before touching.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius < 0)
        {
            EngineLog.Error($"Physics.SphereCast: rejected radius {radius}.");
            return false;
        }

        if (!Prepare(origin, direction, maxDistance, layerMask, out var world))
        {
            return false;
        }

        var position = origin.ToJitter();
        var sweep = _direction.ToJitter();
        var found = world.DynamicTree.SweepCastSphere(Math.Max(radius, 1e-5f), in position, in sweep, MaxLambda(maxDistance),
            _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }

        // Jitter's sweep normal points from the moving sphere into the surface.
        hit = new RaycastHit(pointB.ToNumerics(), -normal.ToNumerics(), lambda, shape.Owner);
        return true;
    }

    /// <summary>Every collider within <paramref name="radius"/> of <paramref name="center"/>, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        _overlaps.Clear();
        OverlapSphere(center, radius, _overlaps, layerMask);
        var result = _overlaps.ToArray();
        _overlaps.Clear();
        return result;
    }

    /// <summary>Appends every collider within <paramref name="radius"/> of <paramref name="center"/>; answers the number added.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!MathChecks.IsFinite(center) || !float.IsFinite(radius) || radius < 0)
        {
            EngineLog.Error($"Physics.OverlapSphere: rejected center {center} or radius {radius}.");
            return 0;
        }

        var world = PhysicsWorld.PrepareQuery();
        if (world is null)
        {
            return 0;
        }

        var jCenter = center.ToJitter();
        var extent = new JVector(radius);
        var box = new JBoundingBox(jCenter - extent, jCenter + extent);
        var sink = new CandidateSink(_candidates);
        _candidates.Clear();
        world.DynamicTree.Query(ref sink, in box);
        var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(Math.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var added = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape { RigidBody: { } body } shape || shape is not IColliderShape owner
                || !LayerMask.Includes(layerMask, owner.Owner.SceneObject.Layer))
            {
                continue;
            }

            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in jCenter, in position))
            {
                results.Add(owner.Owner);
                added++;
            }
        }

        _candidates.Clear();
        return added;
    }

    private static void RunRaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!Prepare(origin, direction, maxDistance, layerMask, out var world))
        {
            return;
        }

        _maxDistance = maxDistance;
        world.DynamicTree.RayCast(origin.ToJitter(), _direction.ToJitter(), MaxLambda(maxDistance),
            _rayPre, _rayPostAll, out _, out _, out _);
    }

    private static void Record(RaycastHit hit)
    {
        if (_hitList is not null)
        {
            _hitList.Add(hit);
        }
        else if (_hitArray is not null && _hitCount < _hitArray.Length)
        {
            _hitArray[_hitCount++] = hit;
        }
    }

    private static bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        out Jitter2.World world)
    {
        world = null!;
        if (!MathChecks.IsFinite(origin) || !MathChecks.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            EngineLog.Error($"Physics: rejected query from {origin} along {direction} (max {maxDistance}).");
            return false;
        }

        if (direction.LengthSquared() < 1e-12f || maxDistance <= 0)
        {
            return false;
        }

        var prepared = PhysicsWorld.PrepareQuery();
        if (prepared is null)
        {
            return false;
        }

        world = prepared;
        _mask = layerMask;
        _origin = origin;
        _direction = Vector3.Normalize(direction);
        return true;
    }

    private static float MaxLambda(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    private static bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape shape && LayerMask.Includes(_mask, shape.Owner.SceneObject.Layer);

    private readonly struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
