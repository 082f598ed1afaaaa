using Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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
/// A file or folder that cannot be written is opened read-only: everything stored is read, and
/// changes are kept in memory. A write that fails (read-only, full disk) is kept pending and
/// written again with the next write that succeeds and at <see cref="IDisposable.Dispose"/>;
/// one error line says so when the trouble starts, and what is still unwritten at the end is
/// named in an error line, never dropped silently. <see cref="SaveProblem"/> says why meanwhile.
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
    private readonly WalCheckpointer? _checkpointer;
    private readonly SortedSet<string> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private string? _saveProblem;
    private int _commitsSinceCheckpoint;

    /// <summary>Opens (or creates) the preferences file. Its folder must exist (see <see cref="DataFolder.Prepare"/>).</summary>
    /// <exception cref="PrefsStoreException">The file cannot be opened or created at all (missing folder, no permission, locked).</exception>
    public SqlitePrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        try
        {
            // Made first, so that SQLite gives its journal files the same owner-only rights.
            OwnerOnlyFile.Prepare(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening reports it, or finds the file read-only.
        }

        try
        {
            _connection = OpenWritableOrReadOnly();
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
        if (IsReadOnly)
        {
            _saveProblem = "the preferences file is read-only";
            EngineLog.Error($"Progress can't be saved: the preferences file '{FilePath}' (or its folder) is read-only; " +
                "what is stored was read, and changes of this run are kept in memory only.");
            return;
        }

        WarmUpInTransaction();
        SetBusyTimeout(0);

        _checkpointer = new WalCheckpointer(ConnectionString(FilePath));

        // A first checkpoint folds in a WAL left by a crash, and the first request's cost (the
        // wake-up path compiling) is paid here rather than by a write on the frame loop.
        _checkpointer.Request();
    }

    /// <summary>True when the file (or its folder) could only be opened for reading.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Changed keys (and a deletion of all) not yet written because writing failed.</summary>
    public int PendingWrites => _pending.Count + (_pendingDeleteAll ? 1 : 0);

    public override string? SaveProblem => _saveProblem;

    /// <summary>Opens the preferences file <see cref="FileName"/> in a data folder.</summary>
    public static SqlitePrefsStore OpenInFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    /// <summary>Full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at open was moved; null when the file was fine.</summary>
    public string? MovedAsideTo { get; }

    private protected override void Persist(string key, PrefsValue value)
    {
        try
        {
            Upsert(key, value);
        }
        catch (SqliteException e)
        {
            KeepPending(key, e);
            return;
        }

        Written();
    }

    private void Upsert(string key, PrefsValue value)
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

        _upsert.Run();
    }

    private void Delete(string key)
    {
        _delete.Bind(1, key);
        _delete.Run();
    }

    private protected override void PersistDelete(string key)
    {
        try
        {
            Delete(key);
        }
        catch (SqliteException e)
        {
            KeepPending(key, e);
            return;
        }

        Written();
    }

    private protected override void PersistDeleteAll()
    {
        try
        {
            _deleteAll.Run();
        }
        catch (SqliteException e)
        {
            KeepPending(null, e);
            return;
        }

        Written();
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        WritePending();
        if (PendingWrites > 0)
        {
            EngineLog.Error($"{PendingWrites} preference change(s) could not be written to '{FilePath}' ({_saveProblem}) and are lost: " +
                string.Join(", ", _pending) + (_pendingDeleteAll ? " (and a deletion of every key)" : ""));
        }

        _checkpointer?.Dispose();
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

    /// <summary>After a write that went through: what failed before goes now, and a checkpoint is asked for now and then.</summary>
    private void Written()
    {
        WritePending();
        if (++_commitsSinceCheckpoint >= CheckpointEveryCommits)
        {
            _commitsSinceCheckpoint = 0;
            _checkpointer?.Request();
        }
    }

    /// <summary>Keeps a write that failed (<paramref name="key"/> null: the deletion of all) for later.</summary>
    private void KeepPending(string? key, SqliteException e)
    {
        if (key is null)
        {
            _pending.Clear();
            _pendingDeleteAll = true;
        }
        else
        {
            _pending.Add(key);
        }

        if (_saveProblem is null)
        {
            // Once per spell of trouble: a full disk would otherwise log every write.
            _saveProblem = Describe(e);
            EngineLog.Error($"Progress can't be saved to '{FilePath}' ({_saveProblem}): changes are kept in memory " +
                $"and written again at the next save and at quit. {e.Message}");
        }
    }

    /// <summary>Writes what failed before, with each key's value as it is now; stops at the first failure.</summary>
    private void WritePending()
    {
        if (_pending.Count == 0 && !_pendingDeleteAll)
        {
            return;
        }

        var written = PendingWrites;
        try
        {
            if (_pendingDeleteAll)
            {
                _deleteAll.Run();
                _pendingDeleteAll = false;
            }

            while (_pending.Count > 0)
            {
                var key = _pending.Min!;
                if (TryGetCached(key, out var value))
                {
                    Upsert(key, value);
                }
                else
                {
                    Delete(key);
                }

                _pending.Remove(key);
            }
        }
        catch (SqliteException)
        {
            return;
        }

        if (!IsReadOnly)
        {
            _saveProblem = null;
        }

        EngineLog.Info($"{written} preference change(s) kept since writing failed are now written to '{FilePath}'.");
    }

    private static string Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteErrorCodes.Full => "the disk is full",
        SqliteErrorCodes.ReadOnly => "the preferences file is read-only",
        _ => e.Message,
    };

    private static string ConnectionString(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        // Without pooling, disposing the connection closes the file, so a bad file can be moved.
        Pooling = false,
    }.ToString();

    /// <summary>
    /// Opens the file for writing; where that cannot be (a read-only file, folder or disk), opens
    /// it for reading only, as it is, or, when its journal cannot be shared from a read-only
    /// folder, as a file nothing else changes.
    /// </summary>
    private SqliteConnection OpenWritableOrReadOnly()
    {
        try
        {
            var connection = OpenAndLoad(ConnectionString(FilePath), readOnly: false);
            if (raw.sqlite3_db_readonly(connection.Handle, "main") != 1)
            {
                return connection;
            }

            connection.Dispose();
        }
        catch (PrefsStoreException e) when (File.Exists(FilePath) && e.InnerException is SqliteException inner && MayBeReadOnly(inner))
        {
            // Read-only after all: tried below.
        }

        IsReadOnly = true;
        try
        {
            return OpenAndLoad(ConnectionString(FilePath, SqliteOpenMode.ReadOnly), readOnly: true);
        }
        catch (PrefsStoreException)
        {
            var immutable = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString();
            return OpenAndLoad(immutable, readOnly: true);
        }
    }

    private static bool MayBeReadOnly(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteErrorCodes.ReadOnly or SqliteErrorCodes.CantOpen or SqliteErrorCodes.Permission or SqliteErrorCodes.IoError;

    private SqliteConnection OpenAndLoad() => OpenAndLoad(ConnectionString(FilePath), readOnly: false);

    private SqliteConnection OpenAndLoad(string connectionString, bool readOnly)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            if (readOnly)
            {
                CheckIntegrity(connection);
            }
            else
            {
                RunPragmas(connection);
            }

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

        CheckIntegrity(connection);
        command.CommandText =
            "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = 2000; " +
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
            "CREATE TABLE IF NOT EXISTS wal_restarts (id INTEGER PRIMARY KEY CHECK (id = 1), count INTEGER NOT NULL);";
        command.ExecuteNonQuery();
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var check = command.ExecuteScalar() as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new UnreadableFileException($"integrity check: {check}");
        }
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
        public const int Permission = 3;
        public const int ReadOnly = 8;
        public const int IoError = 10;
        public const int Corrupt = 11;
        public const int Full = 13;
        public const int CantOpen = 14;
        public const int NotADatabase = 26;
    }

    private sealed class UnreadableFileException(string message) : Exception(message);
}
