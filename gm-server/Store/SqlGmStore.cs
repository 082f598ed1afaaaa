using System.Data.Common;
using System.Globalization;
using Springshot.GmServer.Config;

namespace Springshot.GmServer.Store;

/// <summary>
/// The store's SQL, written once for both providers (standard upserts, RETURNING, "@name"
/// parameters). A provider says only how a <see cref="StoreSession"/> is had and how its
/// migrations are guarded. Every change is race-safe without a process lock: an insert that may
/// meet a concurrent one uses ON CONFLICT, so several server processes can share one database.
/// </summary>
public abstract partial class SqlGmStore : IGmStore
{
    private int _disposed;

    public abstract string Provider { get; }

    public int SchemaVersion { get; private set; }

    /// <summary>A connection for one operation; the caller disposes it.</summary>
    internal abstract StoreSession OpenSession();

    /// <summary>Runs before the migrations, inside their transaction: a lock for concurrent starts, when the provider needs one.</summary>
    internal virtual void LockForMigration(StoreSession session)
    {
    }

    internal abstract string MigrationSql(StoreMigration migration);

    /// <summary>Brings the schema to the newest version; each step is all or nothing.</summary>
    protected void Migrate(int legacyGameId)
    {
        using var session = OpenSession();
        session.Begin();
        LockForMigration(session);
        session.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, description TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        var applied = Convert.ToInt32(session.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_migrations"), CultureInfo.InvariantCulture);
        if (applied > StoreMigrations.Latest)
        {
            throw new InvalidDataException($"made by a newer server (schema {applied}, this one knows {StoreMigrations.Latest})");
        }

        foreach (var migration in StoreMigrations.All.Where(m => m.Version > applied))
        {
            try
            {
                session.Execute(MigrationSql(migration).Replace("{legacyGame}", legacyGameId.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            }
            catch (DbException e)
            {
                throw new InvalidDataException($"migration {migration.Version} ({migration.Description}) failed: {e.Message}; nothing of it was applied", e);
            }

            session.Execute("INSERT INTO schema_migrations (version, description, applied_ms) VALUES (@version, @description, @now)",
                ("@version", migration.Version), ("@description", migration.Description), ("@now", TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds()));
        }

        AfterMigration(session);
        session.Commit();
        SchemaVersion = StoreMigrations.Latest;
    }

    internal virtual void AfterMigration(StoreSession session)
    {
    }

    public void RegisterGame(int gameId, string name, byte[] secretHash, long nowMs)
    {
        using var session = OpenSession();
        session.Execute("""
            INSERT INTO games (game_id, name, secret_hash, created_ms) VALUES (@game, @name, @hash, @now)
            ON CONFLICT (game_id) DO UPDATE SET name = excluded.name, secret_hash = excluded.secret_hash
            """, ("@game", (long)gameId), ("@name", name), ("@hash", secretHash), ("@now", nowMs));
    }

    public GameRecord? FindGame(int gameId) => GameQuery("WHERE game_id = @game", ("@game", (long)gameId)).FirstOrDefault();

    public IReadOnlyList<GameRecord> GetGames() => GameQuery("");

    private List<GameRecord> GameQuery(string where, params (string, object?)[] parameters)
    {
        using var session = OpenSession();
        return session.Query($"SELECT game_id, name, secret_hash, created_ms FROM games {where} ORDER BY game_id",
            r => new GameRecord((int)r.GetInt64(0), r.GetString(1), (byte[])r.GetValue(2), r.GetInt64(3)), parameters);
    }

    /// <summary>
    /// Finds the player of a device or makes one (a first session), updates what the device reported
    /// and, when an A/B test runs, gives the player a group once per test.
    /// </summary>
    public PlayerRegistration RegisterDevice(int gameId, DeviceReport device, AbTestPlan? abTest, long nowMs)
    {
        using var session = OpenSession();
        session.Begin();
        // Insert first: of two servers meeting a new device at once, one inserts and the other updates.
        var inserted = session.Scalar("""
            INSERT INTO players (game_id, device_id, platform, environment, device_model, device_os, language, client_version,
                user_age, ref_source, adjust_id, first_seen_ms, last_seen_ms, initialize_count)
            VALUES (@game, @device, @platform, @environment, @model, @os, @lang, @version, @age, @ref, @adjust, @now, @now, 1)
            ON CONFLICT (game_id, device_id) DO NOTHING
            RETURNING player_id
            """, DeviceParameters(gameId, device, nowMs));
        long playerId;
        if (inserted is long id)
        {
            playerId = id;
        }
        else
        {
            playerId = (long)session.Scalar("""
                UPDATE players SET platform = @platform, environment = @environment, device_model = @model,
                    device_os = @os, language = @lang, client_version = @version, user_age = @age,
                    ref_source = @ref, adjust_id = @adjust, last_seen_ms = @now, initialize_count = initialize_count + 1
                WHERE game_id = @game AND device_id = @device
                RETURNING player_id
                """, DeviceParameters(gameId, device, nowMs))!;
        }

        if (!string.IsNullOrEmpty(device.AdvertiserId))
        {
            UpsertAdvertiserId(session, playerId, device.AdvertiserId, "initialize", nowMs);
        }

        int? group = null;
        if (abTest is not null)
        {
            session.Execute("""
                INSERT INTO ab_assignments (player_id, test_id, test_group, assigned_ms) VALUES (@player, @test, @group, @now)
                ON CONFLICT (player_id, test_id) DO NOTHING
                """, ("@player", playerId), ("@test", (long)abTest.Id),
                ("@group", (long)System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, abTest.Groups + 1)), ("@now", nowMs));
            group = (int)(long)session.Scalar("SELECT test_group FROM ab_assignments WHERE player_id = @player AND test_id = @test",
                ("@player", playerId), ("@test", (long)abTest.Id))!;
        }

        session.Commit();
        return new PlayerRegistration(playerId, inserted is not null, abTest?.Id, group);
    }

    public bool PlayerExists(int gameId, long playerId)
    {
        using var session = OpenSession();
        return session.Scalar("SELECT 1 FROM players WHERE player_id = @player AND game_id = @game",
            ("@player", playerId), ("@game", (long)gameId)) is not null;
    }

    /// <summary>
    /// Adds each report's count and duration to the player's record of the same step and status, all
    /// or nothing. A batch id already applied for the player changes nothing (a client resending after
    /// a lost answer); returns false then. A null id is applied every time.
    /// </summary>
    public bool MergeProgress(long playerId, IReadOnlyList<ProgressReport> reports, long nowMs, string? batchId = null)
    {
        using var session = OpenSession();
        session.Begin();
        if (!ClaimReport(session, playerId, "updatePlayerProgress", batchId, nowMs, out _))
        {
            return false;
        }

        foreach (var report in reports)
        {
            // Qualified names: PostgreSQL reads a bare column in DO UPDATE as ambiguous.
            session.Execute("""
                INSERT INTO progress (player_id, step_name, status, step_count, step_duration, updated_ms)
                VALUES (@player, @step, @status, @count, @duration, @now)
                ON CONFLICT (player_id, step_name, status) DO UPDATE SET
                    step_count = progress.step_count + excluded.step_count,
                    step_duration = progress.step_duration + excluded.step_duration,
                    updated_ms = excluded.updated_ms
                """, ("@player", playerId), ("@step", report.StepName), ("@status", (long)report.Status),
                ("@count", (long)report.StepCount), ("@duration", (long)report.StepDuration), ("@now", nowMs));
        }

        session.Commit();
        return true;
    }

    /// <summary>
    /// Stores each entry under its key; a key that already arrived keeps its first entry, so a client
    /// resending after a lost answer does not count a session twice.
    /// </summary>
    public void StoreSessionEntries(long playerId, IReadOnlyList<SessionEntryReport> entries, long nowMs)
    {
        using var session = OpenSession();
        session.Begin();
        foreach (var entry in entries)
        {
            var inserted = session.Execute("""
                INSERT INTO session_entries (player_id, entry_key, duration, impression_data, received_ms)
                VALUES (@player, @key, @duration, @data, @now)
                ON CONFLICT (player_id, entry_key) DO NOTHING
                """, ("@player", playerId), ("@key", entry.Key), ("@duration", (long)entry.Duration),
                ("@data", entry.ImpressionData), ("@now", nowMs));
            if (inserted == 0)
            {
                continue;
            }

            foreach (var impression in entry.Impressions)
            {
                session.Execute("""
                    INSERT INTO ad_impressions (player_id, entry_key, network, group_type, unit_format, watch_count, revenue, sdk_version, received_ms)
                    VALUES (@player, @key, @network, @group, @format, @count, @revenue, @sdk, @now)
                    """, ("@player", playerId), ("@key", entry.Key), ("@network", impression.Network), ("@group", impression.GroupType),
                    ("@format", impression.UnitFormat), ("@count", impression.WatchCount), ("@revenue", impression.Revenue),
                    ("@sdk", impression.SdkVersion), ("@now", nowMs));
            }
        }

        session.Commit();
    }

    /// <summary>Records the confirmation of each key and marks its entries confirmed; returns how many keys matched an entry.</summary>
    public int ConfirmSessionKeys(IReadOnlyList<string> keys, long nowMs)
    {
        using var session = OpenSession();
        session.Begin();
        var matched = 0;
        foreach (var key in keys)
        {
            var changed = session.Execute("UPDATE session_entries SET confirmed_ms = COALESCE(confirmed_ms, @now) WHERE entry_key = @key",
                ("@key", key), ("@now", nowMs));
            matched += changed > 0 ? 1 : 0;
            session.Execute("INSERT INTO session_confirmations (entry_key, matched, confirmed_ms) VALUES (@key, @matched, @now)",
                ("@key", key), ("@matched", changed > 0 ? 1L : 0L), ("@now", nowMs));
        }

        session.Commit();
        return matched;
    }

    /// <summary>
    /// Stores a legacy session report and returns its id. A report id already applied for the player
    /// stores nothing and returns the id the first one got; a null id is stored every time.
    /// </summary>
    public long AddLegacySession(long playerId, int duration, int rewarded, int interstitial, int banner, long nowMs, string? reportId = null)
    {
        using var session = OpenSession();
        session.Begin();
        if (!ClaimReport(session, playerId, "updateSession", reportId, nowMs, out var earlier))
        {
            return earlier ?? 0;
        }

        var id = (long)session.Scalar("""
            INSERT INTO legacy_sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms)
            VALUES (@player, @duration, @rewarded, @interstitial, @banner, @now) RETURNING id
            """, ("@player", playerId), ("@duration", (long)duration), ("@rewarded", (long)rewarded),
            ("@interstitial", (long)interstitial), ("@banner", (long)banner), ("@now", nowMs))!;
        if (reportId is not null)
        {
            session.Execute("UPDATE applied_reports SET result_id = @result WHERE player_id = @player AND endpoint = 'updateSession' AND report_id = @id",
                ("@result", id), ("@player", playerId), ("@id", reportId));
        }

        session.Commit();
        return id;
    }

    public long AddPayment(
        long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated, long nowMs, string? product = null) =>
        InsertReturningId("""
            INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_ms, product)
            VALUES (@player, @subscription, @receipt, @price, @currency, @initiated, @now, @product) RETURNING id
            """, ("@player", playerId), ("@subscription", isSubscription ? 1L : 0L), ("@receipt", receipt),
            ("@price", price), ("@currency", currency), ("@initiated", userInitiated ? 1L : 0L), ("@now", nowMs), ("@product", product));

    public void SetPushToken(long playerId, string pushToken, long nowMs)
    {
        using var session = OpenSession();
        session.Execute("""
            INSERT INTO push_tokens (player_id, push_token, updated_ms) VALUES (@player, @token, @now)
            ON CONFLICT (player_id) DO UPDATE SET push_token = excluded.push_token, updated_ms = excluded.updated_ms
            """, ("@player", playerId), ("@token", pushToken), ("@now", nowMs));
    }

    public void SetAdvertiserId(long playerId, string advertiserId, string source, long nowMs)
    {
        using var session = OpenSession();
        UpsertAdvertiserId(session, playerId, advertiserId, source, nowMs);
    }

    public long AddPerformance(int gameId, string? deviceModel, string? deviceOs, int qualitySetting, int initialFps, int finalFps, long nowMs) =>
        InsertReturningId("""
            INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms)
            VALUES (@game, @model, @os, @quality, @initial, @final, @now) RETURNING id
            """, ("@game", (long)gameId), ("@model", deviceModel), ("@os", deviceOs), ("@quality", (long)qualitySetting),
            ("@initial", (long)initialFps), ("@final", (long)finalFps), ("@now", nowMs));

    public void SetAbAttributes(long playerId, int abTestId, int abTestGroup, long nowMs)
    {
        using var session = OpenSession();
        session.Execute("""
            INSERT INTO ab_attributes (player_id, ab_test_id, ab_test_group, updated_ms) VALUES (@player, @test, @group, @now)
            ON CONFLICT (player_id, ab_test_id) DO UPDATE SET ab_test_group = excluded.ab_test_group, updated_ms = excluded.updated_ms
            """, ("@player", playerId), ("@test", (long)abTestId), ("@group", (long)abTestGroup), ("@now", nowMs));
    }

    public void AddRequest(string endpoint, int httpStatus, int returnCode, long? playerId, string? fault, string? error, long nowMs)
    {
        using var session = OpenSession();
        session.Execute("""
            INSERT INTO requests (endpoint, http_status, return_code, player_id, fault, error, received_ms)
            VALUES (@endpoint, @status, @code, @player, @fault, @error, @now)
            """, ("@endpoint", endpoint), ("@status", (long)httpStatus), ("@code", (long)returnCode), ("@player", playerId),
            ("@fault", fault), ("@error", error), ("@now", nowMs));
    }

    public void EndDashboardSession(string sessionId, long expiresMs, long nowMs)
    {
        using var session = OpenSession();
        session.Begin();
        session.Execute("DELETE FROM dashboard_sign_outs WHERE expires_ms < @now", ("@now", nowMs));
        session.Execute("INSERT INTO dashboard_sign_outs (session_id, expires_ms) VALUES (@id, @expires) ON CONFLICT (session_id) DO NOTHING",
            ("@id", sessionId), ("@expires", expiresMs));
        session.Commit();
    }

    public bool IsDashboardSessionEnded(string sessionId)
    {
        using var session = OpenSession();
        return session.Scalar("SELECT 1 FROM dashboard_sign_outs WHERE session_id = @id", ("@id", sessionId)) is not null;
    }

    public int DeleteRequestsBefore(long beforeMs)
    {
        using var session = OpenSession();
        return session.Execute("DELETE FROM requests WHERE received_ms < @before", ("@before", beforeMs));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            Close();
        }
    }

    /// <summary>Closes the connection or pool; called once.</summary>
    protected abstract void Close();

    protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) == 1, this);

    private long InsertReturningId(string sql, params (string, object?)[] parameters)
    {
        using var session = OpenSession();
        return (long)session.Scalar(sql, parameters)!;
    }

    private static void UpsertAdvertiserId(StoreSession session, long playerId, string advertiserId, string source, long nowMs) =>
        session.Execute("""
            INSERT INTO advertiser_ids (player_id, advertiser_id, source, updated_ms) VALUES (@player, @id, @source, @now)
            ON CONFLICT (player_id) DO UPDATE SET advertiser_id = excluded.advertiser_id, source = excluded.source,
                updated_ms = excluded.updated_ms
            """, ("@player", playerId), ("@id", advertiserId), ("@source", source), ("@now", nowMs));

    /// <summary>
    /// Claims a client's report id for this transaction: true when it is new (or null), false with
    /// the first arrival's result when it was applied before. The claim is an insert, so of two
    /// servers taking the same report at once one waits for the other and then finds it applied.
    /// </summary>
    private static bool ClaimReport(StoreSession session, long playerId, string endpoint, string? reportId, long nowMs, out long? earlierResult)
    {
        earlierResult = null;
        if (reportId is null)
        {
            return true;
        }

        var claimed = session.Execute("""
            INSERT INTO applied_reports (player_id, endpoint, report_id, result_id, applied_ms) VALUES (@player, @endpoint, @id, NULL, @now)
            ON CONFLICT (player_id, endpoint, report_id) DO NOTHING
            """, ("@player", playerId), ("@endpoint", endpoint), ("@id", reportId), ("@now", nowMs));
        if (claimed == 1)
        {
            return true;
        }

        earlierResult = session.Scalar("SELECT result_id FROM applied_reports WHERE player_id = @player AND endpoint = @endpoint AND report_id = @id",
            ("@player", playerId), ("@endpoint", endpoint), ("@id", reportId)) as long?;
        return false;
    }

    private static (string, object?)[] DeviceParameters(int gameId, DeviceReport device, long nowMs) =>
    [
        ("@game", (long)gameId), ("@device", device.DeviceId), ("@platform", (long)device.Platform), ("@environment", (long)device.Environment),
        ("@model", device.DeviceModel), ("@os", device.DeviceOs), ("@lang", device.Language), ("@version", device.ClientVersion),
        ("@age", (long)device.UserAge), ("@ref", device.RefSource), ("@adjust", device.AdjustId), ("@now", nowMs),
    ];
}
