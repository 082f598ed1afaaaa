using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using TalvexGM;
using Engine.Net;
using TalvexUtils;

namespace GM.Tests.Client;

/// <summary>
/// A fresh engine with the fake platform, a scripted transport, debug logging captured, and
/// helpers that start the GM controller the way the first scene does.
/// </summary>
public sealed class GmFixture : IDisposable
{
    public const int GameId = 7;
    public const string Secret = "test-secret-not-for-logs";

    public GmFixture(PlatformKind kind = PlatformKind.Android)
    {
        Host = new HeadlessHost();
        Platform.Kind = kind;
        Platform.AppVersion = "1.5";
        Transport = new GmScriptedTransport();
        TalGm.ServerSettings = new TalGmServerSettings { TrackerUrl = "https://gm.test/tracker" };
        TalLog.IsDebugModeOn = true;
        EngineLog.AddSink(Log);
    }

    public HeadlessHost Host { get; }

    public FakeApplicationServices Platform => Host.FakePlatform!;

    public GmScriptedTransport Transport { get; }

    public CapturingLogSink Log { get; } = new();

    public TalGmController? Controller { get; private set; }

    /// <summary>The answer of a good initialize exchange, with extra members appended.</summary>
    public static string InitializeBody(long playerId = 42, string gameSettings = "{\"trackProgress\":true,\"liveTuneEnabled\":false}", string extra = "") =>
        "{\"ServerReturnCode\":0,\"playerId\":" + playerId + ",\"gameSettings\":" + Quote(gameSettings) + (extra.Length == 0 ? "" : "," + extra) + "}";

    public static ScriptedAnswer InitializeOk(long playerId = 42, string gameSettings = "{\"trackProgress\":true,\"liveTuneEnabled\":false}", string extra = "") =>
        ScriptedAnswer.Respond(200, InitializeBody(playerId, gameSettings, extra));

    public static string Quote(string text) => GmJson.Write(text);

    /// <summary>Creates the controller on an active object, as the first scene does; start follows at the next frame.</summary>
    public TalGmController StartController(GameSettings? local = null)
    {
        Controller = TalGmController.AddToScene(GameId, Secret, local);
        return Controller;
    }

    /// <summary>Reopens the preferences of a file (a second run of the same device), resetting the process first.</summary>
    public static void UseStoreFile(string path) => Prefs.Store = new SqlitePrefsStore(path);

    public bool Run(Func<bool> condition, double seconds = 30) => Host.RunUntil(condition, (int)(seconds * 60));

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public IEnumerable<string> Errors => Log.MessagesAt(LogLevel.Error);

    public bool Logged(string fragment) => Log.Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int ExceptionCount => Log.Lines.Count(l => l.Level == LogLevel.Exception);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// One device's preferences in a file, so that a later run of the same device can be started;
/// disposing goes back to preferences in memory and deletes the file.
/// </summary>
public sealed class DevicePrefsFile : IDisposable
{
    private readonly TempFolder _folder = new("gm-device");

    public DevicePrefsFile() => GmFixture.UseStoreFile(Path);

    public string Path => _folder.File("prefs.db");

    /// <summary>A later run of the device: a fresh process state, the same file.</summary>
    public GmFixture NextRun()
    {
        ProcessState.Reset();
        var run = new GmFixture();
        GmFixture.UseStoreFile(Path);
        return run;
    }

    public void Dispose()
    {
        Prefs.Store = new InMemoryPrefsStore();
        _folder.Dispose();
    }
}
