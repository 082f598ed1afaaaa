using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// One statement prepared once on a connection's native handle and stepped again and again. The
/// write path goes through here rather than <see cref="SqliteCommand"/>, which makes a data reader
/// and boxes every parameter per execution: a write on the frame loop should leave nothing for the
/// collector but the key's UTF-8 bytes.
/// </summary>
internal sealed class PreparedStatement : IDisposable
{
    /// <summary>Retries of a busy step before it fails: spins and yields, some seconds in all.</summary>
    public const int MaxBusyRetries = 2_000_000;

    private readonly sqlite3 _database;
    private readonly sqlite3_stmt _statement;

    public PreparedStatement(SqliteConnection connection, string sql)
    {
        _database = connection.Handle!;
        var rc = raw.sqlite3_prepare_v2(_database, sql, out _statement);
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException(raw.sqlite3_errmsg(_database).utf8_to_string(), rc);
        }
    }

    public void Bind(int index, string value) => raw.sqlite3_bind_text(_statement, index, value);

    public void Bind(int index, long value) => raw.sqlite3_bind_int64(_statement, index, value);

    /// <summary>
    /// Runs the statement to its end and resets it for the next run. While another connection
    /// holds the write lock (the checkpoint thread rewinding the WAL, for a sync's time) it
    /// retries at once: SQLite's own busy handler would sleep a whole millisecond first.
    /// </summary>
    /// <exception cref="SqliteException">The step failed (disk full, I/O error, still busy after <see cref="MaxBusyRetries"/>).</exception>
    public void Run()
    {
        var spinner = default(SpinWait);
        for (var attempt = 0; ; attempt++)
        {
            var rc = raw.sqlite3_step(_statement);
            raw.sqlite3_reset(_statement);
            if (rc == raw.SQLITE_DONE || rc == raw.SQLITE_ROW)
            {
                return;
            }

            if ((rc & 0xFF) == raw.SQLITE_BUSY && attempt < MaxBusyRetries)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
                continue;
            }

            throw new SqliteException(raw.sqlite3_errmsg(_database).utf8_to_string(), rc);
        }
    }

    public void Dispose() => _statement.Dispose();
}
