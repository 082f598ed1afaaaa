using System.Numerics;
using Engine.Physics;
using Engine.Timing;
using Springshot.Game.Flow;
using Springshot.Game.Audio;
using TalvexGM;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The main play: a trampoline drives the player straight up past a column of bots, a tap shoots
/// the bot in its sight, each kill gives a fresh push, and rising past an aimed bot without having
/// shot makes that bot shoot back and ends the rise. Slow motion runs while the player is level
/// with a bot. Won when every bot is dead, lost when the player dies.
/// </summary>
/// <remarks>
/// Every rise has a way on, whatever the player does: a bot the sight line never shows (one that
/// only a barrel's blast can reach) shoots back when the player rises past a barrel beside it
/// without shooting, and once no barrel is left beside it, when the player rises past it. So a
/// chapter whose bots cannot all be killed is lost, never played forever.
/// </remarks>
public sealed class TrampolineChapter : ChapterBehaviourBase
{
    /// <summary>The tag of trampoline objects.</summary>
    public const string TrampolineTag = "Trampoline";

    public const float SightDistance = 15f;
    public const float ShotSpeedFactor = 5f;
    public const float CrossHairDistance = 4f;

    /// <summary>A bot this much higher than the player doubles the rise speed.</summary>
    public const float FarBotHeight = 10f;

    /// <summary>How far the player's spine must rise above a bot's spine to have passed it.</summary>
    public const float PassHeight = 1.5f;

    private readonly Action<PlayerBehaviour, Contact> _onCollisionEntered;
    private readonly Action<CharacterBehaviour> _onCharacterDead;
    private readonly Action<Vector2> _onPointerDown;
    private readonly Comparison<BotBehaviour> _byHeight = static (a, b) => a.Transform.Position.Y.CompareTo(b.Transform.Position.Y);

    private bool _willDieCurrentTarget;
    private BotBehaviour? _currentTargetbot;
    private bool _playerGoingUpside;
    private float _speedMultiplier;
    private Vector3 _targetY;
    private bool _anyBotFound;
    private List<ExplosiveBehaviour>? _barrels;
    private ExplosiveBehaviour? _barrelInSight;
    private bool _shotAtBarrel;

    // Per bot, in the sorted order of _chapterBots: seen in the sight line this rise, answered this rise.
    private bool[] _seenThisRise = [];
    private bool[] _answeredThisRise = [];

    public TrampolineChapter()
    {
        _onCollisionEntered = OnCollisionEntered;
        _onCharacterDead = OnCharacterDead;
        _onPointerDown = OnPointerDown;
    }

    public bool EnableSlowMotion { get; set; } = true;

    /// <summary>Vertical distance between spines below which slow motion runs.</summary>
    public float SlowMotionDistance { get; set; } = 1f;

    /// <summary>The time scale of slow motion.</summary>
    public float SlowMotionTargetTime { get; set; } = 0.3f;

    /// <summary>How far above the highest bot's spine the rise aims.</summary>
    public float TrampolineJumpOffset { get; set; } = 1f;

    /// <summary>Base rise speed in units per second.</summary>
    public float PlayerMoveSpeed { get; set; } = 6f;

    /// <summary>True while the chapter drives the player upwards.</summary>
    public bool PlayerGoingUpside => _playerGoingUpside;

    /// <summary>The height the rise aims at (only y is used).</summary>
    public Vector3 TargetY => _targetY;

    /// <summary>The last bot seen in the sight line.</summary>
    public BotBehaviour? CurrentTargetBot => _currentTargetbot;

    /// <summary>The player has shot while a bot was in sight; cleared at the next kill.</summary>
    public bool WillDieCurrentTarget => _willDieCurrentTarget;

    private bool PlayerGoingUp => _playerBehaviour.Rigidbody.Velocity.Y > 0;

    public override void Begin()
    {
        base.Begin();
        _barrels ??= SceneObject.GetComponentsInChildren<ExplosiveBehaviour>(includeInactive: true);
        if (_seenThisRise.Length != _chapterBots.Count)
        {
            _seenThisRise = new bool[_chapterBots.Count];
            _answeredThisRise = new bool[_chapterBots.Count];
        }

        PlayerBehaviour.CollisionEntered.Add(_onCollisionEntered);
        CharacterBehaviour.CharacterDead.Add(_onCharacterDead);
        InputController.PointerDown.Add(_onPointerDown);
    }

    public override void End()
    {
        base.End();
        SlowMotion.Stop();
    }

