using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Springshot.GmServer.Dashboard;

/// <summary>One named series of a chart: a value per category.</summary>
internal sealed record ChartSeries(string Name, IReadOnlyList<double> Values);

/// <summary>
/// Bar charts drawn on the server as inline SVG: no script and nothing fetched, so a page prints,
/// saves and reads the same everywhere. Several series make grouped bars; every bar has a title
/// with its exact value for the pointer and for screen readers.
/// </summary>
internal static class SvgChart
{
    private const int Width = 720, Height = 220, Left = 48, Bottom = 40, Top = 12, Right = 8;

    private static readonly string[] _colours = ["#3569c9", "#2f9e5b", "#d0583c", "#8a59c4"];

    public static string Bars(string title, IReadOnlyList<string> categories, params ChartSeries[] series)
    {
        var text = HtmlEncoder.Default;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<figure class=\"chart\"><figcaption>{text.Encode(title)}</figcaption><svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{text.Encode(title)}\">");
        var max = series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
        var scale = NiceCeiling(max);
        if (series.All(s => s.Values.All(v => v == Math.Floor(v))))
        {
            // Counts: four whole-number ticks, never a quarter of a player.
            scale = Math.Ceiling(scale / 4) * 4;
        }

        var plotWidth = Width - Left - Right;
        var plotHeight = Height - Top - Bottom;
        for (var tick = 0; tick <= 4; tick++)
        {
            var y = Top + plotHeight - (plotHeight * tick / 4.0);
            svg.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" class=\"grid\"/><text x=\"{Left - 4}\" y=\"{y + 4:0.#}\" class=\"tick\" text-anchor=\"end\">{Number(scale * tick / 4)}</text>");
        }

        if (categories.Count > 0)
        {
            var slot = plotWidth / (double)categories.Count;
            var bar = Math.Max(1, (slot * 0.8) / Math.Max(1, series.Length));
            // Labels are about 6 px a character at this size: skip some rather than let them overlap.
            var labelWidth = (categories.Max(c => c.Length) * 6.2) + 8;
            var labelEvery = Math.Max(1, (int)Math.Ceiling(labelWidth / slot));
            for (var c = 0; c < categories.Count; c++)
            {
                var x0 = Left + (slot * c) + (slot * 0.1);
                for (var s = 0; s < series.Length; s++)
                {
                    var value = c < series[s].Values.Count ? series[s].Values[c] : 0;
                    var h = scale == 0 ? 0 : plotHeight * value / scale;
                    svg.Append(CultureInfo.InvariantCulture,
                        $"<rect x=\"{x0 + (bar * s):0.#}\" y=\"{Top + plotHeight - h:0.#}\" width=\"{bar:0.#}\" height=\"{h:0.#}\" fill=\"{_colours[s % _colours.Length]}\"><title>{text.Encode($"{categories[c]} {series[s].Name}: {Number(value)}")}</title></rect>");
                }

                if (c % labelEvery == 0)
                {
                    svg.Append(CultureInfo.InvariantCulture,
                        $"<text x=\"{x0 + (slot * 0.4):0.#}\" y=\"{Height - Bottom + 16}\" class=\"tick\" text-anchor=\"middle\">{text.Encode(categories[c])}</text>");
                }
            }
        }

        for (var s = 0; s < series.Length && series.Length > 1; s++)
        {
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{Left + (s * 130)}\" y=\"{Height - 14}\" width=\"10\" height=\"10\" fill=\"{_colours[s % _colours.Length]}\"/><text x=\"{Left + (s * 130) + 14}\" y=\"{Height - 5}\" class=\"tick\">{text.Encode(series[s].Name)}</text>");
        }

        svg.Append("</svg></figure>");
        return svg.ToString();
    }

    private static double NiceCeiling(double max)
    {
        if (max <= 0)
        {
            return 1;
        }

        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var step in new[] { 1, 2, 4, 8, 10 })
        {
            if (step * magnitude >= max)
            {
                return step * magnitude;
            }
        }

        return 10 * magnitude;
    }

    private static string Number(double value) =>
        value == Math.Floor(value) ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);
}
