/*
 * Builds the SELECT statements that read back players, what they reported, the request log and the
 * dashboard's totals, and maps the rows to records. Reads go through the private Query helper,
 * which opens a store session for one statement and closes it when the rows are in a list;
 * GetRequestPage instead runs two statements in one session. The SQL is put together from shared
 * fragments: column lists that a mapper reads by position, and the PlayerFilter and Within
 * conditions. A statement using PlayerFilter needs the parameters from Players, and one using
 * Within needs those from Window. SQLite and PostgreSQL run the same text, so a change has to be
 * valid in both.
 */
using System.Data.Common;

namespace Springshot.GmServer.Store;

// The read side: snapshots for tests and the dashboard, in arrival order. A null filter means all
// players (or all players of a range); CAST gives PostgreSQL the type of a parameter that may be null.
public abstract partial class SqlGmStore
{
    /// <summary>
    /// ReadPlayer reads these by position, 0 to 14, so a column added or moved here needs the same
    /// change there.
    /// </summary>
    private const string PlayerColumns = """
        player_id, device_id, platform, environment, device_model, device_os, language, client_version, user_age,
        ref_source, adjust_id, first_seen_ms, last_seen_ms, initialize_count, game_id
        """;

    /// <summary>
    /// Single player and range are separate conditions, each switched off by a null parameter. The
    /// range leaves out its lower id and includes its upper one, so ranges 0 to 50 and 50 to 120
    /// meet without sharing player 50. Each OR sits in its own parentheses, which lets a statement
    /// append further AND conditions.
    /// </summary>
    private const string PlayerFilter = """
        (CAST(@player AS BIGINT) IS NULL OR player_id = @player)
        AND (CAST(@afterPlayer AS BIGINT) IS NULL OR (player_id > @afterPlayer AND player_id <= @lastPlayer))
        """;

    // Totals are read in quarter hours: fine enough for any time zone's day boundary, coarse enough to keep the rows few.
    private const long QuarterHourMs = 15 * 60 * 1000;

    /// <summary>
    /// The order is the one ReadRequest expects; player_id, fault and error may be null.
    /// </summary>
    private const string RequestColumns = "id, endpoint, http_status, return_code, player_id, fault, error, received_ms";

    // The request log page's filter: the endpoint's name exactly, as the page offers them.
    private const string RequestLogFilter = "CAST(@endpoint AS TEXT) IS NULL OR endpoint = @endpoint";

    /// <summary>
    /// The order is the one ReadConfirmation expects.
    /// </summary>
    private const string ConfirmationColumns = "id, entry_key, matched, confirmed_ms";

    /// <summary>
    /// The order is the one ReadPerformance expects, with game_id last.
    /// </summary>
    private const string PerformanceColumns = "id, device_model, device_os, quality_setting, initial_fps, final_fps, received_ms, game_id";

    public IReadOnlyList<PlayerRecord> GetPlayers() => Query($"SELECT {PlayerColumns} FROM players ORDER BY player_id", ReadPlayer);

    /// <summary>
    /// Seeks by key instead of skipping rows. With ids 3, 5 and 9 and a limit of 2, after 0 gives 3
    /// and 5, and after 5 gives 9.
    /// </summary>
    public IReadOnlyList<PlayerRecord> GetPlayersAfter(long afterPlayerId, int limit) => Query(
        $"SELECT {PlayerColumns} FROM players WHERE player_id > @after ORDER BY player_id LIMIT @limit",
        ReadPlayer, ("@after", afterPlayerId), ("@limit", Limit(limit)));

    public IReadOnlyList<PlayerRecord> GetRecentPlayers(int limit) => Query(
        $"SELECT {PlayerColumns} FROM players ORDER BY last_seen_ms DESC, player_id DESC LIMIT @limit", ReadPlayer, ("@limit", Limit(limit)));

    public PlayerRecord? FindPlayer(long playerId) =>
        Query($"SELECT {PlayerColumns} FROM players WHERE player_id = @id", ReadPlayer, ("@id", playerId)).FirstOrDefault();

