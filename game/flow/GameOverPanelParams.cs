using TalvexNavigation.Models;

namespace Springshot.Game.Flow;

/// <summary>The opening of the game-over panel: the result, the score (−1 lets the panel choose) and what to do when it is done.</summary>
public class GameOverPanelParams : PanelParams
{
    public GameOverPanelParams(bool isSuccess, int score, Action? onCompleted)
        : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        Score = score;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; set; }

    /// <summary>The coins won; −1 asks the panel to choose a score.</summary>
    public int Score { get; set; }

    /// <summary>How well a won level went, 0 to 3 stars: one per heart the player had left.</summary>
    public int Stars { get; set; } = MaxStars;

    public const int MaxStars = 3;

    /// <summary>Called when the panel has finished (after the last coin and one second).</summary>
    public Action? OnCompleted { get; set; }
}
