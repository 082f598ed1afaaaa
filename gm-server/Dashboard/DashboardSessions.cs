using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Dashboard;

/// <summary>
/// Sign-in sessions of the dashboard, held by the browser: the cookie carries its expiry, the
/// viewer's time zone and a random id, signed with a key derived from the admin token. Any server
/// process of the same data folder accepts it; signing out records the id in the store, so a copy
/// of the cookie is refused by every process from then on, and changing the admin token ends every
/// session. Each form carries a CSRF token derived from the session id, so a page of another
/// site can neither read nor forge one.
/// </summary>
internal sealed class DashboardSessions(string adminToken, IGmStore store, TimeProvider clock)
{
    // "__Host-": the browser keeps it only when set secure, for the whole site and no other domain.
    public const string CookieName = "__Host-gm-dashboard";
    public const string SignInCookieName = "__Host-gm-sign-in";
    public const string CsrfField = "csrf";

    private static readonly TimeSpan _lifetime = TimeSpan.FromHours(12);

    private readonly byte[] _key = HMACSHA256.HashData(Encoding.UTF8.GetBytes(adminToken), "springshot gm dashboard session"u8);

    /// <summary>The signed cookie value of a new session.</summary>
    public string Create(string timeZoneId)
    {
        var expires = (clock.GetUtcNow() + _lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var payload = Base64Url($"{expires}|{id}|{timeZoneId}");
        return payload + "." + Sign(payload);
    }

    /// <summary>The session of a request, or null when it has none that is signed, unexpired and well formed.</summary>
    public DashboardSession? Read(HttpRequest request)
    {
        if (request.Cookies[CookieName] is not { Length: > 0 and < 1024 } cookie || cookie.Split('.') is not [var payload, var signature])
        {
            return null;
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(payload)), Encoding.ASCII.GetBytes(signature)))
        {
            return null;
        }

        string text;
        try
        {
            text = Encoding.UTF8.GetString(Convert.FromBase64String(payload.Replace('-', '+').Replace('_', '/').PadRight((payload.Length + 3) / 4 * 4, '=')));
        }
        catch (FormatException)
        {
            return null;
        }

        if (text.Split('|') is not [var expires, var id, var zone]
            || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var expiresSeconds)
            || expiresSeconds <= clock.GetUtcNow().ToUnixTimeSeconds())
        {
            return null;
        }

        if (store.IsDashboardSessionEnded(id))
        {
            return null;
        }

        return new DashboardSession(id, expiresSeconds * 1000, Sign("csrf|" + id), TimeZones.Find(zone));
    }

    /// <summary>Ends the session everywhere, not only in this browser.</summary>
    public void End(DashboardSession session) => store.EndDashboardSession(session.Id, session.ExpiresMs, clock.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>True when a posted form carries the session's CSRF token.</summary>
    public static bool HasCsrf(DashboardSession session, IFormCollection form) =>
        form[CsrfField] is [{ } token] && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), Encoding.ASCII.GetBytes(session.CsrfToken));

    public static CookieOptions CookieOptions(TimeSpan? maxAge = null) => new()
    {
        Secure = true,
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Path = "/",
        MaxAge = maxAge ?? _lifetime,
        IsEssential = true,
    };

    private string Sign(string payload) => Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(payload)));

    private static string Base64Url(string text) => Base64Url(Encoding.UTF8.GetBytes(text));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>A signed-in viewer: the CSRF token of their forms and the time zone times are shown in.</summary>
internal sealed record DashboardSession(string Id, long ExpiresMs, string CsrfToken, TimeZoneInfo TimeZone);

/// <summary>Time zones by IANA id, as browsers report them; anything unknown reads as UTC.</summary>
internal static class TimeZones
{
    public static TimeZoneInfo Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64)
        {
            return TimeZoneInfo.Utc;
        }

        return TimeZoneInfo.TryFindSystemTimeZoneById(id, out var zone) ? zone : TimeZoneInfo.Utc;
    }

    public static DateOnly Day(long unixMs, TimeZoneInfo zone) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), zone).DateTime);

    public static string Format(long unixMs, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The window cut where the zone's offset changes, each span with the offset it keeps, so a
    /// database can tell the zone's day of an instant without knowing the zone.
    /// </summary>
    public static IReadOnlyList<ZoneSpan> Spans(TimeWindow window, TimeZoneInfo zone)
    {
        long OffsetAt(long ms) => (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(ms)).TotalMilliseconds;
        const long Step = 6 * 3_600_000;
        List<ZoneSpan> spans = [];
        var from = window.FromMs;
        var offset = OffsetAt(from);
        // Offsets change months apart: checked every six hours, then the change is found to the millisecond.
        for (var same = from; same < window.ToMs - 1;)
        {
            var next = Math.Min(same + Step, window.ToMs - 1);
            if (OffsetAt(next) == offset)
            {
                same = next;
                continue;
            }

            var changed = next;
            while (changed - same > 1)
            {
                var middle = same + ((changed - same) / 2);
                (same, changed) = OffsetAt(middle) == offset ? (middle, changed) : (same, middle);
            }

            spans.Add(new ZoneSpan(from, changed, offset));
            (from, offset, same) = (changed, OffsetAt(changed), changed);
        }

        spans.Add(new ZoneSpan(from, window.ToMs, offset));
        return spans;
    }

    /// <summary>The first instant of a day in the zone, in Unix milliseconds.</summary>
    public static long StartOfDay(DateOnly day, TimeZoneInfo zone)
    {
        var local = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, zone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
    }
}
