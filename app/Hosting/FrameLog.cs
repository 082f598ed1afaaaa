using System.Globalization;
using Springshot.App.Native;

namespace Springshot.App.Hosting;

/// <summary>
/// A text log of every frame the host ran, for benchmarks that run the host as a child process:
/// a first line <c>present PATH</c> (how frames are presented), then <c>frame INDEX START_MS MAIN_CPU_MS BYTES</c> per frame (when it started, the main thread's CPU
/// time and the managed bytes allocated since the frame before), <c>mark NAME INDEX</c> lines for
/// what happened in the game at that frame, and every <see cref="MemoryEvery"/> frames
/// <c>memory INDEX MANAGED_BYTES COLLECTIONS</c>, the bytes the managed heap holds (live or not yet
/// collected) and the collections so far, to tell managed from native growth. Lines are flushed as they are written, so a reader sees
/// a frame as soon as the next one starts.
/// </summary>
public sealed class FrameLog : IDisposable
{
    /// <summary>Frames between two memory lines: ten seconds at 60 frames per second.</summary>
    public const int MemoryEvery = 600;

    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[160];
    private int _frame;
    private double _lastCpuMs;
    private long _lastBytes;

    private FrameLog(StreamWriter writer)
    {
        _writer = writer;
        _lastCpuMs = ThreadCpuClock.ReadMs();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Creates (or replaces) the log file; a folder that cannot be written throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static FrameLog Create(string path, string presentPath)
    {
        var writer = new StreamWriter(path, append: false) { AutoFlush = true };
        writer.WriteLine($"present {presentPath}");
        return new FrameLog(writer);
    }

    /// <summary>Writes the frame that ended (call on the main thread, once a frame): its start, and the CPU time and bytes since the last call.</summary>
    public void Frame(double startSeconds, long renderThreadBytes)
    {
        var cpuMs = ThreadCpuClock.ReadMs();
        var bytes = GC.GetAllocatedBytesForCurrentThread() + renderThreadBytes;
        // Formatted into a kept buffer: a string a frame would count in the next frame's bytes.
        _line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"frame {_frame} {startSeconds * 1000:0.000} {cpuMs - _lastCpuMs:0.000} {bytes - _lastBytes}", out var length);
        _writer.WriteLine(_line.AsSpan(0, length));
        _lastCpuMs = cpuMs;
        _lastBytes = bytes;
        if (_frame % MemoryEvery == 0)
        {
            _line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"memory {_frame} {GC.GetTotalMemory(forceFullCollection: false)} {GC.CollectionCount(0)}", out length);
            _writer.WriteLine(_line.AsSpan(0, length));
        }

        _frame++;
    }

    /// <summary>Notes that <paramref name="name"/> happened during the frame being run.</summary>
    public void Mark(string name) => _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mark {name} {_frame}"));

    public void Dispose() => _writer.Dispose();
}
