/*
 * Checks a game store's behaviour on SQLite and PostgreSQL with one shared set of tests, then
 * covers what concerns SQLite files or the request log's pruner alone. The abstract class holds
 * the shared tests and reaches the database through three abstract members: one opens a store, one
 * runs raw SQL and one gives the first schema in the provider's dialect. Its two subclasses supply
 * these and decide where the database lives. xUnit builds a new instance for every test case, so a
 * database is made per case, and stores opened twice within a case meet on it. Times are plain
 * milliseconds passed in by the tests, which keeps expected values exact.
 */
using Springshot.GmServer.Config;
using GM.Tests.Server;
using Springshot.GmServer.Store;

namespace GM.Tests.Store;

/// <summary>
/// What every store must do, run against each provider: the same calls, the same answers.
/// <see cref="OpenStore"/> opens the store on one database; calling it twice gives two stores on
/// the same database, as two server processes would have.
/// </summary>
public abstract class StoreContractTests : IDisposable
{
    /// <summary>
    /// Stores opened through Open, held so that Dispose can close them even when an assertion has
    /// failed midway.
    /// </summary>
    private readonly List<IGmStore> _opened = [];

    /// <summary>
    /// The legacy game id is the one given to players stored before the schema had games; it
    /// matters only when an old database is upgraded.
    /// </summary>
    protected abstract IGmStore OpenStore(int legacyGameId = 0);

    /// <summary>Runs SQL on the test's database beside the store, as an operator would.</summary>
    protected abstract void ExecuteRaw(string sql);

    /// <summary>
    /// SQL of the first migration in the provider's dialect. Tests run it by hand to build an old
    /// database before any store has opened it.
    /// </summary>
    protected abstract string FirstMigrationSql { get; }

    /// <summary>
    /// Varies only what tests tell devices apart by. The fixed values matter too: "English" and a
    /// null DeviceOs are read back in the test of one device in two games.
    /// </summary>
    protected static DeviceReport Device(string id, string? advertiser = null) =>
        new(id, 0, 3, "Desktop", null, "English", "1.5", 0, advertiser, null, null);

