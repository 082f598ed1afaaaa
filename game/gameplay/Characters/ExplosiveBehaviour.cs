using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using TalvexCoroutine;
using Springshot.Game.Audio;

namespace Springshot.Game.Gameplay;

/// <summary>
/// An explosive barrel: a hit makes it explode and hit everything within its radius except the
/// player. A barrel set off by another barrel waits 0.3 s of real time, so a row of barrels
/// ripples outward.
/// </summary>
public class ExplosiveBehaviour : Behaviour, IDamagable, IAttacker
{
    private const float ChainDelaySeconds = 0.3f;
    private const float EffectLifetimeSeconds = 3f;
    private const float ExplosionShake = 0.22f;

    private readonly List<Collider> _overlaps = [];
    private bool _hasExploded;

    /// <summary>The explosion effect (setting).</summary>
    public Template? ParticlePrefab { get; set; }

    /// <summary>Radius of the blast (setting).</summary>
    public float ExplodeHitRadius { get; set; } = 3f;

    public void OnHit(IAttacker? attacker, Vector3 dir, int damage)
    {
        EngineLog.Info("Barrel On Hit");
        if (attacker is ExplosiveBehaviour)
        {
            CoroutineController.DoAfterGivenTime(ChainDelaySeconds, () => Explode(dir, damage));
        }
        else
        {
            Explode(dir, damage);
        }
    }

    public bool CanDamageTo(IDamagable damagable) => damagable != this && damagable is not PlayerBehaviour;

    public Transform GetTransform() => Transform;

    public int GetTargetLayers() => -1;

    private void Explode(Vector3 dir, int damage)
    {
        // Two neighbours may set off the same barrel; it goes off once.
        if (_hasExploded || IsDestroyed)
        {
            return;
        }

        _hasExploded = true;
        GameAudio.Play(SoundCue.Explosion);
        ScreenShake.Play(ExplosionShake, 0.35f);
        var position = Transform.Position;
        if (ParticlePrefab is not null)
        {
            var effect = Scene.Instantiate(ParticlePrefab, position, Quaternion.Identity);
            Scene.Destroy(effect, EffectLifetimeSeconds);
        }

        SceneObject.SetActive(false);
        _overlaps.Clear();
        Physics.OverlapSphere(position, ExplodeHitRadius, _overlaps);
        for (var i = 0; i < _overlaps.Count; i++)
        {
            var collider = _overlaps[i];
            if (collider.IsAlive() && collider.SceneObject.GetComponent<IDamagable>() is { } damagable && CanDamageTo(damagable))
            {
                damagable.OnHit(this, dir, damage);
            }
        }

        _overlaps.Clear();
    }
}
