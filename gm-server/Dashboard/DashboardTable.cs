using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;

namespace Springshot.GmServer.Dashboard;

/// <summary>
/// A table of a dashboard page: shown a page of rows at a time ("NAME-page" in the query) and
/// exported whole as CSV ("csv=NAME"). A cell may carry a link; the CSV has its text only.
/// </summary>
internal sealed record DashboardTable(string Name, string Title, IReadOnlyList<string> Columns, IReadOnlyList<IReadOnlyList<Cell>> Rows)
{
    public const int PageSize = 20;

    /// <summary>The table with rows paged by the database: <see cref="Rows"/> is one page, <see cref="Total"/> counts all.</summary>
    public long? Total { get; init; }

    /// <summary>Renders the page of rows the query asks for, with paging links and the CSV link.</summary>
    public string ToHtml(HttpRequest request)
    {
        var text = HtmlEncoder.Default;
        var page = PageOf(request, Name);
        var total = Total ?? Rows.Count;
        var pages = Math.Max(1, (int)Math.Ceiling(total / (double)PageSize));
        page = Math.Min(page, pages);
        var shown = Total is null ? Rows.Skip((page - 1) * PageSize).Take(PageSize) : Rows;
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<section class=\"table\" id=\"{Name}\"><h2>{text.Encode(Title)}</h2><table data-table=\"{Name}\"><thead><tr>");
        foreach (var column in Columns)
        {
            html.Append(CultureInfo.InvariantCulture, $"<th scope=\"col\">{text.Encode(column)}</th>");
        }

        html.Append("</tr></thead><tbody>");
        foreach (var row in shown)
        {
            html.Append("<tr>");
            foreach (var cell in row)
            {
                html.Append(cell.Link is null
                    ? $"<td>{text.Encode(cell.Text)}</td>"
                    : $"<td><a href=\"{text.Encode(cell.Link)}\">{text.Encode(cell.Text)}</a></td>");
            }

            html.Append("</tr>");
        }

        if (total == 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td colspan=\"{Columns.Count}\" class=\"empty\">nothing in this range</td></tr>");
        }

        html.Append(CultureInfo.InvariantCulture, $"</tbody></table><p class=\"pager\">rows {total}; page {page} of {pages}");
        if (page > 1)
        {
            html.Append(CultureInfo.InvariantCulture, $" <a rel=\"prev\" href=\"{text.Encode(WithQuery(request, Name + "-page", (page - 1).ToString(CultureInfo.InvariantCulture)))}\">previous</a>");
        }

        if (page < pages)
        {
            html.Append(CultureInfo.InvariantCulture, $" <a rel=\"next\" href=\"{text.Encode(WithQuery(request, Name + "-page", (page + 1).ToString(CultureInfo.InvariantCulture)))}\">next</a>");
        }

        html.Append(CultureInfo.InvariantCulture, $" <a class=\"csv\" href=\"{text.Encode(WithQuery(request, "csv", Name))}\">CSV</a></p></section>");
        return html.ToString();
    }

    /// <summary>
    /// For a table too long to hold: its rows for the CSV, a page at a time, read only while they are
    /// written. Null when the CSV has <see cref="Rows"/>.
    /// </summary>
    public IEnumerable<IReadOnlyList<IReadOnlyList<Cell>>>? CsvPages { get; init; }

    /// <summary>
    /// Every row as CSV, each page sent as soon as it is written (the response refuses synchronous
    /// writes). Cells that a spreadsheet would run as a formula are quoted with a leading apostrophe.
    /// </summary>
    public async Task WriteCsvAsync(PipeWriter body, CancellationToken cancel)
    {
        // One encoder for the whole text, so a character split across two pages is still encoded whole.
        var encoder = Encoding.UTF8.GetEncoder();
        var csv = new StringBuilder();
        csv.AppendJoin(',', Columns.Select(Quote)).Append("\r\n");
        foreach (var page in CsvPages ?? [Rows])
        {
            foreach (var row in page)
            {
                csv.AppendJoin(',', row.Select(cell => Quote(cell.Text))).Append("\r\n");
            }

            foreach (var chunk in csv.GetChunks())
            {
                encoder.Convert(chunk.Span, body, flush: false, out _, out _);
            }

            csv.Clear();
            await body.FlushAsync(cancel).ConfigureAwait(false);
        }

        encoder.Convert(csv.ToString(), body, flush: true, out _, out _);
        await body.FlushAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>The 1-based page of a table the query asks for; 1 when absent or not a number.</summary>
    public static int PageOf(HttpRequest request, string name) =>
        int.TryParse(request.Query[name + "-page"], NumberStyles.None, CultureInfo.InvariantCulture, out var page) && page >= 1 ? Math.Min(page, 1_000_000) : 1;

    /// <summary>The request's path and query with one parameter set (and the CSV switch dropped unless it is the one set).</summary>
    public static string WithQuery(HttpRequest request, string name, string value)
    {
        var query = request.Query.Where(q => q.Key != name && q.Key != "csv")
            .Select(q => KeyValuePair.Create(q.Key, q.Value.ToString()))
            .Append(KeyValuePair.Create(name, value));
        return request.PathBase + request.Path + QueryString.Create(query!);
    }

    private static string Quote(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r' && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            text = "'" + text;
        }

        return text.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }
}

/// <summary>A table cell: its text and, optionally, where it links to.</summary>
internal sealed record Cell(string Text, string? Link = null)
{
    public static implicit operator Cell(string text) => new(text);
}
