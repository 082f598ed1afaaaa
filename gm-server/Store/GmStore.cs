/*
 * Keeps players and their reports in SQLite and makes resent reports harmless. Open prepares the
 * file, the connection settings and the schema before it hands out a store. Public methods take
 * _lock, then run SQL through Execute or Scalar, which both build their commands in Command.
 * Changes of several statements first call Begin, which sets _transaction so that the commands
 * that follow join it; leaving the method without Commit undoes them. For reports that carry an
 * id, AppliedBefore and RecordApplied must run inside that same transaction.
 */
using Microsoft.Data.Sqlite;
using Springshot.GmServer.Config;

namespace Springshot.GmServer.Store;

/// <summary>
/// Everything the server has been told, in one SQLite file. One connection behind a lock: the
/// server's load is a handful of requests per second per device, and a single writer keeps every
/// multi-row change (a progress batch, a session-data batch) atomic without retry logic.
/// Read methods return snapshots for tests and the admin view.
/// </summary>
public sealed partial class GmStore : IDisposable
{
    public const string FileName = "gm-server.db";

    /// <summary>
    /// Stamped into the file's user_version by CreateSchema. A file with a higher number is
    /// refused, so raising this keeps servers that know a lower number from opening the file.
    /// </summary>
    private const int SchemaVersion = 1;

    /// <summary>
    /// Guards _connection, _transaction and _disposed. A SqliteConnection must not be used by
    /// several threads at once, and a command from another thread would otherwise land in a
    /// transaction that isn't its own.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;
    /// <summary>
    /// The transaction that Command attaches to new commands, or null when each statement commits
    /// by itself. Set by Begin and cleared when the Transaction it returned is disposed.
    /// </summary>
    private SqliteTransaction? _transaction;
    private bool _disposed;

    /// <summary>
    /// Private so that a store is obtained through Open, which makes the connection usable and the
    /// tables present.
    /// </summary>
    private GmStore(SqliteConnection connection) => _connection = connection;

    /// <summary>
    /// Inside this class the simple name Path means this property, so the System.IO class has to be
    /// written with its namespace.
    /// </summary>
    public string Path { get; private init; } = "";

    /// <summary>Opens (or makes) the store file at <paramref name="path"/>.</summary>
    public static GmStore Open(string path)
    {
        // Must come before the connection opens: SQLite would otherwise create the file itself
        // with default rights. An empty file is a valid new database to SQLite.
        Security.OwnerOnly.CreateIfMissing(path);
        // Without pooling, disposing the connection really closes the file, so it can be moved or
        // deleted afterwards.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        var store = new GmStore(connection) { Path = path };
        try
        {
            connection.Open();
            // foreign_keys and busy_timeout belong to the connection and must be set on each open,
            // whereas WAL mode stays with the file. foreign_keys has no effect inside a
            // transaction, so this runs before any begins. With the timeout, a statement waits up
            // to 5 seconds for a lock held by another connection before it fails. In WAL mode,
            // synchronous=NORMAL may lose the latest commits on a power cut but keeps the database
            // consistent.
            store.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
            store.CreateSchema();
        }
        catch (SqliteException e)
        {
            // Dispose first, so that the file is no longer held open when the caller is told to
            // move it aside.
            store.Dispose();
            // The file is left as it is: it may hold reports worth recovering by hand.
            throw new InvalidDataException($"{path}: not a usable store ({e.Message}); move it aside to start with an empty one", e);
        }
        catch
        {
            // Reached for other failures, such as the InvalidDataException for a newer schema. The
            // connection is closed and the exception goes on unchanged.
            store.Dispose();
            throw;
        }

        return store;
    }

