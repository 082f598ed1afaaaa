using System.Numerics;
using Engine.Core;
using Engine.Timing;

namespace Springshot.Game.Props;

/// <summary>
/// The harbor's moving water: long wave crests that rise, fall and drift sideways, each a little
/// behind the one before, on game time (so slow motion slows the sea too). Scenery only: no collider.
/// </summary>
public sealed class WaterSurface : Behaviour
{
    public const float Height = 0.07f;
    public const float Drift = 0.35f;
    public const float Speed = 1.6f;

    private readonly List<Transform> _crests = [];
    private readonly List<Vector3> _rest = [];
    private float _time;

    public IReadOnlyList<Transform> Crests => _crests;

    public void AddCrest(Transform crest)
    {
        _crests.Add(crest);
        _rest.Add(crest.LocalPosition);
    }

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        for (var i = 0; i < _crests.Count; i++)
        {
            var phase = (_time * Speed) + (i * 0.9f);
            _crests[i].LocalPosition = _rest[i] + new Vector3(MathF.Cos(phase * 0.5f) * Drift, MathF.Sin(phase) * Height, 0);
        }
    }
}
