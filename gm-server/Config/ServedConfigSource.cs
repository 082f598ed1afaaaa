namespace Springshot.GmServer.Config;

/// <summary>
/// What the server serves, kept in step with the data folder's override file: every few seconds
/// (of <paramref name="clock"/>) the file's time is looked at, and a changed file is loaded. So an
/// edit saved by one server process reaches the others that share the folder. A file that does
/// not load leaves the last good configuration in place, and the reason is reported once.
/// </summary>
public sealed class ServedConfigSource(string shippedPath, string overridePath, TimeProvider clock, ServedConfig initial, Action<string> reportProblem)
{
    private static readonly TimeSpan _checkEvery = TimeSpan.FromSeconds(2);

    private readonly Lock _lock = new();
    private ServedConfig _current = initial;
    private DateTime _fileTime = FileTime(overridePath);
    private DateTimeOffset _nextCheck = clock.GetUtcNow() + _checkEvery;

    public ServedConfig Current
    {
        get
        {
            if (clock.GetUtcNow() >= _nextCheck)
            {
                Refresh();
            }

            return Volatile.Read(ref _current);
        }
    }

    /// <summary>Serves <paramref name="config"/> from now on; the file as it is now counts as read.</summary>
    public void Set(ServedConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_lock)
        {
            _fileTime = FileTime(overridePath);
            Volatile.Write(ref _current, config);
        }
    }

    private void Refresh()
    {
        lock (_lock)
        {
            _nextCheck = clock.GetUtcNow() + _checkEvery;
            var time = FileTime(overridePath);
            if (time == _fileTime)
            {
                return;
            }

            _fileTime = time;
            try
            {
                Volatile.Write(ref _current, ServedConfig.Load(shippedPath, overridePath));
            }
            catch (Exception e) when (e is ServedConfigException or IOException or UnauthorizedAccessException)
            {
                reportProblem($"{overridePath} changed but cannot be served ({e.Message}); serving the configuration from before");
            }
        }
    }

    private static DateTime FileTime(string path) => File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
}
