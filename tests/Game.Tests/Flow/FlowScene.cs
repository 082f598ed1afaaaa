using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using MorStats;
using Springshot.Game.Effects;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexGM;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Game.Tests.Flow;

/// <summary>
/// A small game scene on a fresh headless engine: a canvas with the panel manager (the real
/// in-game panel, recording stand-ins for the loading and game-over panels), the input controller with its
/// full-screen raycast catcher, the tutorial controller with a real tap tutorial, the asset
/// holder with the cross-hair and laser templates, the in-game controller with the level names
/// A, B and C, and a fade. Levels are registered as templates of test chapters; the player taps
/// through the real pointer path.
/// </summary>
internal sealed class FlowScene : IDisposable
{
    public static readonly string[] LevelNames = ["A", "B", "C"];

    /// <param name="loadStats">Loads the player data as the game controller would; off for tests that start the game controller.</param>
    public FlowScene(bool loadStats = true)
    {
        Host = new HeadlessHost();
        EngineLog.AddSink(Log);
        if (loadStats)
        {
            PlayerStats.Initialize(PlayerData.Stats);
        }

        Ui = new SceneObject("UI", new RectTransform());
        Ui.SetActive(false);
        Ui.AddComponent<Canvas>();

        var catcher = Child(Ui, "RaycastCatcher");
        var catcherImage = catcher.AddComponent<Image>();
        catcherImage.Color = new Color(1, 1, 1, 0);
        Input = catcher.AddComponent<InputController>();
        Input.RaycastCatcher = catcherImage;

        var panels = Child(Ui, "Panels");
        Panels = panels.AddComponent<PanelManager>();
        LoadingPanel = AddPanel<LoadingTestPanel>(panels, GameContentTypes.LoadingPanel);
        InGamePanel = AddPanel<InGamePanel>(panels, GameContentTypes.InGamePanel);
        var lives = Child(InGamePanel.SceneObject, "Lives");
        InGamePanel.PlayerLife = lives.AddComponent<PlayerLife>();
        InGamePanel.SuccessWordsElement = Child(InGamePanel.SceneObject, "SuccessWords").AddComponent<SuccessWordsElement>();
        GameOverPanel = AddPanel<GameOverTestPanel>(panels, GameContentTypes.GameOverPanel);

        LevelHud.Current = new InGameHud();
        var tutorials = Child(Ui, "Tutorials");
        Tutorials = tutorials.AddComponent<TutorialController>();
        var tap = Child(tutorials, "Tap");
        TapTutorial = tap.AddComponent<TapTutorial>();
        TapTutorial.HandImage = (RectTransform)Child(tap, "Hand").Transform;
        tap.SetActive(false);
        Tutorials.TutorialDictionary[TutorialType.Tap] = TapTutorial;

        var fade = Child(Ui, "Fade");
        fade.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f, 1);
        Fade = fade.AddComponent<CrossfadeBehaviour>();
        Fade.CrossfadeIn = 0.5f;
        Fade.CrossfadeOut = 0.4f;

        var controllers = new SceneObject("Controllers");
        controllers.SetActive(false);
        Assets = controllers.AddComponent<AssetController>();
        Assets.CrosshairPrefab = EffectTemplates.CrossHairTemplate();
        Assets.LaserCrossHairPrefab = EffectTemplates.LaserCrossHairTemplate();
        Assets.PlayerHealthPrefab = new Template("Life", () => new SceneObject("Life", new RectTransform()));
        InGame = controllers.AddComponent<InGameController>();
        InGame.Levels = [.. LevelNames];

        Ui.SetActive(true);
        controllers.SetActive(true);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    public SceneObject Ui { get; }

    public PanelManager Panels { get; }

    public RecordingPanel LoadingPanel { get; }

    /// <summary>The real HUD panel, with its life row and success words (no texts).</summary>
    public InGamePanel InGamePanel { get; }

    public RecordingPanel GameOverPanel { get; }

    public InputController Input { get; }

    public TutorialController Tutorials { get; }

    public TapTutorial TapTutorial { get; }

    public CrossfadeBehaviour Fade { get; }

    public AssetController Assets { get; }

    public InGameController InGame { get; }

    public LevelBehaviour Level => (LevelBehaviour)InGame.CurrentLevel!;

    /// <summary>The game-over panel's parameters while it is shown.</summary>
    public GameOverPanelParams? ShownGameOver =>
        Panels.ActiveView == GameOverPanel ? GameOverPanel.LastParams as GameOverPanelParams : null;

    /// <summary>Adds the game controller with the GM client already reported ready; its start-up runs inside this call.</summary>
    public GameController StartGame()
    {
        TalGmControllerBase.IsInitialized = true;
        return new SceneObject("Game").AddComponent<GameController>();
    }

    /// <summary>
    /// Registers "Levels/Level_" + <paramref name="name"/>: a level whose chapters are
    /// <see cref="TestChapter"/>s 10 units apart on z, each with its start target, the chapters
    /// listed in <paramref name="withTransition"/> carrying a <see cref="TestTransition"/>.
    /// </summary>
    public void RegisterLevel(string name, int chapters = 2, params int[] withTransition) =>
        RegisterLevel(name, chapters, null, withTransition);

    /// <summary>As above; <paramref name="configure"/> finishes each built level before its hooks run (the editor's settings).</summary>
    public void RegisterLevel(string name, int chapters, Action<LevelBehaviour>? configure, params int[] withTransition) =>
        Templates.Register(InGameController.LevelPathPrefix + name, () =>
        {
            var root = BuildLevel(name, chapters, withTransition);
            configure?.Invoke(root.GetComponent<LevelBehaviour>()!);
            return root;
        });

