using System.Globalization;
using TalvexGM;

namespace Springshot.App.Hosting;

/// <summary>The desktop host's command line, parsed. Options are added by one entry each in <see cref="HostOptions.Definitions"/>.</summary>
public sealed class HostOptions
{
    /// <summary>The scene shown unless <c>--scene</c> names another.</summary>
    public const string DefaultScene = "game";

    public string? DataDirectory { get; set; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>With it the host writes PREFIX-rise.png and PREFIX-end.png (the level's first rise and its end chapter) and quits.</summary>
    public string? MomentsPrefix { get; set; }

    /// <summary>Where to write the game's sound mix as a WAV file, or null.</summary>
    public string? AudioOutPath { get; set; }

    /// <summary>With <see cref="ScreenshotPath"/>: also write every N-th frame, numbered (<see cref="NumberedScreenshotPath"/>).</summary>
    public int? ScreenshotEvery { get; set; }

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool Dev { get; set; }

    /// <summary>The console's threshold from <c>--log-level</c>; null: errors only, or info with <see cref="Dev"/>.</summary>
    public Engine.Logging.LogLevel? LogLevel { get; set; }

    public string SceneName { get; set; } = DefaultScene;

    public bool ShowHelp { get; set; }

    /// <summary>An external GM server's tracker URL; null uses the settings (by default the embedded server).</summary>
    public string? GmServerUrl { get; set; }

    /// <summary>A root certificate file (PEM or DER) that the external GM server's certificate chains to.</summary>
    public string? GmTrustedRootPath { get; set; }

    /// <summary>The external GM server's id for this game; null uses the settings' gm.gameId.</summary>
    public int? GmGameId { get; set; }

    public bool Offline { get; set; }

    /// <summary>The game's automatic player plays in place of the mouse.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Records the run to this file for <see cref="ReplayPath"/>.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Replays the run recorded in this file, without a window.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>With <see cref="ReplayPath"/>: print the state hash every this many frames.</summary>
    public int ReplayEvery { get; set; } = 60;

    /// <summary>With <see cref="ReplayPath"/>: replay in a window (the host's input is ignored) instead of headless.</summary>
    public bool ReplayInWindow { get; set; }

    /// <summary>Frames are drawn and presented on the main thread, without a render thread.</summary>
    public bool InlineRender { get; set; }

    /// <summary>A file to log every frame to (<see cref="FrameLog"/>); null logs none.</summary>
    public string? FrameLogPath { get; set; }

    /// <summary>One option: its name, the value's placeholder (null for a switch), its help line and how it is applied.</summary>
    public sealed record Option(string Name, string? Value, string Help, Action<HostOptions, string> Apply);

    /// <summary>Every option the host knows, in the order <c>--help</c> lists them. Other parts of the host may add theirs.</summary>
    public static List<Option> Definitions { get; } =
    [
        new("--data-dir", "PATH", "folder for saved data (default: the user's local data folder)", (o, v) => o.DataDirectory = v),
        new("--frames", "N", "run N frames, then quit", (o, v) => o.Frames = ParsePositive(v, "--frames")),
        new("--screenshot", "PATH", "write the last frame as a PNG file", (o, v) => o.ScreenshotPath = v),
        new("--audio-out", "PATH.wav", "write the game's sound mix as a WAV file", (o, v) => o.AudioOutPath = v),
        new("--screenshot-moments", "PREFIX", "write PREFIX-rise.png (the first rise) and PREFIX-end.png (the end chapter), then quit", (o, v) => o.MomentsPrefix = v),
        new("--screenshot-every", "N", "also write every N-th frame as PATH-<frame>.png (needs --screenshot)", (o, v) => o.ScreenshotEvery = ParsePositive(v, "--screenshot-every")),
        new("--size", "WxH", "window size in pixels (default 540x960)", (o, v) => (o.Width, o.Height) = ParseSize(v)),
        new("--dev", null, "development keys, the fake cursor and the debug log", (o, _) => o.Dev = true),
        new("--log-level", "LEVEL", "lowest level the console shows: info, warning or error (default error; info with --dev)", (o, v) => o.LogLevel = ParseLogLevel(v)),
        new("--scene", "NAME", $"scene to show: game, sandbox or navigation (default {DefaultScene})", (o, v) => o.SceneName = v),
        new("--gm-url", "URL", "GM server tracker URL (default: a local server the game starts as a child process)", (o, v) => o.GmServerUrl = TalGmServerSettings.RequireHttps(v, "--gm-url")),
        new("--gm-root", "PATH", "extra trusted root certificate (PEM or DER) for --gm-url", (o, v) => o.GmTrustedRootPath = v),
        new("--gm-game-id", "N", "this game's id at the --gm-url server (default: gm.gameId of content/settings.json)", (o, v) => o.GmGameId = ParsePositive(v, "--gm-game-id")),
        new("--offline", null, "run without a GM server (stored or default settings)", (o, _) => o.Offline = true),
        new("--autoplay", null, "the game plays itself (the mouse is ignored; keys still work)", (o, _) => o.Autoplay = true),
        new("--record", "FILE", "record the run (seed, frame times, input, window events, GM answers) to FILE", (o, v) => o.RecordPath = v),
        new("--replay", "FILE", "replay a recorded run without a window, printing state hashes; stops where it diverges", (o, v) => o.ReplayPath = v),
        new("--replay-window", null, "with --replay: replay in a window, drawn as the recorded run was (input is ignored)", (o, _) => o.ReplayInWindow = true),
        new("--replay-every", "N", "with --replay: print the state hash every N frames (default 60)", (o, v) => o.ReplayEvery = ParsePositive(v, "--replay-every")),
        new("--inline-render", null, "draw and present frames on the main thread (no render thread)", (o, _) => o.InlineRender = true),
        new("--frame-log", "PATH", "write each frame's start, main-thread CPU time and allocation to PATH (for benchmarks)", (o, v) => o.FrameLogPath = v),
        new("--help", null, "show this help", (o, _) => o.ShowHelp = true),
    ];

    /// <summary>Parses the arguments; a bad option or value throws <see cref="FormatException"/> with a one-line message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            var option = Definitions.Find(d => d.Name == arg)
                ?? throw new FormatException($"unknown option '{args[i]}' (see --help)");
            string value;
            if (option.Value is null)
            {
                if (inlineValue is not null)
                {
                    throw new FormatException($"{option.Name} takes no value");
                }

                value = "";
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new FormatException($"{option.Name} needs a value {option.Value}");
            }

            if (option.Value is not null && value.Length == 0)
            {
                throw new FormatException($"{option.Name} needs a value {option.Value}");
            }

            option.Apply(options, value);
        }

        if (options.Offline && options.GmServerUrl is not null)
        {
            throw new FormatException("--offline and --gm-url exclude each other");
        }

        if (options.ScreenshotEvery is not null && options.ScreenshotPath is null)
        {
            throw new FormatException("--screenshot-every needs --screenshot PATH");
        }

        if (options.ReplayPath is not null && options.RecordPath is not null)
        {
            throw new FormatException("--record and --replay exclude each other");
        }

        if (options.ReplayInWindow && options.ReplayPath is null)
        {
            throw new FormatException("--replay-window needs --replay FILE");
        }

        if (options.Autoplay && options.SceneName != DefaultScene)
        {
            throw new FormatException($"--autoplay plays the {DefaultScene} scene only, not '{options.SceneName}'");
        }

        return options;
    }

