/*
 * Turns the store's tables into lists of records, one table at a time. Each Get method hands Query
 * an SQL text, an optional player id and a lambda that builds one record from the current row;
 * Query runs it on the shared connection under _lock and returns a finished list, so later writes
 * don't change a list already handed out. The lambdas read columns by position, so a SELECT list
 * and its lambda must change together. Tables with an id of their own come back in id order.
 */
using Microsoft.Data.Sqlite;

namespace Springshot.GmServer.Store;

// The read side: snapshots for tests and the admin view, in arrival order. A null filter means all players.
public sealed partial class GmStore
{
    /// <summary>
    /// Columns the schema lets be NULL go through Text; the others are NOT NULL and are read
    /// directly, as GetString would throw on a NULL.
    /// </summary>
    public IReadOnlyList<PlayerRecord> GetPlayers() => Query(
        """
        SELECT player_id, device_id, platform, environment, device_model, device_os, language, client_version, user_age,
            ref_source, adjust_id, first_seen_ms, last_seen_ms, initialize_count FROM players ORDER BY player_id
        """, null,
        r => new PlayerRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), Text(r, 4), Text(r, 5), Text(r, 6),
            Text(r, 7), r.GetInt32(8), Text(r, 9), Text(r, 10), r.GetInt64(11), r.GetInt64(12), r.GetInt32(13)));

    /// <summary>
    /// Loads the whole table and compares in memory, case-sensitively. The UNIQUE constraint on
    /// device_id means at most one player can match; null means the device has not registered.
    /// </summary>
    public PlayerRecord? FindPlayerByDevice(string deviceId) => GetPlayers().FirstOrDefault(p => p.DeviceId == deviceId);

    /// <summary>
    /// With a null playerId the parameter is bound as SQL NULL, so "$player IS NULL" holds for each
    /// row and the filter drops out. With 7, just the rows of player 7 remain, and an unknown id
    /// gives an empty list. The other filtered queries here use the same test.
    /// </summary>
    public IReadOnlyList<AbAssignmentRecord> GetAbAssignments(long? playerId = null) => Query(
        "SELECT player_id, test_id, test_group, assigned_ms FROM ab_assignments WHERE $player IS NULL OR player_id = $player ORDER BY player_id, test_id",
        playerId, r => new AbAssignmentRecord(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3)));

    public IReadOnlyList<ProgressRecord> GetProgress(long? playerId = null) => Query(
        """
        SELECT player_id, step_name, status, step_count, step_duration, updated_ms FROM progress
        WHERE $player IS NULL OR player_id = $player ORDER BY player_id, step_name, status
        """, playerId,
        r => new ProgressRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)));

    /// <summary>
    /// Entries stored by one call share the same received_ms, so rowid breaks the tie and keeps
    /// them in insertion order. A null confirmed_ms means that no confirmation has come for the
    /// entry's key.
    /// </summary>
    public IReadOnlyList<SessionEntryRecord> GetSessionEntries(long? playerId = null) => Query(
        """
        SELECT player_id, entry_key, duration, impression_data, received_ms, confirmed_ms FROM session_entries
        WHERE $player IS NULL OR player_id = $player ORDER BY received_ms, rowid
        """, playerId,
        r => new SessionEntryRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5)));

    /// <summary>
    /// SQLite has no boolean type: matched is written as 1 or 0 and turned back into a bool by
    /// comparing with 1.
    /// </summary>
    public IReadOnlyList<SessionConfirmationRecord> GetSessionConfirmations() => Query(
        "SELECT id, entry_key, matched, confirmed_ms FROM session_confirmations ORDER BY id", null,
        r => new SessionConfirmationRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2) == 1, r.GetInt64(3)));

    public IReadOnlyList<LegacySessionRecord> GetLegacySessions(long? playerId = null) => Query(
        """
        SELECT id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms FROM legacy_sessions
        WHERE $player IS NULL OR player_id = $player ORDER BY id
        """, playerId,
        r => new LegacySessionRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt64(6)));

    public IReadOnlyList<PaymentRecord> GetPayments(long? playerId = null) => Query(
        """
        SELECT id, player_id, is_subscription, receipt, price, currency, user_initiated, received_ms FROM payments
        WHERE $player IS NULL OR player_id = $player ORDER BY id
        """, playerId,
        r => new PaymentRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2) == 1, r.GetString(3), Text(r, 4), Text(r, 5), r.GetInt32(6) == 1, r.GetInt64(7)));

    public IReadOnlyList<PushTokenRecord> GetPushTokens(long? playerId = null) => Query(
        "SELECT player_id, push_token, updated_ms FROM push_tokens WHERE $player IS NULL OR player_id = $player ORDER BY player_id",
        playerId, r => new PushTokenRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));

    public IReadOnlyList<AdvertiserIdRecord> GetAdvertiserIds(long? playerId = null) => Query(
        "SELECT player_id, advertiser_id, source, updated_ms FROM advertiser_ids WHERE $player IS NULL OR player_id = $player ORDER BY player_id",
        playerId, r => new AdvertiserIdRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));

    public IReadOnlyList<PerformanceRecord> GetPerformanceReports() => Query(
        "SELECT id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms FROM performance ORDER BY id", null,
        r => new PerformanceRecord(r.GetInt64(0), Text(r, 1), Text(r, 2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt64(6)));

    public IReadOnlyList<AbAttributeRecord> GetAbAttributes(long? playerId = null) => Query(
        "SELECT player_id, ab_test_id, ab_test_group, updated_ms FROM ab_attributes WHERE $player IS NULL OR player_id = $player ORDER BY player_id, ab_test_id",
        playerId, r => new AbAttributeRecord(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3)));

    /// <summary>The requests answered so far, optionally of one endpoint (a name such as "updatePlayerProgress").</summary>
    public IReadOnlyList<RequestRecord> GetRequests(string? endpoint = null)
    {
        // The endpoint filter is applied after this query, in memory and outside the lock, so the
        // SQL reads the full request log either way.
        var all = Query(
            "SELECT id, endpoint, http_status, return_code, player_id, fault, error, received_ms FROM requests ORDER BY id", null,
            r => new RequestRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.IsDBNull(4) ? null : r.GetInt64(4),
                Text(r, 5), Text(r, 6), r.GetInt64(7)));
        if (endpoint is null)
        {
            return all;
        }

        // Both "/updatePlayerProgress" and "UPDATEPLAYERPROGRESS" find rows stored as
        // "updatePlayerProgress". Slashes are trimmed from the argument but not from the stored
        // name.
        var name = endpoint.TrimStart('/');
        return all.Where(request => string.Equals(request.Endpoint, name, StringComparison.OrdinalIgnoreCase)).ToList();
    }

    /// <summary>
    /// Runs one SELECT and maps its rows. The read lambda is called while the lock is held and must
    /// use the reader at once, without keeping it.
    /// </summary>
    private List<T> Query<T>(string sql, long? playerId, Func<SqliteDataReader, T> read)
    {
        lock (_lock)
        {
            // $player is bound even for SQL that doesn't mention it, which Microsoft.Data.Sqlite
            // ignores; that lets the unfiltered queries pass null here.
            using var command = Command(sql, [("$player", playerId)]);
            using var reader = command.ExecuteReader();
            // Rows are copied into a list because the reader is disposed, and the lock released,
            // before the caller sees the result.
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(read(reader));
            }

            return rows;
        }
    }

    /// <summary>
    /// Reads a nullable text column, turning SQL NULL into null, where GetString alone would throw.
    /// </summary>
    private static string? Text(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
