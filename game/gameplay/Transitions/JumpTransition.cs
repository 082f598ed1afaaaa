using System.Collections;
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Engine.Routines;
using Engine.Timing;
using TalvexCoroutine;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>One step of a parabola walk: time since its start, this step's time, the point and the move since the last point.</summary>
public delegate void ParabolaStep(float currentTime, float deltaTime, Vector2 currentPosition, Vector2 deltaPosition);

/// <summary>
/// Carries the player to the next chapter's start target in a two-second leap along a parabola,
/// with its body kinematic and its collider off for the flight. The leap always goes forward
/// along +z by the z distance to the target; the player ends where the smoothed path takes it.
/// </summary>
public sealed class JumpTransition : ChapterTransitionBase
{
    public const float FlightTime = 2f;
    public const float ParabolaHeight = 3f;

    /// <summary>Share of the way to the ideal point the player covers each step; smooths the path.</summary>
    public const float FollowFactor = 0.4f;

    private readonly ParabolaStep _step;
    private float _distanceY;
    private float _flyTime;
    private Vector3 _updatedPosition;
    private PlayerBehaviour? _player;

    public JumpTransition() => _step = FlightStep;

    /// <summary>The ideal point of the flight so far; the player follows it smoothed.</summary>
    public Vector3 UpdatedPosition => _updatedPosition;

    /// <summary>Starts the flight on the scheduler under the key of its routine, so one jump flies at a time.</summary>
    public override void PerformTransition(ChapterBehaviourBase currentChapter, LevelBehaviour levelBehaviour) =>
        Run(JumpTransitionRoutine(levelBehaviour), null);

    /// <summary>
    /// Walks y = a·x·(x − distance), which peaks at <paramref name="height"/> halfway, once per
    /// physics step for <paramref name="time"/> seconds of game time, reporting each step. The first
    /// step runs at once; the last lands exactly on (distance, 0) because progress is capped at 1.
    /// </summary>
    public static IEnumerator AlongParabola(float distance, float height, float time, ParabolaStep? onCallback)
    {
        var x1 = 0f;
        var x2 = distance;
        var xm = (x1 + x2) * 0.5f;
        var a = height / ((xm - x1) * (xm - x2));
        var lastPosition = Vector2.Zero;
        var prevTime = 0f;
        var passed = 0f;
        while (passed < time)
        {
            passed += Time.FixedDeltaTime;
            var p = MathF.Min(passed / time, 1f);
            var x = distance * p;
            var y = a * (x - x1) * (x - x2);
            var position = new Vector2(x, y);
            onCallback?.Invoke(passed, passed - prevTime, position, position - lastPosition);
            lastPosition = position;
            prevTime = passed;
            yield return WaitForPhysicsStep.Instance;
        }
    }

    /// <summary>
    /// Spherical interpolation of two points taken as vectors from the origin: the direction turns
    /// by <paramref name="t"/> of the angle between them and the length moves <paramref name="t"/> of the way.
    /// </summary>
    public static Vector3 SlerpVectors(Vector3 from, Vector3 to, float t)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        var length = fromLength + ((toLength - fromLength) * t);
        if (fromLength < 1e-6f || toLength < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }

        var fromDir = from / fromLength;
        var toDir = to / toLength;
        var dot = Math.Clamp(Vector3.Dot(fromDir, toDir), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f)
        {
            return Vector3.Normalize(Vector3.Lerp(fromDir, toDir, t)) * length;
        }

        Vector3 axis;
        if (MathF.PI - angle < 1e-5f)
        {
            // Opposite directions: any perpendicular axis turns one into the other.
            axis = Vector3.Cross(fromDir, MathF.Abs(fromDir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        else
        {
            axis = Vector3.Cross(fromDir, toDir);
        }

        var turned = Vector3.Transform(fromDir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        return turned * length;
    }

    private IEnumerator JumpTransitionRoutine(LevelBehaviour level)
    {
        var next = level.NextChapter;
        if (next is null)
        {
            OnTransitionCompleted();
            yield break;
        }

        var target = next.ChapterStartTarget;
        if (target is null)
        {
            OnTransitionCompleted();
            EngineLog.Error(ChapterBehaviourBase.MissingStartTargetMessage);
            yield break;
        }

        _player = level.PlayerBehaviour;
        var start = _player.Transform.Position;
        var end = target.Position;
        var body = _player.Rigidbody;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        var collider = PlayerCollider(_player);
        if (collider is not null)
        {
            collider.Enabled = false;
        }

        _player.CharacterAnimator.RollJump();
        GameAudio.Play(SoundCue.Jump);

        _flyTime = FlightTime;
        _distanceY = end.Y - start.Y;
        _updatedPosition = start;
        yield return AlongParabola(MathF.Abs(end.Z - start.Z), ParabolaHeight, FlightTime, _step);

        body.IsKinematic = false;
        if (collider is not null)
        {
            collider.Enabled = true;
        }

        OnTransitionCompleted();
        yield return null;
    }

    private void FlightStep(float currentTime, float deltaTime, Vector2 currentPosition, Vector2 deltaPosition)
    {
        // The climb to the target's height is spread over the flight; an upward flight adds no share
        // in the step that reaches the end, a downward one adds a share in every step.
        float climb;
        if (_distanceY > 0)
        {
            climb = currentTime < _flyTime ? _distanceY * deltaTime / _flyTime : 0;
        }
        else
        {
            climb = currentTime > 0 ? _distanceY * deltaTime / _flyTime : 0;
        }

        _updatedPosition.Y += deltaPosition.Y + climb;
        _updatedPosition.Z += deltaPosition.X;
        var transform = _player!.Transform;
        transform.Position = SlerpVectors(transform.Position, _updatedPosition, FollowFactor);
    }

    /// <summary>The living body's collider: the capsule the animator switches, else the first collider on the player's object.</summary>
    internal static Collider? PlayerCollider(PlayerBehaviour player) =>
        player.CharacterAnimator?.CapsuleCollider ?? player.GetComponent<Collider>();
}