    /// <summary>
    /// Runs on each open, without the lock, because no other thread can have the store yet.
    /// </summary>
    private void CreateSchema()
    {
        // SQLite reports user_version as 0 for a new file, so 0 and 1 go on to the table creation
        // and 2 is refused before anything is changed.
        var version = Convert.ToInt32(Scalar("PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidDataException($"{Path}: made by a newer server (schema {version}, this one knows {SchemaVersion})");
        }

        // IF NOT EXISTS makes this harmless on an existing file, but it also means that an edited
        // column definition here doesn't reach tables that already exist. The composite primary
        // keys are what the upserts in this class name in ON CONFLICT, so the two must stay in
        // step.
        Execute("""
            CREATE TABLE IF NOT EXISTS players (
                player_id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT NOT NULL UNIQUE,
                platform INTEGER NOT NULL, environment INTEGER NOT NULL,
                device_model TEXT, device_os TEXT, language TEXT, client_version TEXT,
                user_age INTEGER NOT NULL, ref_source TEXT, adjust_id TEXT,
                first_seen_ms INTEGER NOT NULL, last_seen_ms INTEGER NOT NULL, initialize_count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS ab_assignments (
                player_id INTEGER NOT NULL REFERENCES players(player_id), test_id INTEGER NOT NULL,
                test_group INTEGER NOT NULL, assigned_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, test_id));
            CREATE TABLE IF NOT EXISTS progress (
                player_id INTEGER NOT NULL REFERENCES players(player_id), step_name TEXT NOT NULL, status INTEGER NOT NULL,
                step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, updated_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, step_name, status));
            CREATE TABLE IF NOT EXISTS session_entries (
                player_id INTEGER NOT NULL REFERENCES players(player_id), entry_key TEXT NOT NULL,
                duration INTEGER NOT NULL, impression_data TEXT NOT NULL,
                received_ms INTEGER NOT NULL, confirmed_ms INTEGER,
                PRIMARY KEY (player_id, entry_key));
            CREATE INDEX IF NOT EXISTS session_entries_by_key ON session_entries (entry_key);
            CREATE TABLE IF NOT EXISTS session_confirmations (
                id INTEGER PRIMARY KEY AUTOINCREMENT, entry_key TEXT NOT NULL, matched INTEGER NOT NULL, confirmed_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS legacy_sessions (
                id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL REFERENCES players(player_id),
                duration INTEGER NOT NULL, rewarded_watched INTEGER NOT NULL, interstitial_watched INTEGER NOT NULL,
                banner_watched INTEGER NOT NULL, received_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS payments (
                id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL REFERENCES players(player_id),
                is_subscription INTEGER NOT NULL, receipt TEXT NOT NULL, price TEXT, currency TEXT,
                user_initiated INTEGER NOT NULL, received_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_tokens (
                player_id INTEGER PRIMARY KEY REFERENCES players(player_id), push_token TEXT NOT NULL, updated_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS advertiser_ids (
                player_id INTEGER PRIMARY KEY REFERENCES players(player_id), advertiser_id TEXT NOT NULL,
                source TEXT NOT NULL, updated_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS performance (
                id INTEGER PRIMARY KEY AUTOINCREMENT, device_model TEXT, device_os TEXT, quality_setting INTEGER NOT NULL,
                initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL, received_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS ab_attributes (
                player_id INTEGER NOT NULL REFERENCES players(player_id), ab_test_id INTEGER NOT NULL,
                ab_test_group INTEGER NOT NULL, updated_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, ab_test_id));
            CREATE TABLE IF NOT EXISTS applied_reports (
                player_id INTEGER NOT NULL REFERENCES players(player_id), endpoint TEXT NOT NULL, report_id TEXT NOT NULL,
                result_id INTEGER, applied_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, endpoint, report_id));
            CREATE TABLE IF NOT EXISTS requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT, endpoint TEXT NOT NULL, http_status INTEGER NOT NULL,
                return_code INTEGER NOT NULL, player_id INTEGER, fault TEXT, error TEXT, received_ms INTEGER NOT NULL);
            """);
        Execute($"PRAGMA user_version={SchemaVersion};");
    }

    /// <summary>
    /// Finds the player of a device or makes one (a first session), updates what the device reported
    /// and, when an A/B test runs, gives the player a group once per test.
    /// </summary>
    public PlayerRegistration RegisterDevice(DeviceReport device, AbTestPlan? abTest, long nowMs)
    {
        lock (_lock)
        {
            // Declared inside the lock block, so it is disposed, and rolled back if not committed,
            // before another thread can enter.
            using var transaction = Begin();
            // Kept until the return: null here is what marks the registration as the player's
            // first.
            var existing = Scalar("SELECT player_id FROM players WHERE device_id = $device", ("$device", device.DeviceId));
            long playerId;
            if (existing is long found)
            {
                // The update overwrites each reported column, also with NULL when the device now
                // sends nothing for it. first_seen_ms is left alone, and initialize_count goes
                // from, say, 3 to 4.
                playerId = found;
                Execute("""
                    UPDATE players SET platform = $platform, environment = $environment, device_model = $model,
                        device_os = $os, language = $lang, client_version = $version, user_age = $age,
                        ref_source = $ref, adjust_id = $adjust, last_seen_ms = $now, initialize_count = initialize_count + 1
                    WHERE player_id = $player
                    """, DeviceParameters(device, nowMs, ("$player", playerId)));
            }
            else
            {
                // RETURNING hands back the generated id in the same statement. $now fills both
                // first_seen_ms and last_seen_ms, and the count starts at 1.
                playerId = (long)Scalar("""
                    INSERT INTO players (device_id, platform, environment, device_model, device_os, language, client_version,
                        user_age, ref_source, adjust_id, first_seen_ms, last_seen_ms, initialize_count)
                    VALUES ($device, $platform, $environment, $model, $os, $lang, $version, $age, $ref, $adjust, $now, $now, 1)
                    RETURNING player_id
                    """, DeviceParameters(device, nowMs, ("$device", device.DeviceId)))!;
            }

            // A missing or empty id is skipped, so it doesn't wipe one stored earlier.
            if (!string.IsNullOrEmpty(device.AdvertiserId))
            {
                UpsertAdvertiserId(playerId, device.AdvertiserId, "initialize", nowMs);
            }

            int? group = null;
            if (abTest is not null)
            {
                // A group already stored for this test id is kept, even if the plan's number of
                // groups has changed since. SQLite integers arrive as long, hence the cast.
                group = Scalar("SELECT test_group FROM ab_assignments WHERE player_id = $player AND test_id = $test",
                    ("$player", playerId), ("$test", abTest.Id)) is long stored ? (int)stored : null;
                if (group is null)
                {
                    // The upper bound is exclusive, so 3 groups give GetInt32(1, 4) and a result
                    // of 1, 2 or 3. Groups must be at least 1: with 0 the range is empty, GetInt32
                    // throws, and the whole registration is rolled back.
                    group = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, abTest.Groups + 1);
                    Execute("INSERT INTO ab_assignments (player_id, test_id, test_group, assigned_ms) VALUES ($player, $test, $group, $now)",
                        ("$player", playerId), ("$test", abTest.Id), ("$group", group.Value), ("$now", nowMs));
                }
            }

            transaction.Commit();
            // The group is null when no test runs; otherwise it is the stored or newly drawn one,
            // committed by now.
            return new PlayerRegistration(playerId, existing is null, abTest?.Id, group);
        }
    }