    /// <summary>
    /// Should several players carry the same device id, the ordering makes the one with the lowest
    /// player id win. The lookup does not filter by game.
    /// </summary>
    public PlayerRecord? FindPlayerByDevice(string deviceId) =>
        Query($"SELECT {PlayerColumns} FROM players WHERE device_id = @device ORDER BY player_id", ReadPlayer, ("@device", deviceId)).FirstOrDefault();

    public IReadOnlyList<PlayerRecord> SearchPlayers(string text, int limit)
    {
        // NumberStyles.None takes bare digits: "42" becomes 42, while "-5", " 42" or a number too
        // large for a long becomes -1, which stands for no id. The text is still compared with
        // device and advertising ids either way.
        var id = long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : -1;
        // A prefix by SUBSTR, not LIKE, so no character of the text acts as a pattern.
        return Query($"""
            SELECT {PlayerColumns} FROM players
            WHERE player_id = @id OR SUBSTR(device_id, 1, LENGTH(@text)) = @text
                OR player_id IN (SELECT player_id FROM advertiser_ids WHERE advertiser_id = @text)
            ORDER BY player_id LIMIT @limit
            """, ReadPlayer, ("@id", id), ("@text", text), ("@limit", Limit(limit)));
    }

    public IReadOnlyList<AbAssignmentRecord> GetAbAssignments(long? playerId = null, PlayerRange? players = null) => Query(
        $"SELECT player_id, test_id, test_group, assigned_ms FROM ab_assignments WHERE {PlayerFilter} ORDER BY player_id, test_id",
        r => new AbAssignmentRecord(r.GetInt64(0), Int(r, 1), Int(r, 2), r.GetInt64(3)), Players(playerId, players));

    public IReadOnlyList<ProgressRecord> GetProgress(long? playerId = null, PlayerRange? players = null) => Query(
        $"""
        SELECT player_id, step_name, status, step_count, step_duration, updated_ms FROM progress
        WHERE {PlayerFilter} ORDER BY player_id, step_name, status
        """,
        ReadProgress, Players(playerId, players));

    /// <summary>
    /// The rowid settles the order of entries received in the same millisecond. PostgreSQL has no
    /// implicit rowid, so its table must have a column of that name. An entry without a
    /// confirmation time keeps null instead of reading as 0.
    /// </summary>
    public IReadOnlyList<SessionEntryRecord> GetSessionEntries(long? playerId = null, TimeWindow? window = null, PlayerRange? players = null) => Query(
        $"""
        SELECT player_id, entry_key, duration, impression_data, received_ms, confirmed_ms FROM session_entries
        WHERE {PlayerFilter} AND {Within("received_ms")} ORDER BY received_ms, rowid
        """,
        r => new SessionEntryRecord(r.GetInt64(0), r.GetString(1), Int(r, 2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5)),
        Window(window, Players(playerId, players)));

    public IReadOnlyList<SessionConfirmationRecord> GetSessionConfirmations() => Query(
        $"SELECT {ConfirmationColumns} FROM session_confirmations ORDER BY id", ReadConfirmation);

    public IReadOnlyList<SessionConfirmationRecord> GetSessionConfirmationsAfter(long afterId, int limit) => Query(
        $"SELECT {ConfirmationColumns} FROM session_confirmations WHERE id > @after ORDER BY id LIMIT @limit",
        ReadConfirmation, ("@after", afterId), ("@limit", Limit(limit)));

    /// <summary>
    /// Offers no player range, yet still passes null for it through Players, because PlayerFilter
    /// names the range parameters and they have to be bound.
    /// </summary>
    public IReadOnlyList<ImpressionRecord> GetImpressions(long? playerId = null, TimeWindow? window = null) => Query(
        $"""
        SELECT player_id, entry_key, network, group_type, unit_format, watch_count, revenue, sdk_version, received_ms FROM ad_impressions
        WHERE {PlayerFilter} AND {Within("received_ms")} ORDER BY id
        """,
        r => new ImpressionRecord(r.GetInt64(0), r.GetString(1), Text(r, 2), Text(r, 3), Text(r, 4), r.GetInt64(5), r.GetDouble(6), Text(r, 7), r.GetInt64(8)),
        Window(window, Players(playerId, null)));

