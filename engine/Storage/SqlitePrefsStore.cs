using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// Preferences in one SQLite file, write-through: a set or delete is committed (WAL journal,
/// synchronous=NORMAL, so it survives a crash of the process) before the call returns. All values
/// are read into memory at open, so reads never touch the disk. SQLite's automatic checkpoints are
/// off because one commit in about a thousand would run one on the caller's thread (a stall of
/// several milliseconds on the frame loop); <see cref="WalCheckpointer"/> does that work on its
/// own thread instead.
/// A file that cannot be read as a preferences database is renamed to
/// "&lt;file&gt;.corrupt-&lt;n&gt;" (its WAL beside it), an error line names both paths, and the
/// store starts empty in a fresh file. Nothing stored is ever overwritten in place.
/// </summary>
public sealed class SqlitePrefsStore : PrefsStore
{
    /// <summary>The file name used in a data folder.</summary>
    public const string FileName = "prefs.db";

    private const int CheckpointEveryCommits = 256;

    private readonly SqliteConnection _connection;
    private readonly PreparedStatement _upsert;
    private readonly PreparedStatement _delete;
    private readonly PreparedStatement _deleteAll;
    private readonly WalCheckpointer _checkpointer;
    private int _commitsSinceCheckpoint;

    /// <summary>Opens (or creates) the preferences file. Its folder must exist (see <see cref="DataFolder.Prepare"/>).</summary>
    /// <exception cref="PrefsStoreException">The file cannot be opened or created at all (missing folder, no permission, locked).</exception>
    public SqlitePrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);

        try
        {
            _connection = OpenAndLoad();
        }
        catch (UnreadableFileException e)
        {
            var movedTo = MoveAside(FilePath);
            EngineLog.Error($"The preferences file '{FilePath}' cannot be read as a database ({e.Message}); " +
                $"it was moved to '{movedTo}' and play goes on with fresh preferences.");
            MovedAsideTo = movedTo;
            try
            {
                _connection = OpenAndLoad();
            }
            catch (UnreadableFileException again)
            {
                throw new PrefsStoreException($"A fresh preferences file '{FilePath}' cannot be used either: {again.Message}");
            }
        }

        _upsert = new PreparedStatement(_connection,
            "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = new PreparedStatement(_connection, "DELETE FROM prefs WHERE key = ?1");
        _deleteAll = new PreparedStatement(_connection, "DELETE FROM prefs");
        WarmUpInTransaction();
        SetBusyTimeout(0);

        _checkpointer = new WalCheckpointer(ConnectionString(FilePath));

        // A first checkpoint folds in a WAL left by a crash, and the first request's cost (the
        // wake-up path compiling) is paid here rather than by a write on the frame loop.
        _checkpointer.Request();
    }

    /// <summary>Opens the preferences file <see cref="FileName"/> in a data folder.</summary>
    public static SqlitePrefsStore OpenInFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at open was moved; null when the file was fine.</summary>
    public string? MovedAsideTo { get; }

    private protected override void Persist(string key, PrefsValue value)
    {
        _upsert.Bind(1, key);
        _upsert.Bind(2, (long)value.Kind);
        if (value.Kind == PrefsValueKind.String)
        {
            _upsert.Bind(3, value.Text!);
        }
        else
        {
            _upsert.Bind(3, value.Number);
        }

        Execute(_upsert, key);
    }

    private protected override void PersistDelete(string key)
    {
        _delete.Bind(1, key);
        Execute(_delete, key);
    }

    private protected override void PersistDeleteAll() => Execute(_deleteAll, "(all keys)");

    protected override void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        _checkpointer.Dispose();
        try
        {
            SetBusyTimeout(2000);
            using var checkpoint = _connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            EngineLog.Warning($"Final checkpoint of '{FilePath}' failed: {e.Message}");
        }

        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>
    /// Runs each write statement once inside a transaction that is rolled back, so the first real
    /// write on the frame loop does not pay for JIT compilation and statement set-up.
    /// </summary>
    private void WarmUpInTransaction()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "BEGIN";
        command.ExecuteNonQuery();
        try
        {
            WarmUp();
        }
        finally
        {
            command.CommandText = "ROLLBACK";
            command.ExecuteNonQuery();
            _commitsSinceCheckpoint = 0;
        }
    }

    /// <summary>Writes retry a busy lock themselves (<see cref="PreparedStatement.Run"/>); statements made through commands wait up to the timeout.</summary>
    private void SetBusyTimeout(int milliseconds)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"PRAGMA busy_timeout = {milliseconds}";
        command.ExecuteNonQuery();
    }

    private void Execute(PreparedStatement statement, string key)
    {
        try
        {
            statement.Run();
        }
        catch (SqliteException e)
        {
            // Play goes on with the value in memory; the line says it will not survive a restart.
            EngineLog.Error($"Preference '{key}' could not be written to '{FilePath}' and lives in memory only: {e.Message}");
            return;
        }

        if (++_commitsSinceCheckpoint >= CheckpointEveryCommits)
        {
            _commitsSinceCheckpoint = 0;
            _checkpointer.Request();
        }
    }

    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        // Without pooling, disposing the connection closes the file, so a bad file can be moved.
        Pooling = false,
    }.ToString();

    private SqliteConnection OpenAndLoad()
    {
        var connection = new SqliteConnection(ConnectionString(FilePath));
        try
        {
            connection.Open();
            RunPragmas(connection);
            LoadEntries(connection);
            return connection;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            connection.Dispose();
            throw new UnreadableFileException(e.Message);
        }
        catch (UnreadableFileException)
        {
            connection.Dispose();
            throw;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new PrefsStoreException($"Cannot open the preferences file '{FilePath}': {e.Message}", e);
        }
    }

    private static bool IsUnreadable(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteErrorCodes.NotADatabase or SqliteErrorCodes.Corrupt;

    private void RunPragmas(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        var mode = command.ExecuteScalar() as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.Warning($"Preferences file '{FilePath}' runs in journal mode '{mode}' instead of WAL: writes may be slower.");
        }

        command.CommandText = "PRAGMA quick_check";
        var check = command.ExecuteScalar() as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new UnreadableFileException($"integrity check: {check}");
        }

        command.CommandText =
            "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = 2000; " +
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
            "CREATE TABLE IF NOT EXISTS wal_restarts (id INTEGER PRIMARY KEY CHECK (id = 1), count INTEGER NOT NULL);";
        command.ExecuteNonQuery();
    }

    private void LoadEntries(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        SqliteDataReader reader;
        try
        {
            reader = command.ExecuteReader();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteErrorCodes.Error)
        {
            // A database, but its prefs table has another shape: not a file this store wrote.
            throw new UnreadableFileException(e.Message);
        }

        using (reader)
        {
            while (reader.Read())
            {
                var key = reader.IsDBNull(0) ? null : reader.GetString(0);
                var kind = (PrefsValueKind)reader.GetInt64(1);
                if (string.IsNullOrEmpty(key) || !Enum.IsDefined(kind) || reader.IsDBNull(2))
                {
                    EngineLog.Warning($"Preferences file '{FilePath}': skipped an unreadable entry '{key}' of kind {(long)kind}.");
                    continue;
                }

                Load(key, kind == PrefsValueKind.String
                    ? PrefsValue.FromString(reader.GetString(2))
                    : new PrefsValue(kind, reader.GetInt64(2), null));
            }
        }
    }

    /// <summary>Renames the file (and its WAL) to the first free "&lt;file&gt;.corrupt-&lt;n&gt;".</summary>
    private static string MoveAside(string path)
    {
        var n = 1;
        while (File.Exists($"{path}.corrupt-{n}") || File.Exists($"{path}.corrupt-{n}-wal"))
        {
            n++;
        }

        var target = $"{path}.corrupt-{n}";
        try
        {
            File.Move(path, target, overwrite: false);
            if (File.Exists(path + "-wal"))
            {
                // Kept with the SQLite companion naming, so the moved copy opens with its journal.
                File.Move(path + "-wal", target + "-wal", overwrite: false);
            }

            File.Delete(path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PrefsStoreException($"The preferences file '{path}' cannot be read and could not be moved to '{target}': {e.Message}", e);
        }

        return target;
    }

    private static class SqliteErrorCodes
    {
        public const int Error = 1;
        public const int Corrupt = 11;
        public const int NotADatabase = 26;
    }

    private sealed class UnreadableFileException(string message) : Exception(message);
}
