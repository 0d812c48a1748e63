/*
 * Renders the dashboard and the login form as complete HTML strings, with inline styles and SVG
 * charts from Charts and no script. Render starts the document and hands one StringBuilder to the
 * section methods in page order; each appends its part from the same DashboardData, or a short
 * notice when it has no rows. Nothing is fetched or stored here, so the data must already be
 * limited to the chosen days and segment. Text that comes from the data goes through Html before
 * it enters the markup, while numbers and dates are formatted with the invariant culture.
 */
using System.Globalization;
using System.Text;
using static Quorvel.Collector.Charts;

namespace Quorvel.Collector;

/// <summary>
/// The collector's page, for an analyst: a range of days and a segment to look at, then events and active players
/// per day, the level funnel by distinct players with its conversion from level to level, day-1 and day-7
/// retention by first day, the coin economy by source, and a breakdown by version, country or locale. It reads the
/// counters only, so it answers as fast at ten million events as at ten.
/// </summary>
public static class Page
{
    /// <summary>
    /// Limits the bars of the funnel chart only, through RangeSize; the other charts draw one group
    /// per row.
    /// </summary>
    public const int MAX_BARS = 50;
    public const string STARTED = "#3B7DD8";
    public const string WON = "#3BA55C";
    public const string LOST = "#D8503B";
    public const string DAYS = "#7B61D1";
    public const string PLAYERS = "#2FA3A3";
    public const string EARNED = "#E0A526";
    public const string SPENT = "#7A8699";
    public const string DAY1 = "#3B7DD8";
    public const string DAY7 = "#9C5BD1";

    /// <summary>
    /// The class names here are those the sections below write, together with "chart", "legend" and
    /// "swatch" from Charts, so renaming one means changing both sides. The chart rule stretches
    /// the SVG to the page width and lets its height follow.
    /// </summary>
    private const string STYLE =
        "*{box-sizing:border-box}body{font-family:sans-serif;background:#F4F6FA;color:#1E3550;margin:0 auto;padding:16px 24px;max-width:1280px}" +
        "h1{font-size:24px;margin:4px 0 12px}h2{font-size:19px;margin:28px 0 6px}p{margin:6px 0}.note{color:#56637A;font-size:13px}" +
        ".chart{display:block;width:100%;height:auto;background:#fff;border:1px solid #D5DBE5;border-radius:6px}" +
        ".legend{font-size:13px}.swatch{display:inline-block;width:12px;height:12px;margin:0 6px 0 14px;vertical-align:middle}" +
        "form{display:flex;flex-wrap:wrap;gap:10px;align-items:end;background:#fff;border:1px solid #D5DBE5;border-radius:6px;padding:10px}" +
        "label{display:flex;flex-direction:column;font-size:13px;gap:3px}input,select,button{font:inherit;padding:3px 6px}" +
        ".scroll{max-height:360px;overflow:auto;border:1px solid #D5DBE5;border-radius:6px;background:#fff}" +
        "table{border-collapse:collapse;width:100%;font-size:13px}th,td{padding:4px 10px;text-align:right;border-bottom:1px solid #EEF1F5}" +
        "th{position:sticky;top:0;background:#EEF1F5}td:first-child,th:first-child{text-align:left}.empty{color:#7A8699}" +
        ".figures{display:flex;flex-wrap:wrap;gap:12px}.figure{background:#fff;border:1px solid #D5DBE5;border-radius:6px;padding:8px 14px}" +
        ".figure b{display:block;font-size:20px}";

