using Engine.Platform;
using Engine.Replay;
using Springshot.Game;

namespace Springshot.App.Hosting;

/// <summary>
/// <c>--record</c> and <c>--replay</c> on the host's side: the setup a recording needs to start the
/// run again (scene, switches, how the GM server was reached), and the replay itself, headless,
/// in a data folder of its own (the engine's recording carries the stored preferences).
/// </summary>
internal static class RunReplay
{
    /// <summary>The exit code of a replay that diverged from its recording.</summary>
    public const int DivergedExitCode = 4;

    /// <summary>Starts recording to <paramref name="path"/>; a file that cannot be written throws <see cref="FormatException"/> naming it.</summary>
    public static RunRecorder StartRecording(string path, HostOptions options, DeploymentSettings settings)
    {
        try
        {
            return RunRecorder.Create(path, Setup(options, settings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"--record: cannot write '{path}': {e.Message}", e);
        }
    }

    private static KeyValuePair<string, string>[] Setup(HostOptions options, DeploymentSettings settings) =>
        [
            new("scene", options.SceneName),
            new("dev", Flag(options.Dev)),
            new("autoplay", Flag(options.Autoplay)),
            new("gm", GmConnection.ModeFor(options, settings)),
            new("gm-url", options.GmServerUrl ?? settings.GmServerUrl),
            new("gm-game-id", (options.GmGameId ?? settings.GmGameId).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ];

    /// <summary>Reads the recording of <see cref="HostOptions.ReplayPath"/> and sets the options as the recorded run had them.</summary>
    public static RunRecording Load(HostOptions options)
    {
        var recording = RunRecording.Load(options.ReplayPath!);
        options.SceneName = Setup(recording, "scene");
        options.Dev = Setup(recording, "dev") == "1";
        options.Autoplay = Setup(recording, "autoplay") == "1";
        // In a window the host runs one frame more than the recording holds: the one that ends the replay.
        options.Frames = options.ReplayInWindow ? recording.Frames.Count + 1 : options.Frames;
        return recording;
    }

    /// <summary>Plays the recording back headless; 0 when it matched to the end, <see cref="DivergedExitCode"/> when it diverged.</summary>
    public static int Play(RunRecording recording, HostOptions options, DeploymentSettings settings, DesktopApplicationServices services)
    {
        Application.Services = services;
        var replayer = Prepare(recording, options, settings, services);
        if (!Program.StartScene(options))
        {
            return 2;
        }

        return replayer.Run() ? 0 : DivergedExitCode;
    }

    /// <summary>Sets the run up as the recording's host did, the GM controller included; the scene comes next.</summary>
    public static RunReplayer Prepare(RunRecording recording, HostOptions options, DeploymentSettings settings, DesktopApplicationServices services)
    {
        var replayer = new RunReplayer(recording, services, (kind, payload) => GmConnection.ReplayHostWork(kind, payload, settings, services), Console.Out, options.ReplayEvery);
        replayer.Prepare();
        GmConnection.StartReplay(Setup(recording, "gm"), Setup(recording, "gm-url"), GameId(recording, settings), settings, services);
        return replayer;
    }

    /// <summary>The exit code of a replay in a window once its frames have run (a window closed early ends it too).</summary>
    public static int Ended(RunReplayer replayer)
    {
        if (!replayer.Finished)
        {
            Console.Out.WriteLine("replay: the window closed before the recording ended");
        }

        return replayer.Matched ? 0 : DivergedExitCode;
    }

    /// <summary>The external server's game id; recordings made before it was recorded ran with the settings' one.</summary>
    private static int GameId(RunRecording recording, DeploymentSettings settings) =>
        !recording.Setup.TryGetValue("gm-game-id", out var recorded) ? settings.GmGameId
        : int.TryParse(recorded, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id
        : throw new FormatException($"{recording.Path}: the setup value 'gm-game-id' is not a game id");

    private static string Flag(bool value) => value ? "1" : "0";

    private static string Setup(RunRecording recording, string key) =>
        recording.Setup.TryGetValue(key, out var value) ? value : throw new FormatException($"{recording.Path}: the recording has no setup value '{key}'");
}
