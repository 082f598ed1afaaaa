namespace Engine.Timing;

/// <summary>The points of the frame where engine systems plug in their work.</summary>
public enum FramePhase
{
    /// <summary>The host's pointer and key events; the UI event system dispatches here.</summary>
    Input,

    /// <summary>Inside each fixed step, after the behaviours' physics-step hooks: the simulation.</summary>
    PhysicsSimulation,

    /// <summary>Inside each fixed step, after the simulation: contact callbacks.</summary>
    PhysicsContacts,

    Tweens,

    /// <summary>Animators produce poses, then IK constraints apply.</summary>
    Animation,

    CameraBrain,

    /// <summary>Last, after destructions: the UI lays out what the frame changed, so a frame ends in the state the host draws.</summary>
    Layout,
}
