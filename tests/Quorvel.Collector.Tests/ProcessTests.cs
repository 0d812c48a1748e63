/*
 * Checks what the collector promises when a process or its database dies, or when two collectors
 * share a database. CollectorProcess runs the built program as a child: its constructor only
 * launches it, Ready must follow before requests are sent, and Kill or Stop ends it abruptly or in
 * order. ProcessTests sends batches whose event ids it remembers, then opens an EventStore of its
 * own on the same database and compares counts. Resending a batch with the same ids is how the
 * tests show that an event is stored once.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>The collector as its own process, started from the built program beside the tests and stopped with SIGKILL or at the end.</summary>
internal sealed partial class CollectorProcess : IDisposable
{
    private const int SIGTERM = 15;

    private readonly Process m_process;
    private readonly StringBuilder m_output = new();

    /// <summary>
    /// Returns as soon as the process is launched, before it listens. The settings file goes into
    /// the given folder, so collectors that run side by side need separate folders.
    /// </summary>
    public CollectorProcess(string connectionString, string folder, bool syncToDisk = false)
    {
        port = RunningCollector.FreePort();
        string settings = Path.Combine(folder, "collector.json");
        File.WriteAllText(settings, $$"""{"dashboardToken":"{{RunningCollector.TOKEN}}","syncToDisk":{{(syncToDisk ? "true" : "false")}}}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorvel.Collector.dll"), "--url", address, "--db", connectionString, "--settings", settings })
        {
            psi.ArgumentList.Add(a);
        }

        m_process = Process.Start(psi)!;
        // Handlers are attached before reading begins, so no early line is lost. They run on pool
        // threads, one stream beside the other, which is why m_output is used under its lock.
        m_process.OutputDataReceived += (_, e) => Append(e.Data);
        m_process.ErrorDataReceived += (_, e) => Append(e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public int port { get; }

    public string address => $"http://127.0.0.1:{port}";

    public string output
    {
        get
        {
            lock (m_output)
            {
                return m_output.ToString();
            }
        }
    }

    /// <summary>Waits until the collector answers, or fails with what it printed.</summary>
    public CollectorProcess Ready(HttpClient http)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A collector that exits early fails the test at once with its printed output, instead
            // of after the full 60 seconds.
            Assert.False(m_process.HasExited, "the collector stopped: " + output);
            try
            {
                if (http.GetAsync(address + "/versions.json").GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK)
                {
                    return this;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("the collector did not start: " + output);
    }

    /// <summary>SIGKILL: no shutdown of any kind runs.</summary>
    public void Kill()
    {
        m_process.Kill();
        // Waiting matters: a second collector on the same SQLite file is refused while the first
        // still holds it.
        m_process.WaitForExit();
    }

    /// <summary>SIGTERM: the collector stores what it answered and stops, so another reader sees all of it.</summary>
    public void Stop()
    {
        // The system call returns 0 when the signal was delivered; it says nothing about the
        // process having ended, hence the wait that follows.
        Assert.Equal(0, SendSignal(m_process.Id, SIGTERM));
        Assert.True(m_process.WaitForExit(60_000), "the collector did not stop: " + output);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // After Kill or Stop the process has already exited and just its handle is released; a
        // test that failed halfway still has its child killed here.
        if (!m_process.HasExited)
        {
            m_process.Kill();
            m_process.WaitForExit();
        }

        m_process.Dispose();
    }

    private void Append(string? line)
    {
        // Data is null at the end of a stream, which adds an empty line to the output and does no
        // harm.
        lock (m_output)
        {
            m_output.AppendLine(line);
        }
    }
}

public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own. Collectors
    /// declared with using inside a test are gone before Dispose deletes it.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorvel-collector-process-").FullName;
    private readonly HttpClient m_http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        m_http.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// One batch in which a user starts and wins the same level. The ids handed out are those
    /// written into the body, so a test can look for exactly these events later.
    /// </summary>
    private static string TwoEvents(string user, int level, out Guid[] ids)
    {
        ids = [Guid.CreateVersion7(), Guid.CreateVersion7()];
        return RunningCollector.Batch(
            RunningCollector.Event("levelStarted", $$"""{"userLevel":{{level}}}""", user: user, id: ids[0]),
            RunningCollector.Event("levelEnded", $$"""{"userLevel":{{level}},"levelResult":"victory"}""", user: user, id: ids[1]));
    }

    /// <summary>
    /// Null means that no answer came because the connection failed, as distinct from an answer
    /// with an error status.
    /// </summary>
    private async Task<HttpStatusCode?> Send(string address, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address + "/collect/api") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add(CollectorApp.KEY_HEADER, CollectorSettings.DEVELOPMENT_ANALYTICS_KEY);
        try
        {
            using HttpResponseMessage response = await m_http.SendAsync(request);
            return response.StatusCode;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    // Answered from the inbox once the system holds the record, or once it is on the disk: either survives a kill.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_collector_killed_under_load_keeps_every_answered_event_once(bool syncToDisk)
    {
        string connectionString = $"Data Source={Path.Combine(m_folder, "collector.db")}";
        var sent = new ConcurrentBag<(string body, Guid[] ids)>();
        var answered = new ConcurrentBag<Guid>();
        using (CollectorProcess first = new CollectorProcess(connectionString, m_folder, syncToDisk).Ready(m_http))
        {
            using var stop = new CancellationTokenSource();
            Task[] clients = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
            {
                for (int level = 1; !stop.IsCancellationRequested && level < 100_000; level++)
                {
                    string body = TwoEvents("player-" + c, level, out Guid[] ids);
                    // Recorded before it is sent, so a batch in flight at the kill is also among
                    // those sent again later.
                    sent.Add((body, ids));
                    HttpStatusCode? status = await Send(first.address, body);
                    if (status == HttpStatusCode.OK)
                    {
                        // Only an OK counts as a promise. Other answers leave the ids out of
                        // answered, and the client goes on with its next level.
                        Array.ForEach(ids, answered.Add);
                    }
                    else if (status == null)
                    {
                        return;
                    }
                }
            })).ToArray();

            // Kill it mid-stream, once it has answered a good number of batches.
            var clock = Stopwatch.StartNew();
            // 1000 ids are 500 batches of two. The time limit keeps a slow collector from hanging
            // the test; the assertion after the block then reports it.
            while (answered.Count < 1000 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(10);
            }

            // The kill comes before the cancel, so the clients are still sending when the process
            // dies.
            first.Kill();
            stop.Cancel();
            await Task.WhenAll(clients);
        }

        Assert.True(answered.Count >= 1000, "the collector answered too little before the kill");
        using CollectorProcess second = new CollectorProcess(connectionString, m_folder, syncToDisk).Ready(m_http);
        using var store = new EventStore(connectionString);
        Assert.Equal([["ok"]], store.Query("PRAGMA integrity_check"));
        var stored = store.Query("SELECT event_id FROM events").Select(r => Guid.Parse(r[0])).ToHashSet();
        // The set drops duplicates, so the two numbers agree only if no id has two rows.
        Assert.Equal(store.CountEvents(), stored.Count);
        // Checked one way only: an event may be stored although its answer was lost in the kill,
        // but an answered one must not be missing.
        Assert.DoesNotContain(answered, id => !stored.Contains(id));

        // The game sends again what was not answered (and some that was): each event is stored and counted once.
        foreach ((string body, _) in sent)
        {
            Assert.Equal(HttpStatusCode.OK, await Send(second.address, body));
        }

        // Its answers came from the inbox: this reader, beside it, sees them once it has stored them all.
        second.Stop();

        // Two ids for each batch, so 700 batches would make 1400 events, whether a batch was sent
        // once or twice.
        int all = sent.Sum(s => s.ids.Length);
        Assert.Equal(all, store.CountEvents());
        Assert.Equal(all, store.EventsPerDay().Sum(d => d.count));
        // Each batch is one player's victory at one level, and no player repeats a level, so the
        // wins add up to the number of batches.
        Assert.Equal(sent.Count, store.LevelFunnel().Sum(l => l.won));
    }

    [PostgresFact]
    public async Task Two_collectors_share_one_postgres_and_count_each_event_once()
    {
        string connectionString = PostgresFactAttribute.cluster.NewDatabase();
        // Both start at once on an empty database: one makes the tables, the other waits for it.
        using var a = new CollectorProcess(connectionString, Directory.CreateDirectory(Path.Combine(m_folder, "a")).FullName);
        // Started before either Ready call, since waiting for the first would let it finish the
        // tables alone.
        using var b = new CollectorProcess(connectionString, Directory.CreateDirectory(Path.Combine(m_folder, "b")).FullName);
        a.Ready(m_http);
        b.Ready(m_http);

        // Each client is a player going through levels; every batch goes to both collectors at the same time.
        const int CLIENTS = 6;
        const int LEVELS = 60;
        await Task.WhenAll(Enumerable.Range(0, CLIENTS).Select(c => Task.Run(async () =>
        {
            for (int level = 1; level <= LEVELS; level++)
            {
                string body = TwoEvents("player-" + c, level, out _);
                // Both collectors receive the same ids at once, and the one that comes second must
                // still answer OK for events already stored.
                HttpStatusCode?[] answers = await Task.WhenAll(Send(a.address, body), Send(b.address, body));
                Assert.All(answers, s => Assert.Equal(HttpStatusCode.OK, s));
            }
        })));

        using var store = new EventStore(connectionString);
        // 6 players, 60 levels and 2 events make 720, though 1440 were sent. Both collectors are
        // still running, so this also needs an OK to mean that the rows are already visible in
        // PostgreSQL.
        Assert.Equal(CLIENTS * LEVELS * 2, store.CountEvents());
        Assert.Equal(CLIENTS * LEVELS * 2, store.EventsPerDay().Sum(d => d.count));
        Assert.Equal(Enumerable.Range(1, LEVELS).Select(l => new LevelFunnelRow(l, CLIENTS, CLIENTS, 0)), store.LevelFunnel());

        string Page(CollectorProcess collector)
        {
            // The range has to include the default timestamp of RunningCollector.Event, which lies
            // in December 2026.
            using var request = new HttpRequestMessage(HttpMethod.Get, collector.address + "/?from=2026-12-01&to=2026-12-31");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", RunningCollector.TOKEN);
            return m_http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }

        Assert.Equal(Page(a), Page(b));
        // The last level and the number of players are written out here, so this text must change
        // together with LEVELS and CLIENTS.
        Assert.Contains("<td>Level 60</td><td>6</td><td>6</td>", Page(a), StringComparison.Ordinal);
    }

    [PostgresFact]
    public void A_postgres_that_goes_away_gets_503s_and_the_collector_recovers_without_a_restart()
    {
        // A cluster of its own, because stopping the shared one would break other tests. The
        // attribute has checked only the shared one, hence the assertion on skipReason.
        using var cluster = new PostgresCluster();
        Assert.Null(cluster.skipReason);
        using var collector = new RunningCollector(connectionString: cluster.connectionString);
        string Batch(out Guid[] ids) => TwoEvents("player", 1, out ids);
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", Batch(out _)).StatusCode);

        cluster.Stop();
        // Built once and kept, so the later attempts repeat the same two ids; each call of Batch
        // would make new ones.
        string during = Batch(out _);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, collector.Post("/collect/api", during).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, collector.Post("/collect/api", during).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, collector.Dashboard(HttpMethod.Get, "/?from=2026-12-01&to=2026-12-31").StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, collector.Post("/attribution/event", """{"customerUserID":"u","eventName":"i_ad","eventValues":{}}""", CollectorSettings.DEVELOPMENT_ATTRIBUTION_KEY).StatusCode);

        cluster.Start();
        // The game sends the refused batch again; the same collector stores it.
        HttpStatusCode status = HttpStatusCode.ServiceUnavailable;
        // The first requests after the restart may still be refused, so up to ten attempts are
        // allowed, and the loop ends at the first OK.
        for (int attempt = 0; attempt < 10 && status != HttpStatusCode.OK; attempt++)
        {
            status = collector.Post("/collect/api", during).StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, status);
        // Two events from before the outage and two from the resent batch. The refused attempts
        // must have left nothing behind that counts twice.
        Assert.Equal(4, collector.store.CountEvents());
        Assert.Equal(HttpStatusCode.OK, collector.Dashboard(HttpMethod.Get, "/?from=2026-12-01&to=2026-12-31").StatusCode);
    }
}
