using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Development tool: highlights the chain link under the pointer and breaks its joint on a click.
/// Idle unless the host runs as a development build.
/// </summary>
public sealed class JointBreaker : Behaviour
{
    public const float CastRadius = 0.015f;
    public const float CastDistance = 10f;

    private RaycastHit _rHit;
    private Ray _ray;
    private PhysicsJoint? _joint;
    private Renderer? _mRendChain;

    /// <summary>The layers the pointer's sphere cast tests.</summary>
    public int LayerMaskChain { get; set; } = Physics.AllLayers;

    /// <summary>The joint of the link hit last; a click breaks it even after the pointer has left the chain.</summary>
    public PhysicsJoint? Joint => _joint;

    /// <summary>The link renderer that is lit, or none.</summary>
    public Renderer? HighlightedRenderer => _mRendChain;

    protected override void OnUpdate()
    {
        if (!Application.IsDevelopmentBuild)
        {
            return;
        }

        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        _ray = camera.ScreenPointToRay(InputState.PointerPosition);
        if (Physics.SphereCast(_ray, CastRadius, out _rHit, CastDistance, LayerMaskChain))
        {
            _joint = _rHit.Collider.GetComponent<PhysicsJoint>();
            if (_joint is null)
            {
                return;
            }

            var renderer = _rHit.Collider.GetComponentInChildren<Renderer>();
            if (renderer is not null && renderer != _mRendChain)
            {
                if (_mRendChain is not null)
                {
                    _mRendChain.Material.EmissionColor = Color.Black;
                }

                _mRendChain = renderer;
                renderer.Material.EmissionEnabled = true;
                renderer.Material.EmissionColor = Color.Yellow;
            }
        }
        else if (_mRendChain is not null)
        {
            _mRendChain.Material.EmissionColor = Color.Black;
        }

        if (InputState.PointerPressedThisFrame && _joint is not null)
        {
            _joint.BreakForce = 0;
            _joint.GetComponent<Rigidbody>()?.WakeUp();
        }
    }
}