    public static string Render(DashboardData data)
    {
        DashboardQuery q = data.query;
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>Quorvel analytics</title><style>")
            .Append(STYLE).Append("</style></head><body><h1>Quorvel analytics</h1>");
        Filters(html, data);
        Figures(html, data);
        EventsPerDay(html, data);
        Funnel(html, data);
        Retention(html, data);
        Coins(html, data);
        Breakdown(html, data);
        // The ampersand is written as an entity because the text lands inside an href; the browser
        // sends a plain one. Only the days are passed on, which is why the paragraph says that the
        // segment does not apply.
        string range = $"from={Day(q.from)}&amp;to={Day(q.to)}";
        html.Append("<h2 id=\"export\">Export</h2><p>The events of these days as <a href=\"/export/events.csv?").Append(range).Append("\">CSV</a> or <a href=\"/export/events.parquet?")
            .Append(range).Append("\">Parquet</a> (every event, whatever the segment).</p>");
        return html.Append("</body></html>").ToString();
    }

    /// <summary>
    /// The form posts the field "token" to /login. A problem, when given, is shown above the form;
    /// null leaves the note out.
    /// </summary>
    public static string Login(string? problem) =>
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Quorvel analytics</title><style>" + STYLE + "</style></head><body><h1>Quorvel analytics</h1>" +
        (problem == null ? "" : "<p class=\"note\">" + Html(problem) + "</p>") +
        "<form method=\"post\" action=\"/login\"><label>Dashboard token<input type=\"password\" name=\"token\" autocomplete=\"current-password\" autofocus></label>" +
        "<button type=\"submit\">Open</button></form></body></html>";

    /// <summary>
    /// A plain GET form, so the whole choice ends up in the address as from, to, segment and
    /// breakdown, and a view can be bookmarked. The current query is written back into the fields
    /// so that the form shows what the page is showing.
    /// </summary>
    private static void Filters(StringBuilder html, DashboardData data)
    {
        DashboardQuery q = data.query;
        html.Append("<form method=\"get\" action=\"/\">")
            .Append("<label>From<input type=\"date\" name=\"from\" value=\"").Append(Day(q.from)).Append("\"></label>")
            .Append("<label>To<input type=\"date\" name=\"to\" value=\"").Append(Day(q.to)).Append("\"></label>")
            .Append("<label>Players<select name=\"segment\"><option value=\"\">All players</option>");
        // The empty segment stands for all players and already has its own option above, so it is
        // skipped here.
        foreach (string segment in data.segments.Where(s => s.Length > 0))
        {
            html.Append("<option value=\"").Append(Html(segment)).Append('"').Append(segment == q.segment ? " selected" : "").Append('>')
                .Append(Html(SegmentName(segment))).Append("</option>");
        }

        html.Append("</select></label><label>Break down by<select name=\"breakdown\">");
        foreach ((string value, string name) in new[] { ("", "nothing"), (Segment.VERSION, "client version"), (Segment.COUNTRY, "country"), (Segment.LOCALE, "locale") })
        {
            html.Append("<option value=\"").Append(value).Append('"').Append(value == q.breakdown ? " selected" : "").Append('>').Append(name).Append("</option>");
        }

        html.Append("</select></label><button type=\"submit\">Show</button></form>")
            .Append("<p class=\"note\">Days are UTC. Events count under the version that sent them; players count under their first version, country and locale, ")
            .Append("and the funnel and retention follow the players first seen in these days.</p>");
    }

    private static void Figures(StringBuilder html, DashboardData data)
    {
        long events = data.days.Sum(d => d.events);
        // Cohorts can be added up because a player has a single first day. The daily active
        // players cannot: someone who plays on three days would count three times, so no such
        // total is shown.
        long players = data.cohorts.Sum(c => c.players);
        long earned = data.coins.Sum(c => c.earned);
        long spent = data.coins.Sum(c => c.spent);
        html.Append("<div class=\"figures\">");
        foreach ((string name, long value) in new[] { ("events", events), ("new players", players), ("coins earned", earned), ("coins spent", spent) })
        {
            html.Append("<div class=\"figure\"><b>").Append(Html(Number(value))).Append("</b>").Append(name).Append("</div>");
        }

        html.Append("</div>");
    }

