using System.Globalization;
using Springshot.GmServer.Store;

namespace Springshot.GmServer.Dashboard;

/// <summary>A span of whole days in the viewer's time zone, both ends included.</summary>
internal sealed record DateRange(DateOnly From, DateOnly To)
{
    public const int MaxDays = 366;

    public IEnumerable<DateOnly> Days => Enumerable.Range(0, To.DayNumber - From.DayNumber + 1).Select(From.AddDays);

    public bool Contains(DateOnly day) => day >= From && day <= To;
}

internal sealed record DayStats(DateOnly Day, int Installs, int ActivePlayers, int Sessions, double? MedianSessionSeconds);

/// <summary>Of the players who installed in the range (and whose day N has come), how many came back on day N.</summary>
internal sealed record Retention(int Cohort, int Returned)
{
    public double? Rate => Cohort == 0 ? null : (double)Returned / Cohort;
}

internal sealed record OverviewStats(IReadOnlyList<DayStats> Days, int Installs, int Sessions, double? MedianSessionSeconds, Retention Day1, Retention Day7);

internal sealed record FunnelStep(string Step, int Started, int Won, int Failed, double? MedianSeconds, int StoppedHere);

internal sealed record AdGroup(string Network, string Format, long Impressions, double Revenue);

internal sealed record AdDay(DateOnly Day, long Impressions, double Revenue);

internal sealed record PaymentGroup(DateOnly Day, string Product, string Currency, int Count, decimal Amount);

internal sealed record QualityLevel(int Level, int Reports, double InitialFps, double FinalFps);

/// <summary>
/// The numbers of each dashboard page for one date range in the viewer's time zone, from store
/// reads bounded to that range: totals summed by the database per quarter hour, bucketed into days
/// here, where the zone is known. A player "stopped" at a step when it is the furthest they started and
/// they have not been seen for <see cref="GoneAfter"/>.
/// </summary>
internal sealed class DashboardMetrics(IGmStore store, TimeZoneInfo zone, DateRange range, long nowMs)
{
    public static readonly TimeSpan GoneAfter = TimeSpan.FromDays(3);

    // Activity is read this far past the range, so a player who installed on its last day still has a day 7.
    private const int RetentionDays = 7;

    private DateOnly Day(long ms) => TimeZones.Day(ms, zone);

    /// <summary>The range in server time: from the first instant of its first day to the first of the day after its last.</summary>
    private TimeWindow Window(int extraDays = 0) =>
        new(TimeZones.StartOfDay(range.From, zone), TimeZones.StartOfDay(range.To.AddDays(1 + extraDays), zone));

    public OverviewStats Overview()
    {
        var cohort = store.GetPlayersInstalled(Window());
        var lengths = store.GetSessionLengths(Window());
        var active = store.GetActiveDays(TimeZones.Spans(Window(RetentionDays + 1), zone))
            .GroupBy(a => a.PlayerId)
            .ToDictionary(g => g.Key, g => g.Select(a => a.Day).ToHashSet());
        // Each row is put on its day once, not once per day of the range.
        var installsOn = cohort.CountBy(p => Day(p.FirstSeenMs)).ToDictionary();
        var activeOn = active.Values.SelectMany(seen => seen).CountBy(day => day).ToDictionary();
        var lengthsOn = lengths.ToLookup(l => Day(l.AtMs), l => ((double)l.Duration, l.Count));
        var days = range.Days.Select(day =>
        {
            var ofDay = lengthsOn[day].ToList();
            return new DayStats(day, installsOn.GetValueOrDefault(day), activeOn.GetValueOrDefault(day), ofDay.Sum(l => l.Count), Median(ofDay));
        }).ToList();

        var today = Day(nowMs);
        Retention Returned(int after)
        {
            var due = cohort.Where(p => Day(p.FirstSeenMs).AddDays(after) <= today).ToList();
            return new Retention(due.Count, due.Count(p => active.TryGetValue(p.PlayerId, out var seen) && seen.Contains(Day(p.FirstSeenMs).AddDays(after))));
        }

        var all = lengths.Select(l => ((double)l.Duration, l.Count)).ToList();
        return new OverviewStats(days, cohort.Count, all.Sum(l => l.Count), Median(all), Returned(1), Returned(RetentionDays));
    }

