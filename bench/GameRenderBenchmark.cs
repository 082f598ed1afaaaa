using System.Diagnostics;
using System.Globalization;

namespace Springshot.Bench;

/// <summary>
/// The real game in a real window, as a player runs it: the host in a child process under a virtual
/// X server of its own (xvfb-run), the automatic player at the controls, capped at 60 frames per
/// second, at 540 × 960 and at 1080 × 1920 in alternating rounds. Each run logs its frames
/// (<c>--frame-log</c>) and is stopped once the first level has ended; the figures cover that
/// level, from the first frame after the one that built it (which still shows the loading panel)
/// until the level ended (a frame's interval: from its start to the next frame's start):
/// frame-interval p50, p99 and max, the main thread's mean CPU milliseconds per frame, and the
/// managed bytes allocated per frame (main and render threads). Arguments: <c>--rounds N</c>
/// (default 2 per size).
/// </summary>
public static class GameRenderBenchmark
{
    private static readonly (int Width, int Height)[] _sizes = [(540, 960), (1080, 1920)];

    // A guard against a hung child, not a timing figure.
    private static readonly TimeSpan _runGuard = TimeSpan.FromMinutes(6);

    public static int Run(string[] args)
    {
        var rounds = 2;
        var at = Array.IndexOf(args, "--rounds");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1))
        {
            Console.Error.WriteLine("game-render: --rounds needs a whole number above 0");
            return 2;
        }

        var xvfbRun = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, "xvfb-run"))
            .FirstOrDefault(File.Exists);
        if (xvfbRun is null)
        {
            Console.Error.WriteLine("game-render: no xvfb-run on PATH (install the xvfb package)");
            return 1;
        }

        var results = _sizes.ToDictionary(s => s, _ => new LevelFrames());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var size in _sizes)
            {
                if (RunLevel(xvfbRun, size) is not { } run)
                {
                    return 1;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game-render: round {round + 1} {size.Width}x{size.Height}: {run.Summary()}"));
                results[size].Add(run);
            }
        }

        var small = results[_sizes[0]];
        var large = results[_sizes[1]];
        var all = new LevelFrames();
        all.Add(small);
        all.Add(large);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game-render: all 540x960 rounds: {small.Summary()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game-render: all 1080x1920 rounds: {large.Summary()}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"game-render: path={small.Path} p50_540_ms={small.Interval(50):0.00} p99_540_ms={small.Interval(99):0.00} max_540_ms={small.Interval(100):0.00} p50_1080_ms={large.Interval(50):0.00} p99_1080_ms={large.Interval(99):0.00} max_1080_ms={large.Interval(100):0.00} main_ms={all.MainMs:0.000} bytes_per_frame={all.BytesPerFrame:0}"));
        return 0;
    }

    /// <summary>Runs the host until its first level ended; null, after saying why, when it failed.</summary>
    private static LevelFrames? RunLevel(string xvfbRun, (int Width, int Height) size)
    {
        var folder = Directory.CreateTempSubdirectory("springshot-game-render-").FullName;
        var log = Path.Combine(folder, "frames.log");
        var start = new ProcessStartInfo(xvfbRun) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A screen of its own, large enough for the 1080 x 1920 window.
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1200x2000x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Springshot.dll"), "--autoplay", "--offline", "--size", $"{size.Width}x{size.Height}", "--frame-log", log, "--data-dir", Path.Combine(folder, "data") })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["MALLOC_TRIM_THRESHOLD_"] = "1073741824";
        using var host = Process.Start(start)!;
        host.OutputDataReceived += (_, _) => { };
        host.ErrorDataReceived += (_, _) => { };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        try
        {
            var waited = TimeSpan.Zero;
            var poll = TimeSpan.FromMilliseconds(500);
            while (!host.HasExited && waited < _runGuard && !(File.Exists(log) && File.ReadAllText(log).Contains("mark level-end", StringComparison.Ordinal)))
            {
                host.WaitForExit(poll);
                waited += poll;
            }

            if (host.HasExited || waited >= _runGuard)
            {
                Console.Error.WriteLine($"game-render: the host at {size.Width}x{size.Height} {(host.HasExited ? $"exited with code {host.ExitCode}" : "never finished its first level")} before the level ended");
                return null;
            }

            // One more frame written after the mark: the level's last frame is complete.
            host.WaitForExit(poll);
            return LevelFrames.Read(File.ReadAllLines(log));
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }

            host.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The frames of one or more level runs: intervals between frame starts, CPU and bytes per frame.</summary>
    private sealed class LevelFrames
    {
        private readonly List<double> _intervals = [];
        private double _cpuMs;
        private long _bytes;
        private int _frames;

        public string Path { get; private set; } = "";

        public double MainMs => _cpuMs / Math.Max(_frames, 1);

        public double BytesPerFrame => _bytes / (double)Math.Max(_frames, 1);

        /// <summary>Reads a frame log: the frames from the first level's start to its end.</summary>
        public static LevelFrames? Read(string[] lines)
        {
            var path = "";
            int? first = null, last = null;
            var frames = new List<(double StartMs, double CpuMs, long Bytes)>();
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                if (parts is ["present", var presentPath])
                {
                    path = presentPath;
                }
                else if (parts is ["mark", "level-start", var s] && first is null)
                {
                    first = int.Parse(s, CultureInfo.InvariantCulture);
                }
                else if (parts is ["mark", "level-end", var e] && first is not null && last is null)
                {
                    last = int.Parse(e, CultureInfo.InvariantCulture);
                }
                else if (parts is ["frame", _, var startMs, var cpuMs, var bytes])
                {
                    frames.Add((double.Parse(startMs, CultureInfo.InvariantCulture), double.Parse(cpuMs, CultureInfo.InvariantCulture), long.Parse(bytes, CultureInfo.InvariantCulture)));
                }
            }

            if (first is not { } from || last is not { } to || to + 1 >= frames.Count || to <= from + 1)
            {
                Console.Error.WriteLine("game-render: the frame log has no complete level");
                return null;
            }

            // The frame that builds the level still shows the loading panel: the level's own frames follow it.
            var result = new LevelFrames { Path = path };
            for (var i = from + 1; i <= to; i++)
            {
                if (i < to)
                {
                    result._intervals.Add(frames[i + 1].StartMs - frames[i].StartMs);
                }

                result._cpuMs += frames[i].CpuMs;
                result._bytes += frames[i].Bytes;
                result._frames++;
            }

            return result;
        }

        public void Add(LevelFrames other)
        {
            _intervals.AddRange(other._intervals);
            _cpuMs += other._cpuMs;
            _bytes += other._bytes;
            _frames += other._frames;
            Path = Path.Length == 0 || Path == other.Path ? other.Path : $"{Path}+{other.Path}";
        }

        /// <summary>The frame interval at <paramref name="percent"/> (100: the longest), in milliseconds.</summary>
        public double Interval(int percent)
        {
            var sorted = _intervals.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
        }

        public string Summary() => string.Create(
            CultureInfo.InvariantCulture,
            $"{_frames} frames, interval p50 {Interval(50):0.00} ms, p99 {Interval(99):0.00} ms, max {Interval(100):0.00} ms, {_intervals.Count(i => i > 33):0} over 33 ms, main thread {MainMs:0.000} ms CPU per frame, {BytesPerFrame:0} bytes per frame, path {Path}");
    }
}
