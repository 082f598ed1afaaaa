using System.Numerics;
using Engine.Core;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>
/// Sits on the object of a <see cref="Camera"/> and puts it on the live <see cref="VirtualCamera"/>
/// of highest priority (the most recently activated on a tie), every frame in the camera phase,
/// after the after-all-updates hooks. When the choice changes it blends position, rotation and
/// field of view from the pose shown so far to the new shot, easing in and out, over the new
/// shot's <see cref="VirtualCamera.BlendInTime"/> or <see cref="DefaultBlendTime"/>; the first shot,
/// a zero blend time or <see cref="CutToNext"/> switches at once. With no live shot the camera
/// stays where it is. Blends run on game time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> _brains = [];
    private static readonly Action _step = StepAll;
    private static bool _registered;

    private VirtualCamera? _from;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;
    private float _blendDuration;
    private float _blendElapsed;
    private bool _cutNext;

    static CameraBrain() => ProcessState.OnReset(() =>
    {
        _brains.Clear();
        _registered = false;
    });

    /// <summary>Seconds of a blend when the shot names none (0 cuts).</summary>
    public float DefaultBlendTime { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>The shot shown (or being blended to), or null before any shot was live.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    public bool IsBlending => ActiveCamera is not null && _blendElapsed < _blendDuration;

    /// <summary>Share of the running blend done, 0..1 (1 when not blending).</summary>
    public float BlendProgress => _blendDuration > 0 ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 1f;

    /// <summary>The next change of shot (and a running blend) jumps straight to the new shot.</summary>
    public void CutToNext() => _cutNext = true;

    /// <summary>Ease in and out (smoothstep) of a share 0..1.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    internal static void EnsureRegistered()
    {
        if (!_registered)
        {
            _registered = true;
            FrameLoop.AddHandler(FramePhase.CameraBrain, _step);
        }
    }

    protected override void OnEnable()
    {
        _brains.Add(this);
        EnsureRegistered();
    }

    protected override void OnDisable() => _brains.Remove(this);

    /// <summary>The live shot a brain would pick now.</summary>
    public static VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        var live = VirtualCamera.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var shot = live[i];
            if (best is null || shot.Priority > best.Priority
                || (shot.Priority == best.Priority && shot.ActivationOrder > best.ActivationOrder))
            {
                best = shot;
            }
        }

        return best;
    }

    private static void StepAll()
    {
        var live = VirtualCamera.Live;
        var gameDt = Time.FrameDeltaTime;
        for (var i = 0; i < live.Count; i++)
        {
            live[i].UpdateShot(gameDt);
        }

        for (var i = 0; i < _brains.Count; i++)
        {
            _brains[i].Step();
        }
    }

    private void Step()
    {
        var camera = GetComponent<Camera>();
        var best = PickLive();
        if (best is null)
        {
            return;
        }

        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        if (best != ActiveCamera)
        {
            var blend = best.BlendInTime ?? DefaultBlendTime;
            if (ActiveCamera is null || _cutNext || !(blend > 0))
            {
                _blendDuration = 0;
                _blendElapsed = 0;
                _from = null;
            }
            else
            {
                // Blend from what the camera shows now: a finished shot stays live as the source,
                // an interrupted blend is frozen where it was.
                _from = IsBlending ? null : ActiveCamera;
                _fromPosition = Transform.Position;
                _fromRotation = Transform.Rotation;
                _fromFieldOfView = camera?.FieldOfView ?? ActiveCamera.FieldOfView;
                _blendDuration = blend;
                _blendElapsed = 0;
                dt = 0;
            }

            _cutNext = false;
            ActiveCamera = best;
        }
        else if (_cutNext)
        {
            _blendElapsed = _blendDuration;
            _cutNext = false;
        }

        _blendElapsed += dt;
        Vector3 position = best.Position;
        Quaternion rotation = best.Rotation;
        float fieldOfView = best.FieldOfView;
        if (_blendElapsed < _blendDuration)
        {
            if (_from is not null && _from.IsLive)
            {
                _fromPosition = _from.Position;
                _fromRotation = _from.Rotation;
                _fromFieldOfView = _from.FieldOfView;
            }

            var f = EaseInOut(_blendElapsed / _blendDuration);
            position = Vector3.Lerp(_fromPosition, position, f);
            rotation = Quaternion.Slerp(_fromRotation, rotation, f);
            fieldOfView = _fromFieldOfView + ((fieldOfView - _fromFieldOfView) * f);
        }

        Transform.Position = position;
        Transform.Rotation = rotation;
        if (camera is not null)
        {
            camera.FieldOfView = fieldOfView;
        }
    }
}
