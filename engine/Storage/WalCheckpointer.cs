using Engine.Core;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// Copies the WAL back into the database file on a thread-pool thread with its own connection,
/// when asked, and then rewinds the WAL itself. A passive checkpoint never blocks the writer, so
/// the page copying and the syncs stay off the frame loop. At most one checkpoint runs at a
/// time; a request during one runs another after it. (A pool thread rather than a thread of its
/// own: starting and joining a thread cost milliseconds of the open and the close on a busy machine.)
/// </summary>
internal sealed class WalCheckpointer : IDisposable, IThreadPoolWorkItem
{
    /// <summary>WAL frames (pages of about 4 KiB, so 256 MiB) past which the WAL is restarted even under an endless stream of writes: a safety net for a runaway writer, far above any real play pattern.</summary>
    public const int RestartAfterFrames = 65_536;

    private readonly string _connectionString;
    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _command;
    private bool _scheduled;
    private bool _again;
    private volatile bool _stopping;
    private volatile bool _failed;

    public WalCheckpointer(string connectionString) => _connectionString = connectionString;

    /// <summary>Number of checkpoints done, for tests and benchmarks.</summary>
    public int Completed { get; private set; }

    /// <summary>Number of times this thread rewound the WAL.</summary>
    public int Restarts { get; private set; }

    /// <summary>Asks for a checkpoint soon; cheap and never waits for one.</summary>
    public void Request()
    {
        lock (_gate)
        {
            if (_stopping || _failed)
            {
                return;
            }

            if (_scheduled)
            {
                _again = true;
                return;
            }

            _scheduled = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits for a running checkpoint to end and closes the connection.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            while (_scheduled)
            {
                Monitor.Wait(_gate);
            }
        }

        _command?.Dispose();
        _connection?.Dispose();
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            try
            {
                if (_command is null)
                {
                    _connection = new SqliteConnection(_connectionString);
                    _connection.Open();
                    _command = _connection.CreateCommand();
                    // No journal_size_limit: truncating a WAL grown by a burst happens under the
                    // write lock and stalled the writer for tens of milliseconds. A rewound WAL
                    // is reused in place, and the close truncates it.
                    _command.CommandText = "PRAGMA busy_timeout = 2000; PRAGMA synchronous = NORMAL";
                    _command.ExecuteNonQuery();
                }

                CatchUp(_command);
            }
            catch (SqliteException e)
            {
                // Only checkpoints stop: the writer keeps committing to the WAL, which grows.
                _failed = true;
                var message = e.Message;
                MainThreadQueue.Post(() => EngineLog.Warning($"Preferences checkpoints stopped: {message}"));
            }

            lock (_gate)
            {
                if (!_again || _stopping || _failed)
                {
                    _scheduled = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                _again = false;
            }
        }
    }

    /// <summary>
    /// Passive checkpoints (two at most: under a stream of commits chasing costs syncs that slow the
    /// writer) until every frame is back in the database, then a rewind of the WAL. Under a
    /// sustained stream the WAL keeps growing instead; past <see cref="RestartAfterFrames"/> one
    /// restarting checkpoint makes the writer wait for the last few frames and one sync.
    /// </summary>
    private void CatchUp(SqliteCommand command)
    {
        for (var round = 0; round < 2 && !_stopping; round++)
        {
            var (logFrames, checkpointed) = Checkpoint(command, "PASSIVE");
            if (logFrames <= checkpointed)
            {
                if (logFrames > 0)
                {
                    RestartLog(command);
                }

                return;
            }

            if (logFrames > RestartAfterFrames)
            {
                Checkpoint(command, "RESTART");
                RestartLog(command);
                return;
            }
        }
    }

    /// <summary>
    /// The first commit after a complete checkpoint rewinds the WAL and syncs its new header
    /// (synchronous=NORMAL does that, so a power cut cannot replay stale frames). Committing a
    /// one-row counter here makes this thread pay for that sync instead of the frame loop's next write.
    /// </summary>
    private void RestartLog(SqliteCommand command)
    {
        command.CommandText = "INSERT INTO wal_restarts (id, count) VALUES (1, 1) ON CONFLICT (id) DO UPDATE SET count = count + 1";
        command.ExecuteNonQuery();
        Restarts++;
    }

    private (long LogFrames, long Checkpointed) Checkpoint(SqliteCommand command, string mode)
    {
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var reader = command.ExecuteReader();
        reader.Read();
        Completed++;
        return (reader.GetInt64(1), reader.GetInt64(2));
    }
}
