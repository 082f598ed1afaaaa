using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Props;

/// <summary>The trampoline's bounce: the bed dips and springs back each time the player lands on it.</summary>
public sealed class TrampolineBounce : Behaviour
{
    public const float DipSeconds = 0.08f;

    private Action<PlayerBehaviour, Contact>? _onPlayerContact;
    private Transform? _bed;
    private Vector3 _restPosition;

    /// <summary>The part that dips; where it is when set is where it rests.</summary>
    public Transform? Bed
    {
        get => _bed;
        set
        {
            _bed = value;
            _restPosition = value?.LocalPosition ?? Vector3.Zero;
        }
    }

    /// <summary>How far the bed dips, in units.</summary>
    public float Dip { get; set; } = 0.18f;

    protected override void OnEnable() => PlayerBehaviour.CollisionEntered.Add(_onPlayerContact ??= OnPlayerContact);

    protected override void OnDisable() => PlayerBehaviour.CollisionEntered.Remove(_onPlayerContact!);

    private void OnPlayerContact(PlayerBehaviour player, Contact contact)
    {
        if (contact.Other != SceneObject || !Bed.IsAlive())
        {
            return;
        }

        Tweens.Kill(Bed!);
        Bed!.LocalPosition = _restPosition;
        Tweens.MoveLocal(Bed, _restPosition - new Vector3(0, Dip, 0), DipSeconds).WithLoops(2, LoopMode.Yoyo);
    }
}
