namespace TalvexGM;

/// <summary>Ids that let the server apply a resent report once.</summary>
internal static class GmReportId
{
    /// <summary>
    /// A new id, unique across runs and devices. Deliberately not from the engine's seeded random
    /// source: a replayed or restarted run would give the same ids again, and the server would take
    /// new reports for repeats.
    /// </summary>
    public static string New() => Guid.NewGuid().ToString("N");
}