    private static void EventsPerDay(StringBuilder html, DashboardData data)
    {
        html.Append("<h2 id=\"days\">Events and active players per day</h2>");
        if (data.days.Count == 0)
        {
            html.Append("<p class=\"empty\">No events in these days.</p>");
            return;
        }

        // Labels and both value lists come from this one list, which keeps each bar under its own
        // day. Events and players get separate charts because on a shared axis the larger count
        // would flatten the smaller.
        List<DayRow> days = data.days.ToList();
        string[] labels = days.Select(d => d.day.ToString("MM-dd", CultureInfo.InvariantCulture)).ToArray();
        html.Append(Bars("days-chart", "Events per day", "events", "day (UTC)", labels, [new Series("events", DAYS, days.Select(d => (double)d.events).ToList())]));
        html.Append(Bars("players-chart", "Active players per day", "players", "day (UTC)", labels, [new Series("active players", PLAYERS, days.Select(d => (double)d.players).ToList())]));
    }

    private static void Funnel(StringBuilder html, DashboardData data)
    {
        html.Append("<h2 id=\"funnel\">Level funnel</h2>");
        List<LevelFunnelRow> levels = data.funnel.ToList();
        if (levels.Count == 0)
        {
            html.Append("<p class=\"empty\">No level played by the players first seen in these days.</p>");
            return;
        }

        // Relies on the rows being sorted by level, lowest first, as the first and last rows give
        // the span. The span counts gaps too: levels 1, 2 and 60 make 60 levels and therefore
        // ranges of 2.
        int first = levels[0].level;
        int last = levels[^1].level;
        int size = RangeSize(last - first + 1);
        var startedValues = new List<double>();
        var wonValues = new List<double>();
        var lostValues = new List<double>();
        var labels = new List<string>();
        var notes = new List<string>();
        // Lets the ranges and the table look levels up by number, since a level that nobody played
        // may have no row. Two rows for the same level would throw here.
        var byLevel = levels.ToDictionary(l => l.level);
        var groups = new List<(int from, int to, long started, long won, long lost)>();
        // Ranges are counted from the first level, not from round numbers: with a size of 5 and
        // levels 3 to 14 they are 3–7, 8–12 and 13–14, the last one cut off at the highest level.
        for (int from = first; from <= last; from += size)
        {
            int to = Math.Min(last, from + size - 1);
            // A range begins with the players who started its first level and ends with those who won its last.
            LevelFunnelRow? head = Enumerable.Range(from, to - from + 1).Select(l => byLevel.GetValueOrDefault(l)).FirstOrDefault(l => l != null);
            // Levels without a row are passed over, so head and tail are the nearest levels in the
            // range that do have one. Both are null when the range has none, and its bars are then
            // zero.
            LevelFunnelRow? tail = Enumerable.Range(from, to - from + 1).Select(l => byLevel.GetValueOrDefault(l)).LastOrDefault(l => l != null);
            // Losses are kept only when a bar is a single level. They count distinct players per
            // level, so adding them up over a range would count a player again for each level
            // lost.
            groups.Add((from, to, head?.started ?? 0, tail?.won ?? 0, size == 1 ? head?.lost ?? 0 : 0));
        }

        for (int g = 0; g < groups.Count; g++)
        {
            labels.Add(size == 1 ? groups[g].from.ToString(CultureInfo.InvariantCulture) : $"{groups[g].from}–{groups[g].to}");
            // The share of this group's starters who started the next group: 200 starting 1–5 and
            // 150 starting 6–10 puts 75% under the first. The last group has nothing to compare
            // with and stays blank.
            notes.Add(g + 1 < groups.Count ? Percent(groups[g + 1].started, groups[g].started) : "");
            startedValues.Add(groups[g].started);
            wonValues.Add(groups[g].won);
            lostValues.Add(groups[g].lost);
        }

        var started = new Series("players who started", STARTED, startedValues);
        var won = new Series("players who won", WON, wonValues);
        var lost = new Series("players who lost at least once", LOST, lostValues);

        // With ranges the losses are all zero placeholders, so that series is left out of both the
        // legend and the chart.
        Series[] series = size == 1 ? [started, won, lost] : [started, won];
        html.Append(Legend(series));
        html.Append(Bars("funnel-chart", size == 1 ? "Players by level" : $"Players by level, in ranges of {size} levels", "players",
            size == 1 ? "level (under it: the share of its players who went on to the next)" : "levels (a range starts with its first level's players and ends with its last level's winners)",
            labels, series, notes));

        // The table always goes level by level, even when the chart is drawn in ranges or has too
        // many groups to show the notes.
        html.Append("<p class=\"note\">Every level, with its conversion to the next:</p><div class=\"scroll\"><table id=\"funnel-table\"><tr><th>Level</th><th>Started</th><th>Won</th>")
            .Append("<th>Lost at least once</th><th>Win rate</th><th>Went on to the next</th></tr>");
        for (int i = 0; i < levels.Count; i++)
        {
            LevelFunnelRow row = levels[i];
            // Looks for the very next level number, not the next row, so a gap after a level
            // leaves the cell blank instead of comparing with a later level.
            string next = byLevel.TryGetValue(row.level + 1, out LevelFunnelRow? following) ? Percent(following.started, row.started) : "";
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>Level {row.level}</td><td>{row.started}</td><td>{row.won}</td><td>{row.lost}</td><td>{Percent(row.won, row.started)}</td><td>{next}</td></tr>");
        }

        html.Append("</table></div>");
    }