    /// <summary>The file of frame <paramref name="frame"/>: "shot.png" becomes "shot-000120.png".</summary>
    public static string NumberedScreenshotPath(string path, int frame)
    {
        var extension = Path.GetExtension(path);
        var stem = path[..^extension.Length];
        return string.Create(CultureInfo.InvariantCulture, $"{stem}-{frame:D6}{(extension.Length > 0 ? extension : ".png")}");
    }

    public static string HelpText()
    {
        var lines = new List<string> { "Usage: Springshot [options]", "" };
        foreach (var option in Definitions)
        {
            var left = option.Value is null ? option.Name : $"{option.Name} {option.Value}";
            lines.Add($"  {left,-20} {option.Help}");
        }

        return string.Join(Environment.NewLine, lines);
    }

    private static int ParsePositive(string value, string name) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{name} needs a whole number above 0, not '{value}'");

    private static Engine.Logging.LogLevel ParseLogLevel(string value) =>
        Engine.Logging.LogLineFormat.TryParseLevel(value, out var level)
            ? level
            : throw new FormatException($"--log-level needs info, warning or error, not '{value}'");

    private static (int Width, int Height) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
        {
            return (w, h);
        }

        throw new FormatException($"--size needs WIDTHxHEIGHT in pixels such as 540x960, not '{value}'");
    }
}