    /// <summary>
    /// Shared tests open stores here rather than through OpenStore, so that the store is closed
    /// afterwards. If OpenStore throws, nothing is added to the list, which the failing migration
    /// test relies on.
    /// </summary>
    private IGmStore Open(int legacyGameId = 0)
    {
        var store = OpenStore(legacyGameId);
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// Overrides must call this before removing the database's files, because the stores are still
    /// open on them until then.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var store in _opened)
        {
            store.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The hand-written schema_migrations row says that version 1 is done, so opening starts at
    /// step 2, which collides with the odd games table. The test then clears the obstacle and opens
    /// again, proving that a failed step can be retried.
    /// </summary>
    [SkippableFact]
    public void Migrations_StepThatFails_NamedAndNothingOfItApplied()
    {
        // A database at the first schema whose next step meets a table already there.
        ExecuteRaw(FirstMigrationSql + ";CREATE TABLE schema_migrations (version BIGINT PRIMARY KEY, description TEXT NOT NULL, applied_ms BIGINT NOT NULL);"
            + "INSERT INTO schema_migrations VALUES (1, 'first', 0); CREATE TABLE games (odd TEXT);");

        var error = Assert.Throws<InvalidDataException>(() => Open());

        Assert.Contains("migration 2", error.Message, StringComparison.Ordinal);
        // The players table is still the first schema's: adding a game id was rolled back with the rest.
        ExecuteRaw("INSERT INTO players (device_id, platform, environment, user_age, first_seen_ms, last_seen_ms, initialize_count) VALUES ('d', 0, 0, 0, 0, 0, 1)");
        ExecuteRaw("DROP TABLE games");
        // With the obstacle gone the same step now succeeds, and the player inserted in between,
        // which had no game, gets the legacy id 9.
        var store = Open(legacyGameId: 9);
        // The pattern "is var p" matches whatever it is given; it serves to name the single row
        // inside the expression, so the default branch is not reached.
        Assert.Equal(("d", 9), Assert.Single(store.GetPlayers()) is var p ? (p.DeviceId, p.GameId) : default);
    }

    /// <summary>
    /// A player is identified by game and device together. Registering again in game 1 returns the
    /// same player and group, while game 2 makes a new player, without a group because no plan was
    /// passed.
    /// </summary>
    [SkippableFact]
    public void Players_SameDeviceInTwoGames_TwoPlayersEachKeepingItsGroup()
    {
        var store = Open();
        var plan = new AbTestPlan(4, 1000);

        var first = store.RegisterDevice(1, Device("device-a", "ad-1"), plan, 100);
        var again = store.RegisterDevice(1, Device("device-a"), plan, 200);
        var otherGame = store.RegisterDevice(2, Device("device-a"), null, 300);

        Assert.Equal((true, false, true), (first.IsFirstSession, again.IsFirstSession, otherGame.IsFirstSession));
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.PlayerId, otherGame.PlayerId);
        Assert.Equal(first.AbTestGroup, again.AbTestGroup);
        Assert.Null(otherGame.AbTestGroup);
        Assert.True(store.PlayerExists(1, first.PlayerId));
        Assert.False(store.PlayerExists(2, first.PlayerId));
        // The count is 2 and last seen is 200, not 3 and 300, because the third registration
        // belongs to the other game's player. The advertiser id from the first call survives the
        // second, which sent none.
        var player = store.FindPlayer(first.PlayerId)!;
        Assert.Equal((1, 2, 100L, 200L, "English", null), (player.GameId, player.InitializeCount, player.FirstSeenMs, player.LastSeenMs, player.Language, player.DeviceOs));
        Assert.Equal("ad-1", Assert.Single(store.GetAdvertiserIds(first.PlayerId)).AdvertiserId);
    }

    [SkippableFact]
    public void Reports_StoredAndReadBack_WithNullsAndMergesAsSent()
    {
        var store = Open();
        var player = store.RegisterDevice(1, Device("device-a"), null, 1).PlayerId;

        // Arguments run step, count, duration, status, and rows are kept per step and status.
        // Status 1 adds up over both calls, 1 + 2 = 3 and 30 + 5 = 35, while status 0 stays at 1
        // and 40.
        store.MergeProgress(player, [new("L001", 1, 30, 1), new("L001", 1, 40, 0)], 10);
        store.MergeProgress(player, [new("L001", 2, 5, 1)], 20);
        // "NaN" is an ordinary network name here and must come back as that text, just as the null
        // group must come back as null.
        ImpressionReport banner = new("NaN", null, "Banner", 2, 0.25, null);
        store.StoreSessionEntries(player, [new("k1", 60, "{}") { Impressions = [banner] }, new("k2", 30, "{\"a\":1}")], 30);
        // The key k1 is already stored, so this entry changes nothing: the duration read back
        // below is 60, not 999.
        store.StoreSessionEntries(player, [new("k1", 999, "resent") { Impressions = [banner] }], 31);
        // Returns how many keys matched a stored entry, here 1. The unknown key is still recorded
        // as a confirmation, with Matched false.
        var confirmed = store.ConfirmSessionKeys(["k1", "unknown"], 40);
        var payment = store.AddPayment(player, isSubscription: true, "receipt", price: null, currency: "EUR", userInitiated: false, 50, "coins");
        store.AddLegacySession(player, 120, 1, 2, 3, 60);
        store.SetPushToken(player, "push-1", 70);
        // A second token replaces the first, so one row remains and it holds "push-2".
        store.SetPushToken(player, "push-2", 71);
        store.SetAbAttributes(player, 4, 2, 80);
        store.AddPerformance(1, null, "Linux", 7, 55, 60, 90);

        Assert.Equal([("L001", 0, 1L, 40L), ("L001", 1, 3L, 35L)], store.GetProgress(player).Select(p => (p.StepName, p.Status, p.StepCount, p.StepDuration)));
        Assert.Equal([("k1", 60, (long?)40), ("k2", 30, null)], store.GetSessionEntries(player).Select(e => (e.Key, e.Duration, e.ConfirmedMs)));
        Assert.Equal(1, confirmed);
        Assert.Equal([true, false], store.GetSessionConfirmations().Select(c => c.Matched));
        var paid = Assert.Single(store.GetPayments(player));
        Assert.Equal((payment, true, (string?)null, "EUR", false, "coins"), (paid.Id, paid.IsSubscription, paid.Price, paid.Currency, paid.UserInitiated, paid.Product));
        // A resent entry brings no second copy of its impressions.
        var impression = Assert.Single(store.GetImpressions(player));
        Assert.Equal(("k1", "NaN", null, "Banner", 2L, 0.25, 30L), (impression.EntryKey, impression.Network, impression.GroupType, impression.UnitFormat,
            impression.WatchCount, impression.Revenue, impression.ReceivedMs));
        Assert.Equal((120, 1, 2, 3), Assert.Single(store.GetLegacySessions(player)) is var s ? (s.Duration, s.RewardedWatched, s.InterstitialWatched, s.BannerWatched) : default);
        Assert.Equal("push-2", Assert.Single(store.GetPushTokens()).PushToken);
        Assert.Equal(2, Assert.Single(store.GetAbAttributes(player)).AbTestGroup);
        var performance = Assert.Single(store.GetPerformanceReports());
        Assert.Equal((null, "Linux", 7, 1), (performance.DeviceModel, performance.DeviceOs, performance.QualitySetting, performance.GameId));
        // An unknown player id gives an empty list, not an exception.
        Assert.Empty(store.GetProgress(player + 1000));
    }

    /// <summary>
    /// Places rows on both sides of a window from hour 10 to hour 24. The start counts as inside:
    /// the player registered at exactly hour 10 is found, the one from hour 1 is not.
    /// </summary>
    [SkippableFact]
    public void WindowedReads_OnlyTheWindowsRows_ActivityByDayOfTheSpans()
    {
        var store = Open();
        const long Hour = 3_600_000;
        var early = store.RegisterDevice(1, Device("early"), null, 1 * Hour).PlayerId;
        var inside = store.RegisterDevice(1, Device("inside"), null, 10 * Hour).PlayerId;
        store.MergeProgress(early, [new("L001", 1, 5, 1)], 11 * Hour);
        store.MergeProgress(inside, [new("L001", 1, 7, 0)], 30 * Hour);
        store.StoreSessionEntries(early, [new("e1", 5, "{}")], 12 * Hour + 60_000);
        store.StoreSessionEntries(early, [new("e2", 5, "{}")], 12 * Hour + 120_000);
        store.StoreSessionEntries(inside, [new("i1", 5, "{}")], 20 * Hour);
        store.AddRequest("payment", 200, 0, inside, null, null, 21 * Hour);
        store.AddRequest("payment", 500, -1, early, null, null, 13 * Hour);
        var window = new TimeWindow(10 * Hour, 24 * Hour);

        Assert.Equal([inside], store.GetPlayersInstalled(window).Select(p => p.PlayerId));
        // The window selects by the time of install, not of the progress. The merge at hour 30
        // counts since its player was installed inside; the one at hour 11 does not, since its
        // player came at hour 1.
        Assert.Equal([(inside, 7L)], store.GetProgressOfPlayersInstalled(window).Select(p => (p.PlayerId, p.StepDuration)));
        Assert.Equal(["e1", "e2", "i1"], store.GetSessionEntries(window: window).Select(e => e.Key));
        Assert.Equal(["i1"], store.GetSessionEntries(inside, window).Select(e => e.Key));
        // Days by the offset of each span, one below zero; the two sessions of one day are one activity; a refused request is none.
        var days = store.GetActiveDays([new(10 * Hour, 12 * Hour, -12 * Hour), new(12 * Hour, 20 * Hour, 0), new(20 * Hour, 24 * Hour, 5 * Hour)]);
        // Hour 11 with offset -12 is hour -1, which must round down to 31 December 1969; rounding
        // towards zero would give 1 January. Hour 20 belongs to the span that starts there, not
        // the one that ends there, so with offset 5 it becomes hour 25, on 2 January. Registering
        // and merging progress count as activity as well as sessions: they alone yield the two
        // December days.
        DateOnly before = new(1969, 12, 31), first = new(1970, 1, 1), second = new(1970, 1, 2);
        Assert.Equal([(early, before), (early, first), (inside, before), (inside, second)], days.Select(a => (a.PlayerId, a.Day)).Order());
    }

    /// <summary>
    /// Rows carry the times 1000 to 1024, and every fifth one is a payment, which makes 5.
    /// </summary>
    [SkippableFact]
    public void RequestLog_PagedNewestFirstAndPrunedByAge()
    {
        var store = Open();
        for (var i = 0; i < 25; i++)
        {
            store.AddRequest(i % 5 == 0 ? "payment" : "initialize", 200, 0, null, null, null, 1000 + i);
        }

        // Skipping the 10 newest, 1024 to 1015, leaves 1014 down to 1005 on the page. The total
        // counts all matching rows, not those on the page.
        var (page, total) = store.GetRequestPage(null, offset: 10, limit: 10);
        var (payments, paymentTotal) = store.GetRequestPage("payment", 0, 100);

        Assert.Equal(25, total);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 1014L - i), page.Select(r => r.ReceivedMs));
        Assert.Equal(5, paymentTotal);
        Assert.All(payments, r => Assert.Equal("payment", r.Endpoint));
        // The endpoint filter ignores a leading slash and letter case, so "/Payment" finds rows
        // stored as "payment".
        Assert.Equal(5, store.GetRequests("/Payment").Count);
        // The bound itself is kept: 1000 to 1019 go, which is 20 rows, and 1020 becomes the
        // oldest.
        Assert.Equal(20, store.DeleteRequestsBefore(1020));
        Assert.Equal(1020, store.GetRequests().Min(r => r.ReceivedMs));
    }

    [SkippableFact]
    public void RecentPlayers_LastSeenFirst_TiesNewerIdFirst_Limited()
    {
        var store = Open();
        var a = store.RegisterDevice(1, Device("a"), null, 100).PlayerId;
        var b = store.RegisterDevice(1, Device("b"), null, 200).PlayerId;
        var c = store.RegisterDevice(1, Device("c"), null, 300).PlayerId;
        var d = store.RegisterDevice(2, Device("d"), null, 300).PlayerId;
        // Registering again moves the oldest player to the front. Players c and d are both last
        // seen at 300, so the higher id, d, comes first of the two.
        store.RegisterDevice(1, Device("a"), null, 400);

        Assert.Equal([a, d, c, b], store.GetRecentPlayers(10).Select(p => p.PlayerId));
        Assert.Equal([a, d], store.GetRecentPlayers(2).Select(p => p.PlayerId));
        Assert.Empty(store.GetRecentPlayers(0));
        // SQLite reads a negative LIMIT as no limit at all, so a negative count has to be refused
        // before it reaches the query.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.GetRecentPlayers(-1));
    }

    /// <summary>
    /// Page sizes of 2 and 3 do not divide most of the row counts, so short last pages are covered:
    /// 7 players in threes come as 3, 3, 1 and then an empty page.
    /// </summary>
    [SkippableFact]
    public void PagedReads_AfterTheLastRowOfThePageBefore_TogetherTheWholeRead()
    {
        var store = Open();
        for (var i = 0; i < 7; i++)
        {
            var player = store.RegisterDevice(1, Device("device-" + i), null, i).PlayerId;
            store.AddRequest(i % 3 == 0 ? "payment" : "initialize", 200, 0, player, null, null, i);
            store.SetPushToken(player, "push-" + i, i);
            store.AddLegacySession(player, i, 0, 0, 0, i);
            store.AddPerformance(1, "model-" + i, null, 1, 30, 60, i);
        }

        // No session has these keys, yet each leaves a confirmation row, which gives the paged
        // read below five rows to walk.
        store.ConfirmSessionKeys(["k1", "k2", "k3", "k4", "k5"], 10);

        // Passes the last row of one page as the cursor for the next, with null for the first
        // page, and stops at an empty page. The cursor must be exclusive: a page that returned its
        // own cursor row again would keep the loop from ending.
        static List<T> ReadAll<T>(Func<T?, IReadOnlyList<T>> page)
            where T : class
        {
            List<T> all = [];
            for (var rows = page(null); rows.Count > 0; rows = page(rows[^1]))
            {
                all.AddRange(rows);
            }

            return all;
        }

        Assert.Equal(store.GetPlayers(), ReadAll<PlayerRecord>(last => store.GetPlayersAfter(last?.PlayerId ?? 0, 3)));
        Assert.Equal(store.GetRequests(), ReadAll<RequestRecord>(last => store.GetRequestsAfter(null, last?.Id ?? 0, 2)));
        Assert.Equal(store.GetRequests("/Payment"), ReadAll<RequestRecord>(last => store.GetRequestsAfter("/Payment", last?.Id ?? 0, 2)));
        Assert.Equal(3, store.GetRequestsAfter("payment", 0, 10).Count);
        // Reading backwards starts from long.MaxValue where the forward reads start from 0, so
        // that the first page has no row beyond its cursor.
        Assert.Equal(store.GetRequests().Reverse(), ReadAll<RequestRecord>(last => store.GetRequestsBefore(null, last?.Id ?? long.MaxValue, 2)));
        Assert.Equal(store.GetRequests("payment").Reverse(), ReadAll<RequestRecord>(last => store.GetRequestsBefore("payment", last?.Id ?? long.MaxValue, 2)));
        Assert.Equal(store.GetPerformanceReports(), ReadAll<PerformanceRecord>(last => store.GetPerformanceReportsAfter(last?.Id ?? 0, 3)));
        Assert.Equal(store.GetSessionConfirmations(), ReadAll<SessionConfirmationRecord>(last => store.GetSessionConfirmationsAfter(last?.Id ?? 0, 2)));
        var players = store.GetPlayers().Select(p => p.PlayerId).ToList();
        // The range leaves out its lower end and includes its upper one: from players[1] to
        // players[4] means indexes 2, 3 and 4. The end of one range can therefore serve as the
        // start of the next without overlap.
        var range = new PlayerRange(players[1], players[4]);
        Assert.Equal(players[2..5], store.GetPushTokens(players: range).Select(t => t.PlayerId));
        Assert.Equal(players[2..5], store.GetLegacySessions(players: range).Select(t => t.PlayerId));
        // A player id and a range narrow the result together.
        Assert.Equal([players[3]], store.GetPushTokens(players[3], range).Select(t => t.PlayerId));
    }

    /// <summary>
    /// Rows sit on the edges of the quarters: 5 * Quarter - 1 still belongs to quarter 4, 5 *
    /// Quarter opens the next, and 8 * Quarter lies outside because the window's end is exclusive.
    /// </summary>
    [SkippableFact]
    public void Totals_SummedPerQuarterHourOfTheWindow()
    {
        var store = Open();
        const long Quarter = 15 * 60_000;
        var player = store.RegisterDevice(1, Device("device-a"), null, 0).PlayerId;
        // Revenue of 0.125 is exact in binary, so sums can be compared without a tolerance. Two
        // reports give 0.25 and 4 watches: revenue is added per report, not multiplied by the
        // watch count.
        ImpressionReport rewarded = new("net-a", null, "Rewarded Video", 2, 0.125, null);
        store.StoreSessionEntries(player, [new("k1", 60, "{}") { Impressions = [rewarded] }], 4 * Quarter + 1);
        store.StoreSessionEntries(player, [new("k2", 60, "{}") { Impressions = [rewarded] }], 5 * Quarter - 1);
        store.StoreSessionEntries(player, [new("k3", 30, "{}") { Impressions = [rewarded] }], 5 * Quarter);
        store.StoreSessionEntries(player, [new("late", 9, "{}") { Impressions = [rewarded] }], 8 * Quarter);
        // Legacy sessions are counted together with session entries: this one, k1 and k2 all last
        // 60 in the same quarter, hence the count of 3.
        store.AddLegacySession(player, 60, 0, 0, 0, 4 * Quarter + 2);
        store.AddPayment(player, false, "r", "0.99", "EUR", true, 4 * Quarter, "coins");
        store.AddPayment(player, false, "r", "0.99", "EUR", true, 4 * Quarter + 5, "coins");
        // A price is kept as text, so one that is no number still forms a group of its own instead
        // of failing the totals.
        store.AddPayment(player, false, "r", "oops", null, true, 4 * Quarter + 6);
        store.AddPerformance(1, null, null, 7, 55, 60, 4 * Quarter);
        store.AddPerformance(1, null, null, 7, 45, 58, 5 * Quarter);
        store.AddPerformance(1, null, null, 10, 60, 60, 5 * Quarter);
        store.AddPerformance(1, null, null, 10, 1, 1, 8 * Quarter);
        var window = new TimeWindow(4 * Quarter, 8 * Quarter);

        Assert.Equal([(4 * Quarter, 60, 3), (5 * Quarter, 30, 1)], store.GetSessionLengths(window).Select(l => (l.AtMs, l.Duration, l.Count)));
        Assert.Equal([(4 * Quarter, "net-a", "Rewarded Video", 4L, 0.25), (5 * Quarter, "net-a", "Rewarded Video", 2L, 0.125)],
            store.GetImpressionTotals(window).Select(i => (i.AtMs, i.Network!, i.UnitFormat!, i.WatchCount, i.Revenue)));
        // Payments are grouped by product, currency and price over the whole window, not per
        // quarter. The ordinal sort fixes the order for the comparison, as "0" comes before "o".
        Assert.Equal([("coins", "EUR", "0.99", 2), (null, null, "oops", 1)],
            store.GetPaymentTotals(window).OrderBy(p => p.Price, StringComparer.Ordinal).Select(p => (p.Product, p.Currency, p.Price, p.Count)));
        // Frame rates are returned as sums beside the number of reports: 55 + 45 = 100 and 60 + 58
        // = 118 for setting 7. The report at the window's end is not in setting 10's sums.
        Assert.Equal([(7, 2, 100L, 118L), (10, 1, 60L, 60L)], store.GetQualityTotals(window).Select(q => (q.QualitySetting, q.Reports, q.InitialFpsSum, q.FinalFpsSum)));
    }

    /// <summary>
    /// Device ids match by prefix, so "device-a" finds two players. The percent sign and the quote
    /// are searched for as literal characters: taken as a wildcard, "dev%" would have matched both
    /// of those players.
    /// </summary>
    [SkippableTheory]
    [InlineData("device-ab", new[] { "device-ab" })]
    [InlineData("device-a", new[] { "device-ab", "device-ac" })]
    [InlineData("ad-77", new[] { "device-ac" })]
    [InlineData("dev%", new string[0])]
    [InlineData("' OR 1=1 --", new string[0])]
    public void SearchPlayers_ByIdDevicePrefixOrAdvertiser_TextNeverAPattern(string text, string[] devices)
    {
        var store = Open();
        store.RegisterDevice(1, Device("device-ab"), null, 1);
        store.RegisterDevice(1, Device("device-ac", "ad-77"), null, 1);
        store.RegisterDevice(1, Device("other"), null, 1);

        Assert.Equal(devices, store.SearchPlayers(text, 50).Select(p => p.DeviceId));
    }

    /// <summary>
    /// The digits of the id begin no device name here, so the hit can only come from the id. A
    /// second player shows that the id selects the row.
    /// </summary>
    [SkippableFact]
    public void SearchPlayers_ById()
    {
        var store = Open();
        store.RegisterDevice(1, Device("device-a"), null, 1);
        var id = store.RegisterDevice(1, Device("device-b"), null, 1).PlayerId;

        Assert.Equal("device-b", Assert.Single(store.SearchPlayers(id.ToString(System.Globalization.CultureInfo.InvariantCulture), 50)).DeviceId);
    }

    [SkippableFact]
    public void Migrations_ReopenedStore_KeepsDataAtTheNewestSchema()
    {
        var first = Open();
        var player = first.RegisterDevice(1, Device("device-a"), null, 1).PlayerId;
        first.RegisterGame(555_555, "Second", new byte[32], 5);

        var reopened = Open();

        // This is the newest schema's version, so adding a migration means raising the number
        // here.
        Assert.Equal(6, reopened.SchemaVersion);
        Assert.Equal(player, reopened.FindPlayerByDevice("device-a")?.PlayerId);
        Assert.Equal("Second", reopened.FindGame(555_555)?.Name);
        // Players in game 1 do not make it a registered game; only RegisterGame adds one that
        // FindGame returns.
        Assert.Null(reopened.FindGame(1));
    }

    /// <summary>
    /// Eight tasks split over two stores send the same report id at once, so duplicates must be
    /// caught in the database and not in one store's memory.
    /// </summary>
    [SkippableFact]
    public async Task ReportIds_SameReportSentToTwoStoresAtOnce_AppliedOnce()
    {
        var stores = new[] { Open(), Open() };
        var player = stores[0].RegisterDevice(1, Device("device-a"), null, 1).PlayerId;

        var merged = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            stores[i % 2].MergeProgress(player, [new("L001", 1, 10, 1)], 5, batchId: "batch-1"))));
        var sessions = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            stores[i % 2].AddLegacySession(player, 30, 0, 0, 0, 6, reportId: "session-1"))));
        // Without a batch id a merge is applied even though its content is the same, so the totals
        // become 1 + 1 = 2 and 10 + 10 = 20.
        stores[1].MergeProgress(player, [new("L001", 1, 10, 1)], 7);

        Assert.Equal(1, merged.Count(applied => applied));
        Assert.Equal((2L, 20L), Assert.Single(stores[0].GetProgress(player)) is var p ? (p.StepCount, p.StepDuration) : default);
        var stored = Assert.Single(stores[1].GetLegacySessions(player));
        // A repeated session report returns the id of the row already stored, so callers cannot
        // tell which of them wrote it.
        Assert.All(sessions, id => Assert.Equal(stored.Id, id));
    }

    /// <summary>
    /// Eight writers of 40 rounds make 320 calls of each kind on five shared devices. A lost update
    /// would leave a sum below 320, and two tasks both creating the same device would leave more
    /// than five players.
    /// </summary>
    [SkippableFact]
    public async Task TwoStoresOnOneDatabase_ConcurrentWrites_CountsExact()
    {
        var stores = new[] { Open(), Open() };
        const int Writers = 8, Rounds = 40;

        // Every writer meets the same few devices at once, as servers behind a balancer would.
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(writer => Task.Run(() =>
        {
            var store = stores[writer % 2];
            for (var round = 0; round < Rounds; round++)
            {
                var player = store.RegisterDevice(1, Device("device-" + (round % 5)), new AbTestPlan(1, 3), round).PlayerId;
                store.MergeProgress(player, [new("L001", 1, 2, 1)], round);
                // The key holds writer and round, so no two entries collide and all 320 must be
                // stored.
                store.StoreSessionEntries(player, [new($"w{writer}-r{round}", 1, "{}")], round);
                store.AddRequest("initialize", 200, 0, player, null, null, round);
            }
        })));

        var players = stores[0].GetPlayers();
        Assert.Equal(5, players.Count);
        Assert.Equal(Writers * Rounds, players.Sum(p => p.InitializeCount));
        Assert.Equal(Writers * Rounds, stores[1].GetProgress().Sum(p => p.StepCount));
        Assert.Equal(Writers * Rounds * 2, stores[1].GetProgress().Sum(p => p.StepDuration));
        Assert.Equal(Writers * Rounds, stores[0].GetSessionEntries().Count);
        Assert.Equal(Writers * Rounds, stores[1].GetRequestPage(null, 0, 1).Total);
        Assert.All(players, p => Assert.Single(stores[0].GetAbAssignments(p.PlayerId)));
    }
}