    public IReadOnlyList<LegacySessionRecord> GetLegacySessions(long? playerId = null, TimeWindow? window = null, PlayerRange? players = null) => Query(
        $"""
        SELECT id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_ms FROM legacy_sessions
        WHERE {PlayerFilter} AND {Within("received_ms")} ORDER BY id
        """,
        r => new LegacySessionRecord(r.GetInt64(0), r.GetInt64(1), Int(r, 2), Int(r, 3), Int(r, 4), Int(r, 5), r.GetInt64(6)),
        Window(window, Players(playerId, players)));

    /// <summary>
    /// The two flags are stored as integers and count as true only when they are exactly 1.
    /// </summary>
    public IReadOnlyList<PaymentRecord> GetPayments(long? playerId = null, TimeWindow? window = null, PlayerRange? players = null) => Query(
        $"""
        SELECT id, player_id, is_subscription, receipt, price, currency, user_initiated, received_ms, product FROM payments
        WHERE {PlayerFilter} AND {Within("received_ms")} ORDER BY id
        """,
        r => new PaymentRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) == 1, r.GetString(3), Text(r, 4), Text(r, 5), r.GetInt64(6) == 1, r.GetInt64(7),
            Text(r, 8)),
        Window(window, Players(playerId, players)));

    public IReadOnlyList<PushTokenRecord> GetPushTokens(long? playerId = null, PlayerRange? players = null) => Query(
        $"SELECT player_id, push_token, updated_ms FROM push_tokens WHERE {PlayerFilter} ORDER BY player_id",
        r => new PushTokenRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), Players(playerId, players));

    public IReadOnlyList<AdvertiserIdRecord> GetAdvertiserIds(long? playerId = null, PlayerRange? players = null) => Query(
        $"SELECT player_id, advertiser_id, source, updated_ms FROM advertiser_ids WHERE {PlayerFilter} ORDER BY player_id",
        r => new AdvertiserIdRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), Players(playerId, players));

    public IReadOnlyList<PerformanceRecord> GetPerformanceReports(TimeWindow? window = null) => Query(
        $"SELECT {PerformanceColumns} FROM performance WHERE {Within("received_ms")} ORDER BY id", ReadPerformance, Window(window));

    public IReadOnlyList<PerformanceRecord> GetPerformanceReportsAfter(long afterId, int limit) => Query(
        $"SELECT {PerformanceColumns} FROM performance WHERE id > @after ORDER BY id LIMIT @limit",
        ReadPerformance, ("@after", afterId), ("@limit", Limit(limit)));

    public IReadOnlyList<AbAttributeRecord> GetAbAttributes(long? playerId = null, PlayerRange? players = null) => Query(
        $"SELECT player_id, ab_test_id, ab_test_group, updated_ms FROM ab_attributes WHERE {PlayerFilter} ORDER BY player_id, ab_test_id",
        r => new AbAttributeRecord(r.GetInt64(0), Int(r, 1), Int(r, 2), r.GetInt64(3)), Players(playerId, players));

    /// <summary>
    /// Ignores case and leading slashes, so "/UpdatePlayerProgress" finds rows of
    /// "updatePlayerProgress". A null endpoint stays null and lets all rows through.
    /// </summary>
    public IReadOnlyList<RequestRecord> GetRequests(string? endpoint = null) => Query(
        $"SELECT {RequestColumns} FROM requests WHERE CAST(@endpoint AS TEXT) IS NULL OR LOWER(endpoint) = LOWER(@endpoint) ORDER BY id",
        ReadRequest, ("@endpoint", endpoint?.TrimStart('/')));

    /// <summary>
    /// Matches endpoints as GetRequests does. The parentheses round the OR matter: AND binds
    /// tighter, so without them a row with the right endpoint would pass whatever its id, and a
    /// page would repeat earlier rows.
    /// </summary>
    public IReadOnlyList<RequestRecord> GetRequestsAfter(string? endpoint, long afterId, int limit) => Query(
        $"""
        SELECT {RequestColumns} FROM requests
        WHERE id > @after AND (CAST(@endpoint AS TEXT) IS NULL OR LOWER(endpoint) = LOWER(@endpoint)) ORDER BY id LIMIT @limit
        """, ReadRequest, ("@endpoint", endpoint?.TrimStart('/')), ("@after", afterId), ("@limit", Limit(limit)));

    public (IReadOnlyList<RequestRecord> Rows, long Total) GetRequestPage(string? endpoint, int offset, int limit)
    {
        // One session serves both the count and the page, so the pair costs a single open.
        using var session = OpenSession();
        // Scalar's result is converted, not cast, so the code does not depend on which integer
        // type the driver returns for COUNT.
        var total = Convert.ToInt64(session.Scalar($"SELECT COUNT(*) FROM requests WHERE {RequestLogFilter}", ("@endpoint", endpoint)),
            System.Globalization.CultureInfo.InvariantCulture);
        // An offset of 100 with a limit of 50 gives the 101st to 150th newest rows. An offset past
        // the end gives no rows, while the total still counts all matches.
        var rows = session.Query($"SELECT {RequestColumns} FROM requests WHERE {RequestLogFilter} ORDER BY id DESC LIMIT @limit OFFSET @offset",
            ReadRequest, ("@endpoint", endpoint), ("@limit", (long)limit), ("@offset", (long)offset));
        return (rows, total);
    }

    /// <summary>
    /// The bound is exclusive, so the last id of one page is the beforeId of the next;
    /// long.MaxValue starts at the newest. RequestLogFilter contains a bare OR and needs the
    /// parentheses here to stay combined with the id bound.
    /// </summary>
    public IReadOnlyList<RequestRecord> GetRequestsBefore(string? endpoint, long beforeId, int limit) => Query(
        $"SELECT {RequestColumns} FROM requests WHERE id < @before AND ({RequestLogFilter}) ORDER BY id DESC LIMIT @limit",
        ReadRequest, ("@endpoint", endpoint), ("@before", beforeId), ("@limit", Limit(limit)));

    public IReadOnlyList<PlayerRecord> GetPlayersInstalled(TimeWindow window) => Query(
        $"SELECT {PlayerColumns} FROM players WHERE {Within("first_seen_ms")} ORDER BY player_id", ReadPlayer, Window(window));

    /// <summary>
    /// The window applies to when the player was first seen, not to when the progress was updated,
    /// so steps reached after the window are included.
    /// </summary>
    public IReadOnlyList<ProgressRecord> GetProgressOfPlayersInstalled(TimeWindow window) => Query(
        $"""
        SELECT player_id, step_name, status, step_count, step_duration, updated_ms FROM progress
        WHERE player_id IN (SELECT player_id FROM players WHERE {Within("first_seen_ms")}) ORDER BY player_id, step_name, status
        """, ReadProgress, Window(window));

    public IReadOnlyList<PlayerDay> GetActiveDays(IReadOnlyList<ZoneSpan> spans)
    {
        // Without a span the VALUES list would be empty, which is not valid SQL, and spans[0]
        // below would have nothing to read.
        ArgumentOutOfRangeException.ThrowIfZero(spans.Count);
        // A day's number is the local time divided by a day; shifted so that the division never meets a negative time.
        const long ShiftDays = 100_000;
        const long DayMs = 86_400_000;
        var values = string.Join(", ", spans.Select((_, i) => $"(CAST(@from{i} AS BIGINT), CAST(@to{i} AS BIGINT), CAST(@offset{i} AS BIGINT))"));
        var parameters = spans.SelectMany((span, i) => new (string, object?)[] { ($"@from{i}", span.FromMs), ($"@to{i}", span.ToMs), ($"@offset{i}", span.OffsetMs) });
        // DateOnly counts days from year 1, the query from the Unix epoch, so this is added when a
        // row is read. Example: 30 minutes after the epoch at an offset of minus one hour is
        // -1,800,000 ms local. Shifted and divided it gives 99,999, and less 100,000 it is -1, the
        // day before the epoch. Unshifted, the division would cut towards zero and give 0.
        var epoch = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        // Every source is first cut to the time from the first span's start to the last span's
        // end, which relies on the spans being in order. The join then picks the span whose offset
        // applies; its end is exclusive, so a moment on a boundary falls into one span. DISTINCT
        // reduces a player's many events to one row a day.
        return Query(
            $"""
            WITH spans (from_ms, to_ms, offset_ms) AS (VALUES {values})
            SELECT DISTINCT seen.player_id, (seen.at_ms + spans.offset_ms + {ShiftDays * DayMs}) / {DayMs} FROM (
                SELECT player_id, received_ms AS at_ms FROM requests WHERE player_id IS NOT NULL AND return_code = 0 AND {Within("received_ms")}
                UNION ALL SELECT player_id, received_ms FROM session_entries WHERE {Within("received_ms")}
                UNION ALL SELECT player_id, received_ms FROM legacy_sessions WHERE {Within("received_ms")}
                UNION ALL SELECT player_id, updated_ms FROM progress WHERE {Within("updated_ms")}
                UNION ALL SELECT player_id, first_seen_ms FROM players WHERE {Within("first_seen_ms")}
                UNION ALL SELECT player_id, last_seen_ms FROM players WHERE {Within("last_seen_ms")}) AS seen
            JOIN spans ON seen.at_ms >= spans.from_ms AND seen.at_ms < spans.to_ms
            """,
            r => new PlayerDay(r.GetInt64(0), DateOnly.FromDayNumber((int)(epoch + r.GetInt64(1) - ShiftDays))),
            [.. Window(new TimeWindow(spans[0].FromMs, spans[^1].ToMs)), .. parameters]);
    }

    /// <summary>
    /// Integer division rounds down to the quarter hour: 1,000,000 / 900,000 is 1, giving 900,000.
    /// UNION ALL is needed because a plain UNION would merge sessions with equal time and length
    /// and lower the counts.
    /// </summary>
    public IReadOnlyList<SessionLengthCount> GetSessionLengths(TimeWindow window) => Query(
        $"""
        SELECT at_ms, duration, COUNT(*) FROM (
            SELECT (received_ms / {QuarterHourMs}) * {QuarterHourMs} AS at_ms, duration FROM session_entries WHERE {Within("received_ms")}
            UNION ALL SELECT (received_ms / {QuarterHourMs}) * {QuarterHourMs}, duration FROM legacy_sessions WHERE {Within("received_ms")}) AS lengths
        GROUP BY at_ms, duration ORDER BY at_ms, duration
        """, r => new SessionLengthCount(r.GetInt64(0), Int(r, 1), Int(r, 2)), Window(window));

    // Sums are cast so PostgreSQL gives a BIGINT rather than a NUMERIC.
    public IReadOnlyList<ImpressionTotal> GetImpressionTotals(TimeWindow window) => Query(
        $"""
        SELECT (received_ms / {QuarterHourMs}) * {QuarterHourMs} AS at_ms, network, unit_format, CAST(SUM(watch_count) AS BIGINT), SUM(revenue)
        FROM ad_impressions WHERE {Within("received_ms")} GROUP BY at_ms, network, unit_format ORDER BY at_ms
        """, r => new ImpressionTotal(r.GetInt64(0), Text(r, 1), Text(r, 2), r.GetInt64(3), r.GetDouble(4)), Window(window));

    /// <summary>Prices stay text: a client may send one that is not a number, which counts as a payment of nothing.</summary>
    public IReadOnlyList<PaymentTotal> GetPaymentTotals(TimeWindow window) => Query(
        $"""
        SELECT (received_ms / {QuarterHourMs}) * {QuarterHourMs} AS at_ms, product, currency, price, COUNT(*)
        FROM payments WHERE {Within("received_ms")} GROUP BY at_ms, product, currency, price ORDER BY at_ms
        """, r => new PaymentTotal(r.GetInt64(0), Text(r, 1), Text(r, 2), Text(r, 3), Int(r, 4)), Window(window));

    /// <summary>
    /// Groups by quality setting over the whole window, not by quarter hour. Count and sums allow
    /// an average: initial rates of 30, 40 and 50 give 3 and 120, so 40.
    /// </summary>
    public IReadOnlyList<QualityTotal> GetQualityTotals(TimeWindow window) => Query(
        $"""
        SELECT quality_setting, COUNT(*), CAST(SUM(initial_fps) AS BIGINT), CAST(SUM(final_fps) AS BIGINT)
        FROM performance WHERE {Within("received_ms")} GROUP BY quality_setting ORDER BY quality_setting
        """, r => new QualityTotal(Int(r, 0), Int(r, 1), r.GetInt64(2), r.GetInt64(3)), Window(window));

    /// <summary>A row limit as a parameter; SQLite reads a negative LIMIT as none, so one is refused here.</summary>
    private static long Limit(int limit)
    {
        // Zero passes and gives an empty list.
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        return limit;
    }

    /// <summary>The filter of a time column to the window of <see cref="Window"/>; a null window means all time.</summary>
    private static string Within(string column) =>
        $"(CAST(@from AS BIGINT) IS NULL OR {column} >= @from) AND (CAST(@to AS BIGINT) IS NULL OR {column} < @to)";

    /// <summary>
    /// Gives all three parameters of PlayerFilter even when null, since the SQL names each of them.
    /// </summary>
    private static (string, object?)[] Players(long? playerId, PlayerRange? players) =>
        [("@player", playerId), ("@afterPlayer", players?.AfterId), ("@lastPlayer", players?.LastId)];

    /// <summary>
    /// The start is inclusive and the end exclusive, so adjoining windows never count a row twice.
    /// Further parameters, such as those from Players, are appended.
    /// </summary>
    private static (string, object?)[] Window(TimeWindow? window, params (string, object?)[] more) =>
        [("@from", window?.FromMs), ("@to", window?.ToMs), .. more];

    private List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] parameters)
    {
        using var session = OpenSession();
        // The rows are read into a list before the session closes, so callers can keep the result
        // without holding a connection.
        return session.Query(sql, read, parameters);
    }

    private static PlayerRecord ReadPlayer(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), Int(r, 2), Int(r, 3), Text(r, 4), Text(r, 5), Text(r, 6), Text(r, 7), Int(r, 8), Text(r, 9),
            Text(r, 10), r.GetInt64(11), r.GetInt64(12), Int(r, 13), Int(r, 14));

    /// <summary>
    /// GetProgress and GetProgressOfPlayersInstalled each spell out their columns; both lists must
    /// keep this order.
    /// </summary>
    private static ProgressRecord ReadProgress(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), Int(r, 2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5));

    private static SessionConfirmationRecord ReadConfirmation(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetInt64(2) == 1, r.GetInt64(3));

    private static PerformanceRecord ReadPerformance(DbDataReader r) =>
        new(r.GetInt64(0), Text(r, 1), Text(r, 2), Int(r, 3), Int(r, 4), Int(r, 5), r.GetInt64(6), Int(r, 7));

    private static RequestRecord ReadRequest(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), Int(r, 2), Int(r, 3), r.IsDBNull(4) ? null : r.GetInt64(4), Text(r, 5), Text(r, 6), r.GetInt64(7));

    /// <summary>
    /// Throws an OverflowException for a value outside int, where an unchecked cast would turn
    /// 2,147,483,648 into a negative number.
    /// </summary>
    private static int Int(DbDataReader reader, int column) => checked((int)reader.GetInt64(column));

    /// <summary>
    /// The null check comes first because GetString throws on a database null.
    /// </summary>
    private static string? Text(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
