/*
 * Holds the database schema as an ordered list of numbered steps, each carrying its SQL twice,
 * once for SQLite and once for PostgreSQL. At start SqlGmStore.Migrate reads the highest version
 * recorded in schema_migrations, takes the steps above it in list order, has the provider's
 * MigrationSql pick the text, fills in the legacy game id and records each step after running it.
 * All pending steps run between one Begin and one Commit, followed by AfterMigration, so a later
 * step can build on tables made by an earlier one. The shared queries in SqlGmStore rely on both
 * texts ending in the same table and column names.
 */
namespace Springshot.GmServer.Store;

/// <summary>One step of the schema, in the SQL of each provider. "{legacyGame}" stands for the game that owns rows made before games existed.</summary>
internal sealed record StoreMigration(int Version, string Description, string Sqlite, string Postgres);

/// <summary>
/// The schema's history, applied in order at start, each step in its own transaction and recorded
/// in "schema_migrations". A step is never edited once released: a change is a new step.
/// </summary>
internal static class StoreMigrations
{
    /// <summary>
    /// Keep versions ascending and append new steps at the end: Migrate runs only those above the
    /// highest recorded version, so with 4 recorded it runs 5 and 6, and a step slotted in below 4
    /// would be skipped there. An empty schema_migrations counts as 0 and runs the whole list. In
    /// step 2 the SQLite rebuild copies player_id unchanged, because the other tables refer to it
    /// and AfterMigration rejects rows left without a parent. PostgreSQL alters players in place,
    /// using the default only to fill existing rows; once it is dropped, every insert must name
    /// game_id, as RegisterDevice does.
    /// </summary>
    public static readonly IReadOnlyList<StoreMigration> All =
    [
        new(1, "players and every report",
            // IF NOT EXISTS: a file made before migrations were recorded already holds this schema.
            Sqlite: """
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
                CREATE TABLE IF NOT EXISTS requests (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, endpoint TEXT NOT NULL, http_status INTEGER NOT NULL,
                    return_code INTEGER NOT NULL, player_id INTEGER, fault TEXT, error TEXT, received_ms INTEGER NOT NULL);
                """,
            // Every integer is BIGINT so both providers read them alike; session_entries keeps an
            // arrival counter named as SQLite's implicit one, which the shared queries order by.
            Postgres: """
                CREATE TABLE players (
                    player_id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    device_id TEXT NOT NULL UNIQUE,
                    platform BIGINT NOT NULL, environment BIGINT NOT NULL,
                    device_model TEXT, device_os TEXT, language TEXT, client_version TEXT,
                    user_age BIGINT NOT NULL, ref_source TEXT, adjust_id TEXT,
                    first_seen_ms BIGINT NOT NULL, last_seen_ms BIGINT NOT NULL, initialize_count BIGINT NOT NULL);
                CREATE TABLE ab_assignments (
                    player_id BIGINT NOT NULL REFERENCES players(player_id), test_id BIGINT NOT NULL,
                    test_group BIGINT NOT NULL, assigned_ms BIGINT NOT NULL,
                    PRIMARY KEY (player_id, test_id));
                CREATE TABLE progress (
                    player_id BIGINT NOT NULL REFERENCES players(player_id), step_name TEXT NOT NULL, status BIGINT NOT NULL,
                    step_count BIGINT NOT NULL, step_duration BIGINT NOT NULL, updated_ms BIGINT NOT NULL,
                    PRIMARY KEY (player_id, step_name, status));
                CREATE TABLE session_entries (
                    rowid BIGINT GENERATED ALWAYS AS IDENTITY,
                    player_id BIGINT NOT NULL REFERENCES players(player_id), entry_key TEXT NOT NULL,
                    duration BIGINT NOT NULL, impression_data TEXT NOT NULL,
                    received_ms BIGINT NOT NULL, confirmed_ms BIGINT,
                    PRIMARY KEY (player_id, entry_key));
                CREATE INDEX session_entries_by_key ON session_entries (entry_key);
                CREATE TABLE session_confirmations (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, entry_key TEXT NOT NULL, matched BIGINT NOT NULL,
                    confirmed_ms BIGINT NOT NULL);
                CREATE TABLE legacy_sessions (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(player_id),
                    duration BIGINT NOT NULL, rewarded_watched BIGINT NOT NULL, interstitial_watched BIGINT NOT NULL,
                    banner_watched BIGINT NOT NULL, received_ms BIGINT NOT NULL);
                CREATE TABLE payments (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(player_id),
                    is_subscription BIGINT NOT NULL, receipt TEXT NOT NULL, price TEXT, currency TEXT,
                    user_initiated BIGINT NOT NULL, received_ms BIGINT NOT NULL);
                CREATE TABLE push_tokens (
                    player_id BIGINT PRIMARY KEY REFERENCES players(player_id), push_token TEXT NOT NULL, updated_ms BIGINT NOT NULL);
                CREATE TABLE advertiser_ids (
                    player_id BIGINT PRIMARY KEY REFERENCES players(player_id), advertiser_id TEXT NOT NULL,
                    source TEXT NOT NULL, updated_ms BIGINT NOT NULL);
                CREATE TABLE performance (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, device_model TEXT, device_os TEXT,
                    quality_setting BIGINT NOT NULL, initial_fps BIGINT NOT NULL, final_fps BIGINT NOT NULL, received_ms BIGINT NOT NULL);
                CREATE TABLE ab_attributes (
                    player_id BIGINT NOT NULL REFERENCES players(player_id), ab_test_id BIGINT NOT NULL,
                    ab_test_group BIGINT NOT NULL, updated_ms BIGINT NOT NULL,
                    PRIMARY KEY (player_id, ab_test_id));
                CREATE TABLE requests (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, endpoint TEXT NOT NULL, http_status BIGINT NOT NULL,
                    return_code BIGINT NOT NULL, player_id BIGINT, fault TEXT, error TEXT, received_ms BIGINT NOT NULL);
                """),
        new(2, "several games: players and performance reports belong to a game; indexes for the dashboard and retention",
            // SQLite cannot drop a UNIQUE constraint, so players is rebuilt (foreign keys are off while migrating).
            Sqlite: """
                CREATE TABLE games (game_id INTEGER PRIMARY KEY, name TEXT NOT NULL, secret_hash BLOB NOT NULL, created_ms INTEGER NOT NULL);
                CREATE TABLE players_v2 (
                    player_id INTEGER PRIMARY KEY AUTOINCREMENT,
                    game_id INTEGER NOT NULL,
                    device_id TEXT NOT NULL,
                    platform INTEGER NOT NULL, environment INTEGER NOT NULL,
                    device_model TEXT, device_os TEXT, language TEXT, client_version TEXT,
                    user_age INTEGER NOT NULL, ref_source TEXT, adjust_id TEXT,
                    first_seen_ms INTEGER NOT NULL, last_seen_ms INTEGER NOT NULL, initialize_count INTEGER NOT NULL,
                    UNIQUE (game_id, device_id));
                INSERT INTO players_v2 (player_id, game_id, device_id, platform, environment, device_model, device_os, language,
                    client_version, user_age, ref_source, adjust_id, first_seen_ms, last_seen_ms, initialize_count)
                SELECT player_id, {legacyGame}, device_id, platform, environment, device_model, device_os, language,
                    client_version, user_age, ref_source, adjust_id, first_seen_ms, last_seen_ms, initialize_count FROM players;
                DROP TABLE players;
                ALTER TABLE players_v2 RENAME TO players;
                CREATE INDEX players_by_device ON players (device_id);
                CREATE INDEX players_by_first_seen ON players (first_seen_ms);
                ALTER TABLE performance ADD COLUMN game_id INTEGER NOT NULL DEFAULT {legacyGame};
                CREATE INDEX requests_by_time ON requests (received_ms);
                CREATE INDEX requests_by_endpoint ON requests (endpoint, id);
                CREATE INDEX payments_by_player ON payments (player_id);
                CREATE INDEX legacy_sessions_by_player ON legacy_sessions (player_id);
                """,
            Postgres: """
                CREATE TABLE games (game_id BIGINT PRIMARY KEY, name TEXT NOT NULL, secret_hash BYTEA NOT NULL, created_ms BIGINT NOT NULL);
                ALTER TABLE players ADD COLUMN game_id BIGINT NOT NULL DEFAULT {legacyGame};
                ALTER TABLE players ALTER COLUMN game_id DROP DEFAULT;
                ALTER TABLE players DROP CONSTRAINT players_device_id_key;
                ALTER TABLE players ADD CONSTRAINT players_game_device UNIQUE (game_id, device_id);
                CREATE INDEX players_by_device ON players (device_id);
                CREATE INDEX players_by_first_seen ON players (first_seen_ms);
                ALTER TABLE performance ADD COLUMN game_id BIGINT NOT NULL DEFAULT {legacyGame};
                CREATE INDEX requests_by_time ON requests (received_ms);
                CREATE INDEX requests_by_endpoint ON requests (endpoint, id);
                CREATE INDEX payments_by_player ON payments (player_id);
                CREATE INDEX legacy_sessions_by_player ON legacy_sessions (player_id);
                """),
        new(3, "ad impressions in columns; the product of a payment",
            Sqlite: """
                CREATE TABLE ad_impressions (
                    id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL REFERENCES players(player_id),
                    entry_key TEXT NOT NULL, network TEXT, group_type TEXT, unit_format TEXT,
                    watch_count INTEGER NOT NULL, revenue REAL NOT NULL, sdk_version TEXT, received_ms INTEGER NOT NULL);
                CREATE INDEX ad_impressions_by_time ON ad_impressions (received_ms);
                ALTER TABLE payments ADD COLUMN product TEXT;
                """,
            Postgres: """
                CREATE TABLE ad_impressions (
                    id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(player_id),
                    entry_key TEXT NOT NULL, network TEXT, group_type TEXT, unit_format TEXT,
                    watch_count BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, sdk_version TEXT, received_ms BIGINT NOT NULL);
                CREATE INDEX ad_impressions_by_time ON ad_impressions (received_ms);
                ALTER TABLE payments ADD COLUMN product TEXT;
                """),
        new(4, "report ids applied once per player, so a resent report changes nothing",
            // IF NOT EXISTS: files of servers from before recorded migrations may hold it already.
            Sqlite: """
                CREATE TABLE IF NOT EXISTS applied_reports (
                    player_id INTEGER NOT NULL REFERENCES players(player_id), endpoint TEXT NOT NULL, report_id TEXT NOT NULL,
                    result_id INTEGER, applied_ms INTEGER NOT NULL,
                    PRIMARY KEY (player_id, endpoint, report_id));
                """,
            Postgres: """
                CREATE TABLE applied_reports (
                    player_id BIGINT NOT NULL REFERENCES players(player_id), endpoint TEXT NOT NULL, report_id TEXT NOT NULL,
                    result_id BIGINT, applied_ms BIGINT NOT NULL,
                    PRIMARY KEY (player_id, endpoint, report_id));
                """),
        new(5, "dashboard sessions ended by signing out, until they would have expired",
            Sqlite: """
                CREATE TABLE dashboard_sign_outs (session_id TEXT PRIMARY KEY, expires_ms INTEGER NOT NULL);
                """,
            Postgres: """
                CREATE TABLE dashboard_sign_outs (session_id TEXT PRIMARY KEY, expires_ms BIGINT NOT NULL);
                """),
        new(6, "players by when they were last seen, for the dashboard's recent players",
            Sqlite: "CREATE INDEX players_by_last_seen ON players (last_seen_ms, player_id);",
            Postgres: "CREATE INDEX players_by_last_seen ON players (last_seen_ms, player_id);"),
    ];

    /// <summary>
    /// Reads the last element rather than searching for the maximum, so it is right only while the
    /// list ends with its highest version, now 6. Migrate compares the recorded version with it: 6
    /// leaves nothing to run, 7 throws InvalidDataException before any step. It also becomes
    /// SchemaVersion after the commit, and SqliteGmStore writes it to user_version and checks that
    /// number on the next open, so appending a step moves all of these together.
    /// </summary>
    public static int Latest => All[^1].Version;
}