    private static void Retention(StringBuilder html, DashboardData data)
    {
        html.Append("<h2 id=\"retention\">Retention by first day</h2>");
        if (data.cohorts.Count == 0)
        {
            html.Append("<p class=\"empty\">No new players in these days.</p>");
            return;
        }

        // A cohort's day 7 is only known once that day is over.
        bool Known(CohortRow c, int days) => c.firstDay.AddDays(days) < data.today;
        // A day that is not over yet is drawn as a zero bar, because every series needs a value
        // per cohort; the table below tells the two cases apart with a dash. A cohort first seen
        // on 1 March has its day 7 on 8 March, so that figure appears from 9 March.
        List<CohortRow> cohorts = data.cohorts.ToList();
        Series[] series =
        [
            new("day 1", DAY1, cohorts.Select(c => Known(c, 1) ? 100.0 * c.day1 / c.players : 0).ToList()),
            new("day 7", DAY7, cohorts.Select(c => Known(c, 7) ? 100.0 * c.day7 / c.players : 0).ToList()),
        ];
        html.Append(Legend(series));
        // The fixed top of 100 keeps the axis at full percent, so low retention looks low and
        // different ranges of days can be compared by eye.
        html.Append(Bars("retention-chart", "Share of new players who came back on day 1 and day 7", "% of new players", "first day (UTC)",
            cohorts.Select(c => c.firstDay.ToString("MM-dd", CultureInfo.InvariantCulture)).ToList(), series, yMax: 100));
        html.Append("<div class=\"scroll\"><table id=\"retention-table\"><tr><th>First day</th><th>New players</th><th>Day 1</th><th>Day 7</th></tr>");
        foreach (CohortRow c in cohorts)
        {
            // The count stands beside the percentage because a share of a small cohort says little
            // by itself: 1 of 3 players reads "33.3% (1)".
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{Day(c.firstDay)}</td><td>{c.players}</td><td>{(Known(c, 1) ? $"{Percent(c.day1, c.players)} ({c.day1})" : "—")}</td><td>{(Known(c, 7) ? $"{Percent(c.day7, c.players)} ({c.day7})" : "—")}</td></tr>");
        }

        html.Append("</table></div>");
    }

