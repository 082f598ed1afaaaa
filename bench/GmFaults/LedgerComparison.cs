using System.Globalization;

namespace Springshot.Bench.GmFaults;

/// <summary>
/// Compares what devices asked to report with what the server stored. A report counts as lost
/// when a confirmed ledger entry has no stored counterpart, and as duplicated when the store
/// holds more than every ledger entry, confirmed or not, could explain: an entry a kill left
/// unconfirmed may or may not have reached the client, so it is counted neither way. Progress
/// steps and ad watches are counted one by one; foreground time in seconds, with half a second
/// of rounding allowed for each stored piece (the client sends whole seconds).
/// </summary>
public sealed class LedgerComparison
{
    private const double RoundingPerPieceSeconds = 0.5;
    private const double FrameErrorPerIntervalSeconds = 0.02;

    private double _sessionLostSeconds;
    private double _sessionExtraSeconds;

    public int Reports { get; private set; }

    public int Unconfirmed { get; private set; }

    public long ProgressLost { get; private set; }

    public long ProgressDuplicated { get; private set; }

    public long AdsLost { get; private set; }

    public long AdsDuplicated { get; private set; }

    public long SessionsLostSeconds => (long)Math.Floor(_sessionLostSeconds);

    public long SessionsExtraSeconds => (long)Math.Floor(_sessionExtraSeconds);

    public void Add(IReadOnlyList<LedgerEntry> ledger, StoredReports? stored)
    {
        stored ??= new StoredReports();
        Reports += ledger.Count(e => e.Confirmed);
        Unconfirmed += ledger.Count(e => !e.Confirmed);

        var (progressLost, progressDuplicated) = CompareCounts(ledger.Where(e => e.Kind == ReportKind.Progress)
            .Select(e => (e.Subject + " " + e.Amount.ToString(CultureInfo.InvariantCulture), e.Confirmed)), stored.ProgressCounts);
        ProgressLost += progressLost;
        ProgressDuplicated += progressDuplicated;

        var (adsLost, adsDuplicated) = CompareCounts(ledger.Where(e => e.Kind == ReportKind.AdWatch).Select(e => (e.Subject, e.Confirmed)), stored.AdWatches);
        AdsLost += adsLost;
        AdsDuplicated += adsDuplicated;

        var intervals = ledger.Where(e => e.Kind == ReportKind.Session).ToList();
        var confirmedSeconds = intervals.Where(e => e.Confirmed).Sum(e => e.Amount) / 1000.0;
        var allSeconds = intervals.Sum(e => e.Amount) / 1000.0;
        var allowance = RoundingPerPieceSeconds * stored.SessionPieces + FrameErrorPerIntervalSeconds * intervals.Count;
        _sessionLostSeconds += Math.Max(0, confirmedSeconds - stored.SessionSeconds - allowance);
        _sessionExtraSeconds += Math.Max(0, stored.SessionSeconds - allSeconds - allowance);
    }

    private static (long Lost, long Duplicated) CompareCounts(IEnumerable<(string Key, bool Confirmed)> asked, Dictionary<string, long> stored)
    {
        var confirmed = new Dictionary<string, long>(StringComparer.Ordinal);
        var all = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (key, isConfirmed) in asked)
        {
            all[key] = all.GetValueOrDefault(key) + 1;
            if (isConfirmed)
            {
                confirmed[key] = confirmed.GetValueOrDefault(key) + 1;
            }
        }

        long lost = 0, duplicated = 0;
        foreach (var key in all.Keys.Union(stored.Keys))
        {
            var held = stored.GetValueOrDefault(key);
            lost += Math.Max(0, confirmed.GetValueOrDefault(key) - held);
            duplicated += Math.Max(0, held - all.GetValueOrDefault(key));
        }

        return (lost, duplicated);
    }
}
