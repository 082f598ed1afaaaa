/*
 * Answers the browser side of the dashboard: routes, sign-in and sign-out, and the frame around
 * each page. Map registers the routes; apart from the two assets, every request first passes
 * Guarded, which sets the response headers and checks the client's address. WithSession adds the
 * session check and, for a POST, the bounded form read and CSRF check, then RenderAsync turns the
 * page's result into HTML or CSV. Sign-in has no session to rely on, so SignInFormAsync and
 * SignInAsync work as a pair around a one-off value kept in a cookie and a hidden field.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Springshot.GmServer.Admin;
using Springshot.GmServer.Security;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Dashboard;

/// <summary>
/// The dashboard under /admin: a sign-in form for the admin token, then server-rendered pages.
/// Every page needs a session cookie (a request without one is sent to the sign-in form), every
/// form a CSRF token, and the token never travels in a URL. Pages answer with a strict content
/// policy: own style sheet and script only, no framing.
/// </summary>
internal sealed class DashboardHttp(DashboardPages pages, DashboardSessions sessions, ServerCredentials credentials, bool fromAnyAddress)
{
    public const string SignInPath = "/admin/sign-in";
    public const string SignOutPath = "/admin/sign-out";

    // Room for an edited game-config.json (256 KiB) and the other fields.
    private const int MaxFormBytes = 320 * 1024;

    /// <summary>
    /// Anything not listed falls back to 'none', so a page that needs a font or a fetch call needs
    /// a new entry here. form-action, frame-ancestors and base-uri do not fall back to default-src,
    /// which is why each is spelled out.
    /// </summary>
    private const string Policy = "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Reads pages.All once, so a page has routes only if it is in the list when this runs.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        // Sends a redirect and shows no data, so it needs the address check but no session.
        routes.MapGet("/admin", context => Guarded(context, () =>
        {
            context.Response.Redirect(pages.Home);
            return Task.CompletedTask;
        }));
        // The assets bypass Guarded: they are constants that hold nothing about a viewer, and
        // unlike pages they may be cached.
        routes.MapGet(DashboardAssets.StylePath, context => Asset(context, "text/css; charset=utf-8", DashboardAssets.Style));
        routes.MapGet(DashboardAssets.ScriptPath, context => Asset(context, "text/javascript; charset=utf-8", DashboardAssets.Script));
        routes.MapGet(SignInPath, context => Guarded(context, () => SignInFormAsync(context, null, 200)));
        routes.MapPost(SignInPath, context => Guarded(context, () => SignInAsync(context)));
        // Signing out is a POST through WithSession, so it needs the CSRF token and another site's
        // link cannot end a session.
        routes.MapPost(SignOutPath, context => WithSession(context, (session, _) =>
        {
            sessions.End(session);
            // A browser drops a cookie only when path and domain match those it was set with,
            // hence the same options as at sign-in.
            context.Response.Cookies.Delete(DashboardSessions.CookieName, DashboardSessions.CookieOptions());
            context.Response.Redirect(SignInPath, permanent: false);
            return Task.CompletedTask;
        }));

        foreach (var page in pages.All)
        {
            routes.MapGet(page.Path, context => WithSession(context, (session, _) => RenderAsync(context, session, page, form: null)));
            // A page that takes no POST gets no such route, so routing refuses the request before
            // any page code runs.
            if (page.AcceptsPost)
            {
                routes.MapPost(page.Path, context => WithSession(context, (session, form) => RenderAsync(context, session, page, form)));
            }
        }
    }

    private Task Guarded(HttpContext context, Func<Task> next)
    {
        // Set before the address check so that the 403 carries these headers too.
        Secure(context.Response);
        if (!AdminAccess.FromAllowedAddress(context, fromAnyAddress))
        {
            context.Response.StatusCode = 403;
            return context.Response.WriteAsync("the dashboard answers loopback clients only", context.RequestAborted);
        }

        return next();
    }

    /// <summary>Runs a page for a signed-in viewer; a POST must carry the session's CSRF token.</summary>
    private Task WithSession(HttpContext context, Func<DashboardSession, FormFields?, Task> next) => Guarded(context, async () =>
    {
        // Comes before the body is read, so a form sent without a session is redirected unparsed.
        if (sessions.Read(context.Request) is not { } session)
        {
            context.Response.Redirect(SignInPath, permanent: false);
            return;
        }

        // Stays null for a GET, which is how a page tells a plain view from a submitted form.
        FormFields? form = null;
        if (HttpMethods.IsPost(context.Request.Method))
        {
            // Must precede the read, because the limit can no longer change once reading has
            // begun. A longer body makes the read throw, which ends in the 400 below.
            LimitBody(context, MaxFormBytes);
            IFormCollection collection;
            try
            {
                // ReadFormAsync throws InvalidOperationException for a body that is not a form,
                // and the catch does not cover that; an empty collection goes on to the CSRF check
                // instead.
                collection = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : FormCollection.Empty;
            }
            catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
            {
                await WriteTextAsync(context, 400, "the form cannot be read");
                return;
            }

            if (!DashboardSessions.HasCsrf(session, collection))
            {
                await WriteTextAsync(context, 403, "this form is stale or did not come from the dashboard: reload the page and send it again");
                return;
            }

            form = new FormFields(collection);
        }

        await next(session, form);
    });

    private async Task RenderAsync(HttpContext context, DashboardSession session, DashboardPage page, FormFields? form)
    {
        // The page is rendered before the csv parameter is looked at, so a download does the full
        // work of the page and takes its table from the same result.
        var result = page.Render(new PageRequest(context.Request, session, form));
        // Matches exactly one value: ?csv=a picks table "a", while ?csv=a&csv=b or no csv at all
        // gives the HTML page.
        if (context.Request.Query["csv"] is [{ } tableName])
        {
            if (result.Tables.FirstOrDefault(t => t.Name == tableName) is not { } table)
            {
                await WriteTextAsync(context, 404, $"no table '{tableName}' on this page");
                return;
            }

            context.Response.ContentType = "text/csv; charset=utf-8";
            context.Response.Headers.ContentDisposition = $"attachment; filename=\"{page.Name}-{table.Name}.csv\"";
            await table.WriteCsvAsync(context.Response.BodyWriter, context.RequestAborted);
            return;
        }

        context.Response.StatusCode = result.Status;
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(Layout(page, session, context.Request, result), context.RequestAborted);
    }

    /// <summary>
    /// Titles, messages and session values are encoded here, but result.Body and the tables' HTML
    /// go in as they are, so a page must encode its own data.
    /// </summary>
    private string Layout(DashboardPage current, DashboardSession session, HttpRequest request, PageResult result)
    {
        var text = HtmlEncoder.Default;
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{text.Encode(current.Title)} · GM dashboard</title><link rel="stylesheet" href="{DashboardAssets.StylePath}"></head><body>
            <header><strong>GM dashboard</strong><nav>
            """);
        foreach (var page in pages.All.Where(p => p.InMenu))
        {
            html.Append(CultureInfo.InvariantCulture,
                $"<a href=\"{page.Path}\"{(page == current ? " aria-current=\"page\"" : "")}>{text.Encode(page.Title)}</a> ");
        }

        html.Append(CultureInfo.InvariantCulture, $"""
            </nav><span class="who">times in {text.Encode(session.TimeZone.Id)}</span>
            <form method="post" action="{SignOutPath}"><input type="hidden" name="{DashboardSessions.CsrfField}" value="{text.Encode(session.CsrfToken)}">
            <button type="submit" id="sign-out">Sign out</button></form></header><main><h1>{text.Encode(current.Title)}</h1>
            """);
        foreach (var message in result.Messages)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"message {(message.IsError ? "error" : "ok")}\" role=\"status\">{text.Encode(message.Text)}</p>");
        }

        html.Append(result.Body);
        foreach (var table in result.Tables)
        {
            html.Append(table.ToHtml(request));
        }

        html.Append("</main></body></html>");
        return html.ToString();
    }

    private async Task SignInAsync(HttpContext context)
    {
        // 8 KiB is ample for a token of up to 256 characters and two short fields; a longer body
        // is answered with 400 and a new form.
        LimitBody(context, 8 * 1024);
        IFormCollection form;
        try
        {
            form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : FormCollection.Empty;
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            await SignInFormAsync(context, "the form cannot be read", 400);
            return;
        }

        // Double submit: the form's value must match the cookie set with it, so no other site can sign a browser in.
        var expected = context.Request.Cookies[DashboardSessions.SignInCookieName];
        // A missing cookie, or a field that is absent or repeated, fails before the comparison.
        // FixedTimeEquals returns false at once for unequal lengths, and otherwise takes the same
        // time wherever the bytes differ.
        if (expected is null || form[DashboardSessions.CsrfField] is not [{ } sent]
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sent)))
        {
            await SignInFormAsync(context, "the sign-in form expired; try again", 403);
            return;
        }

        // The length bounds match the form's maxlength, so an empty or 257-character token is
        // refused without asking credentials.
        if (form["adminToken"] is not [{ Length: > 0 and <= 256 } token] || !credentials.AcceptsAdminToken(token))
        {
            await SignInFormAsync(context, "that is not the admin token (it is in the server's credentials file)", 401);
            return;
        }

        // The session gets the Id of the zone that was found, not the text the browser sent; a
        // missing or repeated field is looked up as null.
        var zone = TimeZones.Find(form["timeZone"] is [{ } id] ? id : null);
        context.Response.Cookies.Delete(DashboardSessions.SignInCookieName, DashboardSessions.CookieOptions());
        context.Response.Cookies.Append(DashboardSessions.CookieName, sessions.Create(zone.Id), DashboardSessions.CookieOptions());
        // 303 makes the browser fetch the next page with GET, so a reload does not send the token
        // again.
        context.Response.StatusCode = 303;
        context.Response.Headers.Location = pages.Home;
    }

    private static Task SignInFormAsync(HttpContext context, string? error, int status)
    {
        // Each showing of the form, including after an error, makes a new value of 16 random bytes
        // (32 hex digits) and replaces the cookie, so a retry always has a matching pair. Being
        // hex, it needs no encoding in the markup.
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        context.Response.Cookies.Append(DashboardSessions.SignInCookieName, nonce, DashboardSessions.CookieOptions(TimeSpan.FromMinutes(30)));
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        var message = error is null ? "" : $"<p class=\"message error\" role=\"alert\">{HtmlEncoder.Default.Encode(error)}</p>";
        return context.Response.WriteAsync($"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Sign in · GM dashboard</title>
            <link rel="stylesheet" href="{DashboardAssets.StylePath}"><script src="{DashboardAssets.ScriptPath}" defer></script></head>
            <body><div class="sign-in"><h1>GM dashboard</h1>{message}
            <form method="post" action="{SignInPath}">
            <label>Admin token <input type="password" name="adminToken" id="admin-token" autocomplete="current-password" required maxlength="256"></label>
            <input type="hidden" name="{DashboardSessions.CsrfField}" value="{nonce}"><input type="hidden" name="timeZone" value="UTC">
            <button type="submit" id="sign-in">Sign in</button></form></div></body></html>
            """, context.RequestAborted);
    }

    private static Task Asset(HttpContext context, string type, string content)
    {
        context.Response.ContentType = type;
        context.Response.Headers.CacheControl = "public, max-age=3600";
        // Repeated here because Secure does not run for assets.
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return context.Response.WriteAsync(content, context.RequestAborted);
    }

    private static void LimitBody(HttpContext context, long bytes)
    {
        if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = bytes;
        }
    }

    /// <summary>
    /// Must run before the body starts, since headers are fixed from then on. no-store keeps pages,
    /// with their CSRF tokens, out of caches; the max-age is 365 days in seconds.
    /// </summary>
    private static void Secure(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = Policy;
        response.Headers.XFrameOptions = "DENY";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
        response.Headers.StrictTransportSecurity = "max-age=31536000";
    }

    /// <summary>
    /// Plain text together with nosniff keeps a browser from reading the reply as HTML, which
    /// matters where RenderAsync repeats a table name from the URL.
    /// </summary>
    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
