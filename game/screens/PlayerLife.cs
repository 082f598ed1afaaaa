using Engine.Core;
using Springshot.Game.Flow;

namespace Springshot.Game.Screens;

/// <summary>The player's remaining lives as a row of icons, oldest first.</summary>
public sealed class PlayerLife : Behaviour
{
    private readonly List<SceneObject> _lives = [];

    // Icons hidden by a hit; destroyed with the rest so a level's row never outlives it.
    private readonly List<SceneObject> _spent = [];

    /// <summary>The parent of the life icons (editor setting).</summary>
    public Transform? Content { get; set; }

    /// <summary>The icons shown, oldest first.</summary>
    public IReadOnlyList<SceneObject> Lives => _lives;

    /// <summary>Replaces the row by <see cref="GameConfig.NumberofLives"/> fresh copies of the icon template under <see cref="Content"/>.</summary>
    public void Init(Template? lifeIcon)
    {
        // A row left from a level whose end never reached the HUD would otherwise stay beside the new one.
        ResetLives();
        if (lifeIcon is null)
        {
            Engine.Logging.EngineLog.Error("PlayerLife.Init: no life icon template; no icons were made.");
            return;
        }

        for (var i = 0; i < GameConfig.NumberofLives; i++)
        {
            _lives.Add(Scene.Instantiate(lifeIcon, Content ?? Transform));
        }
    }

    /// <summary>Hides the newest icon and forgets it; with none left nothing happens.</summary>
    public void ReduceLife()
    {
        if (_lives.Count == 0)
        {
            return;
        }

        var last = _lives[^1];
        if (last.IsAlive())
        {
            last.SetActive(false);
        }

        _lives.RemoveAt(_lives.Count - 1);
        _spent.Add(last);
    }

    /// <summary>Destroys every icon of the row, shown or hidden by a hit, and empties the list.</summary>
    public void ResetLives()
    {
        for (var i = 0; i < _lives.Count; i++)
        {
            Scene.Destroy(_lives[i]);
        }

        for (var i = 0; i < _spent.Count; i++)
        {
            Scene.Destroy(_spent[i]);
        }

        _lives.Clear();
        _spent.Clear();
    }
}
