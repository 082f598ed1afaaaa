namespace Springshot.GmServer.Store;

/// <summary>
/// Reads a table a page at a time, each page after the last row of the one before, so that neither
/// the server nor the database has to hold the whole table for one answer.
/// </summary>
internal static class KeysetPages
{
    /// <summary>Pages from <paramref name="next"/> (given the last row so far, null at first) until one comes back shorter than <paramref name="pageRows"/>.</summary>
    public static IEnumerable<IReadOnlyList<T>> Read<T>(int pageRows, Func<T?, IReadOnlyList<T>> next)
        where T : class
    {
        for (var page = next(null); page.Count > 0; page = page.Count < pageRows ? [] : next(page[^1]))
        {
            yield return page;
        }
    }
}
