/*
 * Drives a running collector over HTTP and checks both its answers and what its store holds
 * afterwards. The tests post batches built with RunningCollector.Event, then read the store
 * through its counts, reports and raw queries, or fetch the page. The settings given to the
 * collector at the top supply the prices and the country that the answers are compared with.
 * ReadmeQuery takes the SQL out of the README, so that the documented query is itself under test.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so every case has its own
/// collector and the exact counts below do not depend on the order of the tests.
/// </summary>
public sealed class CollectorTests : IDisposable
{
    /// <summary>
    /// The two prices differ so that an answer shows its source: 65 comes from the remote
    /// parameters, 15 from the campaign tied to levelEnded.
    /// </summary>
    private readonly RunningCollector m_collector = new(new CollectorSettings
    {
        remoteParameters = new JsonObject { ["config_game_revive_price"] = 65 },
        campaigns = new JsonObject { ["levelEnded"] = new JsonObject { ["config_game_hint_price"] = 15 } },
        country = "FR",
    });

    public void Dispose() => m_collector.Dispose();

    /// <summary>
    /// Each row is a body, a key and the expected status. The row with levelStarted before madeUp
    /// shows that one unknown event refuses the whole batch, the good event included. The last
    /// row's worldName alone has MAX_BODY_BYTES characters, so the JSON around it takes the body
    /// over the limit.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> RefusedBatches => new()
    {
        { "{\"eventList\":[", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.BadRequest },
        { "{\"eventList\":[]}", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.BadRequest },
        { "[1]", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.BadRequest },
        { $"{{\"eventList\":[{RunningCollector.Event("levelStarted")},{RunningCollector.Event("madeUp")}]}}", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.BadRequest },
        { $"{{\"eventList\":[{RunningCollector.Event("levelStarted", stamp: "yesterday")}]}}", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.BadRequest },
        { $"{{\"eventList\":[{RunningCollector.Event("levelStarted", "[]")}]}}", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.BadRequest },
        { $"{{\"eventList\":[{RunningCollector.Event("levelStarted")}]}}", "11111111111111111111111111111111", HttpStatusCode.Unauthorized },
        { $"{{\"eventList\":[{RunningCollector.Event("levelStarted")}]}}", null, HttpStatusCode.Unauthorized },
        { $"{{\"eventList\":[{RunningCollector.Event("levelStarted", $"{{\"worldName\":\"{new string('x', CollectorApp.MAX_BODY_BYTES)}\"}}")}]}}", CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(RefusedBatches))]
    public void A_bad_batch_is_refused_with_a_reason_and_nothing_of_it_is_stored(string body, string? key, HttpStatusCode status)
    {
        using HttpResponseMessage response = m_collector.Post("/collect/api", body, key);

        Assert.Equal(status, response.StatusCode);
        Assert.NotNull(RunningCollector.Json(response)["error"]);
        // Refusal is all or nothing: a collector that stored events while still checking the batch
        // would leave 1 here for the row with levelStarted and madeUp.
        Assert.Equal(0, m_collector.store.CountEvents());

        // The collector is still up and takes a good batch.
        using HttpResponseMessage good = m_collector.Post("/collect/api", $"{{\"eventList\":[{RunningCollector.Event("levelStarted")}]}}");
        // Leaving out the key is not the same as passing null: the helper's default is accepted
        // here, while the row with a null key gets Unauthorized.
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        Assert.Equal(1, m_collector.store.CountEvents());
    }

    [Fact]
    public void A_batch_fills_the_funnel_the_coin_economy_and_the_days_and_answers_with_its_campaigns()
    {
        string received = """{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":40}}]}""";
        // The text 40 occurs once in the string, as the amount, so the replacement changes nothing
        // else.
        string spent = received.Replace("40", "25", StringComparison.Ordinal);
        string hint = """{"items":[{"item":{"itemType":"powerUp","itemName":"hint","itemAmount":1}}]}""";
        // Six events: four carry the helper's default stamp and two the day after it. The double
        // dollar sign makes {{ }} the interpolation, so the single braces of the JSON stay
        // literal.
        string body = $$"""
            {"eventList":[
              {{RunningCollector.Event("levelStarted", """{"userLevel":1}""")}},
              {{RunningCollector.Event("levelEnded", """{"levelResult":"defeat","userLevel":1}""")}},
              {{RunningCollector.Event("levelStarted", """{"userLevel":1}""", "2026-12-25 08:00:00.000")}},
              {{RunningCollector.Event("levelEnded", """{"levelResult":"victory","userLevel":1}""", "2026-12-25 08:01:00.000")}},
              {{RunningCollector.Event("transaction", "{\"transactionName\":\"levelComplete\",\"userLevel\":2,\"productsReceived\":" + received + ",\"productsSpent\":{}}")}},
              {{RunningCollector.Event("transaction", "{\"transactionName\":\"powerUp\",\"userLevel\":2,\"productsReceived\":" + hint + ",\"productsSpent\":" + spent + "}")}}
            ]}
            """;

        using HttpResponseMessage response = m_collector.Post("/collect/api", body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // One entry for each levelEnded event, of which there are two; the other events have no
        // campaign and add none.
        Assert.Equal("""{"gameParameters":[{"config_game_hint_price":15},{"config_game_hint_price":15}]}""", RunningCollector.Json(response).ToJsonString());
        // Level 1 was started twice, won once and lost once. The transactions carry userLevel 2
        // but add no row, as the funnel is built from level events.
        Assert.Equal([new LevelFunnelRow(1, 2, 1, 1)], m_collector.store.LevelFunnel());
        // SQLite answers wal when write-ahead logging is on, which lets readers carry on while a
        // write is under way.
        Assert.Equal([["wal"]], m_collector.store.Query("PRAGMA journal_mode"));
        // The first day has a start, a defeat and both transactions; the second has a start and a
        // victory.
        Assert.Equal([("2026-12-24", 4L), ("2026-12-25", 2L)], m_collector.store.EventsPerDay());
        // Each row holds the coins received and then the coins spent. A transaction that yields an
        // item is listed with the item's name, hence powerUp:hint, while levelComplete has no item
        // and keeps its bare name.
        Assert.Equal([("levelComplete", 40L, 0L), ("powerUp:hint", 0L, 25L)], m_collector.store.CoinEconomy());

        string page = m_collector.Page();
        Assert.Contains("Level 1", page, StringComparison.Ordinal);
        Assert.Contains("powerUp:hint", page, StringComparison.Ordinal);
        // The closing tag ties the number to a chart label, so a 40 elsewhere in the page does not
        // satisfy the check.
        Assert.Contains(">40</text>", page, StringComparison.Ordinal);
    }

    [Fact]
    public void The_designer_query_in_the_readme_runs_and_ranks_levels_by_time_ups()
    {
        string Ended(int level, string result) => RunningCollector.Event("levelEnded", $$"""{"levelResult":"{{result}}","userLevel":{{level}}}""");
        // The answer is not checked here; a refused batch would show up as missing rows below.
        m_collector.Post("/collect/api", $"{{\"eventList\":[{Ended(3, "defeat")},{Ended(3, "defeat")},{Ended(5, "defeat")},{Ended(5, "victory")},{Ended(4, "victory")}]}}").Dispose();

        List<string[]> rows = m_collector.store.Query(ReadmeQuery());

        // Level 3 has two defeats and level 5 one. Level 4 was only won, so it must be absent.
        // Query returns its values as text, counts included.
        Assert.Equal([["3", "2"], ["5", "1"]], rows);
    }

    [Fact]
    public async Task Engagement_country_attribution_and_versions_answer_from_the_settings_file()
    {
        using HttpResponseMessage engage = m_collector.Post("/engage", """{"decisionPoint":"Config","userID":"u"}""");
        // Only the remote parameters are expected; the campaign price belongs to the answers of
        // /collect/api.
        Assert.Equal("""{"parameters":{"config_game_revive_price":65}}""", RunningCollector.Json(engage).ToJsonString());
        Assert.Equal(HttpStatusCode.BadRequest, m_collector.Post("/engage", "not json").StatusCode);

        using var country = new HttpRequestMessage(HttpMethod.Get, m_collector.address + "/country");
        // The token travels in a header, so this request is built by hand; the plain GET below
        // lacks it and is forbidden.
        country.Headers.Add(CollectorApp.COUNTRY_HEADER, CollectorSettings.DEVELOPMENT_COUNTRY_TOKEN);
        Assert.Equal("FR", await (await m_collector.http.SendAsync(country)).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Forbidden, (await m_collector.http.GetAsync(m_collector.address + "/country")).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, m_collector.Post("/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{}}""").StatusCode);
        string key = CollectorSettings.DEVELOPMENT_ATTRIBUTION_KEY;
        Assert.Equal(HttpStatusCode.NoContent, m_collector.Post("/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{"i_action":"shown"}}""", key).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, m_collector.Post("/attribution/event", """{"customerUserID":"u","eventValues":{}}""", key).StatusCode);
        // Of the three posts above only the one with both a key and an eventName is stored.
        Assert.Equal(1, m_collector.store.CountAttributionEvents());
        Assert.Equal("""{"af_status":"Organic"}""", RunningCollector.Json(m_collector.Post("/attribution/conversion", """{"customerUserID":"u"}""", key)).ToJsonString());

        Assert.Equal(HttpStatusCode.OK, (await m_collector.http.GetAsync(m_collector.address + "/versions.json")).StatusCode);
        // The game's URL is appended to the collector's address as a path and must give the same
        // document, which keeps the game and the collector in step.
        Assert.Equal(
            await m_collector.http.GetStringAsync(m_collector.address + "/versions.json"),
            await m_collector.http.GetStringAsync(m_collector.address + Quorvel.Game.VersionUpdateManager.URL));
    }

    /// <summary>The query between the README's "```sql" fence, so the README cannot drift from what runs.</summary>
    internal static string ReadmeQuery()
    {
        // The search climbs from the test's output folder and stops at the nearest README.md.
        // GetDirectoryName returns null above the root, which ends the loop, and Path.Combine then
        // throws.
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "README.md")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        string readme = File.ReadAllText(Path.Combine(folder!, "README.md"));
        // Skips the six characters of the opening fence, so a fence found at 100 gives a start of
        // 106. The text runs to the next fence, which makes it the first SQL block that counts.
        int start = readme.IndexOf("```sql", StringComparison.Ordinal) + "```sql".Length;
        return readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
    }
}
