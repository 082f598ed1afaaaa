using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Springshot.Game.Audio;

namespace Springshot.Game.Screens;

/// <summary>
/// Flies a spray of coin images to the coin counter: each coin bursts out to a random spot, then
/// flies to the target. The first coin in and the last coin in call this run's callbacks.
/// </summary>
public sealed class MovingCoinAnimator : Behaviour
{
    private readonly Vector3 _targetPositionOffset = Vector3.Zero;
    private float _duration;
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;

    /// <summary>The coin images, in flight order (editor setting).</summary>
    public List<SceneObject> Coins { get; set; } = [];

    /// <summary>Where the coins fly to (editor setting).</summary>
    public Transform? TargetPosition { get; set; }

    protected override void OnCreate()
    {
        foreach (var coin in Coins)
        {
            coin.SetActive(false);
        }
    }

    /// <summary>Seconds of the second leg; 1 once a coin has started it.</summary>
    public float GetDuration() => _duration;

    /// <summary>Moves the target to <paramref name="target"/>'s position.</summary>
    public void SetTargetPosition(Transform target)
    {
        if (TargetPosition is not null)
        {
            TargetPosition.Position = target.Position;
        }
    }

    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        foreach (var coin in Coins)
        {
            coin.Transform.LocalPosition = Vector3.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }

        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        for (var i = 0; i < Coins.Count; i++)
        {
            var index = i;
            var coin = Coins[i];
            coin.SetActive(true);
            var spot = new Vector3(EngineRandom.Next(-150, 150), EngineRandom.Next(-150, 150), 0);
            Tweens.MoveLocal(coin.Transform, spot, 0.5f).WithDelay(0.05f * (i + 1)).WhenCompleted(() => FlyToTarget(coin, index));
        }
    }

    private void FlyToTarget(SceneObject coin, int index)
    {
        _duration = 1;
        var target = (TargetPosition?.Position ?? Transform.Position) + _targetPositionOffset;
        Tweens.Move(coin.Transform, target, 1f).WithEase(Ease.InSine).WithDelay(0.2f).WhenCompleted(() => CoinArrived(coin, index));
    }

    private void CoinArrived(SceneObject coin, int index)
    {
        // This run's tweens of the coin are over by now. A later run's flight of the same coin (a
        // second button pressed meanwhile) is left to land, so each press credits once.
        coin.SetActive(false);
        GameAudio.Play(SoundCue.Coin);
        if (index == 0)
        {
            _firstCoinCollected?.Invoke();
        }

        if (index == Coins.Count - 1)
        {
            _lastCoinCollected?.Invoke();
        }
    }
}
