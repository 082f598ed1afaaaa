using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Routines;
using Engine.Timing;
using Engine.Tweening;
using Springshot.Game.Flow;
using TalvexCoroutine;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The final shoot-out: a fixed first-person camera, bots running at the player, two guns that fire
/// in turn while a finger is held down, and a drag that looks around within narrow limits. The last
/// kill wins (a level-complete camera takes over); a bot reaching the player loses.
/// </summary>
public sealed class EndChapter : ChapterBehaviourBase
{
    public const float AimDistance = 30f;
    public const float AimRayLength = 5f;
    public const float CrossHairDistance = 1.5f;
    public const float MaxPitchStep = 10f;
    public const float MaxYawStep = 30f;
    public const float MaxPitch = 15f;
    public const float MaxYaw = 30f;
    public const float LookBlend = 0.2f;
    public const float CompletionDelay = 2f;
    public const float MinAttackInterval = 1.5f;
    public const float MaxAttackInterval = 5f;

    private static readonly Vector3 _cameraDropImpulse = new(1.5f, 3f, -0.5f);

    private readonly Action<CharacterBehaviour> _onCharacterDead;
    private readonly Action<CharacterBehaviour> _onPlayerReached;
    private List<MeshRenderer>? _playerRenderers;

    private Vector3 _lastPosition;
    private bool _isLeft;
    private float _shootTimeLeft;

    public EndChapter()
    {
        EnableCrossHair = true;
        _onCharacterDead = OnCharacterDead;
        _onPlayerReached = OnPlayerReached;
    }

    /// <summary>The shoot-out camera; its object carries a rigid body that drops it when the player dies. Its pose defines aim.</summary>
    public VirtualCamera FinalCamera { get; set; } = null!;

    /// <summary>The level-complete camera.</summary>
    public VirtualCamera FinalCamera2 { get; set; } = null!;

    /// <summary>The visible gun bodies that spin while firing.</summary>
    public SceneObject Weapon1Body { get; set; } = null!;

    public SceneObject Weapon2Body { get; set; } = null!;

    /// <summary>The guns' still parts (frames, grips, slides), hidden with the bodies when the level-complete camera takes over.</summary>
    public List<SceneObject> GunFrames { get; } = [];

    /// <summary>The two guns that fire in turn, the second one first.</summary>
    public WeaponBehaviour Weapon1 { get; set; } = null!;

    public WeaponBehaviour Weapon2 { get; set; } = null!;

    /// <summary>Seconds of firing between two shots.</summary>
    public float ShootDelay { get; set; } = 0.1f;

    /// <summary>Degrees each gun body turns per frame while firing.</summary>
    public float GunAnimationSpeed { get; set; } = 15f;

    /// <summary>True when <see cref="Weapon1"/> fires next.</summary>
    public bool IsLeft => _isLeft;

    /// <summary>The scheduler key of a bot's attack routine.</summary>
    public static string BotAttackKey(BotBehaviour bot) => string.Format(CultureInfo.InvariantCulture, "BotAttack{0}", bot.GetHashCode());

    public override void Begin()
    {
        base.Begin();
        FinalCamera.SceneObject.SetActive(true);
        CoroutineController.StartCoroutine(BotActivate());
        CharacterBehaviour.CharacterDead.Add(_onCharacterDead);
        CharacterBehaviour.PlayerReached.Add(_onPlayerReached);
        _playerBehaviour.IsEndChapter = true;
        ShowPlayerFigure(false);
        if (OneTimeHints.TryTake(OneTimeHints.DragKey))
        {
            LevelHud.Current?.PlayDragTutorial(LevelHud.DragTutorialText);
        }

        for (var i = 0; i < _chapterBots.Count; i++)
        {
            CoroutineController.StartCoroutine(BotAttack(_chapterBots[i]), BotAttackKey(_chapterBots[i]));
        }
    }

    /// <summary>Stops its bots' attacks and listens no more (also when the level is destroyed mid-play).</summary>
    protected override void StopListening()
    {
        base.StopListening();
        StopBotAttacks();
        CharacterBehaviour.CharacterDead.Remove(_onCharacterDead);
        CharacterBehaviour.PlayerReached.Remove(_onPlayerReached);
    }

    /// <summary>Performs the chapter's transition at once.</summary>
    public void ChapterComplete() => PerformTransition();

    protected override void OnUpdate()
    {
        // Only while active: before it begins the base would show the cross-hair where nothing aims.
        if (_isActive)
        {
            Shoot();
            UpdateCrossHair();
            base.OnUpdate();
        }
    }

    protected override void OnLateUpdate()
    {
        if (_isActive)
        {
            MouseLook();
        }
    }

