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

    private static readonly Random _scoreRandom = new();
    private Action<bool>? _onLevelCompleted;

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
    public LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>
    /// The template of the level for <paramref name="playerLevel"/> (1-based): the name at
    /// (playerLevel − 1) modulo the list's length. Null, with an error line, when it is not registered.
    /// </summary>
    public Template? GetLevelToLoad(int playerLevel) =>
        Templates.Load(LevelPathPrefix + Levels[(playerLevel - 1) % Levels.Count]);

    /// <summary>Instantiates and initializes the level for the stored player level, then calls <paramref name="callback"/>.</summary>
    public void Initialize(Action? callback)
    {
        throw new NotImplementedException();
    }

    /// <summary>Disposes the current level and destroys its scene object.</summary>
    public void Dispose()
    {
        throw new NotImplementedException();
    }

    protected override void OnAwake()
    {
        _onLevelCompleted = OnLevelCompleted;
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        throw new NotImplementedException();
    }
}
