using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using TalvexCoroutine;
using TalvexNavigation;
using TalvexUtils;

namespace Springshot.Game.Flow;

/// <summary>
/// Loads, starts and ends one level: instantiates the template that belongs to the stored player
/// level, shows the in-game panel, and after the level completes opens the game-over panel one
/// second of game time later. Owns the level object until <see cref="Dispose"/>.
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    /// <summary>The resource path of level templates, followed by a name from <see cref="Levels"/>.</summary>
    public const string LevelPathPrefix = "Levels/Level_";

    /// <summary>Seconds of game time between a level's end and its game-over panel.</summary>
    public const float GameOverDelaySeconds = 1f;

    /// <summary>The lowest score the game-over panel counts to.</summary>
    public const int MinScore = 100;

    /// <summary>The highest score the game-over panel counts to.</summary>
    public const int MaxScore = 199;

    private Action<bool>? _onLevelCompleted;
    private bool _levelInPlay;

    static InGameController() => ProcessState.OnReset(() =>
    {
        GameStarted.Clear();
        GameEnded.Clear();
    });

    /// <summary>A level has been loaded and started.</summary>
    public static StaticEvent GameStarted { get; } = new();

    /// <summary>The game-over panel of a level is done, with whether the level was won.</summary>
    public static StaticEvent<bool> GameEnded { get; } = new();

    /// <summary>Level template names in play order; they repeat once the last has been played.</summary>
    public List<string> Levels { get; set; } = [];

    /// <summary>The level being played, or null between levels.</summary>
    public LevelBehaviourBase? CurrentLevel { get; private set; }

    /// <summary>
    /// The template of the level for <paramref name="playerLevel"/> (1-based): the name at
    /// (playerLevel − 1) modulo the list's length. Null, with an error line, when the list is
    /// empty, the level is below 1 or no template is registered under the name.
    /// </summary>
    public Template? GetLevelToLoad(int playerLevel)
    {
        if (Levels.Count == 0)
        {
            EngineLog.Error("InGameController has no level names; no level can be loaded.");
            return null;
        }

        if (playerLevel < 1)
        {
            EngineLog.Error($"Player level {playerLevel} is below 1; no level can be loaded.");
            return null;
        }

        return Templates.Load(LevelPathPrefix + Levels[(playerLevel - 1) % Levels.Count]);
    }

    /// <summary>
    /// Instantiates the level for the stored player level and initializes it; once its chapters are
    /// set up the in-game panel replaces the current one, <see cref="GameStarted"/> is raised and
    /// <paramref name="callback"/> runs. A stored player level below 1 plays level 1, with a warning.
    /// </summary>
    public void Initialize(Action? callback)
    {
        var playerLevel = PlayerData.Instance.PlayerLevel;
        if (playerLevel < 1)
        {
            // Stored below the stat's limit (loading does not clamp): play, and store, level 1.
            EngineLog.Warning($"The stored player level {playerLevel} is below 1; playing level 1.");
            PlayerData.Instance.PlayerLevel = 1;
        }

        var template = GetLevelToLoad(PlayerData.Instance.PlayerLevel);
        if (template is null)
        {
            return;
        }

        var levelObject = Scene.Instantiate(template);
        CurrentLevel = levelObject.GetComponent<LevelBehaviourBase>();
        if (CurrentLevel is null)
        {
            EngineLog.Error($"The level template '{template.Name}' has no LevelBehaviour on its root.");
            Scene.Destroy(levelObject);
            return;
        }

        CurrentLevel.Initialize(() =>
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
    }

    /// <summary>True while a started level can still be given up: its result is not decided yet.</summary>
    public bool CanAbandonLevel => _levelInPlay && CurrentLevel is { IsComplete: false };

    /// <summary>
    /// Gives up the level in play as a loss, without its game-over panel: progress stops with
    /// status 0 and the same level loads again (the game cycle's end of a level). Does nothing
    /// once the level's result is decided, so a win is never thrown away.
    /// </summary>
    public void AbandonLevel()
    {
        if (!CanAbandonLevel)
        {
            return;
        }

        _levelInPlay = false;
        LevelBehaviourBase.Completed.Remove(_onLevelCompleted!);
        LevelHud.Current?.StopActiveTutorial();
        CurrentLevel!.Abandon();
        GameEnded.Raise(false);
    }

    /// <summary>Disposes the current level and destroys its scene object.</summary>
    public void Dispose()
    {
        if (CurrentLevel is null)
        {
            return;
        }

        CurrentLevel.Dispose();
        Scene.Destroy(CurrentLevel.SceneObject);
        CurrentLevel = null;
    }

    protected override void OnAwake() => _onLevelCompleted = OnLevelCompleted;

    private void StartGame()
    {
        LevelBehaviourBase.Completed.Add(_onLevelCompleted!);
        _levelInPlay = true;
        GameStarted.Raise();
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        LevelHud.Current?.StopActiveTutorial();
    }

    private void EndGame(bool success)
    {
        _levelInPlay = false;
        LevelBehaviourBase.Completed.Remove(_onLevelCompleted!);
        // One star per heart left: counted now, while the level and its player still exist.
        var stars = success && CurrentLevel is { } level ? Math.Clamp(level.PlayerHealth, 1, GameOverPanelParams.MaxStars) : 0;
        EndGameRoutine(success, stars).StartCoroutine(false, null);
    }

    private static IEnumerator EndGameRoutine(bool success, int stars)
    {
        yield return new WaitSeconds(GameOverDelaySeconds);
        EngineLog.Info("GameoverPanel");
        var score = EngineRandom.Next(MinScore, MaxScore + 1);
        Nav.Panel?.ChangePanel(new GameOverPanelParams(success, score, () => GameEnded.Raise(success)) { Stars = stars });
    }
}
