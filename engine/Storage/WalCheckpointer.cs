using Engine.Core;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// Copies the WAL back into the database file on a background thread with its own connection,
/// when asked, and then rewinds the WAL itself. A passive checkpoint never blocks the writer, so
/// the page copying and the syncs stay off the frame loop.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly string _connectionString;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;

    public WalCheckpointer(string connectionString)
    {
        _connectionString = connectionString;
        _thread = new Thread(Run) { IsBackground = true, Name = "prefs checkpoint" };
        _thread.Start();
    }

    /// <summary>WAL frames (pages of about 4 KiB, so 256 MiB) past which the WAL is restarted even under an endless stream of writes: a safety net for a runaway writer, far above any real play pattern.</summary>
    public const int RestartAfterFrames = 65_536;

    /// <summary>Number of checkpoints done, for tests and benchmarks.</summary>
    public int Completed { get; private set; }

    /// <summary>Number of times this thread rewound the WAL.</summary>
    public int Restarts { get; private set; }

    /// <summary>Asks for a checkpoint soon; cheap and never blocks.</summary>
    public void Request() => _wake.Set();

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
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

    private void Run()
    {
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(_connectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA busy_timeout = 2000; PRAGMA synchronous = NORMAL";
            command.ExecuteNonQuery();
            while (true)
            {
                _wake.WaitOne();
                if (_stopping)
                {
                    return;
                }

                CatchUp(command);
            }
        }
        catch (SqliteException e)
        {
            // Only this thread's work is lost: the writer keeps committing to the WAL.
            var message = e.Message;
            MainThreadQueue.Post(() => EngineLog.Warning($"Preferences checkpoint thread stopped: {message}"));
        }
        finally
        {
            connection?.Dispose();
        }
    }
}
