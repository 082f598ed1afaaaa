using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using TalvexCoroutine;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The base of every chapter: its bots, its transition and start target, and its aiming aids.
/// A chapter is idle after <see cref="Init"/> and active between <see cref="Begin"/> and
/// <see cref="End"/>; only the active chapter listens for <see cref="ChapterTransitionBase.TransitionCompleted"/>.
/// Subclasses that override <see cref="Begin"/>, <see cref="End"/> or <see cref="OnUpdate"/> call
/// the base operation.
/// </summary>
public abstract class ChapterBehaviourBase : Behaviour
{
    /// <summary>The error written when a transition-less chapter completes and the next one has no start target.</summary>
    public const string MissingStartTargetMessage = "Chapter Start Target is missing, please enter the chapter start object.";

    // Shared by every chapter: the queries run on the main thread and never nest.
    private static readonly List<RaycastHit> _hits = [];

    protected List<BotBehaviour> _chapterBots = [];
    protected bool _isActive;
    protected LevelBehaviour _levelBehaviour = null!;
    protected PlayerBehaviour _playerBehaviour = null!;
    protected CrossHair _crossHair = new();
    protected Vector3 _crossHairPos;
    protected LaserCrossHair _laserCrossHair = new();

    private Action? _onTransitionCompleted;
    private Action? _continueSuccess;
    private Action? _continueFailure;
    private bool _succeeded;
    private bool _failed;

    /// <summary>The enemies of this chapter.</summary>
    public List<BotBehaviour> ChapterBots
    {
        get => _chapterBots;
        set => _chapterBots = value ?? [];
    }

    /// <summary>The transition played when this chapter completes with success; may be null.</summary>
    public ChapterTransitionBase? ChapterTransition { get; set; }

    /// <summary>Where the player stands when this chapter starts.</summary>
    public Transform? ChapterStartTarget { get; set; }

    public bool EnableCrossHair { get; set; } = true;

    /// <summary>Shows the laser sight; used only when <see cref="EnableCrossHair"/> is off.</summary>
    public bool EnableLaserCrossHair { get; set; }

    /// <summary>Uniform scale of the cross-hair.</summary>
    public float CrossHairSize { get; set; } = 1f;

    /// <summary>Reach of the laser sight.</summary>
    public float LaserCrossHairLength { get; set; } = 20f;

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsActive => _isActive;

    /// <summary>True when this chapter is its level's last.</summary>
    public bool IsLastChapter => _levelBehaviour is not null && ReferenceEquals(_levelBehaviour.LastChapter, this);

    /// <summary>Remembers the level and its player and creates the aiming aid this chapter uses.</summary>
    public virtual void Init(LevelBehaviour level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _levelBehaviour = level;
        _playerBehaviour = level.PlayerBehaviour;
        _crossHair = new CrossHair();
        _laserCrossHair = new LaserCrossHair();
        if (EnableCrossHair)
        {
            _crossHair.Init(level);
            _crossHair.SetCrossHairSize(CrossHairSize);
        }
        else if (EnableLaserCrossHair)
        {
            _laserCrossHair.Init(level);
        }
    }

    /// <summary>Activates the chapter and its bots, listens for the transition's completion and shows the aiming aid.</summary>
    public virtual void Begin()
    {
        _isActive = true;
        _succeeded = false;
        _failed = false;
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            _chapterBots[i].Activate();
        }

        _onTransitionCompleted ??= OnTransitionCompleted;
        ChapterTransitionBase.TransitionCompleted.Add(_onTransitionCompleted);
        EngineLog.Info(Name + " begin");
        if (EnableCrossHair)
        {
            _crossHair.EnableCrossHair(true);
        }

