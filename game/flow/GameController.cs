using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using MorStats;
using TalvexFacebook;
using TalvexGM;
using TalvexNavigation;
using TalvexUtils;

namespace Springshot.Game.Flow;

/// <summary>
/// The game's entry point: loads the stored player data, shows the loading panel, waits for the GM
/// client and then runs the endless level cycle (fade in, load, play, game-over panel, next level).
/// Changed stats are written when the application pauses or quits.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private bool _isInitialized;
    private Action? _onGameStarted;
    private Action<bool>? _onGameEnded;
    private Action? _beginLevelLoad;
    private Action? _endFade;

    static GameController() => ProcessState.OnReset(() =>
    {
        Initialized.Clear();
        InsufficientFundOccured.Clear();
    });

    /// <summary>Raised with the new value when <see cref="IsInitialized"/> changes.</summary>
    public static StaticEvent<bool> Initialized { get; } = new();

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the coin display listens.</summary>
    public static StaticEvent InsufficientFundOccured { get; } = new();

    /// <summary>True once the GM client is ready and the first level cycle has begun.</summary>
    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Initialized.Raise(value);
        }
    }

    /// <summary>Runs the action now when initialized, else once when initialization comes.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = _ =>
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized.Remove(handler!);
            action();
        };
        Initialized.Add(handler);
    }

    public void InsufficientFunds() => InsufficientFundOccured.Raise();

    protected override void OnAwake()
    {
        _onGameStarted = OnGameStarted;
        _onGameEnded = OnGameEnded;
        _endFade = EndFade;
        _beginLevelLoad = BeginLevelLoad;

        PlayerStats.Initialize(PlayerData.Stats);
        Application.Services.MultiTouchEnabled = false;
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        TalGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();

    private void InitializeGame()
    {
        IsInitialized = true;
        LoadMiniGame();
    }

    private void LoadMiniGame()
    {
        // Subscribed first: without a fade the level starts inside this call.
        InGameController.GameStarted.Add(_onGameStarted!);
        InGameController.GameEnded.Add(_onGameEnded!);
        var fade = CrossfadeBehaviour.Instance;
        if (fade is null)
        {
            // A scene without a fade still plays; it only loses the cover while the level loads.
            EngineLog.Warning("There is no CrossfadeBehaviour in the scene; the level loads without a fade.");
            BeginLevelLoad();
        }
        else
        {
            fade.BeginTransition(_beginLevelLoad);
        }
    }

    private void BeginLevelLoad() => InGameController.Instance?.Initialize(_endFade);

    private void EndFade() => CrossfadeBehaviour.Instance?.EndTransition(null);

    private void OnGameStarted()
    {
        InGameController.GameStarted.Remove(_onGameStarted!);
        TalGm.PlayerProgress?.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded.Remove(_onGameEnded!);
        var data = PlayerData.Instance;
        if (!data.FirstLevelCompleted)
        {
            TalFacebookController.ReportFirstLevelCompleted();
            data.FirstLevelCompleted = true;
        }

        TalGm.PlayerProgress?.StopProgress(success ? 1 : 0);
        if (success)
        {
            data.PlayerLevel++;
        }

        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame();
    }
}
