using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Routines;
using TalvexCoroutine;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Carries the player over a gap on a chain: it runs to the grab point, hangs from the chain's
/// last link by a fixed joint, is pushed into a swing, lets go and is steered onto a point just
/// above the next chapter's start target, where it stops exactly.
/// </summary>
public sealed class SwingTransition : ChapterTransitionBase
{
    public const float ArrivalDistance = 0.05f;
    public const float SteerSpeed = 5f;
    public const float PushForce = 15f;
    public const float LandingHeight = 0.1f;

    /// <summary>While hanging the player turns only about x.</summary>
    public const RigidbodyConstraints HangingConstraints = (RigidbodyConstraints)96;

    /// <summary>After letting go it turns only about y.</summary>
    public const RigidbodyConstraints DroppedConstraints = (RigidbodyConstraints)80;

    private PlayerBehaviour? _playerBehaviour;
    private Transform? _playerEndTargetPosition;
    private FixedJoint? _joint;

    /// <summary>Root of the chain's objects: shown while the player hangs, hidden once it lets go.</summary>
    public Transform? ChainParent { get; set; }

    /// <summary>The chain's last link, which the player is jointed to.</summary>
    public Rigidbody? LastChain { get; set; }

    /// <summary>Where the player grabs the chain.</summary>
    public Transform? PlayerTargetPosition { get; set; }

    public float SwingDuration { get; set; } = 0.5f;

    /// <summary>The player of the running swing.</summary>
    public PlayerBehaviour? PlayerBehaviour => _playerBehaviour;

    /// <summary>The next chapter's start target of the running swing.</summary>
    public Transform? PlayerEndTargetPosition => _playerEndTargetPosition;

    /// <summary>Each swing transition has its own routine key, so two swings of a level never clash.</summary>
    public string SwingTransitionRoutineKey => string.Format(CultureInfo.InvariantCulture, "SwingTransition{0}", GetHashCode());

    public override void PerformTransition(ChapterBehaviourBase currentChapter, LevelBehaviour levelBehaviour) =>
        Run(SwipeTransitionRoutine(levelBehaviour), SwingTransitionRoutineKey);

    private IEnumerator SwipeTransitionRoutine(LevelBehaviour? level)
    {
        if (level is not null)
        {
            var target = level.NextChapter?.ChapterStartTarget;
            if (target is null)
            {
                OnTransitionCompleted();
                EngineLog.Error(ChapterBehaviourBase.MissingStartTargetMessage);
                yield break;
            }

            _playerEndTargetPosition = target;
            _playerBehaviour = level.PlayerBehaviour;
        }

        if (_playerBehaviour is null || _playerEndTargetPosition is null || PlayerTargetPosition is null || LastChain is null)
        {
            EngineLog.Error($"SwingTransition on '{Name}' is missing its player, grab point, last chain link or end target; no swing runs.");
            yield break;
        }

        var player = _playerBehaviour;
        var body = player.Rigidbody;
        var landing = _playerEndTargetPosition.Position + (Vector3.UnitY * LandingHeight);
        player.Jump();

        while (Vector3.Distance(player.Transform.Position, PlayerTargetPosition.Position) > ArrivalDistance)
        {
            var grab = PlayerTargetPosition.Position;
            var position = player.Transform.Position;
            body.Velocity = (Vector3.Normalize(grab - position) * SteerSpeed) + (Vector3.UnitY * (grab.Y - position.Y));
            yield return WaitForPhysicsStep.Instance;
        }

        AddFixedJoint(player);
        yield return new WaitSeconds(SwingDuration * 0.5f);

        body.AddForce(Vector3.UnitZ * PushForce, ForceMode.Force);
        yield return new WaitSeconds(SwingDuration * 0.5f);

        DropFromChain(player);
        yield return new WaitSeconds(0.1f);

        StartRoutine(SwingRoutine(player));
        yield return new WaitSeconds(0.3f);

        while (Vector3.Distance(player.Transform.Position, landing) > ArrivalDistance)
        {
            var position = player.Transform.Position;
            body.Velocity = (Vector3.Normalize(landing - position) * SteerSpeed) + (Vector3.UnitZ * (landing.Z - position.Z));
            yield return WaitForPhysicsStep.Instance;
        }

        body.Position = landing;
        body.Velocity = Vector3.Zero;
        OnTransitionCompleted();
        yield return null;
    }

    private void AddFixedJoint(PlayerBehaviour player)
    {
        player.StartSwingIK();
        GameAudio.Play(SoundCue.ChainGrab);
        var body = player.Rigidbody;
        body.Velocity = Vector3.Zero;
        ChainParent?.SceneObject.SetActive(true);
        _joint = player.SceneObject.AddComponent<FixedJoint>();
        _joint.ConnectedBody = LastChain;
        body.Constraints = HangingConstraints;
        body.IsKinematic = false;
    }

    private void DropFromChain(PlayerBehaviour player)
    {
        player.StopSwingIK();
        GameAudio.Play(SoundCue.ChainRelease);
        ChainParent?.SceneObject.SetActive(false);
        if (_joint.IsAlive())
        {
            _joint!.BreakForce = 1;
            Scene.Destroy(_joint);
        }

        _joint = null;
        var body = player.Rigidbody;
        body.AddForce(new Vector3(0, 3, 3), ForceMode.Impulse);
        body.AddTorque(new Vector3(-3, 0, 0), ForceMode.Impulse);
        body.Constraints = DroppedConstraints;
    }

    /// <summary>
    /// Steadies the tumbling player: at the first turn of its forward axis from below the world
    /// forward to above it (about the world right axis), its spin stops and it stands upright. The
    /// last angle starts positive, so a first crossing the other way is passed over.
    /// </summary>
    private static IEnumerator SwingRoutine(PlayerBehaviour player)
    {
        yield return new WaitSeconds(0.3f);
        var lastAngle = 5f;
        while (true)
        {
            var angle = Euler.SignedAngle(player.Transform.Forward, Vector3.UnitZ, Vector3.UnitX);
            if (angle > 0 && lastAngle < 0)
            {
                player.Rigidbody.AngularVelocity = Vector3.Zero;
                player.Transform.LocalRotation = Quaternion.Identity;
                yield break;
            }

            lastAngle = angle;
            yield return WaitForPhysicsStep.Instance;
        }
    }
}
