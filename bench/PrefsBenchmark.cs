// Benchmarks measure real elapsed time, which is their job; the engine clock is for game code.
#pragma warning disable RS0030
using System.Diagnostics;
using Engine.Storage;

namespace Springshot.Bench;

/// <summary>
/// Preference writes to a SQLite file, each timed: 20,000 single-key writes back to back (ints,
/// longs, floats, bools and short strings over 200 keys, each write a new value), then 2,000
/// more paced like a heavy frame loop (10 writes a frame, a 60 fps frame of other work between),
/// which lets the checkpoints catch up and the WAL rewind as in play; then the best of five warm opens of the
/// file with reads of all 200 keys. A control of pure computation in intervals as long as a
/// median write shows what the machine's scheduling alone does to the slowest interval.
/// </summary>
public static class PrefsBenchmark
{
    private const int Writes = 20_000;
    private const int PacedWrites = 2_000;
    private const int WritesPerFrame = 10;
    private const double FrameMs = 1000.0 / 60;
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
            durations[i] = TimedWrite(store, keys, i);
        }

        total.Stop();
        var walBytes = WalBytes(folder);

        var paced = new double[PacedWrites];
        for (var i = 0; i < PacedWrites; i++)
        {
            paced[i] = TimedWrite(store, keys, Writes + i);
            if (i % WritesPerFrame == WritesPerFrame - 1)
            {
                Spin(FrameMs);
            }
        }

        var unpreemptedMaxMs = UnpreemptedMax(store, keys);
        store.Dispose();
        var rewinds = Rewinds(folder);

        long sum = 0;
        var firstOpenMs = OpenAndRead(folder, keys, ref sum);
        var openMs = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            openMs = Math.Min(openMs, OpenAndRead(folder, keys, ref sum));
        }

        Array.Sort(durations);
        Array.Sort(paced);
        var writesPerSecond = Writes / total.Elapsed.TotalSeconds;
        var p50 = durations[Writes / 2];
        var p99 = durations[Writes * 99 / 100];
        var p999 = durations[Writes * 999 / 1000];
        var max = durations[^1];
        var over1Ms = durations.Count(d => d > 1.0);
        Console.WriteLine($"cold open of an empty file: {coldOpenMs:F2} ms; first open of the 200-key file: {firstOpenMs:F2} ms (checksum {sum})");
        var controlMaxMs = NoiseFloor(Writes, durations[Writes / 2]);
        Console.WriteLine($"noise floor: slowest of {Writes} busy spins of one median write each: {controlMaxMs:F3} ms");
        Console.WriteLine($"back to back: p50={p50 * 1000:F1} us p99={p99 * 1000:F1} us p99.9={p999 * 1000:F1} us max={max:F3} ms, " +
            $"writes over 1 ms: {over1Ms}, WAL file {walBytes / 1048576.0:F1} MiB");
        Console.WriteLine($"paced: p50={paced[PacedWrites / 2] * 1000:F1} us p99={paced[PacedWrites * 99 / 100] * 1000:F1} us " +
            $"max={paced[^1]:F3} ms, writes over 1 ms: {paced.Count(d => d > 1.0)}; WAL rewinds by the checkpointer in all: {rewinds}");
        var pacedMax = paced[^1];
        Console.WriteLine($"back to back again, less the time this thread waited for a CPU (Linux schedstat): max={unpreemptedMaxMs:F3} ms");
        Console.WriteLine(FormattableString.Invariant(
            $"prefs: writes_per_s={writesPerSecond:F0} max_write_ms={max:F3} open_200_ms={openMs:F3} p99_write_ms={p99:F3} paced_max_write_ms={pacedMax:F3} unpreempted_max_write_ms={unpreemptedMaxMs:F3} control_max_ms={controlMaxMs:F3}"));
        return 0;
    }

    /// <summary>
    /// The same number of intervals of pure computation, each as long as a median write: what the
    /// machine's scheduling alone does to the slowest interval while other work shares the cores.
    /// </summary>
    private static double NoiseFloor(int count, double intervalMs)
    {
        var slowest = 0.0;
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Spin(intervalMs);
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return slowest;
    }

    /// <summary>Busy work for that long: the frame's other work, or the control's interval.</summary>
    private static void Spin(double milliseconds)
    {
        var ticks = (long)(milliseconds * Stopwatch.Frequency / 1000);
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - start < ticks)
        {
        }
    }

    private static double TimedWrite(SqlitePrefsStore store, string[] keys, int i)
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

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The slowest of another 20,000 back-to-back writes once the time the thread spent waiting
    /// for a CPU is taken out (read from /proc around each write, outside the timed span). On a
    /// machine shared with other work this separates the store's own stalls from preemption.
    /// -1 where the kernel does not report it.
    /// </summary>
    private static double UnpreemptedMax(SqlitePrefsStore store, string[] keys)
    {
        var path = $"/proc/self/task/{Gettid()}/schedstat";
        if (!File.Exists(path))
        {
            return -1;
        }

        var slowest = 0.0;
        for (var i = 0; i < Writes; i++)
        {
            var waitedBefore = RunQueueNanoseconds(path);
            var ms = TimedWrite(store, keys, 2 * Writes + i);
            var waitedMs = (RunQueueNanoseconds(path) - waitedBefore) / 1e6;
            slowest = Math.Max(slowest, Math.Max(0, ms - waitedMs));
        }

        return slowest;
    }

    private static long RunQueueNanoseconds(string path)
    {
        var fields = File.ReadAllText(path).Split(' ');
        return long.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    /// <summary>The checkpointer's rewind counter, read from the closed file.</summary>
    private static long Rewinds(string folder)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, SqlitePrefsStore.FileName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(max(count), 0) FROM wal_restarts";
        return (long)command.ExecuteScalar()!;
    }

    private static long WalBytes(string folder)
    {
        var wal = new FileInfo(Path.Combine(folder, SqlitePrefsStore.FileName + "-wal"));
        return wal.Exists ? wal.Length : 0;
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
