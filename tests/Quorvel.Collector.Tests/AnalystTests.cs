/*
 * Checks the figures an analyst works with, by posting events over HTTP to a collector started for
 * the test and comparing funnel, cohorts, days, deletion, retention and export with counts made by
 * hand. Play sends the shared fixture and Read asks the store for a range of December days; three
 * tests rest on that fixture, so a change to it means recounting their numbers. A fixed clock
 * holds "today" at the 20th, which the retention cutoff needs. The theories expect the same
 * results from SQLite and Postgres, and ParseCsv turns exported text back into rows.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Parquet;
using Parquet.Schema;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>A clock that stands still, for what depends on today.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Local time follows from this override too, but timers and timestamps of the base class still
    /// run on the real clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>The numbers an analyst reads, on a fixture small enough to count by hand.</summary>
public sealed class AnalystTests
{
    /// <summary>
    /// The 20th lies after the fixture's last event on the 9th, and a ten-day cutoff falls on the
    /// 10th, just past it.
    /// </summary>
    private static readonly FixedClock s_clock = new(new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Four players. A (de_DE) and B (fr_FR) and C start on 1 December, D on the 2nd. A wins 1, loses 2, wins 2,
    /// starts 3, and comes back on days 1 and 7; B wins 1, starts 2, comes back on day 1; C loses 1; D starts 1
    /// and comes back on day 7 only.
    /// </summary>
    private static void Play(RunningCollector collector)
    {
        // Events all carry the same hour, so days between visits depend on the date alone: the 1st
        // to the 8th is day 7. The day is pasted in unchanged, hence two digits.
        string E(string user, string day, string name, string parameters = "{}") => RunningCollector.Event(name, parameters, $"2026-12-{day} 10:00:00.000", user);
        // With two dollar signs only the doubled braces are a hole and single ones stay JSON:
        // Started(2) gives {"userLevel":2}.
        string Started(int level) => $$"""{"userLevel":{{level}}}""";
        // The funnel counts "victory" as won and "defeat" as lost.
        string Ended(int level, string result) => $$"""{"userLevel":{{level}},"levelResult":"{{result}}"}""";
        // C starts level 1 in the second batch and loses it in the third, and A starts level 2 in
        // both, so the counts only come out right if the store joins what separate requests
        // brought. By day this makes 14, 3, 1 and 1 events: 19 in all, 10 of them from A.
        string[][] batches =
        [
            [E("A", "01", "gameStarted", """{"userLocale":"de_DE","clientVersion":"1.0"}"""), E("A", "01", "levelStarted", Started(1)), E("A", "01", "levelEnded", Ended(1, "victory"))],
            [E("B", "01", "gameStarted", """{"userLocale":"fr_FR","clientVersion":"1.0"}"""), E("B", "01", "levelStarted", Started(1)), E("C", "01", "levelStarted", Started(1)),
                E("A", "01", "levelStarted", Started(2)), E("A", "01", "levelEnded", Ended(2, "defeat"))],
            [E("A", "01", "levelStarted", Started(2)), E("A", "01", "levelEnded", Ended(2, "victory")), E("A", "01", "levelStarted", Started(3)),
                E("B", "01", "levelEnded", Ended(1, "victory")), E("B", "01", "levelStarted", Started(2)), E("C", "01", "levelEnded", Ended(1, "defeat"))],
            [E("A", "02", "playerStats"), E("B", "02", "playerStats"), E("D", "02", "levelStarted", Started(1))],
            [E("A", "08", "playerStats"), E("D", "09", "playerStats")],
        ];
        foreach (string[] batch in batches)
        {
            // A refused batch fails here, rather than later as a puzzling wrong count.
            Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(batch)).StatusCode);
        }
    }

    /// <summary>
    /// Takes days of the month; the defaults cover the whole fixture. It asks the store directly,
    /// so neither HTTP nor the dashboard token plays a part.
    /// </summary>
    private static DashboardData Read(RunningCollector collector, string from = "01", string to = "10", string segment = "", string breakdown = "") =>
        collector.store.Dashboard(new DashboardQuery(new DateOnly(2026, 12, int.Parse(from, CultureInfo.InvariantCulture)),
            new DateOnly(2026, 12, int.Parse(to, CultureInfo.InvariantCulture)), segment, breakdown));

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public void Funnel_retention_and_breakdowns_count_players_as_counted_by_hand(string database)
    {
        // The dashboard token has to be set, because a collector without one answers its page with
        // 403.
        using var collector = new RunningCollector(new CollectorSettings { dashboardToken = RunningCollector.TOKEN }, clock: s_clock, database: database);
        Play(collector);

        DashboardData all = Read(collector, breakdown: Segment.LOCALE);
        // Each row holds the level, then the players who started, won and lost it. All four
        // started level 1, A and B won it and C lost it. On level 2 A counts once as a starter
        // despite two starts, and once each as winner and loser.
        Assert.Equal([new LevelFunnelRow(1, 4, 2, 1), new LevelFunnelRow(2, 2, 1, 1), new LevelFunnelRow(3, 1, 0, 0)], all.funnel);
        // First day, players, back on day 1, back on day 7. A and B return on the 2nd and A on the
        // 8th; D starts on the 2nd, so its 9th is day 7.
        Assert.Equal([new CohortRow(new DateOnly(2026, 12, 1), 3, 2, 1), new CohortRow(new DateOnly(2026, 12, 2), 1, 0, 1)], all.cohorts);
        // Days without events have no row: ten days are asked for and four come back.
        Assert.Equal([3L, 3L, 1L, 1L], all.days.Select(d => d.players));
        Assert.Equal([14L, 3L, 1L, 1L], all.days.Select(d => d.events));
        // The empty value gathers C and D, who sent no locale, with two events each. A named its
        // locale only in its first event, yet all ten of its events count under it; B adds 5,
        // which makes 19.
        Assert.Equal(
            [new BreakdownRow("", 2, 0, 1, 4, 0, 0), new BreakdownRow("de_DE", 1, 1, 1, 10, 0, 0), new BreakdownRow("fr_FR", 1, 1, 0, 5, 0, 0)],
            all.breakdown);

        // The cohort of the 2nd alone, and the players whose locale is de_DE alone.
        Assert.Equal([new LevelFunnelRow(1, 1, 0, 0)], Read(collector, "02", "02").funnel);
        // A segment is a prefix and a value, here the locale. The range is the same as above, but
        // only A is left.
        Assert.Equal([new LevelFunnelRow(1, 1, 1, 0), new LevelFunnelRow(2, 1, 1, 1), new LevelFunnelRow(3, 1, 0, 0)], Read(collector, segment: "l:de_DE").funnel);
        Assert.Contains("l:fr_FR", all.segments);
        Assert.Contains("v:1.0", all.segments);

        string page = collector.Page("?from=2026-12-01&to=2026-12-10&breakdown=l");
        // Two winners among four starters give the 50%.
        Assert.Contains("<td>Level 1</td><td>4</td><td>2</td><td>1</td><td>50%</td><td>50%</td>", page, StringComparison.Ordinal);
        // Shares are of the cohort's size: 2 of 3 is 66.7% and 1 of 3 is 33.3%.
        Assert.Contains("<td>2026-12-01</td><td>3</td><td>66.7% (2)</td><td>33.3% (1)</td>", page, StringComparison.Ordinal);
        Assert.Contains("<td>de_DE</td><td>1</td><td>100%</td><td>100%</td>", page, StringComparison.Ordinal);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public void Deleting_a_player_removes_its_events_and_its_share_of_every_count(string database)
    {
        using var collector = new RunningCollector(new CollectorSettings { dashboardToken = RunningCollector.TOKEN }, clock: s_clock, database: database);
        Play(collector);
        // Gives A a row among the attribution events as well, so that the deletion has both kinds
        // to remove.
        collector.Post("/attribution/event", """{"customerUserID":"A","eventName":"i_ad","eventValues":{}}""", CollectorSettings.DEVELOPMENT_ATTRIBUTION_KEY).Dispose();

        // Both refusals come before the real deletion, whose count of 10 then shows that they
        // removed nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, collector.Dashboard(HttpMethod.Delete, "/players/A", token: null).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, collector.Dashboard(HttpMethod.Delete, "/players/A", token: "guess").StatusCode);
        using HttpResponseMessage deleted = collector.Dashboard(HttpMethod.Delete, "/players/A");
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        // A sent eight events on the 1st, one on the 2nd and one on the 8th.
        Assert.Equal("""{"userID":"A","eventsDeleted":10,"attributionEventsDeleted":1}""", RunningCollector.Json(deleted).ToJsonString());

        DashboardData after = Read(collector, breakdown: Segment.LOCALE);
        // B, C and D remain: B's win and C's loss on level 1, and B's start on level 2. Level 3
        // had A alone, so its row goes.
        Assert.Equal([new LevelFunnelRow(1, 3, 1, 1), new LevelFunnelRow(2, 1, 0, 0)], after.funnel);
        Assert.Equal([new CohortRow(new DateOnly(2026, 12, 1), 2, 1, 0), new CohortRow(new DateOnly(2026, 12, 2), 1, 0, 1)], after.cohorts);
        // The 8th disappears, since only A played that day.
        Assert.Equal([2L, 2L, 1L], after.days.Select(d => d.players));
        // A was the only de_DE player, so the value itself is gone.
        Assert.Equal(["", "fr_FR"], after.breakdown.Select(b => b.value));
        // 19 events less A's 10.
        Assert.Equal(9, collector.store.CountEvents());
        Assert.Equal(0, collector.store.CountAttributionEvents());

        // Deleting an absent player is answered with zero counts, so a repeated request does no
        // harm.
        Assert.Equal("""{"userID":"A","eventsDeleted":0,"attributionEventsDeleted":0}""", RunningCollector.Json(collector.Dashboard(HttpMethod.Delete, "/players/A")).ToJsonString());

        // The player plays again: it counts as a new player, the counters it left are not counted twice.
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"userLevel":1}""", "2026-12-03 10:00:00.000", "A"))).StatusCode);
        // Starters of level 1 rise from 3 to 4, while the wins stay at B's one: A's old victory
        // does not come back with it.
        Assert.Equal([new LevelFunnelRow(1, 4, 1, 1), new LevelFunnelRow(2, 1, 0, 0)], Read(collector).funnel);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public void Retention_drops_old_events_and_keeps_the_counts(string database)
    {
        using var collector = new RunningCollector(new CollectorSettings { dashboardToken = RunningCollector.TOKEN }, clock: s_clock, database: database);
        Play(collector);
        // The last millisecond of the 19th, well inside the ten days. It starts no level, so it
        // leaves the funnel alone.
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(RunningCollector.Event("playerStats", stamp: "2026-12-19 23:59:59.999"))).StatusCode);

        // Today is the 20th: ten days keep the 10th onwards.
        Assert.Equal(19, collector.store.ApplyRetention(10));
        // The fixture's 19 events all lie before the 10th and go; the one from the 19th stays.
        Assert.Equal(1, collector.store.CountEvents());
        Assert.Equal(0, collector.store.ApplyRetention(10));
        // Daily counts outlive their events: the 1st, 2nd, 8th, 9th and 19th are still listed.
        Assert.Equal(5, collector.store.EventsPerDay().Count);
        Assert.Equal(4, Read(collector, to: "20").funnel[0].started);
        if (database == Databases.POSTGRES)
        {
            // On Postgres the events table has one partition per day, and those of the old days
            // are gone. Left are the kept event's day and, without any events, the fixed clock's
            // today and tomorrow.
            Assert.Equal([["events_p20261219"], ["events_p20261220"], ["events_p20261221"]],
                collector.store.Query("SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'events'::regclass ORDER BY 1"));
        }
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Export_writes_the_events_of_a_range_as_csv_and_parquet_that_read_back_the_same(string database)
    {
        using var collector = new RunningCollector(new CollectorSettings { dashboardToken = RunningCollector.TOKEN }, clock: s_clock, database: database);
        var ids = new[] { Guid.CreateVersion7(), Guid.CreateVersion7(), Guid.CreateVersion7() };
        // Holds what breaks careless export: a comma, quotes, an escaped line break, a letter
        // beyond ASCII, a fraction, a nested list and a null.
        string awkward = """{"worldName":"a, \"b\"\nc é","levelTimeLeft":12.5,"nested":{"list":[1,true,null]}}""";
        // The stamps sit on either side of midnight, so an export that is one millisecond off at a
        // day's edge returns the wrong rows.
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(
            RunningCollector.Event("levelStarted", """{"userLevel":3,"clientVersion":"1.0"}""", "2026-12-05 23:59:59.999", id: ids[0]),
            RunningCollector.Event("levelEnded", awkward, "2026-12-06 00:00:00.000", id: ids[1]),
            RunningCollector.Event("playerStats", "{}", "2026-12-07 00:00:00.000", id: ids[2]))).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, collector.Dashboard(HttpMethod.Get, "/export/events.csv", token: null).StatusCode);
        // A range that ends before it starts is refused, not answered with an empty file.
        Assert.Equal(HttpStatusCode.BadRequest, collector.Dashboard(HttpMethod.Get, "/export/events.csv?from=2026-12-07&to=2026-12-05").StatusCode);

        using HttpResponseMessage csv = collector.Dashboard(HttpMethod.Get, "/export/events.csv?from=2026-12-05&to=2026-12-06");
        Assert.Equal(HttpStatusCode.OK, csv.StatusCode);
        List<string[]> rows = ParseCsv(await csv.Content.ReadAsStringAsync());
        Assert.Equal(Export.COLUMNS, rows[0]);
        // The header and two events: the end day counts in full, and midnight of the 7th is
        // already outside.
        Assert.Equal(3, rows.Count);
        // Stops before column 9, the parameters, which are compared as JSON below. Level and
        // version appear as columns of their own, taken from the parameters.
        Assert.Equal([ids[0].ToString("D"), "levelStarted", "abcd-efgh-ijkm", "s-1", "2026-12-05T23:59:59.999Z", "2026-12-05", "3", "1.0", ""], rows[1][..9]);
        Assert.Equal([ids[1].ToString("D"), "levelEnded", "2026-12-06T00:00:00.000Z", "2026-12-06", ""], [rows[2][0], rows[2][1], rows[2][4], rows[2][5], rows[2][6]]);
        // Compares JSON trees, so spacing and escaping may differ; the raw text is the message on
        // failure.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(awkward), JsonNode.Parse(rows[2][9])), rows[2][9]);

        using HttpResponseMessage parquet = collector.Dashboard(HttpMethod.Get, "/export/events.parquet?from=2026-12-05&to=2026-12-07");
        Assert.Equal(HttpStatusCode.OK, parquet.StatusCode);
        using var file = new MemoryStream(await parquet.Content.ReadAsByteArrayAsync());
        await using ParquetReader reader = await ParquetReader.CreateAsync(file);
        ParquetRowGroupReader group = reader.OpenRowGroupReader(0);
        // The first row group must hold all three events, as the arrays below are sized for three
        // and no other group is read.
        Assert.Equal(3, group.RowCount);
        DataField[] fields = reader.Schema.GetDataFields();
        Assert.Equal(Export.COLUMNS, fields.Select(f => f.Name));
        var id = new string?[3];
        await group.ReadAsync(fields[0], id.AsMemory());
        var stamps = new DateTime[3];
        await group.ReadAsync<DateTime>(fields[4], stamps.AsMemory());
        var levels = new int?[3];
        // A missing level is null here, where the CSV has an empty field.
        await group.ReadAsync<int>(fields[6], levels.AsMemory());
        var parameters = new string?[3];
        await group.ReadAsync(fields[9], parameters.AsMemory());
        Assert.Equal(ids.Select(i => i.ToString("D")), id);
        // DateTime equality ignores the kind, so this compares the clock reading only.
        Assert.Equal(new DateTime(2026, 12, 5, 23, 59, 59, 999), stamps[0]);
        Assert.Equal([3, null, null], levels);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(awkward), JsonNode.Parse(parameters[1]!)));
    }

    [Fact]
    public async Task The_page_asks_for_the_token_and_a_browser_keeps_a_cookie_made_from_it()
    {
        using var closed = new RunningCollector(new CollectorSettings());
        // Without a token in the settings the page is shut to everyone: 403, where a missing or
        // wrong token gets 401.
        Assert.Equal(HttpStatusCode.Forbidden, closed.Dashboard(HttpMethod.Get, "/").StatusCode);

        using var collector = new RunningCollector();
        using HttpResponseMessage login = collector.Dashboard(HttpMethod.Get, "/", token: null);
        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        // The refusal itself carries the login form.
        Assert.Contains("name=\"token\"", await login.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Unauthorized, collector.Dashboard(HttpMethod.Get, "/", token: "wrong").StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, collector.Dashboard(HttpMethod.Get, "/?from=yesterday").StatusCode);

        // A client of its own with a cookie store, so that what opens the later requests is the
        // cookie from the login and not a token sent along.
        using var browser = new HttpClient(new HttpClientHandler { UseCookies = true, AllowAutoRedirect = true });
        using HttpResponseMessage refused = await browser.PostAsync(collector.address + "/login", new FormUrlEncodedContent([new("token", "wrong")]));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        using HttpResponseMessage page = await browser.PostAsync(collector.address + "/login", new FormUrlEncodedContent([new("token", RunningCollector.TOKEN)]));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("Level funnel", html, StringComparison.Ordinal);
        // The token must not be echoed into the page.
        Assert.DoesNotContain(RunningCollector.TOKEN, html, StringComparison.Ordinal);
        // The cookie opens the page and the export, never a deletion.
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(collector.address + "/export/events.csv")).StatusCode);
        // A deletion needs the token itself, even from a browser that is logged in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.DeleteAsync(collector.address + "/players/A")).StatusCode);
    }

    /// <summary>RFC 4180: fields in quotes may hold commas, line breaks and doubled quotes.</summary>
    private static List<string[]> ParseCsv(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Inside quotes only a quote is special; commas and line breaks are plain text.
            if (quoted)
            {
                // A doubled quote stands for one, and the extra step skips its second half: "a
                // ""b""" reads as a "b".
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    field.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                row.Add(field.ToString());
                field.Clear();
            }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // CR and LF together end a row; either one alone outside quotes stays in the
                // field.
                row.Add(field.ToString());
                field.Clear();
                rows.Add([.. row]);
                row.Clear();
                i++;
            }
            else
            {
                field.Append(c);
            }
        }

        // Text after the last line break is not returned, so the row count above also shows that
        // the export ends its last row with one.
        return rows;
    }
}
