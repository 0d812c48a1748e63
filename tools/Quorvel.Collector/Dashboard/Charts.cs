/*
 * Builds bar charts as SVG strings, and the HTML legend that goes with them. Bars works in fixed
 * viewBox units: it takes a round top for the y axis from NiceTop, then places the ticks, bars and
 * labels on that one scale. Labels, notes and the values of every series are matched by index, so
 * callers must build them in the same order. Nothing is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Quorvel.Collector;

/// <summary>Bar charts in SVG with axes, a title and units, drawn to the width of the page whatever the number of bars.</summary>
internal static class Charts
{
    public const int WIDTH = 960;
    public const int HEIGHT = 300;
    private const int LEFT = 70;
    private const int RIGHT = 20;
    private const int TOP = 36;
    private const int BOTTOM = 56;
    private const int MAX_LABELS = 16;

    /// <summary>
    /// The colour is written as it stands into both an SVG fill and a CSS background, so it must be
    /// valid in both.
    /// </summary>
    public sealed record Series(string name, string colour, IReadOnlyList<double> values);

    /// <summary>Groups of bars along the x axis; under each group its label and, when given, a second line of text.</summary>
    public static string Bars(string id, string title, string yUnit, string xTitle, IReadOnlyList<string> labels, IReadOnlyList<Series> series,
        IReadOnlyList<string>? notes = null, double? yMax = null)
    {
        int plotWidth = WIDTH - LEFT - RIGHT;
        int plotHeight = HEIGHT - TOP - BOTTOM;
        // A given yMax replaces the largest value. With no values at all the maximum is 0, which
        // NiceTop turns into 1, so an empty chart still gets an axis.
        double top = NiceTop(yMax ?? series.SelectMany(s => s.values).DefaultIfEmpty(0).Max());
        double groupWidth = plotWidth / (double)Math.Max(1, labels.Count);
        double barWidth = Math.Max(1, (groupWidth * 0.8) / Math.Max(1, series.Count));
        // 40 labels give ceil(40 / 16) = 3, so every third one is drawn. With no labels this is 0,
        // but then the loop that takes the remainder by it never runs.
        int labelEvery = (int)Math.Ceiling(labels.Count / (double)MAX_LABELS);

        var svg = new StringBuilder();
        // The invariant culture keeps a point in the coordinates; a decimal comma would change
        // what the SVG numbers mean.
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{id}\" class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {WIDTH} {HEIGHT}\" role=\"img\" font-size=\"13\">");
        svg.Append(CultureInfo.InvariantCulture, $"<title>{Html(title)}</title><text x=\"{LEFT}\" y=\"20\" font-size=\"15\" font-weight=\"bold\" fill=\"#1E3550\">{Html(title)}</text>");

        // The y axis: five ticks from 0 to a round top, with the unit beside it.
        for (int i = 0; i <= 5; i++)
        {
            double value = top * i / 5;
            // SVG's y grows downwards, so tick 0 lies at 244 and tick 5 at 36.
            double y = TOP + plotHeight - plotHeight * i / 5.0;
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{LEFT}\" y1=\"{y:F1}\" x2=\"{WIDTH - RIGHT}\" y2=\"{y:F1}\" stroke=\"{(i == 0 ? "#9AA5B8" : "#E3E7EE")}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LEFT - 6}\" y=\"{y + 4:F1}\" text-anchor=\"end\" fill=\"#56637A\">{Html(Number(value))}</text>");
        }

        svg.Append(CultureInfo.InvariantCulture, $"<text transform=\"translate(16,{TOP + plotHeight / 2}) rotate(-90)\" text-anchor=\"middle\" fill=\"#56637A\">{Html(yUnit)}</text>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{LEFT + plotWidth / 2}\" y=\"{HEIGHT - 6}\" text-anchor=\"middle\" fill=\"#56637A\">{Html(xTitle)}</text>");

        for (int g = 0; g < labels.Count; g++)
        {
            double x0 = LEFT + g * groupWidth + groupWidth * 0.1;
            for (int s = 0; s < series.Count; s++)
            {
                // A series shorter than the labels is drawn as zero for the groups it lacks.
                double value = g < series[s].values.Count ? series[s].values[g] : 0;
                // Clamping keeps a value above the top or below zero from leaving the plot; the
                // tooltip still gives the real value.
                double h = top <= 0 ? 0 : plotHeight * Math.Clamp(value / top, 0, 1);
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect x=\"{x0 + s * barWidth:F2}\" y=\"{TOP + plotHeight - h:F2}\" width=\"{Math.Max(0.5, barWidth - 1):F2}\" height=\"{h:F2}\" fill=\"{series[s].colour}\"><title>{Html(labels[g])}: {Html(series[s].name)} {Html(Number(value))}</title></rect>");
            }

            if (g % labelEvery == 0)
            {
                double cx = LEFT + (g + 0.5) * groupWidth;
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{cx:F1}\" y=\"{TOP + plotHeight + 16}\" text-anchor=\"middle\" fill=\"#2B3A55\">{Html(labels[g])}</text>");
                // Notes are wider than the gaps allow once labels are thinned out, so above 16
                // groups none are drawn.
                if (notes != null && g < notes.Count && labelEvery == 1)
                {
                    svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{cx:F1}\" y=\"{TOP + plotHeight + 31}\" text-anchor=\"middle\" font-size=\"11\" fill=\"#7A8699\">{Html(notes[g])}</text>");
                }
            }
        }

        return svg.Append("</svg>").ToString();
    }

    public static string Legend(IEnumerable<Series> series)
    {
        var legend = new StringBuilder("<p class=\"legend\">");
        foreach (Series s in series)
        {
            legend.Append("<span class=\"swatch\" style=\"background:").Append(s.colour).Append("\"></span>").Append(Html(s.name));
        }

        return legend.Append("</p>").ToString();
    }

    /// <summary>A round number at or above the largest value, so the ticks read well.</summary>
    public static double NiceTop(double max)
    {
        if (max <= 0)
        {
            return 1;
        }

        // For 37 the magnitude is 10 and the first step that reaches it is 4, so the top is 40 and
        // the ticks are 0, 8, 16, 24, 32 and 40.
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (double step in new[] { 1.0, 1.2, 1.5, 2, 2.5, 3, 4, 5, 6, 8, 10 })
        {
            if (step * magnitude >= max)
            {
                return step * magnitude;
            }
        }

        return 10 * magnitude;
    }

    /// <summary>
    /// 1250000 gives "1.25M", 12345 gives "12.3k" and 2.5 stays "2.5". The size is judged without
    /// the sign, so negative amounts are shortened the same way.
    /// </summary>
    public static string Number(double value) =>
        Math.Abs(value) >= 1_000_000 ? (value / 1_000_000).ToString("0.##", CultureInfo.InvariantCulture) + "M"
        : Math.Abs(value) >= 10_000 ? (value / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "k"
        : value.ToString(value == Math.Floor(value) ? "0" : "0.#", CultureInfo.InvariantCulture);

    public static string Html(string text) => WebUtility.HtmlEncode(text);
}
