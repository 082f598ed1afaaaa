// Benchmarks measure real elapsed time, which is their job; the engine clock is for game code.
#pragma warning disable RS0030
using System.Diagnostics;
using Engine.Storage;

namespace Springshot.Bench;

/// <summary>
/// Preference writes as the frame loop makes them: 20,000 single-key writes to a SQLite file
/// (ints, longs, floats, bools and short strings over 200 keys, each write a new value), timing
/// every one; then the time to open the file and read 200 keys (after a first, cold open).
/// </summary>
public static class PrefsBenchmark
{
    private const int Writes = 20_000;
    private const int Keys = 200;

    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "springshot-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string folder)
    {
        var keys = new string[Keys];
        for (var i = 0; i < Keys; i++)
        {
            keys[i] = "key" + i;
        }

        var coldStart = Stopwatch.GetTimestamp();
        var store = SqlitePrefsStore.OpenInFolder(folder);
        var coldOpenMs = Stopwatch.GetElapsedTime(coldStart).TotalMilliseconds;

        var durations = new double[Writes];
        var total = Stopwatch.StartNew();
        for (var i = 0; i < Writes; i++)
        {
            var key = keys[i % Keys];
            var start = Stopwatch.GetTimestamp();
            switch (i % Keys % 5)
            {
                case 0:
                    store.SetInt(key, i);
                    break;
                case 1:
                    store.SetLong(key, (long)i << 33);
                    break;
                case 2:
                    store.SetFloat(key, i * 0.25f);
                    break;
                case 3:
                    store.SetBool(key, (i / Keys % 2) == 0);
                    break;
                default:
                    store.SetString(key, "value " + i);
                    break;
            }

            durations[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        total.Stop();
        var walBytes = new FileInfo(Path.Combine(folder, SqlitePrefsStore.FileName + "-wal")).Length;
        store.Dispose();

        long sum = 0;
        var firstOpenMs = OpenAndRead(folder, keys, ref sum);
        var openMs = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            openMs = Math.Min(openMs, OpenAndRead(folder, keys, ref sum));
        }

        Array.Sort(durations);
        var writesPerSecond = Writes / total.Elapsed.TotalSeconds;
        var p50 = durations[Writes / 2];
        var p99 = durations[Writes * 99 / 100];
        var p999 = durations[Writes * 999 / 1000];
        var max = durations[^1];
        var over1Ms = durations.Count(d => d > 1.0);
        Console.WriteLine($"cold open of an empty file: {coldOpenMs:F2} ms; first open of the 200-key file: {firstOpenMs:F2} ms (checksum {sum})");
        var controlMaxMs = NoiseFloor(Writes, durations[Writes / 2]);
        Console.WriteLine($"WAL after the writes: {walBytes / 1048576.0:F1} MiB (a stream with no pause never lets it rewind)");
        Console.WriteLine($"noise floor: slowest of {Writes} busy spins of one median write each: {controlMaxMs:F3} ms");
        Console.WriteLine($"write p50={p50 * 1000:F1} us p99={p99 * 1000:F1} us p99.9={p999 * 1000:F1} us, writes over 1 ms: {over1Ms}");
        Console.WriteLine(FormattableString.Invariant(
            $"prefs: writes_per_s={writesPerSecond:F0} max_write_ms={max:F3} open_200_ms={openMs:F3} p99_write_ms={p99:F3} control_max_ms={controlMaxMs:F3}"));
        return 0;
    }

    /// <summary>
    /// The same number of intervals of pure computation, each as long as a median write: what the
    /// machine's scheduling alone does to the slowest interval while other work shares the cores.
    /// </summary>
    private static double NoiseFloor(int count, double intervalMs)
    {
        var intervalTicks = (long)(intervalMs * Stopwatch.Frequency / 1000);
        var slowest = 0.0;
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() - start < intervalTicks)
            {
            }

            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return slowest;
    }

    private static double OpenAndRead(string folder, string[] keys, ref long sum)
    {
        var start = Stopwatch.GetTimestamp();
        using (var store = SqlitePrefsStore.OpenInFolder(folder))
        {
            for (var i = 0; i < keys.Length; i++)
            {
                sum += store.GetInt(keys[i], 1);
            }

            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return elapsed;
        }
    }
}