    public bool PlayerExists(long playerId)
    {
        // Selects a constant, so a non-null result just means that a row was found.
        lock (_lock)
        {
            return Scalar("SELECT 1 FROM players WHERE player_id = $player", ("$player", playerId)) is not null;
        }
    }

    /// <summary>
    /// Adds each report's count and duration to the player's record of the same step and status, all
    /// or nothing. A batch id already applied for the player changes nothing (a client resending after
    /// a lost answer); returns false then. A null id is applied every time.
    /// </summary>
    public bool MergeProgress(long playerId, IReadOnlyList<ProgressReport> reports, long nowMs, string? batchId = null)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            // The check shares the lock and the transaction with the writes below, so two copies
            // of one batch can't both pass it. The endpoint name is part of the key: the same id
            // under another endpoint counts as a different report, and renaming it here would make
            // ids already recorded unknown.
            if (AppliedBefore(playerId, "updatePlayerProgress", batchId, out _))
            {
                // Nothing has been written yet, so the rollback that follows from not committing
                // undoes nothing.
                return false;
            }

            foreach (var report in reports)
            {
                // Unqualified columns mean the stored row and excluded the incoming one: a stored
                // count of 2 and duration of 30 plus a report of 3 and 10 gives 5 and 40. A step
                // that appears twice in one batch is added twice. An unknown player breaks the
                // foreign key, which throws and undoes the whole batch.
                Execute("""
                    INSERT INTO progress (player_id, step_name, status, step_count, step_duration, updated_ms)
                    VALUES ($player, $step, $status, $count, $duration, $now)
                    ON CONFLICT (player_id, step_name, status) DO UPDATE SET
                        step_count = step_count + excluded.step_count,
                        step_duration = step_duration + excluded.step_duration,
                        updated_ms = excluded.updated_ms
                    """, ("$player", playerId), ("$step", report.StepName), ("$status", report.Status),
                    ("$count", report.StepCount), ("$duration", report.StepDuration), ("$now", nowMs));
            }