    private static void Coins(StringBuilder html, DashboardData data)
    {
        html.Append("<h2 id=\"coins\">Coin economy</h2>");
        if (data.coins.Count == 0)
        {
            html.Append("<p class=\"empty\">No coins earned or spent in these days.</p>");
            return;
        }

        Series[] series =
        [
            new("earned", EARNED, data.coins.Select(c => (double)c.earned).ToList()),
            new("spent", SPENT, data.coins.Select(c => (double)c.spent).ToList()),
        ];
        html.Append(Legend(series));
        // The note under each source is earned minus spent, so it is negative for a source that
        // only takes coins. Like all notes it is drawn for at most 16 sources.
        html.Append(Bars("coins-chart", "Coins by source", "coins", "source (a purchase is \"IAP\"; spending names what was bought)", data.coins.Select(c => c.source).ToList(), series,
            data.coins.Select(c => Number(c.earned - c.spent)).ToList()));
    }

    private static void Breakdown(StringBuilder html, DashboardData data)
    {
        // An empty breakdown is the form's "nothing" choice, and the section is then left out
        // altogether, heading included.
        if (data.query.breakdown.Length == 0)
        {
            return;
        }

        // Any value other than version or country is headed as locale.
        string kind = data.query.breakdown switch { Segment.VERSION => "client version", Segment.COUNTRY => "country", _ => "locale" };
        html.Append("<h2 id=\"breakdown\">By ").Append(kind).Append("</h2>");
        if (data.breakdown.Count == 0)
        {
            html.Append("<p class=\"empty\">Nothing in these days.</p>");
            return;
        }

        html.Append("<div class=\"scroll\"><table id=\"breakdown-table\"><tr><th>").Append(kind)
            .Append("</th><th>New players</th><th>Day 1</th><th>Day 7</th><th>Events</th><th>Coins earned</th><th>Coins spent</th></tr>");
        foreach (BreakdownRow row in data.breakdown)
        {
            // An empty value is shown as "unknown". A row may have events but no new players, such
            // as an old version still in use, and its retention cells are then blank.
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{Html(row.value.Length == 0 ? "unknown" : row.value)}</td><td>{row.newPlayers}</td><td>{Percent(row.day1, row.newPlayers)}</td><td>{Percent(row.day7, row.newPlayers)}</td><td>{row.events}</td><td>{row.coinsEarned}</td><td>{row.coinsSpent}</td></tr>");
        }

        html.Append("</table></div>");
    }

    /// <summary>Levels per bar: one, or a round range so that at most <see cref="MAX_BARS"/> bars are drawn.</summary>
    public static int RangeSize(int levels)
    {
        // Sizes are tried from small to large, so the first that fits gives the finest chart: 120
        // levels need 120 bars at 1, 60 at 2 and 24 at 5, so the size is 5.
        foreach (int size in new[] { 1, 2, 5, 10, 20, 25, 50, 100, 200, 250, 500, 1000, 2000, 5000, 10_000 })
        {
            // Integer division rounded up, so that a last, partly filled range counts as a bar.
            if ((levels + size - 1) / size <= MAX_BARS)
            {
                return size;
            }
        }

        // Reached above 500,000 levels, where even ranges of 10,000 are too many; the size is then
        // the smallest that fits and no longer round.
        return (levels + MAX_BARS - 1) / MAX_BARS;
    }

    /// <summary>
    /// The readable name of a segment in the filter list, such as "country unknown" when its value
    /// is empty. It is not encoded here; Filters does that.
    /// </summary>
    private static string SegmentName(string segment) =>
        (Segment.Kind(segment) switch { Segment.VERSION => "version ", Segment.COUNTRY => "country ", _ => "locale " })
        + (Segment.Value(segment) is { Length: > 0 } v ? v : "unknown");

    /// <summary>
    /// Blank, not 0%, when there is nothing to divide by. Multiplying by 100.0 first makes the
    /// division a fractional one: 1 of 3 gives 33.3%.
    /// </summary>
    private static string Percent(long part, long whole) =>
        whole <= 0 ? "" : (100.0 * part / whole).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The format that date inputs require for their value, used for the export links and the
    /// retention table as well.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
