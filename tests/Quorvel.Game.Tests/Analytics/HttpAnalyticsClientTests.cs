/*
 * Tests the HTTP analytics client against a local server: consent, batching, the outbox file that
 * outlives a restart, event ids and failing connections. Client starts an instance on the shared
 * data folder, Record queues events, and Frames calls Update until a condition holds, which is
 * what drives sending and the handling of answers. The server's handlers collect each batch as it
 * arrives, before answering, so refused batches can be inspected too. A restart is played by
 * starting a second client on the same folder and no longer updating the first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvel.Game.Tests.Analytics;

public sealed class HttpAnalyticsClientTests : GameTest, IDisposable
{
    private readonly LoopbackServer m_server = new();
    /// <summary>
    /// Batches in order of arrival, filled by the server's handlers while the test thread reads.
    /// </summary>
    private readonly ConcurrentQueue<JsonObject> m_batches = new();
    /// <summary>
    /// The client asks for this through a delegate, so a test can grant consent to a client that is
    /// already running.
    /// </summary>
    private bool m_consent;

    public HttpAnalyticsClientTests()
    {
        m_server.RouteRequest("/collect/api", async (context, stop) =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            m_batches.Enqueue((JsonObject)JsonNode.Parse(await reader.ReadToEndAsync(stop))!);
            await Answer(context.Response, """{"gameParameters":[{"config_game_revive_price":70}]}""", stop);
        });
    }

    /// <summary>
    /// One address serves both the collecting and the engagement service. The data folder is the
    /// same on each call, so a later client takes over the outbox of an earlier one.
    /// </summary>
    private HttpAnalyticsClient Client(string? url = null)
    {
        var client = new HttpAnalyticsClient(dataDir) { consentGranted = () => m_consent };
        client.Start(new AnalyticsServiceConfiguration("key", url ?? m_server.address, url ?? m_server.address, "1.0"), "user-1");
        return client;
    }

    private static async Task Answer(HttpListenerResponse response, string text, CancellationToken stop)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        response.ContentType = "application/json";
        await response.OutputStream.WriteAsync(body, stop);
    }

    /// <summary>
    /// The nested list makes the serialiser handle a list of mixed types inside the parameters.
    /// </summary>
    private static void Record(HttpAnalyticsClient client, string name, int value = 0) =>
        client.RecordEvent(name, new Dictionary<string, object> { ["value"] = value, ["nested"] = new List<object> { 1, "a" } });

    /// <summary>Runs frames until the condition holds or the time is up; returns the longest frame in milliseconds.</summary>
    private static double Frames(HttpAnalyticsClient client, Func<bool> until, double seconds)
    {
        double longest = 0;
        var clock = Stopwatch.StartNew();
        while (!until() && clock.Elapsed.TotalSeconds < seconds)
        {
            // Only Update is timed. The condition and the sleep, which gives the network time to
            // work, stay out of the result.
            long start = Stopwatch.GetTimestamp();
            client.Update();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(4);
        }

        return longest;
    }

    [Fact]
    public void Events_wait_for_consent_then_go_out_in_one_batch_and_run_their_campaigns()
    {
        HttpAnalyticsClient client = Client();
        Dictionary<string, object?>? triggered = null;
        client.defaultGameParameterHandler = p => triggered = p;
        Record(client, "levelStarted", 1);
        Record(client, "levelEnded", 2);

        // The condition never holds, so this runs the full 0.3 seconds and gives a request sent
        // too early the time to show up.
        Frames(client, () => false, 0.3);
        Assert.Equal(0, m_server.requests);

        m_consent = true;
        // The count falls to zero only when the server has accepted the events, so the batch is in
        // the queue by then.
        Frames(client, () => client.pendingCount == 0, 5);
        JsonObject batch = Assert.Single(m_batches);
        JsonArray events = batch["eventList"]!.AsArray();
        Assert.Equal(["levelStarted", "levelEnded"], events.Select(e => e!["eventName"]!.GetValue<string>()));
        Assert.Equal("user-1", events[0]!["userID"]!.GetValue<string>());
        Assert.Equal("""{"value":2,"nested":[1,"a"]}""", events[1]!["eventParams"]!.ToJsonString());
        // 70 is the value the constructor's route puts in its answer, so the handler was given the
        // parameters of the reply.
        Assert.Equal(70, triggered!["config_game_revive_price"]);
    }

    [Fact]
    public void The_outbox_survives_a_restart_drops_the_oldest_past_its_cap_and_reports_how_many()
    {
        HttpAnalyticsClient first = Client();
        // Three more than fit, so event0, event1 and event2 are lost and event3 becomes the
        // oldest.
        for (int i = 0; i < HttpAnalyticsClient.MAX_OUTBOX_EVENTS + 3; i++)
        {
            Record(first, "event" + i, i);
        }

        first.Flush();
        HttpAnalyticsClient second = Client();
        Assert.Equal(HttpAnalyticsClient.MAX_OUTBOX_EVENTS, second.pendingCount);
        // The second client never dropped anything itself, so the 3 must come from the file.
        Assert.Equal(3, second.droppedCount);

        m_consent = true;
        Frames(second, () => second.pendingCount == 0, 10);
        // The events are joined across batches, since the test does not depend on how many
        // requests the client needs.
        List<JsonNode> sent = m_batches.SelectMany(b => b["eventList"]!.AsArray()).Select(e => e!).ToList();
        Assert.Equal("event3", sent[0]["eventName"]!.GetValue<string>());
        JsonNode report = Assert.Single(sent, e => e["eventName"]!.GetValue<string>() == HttpAnalyticsClient.DROPPED_EVENT);
        Assert.Equal(3, report["eventParams"]!["droppedCount"]!.GetValue<int>());
        Assert.Equal(0, second.droppedCount);
        // The report of the losses travels in addition to the full outbox, hence one more than the
        // cap.
        Assert.Equal(HttpAnalyticsClient.MAX_OUTBOX_EVENTS + 1, sent.Count);
    }

    /// <summary>The collector fails the first batch (its answer is lost) and takes the second.</summary>
    private void FailFirst()
    {
        // Shared by all calls of the handler below and raised atomically, because handlers may run
        // on different threads.
        int calls = 0;
        m_server.RouteRequest("/collect/api", async (context, stop) =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            // Queued before the failure is decided, so the refused batch can be compared with the
            // one sent again.
            m_batches.Enqueue((JsonObject)JsonNode.Parse(await reader.ReadToEndAsync(stop))!);
            if (Interlocked.Increment(ref calls) == 1)
            {
                context.Response.StatusCode = 500;
                return;
            }

            await Answer(context.Response, """{"gameParameters":[]}""", stop);
        });
    }

    private static List<string> IDs(JsonObject batch) => batch["eventList"]!.AsArray().Select(e => e![HttpAnalyticsClient.EVENT_ID]!.GetValue<string>()).ToList();

    /// <summary>
    /// Reads the file and not the client, so it shows what a new start would find.
    /// </summary>
    private string[] IDsInOutboxFile() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, HttpAnalyticsClient.OUTBOX_FILE_NAME)))!["events"]!.AsArray()
            .Select(e => e![HttpAnalyticsClient.EVENT_ID]!.GetValue<string>()).ToArray();

    [Fact]
    public void Every_event_gets_its_id_when_recorded_and_a_batch_sent_again_carries_the_same_ids()
    {
        FailFirst();
        m_consent = true;
        HttpAnalyticsClient client = Client();
        Record(client, "levelStarted");
        Record(client, "levelEnded");

        // Ten seconds leave room for the client's pause before it tries again.
        Frames(client, () => client.pendingCount == 0, 10);

        JsonObject[] batches = m_batches.ToArray();
        Assert.Equal(2, batches.Length);
        List<string> ids = IDs(batches[0]);
        // The ids match across the two attempts, so they belong to the event and not to the
        // request. A collector can then recognise an event it has already stored although its
        // answer was lost.
        Assert.Equal(ids, IDs(batches[1]));
        Assert.All(ids, id => Assert.Equal(7, Guid.ParseExact(id, "D").Version));
        Assert.Equal(2, ids.Distinct().Count());
    }

    [Fact]
    public void The_outbox_loses_what_was_delivered_as_soon_as_the_answer_comes()
    {
        m_consent = true;
        HttpAnalyticsClient client = Client();
        Record(client, "levelStarted");
        Record(client, "levelEnded");
        client.Flush();
        // Makes sure the events really were on disk, as the empty file below would otherwise prove
        // nothing.
        Assert.Equal(2, IDsInOutboxFile().Length);

        // No flush and no closing: a kill right after the answer must find the file without the delivered events.
        Frames(client, () => client.pendingCount == 0, 5);
        Assert.Empty(IDsInOutboxFile());
    }

    [Fact]
    public void An_outbox_written_before_events_had_ids_is_sent_and_its_ids_survive_a_restart()
    {
        // Two events without ids and a count of 2 lost ones, written before the client starts so
        // that it has to load them.
        File.WriteAllText(Path.Combine(dataDir, HttpAnalyticsClient.OUTBOX_FILE_NAME), """
            {"dropped":2,"events":[
              {"eventName":"levelStarted","userID":"user-1","sessionID":"s","eventTimestamp":"2026-12-24 21:00:00.000","eventParams":{"userLevel":1}},
              {"eventName":"levelEnded","userID":"user-1","sessionID":"s","eventTimestamp":"2026-12-24 21:01:00.000","eventParams":{"userLevel":1}}]}
            """);
        FailFirst();
        m_consent = true;
        HttpAnalyticsClient first = Client();
        // Three are pending after the refusal: the two events and the report made from the dropped
        // count. Waiting for both conditions ensures that the batch was sent and is still held.
        Frames(first, () => m_batches.Count == 1 && first.pendingCount == 3, 5);

        // The first start dies after its refused send; the next one sends the same ids, the report of losses included.
        HttpAnalyticsClient second = Client();
        // Checked before the second client's first Update. The ids must have reached the file
        // already, or a restart would send the same events under new ones.
        Assert.Equal(IDs(m_batches.Single()), IDsInOutboxFile());
        Frames(second, () => second.pendingCount == 0, 10);

        JsonObject[] batches = m_batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.Equal(IDs(batches[0]), IDs(batches[1]));
        Assert.Equal(["levelStarted", "levelEnded", HttpAnalyticsClient.DROPPED_EVENT], batches[1]["eventList"]!.AsArray().Select(e => e!["eventName"]!.GetValue<string>()));
        // A version 7 id begins with 48 bits of Unix milliseconds, highest byte first. The six
        // bytes are reversed and padded with two zeros to make the eight that ToInt64 reads on a
        // little-endian machine. They must equal the event's own timestamp, not the time at which
        // the id was added.
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 21, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(),
            BitConverter.ToInt64([.. Guid.Parse(IDs(batches[1])[0]).ToByteArray(bigEndian: true)[..6].Reverse(), 0, 0]));
    }

    [Fact]
    public void An_unwritable_outbox_costs_only_the_analytics()
    {
        // A file takes the place of the data folder, so no outbox can be created beneath it.
        string blocked = Path.Combine(dataDir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var client = new HttpAnalyticsClient(blocked) { consentGranted = () => false };
        client.Start(new AnalyticsServiceConfiguration("key", m_server.address, m_server.address, "1.0"), "u");

        Record(client, "levelStarted");
        client.Update();
        client.Flush();
        // The event is still held in memory although it could not be saved.
        Assert.Equal(1, client.pendingCount);
        // Update and Flush each have a chance to run into the error, yet it may be logged only
        // once.
        Assert.Single(log.lines, e => e.message.Contains("outbox"));
    }

    /// <summary>
    /// The answers are a proper object, JSON that breaks off, and valid JSON that is an array. The
    /// callback must run for each, but only the first yields a map.
    /// </summary>
    [Theory]
    [InlineData("""{"parameters":{"config_game_revive_price":65}}""", true)]
    [InlineData("""{"parameters":""", false)]
    [InlineData("[1,2]", false)]
    public void An_engagement_answer_is_handed_over_as_a_map_or_as_nothing(string answer, bool isMap)
    {
        m_server.Route("/engage", (response, stop) => Answer(response, answer, stop));
        m_consent = true;
        HttpAnalyticsClient client = Client();
        bool answered = false;
        object? response = "unset";
        client.RequestEngagement("Config", r => (answered, response) = (true, r));

        Frames(client, () => answered, 5);
        Assert.True(answered);
        Assert.Equal(isMap, response is Dictionary<string, object?>);
    }

    [Fact]
    public void No_engagement_is_asked_before_consent()
    {
        HttpAnalyticsClient client = Client();
        // A start value other than null, so the null checked below proves that the callback ran.
        // No Update is called, so it must run inside the request.
        object? response = "unset";
        client.RequestEngagement("Config", r => response = r);

        Assert.Null(response);
        Assert.Equal(0, m_server.requests);
    }

    /// <summary>
    /// The ways a service can fail: nothing listens on the port, no answer comes at all, the answer
    /// stops after its first byte, or the connection breaks in the middle of the body.
    /// </summary>
    public enum Fault
    {
        Refused,
        StallBeforeHeaders,
        StallAfterHeaders,
        CutOff,
    }

    [Theory]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.StallBeforeHeaders)]
    [InlineData(Fault.StallAfterHeaders)]
    [InlineData(Fault.CutOff)]
    public void A_failing_service_never_holds_a_frame_and_loses_no_event(Fault fault)
    {
        // Holds the stalled handlers until the frames have been measured. They also end when the
        // server stops.
        var release = new TaskCompletionSource();
        string url = m_server.address;
        Func<HttpListenerResponse, CancellationToken, Task> handler = fault switch
        {
            Fault.StallBeforeHeaders => async (_, stop) => await release.Task.WaitAsync(stop),
            Fault.StallAfterHeaders => async (response, stop) =>
            {
                // 100 bytes are announced and one is sent, so the client has its headers but keeps
                // waiting for the body.
                response.ContentLength64 = 100;
                await response.OutputStream.WriteAsync(new byte[1], stop);
                await response.OutputStream.FlushAsync(stop);
                await release.Task.WaitAsync(stop);
            },
            _ => async (response, stop) =>
            {
                response.ContentLength64 = 100;
                await response.OutputStream.WriteAsync(new byte[10], stop);
                await response.OutputStream.FlushAsync(stop);
                throw new IOException("cut off");
            },
        };
        m_server.Route("/collect/api", handler);
        m_server.Route("/engage", handler);
        if (fault == Fault.Refused)
        {
            // Port 0 lets the system choose a free port. The listener is closed at the end of this
            // block, so connections to that port are refused.
            using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        }

        m_consent = true;
        HttpAnalyticsClient client = Client(url);
        Record(client, "levelStarted");
        _ = host;
        var remote = new Quorvel.Engine.Element("Remote").AddComponent<DeltaDNARemoteConfig>();
        // Set before Load, which asks this client for the configuration.
        DeltaDNARemoteConfig.client = client;
        remote.Load();

        double longest = Frames(client, () => false, 0.5);
        release.TrySetResult();

        Assert.True(longest < 50, $"a frame took {longest:F1} ms");
        // The event stays pending after each kind of failure, since the server never confirmed it.
        Assert.Equal(1, client.pendingCount);
        // A stalled answer leaves loading to its own time limit; a failed one ends the wait at once.
        Assert.Equal(fault is Fault.Refused or Fault.CutOff, remote.loaded);
        // The 0 is the fallback passed in, so no part of a broken answer has reached the
        // configuration.
        Assert.Equal(0, Config.instance.GetValue("game.revive.price", 0));
    }

    /// <summary>
    /// Runs when the test is disposed through the interface. The inner call cannot come back here,
    /// as an explicit implementation is not reachable by its plain name, so it goes to the
    /// inherited method after the server has stopped.
    /// </summary>
    void IDisposable.Dispose()
    {
        m_server.Dispose();
        Dispose();
    }
}
