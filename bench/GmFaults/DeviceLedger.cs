using System.Globalization;
using System.Text;

namespace Springshot.Bench.GmFaults;

/// <summary>What a device's player asked the GM client to report: one kind of report.</summary>
public enum ReportKind
{
    /// <summary>A finished level or "GameStart" step: the subject is the step name, the amount its status.</summary>
    Progress,

    /// <summary>One ad watch: the subject is the ad format's name, the amount 1.</summary>
    AdWatch,

    /// <summary>A foreground interval ended by a focus loss: the amount is its length in milliseconds.</summary>
    Session,
}

/// <summary>One entry of a ledger. <see cref="Confirmed"/> is false when the device died between writing it and handing it to the client.</summary>
public sealed record LedgerEntry(ReportKind Kind, string Subject, long Amount, bool Confirmed);

/// <summary>
/// A device's own record of every report it asked for, written durably by the device process
/// before it calls the client and confirmed right after the call returns, so that a kill at any
/// instant leaves at most one entry unconfirmed: the one the kill may have cut in two.
/// Lines: "I seq kind subject amount" (intent) and "D seq" (done).
/// </summary>
public sealed class DeviceLedger : IDisposable
{
    public const string FileName = "ledger.txt";

    private readonly FileStream _file;
    private long _sequence;

    public DeviceLedger(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        _sequence = File.Exists(path) ? Read(dataDirectory).Count : 0;
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
    }

    /// <summary>Writes the intent, runs the call, confirms it: both lines reach the disk before this returns.</summary>
    public void Record(ReportKind kind, string subject, long amount, Action report)
    {
        var sequence = ++_sequence;
        Write(FormattableString.Invariant($"I {sequence} {kind} {subject} {amount}\n"));
        report();
        Write(FormattableString.Invariant($"D {sequence}\n"));
    }

    /// <summary>Reads a device's ledger; a torn last line (the kill came mid-write) is ignored.</summary>
    public static List<LedgerEntry> Read(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var intents = new List<(long Sequence, ReportKind Kind, string Subject, long Amount)>();
        var done = new HashSet<long>();
        if (!File.Exists(path))
        {
            return [];
        }

        var text = File.ReadAllText(path);
        var complete = text.EndsWith('\n') ? text : text[..(text.LastIndexOf('\n') + 1)];
        foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            if (parts[0] == "I" && parts.Length == 5)
            {
                intents.Add((long.Parse(parts[1], CultureInfo.InvariantCulture), Enum.Parse<ReportKind>(parts[2]), parts[3],
                    long.Parse(parts[4], CultureInfo.InvariantCulture)));
            }
            else if (parts[0] == "D" && parts.Length == 2)
            {
                done.Add(long.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }

        return intents.ConvertAll(i => new LedgerEntry(i.Kind, i.Subject, i.Amount, done.Contains(i.Sequence)));
    }

    public void Dispose() => _file.Dispose();

    private void Write(string line)
    {
        _file.Write(Encoding.ASCII.GetBytes(line));
        _file.Flush(flushToDisk: true);
    }
}
