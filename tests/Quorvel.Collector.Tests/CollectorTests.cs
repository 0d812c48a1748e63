/*
 * Drives a running collector over HTTP and checks both its answers and what its store holds
 * afterwards: which requests it refuses, how a batch becomes funnel, coin and day counts, and how
 * the engagement, country, attribution and version addresses reply. Tests that need a collector
 * start their own from one shared settings object, so their counts begin at zero. Two tests also
 * read the repository, the game's sources for the event names it reports and the README for its
 * query, and find it by climbing from the folder the tests run in.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

public sealed class CollectorTests
{
    /// <summary>
    /// The expected answers below come from these values: /engage returns remoteParameters, a
    /// stored or repeated "levelEnded" event returns its campaign entry, and /country returns the
    /// country. Change a value here and the literal JSON in the tests must follow.
    /// </summary>
    private static readonly CollectorSettings s_settings = new()
    {
        remoteParameters = new JsonObject { ["config_game_revive_price"] = 65 },
        campaigns = new JsonObject { ["levelEnded"] = new JsonObject { ["config_game_hint_price"] = 15 } },
        country = "FR",
        dashboardToken = RunningCollector.TOKEN,
    };

    private const string KEY = CollectorSettings.DEVELOPMENT_ANALYTICS_KEY;
    /// <summary>
    /// Analytics and attribution take different keys: /attribution/event answers 401 to a post that
    /// leaves the key at its default, so the calls meant to succeed there name this one.
    /// </summary>
    private const string ATTRIBUTION = CollectorSettings.DEVELOPMENT_ATTRIBUTION_KEY;

    /// <summary>
    /// A valid event with an id of its own on each call; two events made with the same id would get
    /// their batch refused. Many refused cases are this event with one thing altered, so that the
    /// alteration is what gets refused.
    /// </summary>
    private static string Good() => RunningCollector.Event("levelStarted");

    /// <summary>Requests that must be refused, each with what it shows: path, body, key, expected status.</summary>
    private static readonly (string name, string path, string body, string? key, HttpStatusCode status)[] s_refused =
    [
        ("cut off", "/collect/api", "{\"eventList\":[", KEY, HttpStatusCode.BadRequest),
        ("no events", "/collect/api", "{\"eventList\":[]}", KEY, HttpStatusCode.BadRequest),
        ("not an object", "/collect/api", "[1]", KEY, HttpStatusCode.BadRequest),
        ("one unknown event", "/collect/api", RunningCollector.Batch(Good(), RunningCollector.Event("madeUp")), KEY, HttpStatusCode.BadRequest),
        ("bad timestamp", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", stamp: "yesterday")), KEY, HttpStatusCode.BadRequest),
        ("parameters not a map", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", "[]")), KEY, HttpStatusCode.BadRequest),
        ("wrong key", "/collect/api", RunningCollector.Batch(Good()), "11111111111111111111111111111111", HttpStatusCode.Unauthorized),
        ("no key", "/collect/api", RunningCollector.Batch(Good()), null, HttpStatusCode.Unauthorized),
        ("too big", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", $"{{\"worldName\":\"{new string('x', CollectorApp.MAX_BODY_BYTES)}\"}}")), KEY, HttpStatusCode.RequestEntityTooLarge),
        ("one id twice", "/collect/api", RunningCollector.Batch(Good(), RunningCollector.Event("levelEnded", id: Guid.Parse("0190f3c2-0000-7000-8000-000000000001")),
            RunningCollector.Event("levelStarted", id: Guid.Parse("0190f3c2-0000-7000-8000-000000000001"))), KEY, HttpStatusCode.BadRequest),
        ("id not a UUID", "/collect/api", RunningCollector.Batch(Good(), Good().Replace("\"eventUUID\":\"", "\"eventUUID\":\"x", StringComparison.Ordinal)), KEY, HttpStatusCode.BadRequest),
        ("id a number", "/collect/api", RunningCollector.Batch(Good().Replace("\"eventUUID\":", "\"eventUUID\":12,\"_\":", StringComparison.Ordinal)), KEY, HttpStatusCode.BadRequest),
        ("nil id", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", id: Guid.Empty)), KEY, HttpStatusCode.BadRequest),
        ("repeated batch key", "/collect/api", "{\"eventList\":[" + Good() + "],\"eventList\":[" + Good() + "]}", KEY, HttpStatusCode.BadRequest),
        ("repeated event key", "/collect/api", RunningCollector.Batch(Good().Replace("\"eventName\":", "\"eventName\":\"gameStarted\",\"eventName\":", StringComparison.Ordinal)), KEY, HttpStatusCode.BadRequest),
        ("repeated parameter", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"userLevel":1,"userLevel":2}""")), KEY, HttpStatusCode.BadRequest),
        ("repeated nested key", "/collect/api", RunningCollector.Batch(RunningCollector.Event("transaction", """{"productsReceived":{"items":[{"item":{"itemName":"a","itemName":"b"}}]}}""")), KEY, HttpStatusCode.BadRequest),
        ("lone surrogate", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"worldName":"a\ud800b"}""")), KEY, HttpStatusCode.BadRequest),
        ("lone surrogate key", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"\udc00":1}""")), KEY, HttpStatusCode.BadRequest),
        ("NUL in a parameter", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"worldName":"a\u0000b"}""")), KEY, HttpStatusCode.BadRequest),
        ("NUL in the user", "/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", user: "ab\\u0000cd")), KEY, HttpStatusCode.BadRequest),
        ("engage repeated key", "/engage", """{"decisionPoint":"Config","decisionPoint":"Other"}""", KEY, HttpStatusCode.BadRequest),
        ("engage lone surrogate", "/engage", """{"decisionPoint":"\ud800"}""", KEY, HttpStatusCode.BadRequest),
        ("conversion repeated key", "/attribution/conversion", """{"customerUserID":"u","customerUserID":"v"}""", ATTRIBUTION, HttpStatusCode.BadRequest),
        ("attribution repeated key", "/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{"a":"1","a":"2"}}""", ATTRIBUTION, HttpStatusCode.BadRequest),
        ("attribution NUL", "/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{"a":"\u0000"}}""", ATTRIBUTION, HttpStatusCode.BadRequest),
        ("attribution lone surrogate", "/attribution/event", """{"customerUserID":"u\udfff","eventName":"i_ad","eventValues":{}}""", ATTRIBUTION, HttpStatusCode.BadRequest),
    ];

    /// <summary>
    /// Sends the whole table to one collector. In "one unknown event" a good event travels with the
    /// bad one, so the zero count at the end shows that a batch is taken or refused as a whole. In
    /// "repeated event key" both names are known ones, which leaves the repetition as the only
    /// reason to refuse.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public void Bad_requests_are_refused_with_a_reason_and_nothing_of_them_is_stored(string database)
    {
        // One collector takes the cases in turn, so a request that brought it down would fail the
        // ones after it.
        using var collector = new RunningCollector(s_settings, database: database);
        // "too big" fills one value with as many letters as the limit allows bytes, so the JSON
        // around it passes the limit whatever that is. "id a number" moves the real id under
        // another key to keep the JSON valid. NUL and lone surrogates are refused up front because
        // Postgres text cannot hold the one and UTF-8 cannot encode the other.
        foreach ((string name, string path, string body, string? key, HttpStatusCode status) in s_refused)
        {
            using HttpResponseMessage response = collector.Post(path, body, key);
            // The cases share one assertion, so the message has to name the case that failed.
            Assert.True(status == response.StatusCode, $"{name}: {(int)response.StatusCode}");
            // Every refusal, including 401 and 413, must carry a JSON body with a plain value
            // under "error"; a missing or null one fails.
            Assert.True(RunningCollector.Json(response)["error"] is JsonValue, name);
        }

        Assert.Equal(0, collector.store.CountEvents());
        Assert.Equal(0, collector.store.CountAttributionEvents());

        // The collector is still up and takes good requests.
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(Good())).StatusCode);
        // Attribution answers success with 204 and no body. The accented letter shows that text
        // beyond ASCII is welcome, unlike the characters refused above.
        Assert.Equal(HttpStatusCode.NoContent, collector.Post("/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{"a":"é"}}""", ATTRIBUTION).StatusCode);
        Assert.Equal(1, collector.store.CountEvents());
        Assert.Equal(1, collector.store.CountAttributionEvents());
    }

    /// <summary>
    /// Posts one batch three times and expects the counts of a single send. The events cover two
    /// players, a loss and a win, coins earned, bought and spent, and two days.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public void A_batch_fills_the_funnel_the_coin_economy_and_the_days_once_however_often_it_is_sent(string database)
    {
        using var collector = new RunningCollector(s_settings, database: database);
        // Three dollar signs make the tripled braces the hole, so that two closing braces can
        // follow the amount as plain JSON.
        string Coins(int amount) => $$$"""{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":{{{amount}}}}}]}""";
        string hint = """{"items":[{"item":{"itemType":"powerUp","itemName":"hint","itemAmount":1}}]}""";
        // A purchase reports its coins as an item of type "currency", with the price in real money.
        string purchase = """
            {"transactionName":"IAP","transactionType":"PURCHASE","userLevel":2,
             "productsSpent":{"realCurrency":{"realCurrencyAmount":199,"realCurrencyType":"EUR"}},
             "productsReceived":{"items":[{"item":{"itemAmount":1,"itemName":"removeAds","itemType":"removeAds"}},{"item":{"itemAmount":2400,"itemName":"coins","itemType":"currency"}}]}}
            """;
        // Built once, before the loop, so that each send carries the same event ids; building it
        // again would make new events. The first two events take the default stamp, which falls on
        // the 24th.
        string body = RunningCollector.Batch(
            RunningCollector.Event("levelStarted", """{"userLevel":1}"""),
            RunningCollector.Event("levelEnded", """{"levelResult":"defeat","userLevel":1}"""),
            RunningCollector.Event("levelStarted", """{"userLevel":1}""", "2026-12-25 08:00:00.000"),
            RunningCollector.Event("levelEnded", """{"levelResult":"victory","userLevel":1}""", "2026-12-25 08:01:00.000"),
            RunningCollector.Event("transaction", "{\"transactionName\":\"levelComplete\",\"userLevel\":2,\"productsReceived\":" + Coins(40) + ",\"productsSpent\":{}}", "2026-12-25 08:01:00.000"),
            RunningCollector.Event("transaction", "{\"transactionName\":\"powerUp\",\"userLevel\":2,\"productsReceived\":" + hint + ",\"productsSpent\":" + Coins(25) + "}", "2026-12-25 08:02:00.000"),
            RunningCollector.Event("transaction", purchase, "2026-12-25 08:03:00.000"),
            RunningCollector.Event("levelStarted", """{"userLevel":1}""", "2026-12-25 09:00:00.000", user: "other-player-0"));

        for (int send = 0; send < 3; send++)
        {
            using HttpResponseMessage response = collector.Post("/collect/api", body);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // One campaign entry per "levelEnded" event, and the batch has two. A repeated send
            // gets the same answer although it stores nothing new.
            Assert.Equal("""{"gameParameters":[{"config_game_hint_price":15},{"config_game_hint_price":15}]}""", RunningCollector.Json(response).ToJsonString());
        }

        Assert.Equal(8, collector.store.CountEvents());
        // Players, not events: the first one started level 1 twice and lost and won it once each.
        Assert.Equal([new LevelFunnelRow(1, 2, 1, 1)], collector.store.LevelFunnel());
        // Two events with the default stamp and six on the day after.
        Assert.Equal([("2026-12-24", 2L), ("2026-12-25", 6L)], collector.store.EventsPerDay());
        // Name, coins received, coins spent. The purchase counts its 2400 coins but neither the
        // removeAds item nor the 199 of real money, and a spend on a power-up is listed under its
        // item as well, as "powerUp:hint".
        Assert.Equal([("IAP", 2400L, 0L), ("levelComplete", 40L, 0L), ("powerUp:hint", 0L, 25L)], collector.store.CoinEconomy());

        // A batch of one stored event and one new one stores the new one only.
        string again = body[(body.IndexOf('{', 1))..body.IndexOf("},{", StringComparison.Ordinal)] + "}";
        // The first event is cut out of the sent text, from the second opening brace to the first
        // "},{", with its closing brace put back. It keeps its old id, so only the level 2 event
        // is new: 8 + 1 = 9.
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(again, RunningCollector.Event("levelStarted", """{"userLevel":2}"""))).StatusCode);
        Assert.Equal(9, collector.store.CountEvents());

        string page = collector.Page("?from=2026-12-01&to=2026-12-31");
        Assert.Contains("Level 1", page, StringComparison.Ordinal);
        Assert.Contains("IAP", page, StringComparison.Ordinal);
        Assert.Contains("powerUp:hint", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the query exactly as the README prints it, on both databases, so its SQL has to suit
    /// both.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public void The_designer_query_in_the_readme_runs_and_ranks_levels_by_time_ups(string database)
    {
        using var collector = new RunningCollector(s_settings, database: database);
        // The default user is the one that Event uses too, so leaving it out keeps events with one
        // player.
        string Ended(int level, string result, string user = "abcd-efgh-ijkm") =>
            RunningCollector.Event("levelEnded", $$"""{"levelResult":"{{result}}","userLevel":{{level}}}""", user: user);
        collector.Post("/collect/api", RunningCollector.Batch(Ended(3, "defeat"), Ended(3, "defeat", "another-one"), Ended(3, "defeat"), Ended(5, "defeat"),
            Ended(5, "victory"), Ended(4, "victory"))).Dispose();

        List<string[]> rows = collector.store.Query(ReadmeQuery());

        // Level, defeats, distinct players who lost. Level 3 has three defeats by two players,
        // level 5 one defeat beside a win, and level 4 was only won, so it has no row.
        Assert.Equal([["3", "3", "2"], ["5", "1", "1"]], rows);
    }

    [Fact]
    public async Task Engagement_country_attribution_and_versions_answer_from_the_settings_file()
    {
        using var collector = new RunningCollector(s_settings);
        using HttpResponseMessage engage = collector.Post("/engage", """{"decisionPoint":"Config","userID":"u"}""");
        // The "Config" decision point returns the remote parameters from the settings, wrapped in
        // "parameters".
        Assert.Equal("""{"parameters":{"config_game_revive_price":65}}""", RunningCollector.Json(engage).ToJsonString());
        Assert.Equal(HttpStatusCode.BadRequest, collector.Post("/engage", "not json").StatusCode);

        using var country = new HttpRequestMessage(HttpMethod.Get, collector.address + "/country");
        // The country is given only to a caller who sends this header; the plain request below
        // gets 403.
        country.Headers.Add(CollectorApp.COUNTRY_HEADER, CollectorSettings.DEVELOPMENT_COUNTRY_TOKEN);
        Assert.Equal("FR", await (await collector.http.SendAsync(country)).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Forbidden, (await collector.http.GetAsync(collector.address + "/country")).StatusCode);

        // Posted with the default key, which attribution does not take.
        Assert.Equal(HttpStatusCode.Unauthorized, collector.Post("/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{}}""").StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, collector.Post("/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{"i_action":"shown"}}""", ATTRIBUTION).StatusCode);
        // Lacks eventName. Of the three posts only the middle one is stored, hence the count of 1
        // below.
        Assert.Equal(HttpStatusCode.BadRequest, collector.Post("/attribution/event", """{"customerUserID":"u","eventValues":{}}""", ATTRIBUTION).StatusCode);
        Assert.Equal(1, collector.store.CountAttributionEvents());
        // The conversion answer is the same JSON the game would get for an organic install.
        Assert.Equal("""{"af_status":"Organic"}""", RunningCollector.Json(collector.Post("/attribution/conversion", """{"customerUserID":"u"}""", ATTRIBUTION)).ToJsonString());

        Assert.Equal(HttpStatusCode.OK, (await collector.http.GetAsync(collector.address + "/versions.json")).StatusCode);
        // The path the game itself asks for must return the same file, so the game's constant and
        // the collector's route cannot part unnoticed.
        Assert.Equal(
            await collector.http.GetStringAsync(collector.address + "/versions.json"),
            await collector.http.GetStringAsync(collector.address + Quorvel.Game.VersionUpdateManager.URL));
    }

    /// <summary>
    /// Compares the event names found in the game's source text with the parser's list. Only names
    /// written as a literal first argument of ReportEvent are found; one passed in a variable
    /// escapes this check.
    /// </summary>
    [Fact]
    public void Every_event_the_game_reports_is_one_the_collector_takes()
    {
        // One unknown name refuses its whole batch, and the game drops a refused batch: a new event must be known here.
        string? folder = AppContext.BaseDirectory;
        // Climbs until a folder holds the solution. At the root GetDirectoryName gives null, which
        // ends the loop, and the Path.Combine below then throws, so the test needs a source
        // checkout around it.
        while (folder != null && !File.Exists(Path.Combine(folder, "Quorvel.sln")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        var reported = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(folder!, "src", "Quorvel.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Leaves out build output under obj, which is not the game's own source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), @"ReportEvent\(""(\w+)"""))
            {
                reported.Add(m.Groups[1].Value);
            }
        }

        // Assert.All passes on an empty set, so this known name proves that the search found
        // something.
        Assert.Contains("levelEnded", reported);
        Assert.All(reported, name => Assert.True(EventParser.KNOWN_EVENTS.Contains(name), $"\"{name}\" is refused"));
    }

    /// <summary>The query between the README's "```sql" fence, so the README cannot drift from what runs.</summary>
    internal static string ReadmeQuery()
    {
        string? folder = AppContext.BaseDirectory;
        // The nearest README.md on the way up wins, so one added in a folder closer to the tests
        // would be read instead.
        while (folder != null && !File.Exists(Path.Combine(folder, "README.md")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        string readme = File.ReadAllText(Path.Combine(folder!, "README.md"));
        // Starts just past the first sql fence and runs to the next fence. Another sql block
        // placed earlier in the README would become the tested query.
        int start = readme.IndexOf("```sql", StringComparison.Ordinal) + "```sql".Length;
        return readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
    }
}