    /// <summary>
    /// Among the chapter's active, living bots, the one closest in height to the player; on a tie
    /// the lower one (earlier in the sorted list). Null when none is active.
    /// </summary>
    public BotBehaviour? NearestActiveBot()
    {
        BotBehaviour? nearest = null;
        var best = float.PositiveInfinity;
        var playerY = _playerBehaviour.Transform.Position.Y;
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            var bot = _chapterBots[i];
            if (!bot.IsActive)
            {
                continue;
            }

            var distance = MathF.Abs(bot.Transform.Position.Y - playerY);
            if (distance < best)
            {
                best = distance;
                nearest = bot;
            }
        }

        return nearest;
    }

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        _chapterBots.Sort(_byHeight);
        if (_chapterBots.Count > 0)
        {
            _targetY = _chapterBots[^1].Spine.Position + (Vector3.UnitY * TrampolineJumpOffset);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!_isActive)
        {
            return;
        }

        var body = _playerBehaviour.Rigidbody;
        if (_playerGoingUpside)
        {
            _speedMultiplier = Math.Clamp(_speedMultiplier + (2 * Time.FixedDeltaTime), 0, 1);
            var speed = PlayerMoveSpeed;
            var nearest = NearestActiveBot();
            if (nearest is not null && nearest.Spine.Position.Y - _playerBehaviour.Spine.Position.Y > FarBotHeight)
            {
                speed *= 2;
            }

            // A kinematic body would move by this velocity; the rise only ever drives a dynamic one.
            if (!body.IsKinematic)
            {
                body.Velocity = Vector3.UnitY * speed * (2.5f - _speedMultiplier);
            }
        }

        if (_playerGoingUpside && _playerBehaviour.Transform.Position.Y > _targetY.Y - 1)
        {
            _speedMultiplier = 0;
            _playerGoingUpside = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!_isActive)
        {
            return;
        }

        var player = _playerBehaviour;
        if (PlayerGoingUp)
        {
            var bot = GetCurrentTargetBot(player.Transform.Forward, player.WeaponBehaviour.Transform.Position, SightDistance);
            _crossHair.UpdateCrossHairColor(bot is not null);
            if (bot is not null)
            {
                _currentTargetbot = bot;
                _anyBotFound = true;
                MarkSeen(bot);
            }
            else
            {
                if (_anyBotFound)
                {
                    LoseCheck();
                }

                _anyBotFound = false;
            }

            UpdateBarrelInSight(player);
            PassCheck(player);
        }

        var nearest = NearestActiveBot();
        if (PlayerGoingUp && EnableSlowMotion && nearest is not null
            && MathF.Abs(nearest.Spine.Position.Y - player.Spine.Position.Y) < SlowMotionDistance)
        {
            SlowMotion.Start(SlowMotionTargetTime);
        }
        else
        {
            SlowMotion.Stop();
        }

        var playerPosition = player.Transform.Position;
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            if (!_chapterBots[i].IsDead)
            {
                _chapterBots[i].LookTo(playerPosition);
            }
        }

        _crossHairPos = playerPosition + (player.Transform.Forward * CrossHairDistance);
        base.OnUpdate();
    }

    private void OnCollisionEntered(PlayerBehaviour player, Contact contact)
    {
        if (contact.OtherTag != TrampolineTag)
        {
            return;
        }

        player.StopVelocity();
        player.Jump();
        GameAudio.Play(SoundCue.Bounce);
        if (OneTimeHints.TryTake(OneTimeHints.FirstRiseKey))
        {
            LevelHud.Current?.PlayTapHint(LevelHud.FirstRiseHintText);
        }

        _anyBotFound = false;
        _playerGoingUpside = true;
        Array.Clear(_seenThisRise);
        Array.Clear(_answeredThisRise);
        _barrelInSight = null;
        _shotAtBarrel = false;
        // A rise is steady, representative play: the moment the quality tuner measures the device.
        TalGm.LiveTune?.SnapshotMoment();
    }

    private void OnPointerDown(Vector2 position)
    {
        if (!PlayerGoingUp)
        {
            return;
        }

        _playerBehaviour.Attack(_playerBehaviour.Transform.Forward * ShotSpeedFactor);
        if (_anyBotFound)
        {
            _willDieCurrentTarget = true;
        }

        if (_barrelInSight is not null)
        {
            _shotAtBarrel = true;
        }
    }

    private void OnCharacterDead(CharacterBehaviour character)
    {
        if (character is PlayerBehaviour)
        {
            CompleteChapter(false, 2);
            return;
        }

        if (character is not BotBehaviour)
        {
            return;
        }

        SlowMotion.Stop();
        _willDieCurrentTarget = false;
        AirJump();
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            if (!_chapterBots[i].IsDead)
            {
                return;
            }
        }

        CompleteChapter(true, 0);
    }

    /// <summary>A kill's push: restarts a driven rise at full speed, or stops a fall for a moment.</summary>
    private void AirJump()
    {
        var player = _playerBehaviour;
        player.CharacterAnimator.TouchTrampoline();
        player.SetJumpParticle();
        player.StopVelocity();
        _speedMultiplier = 0;
    }

    /// <summary>The sight line has just lost its bot while rising: unless the player shot at it, the bot shoots back and the rise ends.</summary>
    private void LoseCheck()
    {
        var bot = _currentTargetbot;
        if (bot is null || bot.IsDead || _willDieCurrentTarget)
        {
            return;
        }

        _currentTargetbot = null;
        ShootBack(bot);
    }

    /// <summary>The bot answers a rise the player let pass: it shoots at the player and the rise ends.</summary>
    private void ShootBack(BotBehaviour bot)
    {
        var index = _chapterBots.IndexOf(bot);
        if (index >= 0)
        {
            _answeredThisRise[index] = true;
        }

        bot.Attack(_playerBehaviour.Spine.Position - bot.Spine.Position);
        _playerBehaviour.StopVelocity();
        _playerGoingUpside = false;
        _crossHair.UpdateCrossHairColor(false);
    }

    private void MarkSeen(BotBehaviour bot)
    {
        var index = _chapterBots.IndexOf(bot);
        if (index >= 0)
        {
            _seenThisRise[index] = true;
        }
    }

    /// <summary>
    /// Follows the barrel the sight line shows first; when one leaves it unshot while it still
    /// stands, the nearest living bot in its blast answers.
    /// </summary>
    private void UpdateBarrelInSight(PlayerBehaviour player)
    {
        ExplosiveBehaviour? barrel = null;
        if (_barrels is { Count: > 0 }
            && Physics.Raycast(player.WeaponBehaviour.Transform.Position, player.Transform.Forward, out var hit, SightDistance)
            && hit.SceneObject.GetComponent<ExplosiveBehaviour>() is { } seen && _barrels.Contains(seen))
        {
            barrel = seen;
        }

        if (ReferenceEquals(barrel, _barrelInSight))
        {
            return;
        }

        var left = _barrelInSight;
        var shot = _shotAtBarrel;
        _barrelInSight = barrel;
        _shotAtBarrel = false;
        if (left is null || shot || !left.SceneObject.ActiveSelf)
        {
            return;
        }

        if (NearestLivingBotBeside(left) is { } guard)
        {
            ShootBack(guard);
        }
    }

    /// <summary>A living bot the player has risen past, never seen in the sight line this rise and with no standing barrel beside it to shoot, answers.</summary>
    private void PassCheck(PlayerBehaviour player)
    {
        var playerSpine = player.Spine.Position.Y;
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            var bot = _chapterBots[i];
            if (!bot.IsActive || _seenThisRise[i] || _answeredThisRise[i] || playerSpine < bot.Spine.Position.Y + PassHeight || HasStandingBarrelBeside(bot))
            {
                continue;
            }

            ShootBack(bot);
            return;
        }
    }

    private bool HasStandingBarrelBeside(BotBehaviour bot)
    {
        for (var i = 0; i < _barrels!.Count; i++)
        {
            var barrel = _barrels[i];
            if (barrel.SceneObject.ActiveSelf && Vector3.Distance(barrel.Transform.Position, bot.Transform.Position) < barrel.ExplodeHitRadius)
            {
                return true;
            }
        }

        return false;
    }

    private BotBehaviour? NearestLivingBotBeside(ExplosiveBehaviour barrel)
    {
        BotBehaviour? nearest = null;
        var best = barrel.ExplodeHitRadius;
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            var bot = _chapterBots[i];
            var distance = Vector3.Distance(barrel.Transform.Position, bot.Transform.Position);
            if (bot.IsActive && distance < best)
            {
                best = distance;
                nearest = bot;
            }
        }

        return nearest;
    }

    /// <summary>Listens to no more input, contacts or deaths (also when the level is destroyed mid-play).</summary>
    protected override void StopListening()
    {
        base.StopListening();
        PlayerBehaviour.CollisionEntered.Remove(_onCollisionEntered);
        CharacterBehaviour.CharacterDead.Remove(_onCharacterDead);
        InputController.PointerDown.Remove(_onPointerDown);
    }
}