            // Committed together with the sums: recorded separately, a failure between the two
            // could lose the batch or let a resend count it twice. An empty batch with an id is
            // recorded too.
            RecordApplied(playerId, "updatePlayerProgress", batchId, null, nowMs);
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Stores each entry under its key; a key that already arrived keeps its first entry, so a client
    /// resending after a lost answer does not count a session twice.
    /// </summary>
    public void StoreSessionEntries(long playerId, IReadOnlyList<SessionEntryReport> entries, long nowMs)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            foreach (var entry in entries)
            {
                // The key is unique per player, so two players may hold the same one. DO NOTHING
                // covers just that conflict; an unknown player still throws and rolls back all
                // entries. confirmed_ms is left out and so starts as NULL.
                Execute("""
                    INSERT INTO session_entries (player_id, entry_key, duration, impression_data, received_ms)
                    VALUES ($player, $key, $duration, $data, $now)
                    ON CONFLICT (player_id, entry_key) DO NOTHING
                    """, ("$player", playerId), ("$key", entry.Key), ("$duration", entry.Duration),
                    ("$data", entry.ImpressionData), ("$now", nowMs));
            }

            transaction.Commit();
        }
    }

    /// <summary>Records the confirmation of each key and marks its entries confirmed; returns how many keys matched an entry.</summary>
    public int ConfirmSessionKeys(IReadOnlyList<string> keys, long nowMs)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            var matched = 0;
            foreach (var key in keys)
            {
                // No player is given, so entries of that key are marked for whichever players hold
                // it, found through the session_entries_by_key index. COALESCE keeps the time of
                // the first confirmation, yet the row still counts as changed, so a repeated key
                // matches again.
                var changed = Execute("UPDATE session_entries SET confirmed_ms = COALESCE(confirmed_ms, $now) WHERE entry_key = $key",
                    ("$key", key), ("$now", nowMs));
                // Counts keys, not rows: for keys a, a, x, with a stored for two players and x
                // unknown, the result is 2.
                matched += changed > 0 ? 1 : 0;
                // Unmatched keys are logged as well, with matched 0, so the example above leaves
                // three rows.
                Execute("INSERT INTO session_confirmations (entry_key, matched, confirmed_ms) VALUES ($key, $matched, $now)",
                    ("$key", key), ("$matched", changed > 0 ? 1 : 0), ("$now", nowMs));
            }

            transaction.Commit();
            return matched;
        }
    }

    /// <summary>
    /// Stores a legacy session report and returns its id. A report id already applied for the player
    /// stores nothing and returns the id the first one got; a null id is stored every time.
    /// </summary>
    public long AddLegacySession(long playerId, int duration, int rewarded, int interstitial, int banner, long nowMs, string? reportId = null)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            if (AppliedBefore(playerId, "updateSession", reportId, out var earlier))
            {
                // This method records its ids with a non-null result, so earlier holds the first
                // id. The 0 is a fallback that AUTOINCREMENT ids, which start at 1, don't collide
                // with.
                return earlier ?? 0;
            }

            var id = (long)Scalar("""
                INSERT INTO legacy_sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms)
                VALUES ($player, $duration, $rewarded, $interstitial, $banner, $now) RETURNING id
                """, ("$player", playerId), ("$duration", duration), ("$rewarded", rewarded),
                ("$interstitial", interstitial), ("$banner", banner), ("$now", nowMs))!;
            // Stores the new row's id as the result, which is what a resend of this report gets
            // back.
            RecordApplied(playerId, "updateSession", reportId, id, nowMs);
            transaction.Commit();
            return id;
        }
    }

    public long AddPayment(long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated, long nowMs)
    {
        lock (_lock)
        {
            // One statement is atomic by itself, so no Begin is needed. The cast to long works
            // because SQLite returns integers as boxed long values. Null price and currency become
            // SQL NULL in Command.
            return (long)Scalar("""
                INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_ms)
                VALUES ($player, $subscription, $receipt, $price, $currency, $initiated, $now) RETURNING id
                """, ("$player", playerId), ("$subscription", isSubscription ? 1 : 0), ("$receipt", receipt),
                ("$price", price), ("$currency", currency), ("$initiated", userInitiated ? 1 : 0), ("$now", nowMs))!;
        }
    }

    public void SetPushToken(long playerId, string pushToken, long nowMs)
    {
        lock (_lock)
        {
            // One row per player: a new token replaces the old one, whatever the two times are.
            Execute("""
                INSERT INTO push_tokens (player_id, push_token, updated_ms) VALUES ($player, $token, $now)
                ON CONFLICT (player_id) DO UPDATE SET push_token = excluded.push_token, updated_ms = excluded.updated_ms
                """, ("$player", playerId), ("$token", pushToken), ("$now", nowMs));
        }
    }

    public void SetAdvertiserId(long playerId, string advertiserId, string source, long nowMs)
    {
        lock (_lock)
        {
            // The SQL sits in a helper because RegisterDevice runs the same upsert inside its own
            // transaction.
            UpsertAdvertiserId(playerId, advertiserId, source, nowMs);
        }
    }

    public long AddPerformance(string? deviceModel, string? deviceOs, int qualitySetting, int initialFps, int finalFps, long nowMs)
    {
        lock (_lock)
        {
            // The row holds no player id, so a report is stored without any link to a player.
            return (long)Scalar("""
                INSERT INTO performance (device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
                VALUES ($model, $os, $quality, $initial, $final, $now) RETURNING id
                """, ("$model", deviceModel), ("$os", deviceOs), ("$quality", qualitySetting),
                ("$initial", initialFps), ("$final", finalFps), ("$now", nowMs))!;
        }
    }

    public void SetAbAttributes(long playerId, int abTestId, int abTestGroup, long nowMs)
    {
        lock (_lock)
        {
            // Keeps the latest group per player and test in a table apart from ab_assignments, so
            // the groups RegisterDevice draws are not affected.
            Execute("""
                INSERT INTO ab_attributes (player_id, ab_test_id, ab_test_group, updated_ms) VALUES ($player, $test, $group, $now)
                ON CONFLICT (player_id, ab_test_id) DO UPDATE SET ab_test_group = excluded.ab_test_group, updated_ms = excluded.updated_ms
                """, ("$player", playerId), ("$test", abTestId), ("$group", abTestGroup), ("$now", nowMs));
        }
    }

    /// <summary>
    /// player_id has no foreign key in this table, so a request with a null or unknown player can
    /// be logged too. Pass the endpoint without a leading slash, since GetRequests strips it from
    /// its filter before comparing.
    /// </summary>
    public void AddRequest(string endpoint, int httpStatus, int returnCode, long? playerId, string? fault, string? error, long nowMs)
    {
        lock (_lock)
        {
            Execute("""
                INSERT INTO requests (endpoint, http_status, return_code, player_id, fault, error, received_ms)
                VALUES ($endpoint, $status, $code, $player, $fault, $error, $now)
                """, ("$endpoint", endpoint), ("$status", httpStatus), ("$code", returnCode), ("$player", playerId),
                ("$fault", fault), ("$error", error), ("$now", nowMs));
        }
    }

    public void Dispose()
    {
        // Waits for a running operation to finish, so the connection isn't closed beneath it.
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            // Makes a second Dispose do nothing and lets Command reject later use with an
            // ObjectDisposedException.
            _disposed = true;
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Takes no lock itself; the caller must hold it. The statement joins the caller's transaction
    /// if there is one.
    /// </summary>
    private void UpsertAdvertiserId(long playerId, string advertiserId, string source, long nowMs) =>
        Execute("""
            INSERT INTO advertiser_ids (player_id, advertiser_id, source, updated_ms) VALUES ($player, $id, $source, $now)
            ON CONFLICT (player_id) DO UPDATE SET advertiser_id = excluded.advertiser_id, source = excluded.source,
                updated_ms = excluded.updated_ms
            """, ("$player", playerId), ("$id", advertiserId), ("$source", source), ("$now", nowMs));

    // A client's report id makes a resent report harmless: the first arrival is applied, later ones are only answered.
    private bool AppliedBefore(long playerId, string endpoint, string? reportId, out long? resultId)
    {
        resultId = null;
        // Without an id there is nothing to recognise a resend by, so the report counts as new.
        if (reportId is null)
        {
            return false;
        }

        using var command = Command("SELECT result_id FROM applied_reports WHERE player_id = $player AND endpoint = $endpoint AND report_id = $id",
            [("$player", playerId), ("$endpoint", endpoint), ("$id", reportId)]);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return false;
        }

        // A progress batch is recorded with a NULL result, so resultId may be null for a report
        // that was applied. Callers must go by the return value.
        resultId = reader.IsDBNull(0) ? null : reader.GetInt64(0);
        return true;
    }

    private void RecordApplied(long playerId, string endpoint, string? reportId, long? resultId, long nowMs)
    {
        if (reportId is not null)
        {
            // A plain INSERT: a duplicate id would break the primary key and throw, so
            // AppliedBefore has to be asked first under the same lock.
            Execute("INSERT INTO applied_reports (player_id, endpoint, report_id, result_id, applied_ms) VALUES ($player, $endpoint, $id, $result, $now)",
                ("$player", playerId), ("$endpoint", endpoint), ("$id", reportId), ("$result", resultId), ("$now", nowMs));
        }
    }

    /// <summary>
    /// Builds the parameters shared by the UPDATE and the INSERT in RegisterDevice. The extra one
    /// is what differs: $player to find the row, $device to create it.
    /// </summary>
    private static (string, object?)[] DeviceParameters(DeviceReport device, long nowMs, (string, object?) extra) =>
    [
        ("$platform", device.Platform), ("$environment", device.Environment), ("$model", device.DeviceModel),
        ("$os", device.DeviceOs), ("$lang", device.Language), ("$version", device.ClientVersion), ("$age", device.UserAge),
        ("$ref", device.RefSource), ("$adjust", device.AdjustId), ("$now", nowMs), extra,
    ];

    // Callers hold the lock. Disposing without a commit rolls back; either way the commands go back to autocommit.
    private Transaction Begin()
    {
        // SQLite transactions don't nest, and BeginTransaction throws while one is open, so a
        // method that calls Begin must not call another that does.
        _transaction = _connection.BeginTransaction();
        return new Transaction(this);
    }

    /// <summary>
    /// Holds just the store, so copies of the struct act on the same _transaction.
    /// </summary>
    private readonly struct Transaction(GmStore store) : IDisposable
    {
        /// <summary>
        /// _transaction stays set until Dispose, so no command may run between Commit and the end
        /// of the block: it would be tied to a finished transaction.
        /// </summary>
        public void Commit() => store._transaction!.Commit();

        public void Dispose()
        {
            store._transaction?.Dispose();
            // Clearing the field returns later commands to autocommit; a stale transaction would
            // make them fail.
            store._transaction = null;
        }
    }

    private SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        // Microsoft.Data.Sqlite refuses a command whose Transaction differs from the connection's
        // active one, so this has to be set on each command, null included.
        command.Transaction = _transaction;
        foreach (var (name, value) in parameters)
        {
            // A parameter with a null value counts as unset and throws on execution; DBNull is
            // what stores NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which ConfirmSessionKeys uses to tell whether a key
    /// matched.
    /// </summary>
    private int Execute(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        var value = command.ExecuteScalar();
        // No row and a NULL value both come out as null, so a caller that must tell them apart
        // needs a reader, as in AppliedBefore.
        return value is DBNull ? null : value;
    }
}
