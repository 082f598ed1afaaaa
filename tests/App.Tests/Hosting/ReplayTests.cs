using System.Globalization;
using Engine.Storage;
using TalvexGM;

namespace App.Tests.Hosting;

/// <summary>
/// One level played by the automatic player in a real window (the GM server embedded, so its
/// answers are in the recording too; the stored frame-rate tuning lowering the resolution) and
/// recorded with --record; then replayed with --replay in fresh processes, without a window and in one.
/// </summary>
public sealed class ReplayTests : IClassFixture<ReplayTests.RecordedLevel>
{
    private readonly RecordedLevel _level;

    public ReplayTests(RecordedLevel level) => _level = level;

    [SkippableFact]
    public void Replay_OfARecordedLevel_InTwoFreshProcesses_GivesTheRecordedHashAtEveryCheck()
    {
        var path = _level.PathOrSkip();

        var first = Replay(path);
        var second = Replay(path);

        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}: {first.Output}{first.Error}");
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}: {second.Output}{second.Error}");
        var checks = HashLines(first.Output);
        Assert.True(checks.Count >= RecordedLevel.Frames / 60, $"only {checks.Count} hash lines");
        Assert.Equal(checks, HashLines(second.Output));
        // Every recorded frame replayed: the run's own and the few the window's close sequence adds.
        var recordedFrames = File.ReadLines(path).Count(l => l.StartsWith("f ", StringComparison.Ordinal));
        Assert.True(recordedFrames >= RecordedLevel.Frames, $"only {recordedFrames} frames recorded");
        Assert.Matches($"^replay: frames={recordedFrames} hash=[0-9a-f]{{16}}$", checks[^1]);
    }

    [SkippableFact]
    public void Replay_InAWindow_EndsWithTheHashOfTheHeadlessReplay()
    {
        var path = _level.PathOrSkip();
        AppProcess.CanShowWindow(out var wrapper);

        var windowed = AppProcess.Run(["--replay", path, "--replay-window"], wrapper);
        var headless = Replay(path);

        Assert.True(windowed.ExitCode == 0, $"exit code {windowed.ExitCode}: {windowed.Output}{windowed.Error}");
        Assert.Equal(HashLines(headless.Output)[^1], HashLines(windowed.Output)[^1]);
    }

    [SkippableFact]
    public void Replay_OneFrameOfTheRecordingChanged_StopsAndNamesThatFrame()
    {
        var lines = File.ReadAllLines(_level.PathOrSkip()).ToList();
        const int Changed = 1500;
        var frameLines = lines.Select((line, index) => (line, index)).Where(l => l.line.StartsWith("f ", StringComparison.Ordinal)).ToList();
        lines[frameLines[Changed - 1].index] = "f " + BitConverter.SingleToUInt32Bits(0.25f).ToString("x8", CultureInfo.InvariantCulture);
        var tampered = Path.Combine(_level.Directory, "tampered.rec");
        File.WriteAllLines(tampered, lines);

        var (exitCode, output, _) = Replay(tampered);

        Assert.Equal(4, exitCode);
        Assert.Contains($"replay: diverged at frame {Changed}:", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Replay_FileWithABadLine_ExitsWithTheFileAndLineNamed()
    {
        using var folder = new TempFolder("springshot-replay-bad-");
        var path = folder.File("bad.rec");
        File.WriteAllLines(path, ["springshot-run 1", "seed 7", "f 3c888889", "k 9999 1"]);

        var (exitCode, _, error) = AppProcess.Run(["--replay", path]);

        Assert.Equal(2, exitCode);
        Assert.Contains($"{path}: line 4", error, StringComparison.Ordinal);
        Assert.Contains("not a key", error, StringComparison.Ordinal);
    }

    private static (int ExitCode, string Output, string Error) Replay(string path) => AppProcess.Run(["--replay", path, "--replay-every", "60"]);

    private static List<string> HashLines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("replay: frame", StringComparison.Ordinal))];

    /// <summary>The first level played through once and recorded (or, without a display and xvfb-run, nothing: the tests that need it skip).</summary>
    public sealed class RecordedLevel : IDisposable
    {
        public const int Frames = 2400;

        private readonly TempFolder _folder = new("springshot-replay-");
        private readonly string? _skipReason;

        public RecordedLevel()
        {
            if (!AppProcess.CanShowWindow(out var wrapper))
            {
                _skipReason = "no display and no xvfb-run on PATH (install the xvfb package to record a run)";
                return;
            }

            Path = System.IO.Path.Combine(Directory, "level.rec");
            var data = System.IO.Path.Combine(Directory, "data");
            System.IO.Directory.CreateDirectory(data);
            // A device whose frame-rate tuning is stored: its lower resolution is set from a routine in
            // the middle of an early frame, as the tuning does on a loaded machine, and must be in the recorded state.
            using (var prefs = SqlitePrefsStore.OpenInFolder(data))
            {
                prefs.SetInt(TalGmLiveTune.QualitySettingKey, 5);
            }

            var (exitCode, output, error) = AppProcess.Run(
                ["--autoplay", "--log-level", "info", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--record", Path, "--data-dir", data],
                wrapper);
            Assert.True(exitCode == 0, $"the recorded run failed with {exitCode}: {error}");
            // A whole level: the game-over panel opened, and the GM server's answers were recorded.
            Assert.Contains("GameoverPanel", output, StringComparison.Ordinal);
            Assert.Contains(File.ReadLines(Path), line => line.StartsWith("a ", StringComparison.Ordinal));
            Assert.Contains(File.ReadLines(Path), line => line.StartsWith($"pref {Convert.ToBase64String("qualitySetting"u8)} ", StringComparison.Ordinal));
        }

        public string Directory => _folder.Path;

        public string? Path { get; }

        public string PathOrSkip()
        {
            Skip.If(_skipReason is not null, _skipReason);
            return Path!;
        }

        public void Dispose() => _folder.Dispose();
    }
}
