using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Raylib_cs;
using TalvexFacebook;
using TalvexGM;
using Springshot.App.Audio;
using Springshot.App.Hosting;
using Springshot.App.Rendering;
using Springshot.App.Scenes;
using Springshot.Game;
using Springshot.Game.Autoplay;
using Springshot.Game.Flow;
using Springshot.Game.Levels;

namespace Springshot.App;

/// <summary>
/// Entry point of the desktop host. Exit codes: 0 after a clean quit, 1 when no window can be
/// opened, 2 for a bad command line, an unknown scene, a file or folder that cannot be used at
/// start, or a data folder another instance runs on, 3 when drawing a frame failed, 4 when a
/// replay diverged from its recording.
/// </summary>
public static class Program
{
    public const string PackageId = "com.springshot.game";

    public static async Task<int> Main(string[] args)
    {
        CodeWarmup.Start();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Springshot: {e.Message}");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.HelpText());
            return 0;
        }

        // The allocator setting the renderer needs must be in place before the process starts.
        if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is null)
        {
            Console.Error.WriteLine("Springshot: MALLOC_TRIM_THRESHOLD_ is not set; software OpenGL runs about half as fast without it (set MALLOC_TRIM_THRESHOLD_=1073741824).");
        }

        ProcessState.Reset();
        EngineRandom.Seed(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        HostLogging.AddConsole(options);
        string dataDirectory;
        Engine.Replay.RunRecording? replay = null;
        Engine.Replay.RunRecorder? recorder = null;
        DeploymentSettings settings;
        LevelLibrary levels;
        var contentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
        try
        {
            replay = options.ReplayPath is null ? null : RunReplay.Load(options);
            dataDirectory = DataFolder.Prepare(replay is null ? options.DataDirectory : Directory.CreateTempSubdirectory("springshot-replay-").FullName);
            settings = DeploymentSettings.Load(contentDirectory);
            // Every level is checked before the window opens: a bad file stops here with its message.
            levels = LevelLibrary.Load(Path.Combine(contentDirectory, "levels"), settings.Levels);
            StartupFiles.PrepareScreenshotFolder(options.ScreenshotPath);
        }
        catch (Exception e) when (e is DataFolderException or DataFileException or FormatException)
        {
            Console.Error.WriteLine($"Springshot: {e.Message}");
            return 2;
        }

        using var instance = InstanceLock.TryAcquire(dataDirectory);
        if (instance is null)
        {
            Console.Error.WriteLine($"Springshot: another Springshot is running on the data folder '{dataDirectory}'; close it first, or start this one with another --data-dir.");
            return 2;
        }

        using var logFile = HostLogging.AddFile(dataDirectory);
        DesktopApplicationServices services;
        try
        {
            services = new DesktopApplicationServices(dataDirectory, PackageId);
        }
        catch (DataFileException e)
        {
            Console.Error.WriteLine($"Springshot: {e.Message}");
            return 2;
        }

        Prefs.Store = OpenPreferences(dataDirectory);
        try
        {
            // After the preferences are open: the recording starts with them.
            recorder = options.RecordPath is { } recordPath ? RunReplay.StartRecording(recordPath, options, settings) : null;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Springshot: {e.Message}");
            return 2;
        }
        GmPlatform.AppEvents = new JsonLinesAppEvents(Path.Combine(dataDirectory, "app-events.jsonl"));

        SandboxScene.Register();
        NavigationScene.Register();
        GameScene.Register(new GameSceneOptions
        {
            Levels = levels,
            CrossfadeIn = settings.CrossfadeIn,
            CrossfadeOut = settings.CrossfadeOut,
            FakeCursor = options.Dev,
        });
        if (options.Dev)
        {
            TalvexUtils.TalLog.IsDebugModeOn = true;
            Engine.Platform.Application.IsDevelopmentBuild = true;
        }

        RunBoundary.Observer = recorder;
        GmConnection? gm = null;
        var exitCode = replay is null || options.ReplayInWindow
            ? RunWindow(options, settings, dataDirectory, services, replay, out gm)
            : RunReplay.Play(replay, options, settings, services);
        // After the window's quit notification: the recording ends with the state the run ended in.
        recorder?.Dispose();
        // The window is closed by now, so the embedded server may stop on any thread.
        if (gm is not null)
        {
            await gm.DisposeAsync();
        }

        Prefs.Store.Dispose();
        if (replay is not null)
        {
            Directory.Delete(dataDirectory, recursive: true);
        }

        return exitCode;
    }

    private static int RunWindow(HostOptions options, DeploymentSettings settings, string dataDirectory, DesktopApplicationServices services, Engine.Replay.RunRecording? replay, out GmConnection? gm)
    {
        gm = null;
        var contentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
        using var host = WindowHost.Open(options.Width, options.Height, "Springshot", services, contentDirectory, renderThread: !options.InlineRender);
        if (host is null)
        {
            return 1;
        }

        var replayer = replay is null ? null : RunReplay.Prepare(replay, options, settings, services);
        try
        {
            gm = replay is null ? GmConnection.Start(options, settings, dataDirectory, services) : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Springshot: {e.Message}");
            return 2;
        }

        if (!StartScene(options))
        {
            return 2;
        }

        replayer?.DriveHostFrames();

        FrameLog? frameLog = null;
        if (options.FrameLogPath is { } logPath)
        {
            try
            {
                frameLog = OpenFrameLog(logPath, host.PresentPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Springshot: cannot write the frame log '{logPath}': {e.Message}");
                return 2;
            }
        }

        using var audio = HostAudio.Start(options.AudioOutPath);

        try
        {
            using (frameLog)
            {
                RunFrames(host, options, frameLog);
            }
        }
        catch (RenderFailedException e)
        {
            // The window closes on the way out; the error is what the user and the log see.
            Console.Error.WriteLine($"Springshot: {e.Message}{Environment.NewLine}{e.InnerException}");
            return 3;
        }

        return replayer is null ? 0 : RunReplay.Ended(replayer);
    }

    private static void RunFrames(WindowHost host, HostOptions options, FrameLog? frameLog)
    {
        var frames = 0;
        var screenshotWritten = false;
        var moments = options.MomentsPrefix is { } prefix ? new MomentCapture(prefix) : null;
        // Made once: a lambda over a variable of the loop's body would allocate its closure every frame.
        Action? lastCapture = options.ScreenshotPath is { } lastPath ? () => screenshotWritten = WindowHost.SaveScreenshot(lastPath) : null;
        using var close = new CloseSequence();
        while (!host.ShouldClose && !close.IsRequested)
        {
            var frameStart = Raylib.GetTime();
            frames++;
            var last = (options.Frames is { } limit && frames >= limit) || moments?.Done == true;
            Action? capture = null;
            if (moments?.Due() is { } moment)
            {
                capture = Screenshot(moment);
            }

            if (options.ScreenshotPath is { } path)
            {
                if (last)
                {
                    capture = lastCapture;
                }
                else if (capture is null && options.ScreenshotEvery is { } every && frames % every == 0)
                {
                    capture = Screenshot(HostOptions.NumberedScreenshotPath(path, frames));
                }
            }

            host.RunFrame(capture);
            frameLog?.Frame(frameStart, host.RenderThreadAllocatedBytes);
            if (last)
            {
                break;
            }
        }

        ClosingPause.Run(() => host.RunFrame());
        host.FinishFrames();

        if (options.ScreenshotPath is not null && !screenshotWritten)
        {
            EngineLog.Warning("No screenshot was written: the window closed before the last frame.");
        }
    }

    /// <summary>A before-present step that writes the frame to <paramref name="path"/>.</summary>
    private static Action Screenshot(string path) => () => WindowHost.SaveScreenshot(path);

    /// <summary>A frame log that also marks where each level starts (its loading panel gone) and ends.</summary>
    private static FrameLog OpenFrameLog(string path, string presentPath)
    {
        var log = FrameLog.Create(path, presentPath);
        InGameController.GameStarted.Add(() => log.Mark("level-start"));
        InGameController.GameEnded.Add(_ => log.Mark("level-end"));
        return log;
    }

    /// <summary>Loads the scene the options name and what the host adds to it (a replay does the same, in the same order); false for an unknown scene.</summary>
    internal static bool StartScene(HostOptions options)
    {
        if (!Scene.Load(options.SceneName))
        {
            Console.Error.WriteLine($"Springshot: unknown scene '{options.SceneName}'.");
            return false;
        }

        // The game scene has the game's own fake cursor; the other scenes get the host's.
        if (options.Dev && options.SceneName != GameScene.Name)
        {
            DevCursor.Create();
        }

        if (options.Autoplay)
        {
            InputBridge.ForwardsPointer = false;
            AutoPlayer.Create();
        }

        // Escape is the back button: it reaches the navigation framework in every scene.
        TalvexNavigation.BackButtonListener.Create();
        return true;
    }

    private static IPrefsStore OpenPreferences(string dataDirectory)
    {
        try
        {
            return SqlitePrefsStore.OpenInFolder(dataDirectory);
        }
        catch (PrefsStoreException e)
        {
            // Nothing is lost: the file stays as it is and this run keeps its preferences in memory.
            EngineLog.Error($"{e.Message}; preferences of this run are kept in memory only.");
            return new InMemoryPrefsStore($"the preferences file cannot be opened ({e.Message})");
        }
    }
}
