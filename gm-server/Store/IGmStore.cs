using Springshot.GmServer.Config;

namespace Springshot.GmServer.Store;

/// <summary>
/// Everything the server has been told, and the games it serves. Two implementations share one
/// body of SQL: <see cref="SqliteGmStore"/> (one file, the embedded default) and
/// <see cref="PostgresGmStore"/> (pooled connections, several server processes on one database).
/// Times are Unix milliseconds of the server clock. Players belong to one game each.
/// </summary>
public interface IGmStore : IDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Provider { get; }

    /// <summary>The schema version the store is at after its migrations ran.</summary>
    int SchemaVersion { get; }

    // Games.
    void RegisterGame(int gameId, string name, byte[] secretHash, long nowMs);

    GameRecord? FindGame(int gameId);

    IReadOnlyList<GameRecord> GetGames();

    // Writes of the tracker. Multi-row reports are stored whole or not at all.
    PlayerRegistration RegisterDevice(int gameId, DeviceReport device, AbTestPlan? abTest, long nowMs);

    bool PlayerExists(int gameId, long playerId);

    /// <summary>Merges a batch; a <paramref name="batchId"/> already applied for the player changes nothing and gives false.</summary>
    bool MergeProgress(long playerId, IReadOnlyList<ProgressReport> reports, long nowMs, string? batchId = null);

    void StoreSessionEntries(long playerId, IReadOnlyList<SessionEntryReport> entries, long nowMs);

    int ConfirmSessionKeys(IReadOnlyList<string> keys, long nowMs);

    /// <summary>Stores a legacy session; a <paramref name="reportId"/> already applied for the player stores nothing and gives the first one's id.</summary>
    long AddLegacySession(long playerId, int duration, int rewarded, int interstitial, int banner, long nowMs, string? reportId = null);

    long AddPayment(
        long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated, long nowMs, string? product = null);

    void SetPushToken(long playerId, string pushToken, long nowMs);

    void SetAdvertiserId(long playerId, string advertiserId, string source, long nowMs);

    long AddPerformance(int gameId, string? deviceModel, string? deviceOs, int qualitySetting, int initialFps, int finalFps, long nowMs);

    void SetAbAttributes(long playerId, int abTestId, int abTestGroup, long nowMs);

    void AddRequest(string endpoint, int httpStatus, int returnCode, long? playerId, string? fault, string? error, long nowMs);

    /// <summary>Ends a dashboard session for every server process; rows of sessions past their expiry are dropped.</summary>
    void EndDashboardSession(string sessionId, long expiresMs, long nowMs);

    bool IsDashboardSessionEnded(string sessionId);

    /// <summary>Drops request-log rows received before <paramref name="beforeMs"/>; returns how many.</summary>
    int DeleteRequestsBefore(long beforeMs);

    // Snapshots, in arrival order; a null filter means all players, a range those of one page of GetPlayersAfter.
    IReadOnlyList<PlayerRecord> GetPlayers();

    /// <summary>Up to <paramref name="limit"/> players with an id above <paramref name="afterPlayerId"/>, by id: one page of a full read.</summary>
    IReadOnlyList<PlayerRecord> GetPlayersAfter(long afterPlayerId, int limit);

    /// <summary>The <paramref name="limit"/> players seen last, most recent first; of players seen at the same time, the newer id first.</summary>
    IReadOnlyList<PlayerRecord> GetRecentPlayers(int limit);

    PlayerRecord? FindPlayer(long playerId);

    PlayerRecord? FindPlayerByDevice(string deviceId);

    IReadOnlyList<AbAssignmentRecord> GetAbAssignments(long? playerId = null, PlayerRange? players = null);

    IReadOnlyList<ProgressRecord> GetProgress(long? playerId = null, PlayerRange? players = null);

    IReadOnlyList<SessionEntryRecord> GetSessionEntries(long? playerId = null, TimeWindow? window = null, PlayerRange? players = null);

    IReadOnlyList<SessionConfirmationRecord> GetSessionConfirmations();

    /// <summary>Up to <paramref name="limit"/> confirmations with an id above <paramref name="afterId"/>, by id: one page of a full read.</summary>
    IReadOnlyList<SessionConfirmationRecord> GetSessionConfirmationsAfter(long afterId, int limit);

    IReadOnlyList<ImpressionRecord> GetImpressions(long? playerId = null, TimeWindow? window = null);

    IReadOnlyList<LegacySessionRecord> GetLegacySessions(long? playerId = null, TimeWindow? window = null, PlayerRange? players = null);

    IReadOnlyList<PaymentRecord> GetPayments(long? playerId = null, TimeWindow? window = null, PlayerRange? players = null);

    IReadOnlyList<PushTokenRecord> GetPushTokens(long? playerId = null, PlayerRange? players = null);

    IReadOnlyList<AdvertiserIdRecord> GetAdvertiserIds(long? playerId = null, PlayerRange? players = null);

    IReadOnlyList<PerformanceRecord> GetPerformanceReports(TimeWindow? window = null);

    /// <summary>Up to <paramref name="limit"/> performance reports with an id above <paramref name="afterId"/>, by id: one page of a full read.</summary>
    IReadOnlyList<PerformanceRecord> GetPerformanceReportsAfter(long afterId, int limit);

    IReadOnlyList<AbAttributeRecord> GetAbAttributes(long? playerId = null, PlayerRange? players = null);

    /// <summary>The requests answered so far, optionally of one endpoint (a name such as "updatePlayerProgress").</summary>
    IReadOnlyList<RequestRecord> GetRequests(string? endpoint = null);

    /// <summary>Up to <paramref name="limit"/> requests with an id above <paramref name="afterId"/>, oldest first, optionally of one endpoint: one page of a full read.</summary>
    IReadOnlyList<RequestRecord> GetRequestsAfter(string? endpoint, long afterId, int limit);

    /// <summary>One page of the request log, newest first, and how many rows match in all.</summary>
    (IReadOnlyList<RequestRecord> Rows, long Total) GetRequestPage(string? endpoint, int offset, int limit);

    /// <summary>Up to <paramref name="limit"/> requests with an id below <paramref name="beforeId"/>, newest first, filtered as <see cref="GetRequestPage"/>: one page of the whole log.</summary>
    IReadOnlyList<RequestRecord> GetRequestsBefore(string? endpoint, long beforeId, int limit);

    /// <summary>Players whose id, device id or advertising id is <paramref name="text"/>, or whose device id starts with it.</summary>
    IReadOnlyList<PlayerRecord> SearchPlayers(string text, int limit);

    // Reads of the dashboard, bounded in time so a range reads only its own rows.
    IReadOnlyList<PlayerRecord> GetPlayersInstalled(TimeWindow window);

    IReadOnlyList<ProgressRecord> GetProgressOfPlayersInstalled(TimeWindow window);

    // Totals of the dashboard, summed by the database per quarter hour so the viewer's zone can still bucket them into days.
    IReadOnlyList<SessionLengthCount> GetSessionLengths(TimeWindow window);

    IReadOnlyList<ImpressionTotal> GetImpressionTotals(TimeWindow window);

    IReadOnlyList<PaymentTotal> GetPaymentTotals(TimeWindow window);

    IReadOnlyList<QualityTotal> GetQualityTotals(TimeWindow window);

    /// <summary>
    /// Who did anything (a request answered 0, a session, progress, being seen) on each day of a time
    /// zone, over the spans given: one row for each player and day. The spans follow each other
    /// without a gap, each where the zone's clock keeps one offset.
    /// </summary>
    IReadOnlyList<PlayerDay> GetActiveDays(IReadOnlyList<ZoneSpan> spans);
}
