using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Keeps the player in the follow camera's view: when a tower, a ledge or a wall stands between
/// the player and where the camera wants to be, the camera pulls in along that line to just in
/// front of it and rises a little, so it looks over the obstacle; once the way is clear it goes back
/// to its authored offset (the virtual camera's damping smooths both moves).
/// </summary>
public sealed class FollowCameraFraming : Behaviour
{
    /// <summary>How far in front of an obstacle the camera stops.</summary>
    public const float Clearance = 0.5f;

    /// <summary>How much the camera rises per unit it pulls in.</summary>
    public const float RisePerUnit = 0.25f;

    /// <summary>The height of the player's chest above its feet, where the camera must see.</summary>
    public const float ChestHeight = 1.2f;

    private int _sceneryMask;

    /// <summary>The camera whose offset this adjusts.</summary>
    public VirtualCamera? Camera { get; set; }

    /// <summary>The player the camera follows.</summary>
    public Transform? Player { get; set; }

    /// <summary>The offset the level authored: used whenever nothing is in the way.</summary>
    public Vector3 AuthoredOffset { get; set; }

    protected override void OnStart() => _sceneryMask = ~LayerMask.GetMask("Player", "Bot");

    protected override void OnLateUpdate()
    {
        if (Camera is null || !Player.IsAlive())
        {
            return;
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
            Camera.FollowOffset = (Vector3.UnitY * ChestHeight) + (direction * reach) + (Vector3.UnitY * ((length - reach) * RisePerUnit));
        }
        else
        {
            Camera.FollowOffset = AuthoredOffset;
        }
    }
}