    /// <summary>Each progress step of the players who installed in the range, in play order ("GameStart" first).</summary>
    public IReadOnlyList<FunnelStep> Funnel()
    {
        var players = store.GetPlayersInstalled(Window()).ToDictionary(p => p.PlayerId);
        var progress = store.GetProgressOfPlayersInstalled(Window());
        var order = progress.Select(r => r.StepName).Distinct()
            .OrderBy(step => step == "GameStart" ? 0 : 1).ThenBy(step => step, StringComparer.Ordinal).ToList();
        var rank = order.Select((step, index) => (step, index)).ToDictionary(x => x.step, x => x.index);
        var furthest = progress.GroupBy(r => r.PlayerId).ToDictionary(g => g.Key, g => g.Max(r => rank[r.StepName]));
        var goneBefore = nowMs - (long)GoneAfter.TotalMilliseconds;
        var ofStep = progress.ToLookup(r => r.StepName);
        var stoppedAt = furthest.Where(f => players.TryGetValue(f.Key, out var player) && player.LastSeenMs < goneBefore)
            .CountBy(f => f.Value).ToDictionary();

        return order.Select(step =>
        {
            var byPlayer = ofStep[step].GroupBy(r => r.PlayerId).ToList();
            return new FunnelStep(step, byPlayer.Count,
                byPlayer.Count(g => g.Any(r => r.Status == 1)),
                byPlayer.Count(g => g.Any(r => r.Status == 0)),
                Median(byPlayer.Select(g => (double)g.Sum(r => r.StepDuration)).ToList()),
                stoppedAt.GetValueOrDefault(rank[step]));
        }).ToList();
    }

    public (IReadOnlyList<AdGroup> Groups, IReadOnlyList<AdDay> Days) Ads()
    {
        var totals = store.GetImpressionTotals(Window());
        var groups = totals.GroupBy(i => (Network: i.Network ?? "(none)", Format: i.UnitFormat ?? "(none)"))
            .Select(g => new AdGroup(g.Key.Network, g.Key.Format, g.Sum(i => i.WatchCount), g.Sum(i => i.Revenue)))
            .OrderByDescending(g => g.Impressions).ThenBy(g => g.Network, StringComparer.Ordinal).ThenBy(g => g.Format, StringComparer.Ordinal).ToList();
        var ofDay = totals.ToLookup(i => Day(i.AtMs));
        var days = range.Days.Select(day => new AdDay(day, ofDay[day].Sum(i => i.WatchCount), ofDay[day].Sum(i => i.Revenue))).ToList();
        return (groups, days);
    }

    public IReadOnlyList<PaymentGroup> Payments() => store.GetPaymentTotals(Window())
        .GroupBy(p => (Day: Day(p.AtMs), Product: p.Product ?? "(unknown)", Currency: p.Currency ?? ""))
        .Select(g => new PaymentGroup(g.Key.Day, g.Key.Product, g.Key.Currency, g.Sum(p => p.Count),
            g.Sum(p => p.Count * (decimal.TryParse(p.Price, NumberStyles.Number, CultureInfo.InvariantCulture, out var price) ? price : 0))))
        .OrderBy(g => g.Day).ThenBy(g => g.Product, StringComparer.Ordinal).ToList();

    public IReadOnlyList<QualityLevel> Quality() => store.GetQualityTotals(Window())
        .Select(q => new QualityLevel(q.QualitySetting, q.Reports, (double)q.InitialFpsSum / q.Reports, (double)q.FinalFpsSum / q.Reports))
        .ToList();

    public static double? Median(IReadOnlyList<double> values) => Median(values.Select(v => (v, 1)).ToList());

    /// <summary>The median of values each counted <c>Count</c> times, as if every copy were listed.</summary>
    public static double? Median(IReadOnlyList<(double Value, int Count)> counted)
    {
        var total = counted.Sum(c => (long)c.Count);
        if (total == 0)
        {
            return null;
        }

        var sorted = counted.Where(c => c.Count > 0).OrderBy(c => c.Value).ToList();
        double At(long index)
        {
            foreach (var (value, count) in sorted)
            {
                if (index < count)
                {
                    return value;
                }

                index -= count;
            }

            throw new InvalidOperationException("index past the counted values");
        }

        var middle = total / 2;
        return total % 2 == 1 ? At(middle) : (At(middle - 1) + At(middle)) / 2;
    }
}
