using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Springshot.Game.Figures;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Characters;

/// <summary>
/// A fresh engine with the real figures: counts deaths and arrivals, captures the engine log, and
/// steps frames. Dispose resets the process.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GameplayWorld()
    {
        EngineLog.AddSink(Log);
        CharacterBehaviour.CharacterDead.Add(Dead.Add);
        CharacterBehaviour.PlayerReached.Add(Reached.Add);
    }

    public CapturingLogSink Log { get; } = new();

    public List<CharacterBehaviour> Dead { get; } = [];

    public List<CharacterBehaviour> Reached { get; } = [];

    public void Step(float delta = HeadlessHost.SixtyFps) => _host.Step(delta);

    public void RunFrames(int count, float delta = HeadlessHost.SixtyFps) => _host.RunFrames(count, delta);

    public void RunSeconds(double seconds, float delta = HeadlessHost.SixtyFps) => _host.RunSeconds(seconds, delta);

    public bool RunUntil(Func<bool> condition, int maxFrames, float delta = HeadlessHost.SixtyFps) =>
        _host.RunUntil(condition, maxFrames, delta);

    /// <summary>Steps until <paramref name="target"/> is destroyed; false when the frames run out first.</summary>
    public bool RunUntilDestroyed(SceneObject target, int maxFrames, float delta = HeadlessHost.SixtyFps) =>
        _host.RunUntil(() => target.IsDestroyed, maxFrames, delta);

    public PlayerBehaviour Player(Vector3 position = default) => CharacterFigures.BuildPlayer(null, position);

    /// <summary>A bot of the active chapter (call <see cref="BotBehaviour.Deactivate"/> for an idle one).</summary>
    public BotBehaviour Bot(Vector3 position)
    {
        var bot = CharacterFigures.BuildBot(null, position);
        bot.Activate();
        return bot;
    }

    public AIBotBehaviour AiBot(Vector3 position)
    {
        var bot = CharacterFigures.BuildAiBot(null, position);
        bot.Activate();
        return bot;
    }

    /// <summary>A wide floor whose top is at height 0, so figures stand where they are placed.</summary>
    public static SceneObject Ground() => Wall(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A static box collider; <paramref name="tag"/> is its object's tag.</summary>
    public static SceneObject Wall(Vector3 center, Vector3 size, string tag = SceneObject.DefaultTag)
    {
        var wall = new SceneObject("Wall") { Tag = tag };
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Dispose() => _host.Dispose();
}