/// <summary>
/// Runs the shared tests on a file in a temporary folder that belongs to one test case, and adds a
/// test for files older than the table of recorded migrations.
/// </summary>
public sealed class SqliteStoreTests : StoreContractTests
{
    private readonly TempFolder _folder = new();

    private string DatabasePath => Path.Combine(_folder.Path, SqliteGmStore.FileName);

    protected override string FirstMigrationSql => StoreMigrations.All[0].Sqlite;

    protected override IGmStore OpenStore(int legacyGameId = 0) => SqliteGmStore.Open(DatabasePath, legacyGameId);

    protected override void ExecuteRaw(string sql)
    {
        // Without pooling, disposing the connection really closes the file, which could otherwise
        // stay open and block deleting the folder. Opening creates the file if it is absent, so
        // SQL can run before the first store.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        // The stores close first; on some systems a file still open cannot be deleted with its
        // folder.
        base.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Such a file states its version only through user_version, so the store must take 1 from
    /// there and run the later steps. The progress row points at player 1, the id the first
    /// inserted player gets.
    /// </summary>
    [Fact]
    public void Migration_FileFromBeforeGames_PlayersBelongToTheFoldersGame()
    {
        // The first schema exactly as servers before recorded migrations left it.
        ExecuteRaw(FirstMigrationSql + """
            ;INSERT INTO players (device_id, platform, environment, user_age, first_seen_ms, last_seen_ms, initialize_count)
            VALUES ('device-old', 0, 3, 0, 1, 1, 4);
            INSERT INTO progress VALUES (1, 'L001', 1, 2, 30, 1);
            PRAGMA user_version=1;
            """);

        using var store = OpenStore(legacyGameId: 4242);

        var player = Assert.Single(store.GetPlayers());
        Assert.Equal(("device-old", 4242, 4), (player.DeviceId, player.GameId, player.InitializeCount));
        Assert.Equal(2, Assert.Single(store.GetProgress(player.PlayerId)).StepCount);
        // The old device is known in game 4242, where the upgrade put it, and new in game 7.
        Assert.False(store.RegisterDevice(4242, Device("device-old"), null, 2).IsFirstSession);
        Assert.True(store.RegisterDevice(7, Device("device-old"), null, 2).IsFirstSession);
    }
}

/// <summary>
/// The collection shares one server among its tests and keeps them from running in parallel with
/// each other, while every test case still gets a database of its own.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresFixture postgres) : StoreContractTests
{
    private string? _database;

    /// <summary>
    /// Created on first use and then kept, so raw SQL and both stores of a test meet on one
    /// database. Because this happens inside the test method, the skip raised without a server is
    /// reported as a skipped test, which is why the shared tests are skippable.
    /// </summary>
    private string Database => _database ??= postgres.CreateDatabase();

    protected override string FirstMigrationSql => StoreMigrations.All[0].Postgres;

    protected override IGmStore OpenStore(int legacyGameId = 0) => PostgresGmStore.Open(Database, legacyGameId);

    protected override void ExecuteRaw(string sql)
    {
        using var connection = new Npgsql.NpgsqlConnection(Database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>
/// Tests the pruner on a clock moved by hand, so that days pass without waiting.
/// </summary>
public sealed class RequestLogPrunerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Pruner_AtStart_DropsRowsOlderThanTheWindowOnly()
    {
        var clock = new GM.Tests.Server.ManualTimeProvider(new DateTimeOffset(2026, 12, 20, 0, 0, 0, TimeSpan.Zero));
        using var store = SqliteGmStore.Open(Path.Combine(_folder.Path, "store.db"));
        var now = clock.Now.ToUnixTimeMilliseconds();
        // Two rows lie beyond the seven days, one of them by only a minute, and two lie within.
        foreach (var age in new[] { TimeSpan.FromDays(8), TimeSpan.FromDays(7) + TimeSpan.FromMinutes(1), TimeSpan.FromDays(6), TimeSpan.Zero })
        {
            store.AddRequest("initialize", 200, 0, null, null, null, now - (long)age.TotalMilliseconds);
        }

        // Constructing the pruner already prunes, against the clock as it stands now. It is
        // declared after the store and so is disposed before it.
        using var pruner = new RequestLogPruner(store, clock, TimeSpan.FromDays(7));
        clock.Advance(TimeSpan.FromDays(6) + TimeSpan.FromHours(1));

        // Two rows left means that only the start pruned and moving the clock did not. By now the
        // six-day row is over twelve days old, so Prune removes it and returns 1; the newest, at
        // six days and an hour, stays.
        Assert.Equal(2, store.GetRequests().Count);
        Assert.Equal(1, pruner.Prune());
        Assert.Single(store.GetRequests());
    }
}
