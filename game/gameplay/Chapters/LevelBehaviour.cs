using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using TalvexCoroutine;
using Springshot.Game.Audio;
using Springshot.Game.Flow;

namespace Springshot.Game.Gameplay;

/// <summary>
/// The root of a level: holds the player, its tracker and camera and the chapters in play order;
/// starts the first chapter on the first tap, advances chapter by chapter and completes the level.
/// The game cycle sees only its <see cref="LevelBehaviourBase"/> side.
/// </summary>
public sealed class LevelBehaviour : LevelBehaviourBase
{
    private int _selectedChapterIndex;
    private Action? _beginFirstChapter;
    private Action? _onHudShown;
    private bool _started;

    static LevelBehaviour() => ProcessState.OnReset(Started.Clear);

    /// <summary>Raised when the first chapter begins.</summary>
    public static StaticEvent Started { get; } = new();

    /// <summary>The player's starting health, copied into the player at initialization.</summary>
    public int Health { get; set; } = 3;

    /// <summary>Becomes the scene's skybox at initialization.</summary>
    public Material? Skybox { get; set; }

    public PlayerBehaviour PlayerBehaviour { get; set; } = null!;

    /// <summary>Moved to the player's position after every frame.</summary>
    public Transform? PlayerTracker { get; set; }

    /// <summary>The camera that follows the player; slow motion writes its field of view.</summary>
    public VirtualCamera? PlayerVirtualVirtualCamera { get; set; }

    /// <summary>The follow camera's authored field of view; slow motion narrows it and gives it back.</summary>
    public float PlayerCameraFieldOfView { get; set; } = SlowMotion.DefaultFov;

    /// <summary>The level's name as players see it, shown until the first tap.</summary>
    public string Title { get; set; } = "";

    /// <summary>The music of the level's world, started when the level is initialized.</summary>
    public MusicTheme Music { get; set; }

    /// <summary>The chapters in play order.</summary>
    public List<ChapterBehaviourBase> Chapters { get; set; } = [];

    public ChapterBehaviourBase CurrentChapter => Chapters[_selectedChapterIndex];

    public ChapterBehaviourBase LastChapter => Chapters[^1];

    /// <summary>The chapter after the current one, or null on the last (or past it).</summary>
    public ChapterBehaviourBase? NextChapter =>
        _selectedChapterIndex + 1 < Chapters.Count ? Chapters[_selectedChapterIndex + 1] : null;

    /// <summary>
    /// Prepares the level: shows the tap tutorial (whose tap begins the first chapter), holds the
    /// player still, sets the skybox and the player's health, initializes every chapter in order and
    /// calls <paramref name="onInitialized"/>.
    /// </summary>
    public override void Initialize(Action? onInitialized)
    {
        _beginFirstChapter ??= BeginFirstChapter;
        LevelHud.Current?.PlayTapTutorial(LevelHud.TapTutorialText, _beginFirstChapter);
        PlayerBehaviour.Rigidbody.IsKinematic = true;
        Engine.Rendering.Skybox.Material = Skybox;
        // The fade uncovers the level itself, not a blend from the empty field of the idle shot.
        Engine.Rendering.Camera.Main?.SceneObject.GetComponent<Engine.Rendering.CameraBrain>()?.CutToNext();
        GameAudio.PlayMusic(Music);
        PlayerBehaviour.Health = Health;
        for (var i = 0; i < Chapters.Count; i++)
        {
            Chapters[i].Init(this);
        }

        onInitialized?.Invoke();
        // The in-game panel may come in a frame later (after the loading panel): the title and the hit count wait for it.
        _onHudShown ??= OnHudShown;
        CoroutineController.DoAfterCondition(LevelHud.IsShown, _onHudShown);
    }

    /// <summary>Ends the current chapter and begins the next one; past the last nothing begins.</summary>
    public void ChangeNextChapter()
    {
        if (_selectedChapterIndex < Chapters.Count)
        {
            CurrentChapter.End();
        }

        _selectedChapterIndex++;
        if (_selectedChapterIndex < Chapters.Count)
        {
            CurrentChapter.Begin();
        }
    }

    /// <summary>
    /// Ends the level: the HUD's lives are reset; on a win the confetti launches and the player
    /// dances; <see cref="LevelBehaviourBase.Completed"/> follows after <paramref name="delayTime"/> real seconds.
    /// </summary>
    public void Complete(bool isSuccess, float delayTime)
    {
        IsComplete = true;
        LevelHud.Current?.ResetLives();
        GameAudio.Play(isSuccess ? SoundCue.Victory : SoundCue.Defeat);
        if (isSuccess)
        {
            ConfettiBehaviour.Launch();
            PlayerBehaviour.CharacterAnimator.Dance();
        }

        if (delayTime > 0)
        {
            CoroutineController.DoAfterGivenTime(delayTime, () => Completed.Raise(isSuccess));
        }
        else
        {
            Completed.Raise(isSuccess);
        }
    }

    /// <inheritdoc/>
    public override int PlayerHealth => PlayerBehaviour.Health;

    /// <summary>Slow motion, which the chapters start, ends with the level: time scale, physics step and view come back.</summary>
    public override void Abandon() => SlowMotion.Stop();

    /// <summary>Called before the level object is destroyed; there is nothing to release.</summary>
    public override void Dispose()
    {
    }

    protected override void OnUpdate()
    {
        if (!Application.IsDevelopmentBuild)
        {
            return;
        }

        if (InputState.GetKeyDown(Key.L))
        {
            ChangeNextChapter();
        }

        if (InputState.GetKeyDown(Key.A))
        {
            SlowMotion.Start(0.3f);
        }

        if (InputState.GetKeyDown(Key.D))
        {
            SlowMotion.Stop();
        }
    }

    protected override void OnLateUpdate()
    {
        SlowMotion.LateUptade();
        if (PlayerBehaviour.IsAlive() && PlayerTracker is not null)
        {
            PlayerTracker.Position = PlayerBehaviour.Transform.Position;
        }
    }

    private void OnHudShown()
    {
        if (!_started)
        {
            LevelHud.Current?.ShowLevelTitle(Title);
        }

        LevelHud.Current?.ResetHitCount();
    }

    private void BeginFirstChapter()
    {
        _started = true;
        LevelHud.Current?.HideLevelTitle();
        CurrentChapter.Begin();
        Started.Raise();
        PlayerBehaviour.Rigidbody.IsKinematic = false;
    }
}