    public void RegisterAllLevels(int chapters = 1)
    {
        foreach (var name in LevelNames)
        {
            RegisterLevel(name, chapters);
        }
    }

    public TestChapter Chapter(int index) => (TestChapter)Level.Chapters[index];

    /// <summary>A tap in the middle of the screen through the input system, then one frame.</summary>
    public void Tap()
    {
        var centre = new Vector2(Host.Services.ScreenWidth / 2f, Host.Services.ScreenHeight / 2f);
        InputState.QueuePointer(centre, true);
        Host.Step();
        InputState.QueuePointer(centre, false);
        Host.Step();
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 10) =>
        Host.RunUntil(condition, (int)(maxSeconds * 60));

    public void Dispose() => Host.Dispose();

    /// <summary>A bot on the "Bot" layer with a sphere collider of radius 0.5 at <paramref name="position"/>.</summary>
    public static BotBehaviour BuildBot(Vector3 position, string name = "Bot")
    {
        var bot = new SceneObject(name) { Layer = LayerMask.NameToLayer(BotBehaviour.LayerName) };
        bot.Transform.Position = position;
        bot.AddComponent<SphereCollider>().Radius = 0.5f;
        return bot.AddComponent<BotBehaviour>();
    }

    private static SceneObject BuildLevel(string name, int chapterCount, int[] withTransition)
    {
        var root = new SceneObject("Level_" + name);
        var level = root.AddComponent<LevelBehaviour>();
        level.Skybox = new SkyboxMaterial("Sky " + name);
        level.Health = 3;

        var player = new SceneObject("Player") { Layer = LayerMask.NameToLayer("Player") };
        player.Transform.SetParent(root.Transform, false);
        var body = player.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var animator = player.AddComponent<PoseAnimator>();
        var characterAnimator = player.AddComponent<CharacterAnimator>();
        characterAnimator.Animator = animator;
        characterAnimator.Spine = player.Transform;
        var weapon = new SceneObject("Weapon");
        weapon.Transform.SetParent(player.Transform, false);
        weapon.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        var playerBehaviour = player.AddComponent<PlayerBehaviour>();
        playerBehaviour.Rigidbody = body;
        playerBehaviour.CharacterAnimator = characterAnimator;
        playerBehaviour.WeaponBehaviour = weapon.AddComponent<WeaponBehaviour>();
        playerBehaviour.Health = 1;
        level.PlayerBehaviour = playerBehaviour;

        var tracker = new SceneObject("PlayerTracker");
        tracker.Transform.SetParent(root.Transform, false);
        level.PlayerTracker = tracker.Transform;
        var camera = new SceneObject("PlayerCamera");
        camera.Transform.SetParent(root.Transform, false);
        level.PlayerVirtualVirtualCamera = camera.AddComponent<VirtualCamera>();
        level.PlayerVirtualVirtualCamera.FieldOfView = 40;

        for (var i = 0; i < chapterCount; i++)
        {
            var chapterObject = new SceneObject($"Chapter {i}");
            chapterObject.Transform.SetParent(root.Transform, false);
            var chapter = chapterObject.AddComponent<TestChapter>();
            var start = new SceneObject("Start");
            start.Transform.SetParent(chapterObject.Transform, false);
            start.Transform.Position = new Vector3(0, 0, 10 * i);
            chapter.ChapterStartTarget = start.Transform;
            if (withTransition.Contains(i))
            {
                chapter.ChapterTransition = chapterObject.AddComponent<TestTransition>();
            }

            level.Chapters.Add(chapter);
        }

        return root;
    }

    private T AddPanel<T>(SceneObject parent, string contentType) where T : PanelView, new()
    {
        var panelObject = Child(parent, contentType);
        var view = panelObject.AddComponent<T>();
        panelObject.SetActive(false);
        Panels.Definitions.Add(contentType, view);
        return view;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, new RectTransform());
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ((RectTransform)child.Transform).Stretch();
        return child;
    }
}

/// <summary>A panel that opens and closes at once and keeps the parameters it was opened with.</summary>
internal class RecordingPanel : PanelView
{
    public PanelParams? LastParams { get; private set; }

    public int OpenCount { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        LastParams = panelParams;
        OpenCount++;
        OnOpened();
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }
}

internal sealed class LoadingTestPanel : RecordingPanel;

internal sealed class GameOverTestPanel : RecordingPanel;

/// <summary>A chapter the test completes by hand; records its life and exposes the base's protected state.</summary>
internal sealed class TestChapter : ChapterBehaviourBase
{
    public List<string> Calls { get; } = [];

    public LevelBehaviour? Level => _levelBehaviour;

    public CrossHair CrossHairAid => _crossHair;

    public LaserCrossHair LaserAid => _laserCrossHair;

    public Vector3 CrossHairPos
    {
        get => _crossHairPos;
        set => _crossHairPos = value;
    }

    public override void Init(LevelBehaviour level)
    {
        base.Init(level);
        Calls.Add("Init");
    }

    public override void Begin()
    {
        base.Begin();
        Calls.Add("Begin");
    }

    public override void End()
    {
        base.End();
        Calls.Add("End");
    }

    public void Complete(bool success, float delayTime) => CompleteChapter(success, delayTime);

    public void Transition() => PerformTransition();
}

/// <summary>A transition that arrives when the test says so.</summary>
internal sealed class TestTransition : ChapterTransitionBase
{
    public int PerformCount { get; private set; }

    public ChapterBehaviourBase? From { get; private set; }

    public override void PerformTransition(ChapterBehaviourBase currentChapter, LevelBehaviour levelBehaviour)
    {
        PerformCount++;
        From = currentChapter;
    }

    public void Arrive() => OnTransitionCompleted();
}
