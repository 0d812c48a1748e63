/*
 * Drives the parts of the SQLite write path one at a time, with limits small enough to reach
 * quickly. The inbox test appends and applies batches with a constant backlog, then reopens the
 * files as a restart would. The others check that a database has one owner, that the write-ahead
 * log stays bounded, and that StoreAsync first accepts, then holds, then refuses batches while the
 * database is locked. Sizes are read from the files on disk, and the stored rows are counted at
 * the end to show that nothing was lost.
 */
using Microsoft.Data.Sqlite;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>The SQLite write path under a load that never pauses: what it keeps on disk, and what it does when full.</summary>
public sealed class WritePathTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorvel-write-path-").FullName;

    public void Dispose()
    {
        // Pooled connections keep database files open after they are closed, so the pools are
        // emptied before the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Goes through the real parser, so the batch has the shape of one that came over HTTP. Each
    /// event gets a new id.
    /// </summary>
    private static IncomingBatch Batch(int events, string user = "a")
    {
        string body = RunningCollector.Batch(Enumerable.Range(0, events).Select(_ => RunningCollector.Event("levelStarted", """{"userLevel":1}""", user: user)).ToArray());
        return new IncomingBatch(EventParser.Parse(body, out _)!, "DE");
    }

    /// <summary>
    /// The inbox alternates between two files; one that does not exist yet counts as zero.
    /// </summary>
    private long InboxBytes(string path) => new[] { path, path + ".1" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);

    [Fact]
    public void The_inbox_stays_the_size_of_what_waits_and_a_restart_finds_every_batch_not_stored()
    {
        string path = Path.Combine(m_folder, "collector.db-inbox");
        var waiting = new Queue<(IncomingBatch batch, int part)>();
        long largest = 0;
        long oneRecord = 0;
        using (var inbox = new Inbox(path, switchBytes: 4096))
        {
            // The writer is always a few batches behind: the inbox is never empty all at once.
            for (int i = 0; i < 300; i++)
            {
                IncomingBatch batch = Batch(1, "player-" + i);
                // Append returns the part that took the batch, and Applied needs the same number
                // back, so the two are queued together.
                waiting.Enqueue((batch, inbox.Append(batch)));
                // Measured after the first append alone, when the files hold a single record;
                // later rounds keep that value.
                oneRecord = oneRecord == 0 ? InboxBytes(path) : oneRecord;
                // From the ninth batch on, each round applies the oldest one, so 8 always remain.
                // At the end 292 are applied and 8 still wait.
                if (waiting.Count > 8)
                {
                    (_, int part) = waiting.Dequeue();
                    inbox.Applied(part, 1);
                }

                largest = Math.Max(largest, InboxBytes(path));
            }
        }

        // Each file passes the switch size by a record at most before the other takes over; 300 records would be far more.
        Assert.True(largest <= 2 * (4096 + oneRecord), $"the inbox grew to {largest} bytes");
        Assert.True(File.Exists(path + ".1"), "the second file was never used");

        using var again = new Inbox(path);
        HashSet<string> recovered = again.Recover(_ => { }).Select(b => b.events[0].userID).ToHashSet();
        // Recovery may also return applied batches that share a file with waiting ones. So the 8
        // must be among the recovered, and the total must merely stay below 300.
        Assert.All(waiting, w => Assert.Contains(w.batch.events[0].userID, recovered));
        Assert.True(recovered.Count < 300, "stored batches were kept");
    }

    [Fact]
    public void A_second_collector_on_the_same_sqlite_file_is_refused_at_its_start_and_the_first_goes_on()
    {
        string connectionString = $"Data Source={Path.Combine(m_folder, "collector.db")}";
        using (var first = new EventStore(connectionString) { warn = _ => { } })
        {
            first.Initialize();
            first.Store(Batch(1).events);

            using var second = new EventStore(connectionString) { warn = _ => { } };
            // The refusal comes from Initialize; constructing a second store on the file is still
            // allowed.
            InvalidOperationException refused = Assert.Throws<InvalidOperationException>(second.Initialize);
            Assert.Contains("another collector is using this SQLite database", refused.Message, StringComparison.Ordinal);

            first.Store(Batch(2).events);
            // One event from before the refused start and two from after it.
            Assert.Equal(3, first.CountEvents());
        }

        // The first store has been disposed by now, so the database can be taken over, with its 3
        // events intact.
        using var later = new EventStore(connectionString) { warn = _ => { } };
        later.Initialize();
        Assert.Equal(3, later.CountEvents());
    }

    [Fact]
    public void Under_writes_that_never_pause_the_log_is_started_anew_past_its_limit()
    {
        string file = Path.Combine(m_folder, "log.db");
        const long LIMIT = 256 * 1024;
        using var dialect = new SqliteDialect($"Data Source={file}") { maxWalBytes = LIMIT };
        using var connection = dialect.Open();
        Dialect.Execute(connection, null, "PRAGMA journal_mode=WAL");
        Dialect.Execute(connection, null, "CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT NOT NULL)");
        string value = new('x', 1000);
        long largest = 0;
        for (int group = 0; group < 100; group++)
        {
            using (SqliteTransaction transaction = ((SqliteConnection)connection).BeginTransaction())
            {
                for (int i = 0; i < 40; i++)
                {
                    Dialect.Execute(connection, transaction, "INSERT INTO t (v) VALUES (@v)", ("@v", value));
                }

                transaction.Commit();
            }

            // Called after the commit, because SQLite cannot checkpoint a log while the same
            // connection has a write transaction open.
            dialect.AfterGroup(connection);
            // SQLite writes a restarted log from its beginning without shrinking the file, so the
            // length shows the most it ever held.
            largest = Math.Max(largest, new FileInfo(file + "-wal").Length);
        }

        // 100 groups of 40 kB: about 4 MB of log without the restart; with it, the limit and one group.
        Assert.True(largest < LIMIT + 128 * 1024, $"the log grew to {largest} bytes");
        // 100 groups of 40 rows: starting the log anew must not cost any of them.
        Assert.Equal(4000, Convert.ToInt64(Dialect.Scalar(connection, null, "SELECT COUNT(*) FROM t")));
    }

    [Fact]
    public async Task A_full_queue_holds_a_batch_until_there_is_room_and_refuses_only_past_what_may_wait()
    {
        string file = Path.Combine(m_folder, "full.db");
        using var store = new EventStore($"Data Source={file}") { warn = _ => { } };
        store.Initialize();

        // Another connection holds the database's write lock: the writer can take batches but store none.
        using var blocker = new SqliteConnection($"Data Source={file};Pooling=False");
        // BEGIN IMMEDIATE takes the write lock at once, not at the first write. Pooling is off, so
        // closing this connection really ends it.
        blocker.Open();
        using (var begin = new SqliteCommand("BEGIN IMMEDIATE", blocker))
        {
            begin.ExecuteNonQuery();
        }

        // "is var" matches whatever it is given and just names the value, so the null branch is
        // never taken.
        IncomingBatch Fresh() => Batch(1000) is var b ? b with { events = b.events.Select(e => e with { id = Guid.CreateVersion7() }).ToList() } : null!;
        var accepted = new List<Task<StoreOutcome>>();
        Task<StoreOutcome> held;
        while (true)
        {
            Task<StoreOutcome> next = store.StoreAsync(Fresh());
            // A task that is complete on return was accepted although the database is locked; the
            // first one that is not marks the queue as full.
            if (!next.IsCompleted)
            {
                held = next;
                break;
            }

            Assert.Equal(StoreOutcome.Stored, await next);
            accepted.Add(next);
            // The ten extra batches leave room for those the writer has already taken out of the
            // queue.
            Assert.True(accepted.Count <= (EventStore.MAX_QUEUED_EVENTS / 1000) + 10, "the queue has no bound");
        }

        // More may wait, up to a bound; past it a batch is refused at once (the game keeps it and sends it later).
        var waiting = Enumerable.Range(1, (EventStore.MAX_WAITING_EVENTS / 1000) - 1).Select(_ => store.StoreAsync(Fresh())).ToList();
        // The held batch and the ones in waiting add up to MAX_WAITING_EVENTS, so this one is the
        // first past the bound.
        Assert.Equal(StoreOutcome.Unavailable, await store.StoreAsync(Fresh()));
        Assert.False(held.IsCompleted);

        using (var commit = new SqliteCommand("ROLLBACK", blocker))
        {
            commit.ExecuteNonQuery();
        }

        Assert.Equal(StoreOutcome.Stored, await held);
        StoreOutcome[] later = await Task.WhenAll(waiting);
        Assert.All(later, o => Assert.NotEqual(StoreOutcome.Failed, o));
        // The batches accepted at once, the held one, and those of the waiting that were stored.
        // Each has 1000 events, and the table must hold exactly these.
        long answered = accepted.Count + 1 + later.Count(o => o == StoreOutcome.Stored);
        Assert.Equal(answered * 1000, store.CountEvents());
    }
}
