/*
 * Starts a real server on a temporary folder, fills its store directly with scripted data and
 * reads the results back through the dashboard's pages. Each test gets its own host, store and
 * browser from InitializeAsync, then goes through Browser, which skips the test when chromium
 * could not start, and signs in with the host's token. One test compares every page's figures with
 * the script, another submits the forms and checks their effect on the host, and the last checks
 * that signing out closes the pages. The expected figures depend on the script, the fixed clock
 * and the viewer's zone together, so changing one means working them out again.
 */
using System.Globalization;
using GM.Tests.Server;
using OpenQA.Selenium;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Store;

namespace GM.Tests.Dashboard;

/// <summary>
/// The dashboard in a real browser, on a store filled by a scripted set of players whose numbers
/// are worked out by hand below. The viewer is in Tokyo (UTC+9), so a player who installed at
/// 20:00 UTC counts for the next day.
/// </summary>
public sealed class DashboardBrowserTests : IAsyncLifetime
{
    private const string Zone = "Asia/Tokyo";

    /// <summary>
    /// 21:00 on the same date in Tokyo. P1 was last seen 81 hours before this and P3 39 hours
    /// before, which puts them on either side of the three-day limit.
    /// </summary>
    private static readonly DateTimeOffset _now = new(2026, 12, 20, 12, 0, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private GmServerHost _host = null!;
    private BrowserSession? _browser;
    private string? _whyNot;

    public async Task InitializeAsync()
    {
        _host = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = _folder.Path, Clock = new ManualTimeProvider(_now) });
        // Needs the running host, because the store and the game id come from it.
        Script(_host.Store, _host.GameId);
        // A missing browser gives null and a reason here instead of failing the set-up; the tests
        // turn that into a skip.
        _browser = BrowserSession.TryStart(Zone, out _whyNot);
    }

    public async Task DisposeAsync()
    {
        // The host is stopped before its data folder is deleted, since the store lives in that
        // folder.
        _browser?.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Hours are UTC. At(10, 3) is noon on the 10th in Tokyo, while At(18, 20) is already 05:00 on
    /// the 19th.
    /// </summary>
    private static long At(int day, int hourUtc) => new DateTimeOffset(2026, 12, day, hourUtc, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// Three players. P1 installs on the 10th, plays on the 11th and 17th (D1 and D7 both kept),
    /// reaches L002 and was last seen more than three days ago; P2 installs on the 10th and is
    /// never seen again, stopping at L001; P3 installs on the 18th at 20:00 UTC (the 19th in Tokyo).
    /// </summary>
    private static void Script(IGmStore store, int game)
    {
        DeviceReport Device(string id) => new(id, 0, 3, "Desktop", "Linux", "English", "1.5", 0, null, null, null);
        var p1 = store.RegisterDevice(game, Device("device-p1"), null, At(10, 3)).PlayerId;
        var p2 = store.RegisterDevice(game, Device("device-p2"), null, At(10, 3)).PlayerId;
        var p3 = store.RegisterDevice(game, Device("device-p3"), null, At(18, 20)).PlayerId;
        // The same device id registers again, so this counts as a return on day 7 and not as a
        // fourth install.
        store.RegisterDevice(game, Device("device-p1"), null, At(17, 3));

        // L002 is first failed in 40 seconds and then passed in 20. The funnel shows one player
        // there with one failure and 60 seconds in all.
        store.MergeProgress(p1, [new("GameStart", 1, 5, 1), new("L001", 1, 30, 1), new("L002", 1, 40, 0), new("L002", 1, 20, 1)], At(11, 3));
        store.MergeProgress(p2, [new("GameStart", 1, 5, 1), new("L001", 1, 50, 0)], At(10, 3));
        store.MergeProgress(p3, [new("GameStart", 1, 5, 1), new("L001", 1, 10, 1)], At(18, 21));

        // Together with the next session this makes 4 rewarded views from net-a worth 0.05 + 0.15
        // = 0.20, plus 2 banners without revenue: 6 impressions.
        store.StoreSessionEntries(p1, [new("p1_a", 60, "raw") { Impressions = [new("NaN", null, "Banner", 2, 0, null), new("net-a", null, "Rewarded Video", 1, 0.05, null)] }], At(11, 3));
        store.StoreSessionEntries(p1, [new("p1_b", 120, "raw") { Impressions = [new("net-a", null, "Rewarded Video", 3, 0.15, null)] }], At(17, 3));
        store.StoreSessionEntries(p3, [new("p3_a", 30, "{}")], At(18, 21));

        store.AddPayment(p1, false, """{"productId":"coins_100"}""", "0.99", "EUR", true, At(11, 3), "coins_100");
        store.AddPayment(p1, false, """{"productId":"coins_100"}""", "0.99", "EUR", true, At(17, 3), "coins_100");
        store.AddPayment(p3, false, """{"productId":"gems"}""", "4.99", "EUR", true, At(18, 21), "gems");

        // Two samples for quality 7 average to (55 + 45) / 2 = 50 and (60 + 58) / 2 = 59; quality
        // 10 has a single sample.
        store.AddPerformance(game, "Desktop", "Linux", 7, 55, 60, At(11, 3));
        store.AddPerformance(game, "Desktop", "Linux", 7, 45, 58, At(12, 3));
        store.AddPerformance(game, "Desktop", "Linux", 10, 60, 60, At(19, 3));

        // Thirty rows, one millisecond apart, fill a first log page of 20 and leave 10 for the
        // second.
        for (var i = 0; i < 30; i++)
        {
            store.AddRequest("initialize", 200, 0, p1, null, null, At(19, 0) + i);
        }
    }

    private string Url(string path) => $"https://127.0.0.1:{_host.Port}{path}";

    private BrowserSession Browser()
    {
        // Skip.If throws when there is no browser, so the return below never gives null. The skip
        // is only recognized in tests marked SkippableFact.
        Skip.If(_browser is null, "browser tests skipped: " + _whyNot);
        return _browser!;
    }

    /// <summary>
    /// Expects a browser without a valid session: the first assertion needs the overview to
    /// redirect to the sign-in page. A good token then leads back to the overview.
    /// </summary>
    private void SignIn(BrowserSession browser)
    {
        browser.Open(Url("/admin/overview"));
        Assert.EndsWith("/admin/sign-in", browser.Driver.Url, StringComparison.Ordinal);
        browser.Find("#admin-token").SendKeys(_host.AdminToken);
        browser.Follow("#sign-in");
        Assert.EndsWith("/admin/overview", browser.Driver.Url, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void SignIn_EveryPageShowsTheStoresNumbers_InTheViewersZone()
    {
        var browser = Browser();
        SignIn(browser);

        // Browsers accept the __Host- prefix only on a Secure cookie with path / and no Domain, so
        // finding it by this name also shows that those conditions were met.
        var cookie = browser.Driver.Manage().Cookies.GetCookieNamed("__Host-gm-dashboard");
        Assert.NotNull(cookie);
        Assert.True(cookie.Secure && cookie.IsHttpOnly);
        Assert.Equal("Strict", cookie.SameSite);
        Assert.DoesNotContain(_host.AdminToken, browser.Driver.Url, StringComparison.Ordinal);
        Assert.Contains("times in " + Zone, browser.Text("header .who"), StringComparison.Ordinal);
        // The scripted store installs three players, all inside the range.
        Assert.Equal("3", browser.Text("#card-installs b"));
        Assert.Equal("3", browser.Text("#card-sessions b"));
        // The middle of the session lengths 30, 60 and 120.
        Assert.Equal("60", browser.Text("#card-median-session b"));
        // P1 alone of three players came back the day after installing.
        Assert.Equal("33.3 %", browser.Text("#card-d1 b"));
        // P1 out of two: P3 installed on the 19th in Tokyo, so its seventh day is still ahead and
        // it is left out of the base.
        Assert.Equal("50 %", browser.Text("#card-d7 b"));
        var days = browser.Rows("days").ToDictionary(r => r[0], r => r);
        Assert.Equal("2", days["2026-12-10"][1]);
        Assert.Equal("1", days["2026-12-19"][1]);
        // P3 installed on the 18th in UTC. A zero here and a one on the 19th prove that days are
        // cut in the viewer's zone.
        Assert.Equal("0", days["2026-12-18"][1]);
        Assert.NotEmpty(browser.Driver.FindElements(By.CssSelector("figure.chart svg rect")));
        browser.Screenshot("overview");

        browser.Follow("header a[href='/admin/funnel']");
        // At L001 the times 30, 50 and 10 give 30, and P2 accounts for both the failure and the
        // player lost there. P3 also got no further than L001, but was seen too recently to count
        // as lost. P1 is the one lost at L002.
        Assert.Equal(
        [
            ["GameStart", "3", "3", "0", "5", "0"],
            ["L001", "3", "2", "1", "30", "1"],
            ["L002", "1", "1", "1", "60", "1"],
        ], browser.Rows("steps"));
        browser.Screenshot("funnel");

        browser.Follow("header a[href='/admin/ads']");
        Assert.Equal("6", browser.Text("#card-impressions b"));
        Assert.Equal([["net-a", "Rewarded Video", "4", "0.2000"], ["NaN", "Banner", "2", "0.0000"]], browser.Rows("by-network"));
        browser.Screenshot("ads");

        browser.Follow("header a[href='/admin/revenue']");
        // P3 paid at 21:00 UTC on the 18th, which is 06:00 on the 19th in Tokyo.
        Assert.Equal(
        [
            ["2026-12-11", "coins_100", "EUR", "1", "0.99"],
            ["2026-12-17", "coins_100", "EUR", "1", "0.99"],
            ["2026-12-19", "gems", "EUR", "1", "4.99"],
        ], browser.Rows("payments"));
        Assert.Equal([["7", "2", "50.0", "59.0"], ["10", "1", "60.0", "60.0"]], browser.Rows("quality"));
        browser.Screenshot("revenue");

        browser.Follow("header a[href='/admin/player-search']");
        browser.Find("#search").SendKeys("device-p");
        browser.Follow("#search-go");
        // A part of the device id is enough to match, so all three players are listed.
        Assert.Equal(3, browser.Rows("players").Count);
        // Typing adds to what the field already holds, so the old term has to go first. The full
        // id then puts P1's link first for the click below.
        browser.Find("#search").Clear();
        browser.Find("#search").SendKeys("device-p1");
        browser.Follow("#search-go");
        browser.Screenshot("players");
        browser.Follow("table[data-table='players'] tbody a");
        Assert.Equal("device-p1", browser.Text("#card-device b"));
        // The newest session comes first, and 03:00 UTC is shown as 12:00 in Tokyo.
        Assert.Equal(["2026-12-17 12:00:00", "session data", "p1_b", "120", "no"], browser.Rows("sessions")[0]);
        Assert.Equal(2, browser.Rows("payments").Count);
        // Two entries from session p1_a and one from p1_b.
        Assert.Equal(3, browser.Rows("impressions").Count);
        browser.Screenshot("player");

        browser.Follow("header a[href='/admin/request-log']");
        Assert.Contains("rows 30; page 1 of 2", browser.Text("#requests .pager"), StringComparison.Ordinal);
        Assert.Equal(20, browser.Rows("requests").Count);
        browser.Follow("#requests a[rel='next']");
        Assert.Equal(10, browser.Rows("requests").Count);
        browser.Screenshot("request-log");
    }

    [SkippableFact]
    public void Forms_SettingsFaultsAndGames_AppliedOrRefusedWithTheReason()
    {
        var browser = Browser();
        SignIn(browser);
        // Kept to compare by reference: a refused save has to leave this very object in service,
        // not an equal copy.
        var servedBefore = _host.Served;

        browser.Open(Url("/admin/remote-settings"));
        // JSON cut off in the middle, so parsing fails. The refusal must change neither the served
        // settings nor the data folder.
        SetText(browser, "#config", "{ \"remoteSettings\": ");
        browser.Follow("#save-settings");
        Assert.Contains("Not saved, nothing changed", browser.Text(".message.error"), StringComparison.Ordinal);
        Assert.Same(servedBefore, _host.Served);
        Assert.False(File.Exists(Path.Combine(_folder.Path, "game-config.json")));

        SetText(browser, "#config", """{ "remoteSettings": { "idfaAuthorizationInterval": 9 } }""");
        browser.Follow("#save-settings");
        Assert.Contains("Saved and applied", browser.Text(".message.ok"), StringComparison.Ordinal);
        Assert.Contains("\"idfaAuthorizationInterval\":9", _host.Served.RemoteSettingsJson, StringComparison.Ordinal);
        Assert.Contains("idfaAuthorizationInterval", browser.Text("#served-settings"), StringComparison.Ordinal);
        browser.Screenshot("remote-settings");

        browser.Open(Url("/admin/fault-controls"));
        // Chosen by its visible text, which must be exactly "payment".
        browser.Driver.FindElement(By.XPath("//select[@id='fault-endpoint']/option[.='payment']")).Click();
        browser.Find("#fault-count").Clear();
        browser.Find("#fault-count").SendKeys("2");
        browser.Follow("#plan-fault");
        Assert.Equal(2, _host.Faults.PendingCount("payment"));
        Assert.Equal([["payment", "2"]], browser.Rows("plans"));
        browser.Screenshot("fault-controls");
        browser.Follow("#clear-faults");
        Assert.Equal(0, _host.Faults.PendingCount("payment"));

        browser.Open(Url("/admin/game-registry"));
        browser.Find("#game-name").SendKeys("Second game");
        browser.Follow("#register-game");
        var gameId = int.Parse(browser.Text("#new-game-id"), CultureInfo.InvariantCulture);
        var secret = browser.Text("#new-game-secret");
        // Proves that the id and secret shown on the page really work: the registry accepts the
        // pair and returns the same game id.
        Assert.Equal(gameId, _host.Games.Accept(gameId.ToString(CultureInfo.InvariantCulture), secret));
        // Single also shows that the store lists only the newly registered game, not the one the
        // script used.
        Assert.Equal("Second game", Assert.Single(_host.Store.GetGames()).Name);
        browser.Screenshot("games");
    }

    [SkippableFact]
    public void SignOut_ThenEveryPageRefusesAndSendsToSignIn()
    {
        var browser = Browser();
        browser.Open(Url("/admin/sign-in"));
        browser.Find("#admin-token").SendKeys("not-the-token");
        browser.Follow("#sign-in");
        Assert.Contains("not the admin token", browser.Text(".message.error"), StringComparison.Ordinal);
        browser.Screenshot("sign-in");

        // Opens the overview and expects a redirect, which also shows that the wrong token above
        // gave no session.
        SignIn(browser);
        browser.Follow("#sign-out");
        Assert.EndsWith("/admin/sign-in", browser.Driver.Url, StringComparison.Ordinal);
        Assert.Null(browser.Driver.Manage().Cookies.GetCookieNamed("__Host-gm-dashboard"));

        // Covers a page with a query and the CSV export as well, since both could give out data
        // without showing a normal page.
        foreach (var page in new[] { "overview", "funnel", "ads", "revenue", "player-search", "player?id=1", "remote-settings", "fault-controls", "request-log", "game-registry", "overview?csv=days" })
        {
            browser.Open(Url("/admin/" + page));
            Assert.EndsWith("/admin/sign-in", browser.Driver.Url, StringComparison.Ordinal);
            // The address alone would not show whether player data was sent, so the page's content
            // is searched too.
            Assert.DoesNotContain("device-p1", browser.Driver.PageSource, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Replaces the whole text of a field; without the Clear, SendKeys would add to the settings
    /// already shown there.
    /// </summary>
    private static void SetText(BrowserSession browser, string css, string text)
    {
        var element = browser.Find(css);
        element.Clear();
        element.SendKeys(text);
    }
}