        if (EnableLaserCrossHair)
        {
            _laserCrossHair.EnableCrossHair(true);
        }
    }

    /// <summary>Deactivates the chapter and its bots, stops listening and hides both aiming aids.</summary>
    public virtual void End()
    {
        _isActive = false;
        for (var i = 0; i < _chapterBots.Count; i++)
        {
            _chapterBots[i].Deactivate();
        }

        EngineLog.Info(Name + " end");
        _crossHair.EnableCrossHair(false);
        _laserCrossHair.EnableCrossHair(false);
        StopListening();
    }

    /// <summary>
    /// The first live bot of an active chapter hit by a ray from <paramref name="position"/> along
    /// <paramref name="dir"/> within <paramref name="distance"/>, in the order the physics query
    /// reports the hits (not sorted by distance); null when there is none.
    /// </summary>
    public BotBehaviour? GetCurrentTargetBot(Vector3 dir, Vector3 position, float distance)
    {
        _hits.Clear();
        Physics.RaycastAll(position, dir, _hits, distance, LayerMask.GetMask(BotBehaviour.LayerName));
        try
        {
            for (var i = 0; i < _hits.Count; i++)
            {
                if (_hits[i].SceneObject.GetComponent<BotBehaviour>() is { IsActive: true, IsDead: false } bot)
                {
                    return bot;
                }
            }

            return null;
        }
        finally
        {
            _hits.Clear();
        }
    }

    /// <summary>Moves the aiming aid every frame, whether the chapter is active or not.</summary>
    protected override void OnUpdate()
    {
        if (EnableCrossHair)
        {
            _crossHair.UpdateCrossHairPosition(_crossHairPos);
        }
        else if (EnableLaserCrossHair)
        {
            UpdateLaser();
        }
    }

    /// <summary>A chapter destroyed while active (its level torn down mid-play) listens no more.</summary>
    protected override void OnDestroyed() => StopListening();

    /// <summary>
    /// Drops every handler the chapter hooked in <see cref="Begin"/>: runs last in <see cref="End"/>
    /// and when the chapter is destroyed, so a subclass that hooks more overrides this once (calling
    /// the base) and is unhooked on both paths.
    /// </summary>
    protected virtual void StopListening()
    {
        if (_onTransitionCompleted is not null)
        {
            ChapterTransitionBase.TransitionCompleted.Remove(_onTransitionCompleted);
        }
    }

    /// <summary>
    /// Completes the chapter, after <paramref name="delayTime"/> seconds of real time when positive:
    /// on success <see cref="PerformTransition"/>, on failure <see cref="End"/> and the level's failure.
    /// A chapter has one outcome: a second success, or anything after a failure, is ignored; a
    /// failure after a success (the player dies while its transition carries it on) stops the
    /// transition, so a dead player is never carried into the next chapter.
    /// </summary>
    protected void CompleteChapter(bool success, float delayTime)
    {
        if (_failed || (success && _succeeded))
        {
            return;
        }

        if (success)
        {
            _succeeded = true;
        }
        else
        {
            _failed = true;
            ChapterTransition?.Abort();
        }

        _continueSuccess ??= PerformTransition;
        _continueFailure ??= FailChapter;
        var next = success ? _continueSuccess : _continueFailure;
        if (delayTime > 0)
        {
            CoroutineController.DoAfterGivenTime(delayTime, next);
        }
        else
        {
            next();
        }
    }

    /// <summary>
    /// On the last chapter ends it and completes the level with success; otherwise plays this
    /// chapter's transition (the chapter stays active until the transition reports completion),
    /// or, without one, puts the player at the next chapter's start target and begins that chapter.
    /// </summary>
    protected void PerformTransition()
    {
        if (IsLastChapter)
        {
            End();
            _levelBehaviour.Complete(true, 0);
            return;
        }

        if (ChapterTransition is not null)
        {
            ChapterTransition.PerformTransition(this, _levelBehaviour);
            _crossHair.EnableCrossHair(false);
            _laserCrossHair.EnableCrossHair(false);
            return;
        }

        var next = _levelBehaviour.NextChapter;
        if (next is null)
        {
            return;
        }

        if (next.ChapterStartTarget is null)
        {
            EngineLog.Error(MissingStartTargetMessage);
            return;
        }

        _playerBehaviour.Transform.Position = next.ChapterStartTarget.Position;
        _levelBehaviour.ChangeNextChapter();
    }

    private void FailChapter()
    {
        End();
        _levelBehaviour.Complete(false, 0);
    }

    private void OnTransitionCompleted() => _levelBehaviour.ChangeNextChapter();

    private void UpdateLaser()
    {
        var source = _playerBehaviour.WeaponBehaviour.ProjectilePosition;
        var forward = _playerBehaviour.Transform.Forward;
        if (Physics.Raycast(source, forward, out var hit, LaserCrossHairLength))
        {
            _laserCrossHair.UpdateLaserPos(source, hit.Point);
            _laserCrossHair.UpdateLaserOnEnemy(hit.SceneObject.GetComponent<BotBehaviour>() is { IsActive: true, IsDead: false });
        }
        else
        {
            _laserCrossHair.UpdateLaserPos(source, _playerBehaviour.Transform.Position + (forward * LaserCrossHairLength));
            _laserCrossHair.UpdateLaserOnEnemy(false);
        }
    }
}
