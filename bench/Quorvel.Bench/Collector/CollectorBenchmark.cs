using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Quorvel.Collector;
using Quorvel.Collector.Tests;

namespace Quorvel.Bench;

/// <summary>
/// The collector's write path against the database's own speed, measured side by side in one run: 2-event
/// batches from 1, 16 and 64 clients over HTTP, against a plain insert of the same rows in one transaction
/// (SQLite) and binary COPY (PostgreSQL), both into the same tables; then the latency at half the 16-client load.
/// </summary>
internal sealed class CollectorIngestBenchmark : IBenchmark
{
    public string name => "collector-ingest";

    public string description => "the collector's ingest rate at 1, 16 and 64 clients against a one-transaction insert and COPY";

    public int Run(BenchArgs args)
    {
        double seconds = args.Int("seconds", 6);
        string databases = args.Text("database", "both");
        string folder = Directory.CreateTempSubdirectory("quorvel-bench-collector-").FullName;
        using var cluster = databases is "both" or "postgres" ? new PostgresCluster() : null;
        try
        {
            if (databases is "both" or "sqlite")
            {
                Measure("sqlite", () => $"Data Source={Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db")}", SqliteAnchor, folder, seconds);
            }

            if (cluster != null)
            {
                if (cluster.skipReason != null)
                {
                    Console.WriteLine("postgres: " + cluster.skipReason);
                }
                else
                {
                    Measure("postgres", cluster.NewDatabase, CopyAnchor, folder, seconds);
                }
            }

            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string database, Func<string> newDatabase, Func<string, List<CollectedEvent>, double> anchor, string folder, double seconds)
    {
        // The anchor stores the rows the clients send, as many as a 16-client run about stores.
        var rows = new List<CollectedEvent>();
        for (int i = 0; i < 100_000; i++)
        {
            rows.AddRange(GameEvents.Parse(GameEvents.TwoEventBatch("anchor-" + (i % 16), 1 + i / 16)));
        }

        string anchorDatabase = newDatabase();
        using (var store = new EventStore(anchorDatabase))
        {
            store.Initialize();
        }

        double anchorRate = anchor(anchorDatabase, rows);
        Console.WriteLine($"{database,-8} anchor            {anchorRate,9:N0} events/s                                   {MachineLoad.Now()}");

        double sixteen = 0;
        foreach (int clients in new[] { 1, 16, 64 })
        {
            string connectionString = newDatabase();
            using var host = new CollectorHost(connectionString, folder);
            (double rate, double p50, double p99) = Load(host.address, clients, seconds, paced: 0);
            if (clients == 16)
            {
                sixteen = rate;
            }

            Console.WriteLine($"{database,-8} {clients,2} client{(clients == 1 ? " " : "s")}        {rate,9:N0} events/s  {rate / anchorRate,5:F2}× anchor  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  {MachineLoad.Now()}");
        }

        {
            using var host = new CollectorHost(newDatabase(), folder);
            (double rate, double p50, double p99) = Load(host.address, 16, seconds, paced: sixteen / 2);
            Console.WriteLine($"{database,-8} 16 at half load   {rate,9:N0} events/s  {rate / anchorRate,5:F2}× anchor  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  {MachineLoad.Now()}");
        }
    }

    /// <summary>Clients sending 2-event batches for the given time (after a second of warm-up); paced to a total rate when asked.</summary>
    private static (double rate, double p50, double p99) Load(string address, int clients, double seconds, double paced)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        var stop = Stopwatch.StartNew();
        double warmUp = 1.0;
        double end = warmUp + seconds;
        long stored = 0;
        var latencies = new List<double>[clients];
        Task[] tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            latencies[c] = new List<double>(100_000);
            double interval = paced > 0 ? clients * 2 / paced : 0;
            double next = stop.Elapsed.TotalSeconds + (interval * c / clients);
            for (int level = 1; stop.Elapsed.TotalSeconds < end; level++)
            {
                if (interval > 0)
                {
                    double wait = next - stop.Elapsed.TotalSeconds;
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(wait));
                    }

