using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Keeps the player in the follow camera's view: when a tower, a ledge or a wall stands between
/// the player and where the camera wants to be, the camera pulls in along that line to just in
/// front of it and rises a little, so it looks over the obstacle; once the way is clear it goes back
/// to its authored offset (the virtual camera's damping smooths both moves). While the player
/// rises or falls fast, the camera and its look point lead by the distance its damping would lag
/// behind, so the player (and the bot it rises to, at the top of a column) stays where the view
/// frames it instead of drifting up under the HUD.
/// </summary>
public sealed class FollowCameraFraming : Behaviour
{
    /// <summary>How far in front of an obstacle the camera stops.</summary>
    public const float Clearance = 0.5f;

    /// <summary>How much the camera rises per unit it pulls in.</summary>
    public const float RisePerUnit = 0.25f;

    /// <summary>The height of the player's chest above its feet, where the camera must see.</summary>
    public const float ChestHeight = 1.2f;

    /// <summary>The most the lead moves the camera, up or down.</summary>
    public const float MaxLead = 3f;

    private int _sceneryMask;
    private Vector3 _lastPlayer;
    private bool _hasLast;
    private float _verticalSpeed;

    /// <summary>The camera whose offset this adjusts.</summary>
    public VirtualCamera? Camera { get; set; }

    /// <summary>The player the camera follows.</summary>
    public Transform? Player { get; set; }

    /// <summary>The offset the level authored: used whenever nothing is in the way.</summary>
    public Vector3 AuthoredOffset { get; set; }

    /// <summary>The camera's look point (a child of the followed object) and where the level put it.</summary>
    public Transform? LookPoint { get; set; }

    public Vector3 AuthoredLook { get; set; }

    /// <summary>How far the camera leads the player's vertical motion now.</summary>
    public float Lead => Math.Clamp(_verticalSpeed * (Camera?.PositionDamping ?? 0), -MaxLead, MaxLead);

    protected override void OnStart() => _sceneryMask = ~LayerMask.GetMask("Player", "Bot");

    protected override void OnLateUpdate()
    {
        if (Camera is null || !Player.IsAlive())
        {
            return;
        }

        TrackVerticalSpeed();
        var lead = Vector3.UnitY * Lead;
        if (LookPoint is not null)
        {
            LookPoint.LocalPosition = AuthoredLook + lead;
        }

        var chest = Player!.Position + (Vector3.UnitY * ChestHeight);
        var toCamera = AuthoredOffset - (Vector3.UnitY * ChestHeight);
        var length = toCamera.Length();
        if (length < 1e-3f)
        {
            return;
        }

        var direction = toCamera / length;
        if (Physics.Raycast(chest, direction, out var hit, length, _sceneryMask) && hit.Distance > 0.05f)
        {
            // The offset is from the player's feet: the chest, then along the line to just short of the obstacle, then up.
            var reach = MathF.Max(hit.Distance - Clearance, 1f);
            Camera.FollowOffset = (Vector3.UnitY * ChestHeight) + (direction * reach) + (Vector3.UnitY * ((length - reach) * RisePerUnit)) + lead;
        }
        else
        {
            Camera.FollowOffset = AuthoredOffset + lead;
        }
    }

    /// <summary>The followed object's vertical speed, smoothed over a few frames (a jump or a kill's push changes it at once).</summary>
    private void TrackVerticalSpeed()
    {
        var position = Player!.Position;
        var dt = Engine.Timing.Time.DeltaTime;
        if (_hasLast && dt > 1e-5f)
        {
            var speed = (position.Y - _lastPlayer.Y) / dt;
            _verticalSpeed += (speed - _verticalSpeed) * 0.3f;
        }

        _lastPlayer = position;
        _hasLast = true;
    }
}
