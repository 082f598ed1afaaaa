using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexNavigation;

namespace Springshot.Game.Autoplay;

/// <summary>
/// Plays the game as a person at the screen would, through the engine's input queue only (its
/// pointer events go through the UI hit test to the input layer and the buttons, like a mouse's):
/// taps to start, taps while a bot or a barrel is in the sight line during the rise, holds and
/// drags to aim at the nearest bot in the end chapter, and presses the game-over panel's button.
/// What it looks at is what the screen shows: the tutorial, the sight line, the camera, the panel.
/// </summary>
/// <remarks>
/// It decides in the after-all-updates hook, so the events it queues are applied at the start of
/// the next frame, as a host's are. Any host may add it to the game scene (<see cref="Create"/>);
/// a host that also feeds a real pointer should stop doing so, or the two fight over it.
/// </remarks>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Real seconds a target must stay in sight before the player taps: a person needs a moment to react to the cross-hair's colour.</summary>
    public const float ReactionSeconds = 0.1f;

    /// <summary>Real seconds the player waits after pressing a game-over button: the panel counts its coins first.</summary>
    public const float PanelCooldownSeconds = 0.5f;

    // Real frame deltas summed in single precision fall a hair short of a round total.
    private const float TimeTolerance = 1e-4f;

    /// <summary>Pixels from the screen's edge at which the end-chapter drag lets go and grips again in the middle.</summary>
    public const float DragMargin = 20f;

    /// <summary>The choice recorded for the victory panel's claim button.</summary>
    public const string ClaimChoice = "claim";

    /// <summary>The choice recorded for the defeat panel's retry button.</summary>
    public const string RetryChoice = "retry";

    private bool _down;
    private bool _releaseNext;
    private float _cooldownLeft;
    private bool _skipFrame;
    private object? _lastShotAt;
    private object? _inSight;
    private float _sightSeconds;
    private Vector2 _pointer;

    /// <summary>When false the player never shoots: it starts levels and presses buttons only.</summary>
    public bool Shoots { get; set; } = true;

    /// <summary>When false the player plays the trampoline chapters but leaves the end chapter's trigger alone.</summary>
    public bool FiresInEndChapter { get; set; } = true;

    /// <summary>Taps made on the trampoline chapters (each one a shot).</summary>
    public int Shots { get; private set; }

    /// <summary>Frames during which the end chapter's trigger was held with a bot to aim at.</summary>
    public int FramesFiring { get; private set; }

    /// <summary>Button presses on the game-over panel, in order (<see cref="ClaimChoice"/> or <see cref="RetryChoice"/>).</summary>
    public List<string> PanelChoices { get; } = [];

    /// <summary>The level being played, or null between levels.</summary>
    public static LevelBehaviour? CurrentLevel => InGameController.Instance?.CurrentLevel is LevelBehaviour level && level.IsAlive() ? level : null;

    /// <summary>Where the player taps: the middle of the screen, a little below centre, where the thumb rests.</summary>
    private static Vector2 ScreenMiddle => new(Application.Services.ScreenWidth * 0.5f, Application.Services.ScreenHeight * 0.45f);

    /// <summary>Adds a player on an object of its own in the current scene.</summary>
    public static AutoPlayer Create() => new SceneObject("Auto Player").AddComponent<AutoPlayer>();

    protected override void OnLateUpdate()
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            Release();
            return;
        }

        if (_skipFrame)
        {
            _skipFrame = false;
            return;
        }

        if (_cooldownLeft > TimeTolerance)
        {
            _cooldownLeft -= Time.UnscaledDeltaTime;
            return;
        }

        if (IsFading())
        {
            return;
        }

        if (Nav.Panel?.ActivePanelView is GameOverPanel gameOver)
        {
            ReleaseHold();
            PressGameOverButton(gameOver);
            return;
        }

        var level = CurrentLevel;
        if (level is null)
        {
            ReleaseHold();
            return;
        }

        if (TutorialController.Instance?.ActiveTutorial is TapTutorial)
        {
            Tap(ScreenMiddle);
            return;
        }

        var chapter = level.CurrentChapter;
        if (!chapter.IsActive || !Shoots)
        {
            ReleaseHold();
            return;
        }

        if (chapter is TrampolineChapter)
        {
            PlayTrampoline(level, chapter);
        }
        else if (chapter is EndChapter end && FiresInEndChapter)
        {
            PlayEnd(end);
        }
        else
        {
            ReleaseHold();
        }
    }

    protected override void OnDisable()
    {
        ReleaseHold();
        _releaseNext = false;
    }

    /// <summary>
    /// Taps when the sight line shows a bot (the cross-hair's red) or a barrel straight ahead, once
    /// per sighting: a target that leaves the sight and comes back on the next bounce is shot again.
    /// </summary>
    private void PlayTrampoline(LevelBehaviour level, ChapterBehaviourBase chapter)
    {
        var player = level.PlayerBehaviour;
        if (player.IsDead || player.Rigidbody.Velocity.Y <= 0)
        {
            return;
        }

        var origin = player.WeaponBehaviour.Transform.Position;
        var forward = player.Transform.Forward;
        object? target = chapter.GetCurrentTargetBot(forward, origin, TrampolineChapter.SightDistance);
        if (target is null && Physics.Raycast(origin, forward, out var hit, TrampolineChapter.SightDistance)
            && hit.SceneObject.GetComponent<ExplosiveBehaviour>() is { } barrel)
        {
            target = barrel;
        }

        if (!ReferenceEquals(target, _inSight))
        {
            _inSight = target;
            _sightSeconds = 0;
        }

        _sightSeconds += Time.UnscaledDeltaTime;
        if (target is null || ReferenceEquals(target, _lastShotAt) || _sightSeconds + TimeTolerance < ReactionSeconds)
        {
            if (target is null)
            {
                _lastShotAt = null;
            }

            return;
        }

        _lastShotAt = target;
        Shots++;
        Tap(ScreenMiddle);
    }

    /// <summary>Holds the trigger and drags the view onto the nearest living bot, gripping again before the pointer leaves the screen.</summary>
    private void PlayEnd(EndChapter chapter)
    {
        var camera = chapter.FinalCamera.Transform;
        BotBehaviour? target = null;
        var best = float.MaxValue;
        var bots = chapter.ChapterBots;
        for (var i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            var distance = Vector3.Distance(bot.Transform.Position, camera.Position);
            if (bot.IsActive && distance < best)
            {
                best = distance;
                target = bot;
            }
        }

        if (!_down)
        {
            _pointer = ScreenMiddle;
            InputState.QueuePointer(_pointer, true);
            _down = true;
            return;
        }

        if (target is null)
        {
            return;
        }

        FramesFiring++;
        var parent = camera.Parent;
        var toBot = target.Spine.Position - camera.Position;
        var local = parent is null ? toBot : parent.InverseTransformDirection(toBot);
        var wantYaw = MathF.Atan2(local.X, local.Z) * (180 / MathF.PI);
        var wantPitch = -MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * (180 / MathF.PI);
        var euler = camera.LocalEulerAngles;
        var yaw = Signed(euler.Y);
        var pitch = Signed(euler.X);
        // Pixels of travel are degrees of turn: right turns right, up turns up (negative pitch).
        var step = new Vector2(
            Math.Clamp(wantYaw - yaw, -EndChapter.MaxYawStep, EndChapter.MaxYawStep),
            -Math.Clamp(wantPitch - pitch, -EndChapter.MaxPitchStep, EndChapter.MaxPitchStep));
        var next = _pointer + step;
        var width = Application.Services.ScreenWidth;
        var height = Application.Services.ScreenHeight;
        if (next.X < DragMargin || next.X > width - DragMargin || next.Y < DragMargin || next.Y > height - DragMargin)
        {
            ReleaseHold();
            _skipFrame = true;
            return;
        }

        _pointer = next;
        InputState.QueuePointer(_pointer);
    }

    private void PressGameOverButton(GameOverPanel panel)
    {
        if (!TryPress(panel.RegularClaimButton, ClaimChoice))
        {
            TryPress(panel.RegularRetryButton, RetryChoice);
        }
    }

    private bool TryPress(Button? button, string choice)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable || button.Transform is not RectTransform rect || !IsOnTop(rect))
        {
            return false;
        }

        PanelChoices.Add(choice);
        Tap(Center(rect));
        // The panel animates its coins before it is done: one press is enough.
        _cooldownLeft = PanelCooldownSeconds;
        return true;
    }

    /// <summary>Whether a press at the middle of <paramref name="rect"/> reaches it (nothing covers it).</summary>
    private static bool IsOnTop(RectTransform rect)
    {
        for (var t = UiSystem.Raycast(Center(rect))?.Transform; t is not null; t = t.Parent)
        {
            if (t == rect)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 Center(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    private static bool IsFading() => CrossfadeBehaviour.Instance is { } fade && fade.SceneObject.ActiveInHierarchy;

    private void Tap(Vector2 position)
    {
        InputState.QueuePointer(position, true);
        _pointer = position;
        _down = true;
        _releaseNext = true;
    }

    private void Release()
    {
        InputState.QueuePointer(_pointer, false);
        _down = false;
    }

    private void ReleaseHold()
    {
        if (_down)
        {
            Release();
        }
    }

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