    private IEnumerator BotActivate()
    {
        yield return new WaitSeconds(1f);
        var player = _playerBehaviour.Transform;
        Tweens.Move(player, player.Position + new Vector3(0, 0, 2), 2f);
        var destination = FinalCamera.Transform.Position + (Transform.Forward * 3f);
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            if (_chapterBots[i] is AIBotBehaviour aiBot)
            {
                aiBot.MoveTarget(destination);
            }
        }
    }

    private static IEnumerator BotAttack(BotBehaviour bot)
    {
        yield return new WaitSeconds(0.3f);
        while (true)
        {
            if (bot.IsDead)
            {
                yield break;
            }

            yield return new WaitSeconds(MinAttackInterval + (EngineRandom.NextSingle() * (MaxAttackInterval - MinAttackInterval)));
            (bot as AIBotBehaviour)?.AIBotAttack();
        }
    }

    private void Shoot()
    {
        if (!InputController.IsPressed || _playerBehaviour.IsDead)
        {
            return;
        }

        _shootTimeLeft += Time.DeltaTime;
        GunAnimation();
        if (_shootTimeLeft > ShootDelay)
        {
            _shootTimeLeft = 0;
            (_isLeft ? Weapon1 : Weapon2).ShootForward();
            _isLeft = !_isLeft;
        }
    }

    /// <summary>Spins the gun bodies about their own forward axes, a fixed turn per frame.</summary>
    private void GunAnimation()
    {
        Weapon1Body.Transform.Rotate(new Vector3(0, 0, -GunAnimationSpeed));
        Weapon2Body.Transform.Rotate(new Vector3(0, 0, GunAnimationSpeed));
    }

    private void UpdateCrossHair()
    {
        var camera = FinalCamera.Transform;
        var target = GetCurrentTargetBot(camera.Forward * AimRayLength, camera.Position, AimDistance);
        _crossHair.UpdateCrossHairColor(target is not null);
        _crossHairPos = camera.Position + (camera.Forward * CrossHairDistance);
    }

    /// <summary>
    /// Turns the camera by the primary pointer's drag, pixels taken as degrees: the step is applied
    /// in the parent's frame, the result is held within the yaw and pitch limits, and the camera
    /// eases a fifth of the way there each frame.
    /// </summary>
    private void MouseLook()
    {
        var pointer = InputState.PointerPosition;
        if (InputState.PointerPressedThisFrame)
        {
            _lastPosition = new Vector3(pointer.X, pointer.Y, 0);
            return;
        }

        if (!InputState.PointerHeld)
        {
            return;
        }

        var camera = FinalCamera.Transform;
        var pitchStep = Math.Clamp(-(pointer.Y - _lastPosition.Y), -MaxPitchStep, MaxPitchStep);
        var yawStep = Math.Clamp(pointer.X - _lastPosition.X, -MaxYawStep, MaxYawStep);
        var turned = Euler.ToQuaternion(pitchStep, yawStep, 0) * camera.LocalRotation;
        var euler = Euler.ToEuler(turned);
        var yaw = Math.Clamp(euler.Y > 180 ? euler.Y - 360 : euler.Y, -MaxYaw, MaxYaw);
        var pitch = Math.Clamp(euler.X > 180 ? euler.X - 360 : euler.X, -MaxPitch, MaxPitch);
        var target = Euler.ToQuaternion(pitch < 0 ? pitch + 360 : pitch, yaw < 0 ? yaw + 360 : yaw, 0);
        camera.LocalRotation = Quaternion.Lerp(camera.LocalRotation, target, LookBlend);
        _lastPosition = new Vector3(pointer.X, pointer.Y, 0);
    }

    private void OnPlayerReached(CharacterBehaviour character)
    {
        if (character is BotBehaviour { IsDead: true })
        {
            return;
        }

        CharacterBehaviour.PlayerReached.Remove(_onPlayerReached);
        _playerBehaviour.Die();
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            var bot = _chapterBots[i];
            bot.CharacterAnimator.Run(false);
            if (bot is AIBotBehaviour aiBot && aiBot.NavMeshAgent.IsAlive())
            {
                aiBot.NavMeshAgent.Enabled = false;
            }
        }
    }

    private void OnCharacterDead(CharacterBehaviour character)
    {
        if (character is PlayerBehaviour)
        {
            var cameraBody = FinalCamera.GetComponent<Rigidbody>();
            if (cameraBody is not null)
            {
                cameraBody.UseGravity = true;
                cameraBody.AddForce(_cameraDropImpulse, ForceMode.Impulse);
            }

            CompleteChapter(false, CompletionDelay);
            ShowPlayerFigure(true);
            for (var i = 0; i < _chapterBots.Count; i++)
            {
                if (!_chapterBots[i].IsDead)
                {
                    _chapterBots[i].CharacterAnimator.DanceBot();
                }
            }

            return;
        }

        if (character is not BotBehaviour bot)
        {
            return;
        }

        var key = BotAttackKey(bot);
        if (CoroutineController.IsCoroutineRunning(key))
        {
            CoroutineController.StopCoroutine(key);
        }

        for (var i = 0; i < _chapterBots.Count; i++)
        {
            if (!_chapterBots[i].IsDead)
            {
                bot.ComboWords(0);
                return;
            }
        }

        bot.ComboWords(1);
        CompleteChapter(true, CompletionDelay);
        StartRoutine(LevelCompleteCamera());
    }

    private IEnumerator LevelCompleteCamera()
    {
        _playerBehaviour.CharacterAnimator.Jump(false);
        _playerBehaviour.WeaponBehaviour.SceneObject.SetActive(false);
        yield return new WaitSeconds(1.5f);
        FinalCamera2.SceneObject.SetActive(true);
        ShowPlayerFigure(true);
        // The guns hang in front of the first-person eye: seen from the side they would float beside the dancer.
        Weapon1Body.SetActive(false);
        Weapon2Body.SetActive(false);
        for (var i = 0; i < GunFrames.Count; i++)
        {
            GunFrames[i].SetActive(false);
        }
    }

    /// <summary>
    /// The first-person camera stands where the player's head is: its own figure (an arm swung
    /// forward, the gun hand) would cut into the view, so it is hidden during the shoot-out and
    /// shown again for the level-complete camera or when the player falls.
    /// </summary>
    private void ShowPlayerFigure(bool visible)
    {
        _playerRenderers ??= _playerBehaviour.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (var i = 0; i < _playerRenderers.Count; i++)
        {
            _playerRenderers[i].Enabled = visible;
        }
    }

    private void StopBotAttacks()
    {
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            var key = BotAttackKey(_chapterBots[i]);
            if (CoroutineController.IsCoroutineRunning(key))
            {
                CoroutineController.StopCoroutine(key);
            }
        }
    }
}
