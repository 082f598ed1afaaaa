/*
 * Checks that a time window is cut into touching spans of constant UTC offset, and that adding a
 * span's offset to an instant gives the same calendar day as the zone itself.
 */
using Springshot.GmServer.Dashboard;
using Springshot.GmServer.Store;

namespace GM.Tests.Dashboard;

public sealed class TimeZonesTests
{
    [Theory]
    [InlineData("Europe/Berlin")]
    [InlineData("America/St_Johns")]
    [InlineData("Australia/Lord_Howe")]
    [InlineData("UTC")]
    public void Spans_TheirOffsetsGiveTheZonesDayOfEveryInstant(string id)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(id);
        const long Day = 86_400_000;
        var window = new TimeWindow(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(),
            new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds());

        var spans = TimeZones.Spans(window, zone);

        Assert.Equal(window.FromMs, spans[0].FromMs);
        Assert.Equal(window.ToMs, spans[^1].ToMs);
        Assert.All(spans.Zip(spans.Skip(1)), pair => Assert.Equal(pair.First.ToMs, pair.Second.FromMs));
        // In 2026 each listed daylight-saving zone changes its clocks twice, which cuts the year
        // into three spans; UTC stays whole.
        Assert.Equal(zone.SupportsDaylightSavingTime ? 3 : 1, spans.Count);
        foreach (var span in spans)
        {
            // Every quarter hour, and the first and last millisecond of the span, where a change would show.
            for (var at = span.FromMs; at < span.ToMs; at += 15 * 60_000)
            {
                // Whole-number division drops the time of day: one hour past midnight on day 2 is
                // 176,400,000 ms, and divided by 86,400,000 that gives 2.
                Assert.Equal(TimeZones.Day(at, zone), DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays((at + span.OffsetMs) / Day)));
            }

            var last = span.ToMs - 1;
            Assert.Equal(TimeZones.Day(last, zone), DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays((last + span.OffsetMs) / Day)));
        }
    }
}