                    next += interval;
                }

                using var request = new HttpRequestMessage(HttpMethod.Post, address + "/collect/api")
                {
                    Content = new StringContent(GameEvents.TwoEventBatch($"client-{c}", level), Encoding.UTF8, "application/json"),
                };
                request.Headers.Add(CollectorApp.KEY_HEADER, CollectorHost.KEY);
                double sent = stop.Elapsed.TotalSeconds;
                using HttpResponseMessage response = await http.SendAsync(request);
                double answered = stop.Elapsed.TotalSeconds;
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    throw new InvalidOperationException($"the collector answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                }

                if (sent >= warmUp && answered <= end)
                {
                    Interlocked.Add(ref stored, 2);
                    latencies[c].Add((answered - sent) * 1000);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        double[] all = [.. latencies.SelectMany(l => l).Order()];
        return (stored / seconds, all[all.Length / 2], all[(int)(all.Length * 0.99)]);
    }

    /// <summary>One transaction of prepared inserts of the same rows into the same table.</summary>
    private static double SqliteAnchor(string connectionString, List<CollectedEvent> rows)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var pragma = new SqliteCommand("PRAGMA synchronous=NORMAL", connection))
        {
            pragma.ExecuteNonQuery();
        }

        var clock = Stopwatch.StartNew();
        using SqliteTransaction transaction = connection.BeginTransaction();
        using var insert = new SqliteCommand("""
            INSERT INTO events (event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params)
            VALUES (@i, @n, @u, @s, @t, @d, @l, @v, @c, @p)
            """, connection, transaction);
        foreach (string p in new[] { "@i", "@n", "@u", "@s", "@t", "@d", "@l", "@v", "@c", "@p" })
        {
            insert.Parameters.Add(new SqliteParameter { ParameterName = p });
        }

        foreach (CollectedEvent e in rows)
        {
            insert.Parameters[0].Value = e.id.ToString("D");
            insert.Parameters[1].Value = e.eventName;
            insert.Parameters[2].Value = e.userID;
            insert.Parameters[3].Value = e.sessionID;
            insert.Parameters[4].Value = e.timestamp.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            insert.Parameters[5].Value = e.day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            insert.Parameters[6].Value = (object?)e.userLevel ?? DBNull.Value;
            insert.Parameters[7].Value = e.clientVersion;
            insert.Parameters[8].Value = "";
            insert.Parameters[9].Value = e.parameters;
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
        return rows.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Binary COPY of the same rows into the same partitioned table.</summary>
    private static double CopyAnchor(string connectionString, List<CollectedEvent> rows)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        var clock = Stopwatch.StartNew();
        using (NpgsqlBinaryImporter copy = connection.BeginBinaryImport(
            "COPY events (event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (CollectedEvent e in rows)
            {
                copy.StartRow();
                copy.Write(e.id, NpgsqlDbType.Uuid);
                copy.Write(e.eventName, NpgsqlDbType.Text);
                copy.Write(e.userID, NpgsqlDbType.Text);
                copy.Write(e.sessionID, NpgsqlDbType.Text);
                copy.Write(e.timestamp, NpgsqlDbType.TimestampTz);
                copy.Write(e.day, NpgsqlDbType.Date);
                if (e.userLevel is { } level)
                {
                    copy.Write(level, NpgsqlDbType.Integer);
                }
                else
                {
                    copy.WriteNull();
                }

                copy.Write(e.clientVersion, NpgsqlDbType.Text);
                copy.Write("", NpgsqlDbType.Text);
                copy.Write(e.parameters, NpgsqlDbType.Jsonb);
            }

            copy.Complete();
        }

        return rows.Count / clock.Elapsed.TotalSeconds;
    }
}

/// <summary>The page's answer time over 10^5, 10^6 and 10^7 stored events of a realistic mix, on both databases.</summary>
internal sealed class CollectorPageBenchmark : IBenchmark
{
    public string name => "collector-page";

