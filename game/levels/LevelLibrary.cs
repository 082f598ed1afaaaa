using Engine.Core;
using Springshot.Game.Flow;

namespace Springshot.Game.Levels;

/// <summary>
/// The levels of the level list, read and checked up front so a bad file stops the game at start
/// with its message instead of when its turn comes, and registered as the templates
/// <see cref="InGameController.LevelPathPrefix"/> + name that the game cycle loads.
/// </summary>
public sealed class LevelLibrary
{
    private LevelLibrary(IReadOnlyList<LevelDefinition> levels) => Levels = levels;

    /// <summary>The levels in list order.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    public IEnumerable<string> Names => Levels.Select(l => l.Name);

    /// <summary>
    /// Reads <c>&lt;levelsDirectory&gt;/&lt;name&gt;.json</c> for every name; the first bad or missing
    /// file throws <see cref="LevelFormatException"/>.
    /// </summary>
    public static LevelLibrary Load(string levelsDirectory, IReadOnlyList<string> names)
    {
        if (names.Count == 0)
        {
            throw new LevelFormatException("settings.json", "game.levels", "the level list is empty");
        }

        var levels = new List<LevelDefinition>(names.Count);
        foreach (var name in names)
        {
            levels.Add(LevelFile.Read(Path.Combine(levelsDirectory, name + ".json")));
        }

        return new LevelLibrary(levels);
    }

    /// <summary>A library of levels already in memory (tests, tools).</summary>
    public static LevelLibrary FromDefinitions(IReadOnlyList<LevelDefinition> levels) => new(levels);

    /// <summary>Registers every level's template; each instantiation builds a fresh level from its definition.</summary>
    public void RegisterTemplates()
    {
        foreach (var level in Levels)
        {
            var definition = level;
            Templates.Register(InGameController.LevelPathPrefix + level.Name, () => LevelBuilder.Build(definition));
        }
    }
}
