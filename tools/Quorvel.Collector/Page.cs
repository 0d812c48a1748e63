/*
 * Builds the whole analytics page as one HTML string with inline styles and SVG, so it needs no
 * script or separate asset. Render asks the EventStore for three reports in turn and writes a
 * section for each, with a short message in place of a chart when a report is empty. GroupedBars
 * draws all three charts, and Legend explains the colours where a group has more than one bar.
 * Nothing is cached, so each call reads the database again.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Quorvel.Collector;

/// <summary>The collector's page: the level funnel, events per day and the coin economy, as SVG drawn here.</summary>
public static class Page
{
    /// <summary>
    /// Smallest chart width in pixels; GroupedBars widens the drawing when the groups do not fit.
    /// </summary>
    private const int WIDTH = 900;
    private const int CHART_HEIGHT = 260;
    private const string STARTED = "#3B7DD8";
    private const string DAYS = "#7B61D1";
    private const string WON = "#3BA55C";
    private const string LOST = "#D8503B";
    private const string EARNED = "#E0A526";
    private const string SPENT = "#7A8699";

    /// <summary>
    /// The three reports are separate queries on separate connections, so events stored while the
    /// page is built may show in a later chart and not in an earlier one.
    /// </summary>
    public static string Render(EventStore store)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Quorvel analytics</title><style>")
            .Append("body{font-family:sans-serif;background:#F4F6FA;color:#1E3550;margin:24px}h1{font-size:26px}h2{font-size:20px;margin-top:28px}")
            .Append("svg{background:#fff;border:1px solid #D5DBE5;border-radius:6px}.empty{color:#7A8699}</style></head><body>")
            .Append("<h1>Quorvel analytics</h1>");

        List<LevelFunnelRow> funnel = store.LevelFunnel();
        html.Append("<h2 id=\"funnel\">Level funnel</h2>");
        if (funnel.Count == 0)
        {
            html.Append("<p class=\"empty\">No level played yet.</p>");
        }
        else
        {
            html.Append(Legend([("started", STARTED), ("won", WON), ("lost", LOST)]));
            // Values and colours are matched by position, so started, won, lost must keep the same
            // order in both arrays and in the legend above.
            html.Append(GroupedBars("funnel-chart", funnel.Select(r => ("Level " + Number(r.level), new[] { r.started, r.won, r.lost })).ToList(), [STARTED, WON, LOST]));
        }

        List<(string day, long count)> days = store.EventsPerDay();
        html.Append("<h2 id=\"days\">Events per day</h2>");
        html.Append(days.Count == 0
            ? "<p class=\"empty\">No events yet.</p>"
            : GroupedBars("days-chart", days.Select(d => (d.day, new[] { d.count })).ToList(), [DAYS]));

        List<(string source, long earned, long spent)> coins = store.CoinEconomy();
        html.Append("<h2 id=\"coins\">Coin economy</h2>");
        if (coins.Count == 0)
        {
            html.Append("<p class=\"empty\">No coins earned or spent yet.</p>");
        }
        else
        {
            html.Append(Legend([("earned", EARNED), ("spent", SPENT)]));
            html.Append(GroupedBars("coins-chart", coins.Select(c => (c.source, new[] { c.earned, c.spent })).ToList(), [EARNED, SPENT]));
        }

        return html.Append("</body></html>").ToString();
    }

    private static string Legend((string name, string colour)[] entries)
    {
        var legend = new StringBuilder("<p>");
        foreach ((string name, string colour) in entries)
        {
            legend.Append("<span style=\"display:inline-block;width:14px;height:14px;background:").Append(colour)
                .Append(";margin:0 6px 0 12px;vertical-align:middle\"></span>").Append(name);
        }

        return legend.Append("</p>").ToString();
    }

    /// <summary>Bars in groups along the x axis, each with its value written above it.</summary>
    private static string GroupedBars(string id, List<(string label, long[] values)> groups, string[] colours)
    {
        const int left = 50;
        const int top = 30;
        const int bottom = 50;
        // Height left for the bars: 260 - 30 - 50 = 180 pixels. The top margin holds the value
        // above the tallest bar, the bottom one the group labels.
        int plotHeight = CHART_HEIGHT - top - bottom;
        // At least 1, so the scaling below does not divide by zero when all values are zero.
        long max = Math.Max(1, groups.SelectMany(g => g.values).DefaultIfEmpty(0).Max());
        // Groups share the 830 free pixels but stay between 60 and 180 wide. Ten groups get 83
        // each; twenty would get 41, so they are raised to 60 and the next line widens the drawing
        // to 50 + 20 + 1200 = 1270.
        int groupWidth = Math.Max(60, Math.Min(180, (WIDTH - left - 20) / Math.Max(1, groups.Count)));
        int width = Math.Max(WIDTH, left + 20 + groupWidth * groups.Count);
        // Of each group's width 16 pixels are kept as a gap, and the bars split the rest: 83 wide
        // with three colours gives 67 / 3 = 22.
        int barWidth = (groupWidth - 16) / colours.Length;

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{id}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{CHART_HEIGHT}\" font-size=\"14\">");
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{top + plotHeight}\" x2=\"{width - 10}\" y2=\"{top + plotHeight}\" stroke=\"#9AA5B8\"/>");
        for (int g = 0; g < groups.Count; g++)
        {
            int x0 = left + g * groupWidth + 8;
            for (int b = 0; b < groups[g].values.Length; b++)
            {
                long value = groups[g].values[b];
                // The largest value fills the full 180 pixels and the others scale to it: 5
                // against a maximum of 10 gives 90. Using double avoids integer division, which
                // would turn most bars into 0.
                int h = (int)Math.Round(plotHeight * (double)value / max);
                int x = x0 + b * barWidth;
                // SVG counts y downwards, so a bar starts at the base line minus its height.
                int y = top + plotHeight - h;
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y}\" width=\"{barWidth - 4}\" height=\"{h}\" fill=\"{colours[b]}\"/>");
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + (barWidth - 4) / 2}\" y=\"{y - 6}\" text-anchor=\"middle\" fill=\"#1E3550\">{Number(value)}</text>");
            }

            // Labels of the coin chart come from text the game sent, so they are encoded; a < or &
            // in them would otherwise break the markup.
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x0 + (groupWidth - 16) / 2}\" y=\"{top + plotHeight + 24}\" text-anchor=\"middle\" fill=\"#2B3A55\">{WebUtility.HtmlEncode(groups[g].label)}</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
