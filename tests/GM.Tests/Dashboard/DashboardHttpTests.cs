/*
 * Runs a real dashboard host on a fresh temp folder for each test and drives it over HTTPS with a
 * client that does not follow redirects. SendAsync carries most requests; tests then judge the
 * status, headers and body, and look straight into the host's store, served config and fault plans
 * to see what really changed. A test that needs a session calls SignInAsync first: it leaves the
 * session cookie in the client and returns the CSRF token that later form posts must carry. The
 * CSV tests fill the store directly and compare the export with it.
 */
using System.Net;
using System.Text.RegularExpressions;
using GM.Tests.Server;
using Springshot.GmServer.Dashboard;
using Springshot.GmServer.Hosting;
using Springshot.GmServer.Store;

namespace GM.Tests.Dashboard;

/// <summary>The dashboard's guards over plain HTTPS: sessions, CSRF, headers, refused input, CSV export.</summary>
public sealed partial class DashboardHttpTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private GmServerHost _host = null!;
    private HttpMessageInvoker _client = null!;

    public async Task InitializeAsync()
    {
        _host = await GmServerHost.StartAsync(new GmServerOptions { DataDirectory = _folder.Path });
        // Built once the host has started on the same folder. Redirects stay off because the tests
        // assert on the 302 and 303 answers themselves; a followed redirect would report the
        // status of its target instead.
        _client = ServerProcess.ClientTrusting(_folder.Path, followRedirects: false);
    }

    public async Task DisposeAsync()
    {
        // The host goes before the folder, since its data directory lies inside it.
        _client.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Sends one request and reads its body to the end. The request is disposed here but the
    /// response is not, so callers can still read its headers. Form pairs count only for a POST;
    /// with any other method they are dropped.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> SendAsync(HttpMethod method, string path, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(method, $"https://127.0.0.1:{_host.Port}{path}");
        if (method == HttpMethod.Post)
        {
            request.Content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        }

        var response = await _client.SendAsync(request, CancellationToken.None);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// The bare name=value pair of the session cookie, empty until SignInAsync has run. Only the
    /// sign-out test reads it, to replay the cookie from a second client.
    /// </summary>
    private string _sessionCookie = "";

    private async Task<string> SignInAsync()
    {
        // The form has to be fetched before the post: it supplies the hidden csrf value and the
        // cookie that belongs to it, which the client keeps and sends back.
        var (_, form, _) = await SendAsync(HttpMethod.Get, "/admin/sign-in");
        var (status, _, response) = await SendAsync(HttpMethod.Post, "/admin/sign-in",
            ("adminToken", _host.AdminToken), ("csrf", Hidden(form, "csrf")), ("timeZone", "Europe/Berlin"));
        Assert.Equal(HttpStatusCode.SeeOther, status);
        var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"), c => c.StartsWith("__Host-gm-dashboard=", StringComparison.Ordinal));
        Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // Keeps what stands before the first semicolon, so "__Host-gm-dashboard=abc; path=/;
        // secure" becomes "__Host-gm-dashboard=abc", the form a Cookie request header takes.
        _sessionCookie = cookie.Split(';')[0];
        // The token for later forms is read from a signed-in page, not reused from the sign-in
        // form.
        var (_, page, _) = await SendAsync(HttpMethod.Get, "/admin/remote-settings");
        return Hidden(page, "csrf");
    }

    /// <summary>
    /// Expects the value attribute right after the name attribute. Without a match the result is an
    /// empty string, not an exception, so a changed page shows up later as a refused post.
    /// </summary>
    private static string Hidden(string html, string name) => Regex.Match(html, $"name=\"{name}\" value=\"([^\"]+)\"").Groups[1].Value;

    [Fact]
    public async Task Pages_WithoutASignedSession_SentToSignIn()
    {
        var (status, _, response) = await SendAsync(HttpMethod.Get, "/admin/overview");
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal("/admin/sign-in", response.Headers.Location?.OriginalString);

        // A token in the URL signs nobody in; the sign-in form needs its own cookie.
        var (byQuery, _, _) = await SendAsync(HttpMethod.Get, "/admin/overview?adminToken=" + _host.AdminToken);
        // The admin token is right here, but this client has never fetched the sign-in form and so
        // has no form cookie; the answer must still be 403.
        var (noFormCookie, _, _) = await SendAsync(HttpMethod.Post, "/admin/sign-in", ("adminToken", _host.AdminToken), ("csrf", "guessed"));
        Assert.Equal(HttpStatusCode.Redirect, byQuery);
        Assert.Equal(HttpStatusCode.Forbidden, noFormCookie);
        // Read from the redirect answer, which shows that the protective headers are sent on more
        // than finished pages.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.Equal("DENY", response.Headers.GetValues("X-Frame-Options").Single());
    }

    [Fact]
    public async Task Forms_WithoutTheCsrfToken_RefusedAndNothingChanged()
    {
        var csrf = await SignInAsync();
        var overridePath = Path.Combine(_folder.Path, "game-config.json");

        // One post carries a real token with a letter added, the other no token at all. Apart from
        // that the first equals the accepted post below, so the token alone decides between 403
        // and 200.
        var (forged, _, _) = await SendAsync(HttpMethod.Post, "/admin/remote-settings", ("config", """{"qualitySetting": 3}"""), ("csrf", csrf + "x"));
        var (missing, _, _) = await SendAsync(HttpMethod.Post, "/admin/fault-controls", ("action", "plan"), ("endpoint", "payment"), ("kind", "fail"));
        Assert.Equal(HttpStatusCode.Forbidden, forged);
        Assert.Equal(HttpStatusCode.Forbidden, missing);
        // A status of 403 is not enough: the override file must not exist and no fault may be
        // pending.
        Assert.False(File.Exists(overridePath));
        Assert.Equal(0, _host.Faults.PendingCount("payment"));

        var (saved, _, _) = await SendAsync(HttpMethod.Post, "/admin/remote-settings", ("config", """{"qualitySetting": 3}"""), ("csrf", csrf));
        Assert.Equal(HttpStatusCode.OK, saved);
        Assert.Equal(3, _host.Served.QualitySetting);
    }

    [Fact]
    public async Task SignOut_ACopyOfTheCookie_RefusedFromThenOn()
    {
        var csrf = await SignInAsync();
        // A client without a cookie store sends just the header set by hand, so the sign-out
        // answer given to the main client cannot alter this copy.
        using var copier = ServerProcess.ClientTrusting(_folder.Path, followRedirects: false, useCookies: false);
        async Task<HttpStatusCode> WithCopyAsync()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"https://127.0.0.1:{_host.Port}/admin/overview");
            request.Headers.Add("Cookie", _sessionCookie);
            using var response = await copier.SendAsync(request, CancellationToken.None);
            return response.StatusCode;
        }

        // The copy must work before sign-out, or the redirect afterwards would prove nothing. As
        // the copier sends the same cookie both times, the change has to come from the server
        // ending the session.
        var before = await WithCopyAsync();
        var (signedOut, _, _) = await SendAsync(HttpMethod.Post, "/admin/sign-out", ("csrf", csrf));
        var after = await WithCopyAsync();

        Assert.Equal(HttpStatusCode.OK, before);
        Assert.Equal(HttpStatusCode.Redirect, signedOut);
        Assert.Equal(HttpStatusCode.Redirect, after);
    }

    [Theory]
    [InlineData("/admin/remote-settings", "config", """{"qualitySetting": 11}""", "qualitySetting")]
    [InlineData("/admin/remote-settings", "config", """{"unknownMember": 1}""", "unknownMember")]
    [InlineData("/admin/fault-controls", "endpoint", "nowhere", "not an endpoint")]
    [InlineData("/admin/game-registry", "name", "   ", "name")]
    public async Task Forms_BadInput_RefusedWithTheReason(string path, string field, string value, string reason)
    {
        var csrf = await SignInAsync();
        var servedBefore = _host.Served;

        // The action and kind fields go to each path. For the fault controls they complete a valid
        // plan, which leaves the endpoint "nowhere" as the only bad value.
        var (status, body, _) = await SendAsync(HttpMethod.Post, path, (field, value), ("csrf", csrf), ("action", "plan"), ("kind", "fail"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Looks only inside the error message element, up to its first tag. A search of the whole
        // page could match the field's own label, "name" for instance.
        Assert.Contains(reason, WebUtility.HtmlDecode(Regex.Match(body, "class=\"message error\"[^>]*>([^<]*)<").Groups[1].Value), StringComparison.Ordinal);
        // Same reference, not just equal values: a refused form must not even swap in an identical
        // config.
        Assert.Same(servedBefore, _host.Served);
        // The host's own game is not in this list, so empty means that the blank name registered
        // nothing.
        Assert.Empty(_host.Store.GetGames());
    }

    [Theory]
    [InlineData("/admin/overview?from=2026-13-01", "from: not a date")]
    [InlineData("/admin/overview?from=2026-12-10&to=2026-12-01", "to: before from")]
    [InlineData("/admin/ads?from=2020-01-01&to=2026-01-01", "longer than 366 days")]
    [InlineData("/admin/request-log?endpoint=%27%3B%20DROP%20TABLE%20requests", "is not an endpoint")]
    public async Task Queries_Bad_ShownAndTheDefaultUsed(string path, string message)
    {
        // Without a session each of these addresses would answer with a redirect, not with the 400
        // under test.
        await SignInAsync();

        var (status, body, _) = await SendAsync(HttpMethod.Get, path);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(message, WebUtility.HtmlDecode(body), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AdminApi_RegisterGame_WithTheHeaderTokenOnly_SecretShownOnce()
    {
        // Builds its own request because the token travels in a header; there is no sign-in and no
        // CSRF field.
        async Task<(HttpStatusCode, string)> RegisterAsync(string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://127.0.0.1:{_host.Port}/admin/games")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("name", "Second game")]),
            };
            if (token is not null)
            {
                request.Headers.Add("X-Admin-Token", token);
            }

            using var response = await _client.SendAsync(request, CancellationToken.None);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        var (refused, _) = await RegisterAsync("wrong");
        var (status, body) = await RegisterAsync(_host.AdminToken);

        Assert.Equal(HttpStatusCode.Unauthorized, refused);
        Assert.Equal(HttpStatusCode.OK, status);
        using var answer = System.Text.Json.JsonDocument.Parse(body);
        var gameId = answer.RootElement.GetProperty("gameId").GetInt32();
        var secret = answer.RootElement.GetProperty("secretKey").GetString();
        // Proves that the returned secret works: Accept gives back the game id for the pair of id
        // and secret.
        Assert.Equal(gameId, _host.Games.Accept(gameId.ToString(System.Globalization.CultureInfo.InvariantCulture), secret));
        // A single game after two calls also shows that the refused one stored nothing.
        Assert.Equal("Second game", Assert.Single(_host.Store.GetGames()).Name);
    }

    [Fact]
    public async Task Csv_OfTheRequestLog_WholeAndNewestFirstAcrossThePagesItIsReadIn()
    {
        await SignInAsync();
        // More requests than one read of the log takes; cells that need quoting or defusing fall on every page.
        const int Rows = 2345;
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        for (var i = 0; i < Rows; i++)
        {
            // Row i is dated Rows - i seconds before now, from 2345 seconds ago to 1, so ids and
            // times rise together. The remainders mix the cells: row 0 has both a formula fault
            // and a quoted error, odd rows have no player, and every third row is a payment, 782
            // in all.
            _host.Store.AddRequest(i % 3 == 0 ? "payment" : "initialize", 200, i % 5, i % 2 == 0 ? i : null,
                i % 7 == 0 ? "=drop" : null, i % 11 == 0 ? "bad \"input\", refused" : null, now - (Rows - i) * 1000L);
        }

        // The zone posted at sign-in, in which the export has to write its times.
        var berlin = TimeZones.Find("Europe/Berlin");
        // Reversed because the store lists oldest first. Empty values give empty cells, a leading
        // "=" gets an apostrophe, and a cell with quotes or commas is quoted with its inner quotes
        // doubled.
        string Expected(string? endpoint) => "id,received,endpoint,HTTP,code,player,fault,error\r\n" + string.Concat(_host.Store.GetRequests(endpoint).Reverse().Select(r =>
            $"{r.Id},{TimeZones.Format(r.ReceivedMs, berlin)},{r.Endpoint},{r.HttpStatus},{r.ReturnCode},{r.PlayerId},{(r.Fault is null ? "" : "'=drop")},{(r.Error is null ? "" : "\"bad \"\"input\"\", refused\"")}\r\n"));

        var (status, all, _) = await SendAsync(HttpMethod.Get, "/admin/request-log?csv=requests");
        var (_, payments, _) = await SendAsync(HttpMethod.Get, "/admin/request-log?endpoint=payment&csv=requests");

        Assert.Equal(HttpStatusCode.OK, status);
        // Comparing the whole text catches a row lost, repeated or out of order where two reads of
        // the log meet.
        Assert.Equal(Expected(null), all);
        Assert.Equal(Expected("payment"), payments);
    }

    [Fact]
    public async Task Csv_EveryRowWithFormulasDefused()
    {
        await SignInAsync();
        for (var i = 0; i < 25; i++)
        {
            _host.Store.RegisterDevice(_host.GameId, new DeviceReport(i == 0 ? "=HYPERLINK(\"x\")" : $"device-{i}", 0, 3, null, null, null, null, 0, null, null, null), null, 1);
        }

        var (status, csv, response) = await SendAsync(HttpMethod.Get, "/admin/player-search?csv=players");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("text/csv", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // One header line and 25 devices; the empty piece after the last line break was dropped by
        // the split.
        Assert.Equal(26, lines.Length);
        // Both treatments meet in this cell: the apostrophe is put in front first, then the quotes
        // are doubled and the cell is wrapped.
        Assert.Contains("\"'=HYPERLINK(\"\"x\"\")\"", csv, StringComparison.Ordinal);
    }
}
