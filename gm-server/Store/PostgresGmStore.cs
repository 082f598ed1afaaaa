using Npgsql;

namespace Springshot.GmServer.Store;

/// <summary>
/// The production store: a pooled PostgreSQL data source, one connection per operation and no
/// lock in the process, so requests run side by side and several server processes can share one
/// database. Concurrent starts migrate one at a time behind an advisory lock.
/// </summary>
public sealed class PostgresGmStore : SqlGmStore
{
    // Any fixed number: the advisory lock that serialises migrations across server processes.
    private const long MigrationLockKey = 0x5370_726e_6753_6d;

    private readonly NpgsqlDataSource _dataSource;

    private PostgresGmStore(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    public override string Provider => "postgres";

    /// <summary>
    /// Connects with <paramref name="connectionString"/> and migrates the schema. Throws
    /// <see cref="InvalidDataException"/> naming what failed (never quoting the password).
    /// </summary>
    public static PostgresGmStore Open(string connectionString, int legacyGameId = 0, int maxPoolSize = 64)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = maxPoolSize };
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"not a PostgreSQL connection string ({e.Message})", e);
        }

        var store = new PostgresGmStore(NpgsqlDataSource.Create(builder));
        try
        {
            store.Migrate(legacyGameId);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidDataException or TimeoutException)
        {
            store.Dispose();
            var where = $"{builder.Host}:{builder.Port}/{builder.Database}";
            throw new InvalidDataException(e is InvalidDataException ? $"{where}: {e.Message}" : $"{where}: cannot use the database ({e.Message})", e);
        }

        return store;
    }

    internal override StoreSession OpenSession()
    {
        ThrowIfDisposed();
        var connection = _dataSource.OpenConnection();
        return new StoreSession(connection, connection.Dispose);
    }

    internal override void LockForMigration(StoreSession session) =>
        session.Execute("SELECT pg_advisory_xact_lock(@key)", ("@key", MigrationLockKey));

    internal override string MigrationSql(StoreMigration migration) => migration.Postgres;

    protected override void Close() => _dataSource.Dispose();
}
