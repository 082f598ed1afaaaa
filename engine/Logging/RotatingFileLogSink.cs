using System.Globalization;
using System.Text;
using Engine.Timing;

namespace Engine.Logging;

/// <summary>
/// Keeps the log in a file for bug reports: lines at or above a threshold, each after its UTC time.
/// When the file would grow past <see cref="MaxBytes"/> it is renamed to "&lt;file&gt;.1" (replacing
/// the one before) and a fresh file begins, so the log never takes more than twice that. The file
/// is readable by its owner only. A line that cannot be written (full disk, file taken away) is
/// dropped without a fuss: the log must never stop the game. Safe to call from any thread.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    /// <summary>The file name used in a data folder.</summary>
    public const string FileName = "springshot.log";

    private readonly object _gate = new();
    private FileStream? _stream;
    private long _length;

    /// <exception cref="IOException">The file cannot be opened for appending (the caller decides whether to go on without it).</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder is not writable.</exception>
    public RotatingFileLogSink(string path, LogLevel minimum = LogLevel.Info, long maxBytes = 1024 * 1024)
    {
        FilePath = Path.GetFullPath(path);
        Minimum = minimum;
        MaxBytes = maxBytes;
        _stream = OpenForAppend(FilePath);
        _length = _stream.Length;
    }

    public string FilePath { get; }

    public LogLevel Minimum { get; }

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum)
        {
            return;
        }

        var line = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"{EngineClock.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {LogLineFormat.WithLevel(level, message)}\n"));
        lock (_gate)
        {
            try
            {
                if (_stream is null)
                {
                    return;
                }

                if (_length > 0 && _length + line.Length > MaxBytes)
                {
                    Rotate();
                }

                _stream.Write(line);
                _stream.Flush();
                _length += line.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Dropped: the console and the game go on; the next line tries again.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        }
        finally
        {
            // Reopened even when the rename failed: the file then grows on rather than going silent.
            _stream = OpenForAppend(FilePath);
            _length = _stream.Length;
        }
    }

    private static FileStream OpenForAppend(string path) => new(path, Storage.OwnerOnlyFile.Options(FileMode.Append));
}