    public string description => "the collector page's answer time at 10^5, 10^6 and 10^7 stored events";

    public int Run(BenchArgs args)
    {
        string databases = args.Text("database", "both");
        long[] sizes = args.Text("sizes", "100000,1000000,10000000").Split(',').Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        string folder = Directory.CreateTempSubdirectory("quorvel-bench-page-").FullName;
        using var cluster = databases is "both" or "postgres" ? new PostgresCluster() : null;
        try
        {
            foreach (long size in sizes)
            {
                if (databases is "both" or "sqlite")
                {
                    string file = Path.Combine(folder, $"page-{size}.db");
                    Measure("sqlite", $"Data Source={file}", size, folder);
                    SqliteConnection.ClearAllPools();
                    File.Delete(file);
                }

                if (cluster is { skipReason: null })
                {
                    string connectionString = cluster.NewDatabase();
                    Measure("postgres", connectionString, size, folder);
                    NpgsqlConnection.ClearAllPools();
                    using var admin = new NpgsqlConnection(cluster.connectionString);
                    admin.Open();
                    using var drop = new NpgsqlCommand($"DROP DATABASE {new NpgsqlConnectionStringBuilder(connectionString).Database}", admin);
                    drop.ExecuteNonQuery();
                }
            }

            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string database, string connectionString, long size, string folder)
    {
        var load = Stopwatch.StartNew();
        long events = 0;
        using (var store = new EventStore(connectionString))
        {
            store.Initialize();
            var pending = new List<Task<StoreOutcome>>();
            var batch = new List<string>();
            string country = "";
            foreach ((string playerCountry, List<string> playerEvents) in GameEvents.Players(int.MaxValue, 90, 7))
            {
                batch.AddRange(playerEvents);
                country = playerCountry;
                events += playerEvents.Count;
                if (batch.Count >= 1000 || events >= size)
                {
                    pending.Add(store.StoreAsync(new IncomingBatch(GameEvents.Parse("{\"eventList\":[" + string.Join(",", batch.Take(1000)) + "]}").Concat(
                        batch.Count > 1000 ? GameEvents.Parse("{\"eventList\":[" + string.Join(",", batch.Skip(1000)) + "]}") : []).ToList(), country)));
                    batch.Clear();
                    if (pending.Count >= 8)
                    {
                        Check(pending);
                    }
                }

                if (events >= size)
                {
                    break;
                }
            }

            Check(pending);
        }

        double loaded = load.Elapsed.TotalSeconds;
        using var host = new CollectorHost(connectionString, folder);
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", CollectorHost.TOKEN);
        var times = new List<double>();
        int bytes = 0;
        foreach (string query in new[] { "", "?from=2026-10-01&to=2026-12-31", "?segment=c:DE&breakdown=l", "?from=2026-11-01&to=2026-11-30&breakdown=v" })
        {
            for (int i = 0; i < 12; i++)
            {
                var clock = Stopwatch.StartNew();
                using HttpResponseMessage response = http.GetAsync(host.address + "/" + query).GetAwaiter().GetResult();
                bytes = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
                if (i >= 2)
                {
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }

                if (response.StatusCode != HttpStatusCode.OK)
                {
                    throw new InvalidOperationException($"the page answered {(int)response.StatusCode}");
                }
            }
        }

        times.Sort();
        Console.WriteLine($"{database,-8} {events,10:N0} events (loaded in {loaded,5:F0} s)  page median {times[times.Count / 2],6:F1} ms  max {times[^1],6:F1} ms  ({bytes / 1024} KiB)  {MachineLoad.Now()}");
    }

    private static void Check(List<Task<StoreOutcome>> pending)
    {
        foreach (Task<StoreOutcome> task in pending)
        {
            if (task.GetAwaiter().GetResult() != StoreOutcome.Stored)
            {
                throw new InvalidOperationException("a batch was not stored while loading");
            }
        }

        pending.Clear();
    }
}
