using Microsoft.Data.Sqlite;

namespace Springshot.GmServer.Store;

/// <summary>
/// The embedded store: one SQLite file behind one connection and a lock. SQLite takes one writer
/// at a time anyway, and a single connection keeps every batch atomic without busy retries.
/// </summary>
public sealed class SqliteGmStore : SqlGmStore
{
    public const string FileName = "gm-server.db";

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    private SqliteGmStore(SqliteConnection connection) => _connection = connection;

    public override string Provider => "sqlite";

    /// <summary>
    /// Opens (or makes) the store file at <paramref name="path"/> and migrates it.
    /// <paramref name="legacyGameId"/> owns the players of a file made before games existed.
    /// </summary>
    public static SqliteGmStore Open(string path, int legacyGameId = 0)
    {
        Security.OwnerOnly.CreateIfMissing(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        var store = new SqliteGmStore(connection);
        try
        {
            connection.Open();
            using (var session = store.OpenSession())
            {
                // Foreign keys stay off while migrating: a step may rebuild a referenced table.
                session.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=OFF; PRAGMA busy_timeout=5000;");
            }

            using (var session = store.OpenSession())
            {
                var version = Convert.ToInt32(session.Scalar("PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
                if (version > StoreMigrations.Latest)
                {
                    throw new InvalidDataException($"made by a newer server (schema {version}, this one knows {StoreMigrations.Latest})");
                }
            }

            store.Migrate(legacyGameId);
            using (var session = store.OpenSession())
            {
                session.Execute("PRAGMA foreign_keys=ON;");
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            store.Dispose();
            // The file is left as it is: it may hold reports worth recovering by hand.
            throw new InvalidDataException($"{path}: not a usable store ({e.Message}); move it aside to start with an empty one", e);
        }
        catch
        {
            store.Dispose();
            throw;
        }

        return store;
    }

    internal override StoreSession OpenSession()
    {
        _lock.Enter();
        try
        {
            ThrowIfDisposed();
        }
        catch
        {
            _lock.Exit();
            throw;
        }

        return new StoreSession(_connection, _lock.Exit);
    }

    internal override string MigrationSql(StoreMigration migration) => migration.Sqlite;

    internal override void AfterMigration(StoreSession session)
    {
        var broken = session.Query("PRAGMA foreign_key_check;", r => r.GetString(0));
        if (broken.Count > 0)
        {
            throw new InvalidDataException($"rows of {string.Join(", ", broken.Distinct())} refer to missing rows after migrating");
        }

        // Servers from before recorded migrations read only this number: a newer file stops them.
        session.Execute($"PRAGMA user_version={StoreMigrations.Latest};");
    }

    protected override void Close()
    {
        lock (_lock)
        {
            _connection.Dispose();
        }
    }
}
