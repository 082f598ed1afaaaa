using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Agents;

/// <summary>
/// Walks its object to a destination on flat ground, once per physics step (so the motion does
/// not depend on the frame rate): it speeds up at <see cref="Acceleration"/> to
/// <see cref="Speed"/>, brakes so it stops at <see cref="StoppingDistance"/> from the destination,
/// and turns its forward towards where it goes at <see cref="TurnSpeed"/>. Movement is
/// horizontal: the object keeps its height and the destination's height is ignored. The path is
/// the straight line (the ground has no obstacles). A disabled agent, or one on an inactive
/// object, stands still and keeps its destination.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    private Vector3 _destination;
    private Vector3 _velocity;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Units per second squared, for speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second of turning.</summary>
    public float TurnSpeed { get; set; } = 360f;

    /// <summary>The agent stops this far from the destination (horizontal distance).</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slows down before the stop instead of overshooting it.</summary>
    public bool BrakesToStop { get; set; } = true;

    /// <summary>Turns the object to face its motion.</summary>
    public bool FacesMotion { get; set; } = true;

    /// <summary>Holds the agent in place without forgetting its path.</summary>
    public bool IsHeld { get; set; }

    /// <summary>True from <see cref="SetDestination"/> until <see cref="ClearDestination"/>; stays true on arrival.</summary>
    public bool HasPath { get; private set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Current velocity (horizontal), units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Horizontal distance left to the destination; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? Horizontal(_destination - Transform.Position).Length() : 0f;

    /// <summary>True while there is a path and the agent is within its stopping distance.</summary>
    public bool HasArrived => HasPath && RemainingDistance <= StoppingDistance + 1e-4f;

    /// <summary>Sets the destination; a non-finite one is refused with an error line naming the object and the old path is kept.</summary>
    public bool SetDestination(Vector3 destination)
    {
        if (!MathChecks.IsFinite(destination))
        {
            EngineLog.Error($"Navigation agent on {Name}: destination {destination} is not a finite point; ignored.");
            return false;
        }

        _destination = destination;
        HasPath = true;
        return true;
    }

    /// <summary>Forgets the destination and stops.</summary>
    public void ClearDestination()
    {
        HasPath = false;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point at once, keeping its path.</summary>
    public void PlaceAt(Vector3 position)
    {
        if (MathChecks.IsFinite(position))
        {
            Transform.Position = position;
            _velocity = Vector3.Zero;
        }
    }

    protected override void OnDisable() => _velocity = Vector3.Zero;

    protected override void OnPhysicsStep()
    {
        var dt = Time.DeltaTime;
        if (!HasPath || IsHeld || dt <= 0)
        {
            _velocity = Vector3.Zero;
            return;
        }

        var position = Transform.Position;
        var toGoal = Horizontal(_destination - position);
        var distance = toGoal.Length();
        var left = distance - Math.Max(0f, StoppingDistance);
        if (left <= 1e-4f)
        {
            _velocity = Vector3.Zero;
            return;
        }

        var direction = toGoal / distance;
        var acceleration = Math.Max(1e-3f, Acceleration);
        var topSpeed = Math.Max(0f, Speed);
        if (BrakesToStop)
        {
            // The speed from which braking at the agent's acceleration stops exactly at the goal.
            topSpeed = Math.Min(topSpeed, MathF.Sqrt(2f * acceleration * left));
        }

        var speed = _velocity.Length();
        speed = speed < topSpeed ? Math.Min(topSpeed, speed + (acceleration * dt)) : Math.Max(topSpeed, speed - (acceleration * dt));
        var step = Math.Min(speed * dt, left);
        _velocity = direction * speed;
        Transform.Position = position + (direction * step);
        if (step >= left - 1e-5f)
        {
            _velocity = Vector3.Zero;
        }

        if (FacesMotion)
        {
            Turn(direction, dt);
        }
    }

    private void Turn(Vector3 direction, float dt)
    {
        var current = Transform.Rotation;
        var wanted = Euler.LookRotation(direction, Vector3.UnitY);
        var angle = Euler.Angle(Transform.Forward, direction);
        var maxTurn = Math.Max(0f, TurnSpeed) * dt;
        Transform.Rotation = angle <= maxTurn || angle < 1e-3f ? wanted : Quaternion.Slerp(current, wanted, maxTurn / angle);
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}
