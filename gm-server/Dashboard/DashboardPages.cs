/*
 * Builds the HTML and tables of the dashboard's pages from the store, the planned faults, the game
 * registry and the served settings. The list in All ties a page name to a private method that
 * takes a PageRequest and returns a PageResult. The four dated pages get their range from RangeOf,
 * hand it to DashboardMetrics and show it again through RangeForm. Pages that take a POST act on
 * the form first and build their body afterwards, so the page shows the state after the action.
 * Refused input becomes a message with status 400 or 404, next to whatever can still be shown.
 * Body text is raw HTML, so text from requests or the store is encoded here before it goes in.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Springshot.GmServer.Admin;
using Springshot.GmServer.Config;
using Springshot.GmServer.Security;
using Springshot.GmServer.Store;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Dashboard;

/// <summary>Where the served configuration lives: the shipped file, the data folder's override, and the live value.</summary>
internal sealed record ServedConfigAccess(string ShippedPath, string OverridePath, Func<ServedConfig> Get, Action<ServedConfig> Set);

/// <summary>
/// The content of every dashboard page. Inputs (dates, search text, ids, edited settings, fault
/// plans) are checked here and reach the store only as parameters; a bad one is shown to the
/// viewer with what was wrong, and nothing is changed.
/// </summary>
internal sealed class DashboardPages
{
    /// <summary>
    /// Counts today, so the fallback range starts 13 days back. The notice in RangeOf spells out 14
    /// in its text, so change both together.
    /// </summary>
    private const int DefaultDays = 14;
    /// <summary>
    /// Caps both the search and the list of recent players.
    /// </summary>
    private const int MaxSearchResults = 200;
    /// <summary>
    /// Turned into a number of pages by integer division with CsvPageRows: 100,000 / 1000 gives 100
    /// pages. Keep it a multiple of the page size, or the remainder is cut off.
    /// </summary>
    private const int MaxCsvRequests = 100_000;
    private const int CsvPageRows = 1000;

    /// <summary>
    /// Used wherever text of a request or the store enters a body string. Numbers formatted here
    /// and fixed ids go in without it.
    /// </summary>
    private static readonly HtmlEncoder _html = HtmlEncoder.Default;

    private readonly IGmStore _store;
    private readonly TrackerFaults _faults;
    private readonly GameRegistry _games;
    private readonly TimeProvider _clock;
    private readonly ServedConfigAccess _served;
    /// <summary>
    /// Held over the whole read, check and swap of the settings file. Apply uses one fixed
    /// temporary name, so two edits at once would overwrite each other's text without this lock.
    /// </summary>
    private readonly Lock _settingsLock = new();

    /// <summary>
    /// The entries of All bind to this instance's methods, which read the fields only when a page
    /// is rendered. Forms and links below spell out paths such as /admin/fault-controls, so
    /// renaming a page means changing those strings too. The player page is reached by links from
    /// other pages and stays out of the menu.
    /// </summary>
    public DashboardPages(IGmStore store, TrackerFaults faults, GameRegistry games, TimeProvider clock, ServedConfigAccess served)
    {
        _store = store;
        _faults = faults;
        _games = games;
        _clock = clock;
        _served = served;
        All =
        [
            new("overview", "Overview", Overview),
            new("funnel", "Level funnel", Funnel),
            new("ads", "Ad impressions", Ads),
            new("revenue", "Payments and quality", Revenue),
            new("player-search", "Players", Players),
            new("player", "Player history", PlayerHistory, InMenu: false),
            new("remote-settings", "Remote settings", RemoteSettings, AcceptsPost: true),
            new("fault-controls", "Fault controls", FaultControls, AcceptsPost: true),
            new("request-log", "Request log", RequestLog),
            new("game-registry", "Games", Games, AcceptsPost: true),
        ];
    }

    public IReadOnlyList<DashboardPage> All { get; }

    /// <summary>
    /// The first entry of All is the landing page, so reordering that list moves it.
    /// </summary>
    public string Home => All[0].Path;

    /// <summary>
    /// Read anew on each access, as UTC milliseconds; the viewer's time zone comes in only when a
    /// day or time is worked out from it.
    /// </summary>
    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Each figure comes from one DashboardMetrics result, so cards, charts and table agree on the
    /// same range and the same moment.
    /// </summary>
    private PageResult Overview(PageRequest page)
    {
        var (range, messages) = RangeOf(page);
        var stats = new DashboardMetrics(_store, page.Session.TimeZone, range, NowMs).Overview();
        // Labels for both charts; the series below are taken from the same list in the same order,
        // so label and value line up by index.
        var days = stats.Days.Select(d => Day(d.Day)).ToList();
        var body = new StringBuilder(RangeForm(page, range));
        // Average throws on an empty sequence, hence the test for zero days before the mean is
        // taken. The retention labels carry the raw counts, so a rate can be judged against the
        // size of its cohort.
        body.Append("<div class=\"cards\">")
            .Append(Card("installs", Count(stats.Installs), "installs"))
            .Append(Card("daily active players (mean)", Decimal(stats.Days.Count == 0 ? 0 : stats.Days.Average(d => d.ActivePlayers)), "dau"))
            .Append(Card("sessions", Count(stats.Sessions), "sessions"))
            .Append(Card("median session", Seconds(stats.MedianSessionSeconds), "median-session"))
            .Append(Card($"D1 retention ({stats.Day1.Returned} of {stats.Day1.Cohort})", Percent(stats.Day1.Rate), "d1"))
            .Append(Card($"D7 retention ({stats.Day7.Returned} of {stats.Day7.Cohort})", Percent(stats.Day7.Rate), "d7"))
            .Append("</div>");
        body.Append(SvgChart.Bars("Installs and daily active players", days,
            new ChartSeries("installs", stats.Days.Select(d => (double)d.Installs).ToList()),
            new ChartSeries("active players", stats.Days.Select(d => (double)d.ActivePlayers).ToList())));
        body.Append(SvgChart.Bars("Sessions per day", days, new ChartSeries("sessions", stats.Days.Select(d => (double)d.Sessions).ToList())));
        var table = new DashboardTable("days", "By day", ["day", "installs", "active players", "sessions", "median session (s)"],
            stats.Days.Select(d => Row(Day(d.Day), Count(d.Installs), Count(d.ActivePlayers), Count(d.Sessions), Seconds(d.MedianSessionSeconds))).ToList());
        // RangeOf adds a message only when it refuses the dates, so a status of 400 here still
        // comes with full content, for the fallback range.
        return new PageResult(body.ToString(), [table], messages, messages.Count == 0 ? 200 : 400);
    }

    /// <summary>
    /// The step list keeps the order DashboardMetrics gives it, and chart and table both follow
    /// that order.
    /// </summary>
    private PageResult Funnel(PageRequest page)
    {
        var (range, messages) = RangeOf(page);
        var steps = new DashboardMetrics(_store, page.Session.TimeZone, range, NowMs).Funnel();
        var names = steps.Select(s => s.Step).ToList();
        var body = new StringBuilder(RangeForm(page, range));
        // The number of days is read from DashboardMetrics.GoneAfter, so the sentence follows that
        // setting when it changes.
        body.Append("<p>Players who installed in the range. A player stopped at the furthest step they started when they have not been seen for ")
            .Append(DashboardMetrics.GoneAfter.TotalDays.ToString(CultureInfo.InvariantCulture)).Append(" days.</p>");
        body.Append(SvgChart.Bars("Players per step", names,
            new ChartSeries("started", steps.Select(s => (double)s.Started).ToList()),
            new ChartSeries("won", steps.Select(s => (double)s.Won).ToList()),
            new ChartSeries("failed", steps.Select(s => (double)s.Failed).ToList()),
            new ChartSeries("stopped here", steps.Select(s => (double)s.StoppedHere).ToList())));
        var table = new DashboardTable("steps", "Steps", ["step", "started", "won", "failed", "median time spent (s)", "stopped here"],
            steps.Select(s => Row(s.Step, Count(s.Started), Count(s.Won), Count(s.Failed), Seconds(s.MedianSeconds), Count(s.StoppedHere))).ToList());
        return new PageResult(body.ToString(), [table], messages, messages.Count == 0 ? 200 : 400);
    }

    /// <summary>
    /// One call returns two groupings: by network and format for the totals and the first table,
    /// and by day for the charts and the second.
    /// </summary>
    private PageResult Ads(PageRequest page)
    {
        var (range, messages) = RangeOf(page);
        var (groups, days) = new DashboardMetrics(_store, page.Session.TimeZone, range, NowMs).Ads();
        var body = new StringBuilder(RangeForm(page, range));
        // Totals are summed from the network groups; a sum over an empty list is 0, so a range
        // without impressions shows 0 and 0.0000.
        body.Append("<div class=\"cards\">")
            .Append(Card("impressions", Count(groups.Sum(g => g.Impressions)), "impressions"))
            .Append(Card("revenue", Money(groups.Sum(g => g.Revenue)), "ad-revenue"))
            .Append("</div>");
        var labels = days.Select(d => Day(d.Day)).ToList();
        body.Append(SvgChart.Bars("Impressions per day", labels, new ChartSeries("impressions", days.Select(d => (double)d.Impressions).ToList())));
        body.Append(SvgChart.Bars("Revenue per day", labels, new ChartSeries("revenue", days.Select(d => d.Revenue).ToList())));
        return new PageResult(body.ToString(),
        [
            new DashboardTable("by-network", "By network and format", ["network", "format", "impressions", "revenue"],
                groups.Select(g => Row(g.Network, g.Format, Count(g.Impressions), Money(g.Revenue))).ToList()),
            new DashboardTable("by-day", "By day", ["day", "impressions", "revenue"],
                days.Select(d => Row(Day(d.Day), Count(d.Impressions), Money(d.Revenue))).ToList()),
        ], messages, messages.Count == 0 ? 200 : 400);
    }

    /// <summary>
    /// Payments and quality reports are separate queries over the same range, shown on one page.
    /// </summary>
    private PageResult Revenue(PageRequest page)
    {
        var (range, messages) = RangeOf(page);
        var metrics = new DashboardMetrics(_store, page.Session.TimeZone, range, NowMs);
        var payments = metrics.Payments();
        var quality = metrics.Quality();
        // A lookup returns an empty sequence for a missing key, where a dictionary would throw. A
        // day without payments thus counts as 0 and keeps its place in the chart below.
        var paymentsOn = payments.ToLookup(p => p.Day);
        var body = new StringBuilder(RangeForm(page, range));
        // Walks the days of the range, not those of the payments. Two products with 3 and 2
        // payments on one day make a bar of 5, whatever their currencies; amounts are left to the
        // table, where each row names its currency.
        body.Append(SvgChart.Bars("Payments per day", range.Days.Select(Day).ToList(),
            new ChartSeries("payments", range.Days.Select(d => (double)paymentsOn[d].Sum(p => p.Count)).ToList())));
        body.Append(SvgChart.Bars("Frame rates by quality level", quality.Select(q => q.Level.ToString(CultureInfo.InvariantCulture)).ToList(),
            new ChartSeries("initial fps", quality.Select(q => q.InitialFps).ToList()),
            new ChartSeries("final fps", quality.Select(q => q.FinalFps).ToList())));
        return new PageResult(body.ToString(),
        [
            new DashboardTable("payments", "Payments by product and day", ["day", "product", "currency", "payments", "amount"],
                payments.Select(p => Row(Day(p.Day), p.Product, p.Currency, Count(p.Count), p.Amount.ToString("0.00", CultureInfo.InvariantCulture))).ToList()),
            new DashboardTable("quality", "Quality levels chosen by live tuning", ["quality level", "reports", "mean initial fps", "mean final fps"],
                quality.Select(q => Row(q.Level.ToString(CultureInfo.InvariantCulture), Count(q.Reports), Decimal(q.InitialFps), Decimal(q.FinalFps))).ToList()),
        ], messages, messages.Count == 0 ? 200 : 400);
    }

    /// <summary>
    /// Without search text it lists recent players; with text it searches the store. Either way the
    /// same table is filled, and only its title differs.
    /// </summary>
    private PageResult Players(PageRequest page)
    {
        // Null when q is missing, given more than once or longer than 128 characters, and trimmed
        // otherwise. Text of spaces alone becomes empty and counts as no search.
        var text = page.Query("q");
        List<PageMessage> messages = [];
        // Query answers null both for a missing and for an overlong value, so the raw value is
        // looked at again to tell the viewer why the search was not run.
        if (page.Http.Query["q"] is [{ Length: > 128 }])
        {
            messages.Add(new PageMessage("search: at most 128 characters", IsError: true));
        }

        var found = string.IsNullOrEmpty(text) ? _store.GetRecentPlayers(MaxSearchResults)
            : _store.SearchPlayers(text, MaxSearchResults);
        // The text sits inside a quoted attribute, so it must stay encoded, or a quote mark in it
        // would end the attribute.
        var body = $"""
            <form class="search" method="get"><label>Player id, device id (or its start) or advertising id
            <input type="search" name="q" id="search" maxlength="128" value="{_html.Encode(text ?? "")}"></label><button type="submit" id="search-go">Search</button></form>
            """;
        var zone = page.Session.TimeZone;
        // The player cell carries a link to that player's history; the plain strings beside it
        // convert to cells without one.
        var table = new DashboardTable("players", string.IsNullOrEmpty(text) ? "Recently seen players" : "Found", ["player", "game", "device", "platform", "first seen", "last seen", "sessions started"],
            found.Select(p => Row(new Cell(Id(p.PlayerId), "/admin/player?id=" + Id(p.PlayerId)), Count(p.GameId), p.DeviceId,
                Count(p.Platform), TimeZones.Format(p.FirstSeenMs, zone), TimeZones.Format(p.LastSeenMs, zone), Count(p.InitializeCount))).ToList());
        return new PageResult(body, [table], messages, messages.Count == 0 ? 200 : 400);
    }

    private PageResult PlayerHistory(PageRequest page)
    {
        // NumberStyles.None takes digits only: no sign, spaces or separators. A missing id arrives
        // as null and fails to parse, and the store is asked only after parsing succeeds. A
        // malformed id and an unknown one get the same 404.
        if (!long.TryParse(page.Query("id", 20), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || _store.FindPlayer(id) is not { } player)
        {
            return new PageResult("<p><a href=\"/admin/player-search\">Search players</a></p>", [], [new PageMessage("no player with that id", IsError: true)], 404);
        }

        var zone = page.Session.TimeZone;
        string At(long ms) => TimeZones.Format(ms, zone);
        var body = $"""
            <div class="cards">{Card("player", Id(player.PlayerId), "player-id")}{Card("device", player.DeviceId, "device")}{Card("first seen", At(player.FirstSeenMs), "first-seen")}{Card("last seen", At(player.LastSeenMs), "last-seen")}{Card("client version", player.ClientVersion ?? "", "client-version")}</div>
            """;
        // Merges two kinds of session into one list. The received time in milliseconds travels
        // beside each finished row, because the row holds only formatted text in the viewer's
        // zone; after sorting, newest first, only the row is kept. The sort is stable, so at equal
        // times session data stands before legacy entries. Legacy rows leave the confirmed column
        // blank.
        var sessions = _store.GetSessionEntries(id).Select(e => (e.ReceivedMs, Row(At(e.ReceivedMs), "session data", e.Key, Count(e.Duration), e.ConfirmedMs is null ? "no" : "yes")))
            .Concat(_store.GetLegacySessions(id).Select(s => (s.ReceivedMs, Row(At(s.ReceivedMs), "legacy", Id(s.Id), Count(s.Duration), ""))))
            .OrderByDescending(s => s.ReceivedMs).Select(s => s.Item2).ToList();
        // In the progress table status 1 reads "won" and 0 "failed"; other values appear as their
        // number, so a new status shows up and is not mistaken for either.
        return new PageResult(body,
        [
            new DashboardTable("sessions", "Sessions", ["received", "kind", "key", "duration (s)", "confirmed"], sessions),
            new DashboardTable("progress", "Progress", ["step", "status", "count", "seconds", "updated"],
                _store.GetProgress(id).Select(p => Row(p.StepName, p.Status == 1 ? "won" : p.Status == 0 ? "failed" : Count(p.Status), Count(p.StepCount), Count(p.StepDuration), At(p.UpdatedMs))).ToList()),
            new DashboardTable("payments", "Payments", ["received", "product", "price", "currency", "subscription"],
                _store.GetPayments(id).Select(p => Row(At(p.ReceivedMs), p.Product ?? "(unknown)", p.Price ?? "", p.Currency ?? "", p.IsSubscription ? "yes" : "no")).ToList()),
            new DashboardTable("impressions", "Ad impressions", ["received", "network", "format", "impressions", "revenue"],
                _store.GetImpressions(id).Select(i => Row(At(i.ReceivedMs), i.Network ?? "", i.UnitFormat ?? "", Count(i.WatchCount), Money(i.Revenue))).ToList()),
        ], []);
    }

    /// <summary>
    /// A GET shows the stored text; a POST tries to replace it first. The form text and the
    /// settings in force are shown separately, since they differ after a refused edit.
    /// </summary>
    private PageResult RemoteSettings(PageRequest page)
    {
        List<PageMessage> messages = [];
        var status = 200;
        string shown;
        lock (_settingsLock)
        {
            // Until an override has been saved, the shipped file is the starting text for the
            // editor.
            shown = File.Exists(_served.OverridePath) ? File.ReadAllText(_served.OverridePath) : File.ReadAllText(_served.ShippedPath);
            if (page.Form is { } form)
            {
                try
                {
                    // Allows up to 262,144 as the length limit. If the field is missing or
                    // refused, this throws before shown changes, and the stored text is displayed.
                    var edited = form.Required("config", 256 * 1024);
                    // Set before the check, so a refused edit goes back into the text box and the
                    // viewer can correct it without retyping.
                    shown = edited;
                    // Apply returns only once the file is in place, so the live value is swapped
                    // last and a refused edit reaches neither the file nor the running server.
                    _served.Set(Apply(edited));
                    messages.Add(new PageMessage("Saved and applied: the next initialize answers with it.", IsError: false));
                }
                catch (Exception e) when (e is ServedConfigException or MalformedFormException)
                {
                    messages.Add(new PageMessage("Not saved, nothing changed: " + e.Message, IsError: true));
                    status = 400;
                }
            }
        }

        // Taken after the edit: it shows the new settings after a save, and those still in force
        // after a refusal.
        var current = _served.Get();
        var body = $"""
            <p>Members written here replace those of the shipped file ({_html.Encode(Path.GetFileName(_served.ShippedPath))}). The settings are checked before they are saved.</p>
            <form method="post" action="/admin/remote-settings">{Csrf(page)}
            <label>game-config.json <textarea name="config" id="config" spellcheck="false">{_html.Encode(shown)}</textarea></label>
            <button type="submit" id="save-settings">Save and apply</button></form>
            <h2>Served now</h2><p>remote settings: <code id="served-settings">{_html.Encode(current.RemoteSettingsJson)}</code></p>
            <p>quality level: {(current.QualitySetting is { } q ? Count(q) : "none")}; A/B test: {(current.AbTest is { } ab ? $"{ab.Id} with {ab.Groups} groups" : "none")}</p>
            """;
        return new PageResult(body, [], messages, status);
    }

    /// <summary>Checks the edited text as the server would load it, then swaps the file in whole; on any error the file stays as it was.</summary>
    private ServedConfig Apply(string edited)
    {
        // Lies beside the override, so the move below stays within one folder. The name is the
        // same for each edit, which is why callers must hold _settingsLock.
        var temporary = _served.OverridePath + ".editing";
        try
        {
            File.WriteAllText(temporary, edited);
            // Loads the edit together with the shipped file, as members missing from the edit come
            // from there. A ServedConfigException here skips the move.
            var parsed = ServedConfig.Load(_served.ShippedPath, temporary);
            // Must follow the load: this is the step that makes the edit permanent.
            File.Move(temporary, _served.OverridePath, overwrite: true);
            return parsed;
        }
        catch (ServedConfigException e)
        {
            // The message names the temporary file; the viewer knows it as what they typed.
            throw new ServedConfigException(e.Message.Replace(temporary + " over " + _served.ShippedPath, "the edited settings", StringComparison.Ordinal)
                .Replace(temporary, "the edited settings", StringComparison.Ordinal));
        }
        finally
        {
            // Clears up after a failed check. After a successful move the temporary file is gone
            // already, and File.Delete does nothing when the file does not exist.
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// Three small forms post here and are told apart by their hidden action field. The action runs
    /// before the page is built, so the held count and the plan table are read after it.
    /// </summary>
    private PageResult FaultControls(PageRequest page)
    {
        List<PageMessage> messages = [];
        var status = 200;
        if (page.Form is { } form)
        {
            try
            {
                switch (form.Required("action", 16))
                {
                    case "plan":
                        var (endpoint, fault, count) = FaultForm.Read(form);
                        // Checked before planning, so a plan is only made for a name in the
                        // tracker's list. The exception lands in the catch below and becomes a
                        // message to the viewer.
                        if (!TrackerService.Endpoints.Contains(endpoint))
                        {
                            throw new MalformedFormException("endpoint", $"'{endpoint}' is not an endpoint of the tracker");
                        }

                        _faults.Plan(endpoint, fault, count);
                        messages.Add(new PageMessage($"Planned {fault} for the next {count} request(s) of {endpoint}.", IsError: false));
                        break;
                    case "release":
                        // ReleaseHeld does the work and returns the number released, so it must be
                        // called once only; the message is built from that result.
                        messages.Add(new PageMessage($"Released {_faults.ReleaseHeld()} held request(s).", IsError: false));
                        break;
                    case "clear":
                        _faults.Clear();
                        messages.Add(new PageMessage("Every plan dropped.", IsError: false));
                        break;
                    default:
                        throw new MalformedFormException("action", "must be plan, release or clear");
                }
            }
            // The fault plan refuses what it cannot take (a status, delay or queue out of range) as ArgumentException.
            catch (Exception e) when (e is MalformedFormException or ArgumentException)
            {
                messages.Add(new PageMessage("Nothing planned: " + e.Message, IsError: true));
                status = 400;
            }
        }

        var options = string.Concat(TrackerService.Endpoints.Select(e => $"<option>{_html.Encode(e)}</option>"));
        var kinds = string.Concat(FaultForm.Kinds.Select(k => $"<option>{k}</option>"));
        var body = $"""
            <p>For local testing: the next requests of an endpoint fail as planned. Held requests: <b id="held">{_faults.HeldCount}</b>.</p>
            <form method="post" action="/admin/fault-controls" class="range">{Csrf(page)}<input type="hidden" name="action" value="plan">
            <label>endpoint <select name="endpoint" id="fault-endpoint">{options}</select></label>
            <label>kind <select name="kind" id="fault-kind">{kinds}</select></label>
            <label>count <input type="number" name="count" id="fault-count" min="1" value="1"></label>
            <label>HTTP status <input type="number" name="httpStatus" min="100" max="599" placeholder="500"></label>
            <label>return code <input type="number" name="returnCode"></label>
            <label>delay ms <input type="number" name="delayMs" min="1"></label>
            <label>body <input type="text" name="body" maxlength="4096"></label>
            <button type="submit" id="plan-fault">Plan</button></form>
            <form method="post" action="/admin/fault-controls" class="range">{Csrf(page)}<input type="hidden" name="action" value="release"><button type="submit" id="release-held">Release held requests</button></form>
            <form method="post" action="/admin/fault-controls" class="range">{Csrf(page)}<input type="hidden" name="action" value="clear"><button type="submit" id="clear-faults">Drop every plan</button></form>
            """;
        // The pending count is read once per endpoint and kept in the tuple, so the filter and the
        // displayed number cannot disagree. Endpoints with nothing pending are left out.
        var table = new DashboardTable("plans", "Planned faults", ["endpoint", "pending"],
            TrackerService.Endpoints.Select(e => (e, _faults.PendingCount(e))).Where(p => p.Item2 > 0).Select(p => Row(p.e, Count(p.Item2))).ToList());
        return new PageResult(body, [table], messages, status);
    }

    /// <summary>
    /// Serves both the page on screen and the CSV download from one table definition; RowOf shapes
    /// the rows of both.
    /// </summary>
    private PageResult RequestLog(PageRequest page)
    {
        // The "all" option sends an empty value; it becomes null, which stands for no filter from
        // here on.
        var endpoint = page.Query("endpoint", 64) is { Length: > 0 } chosen ? chosen : null;
        List<PageMessage> messages = [];
        // An unknown endpoint is reported and dropped, so the viewer gets the unfiltered log with
        // status 400. The CSV lambda further down captures this variable and runs later, so its
        // value must be settled here.
        if (endpoint is not null && !TrackerService.Endpoints.Contains(endpoint))
        {
            messages.Add(new PageMessage($"endpoint: '{endpoint}' is not an endpoint of the tracker", IsError: true));
            endpoint = null;
        }

        var zone = page.Session.TimeZone;
        // Given to both PageOf and the table, so the page number read from the query belongs to
        // the table being drawn.
        const string Name = "requests";
        var pageNumber = DashboardTable.PageOf(page.Http, Name);
        // The CSV reads the log itself, a page at a time, while it is written.
        var (rows, total) = page.Http.Query.ContainsKey("csv")
            ? ([], 0)
            : _store.GetRequestPage(endpoint, (pageNumber - 1) * DashboardTable.PageSize, DashboardTable.PageSize);
        var options = string.Concat(TrackerService.Endpoints.Select(e => $"<option{(e == endpoint ? " selected" : "")}>{_html.Encode(e)}</option>"));
        var body = $"""
            <form class="search" method="get"><label>endpoint <select name="endpoint" id="request-endpoint"><option value="">all</option>{options}</select></label>
            <button type="submit" id="filter-requests">Show</button></form>
            """;
        // A request without a known player gets an empty cell and no link. Columns must keep the
        // order of the table's headings below.
        IReadOnlyList<Cell> RowOf(RequestRecord r) => Row(Id(r.Id), TimeZones.Format(r.ReceivedMs, zone), r.Endpoint, Count(r.HttpStatus), Count(r.ReturnCode),
            r.PlayerId is { } p ? new Cell(Id(p), "/admin/player?id=" + Id(p)) : "", r.Fault ?? "", r.Error ?? "");
        // Each read continues from the id of the last row seen, not from an offset, so requests
        // logged during a download do not shift later pages. The first read has no last row and
        // starts from long.MaxValue. Take stops after 100 pages, which is 100,000 rows.
        var csvPages = KeysetPages.Read<RequestRecord>(CsvPageRows, last => _store.GetRequestsBefore(endpoint, last?.Id ?? long.MaxValue, CsvPageRows))
            .Take(MaxCsvRequests / CsvPageRows);
        // Rows holds a single page while Total covers the whole selection. For a CSV request both
        // are empty and only CsvPages supplies data; its Select is lazy, so a page is turned into
        // cells when it is asked for.
        var table = new DashboardTable(Name, "Requests, newest first", ["id", "received", "endpoint", "HTTP", "code", "player", "fault", "error"],
            rows.Select(RowOf).ToList())
        {
            Total = total,
            CsvPages = csvPages.Select(p => (IReadOnlyList<IReadOnlyList<Cell>>)p.Select(RowOf).ToList()),
        };
        return new PageResult(body, [table], messages, messages.Count == 0 ? 200 : 400);
    }

    /// <summary>
    /// A POST registers a game first; the table is read from the store afterwards.
    /// </summary>
    private PageResult Games(PageRequest page)
    {
        List<PageMessage> messages = [];
        var status = 200;
        // Stays empty unless this very request registered a game, so a later GET has no key to
        // show.
        var shownSecret = "";
        if (page.Form is { } form)
        {
            try
            {
                // The length limit applies before trimming. A name of spaces alone passes
                // Required's presence check or is refused by it; after the trim, the length test
                // covers it in either case.
                var name = form.Required("name", 128).Trim();
                if (name.Length == 0)
                {
                    throw new MalformedFormException("name", "is empty");
                }

                var (gameId, secret) = _games.Register(name);
                messages.Add(new PageMessage($"Registered game {gameId}. Its secret key is shown once, below: the server keeps only its hash.", IsError: false));
                // The one place this class writes the key out, so the viewer has to copy it from
                // this response.
                shownSecret = $"<p>Secret key of game <b id=\"new-game-id\">{gameId}</b>: <code class=\"secret\" id=\"new-game-secret\">{_html.Encode(secret)}</code></p>";
            }
            catch (MalformedFormException e)
            {
                messages.Add(new PageMessage("Nothing registered: " + e.Message, IsError: true));
                status = 400;
            }
        }

        var body = shownSecret + $"""
            <form method="post" action="/admin/game-registry" class="search">{Csrf(page)}<label>name of a new game <input type="text" name="name" id="game-name" maxlength="128" required></label>
            <button type="submit" id="register-game">Register</button></form>
            """;
        var zone = page.Session.TimeZone;
        var table = new DashboardTable("games", "Registered games (the data folder's own game is not listed)", ["game id", "name", "registered"],
            _store.GetGames().Select(g => Row(Count(g.GameId), g.Name, TimeZones.Format(g.CreatedMs, zone))).ToList());
        return new PageResult(body, [table], messages, status);
    }

    /// <summary>The range of the query ("from", "to": yyyy-mm-dd in the viewer's zone), else the last <see cref="DefaultDays"/> days.</summary>
    private (DateRange Range, List<PageMessage> Messages) RangeOf(PageRequest page)
    {
        // The day is taken in the viewer's zone: at 23:30 UTC it is already tomorrow for someone
        // two hours ahead.
        var today = TimeZones.Day(NowMs, page.Session.TimeZone);
        // Both ends count. With 14 days and today the 20th, adding 1 - 14 = -13 days gives the
        // 7th, and the 7th to the 20th is 14 days.
        var fallback = new DateRange(today.AddDays(1 - DefaultDays), today);
        var fromText = page.Query("from", 10);
        var toText = page.Query("to", 10);
        if (string.IsNullOrEmpty(fromText) && string.IsNullOrEmpty(toText))
        {
            return (fallback, []);
        }

        static DateOnly? Parse(string? text) =>
            DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
        // A side left empty takes its end from the fallback, so giving only "from" means from that
        // day until today. A side that does not parse becomes null and is reported below.
        var from = string.IsNullOrEmpty(fromText) ? fallback.From : Parse(fromText);
        var to = string.IsNullOrEmpty(toText) ? fallback.To : Parse(toText);
        // The order matters: both null tests come first, since later branches read Value. The
        // first problem found is the only one reported. From the 1st to the 10th the difference is
        // 9 for ten days, so >= refuses ranges of more than MaxDays days and still takes exactly
        // MaxDays.
        string? problem = from is null ? "from: not a date (yyyy-mm-dd)"
            : to is null ? "to: not a date (yyyy-mm-dd)"
            : to < from ? "to: before from"
            : to.Value.DayNumber - from.Value.DayNumber >= DateRange.MaxDays ? $"the range is longer than {DateRange.MaxDays} days"
            : null;
        // No problem means neither date is null, which is what the two "!" rely on. Otherwise the
        // fallback is returned with the error, and the page can still be drawn.
        return problem is null ? (new DateRange(from!.Value, to!.Value), []) : (fallback, [new PageMessage(problem + "; showing the last 14 days", IsError: true)]);
    }

    /// <summary>
    /// Filled with the range in use, so after a refused input the fields show the fallback dates.
    /// Day writes yyyy-MM-dd, the form that date inputs require and RangeOf parses.
    /// </summary>
    private static string RangeForm(PageRequest page, DateRange range) => $"""
        <form class="range" method="get"><label>from <input type="date" name="from" id="from" value="{Day(range.From)}"></label>
        <label>to <input type="date" name="to" id="to" value="{Day(range.To)}"></label><button type="submit" id="apply-range">Show</button>
        <span class="pager">days in {_html.Encode(page.Session.TimeZone.Id)}</span></form>
        """;

    /// <summary>
    /// Carries the session's token back with a POST. A new form that posts needs this field too.
    /// </summary>
    private static string Csrf(PageRequest page) =>
        $"<input type=\"hidden\" name=\"{DashboardSessions.CsrfField}\" value=\"{_html.Encode(page.Session.CsrfToken)}\">";

    /// <summary>
    /// Encodes value and label but not id, so pass a fixed id that is fit for an attribute.
    /// </summary>
    private static string Card(string label, string value, string id) =>
        $"<div class=\"card\" id=\"card-{id}\"><b>{_html.Encode(value)}</b><span>{_html.Encode(label)}</span></div>";

    /// <summary>
    /// Lets callers mix strings, which convert to Cell, with linked cells in one list.
    /// </summary>
    private static IReadOnlyList<Cell> Row(params Cell[] cells) => cells;

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Invariant and without group separators, so 12000 stays "12000" on screen and in the CSV.
    /// </summary>
    private static string Count(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Decimal(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Always four decimals: 0.5 becomes "0.5000".
    /// </summary>
    private static string Money(double value) => value.ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>
    /// At most one decimal, dropped when zero: 12 gives "12" and 12.34 gives "12.3". Null gives a
    /// dash, which keeps "no value" apart from 0 seconds.
    /// </summary>
    private static string Seconds(double? value) => value is { } v ? v.ToString("0.#", CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// Takes a fraction, not a percentage: 0.25 gives "25 %". Null gives a dash, so a missing rate
    /// does not read as 0 %.
    /// </summary>
    private static string Percent(double? rate) => rate is { } r ? (r * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %" : "–";
}
