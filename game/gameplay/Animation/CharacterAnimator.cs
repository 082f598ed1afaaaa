using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using TalvexCoroutine;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Drives a character's animation state machine by named parameters, flashes the hit material
/// over its body meshes, bends its spine towards a point after the animation has posed it, and
/// hands the body to the ragdoll on death.
/// </summary>
public class CharacterAnimator : Behaviour
{
    public const string IsJumpingParameter = "IsJumping";
    public const string JumpEndParameter = "JumpEnd";
    public const string ShootParameter = "Shoot";
    public const string SwingParameter = "Swing";
    public const string HitParameter = "Hit";
    public const string RollJumpParameter = "RollJump";
    public const string IsRunningParameter = "IsRunning";
    public const string IsShootingFinalParameter = "IsShootingFinal";
    public const string IsDancingParameter = "IsDancing";
    public const string IsDancingBotParameter = "IsDancingBot";

    private const float HitFlashSeconds = 0.1f;
    private const float MaxLookAngle = 45f;
    private const float DeathForce = 30f;
    private const float DeathForceRadius = 5f;

    private readonly List<SkinnedMeshRenderer> _meshRenderers = [];
    private readonly Dictionary<SkinnedMeshRenderer, Material?> _originalMaterials = [];
    private Quaternion _lookQaternion = Quaternion.Identity;
    private bool _lookTarget = true;
    private Action? _restoreMaterials;

    /// <summary>The animation state machine (setting).</summary>
    public PoseAnimator Animator { get; set; } = null!;

    /// <summary>The living body's collider (setting).</summary>
    public CapsuleCollider? CapsuleCollider { get; set; }

    public RagdollBehaviour RagdollBehaviour { get; set; } = null!;

    /// <summary>Shown over the body for a moment on a hit (setting).</summary>
    public Material? HitMaterial { get; set; }

    /// <summary>The spine bone (setting).</summary>
    public Transform Spine { get; set; } = null!;

    /// <summary>The renderers that flash: the active direct children's skinned renderers at creation.</summary>
    public IReadOnlyList<SkinnedMeshRenderer> MeshRenderers => _meshRenderers;

    /// <summary>The extra spine rotation that <see cref="LookTo"/> asked for.</summary>
    public Quaternion LookRotation => _lookQaternion;

    protected override void OnCreate()
    {
        _lookTarget = true;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } renderer)
            {
                _meshRenderers.Add(renderer);
                _originalMaterials[renderer] = renderer.SharedMaterial;
            }
        }

        _lookQaternion = Quaternion.Identity;
    }

    public void Jump(bool jump) => Animator.SetBool(IsJumpingParameter, jump);

    public void TouchTrampoline() => Animator.SetTrigger(JumpEndParameter);

    public void Shoot() => Animator.SetTrigger(ShootParameter);

    public void Swing() => Animator.SetTrigger(SwingParameter);

    public void Hit() => Animator.SetTrigger(HitParameter);

    public void RollJump() => Animator.SetTrigger(RollJumpParameter);

    public void Run(bool run) => Animator.SetBool(IsRunningParameter, run);

    public void FinalShooting(bool shoot) => Animator.SetBool(IsShootingFinalParameter, shoot);

    public void Dance() => Animator.SetBool(IsDancingParameter, true);

    public void DanceBot() => Animator.SetBool(IsDancingBotParameter, true);

    /// <summary>
    /// Bends the spine towards <paramref name="pos"/> by the pitch from the character's forward
    /// to it, at most 45° either way.
    /// </summary>
    public void LookTo(Vector3 pos)
    {
        var offset = pos - Transform.Position;
        if (offset.LengthSquared() < 1e-12f)
        {
            return;
        }

        var direction = Vector3.Normalize(offset);
        var angle = Euler.SignedAngle(Transform.Forward, direction, Transform.Right);
        angle = Math.Clamp(angle, -MaxLookAngle, MaxLookAngle);
        // The spine's local axes follow the body's, so the pitch is a turn about its local right axis.
        _lookQaternion = Euler.AngleAxis(angle, Vector3.UnitX);
    }

    protected override void OnLateUpdate()
    {
        // The identity changes nothing; skipping it keeps a ragdoll's spine from being moved by code.
        if (_lookTarget && Spine.IsAlive() && !_lookQaternion.IsIdentity)
        {
            Spine.LocalRotation *= _lookQaternion;
        }
    }

    /// <summary>Shows the hit material on every body mesh and gives each its own back 0.1 s of real time later.</summary>
    public void HitFeedback()
    {
        if (HitMaterial is null)
        {
            return;
        }

        for (var i = 0; i < _meshRenderers.Count; i++)
        {
            _meshRenderers[i].SharedMaterial = HitMaterial;
        }

        CoroutineController.DoAfterGivenTime(HitFlashSeconds, _restoreMaterials ??= RestoreMaterials);
    }

    /// <summary>A bot's death: the ragdoll takes over and is thrown back from in front of the character.</summary>
    public void Die()
    {
        _lookTarget = false;
        StopLivingBody();
        RagdollBehaviour.AddExplosionForce(DeathForce, Transform.Position + Transform.Forward, DeathForceRadius);
    }

    /// <summary>The player's death: the ragdoll takes over without a push.</summary>
    public void DieWithoutForce() => StopLivingBody();

    private void StopLivingBody()
    {
        Animator.Enabled = false;
        if (CapsuleCollider.IsAlive())
        {
            CapsuleCollider!.Enabled = false;
        }

        RagdollBehaviour.ToggleRagdoll(true);
    }

    private void RestoreMaterials()
    {
        for (var i = 0; i < _meshRenderers.Count; i++)
        {
            var renderer = _meshRenderers[i];
            if (renderer.IsAlive())
            {
                renderer.SharedMaterial = _originalMaterials[renderer];
            }
        }
    }
}
