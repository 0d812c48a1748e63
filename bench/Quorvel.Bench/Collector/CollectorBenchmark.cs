/*
 * Times the collector's writes and its page on SQLite and PostgreSQL, printing one line per
 * figure. An ingest run first parses a shared list of rows and times raw inserts or COPY, because
 * the later lines are printed as ratios to those rates. It then starts a server process for each
 * load, warms it up and drives it with ApacheBench, or with the socket client here when that is
 * not installed or the load is paced. A page run fills a database through EventStore, closes the
 * store, and only then starts a collector on it and times page requests. Databases come from a
 * factory, so one measurement's rows do not weigh on another's.
 */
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
/// Beside them, what bounds the 16-client figure: the HTTP layer with nothing behind it (alone, with parsing, and
/// with one PostgreSQL round trip before each answer) and PostgreSQL alone with the 32 events 16 clients keep in flight.
/// </summary>
internal sealed class CollectorIngestBenchmark : IBenchmark
{
    public string name => "collector-ingest";

    public string description => "the collector's ingest rate at 1, 16 and 64 clients against a one-transaction insert and COPY";

    public int Run(BenchArgs args)
    {
        // The measured time of one load, warm-up not included. It is read as a whole number
        // because ab is given whole seconds.
        double seconds = args.Int("seconds", 6);
        string databases = args.Text("database", "both");
        string folder = Directory.CreateTempSubdirectory("quorvel-bench-collector-").FullName;
        // Stays null when only SQLite is asked for; using accepts null, so nothing is started or
        // disposed then.
        using var cluster = databases is "both" or "postgres" ? new PostgresCluster() : null;
        try
        {
            if (databases is "both" or "sqlite")
            {
                // Each call of the factory names a new file, so every step begins on an empty
                // database. The files lie in the folder that is deleted at the end.
                Measure("sqlite", () => $"Data Source={Path.Combine(folder, Guid.NewGuid().ToString("N") + ".db")}", SqliteAnchor, folder, seconds);
            }

            if (cluster != null)
            {
                // A cluster that could not be had says why. The reason is printed and the run
                // still ends with 0, so a machine without PostgreSQL keeps its SQLite figures.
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
            // Takes the databases, the settings file and ab's body file along, also after a failed
            // measurement. The server processes are gone by then, as Measure disposes each one.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string database, Func<string> newDatabase, Func<string, List<CollectedEvent>, double> anchor, string folder, double seconds)
    {
        // The anchor stores the rows the clients send, as many as a 16-client run about stores.
        var rows = new List<CollectedEvent>();
        // Makes 200,000 rows from 100,000 batches, spread over 16 users whose level rises by one
        // per round. Batch 35, for example, belongs to anchor-3 (35 % 16) at level 3 (1 + 35 /
        // 16), so no user and level pair comes twice.
        for (int i = 0; i < 100_000; i++)
        {
            rows.AddRange(GameEvents.Parse(GameEvents.TwoEventBatch("anchor-" + (i % 16), 1 + i / 16)));
        }

        string anchorDatabase = newDatabase();
        // The store is opened only to set up the tables the raw insert writes into. It is disposed
        // before the clock starts, so it does not run beside the anchor.
        using (var store = new EventStore(anchorDatabase))
        {
            store.Initialize();
        }

        double anchorRate = anchor(anchorDatabase, rows);
        Console.WriteLine($"{database,-8} anchor            {anchorRate,9:N0} events/s   ({(database == "sqlite" ? "one transaction of all rows" : "one binary COPY of all rows")})  {MachineLoad.Describe()}");
        string perBatchDatabase = newDatabase();
        using (var store = new EventStore(perBatchDatabase))
        {
            store.Initialize();
        }

        // PostgreSQL gets 16 connections to match the 16 clients, while SQLite's batches go one
        // after another over a single connection.
        double perBatch = database == "sqlite" ? SqlitePerBatch(perBatchDatabase, rows) : CopyPerBatch(perBatchDatabase, rows, 16);
        Console.WriteLine($"{database,-8} per-batch anchor  {perBatch,9:N0} events/s   ({(database == "sqlite" ? "one transaction per 2-event batch" : "16 connections, one COPY and commit per 2-event batch")})  {MachineLoad.Describe()}");

        // What no store behind the collector's HTTP layer can pass with the same 16 clients: that layer alone, with
        // the parsing of each batch, and (PostgreSQL, which answers after its commit) with one round trip per batch.
        var floors = new List<(string what, bool parse, string? roundTrip)> { ("HTTP layer alone", false, null), ("HTTP + parsing", true, null) };
        if (database == "postgres")
        {
            // A connection string in the last field is what switches the round trip on; the other
            // floors pass null and never touch a database.
            floors.Add(("HTTP+parse+1 trip", true, newDatabase()));
        }

        foreach ((string what, bool parse, string? roundTrip) in floors)
        {
            using CollectorHost floor = HttpFloorHost.Start(folder, parse, roundTrip);
            // The result of this first load is thrown away: it only warms the new process before
            // the measured load that follows.
            Load(floor.address, 16, 2, paced: 0);
            (double rate, double p50, double p99, _) = Ab(floor.address, 16, seconds, folder) ?? Load(floor.address, 16, seconds, paced: 0);
            Console.WriteLine($"{database,-8} {what,-18}{rate,9:N0} events/s  {rate / anchorRate,5:F2}× anchor  (16 clients, nothing stored{(roundTrip != null ? "; SELECT 1 before each answer" : "")})  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  {MachineLoad.Describe()}");
        }

        if (database == "postgres")
        {
            // Runs on a database of its own and between the floors and the collector's loads,
            // while no server process of this benchmark is alive.
            InFlightBound(newDatabase(), rows, anchorRate);
        }

        // Carries the 16-client rate out of the loop, since the last measurement is paced to half
        // of it.
        double sixteen = 0;
        foreach (int clients in new[] { 1, 16, 64 })
        {
            string connectionString = newDatabase();
            // Declared inside the loop, so the process is killed before the next client count
            // starts and never shares the machine with it.
            using var host = new CollectorHost(connectionString, folder);
            // A fresh process runs unoptimised code at first: a few seconds of the same load compile what matters.
            Load(host.address, clients, 2, paced: 0);
            // The baseline is read after the warm-up. With 10,000 before, 130,000 after and a time
            // of 6 s, the writer kept up with 20,000 events/s. Load reports a time of 0, so this
            // figure appears only when ab was the client.
            long before = StoredRows(connectionString);
            (double rate, double p50, double p99, double time) = Ab(host.address, clients, seconds, folder) ?? Load(host.address, clients, seconds, paced: 0);
            // SQLite answers from its inbox: what the writer kept up with is told apart from what was only answered.
            string stored = database == "sqlite" && time > 0 ? $"  stored meanwhile {(StoredRows(connectionString) - before) / time,9:N0} events/s" : "";
            if (clients == 16)
            {
                // If 16 clients reached 40,000 events/s, the last run is paced to 20,000.
                sixteen = rate;
            }

            Console.WriteLine($"{database,-8} {clients,2} client{(clients == 1 ? " " : "s")}        {rate,9:N0} events/s  {rate / anchorRate,5:F2}× anchor  {rate / perBatch,5:F2}× per-batch  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms{stored}  {MachineLoad.Describe()}");
        }

        if (database == "sqlite")
        {
            // The same 16 clients when every answer waits for its batch to be on the disk.
            using var host = new CollectorHost(newDatabase(), folder, syncToDisk: true);
            Load(host.address, 16, 2, paced: 0);
            (double rate, double p50, double p99, _) = Ab(host.address, 16, seconds, folder) ?? Load(host.address, 16, seconds, paced: 0);
            Console.WriteLine($"{database,-8} 16, syncToDisk    {rate,9:N0} events/s  {rate / anchorRate,5:F2}× anchor  {rate / perBatch,5:F2}× per-batch  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  {MachineLoad.Describe()}");
        }

        {
            using var host = new CollectorHost(newDatabase(), folder);
            // The warm-up runs at full speed. The measured run after it calls Load even where ab
            // is installed, because only Load can hold a given rate.
            Load(host.address, 16, 2, paced: 0);
            (double rate, double p50, double p99, _) = Load(host.address, 16, seconds, paced: sixteen / 2);
            Console.WriteLine($"{database,-8} 16 at half load   {rate,9:N0} events/s  {rate / anchorRate,5:F2}× anchor  {rate / perBatch,5:F2}× per-batch  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  {MachineLoad.Describe()}");
        }
    }

    /// <summary>
    /// Clients sending 2-event batches for the given time (after a second of warm-up), each on a kept-alive
    /// connection of its own, as light as a load tool; paced to a total rate when asked.
    /// </summary>
    private static (double rate, double p50, double p99, double time) Load(string address, int clients, double seconds, double paced)
    {
        var uri = new Uri(address);
        var stop = Stopwatch.StartNew();
        double warmUp = 1.0;
        double end = warmUp + seconds;
        // Shared by all the clients and therefore added to with Interlocked. The latencies need no
        // lock, as each client fills only the list in its own slot.
        long stored = 0;
        var latencies = new List<double>[clients];
        Task[] tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Sized ahead so that the list seldom has to grow and copy itself while requests are
            // being timed.
            latencies[c] = new List<double>(200_000);
            using var client = new LoadConnection(uri);
            // Seconds between two batches of one client. At 20,000 events/s from 16 clients it is
            // 16 × 2 / 20,000 = 1.6 ms; 0 means send as fast as answers come.
            double interval = paced > 0 ? clients * 2 / paced : 0;
            // Spreads the first sends over one interval so that the clients do not fire together:
            // with 1.6 ms and 16 clients, client 4 starts 0.4 ms after client 0.
            double next = stop.Elapsed.TotalSeconds + (interval * c / clients);
            // The level rises with each batch, which keeps one client's batches apart from each
            // other.
            for (int level = 1; stop.Elapsed.TotalSeconds < end; level++)
            {
                if (interval > 0)
                {
                    double wait = next - stop.Elapsed.TotalSeconds;
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(wait));
                    }

                    // The schedule moves on by a fixed step, not from the last answer. After a
                    // slow answer the client sends without waiting until it is back on schedule,
                    // so the total rate holds.
                    next += interval;
                }

                byte[] body = Encoding.UTF8.GetBytes(GameEvents.TwoEventBatch($"client-{c}", level));
                // Taken after the body is built and after any wait, so the latency covers only
                // sending the request and reading its answer.
                double sent = stop.Elapsed.TotalSeconds;
                int status = await client.Post("/collect/api", body);
                double answered = stop.Elapsed.TotalSeconds;
                if (status != 200)
                {
                    // One refusal ends the whole benchmark: the exception comes out of
                    // Task.WaitAll. ab's refusals, in contrast, are counted and subtracted.
                    throw new InvalidOperationException($"the collector answered {status}");
                }

                // Only batches that lie wholly inside the window count. With 6 seconds the window
                // runs from 1.0 to 7.0, so one sent at 0.99 or answered at 7.01 is left out.
                if (sent >= warmUp && answered <= end)
                {
                    Interlocked.Add(ref stored, 2);
                    latencies[c].Add((answered - sent) * 1000);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        // Merges the clients' latencies and sorts them, so that a percentile is a plain index: of
        // 1,000 values the median is number 500 and the p99 number 990, counted from 0. At least
        // one batch has to have been counted.
        double[] all = [.. latencies.SelectMany(l => l).Order()];
        // The last field is 0 because no time of ab's exists here; Measure then leaves out the
        // stored rate.
        return (stored / seconds, all[all.Length / 2], all[(int)(all.Length * 0.99)], 0);
    }

    /// <summary>
    /// Where ApacheBench is installed (Debian's apache2-utils), the clients are its, as light as clients get: one
    /// body over and over, its events without ids, so the collector gives each a new one and every event is new.
    /// </summary>
    private static (double rate, double p50, double p99, double time)? Ab(string address, int clients, double seconds, string folder)
    {
        if (!File.Exists("/usr/bin/ab"))
        {
            // Null makes the caller fall through its ?? to Load with the same number of clients.
            return null;
        }

        string body = Path.Combine(folder, "ab-body.json");
        string batch = GameEvents.TwoEventBatch("ab-client", 5);
        // The pattern takes the comma behind the id along with it. The body stays valid JSON as
        // long as the id is not the last field of its event.
        File.WriteAllText(body, System.Text.RegularExpressions.Regex.Replace(batch, "\"eventUUID\":\"[^\"]+\",", ""));
        var psi = new ProcessStartInfo("/usr/bin/ab") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The order matters: -t sets a request limit of its own, so the large -n has to come after
        // it for the time to end the run. -k keeps the connections open, as Load does.
        foreach (string a in new[] { "-q", "-k", "-c", clients.ToString(CultureInfo.InvariantCulture), "-t", ((int)seconds).ToString(CultureInfo.InvariantCulture), "-n", "100000000",
            "-p", body, "-T", "application/json", "-H", $"{CollectorApp.KEY_HEADER}: {CollectorHost.KEY}", address + "/collect/api" })
        {
            psi.ArgumentList.Add(a);
        }

        using Process ab = Process.Start(psi)!;
        // Read to the end before waiting; the other way round, a full output pipe would block ab
        // and it would never exit.
        string output = ab.StandardOutput.ReadToEnd();
        ab.WaitForExit();
        // Takes the first captured number of ab's report. A line that is not there gives NaN,
        // which carries through into the printed figures instead of stopping the run.
        double Number(string pattern) =>
            System.Text.RegularExpressions.Regex.Match(output, pattern) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        // Only answered batches count; a refusal (503 when the writer falls behind) is said.
        double complete = Number(@"Complete requests:\s+(\d+)");
        // ab prints this line only when there were such answers, so NaN stands for none refused.
        double refused = double.IsNaN(Number(@"Non-2xx responses:\s+(\d+)")) ? 0 : Number(@"Non-2xx responses:\s+(\d+)");
        double time = Number(@"Time taken for tests:\s+([\d.]+)");
        if (refused > 0)
        {
            Console.WriteLine($"         ({refused:N0} of {complete:N0} batches refused with 503 at {clients} clients: the writer fell behind)");
        }

        // Turns batches into events: 30,000 complete with 3,000 refused in 6 s is 27,000 × 2 / 6 =
        // 9,000 events/s. The percentiles are ab's own, in whole milliseconds.
        return ((complete - refused) * 2 / time, Number(@"\s50%\s+(\d+)"), Number(@"\s99%\s+(\d+)"), time);
    }

    /// <summary>
    /// PostgreSQL answers a batch once it is committed, so 16 clients of 2-event batches keep at most 32 events in
    /// flight, each one round trip at least. The database alone, no HTTP, with exactly that: the collector's own write
    /// (events and their rows to count, one statement a commit) over 1 to 16 connections sharing the 32 events.
    /// </summary>
    private static void InFlightBound(string connectionString, List<CollectedEvent> rows, double anchorRate)
    {
        using (var store = new EventStore(connectionString))
        {
            store.Initialize();
        }

        var dialect = new PostgresDialect(connectionString);
        // Done once for the days of all the rows and before any clock starts, so no connection
        // count pays for it.
        dialect.PrepareDays(rows.Select(e => e.day).Distinct());
        // One slice for each of the five connection counts, so that no run stores an event an
        // earlier one has stored. Of 200,000 rows each gets 40,000; the third count takes rows
        // 80,000 to 119,999.
        int slice = rows.Count / 5;
        string best = "";
        double bestRate = 0;
        var all = new List<string>();
        foreach ((int connections, int index) in new[] { 1, 2, 4, 8, 16 }.Select((c, i) => (c, i)))
        {
            // Keeps connections × group at 32: 4 connections send 8 events a trip, 16 send 2.
            int group = 32 / connections;
            List<(CollectedEvent, string)> mine = rows.GetRange(index * slice, slice).Select(e => (e, "")).ToList();
            // Started once the rows are copied out, but before the connections open, so opening
            // them counts in the rate.
            var clock = Stopwatch.StartNew();
            Parallel.For(0, connections, new ParallelOptions { MaxDegreeOfParallelism = connections }, c =>
            {
                using DbConnection connection = dialect.Open();
                using WriterSession session = dialect.Session(connection);
                // The connections take groups in turn without sharing a counter. With 4
                // connections of 8 events, connection 1 stores rows 8 to 15, then 40 to 47. The
                // step is 32 throughout, and 40,000 is a multiple of it, so no row is left over.
                for (int at = c * group; at + group <= mine.Count; at += connections * group)
                {
                    // Blocks until the trip is done. A connection thus has one group under way at
                    // a time, which is what holds the total at 32 events.
                    session.StoreInOneTripAsync(mine.GetRange(at, group)).GetAwaiter().GetResult();
                }
            });
            double rate = mine.Count / clock.Elapsed.TotalSeconds;
            all.Add($"{connections}×{group}: {rate:N0}");
            if (rate > bestRate)
            {
                (bestRate, best) = (rate, $"{connections} connections × {group} events");
            }
        }

        dialect.Dispose();
        Console.WriteLine($"postgres DB, 32 in flight  {bestRate,9:N0} events/s  {bestRate / anchorRate,5:F2}× anchor  (the database alone, best of {string.Join(", ", all)}; {best})  {MachineLoad.Describe()}");
    }

    /// <summary>The events a SQLite database holds, read beside the collector that writes it (0 for PostgreSQL).</summary>
    private static long StoredRows(string connectionString)
    {
        // The caller prints the stored rate for SQLite alone, so this value is never shown.
        if (EventStore.IsPostgres(connectionString))
        {
            return 0;
        }

        // Read-only, so the collector remains the writer. Without pooling, the file is let go as
        // soon as the connection is disposed.
        using var connection = new SqliteConnection(connectionString + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        // The highest id serves as the count, which holds while ids run on without gaps. COALESCE
        // turns the NULL of an empty table into 0.
        using var command = new SqliteCommand("SELECT COALESCE(MAX(id), 0) FROM events", connection);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>HTTP/1.1 over one kept-alive socket: a request written whole, an answer read to its length.</summary>
    private sealed class LoadConnection : IDisposable
    {
        /// <summary>
        /// NoDelay sends the small requests at once; otherwise the socket could hold them back and
        /// the delay would show up as latency.
        /// </summary>
        private readonly System.Net.Sockets.Socket m_socket = new(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        private readonly string m_host;
        /// <summary>
        /// Reused for each answer. Head and body together have to fit into it.
        /// </summary>
        private readonly byte[] m_buffer = new byte[64 * 1024];

        public LoadConnection(Uri address)
        {
            // Only the port of the address is used for connecting; the host part goes into the
            // Host header.
            m_socket.Connect(IPAddress.Loopback, address.Port);
            m_host = address.Authority;
        }

        /// <summary>
        /// Returns the status code. Calls on one connection must not overlap, because they share
        /// the buffer and the answers carry nothing to tell them apart. Each answer is read to its
        /// end, so the next call starts at a new one.
        /// </summary>
        public async Task<int> Post(string path, byte[] body)
        {
            byte[] head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: {m_host}\r\nContent-Type: application/json\r\n{CollectorApp.KEY_HEADER}: {CollectorHost.KEY}\r\nContent-Length: {body.Length}\r\n\r\n");
            // Head and body are joined first so that they leave in one send.
            await m_socket.SendAsync(head.Concat(body).ToArray(), System.Net.Sockets.SocketFlags.None);
            int filled = 0;
            while (true)
            {
                int read = await m_socket.ReceiveAsync(m_buffer.AsMemory(filled), System.Net.Sockets.SocketFlags.None);
                // Zero bytes mean that the other side has closed, so the rest of the answer will
                // not come.
                if (read == 0)
                {
                    throw new IOException("the collector closed the connection");
                }

                filled += read;
                // Decoded afresh from the start after each read, since an answer may arrive in
                // pieces. ASCII gives one character per byte, so positions in the text are also
                // byte counts.
                string text = Encoding.ASCII.GetString(m_buffer, 0, filled);
                int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headEnd < 0)
                {
                    continue;
                }

                int lengthAt = text.IndexOf("Content-Length: ", StringComparison.OrdinalIgnoreCase);
                // The digits start 16 characters on, the length of the header's name with colon
                // and space, and run to the carriage return. An answer without the header is taken
                // to have no body.
                int length = lengthAt < 0 ? 0 : int.Parse(text.AsSpan(lengthAt + 16, text.IndexOf('\r', lengthAt) - lengthAt - 16), CultureInfo.InvariantCulture);
                // The 4 is the blank line that ends the head. With the head ending at 120 and a
                // length of 27, the answer is complete at 151 bytes.
                if (filled >= headEnd + 4 + length)
                {
                    // The status follows the 9 characters of "HTTP/1.1 ".
                    return int.Parse(text.AsSpan(9, 3), CultureInfo.InvariantCulture);
                }
            }
        }

        public void Dispose() => m_socket.Dispose();
    }

    /// <summary>The same prepared inserts, one transaction per 2-event batch, as a request of its own would write them.</summary>
    private static double SqlitePerBatch(string connectionString, List<CollectedEvent> rows) => SqliteInsert(connectionString, rows.Take(20_000).ToList(), 2);

    /// <summary>One transaction of prepared inserts of the same rows into the same table.</summary>
    private static double SqliteAnchor(string connectionString, List<CollectedEvent> rows) => SqliteInsert(connectionString, rows, rows.Count);

    /// <summary>
    /// Commits after every perTransaction rows and returns events per second, the last commit
    /// included. Passing the full row count never meets the condition in the loop, which leaves one
    /// single transaction.
    /// </summary>
    private static double SqliteInsert(string connectionString, List<CollectedEvent> rows, int perTransaction)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        // This setting belongs to the connection and not to the database file, so it has to be
        // made on the connection that inserts.
        using (var pragma = new SqliteCommand("PRAGMA synchronous=NORMAL", connection))
        {
            pragma.ExecuteNonQuery();
        }

        var clock = Stopwatch.StartNew();
        SqliteTransaction transaction = connection.BeginTransaction();
        using var insert = new SqliteCommand("""
            INSERT INTO events (event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params)
            VALUES (@i, @n, @u, @s, @t, @d, @l, @v, @c, @p)
            """, connection, transaction);
        // Added in the order of the column list, because the loop below fills them by index. One
        // command with the same parameters serves all the rows, so the SQL is not built again for
        // each.
        foreach (string p in new[] { "@i", "@n", "@u", "@s", "@t", "@d", "@l", "@v", "@c", "@p" })
        {
            insert.Parameters.Add(new SqliteParameter { ParameterName = p });
        }

        for (int r = 0; r < rows.Count; r++)
        {
            // Commits before the row that opens the next batch: with 2 per transaction, before
            // rows 2, 4, 6 and so on. Row 0 is left out, as nothing has been written yet.
            if (r > 0 && r % perTransaction == 0)
            {
                transaction.Commit();
                transaction.Dispose();
                transaction = connection.BeginTransaction();
                // The command still points to the finished transaction. Microsoft.Data.Sqlite
                // throws if it is run while the connection has another one open.
                insert.Transaction = transaction;
            }

            CollectedEvent e = rows[r];
            insert.Parameters[0].Value = e.id.ToString("D");
            insert.Parameters[1].Value = e.eventName;
            insert.Parameters[2].Value = e.userID;
            insert.Parameters[3].Value = e.sessionID;
            // The Z is literal text and converts nothing, so the timestamp has to be in UTC
            // already.
            insert.Parameters[4].Value = e.timestamp.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            insert.Parameters[5].Value = e.day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // A missing level is stored as NULL, for which ADO.NET wants DBNull and not a null
            // reference.
            insert.Parameters[6].Value = (object?)e.userLevel ?? DBNull.Value;
            insert.Parameters[7].Value = e.clientVersion;
            insert.Parameters[8].Value = "";
            insert.Parameters[9].Value = e.parameters;
            insert.ExecuteNonQuery();
        }

        // The last batch, or the only one, is still open after the loop. It is committed before
        // the clock is read, so its cost counts.
        transaction.Commit();
        transaction.Dispose();
        return rows.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Binary COPY of the same rows into the same partitioned table.</summary>
    private static double CopyAnchor(string connectionString, List<CollectedEvent> rows)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        // Started after the connection is open, so the anchor times the COPY alone.
        var clock = Stopwatch.StartNew();
        Copy(connection, rows);
        return rows.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Connections in parallel, each a binary COPY and a commit per 2-event batch, as requests of their own would write them.</summary>
    private static double CopyPerBatch(string connectionString, List<CollectedEvent> rows, int connections)
    {
        // 20,000 batches are enough here, as each pays for a commit of its own.
        List<CollectedEvent> some = rows.Take(40_000).ToList();
        var clock = Stopwatch.StartNew();
        Parallel.For(0, connections, new ParallelOptions { MaxDegreeOfParallelism = connections }, c =>
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            // Connection c takes every 16th batch when there are 16: connection 3 writes rows 6
            // and 7, then 38 and 39. No batch is written twice and no lock is needed.
            for (int i = c * 2; i + 1 < some.Count; i += connections * 2)
            {
                Copy(connection, some.GetRange(i, 2));
            }
        });
        return some.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Opens no transaction itself, so each call is committed on its own as its COPY ends. That is
    /// what makes CopyPerBatch pay one commit per batch.
    /// </summary>
    private static void Copy(NpgsqlConnection connection, List<CollectedEvent> rows)
    {
        // The writes below have to follow this column order, with the exact type of each column,
        // because a binary COPY does not convert values.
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

            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            copy.Complete();
        }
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
        // Each size gets a database of its own, in the order given.
        long[] sizes = args.Text("sizes", "100000,1000000,10000000").Split(',').Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int runs = args.Int("runs", 3);
        string folder = Directory.CreateTempSubdirectory("quorvel-bench-page-").FullName;
        using var cluster = databases is "both" or "postgres" ? new PostgresCluster() : null;
        try
        {
            foreach (long size in sizes)
            {
                if (databases is "both" or "sqlite")
                {
                    string file = Path.Combine(folder, $"page-{size}.db");
                    Measure("sqlite", $"Data Source={file}", size, folder, runs);
                    // Pooled connections keep the file open, so they are closed before it is
                    // deleted. Deleting it here keeps the sizes from adding up on the disk.
                    SqliteConnection.ClearAllPools();
                    File.Delete(file);
                }

                // Is false both without a cluster and with one that gives a reason for skipping;
                // SQLite is measured all the same.
                if (cluster is { skipReason: null })
                {
                    string connectionString = cluster.NewDatabase();
                    Measure("postgres", connectionString, size, folder, runs);
                    // PostgreSQL refuses to drop a database that still has connections, pooled
                    // ones included.
                    NpgsqlConnection.ClearAllPools();
                    // Connects with the cluster's own connection string, since a database cannot
                    // be dropped from a connection to itself.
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

    private static void Measure(string database, string connectionString, long size, string folder, int runs)
    {
        var load = Stopwatch.StartNew();
        long events = 0;
        // The store is disposed at the end of this block, before the collector process opens the
        // same database.
        using (var store = new EventStore(connectionString))
        {
            store.Initialize();
            // Keeps each batch beside its outcome, so that Check can send a refused one again.
            var pending = new List<(IncomingBatch batch, Task<StoreOutcome> outcome)>();
            var batch = new List<string>();
            string country = "";
            // Players are taken until enough events are stored; the break below ends the loop. A
            // player's events stay together, so the total may end a little above the size, and the
            // printed count is the real one.
            foreach ((string playerCountry, List<string> playerEvents) in GameEvents.Players(int.MaxValue, 90, 7))
            {
                batch.AddRange(playerEvents);
                country = playerCountry;
                events += playerEvents.Count;
                if (batch.Count >= 1000 || events >= size)
                {
                    // Parsed as two event lists when it is over 1,000 events: 1,300 become 1,000
                    // and 300, stored as one batch.
                    var incoming = new IncomingBatch(GameEvents.Parse("{\"eventList\":[" + string.Join(",", batch.Take(1000)) + "]}").Concat(
                        batch.Count > 1000 ? GameEvents.Parse("{\"eventList\":[" + string.Join(",", batch.Skip(1000)) + "]}") : []).ToList(), country);
                    pending.Add((incoming, store.StoreAsync(incoming)));
                    batch.Clear();
                    // At most eight batches are under way. Waiting here keeps the loader from
                    // piling up batches in memory faster than they are stored.
                    if (pending.Count >= 8)
                    {
                        Check(store, pending);
                    }
                }

                if (events >= size)
                {
                    break;
                }
            }

            // The last batches are not a full eight, so they are waited for here.
            Check(store, pending);
            store.CatchUp();
        }

        double loaded = load.Elapsed.TotalSeconds;
        using var host = new CollectorHost(connectionString, folder);
        using var http = new HttpClient();
        // The same constant is written into the collector's settings by CollectorHost, so the two
        // have to agree.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", CollectorHost.TOKEN);
        for (int run = 1; run <= runs; run++)
        {
            var times = new List<double>();
            int bytes = 0;
            // Four views of the page with 12 requests each, of which the first two warm up: 40
            // times a run.
            foreach (string query in new[] { "", "?from=2026-10-01&to=2026-12-31", "?segment=c:DE&breakdown=l", "?from=2026-11-01&to=2026-11-30&breakdown=v" })
            {
                for (int i = 0; i < 12; i++)
                {
                    var clock = Stopwatch.StartNew();
                    using HttpResponseMessage response = http.GetAsync(host.address + "/" + query).GetAwaiter().GetResult();
                    // Reading the body belongs to the measured time. The size kept is that of the
                    // last answer, so the printed KiB are those of the last query.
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
            // Of 40 sorted times the median is number 20, the p90 number 36 and the maximum number
            // 39, counted from 0.
            Console.WriteLine($"{database,-8} {events,10:N0} events (loaded in {loaded,5:F0} s)  run {run}: page median {times[times.Count / 2],6:F1} ms  p90 {times[times.Count * 9 / 10],6:F1} ms  max {times[^1],6:F1} ms  ({bytes / 1024} KiB)  {MachineLoad.Describe()}");
        }
    }

    /// <summary>Waits for the batches; one refused because the writer is behind is sent again once it has caught up.</summary>
    private static void Check(EventStore store, List<(IncomingBatch batch, Task<StoreOutcome> outcome)> pending)
    {
        foreach ((IncomingBatch batch, Task<StoreOutcome> outcome) in pending)
        {
            StoreOutcome result = outcome.GetAwaiter().GetResult();
            while (result == StoreOutcome.Unavailable)
            {
                // Flushing before the batch is sent again gives the writer room; the loop repeats
                // as long as the answer is Unavailable.
                store.Flush();
                result = store.StoreAsync(batch).GetAwaiter().GetResult();
            }

            // Any other outcome ends the run, as a missing batch would make the page times belong
            // to fewer events than printed.
            if (result != StoreOutcome.Stored)
            {
                throw new InvalidOperationException("a batch was not stored while loading");
            }
        }

        // Emptied so that the caller can go on filling the same list without waiting for these
        // batches again.
        pending.Clear();
    }
}
