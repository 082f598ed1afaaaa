using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Audio;
using Springshot.Game.Flow;
using Image = Engine.UI.Image;
using Springshot.Game.Effects;
using Springshot.Game.Layouts;
using Springshot.Game.Levels;

namespace Springshot.Game;

/// <summary>What the game scene is built from: the checked levels, the fades, the development cursor.</summary>
public sealed record GameSceneOptions
{
    public required LevelLibrary Levels { get; init; }

    /// <summary>Seconds of the fade that covers the screen.</summary>
    public float CrossfadeIn { get; init; } = 0.35f;

    /// <summary>Seconds of the fade that uncovers it, from full cover.</summary>
    public float CrossfadeOut { get; init; } = 0.5f;

    /// <summary>Adds the game's fake cursor for screen captures (development builds).</summary>
    public bool FakeCursor { get; init; }
}

/// <summary>
/// The playable scene: main camera and camera brain, sky, ground, the screens with the input layer
/// and tutorials, the full-screen fade, and the game's controllers (asset holder, level loader,
/// game cycle), with the level templates registered. The GM controller is not part of it: the
/// host puts it in place (and keeps it across scenes), and the game cycle waits for it to be ready.
/// </summary>
public static class GameScene
{
    public const string Name = "game";

    /// <summary>Registers the scene under <see cref="Name"/>.</summary>
    public static void Register(GameSceneOptions options) => Scene.Register(Name, () => Build(options));

    /// <summary>Builds the scene into the current scene; answers the screens it made.</summary>
    public static GameScreensLayout Build(GameSceneOptions options)
    {
        options.Levels.RegisterTemplates();
        Skybox.Material = new SkyboxMaterial("Game Sky")
        {
            TopColor = Color.FromHex("#3F8EE0"),
            HorizonColor = Color.FromHex("#CFEBFF"),
            BottomColor = Color.FromHex("#F4E6C8"),
        };
        BuildCamera();
        BuildGround();

        // The screens come first: the game cycle opens the loading panel as soon as it is created.
        var screens = GameScreens.Build();
        BuildCrossfade(options);

        new SceneObject("Game Audio").AddComponent<GameAudio>();
        var game = new SceneObject("Game");
        game.SetActive(false);
        var assets = game.AddComponent<AssetController>();
        var (crossHair, laser) = EffectTemplates.RegisterTemplates();
        assets.PlayerHealthPrefab = screens.LifeIcon;
        assets.CrosshairPrefab = crossHair;
        assets.LaserCrossHairPrefab = laser;
        game.AddComponent<InGameController>().Levels = options.Levels.Names.ToList();
        game.AddComponent<GameController>();
        game.SetActive(true);

        if (options.FakeCursor)
        {
            GameScreens.BuildFakeCursor();
        }

        return screens;
    }

    private static void BuildCamera()
    {
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 400;
        cameraObject.AddComponent<CameraBrain>();
        cameraObject.AddComponent<Springshot.Game.Gameplay.ScreenShake>();

        // What the camera shows before a level is loaded, and between levels under the fade.
        var idle = new SceneObject("Idle Shot");
        idle.Transform.Position = new Vector3(6, 5, -10);
        idle.Transform.LookAt(new Vector3(0, 3, 6));
        var shot = idle.AddComponent<VirtualCamera>();
        shot.Priority = 0;
        shot.FieldOfView = 60;
    }

    private static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, 0, 60);
        ground.Transform.LocalScale = new Vector3(160, 1, 260);
        ground.AddComponent<MeshRenderer>().UsePrimitive(PrimitiveKind.Plane).SharedMaterial = new Material(Color.FromHex("#8FD694"), "Ground");
        var collider = new SceneObject("Ground Collider");
        collider.Transform.Position = new Vector3(0, -0.5f, 60);
        collider.AddComponent<BoxCollider>().Size = new Vector3(160, 1, 260);
    }

    /// <summary>The full-screen fade: a colour image over every other canvas, hidden until the first fade.</summary>
    private static void BuildCrossfade(GameSceneOptions options)
    {
        var canvas = new SceneObject("Crossfade Canvas", new RectTransform()).AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        var rect = new RectTransform();
        var fade = new SceneObject("Crossfade", rect);
        fade.SetActive(false);
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = fade.AddComponent<Image>();
        image.Color = Color.FromHex("#1B2A4A");
        var crossfade = fade.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = options.CrossfadeIn;
        crossfade.CrossfadeOut = options.CrossfadeOut;
        fade.SetActive(true);
    }
}
