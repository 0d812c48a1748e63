using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quorvel.Collector;

public enum StoreOutcome
{
    Stored,
    Unavailable,
    Failed,
}

/// <summary>One stored event as the export writes it.</summary>
public sealed record ExportRow(Guid id, string eventName, string userID, string sessionID, DateTime timestamp, DateOnly day,
    int? userLevel, string clientVersion, string country, string parameters);

/// <summary>
/// The collector's tables on SQLite (one file, WAL) or PostgreSQL: a connection string beginning with "Host="
/// (or containing "Username=") chooses PostgreSQL, anything else is a SQLite data source. On SQLite a batch is
/// answered once it is in the inbox file, and one writer thread puts every batch waiting at that moment into one
/// transaction; on PostgreSQL a request that finds one of a few connections free writes what waits and every batch
/// is answered after its commit. The page's counters move in bulk shortly after the events they count.
/// </summary>
public sealed partial class EventStore : IDisposable
{
    public const int SCHEMA_VERSION = 2;
    private const int MAX_GROUP_EVENTS = 5000;
    internal const int MAX_QUEUED_EVENTS = 20_000;
    // Requests held for room beyond the queue, and for how long, before they are refused.
    internal const int MAX_WAITING_EVENTS = 50_000;
    private static readonly TimeSpan MAX_QUEUE_WAIT = TimeSpan.FromSeconds(2);
    private const int COUNT_EVENTS = 20_000;
    private const int MAX_COUNT_PER_TRANSACTION = 50_000;
    private static readonly TimeSpan COUNT_INTERVAL = TimeSpan.FromMilliseconds(250);

    private readonly Dialect m_dialect;
    private readonly TimeProvider m_clock;
    private readonly object m_queueLock = new();
    private readonly List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> m_queue = [];
    private readonly List<Thread> m_writers = [];
    private readonly Facts m_facts = new();
    // Where SQLite counts later: the stored events not counted yet, in row order, and the lock that orders counting.
    private readonly object m_countLock = new();
    private readonly List<(long row, CollectedEvent e, string country)> m_uncounted = [];
    private readonly System.Diagnostics.Stopwatch m_sinceCount = System.Diagnostics.Stopwatch.StartNew();
    private readonly int m_shardBase = Random.Shared.Next(16);
    private readonly Inbox? m_inbox;
    // PostgreSQL's connections not writing now, and its counting, which runs on a timer beside them.
    private Stack<WriterState>? m_freeSlots;
    private Timer? m_counting;
    private readonly WriterState m_countState;
    private int m_queuedEvents;
    private int m_waitingEvents;
    private readonly Queue<(int events, TaskCompletionSource<bool> granted)> m_waiters = new();
    private long m_submitted;
    private long m_finished;
    private long m_storedSinceCount;
    private int m_idleWriters;
    private int m_liveWriters;
    private long m_countedSinceVacuum;
    private bool m_stopping;

    /// <summary>
    /// With <paramref name="syncToDisk"/>, a SQLite collector answers a batch once it is on the disk, and each commit
    /// reaches the disk before the inbox lets go of its batches, so what was answered also survives a power cut.
    /// Without it both are in the system's keeping, which survives the collector being killed.
    /// </summary>
    public EventStore(string connectionString, TimeProvider? clock = null, bool syncToDisk = false)
    {
        isPostgres = IsPostgres(connectionString);
        m_dialect = isPostgres ? new PostgresDialect(connectionString) : new SqliteDialect(connectionString, syncToDisk);
        m_clock = clock ?? TimeProvider.System;
        m_countState = new WriterState(m_shardBase);
        if (m_dialect is SqliteDialect { file: { } file })
        {
            m_inbox = new Inbox(file + "-inbox", syncToDisk: syncToDisk);
        }
    }

    public bool isPostgres { get; }

    /// <summary>Where the store says what went wrong (the console by default).</summary>
    public Action<string> warn { get; set; } = message => Console.Error.WriteLine(message);

    internal DateOnly today => DateOnly.FromDateTime(m_clock.GetUtcNow().UtcDateTime);

    public static bool IsPostgres(string connectionString) =>
        connectionString.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
        || connectionString.Contains("Username=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Creates the tables, or upgrades the ones an earlier collector made, in one transaction.</summary>
    public void Initialize()
    {
        // A second collector on the same SQLite file stops here, before it touches the database.
        m_inbox?.Open();
        using (DbConnection connection = m_dialect.Open())
        using (m_dialect.LockSchema(connection))
        {
            int version = m_dialect.SchemaVersion(connection);
            if (version > SCHEMA_VERSION)
            {
                throw new InvalidDataException($"the database was made by a newer collector (schema {version}, this one knows {SCHEMA_VERSION})");
            }

            if (version < SCHEMA_VERSION)
            {
                m_dialect.BeforeSchema(connection);
                using DbTransaction transaction = connection.BeginTransaction();
                if (version == 1)
                {
                    foreach (string sql in m_dialect.RenameLegacyTables())
                    {
                        Dialect.Execute(connection, transaction, sql);
                    }
                }

                foreach (string sql in m_dialect.CreateSchema())
                {
                    Dialect.Execute(connection, transaction, sql);
                }

                Dialect.Execute(connection, transaction, "INSERT INTO collector_state (id, schema_version, generation) VALUES (1, @v, 0)", ("@v", SCHEMA_VERSION));
                if (version == 1)
                {
                    UpgradeLegacy(connection, transaction);
                }

                transaction.Commit();
            }
        }

        m_facts.Clear();
        m_dialect.PrepareDays([today, today.AddDays(1)]);
        Replay();
        // A collector killed between a commit and its count left events to count.
        CatchUp();
    }

    /// <summary>Stores what a previous run accepted and had not stored when it stopped.</summary>
    private void Replay()
    {
        if (m_inbox?.Recover(warn) is not { Count: > 0 } batches)
        {
            return;
        }

        var state = new WriterState(m_shardBase);
        try
        {
            for (int i = 0; i < batches.Count;)
            {
                var group = new List<(IncomingBatch, TaskCompletionSource<StoreOutcome>)>();
                for (int events = 0; i < batches.Count && (group.Count == 0 || events + batches[i].events.Count <= MAX_GROUP_EVENTS); i++)
                {
                    events += batches[i].events.Count;
                    group.Add((batches[i], new TaskCompletionSource<StoreOutcome>()));
                }

                if (RunGroup(state, group, extend: false) != StoreOutcome.Stored)
                {
                    throw new InvalidDataException($"the batches accepted before the last stop could not be stored; {m_inbox.path} keeps them");
                }
            }
        }
        finally
        {
            state.Drop();
        }

        warn($"Stored {batches.Count} batches accepted before the last stop");
        m_inbox.Clear();
    }

    /// <summary>Stores a batch with the others waiting: all of it or none, and an event already stored is not stored again.</summary>
    public async Task<StoreOutcome> StoreAsync(IncomingBatch batch)
    {
        int events = batch.events.Count;
        if (!await Reserve(events))
        {
            return StoreOutcome.Unavailable;
        }

        if (m_inbox != null)
        {
            // Outside the queue's lock: requests write their records at the same time, and the writer takes its groups meanwhile.
            try
            {
                batch = batch with { inboxPart = m_inbox.Append(batch) };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                warn($"A batch could not be written to {m_inbox.path}: {e.Message}");
                lock (m_queueLock)
                {
                    m_queuedEvents -= events;
                    RoomMade();
                }

                return StoreOutcome.Unavailable;
            }
        }

        var done = new TaskCompletionSource<StoreOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        WriterState? slot = null;
        lock (m_queueLock)
        {
            if (m_stopping && m_inbox == null)
            {
                m_queuedEvents -= events;
                RoomMade();
                return StoreOutcome.Unavailable;
            }

            // Stopping, a batch already in the inbox is answered: the next start stores it if no writer does now.
            m_queue.Add((batch, done));
            m_submitted++;
            if (isPostgres)
            {
                if (m_freeSlots == null)
                {
                    m_freeSlots = new Stack<WriterState>(Enumerable.Range(0, m_dialect.writers).Select(i => new WriterState((m_shardBase + i) % 16)));
                    m_counting = new Timer(_ => CountUncounted(m_countState, force: true), null, COUNT_INTERVAL, COUNT_INTERVAL);
                }

                if (m_freeSlots.Count > 0 && !m_stopping)
                {
                    slot = m_freeSlots.Pop();
                    m_liveWriters++;
                }
            }
            else
            {
                if (m_writers.Count == 0 && !m_stopping)
                {
                    var state = new WriterState(m_shardBase);
                    var thread = new Thread(() => WriteLoop(state)) { IsBackground = true, Name = "Collector writer" };
                    m_writers.Add(thread);
                    m_liveWriters++;
                    thread.Start();
                }

                // A busy writer takes the batch with its next group; waking it costs a switch of threads per request.
                if (m_idleWriters > 0)
                {
                    Monitor.Pulse(m_queueLock);
                }
            }
        }

        if (slot != null)
        {
            // The request that finds a connection free starts the write of what waits itself: no thread is woken for it.
            _ = RunSlotAsync(slot);
        }

        if (m_inbox == null)
        {
            return await done.Task;
        }

        // In the inbox the batch is as safe as a commit would make it (on the disk too, when asked); the writer stores it soon.
        try
        {
            await m_inbox.Synced(batch.inboxPart);
            return StoreOutcome.Stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Not answered as kept: the writer may still store it, and the game's next send is recognised by its ids.
            warn($"A batch could not be flushed to {m_inbox.path}: {e.Message}");
            return StoreOutcome.Unavailable;
        }
    }

    /// <summary>
    /// Makes room in the queue for a batch. A full queue holds the request a moment rather than refusing it, so a
    /// burst is absorbed and a sender faster than the database is slowed to its pace; requests held get room in the
    /// order they came. Past what may wait, or after the wait, the batch is refused (503): the game keeps it and
    /// sends it again later.
    /// </summary>
    private async ValueTask<bool> Reserve(int events)
    {
        TaskCompletionSource<bool> granted;
        lock (m_queueLock)
        {
            if (m_stopping)
            {
                return false;
            }

            if (m_waiters.Count == 0 && Fits(events))
            {
                m_queuedEvents += events;
                return true;
            }

            if (m_waitingEvents + events > MAX_WAITING_EVENTS)
            {
                return false;
            }

            granted = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_waiters.Enqueue((events, granted));
            m_waitingEvents += events;
        }

        try
        {
            return await granted.Task.WaitAsync(MAX_QUEUE_WAIT);
        }
        catch (TimeoutException)
        {
            lock (m_queueLock)
            {
                // Room may have come just now; otherwise the place in the line is given up.
                if (granted.TrySetResult(false))
                {
                    m_waitingEvents -= events;
                    RoomMade();
                }

                return granted.Task.Result;
            }
        }
    }

    private bool Fits(int events) => m_queuedEvents == 0 || m_queuedEvents + events <= MAX_QUEUED_EVENTS;

    /// <summary>Gives the room made to the requests held for it, first come first (the caller holds the queue's lock).</summary>
    private void RoomMade()
    {
        while (m_waiters.TryPeek(out (int events, TaskCompletionSource<bool> granted) waiter))
        {
            if (waiter.granted.Task.IsCompleted)
            {
                m_waiters.Dequeue();
            }
            else if (m_stopping || Fits(waiter.events))
            {
                m_waiters.Dequeue();
                m_waitingEvents -= waiter.events;
                if (!m_stopping)
                {
                    m_queuedEvents += waiter.events;
                }

                waiter.granted.SetResult(!m_stopping);
            }
            else
            {
                break;
            }
        }
    }

    /// <summary>Stores the events at once (for tools and tests); throws when they could not be stored.</summary>
    public void Store(IReadOnlyList<CollectedEvent> batch, string country = "")
    {
        StoreOutcome outcome = StoreAsync(new IncomingBatch(batch, country)).GetAwaiter().GetResult();
        if (outcome != StoreOutcome.Stored)
        {
            throw new InvalidOperationException($"the batch was not stored ({outcome})");
        }
    }

    public void StoreAttributionEvent(string userID, string eventName, string values)
    {
        using DbConnection connection = m_dialect.Open();
        Dialect.Execute(connection, null, "INSERT INTO attribution_events (user_id, event_name, event_values, received_at) VALUES (@u, @n, @v, @t)",
            ("@u", userID), ("@n", eventName), ("@v", values), ("@t", m_dialect.Timestamp(m_clock.GetUtcNow().UtcDateTime)));
    }

    /// <summary>Whether the database could not be reached or was busy: the caller answers 503 rather than 500.</summary>
    public bool IsUnavailable(Exception e) => m_dialect.IsUnavailable(e);

    /// <summary>Removes one player's events, attribution events and counts from every table; answers how many events went.</summary>
    public (long events, long attributionEvents) DeletePlayer(string userID)
    {
        Flush();
        lock (m_countLock)
        {
            return Delete(userID);
        }
    }

    // Events are indexed by day, not by player (one index fewer on every write): a player's are found through the days it was active.
    private const string OF_PLAYER = "user_id = @u AND event_day IN (SELECT day FROM player_days WHERE user_id = @u)";

    private (long events, long attributionEvents) Delete(string userID)
    {
        using DbConnection connection = m_dialect.Open();
        using WriterSession session = m_dialect.Session(connection);
        using DbTransaction transaction = m_dialect.BeginDeletion(connection);
        // What is subtracted below must have been added first.
        long counted = CountStored(connection, transaction, session, m_shardBase, wait: true, deleting: true);

        var counters = new Counters();
        Player? player = null;
        using (DbCommand select = Dialect.Command(connection, transaction, "SELECT first_day, first_seen, client_version, country, locale FROM players WHERE user_id = @u", ("@u", userID)))
        using (DbDataReader reader = select.ExecuteReader())
        {
            if (reader.Read())
            {
                player = new Player(userID, m_dialect.ReadDay(reader, 0), m_dialect.ReadTimestamp(reader, 1), reader.GetString(2), reader.GetString(3), reader.GetString(4));
            }
        }

        if (player != null)
        {
            string parameters = isPostgres ? "params::text" : "params";
            foreach (DbDataReader row in Rows(connection, transaction,
                $"SELECT event_day, client_version, event_name, COUNT(*), CASE WHEN event_name = 'transaction' THEN {parameters} END FROM events WHERE {OF_PLAYER} " +
                $"GROUP BY event_day, client_version, event_name, CASE WHEN event_name = 'transaction' THEN {parameters} END", ("@u", userID)))
            {
                DateOnly day = m_dialect.ReadDay(row, 0);
                var e = new CollectedEvent(Guid.Empty, row.GetString(2), userID, "", day.ToDateTime(TimeOnly.MinValue), null, row.GetString(1), "{}", null, [], null);
                if (!row.IsDBNull(4))
                {
                    using JsonDocument stored = JsonDocument.Parse(row.GetString(4));
                    e = e with { coins = EventParser.Build(Guid.Empty, e.eventName, userID, "", e.timestamp, stored.RootElement).coins };
                }

                counters.Event(player, e, -Convert.ToInt32(row.GetValue(3), CultureInfo.InvariantCulture));
            }

            foreach (DbDataReader row in Rows(connection, transaction, "SELECT day FROM player_days WHERE user_id = @u", ("@u", userID)))
            {
                counters.ActiveDay(player, m_dialect.ReadDay(row, 0), -1);
            }

            foreach (DbDataReader row in Rows(connection, transaction, "SELECT level, kind FROM player_levels WHERE user_id = @u", ("@u", userID)))
            {
                counters.Level(player, new LevelMark(Convert.ToInt32(row.GetValue(0), CultureInfo.InvariantCulture), row.GetString(1)), -1);
            }

            counters.NewPlayer(player, -1);
        }

        // One statement, so an event written meanwhile goes or stays together with its row to count.
        long events = Dialect.Execute(connection, transaction,
            (isPostgres ? "WITH queued AS (DELETE FROM uncounted WHERE user_id = @u) " : "") + $"DELETE FROM events WHERE {OF_PLAYER}", ("@u", userID));
        long attribution = Dialect.Execute(connection, transaction, "DELETE FROM attribution_events WHERE user_id = @u", ("@u", userID));
        foreach (string table in new[] { "player_days", "player_levels", "players" })
        {
            Dialect.Execute(connection, transaction, $"DELETE FROM {table} WHERE user_id = @u", ("@u", userID));
        }

        session.AddCounters(transaction, counters, m_shardBase);

        // Tells every writer that what it remembers of players may be gone.
        Dialect.Execute(connection, transaction, "UPDATE collector_state SET generation = generation + 1");
        transaction.Commit();
        m_uncounted.RemoveAll(u => u.row <= counted || u.e.userID == userID);
        return (events, attribution);
    }

    /// <summary>The stored events of the days from <paramref name="from"/> to <paramref name="to"/>, read as they are sent on.</summary>
    public async IAsyncEnumerable<ExportRow> Export(DateOnly from, DateOnly to, [EnumeratorCancellation] CancellationToken cancellation = default)
    {
        Flush();
        await using DbConnection connection = m_dialect.Open();
        string parameters = isPostgres ? "params::text" : "params";
        await using DbCommand command = Dialect.Command(connection, null,
            $"SELECT event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, {parameters} FROM events " +
            $"WHERE event_day >= @a AND event_day <= @b ORDER BY event_day, {m_dialect.orderColumn}",
            ("@a", m_dialect.Day(from)), ("@b", m_dialect.Day(to)));
        command.CommandTimeout = 0;
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            yield return new ExportRow(m_dialect.ReadID(reader, 0), reader.GetString(1), reader.GetString(2), reader.GetString(3), m_dialect.ReadTimestamp(reader, 4),
                m_dialect.ReadDay(reader, 5), reader.IsDBNull(6) ? null : Convert.ToInt32(reader.GetValue(6), CultureInfo.InvariantCulture),
                reader.GetString(7), reader.GetString(8), reader.GetString(9));
        }
    }

    /// <summary>Drops the events of days more than <paramref name="days"/> before today; the page's counters stay.</summary>
    public long ApplyRetention(int days)
    {
        m_dialect.PrepareDays([today, today.AddDays(1)]);
        // Only counted events may go; the rest are counted first.
        CatchUp();
        return days > 0 ? m_dialect.DropEventsBefore(today.AddDays(-days)) : 0;
    }

    /// <summary>Brings the counters up to the last stored event (SQLite counts after the commit; PostgreSQL always is).</summary>
    public void CatchUp()
    {
        Flush();

        using DbConnection connection = m_dialect.Open();
        // Nothing to count is the common case, found without a write.
        using (DbCommand check = Dialect.Command(connection, null, isPostgres
            ? "SELECT COUNT(*) FROM (SELECT seq FROM uncounted ORDER BY seq LIMIT 1) AS waiting"
            : "SELECT counted_to < (SELECT COALESCE(MAX(id), 0) FROM events) FROM collector_state"))
        {
            if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                return;
            }
        }

        using WriterSession session = m_dialect.Session(connection);
        lock (m_countLock)
        {
            long counted;
            do
            {
                using DbTransaction transaction = m_dialect.BeginWrite(connection);
                counted = CountStored(connection, transaction, session, m_shardBase, wait: true);
                transaction.Commit();
                m_uncounted.RemoveAll(u => u.row <= counted);
            }
            while (isPostgres && counted >= MAX_COUNT_PER_TRANSACTION);

            m_sinceCount.Restart();
        }
    }

    /// <summary>Waits until every batch this store was given so far is written.</summary>
    public void Flush()
    {
        lock (m_queueLock)
        {
            long submitted = m_submitted;
            while (m_finished < submitted && m_liveWriters > 0)
            {
                Monitor.Wait(m_queueLock);
            }
        }
    }

    public void Dispose()
    {
        List<Thread> writers;
        lock (m_queueLock)
        {
            m_stopping = true;
            writers = [.. m_writers];
            RoomMade();
            Monitor.PulseAll(m_queueLock);
            // Connections writing finish what is queued.
            while (isPostgres && m_liveWriters > 0)
            {
                Monitor.Wait(m_queueLock);
            }
        }

        writers.ForEach(w => w.Join());
        if (m_counting != null)
        {
            using var stopped = new ManualResetEvent(false);
            m_counting.Dispose(stopped);
            stopped.WaitOne();
            CountUncounted(m_countState, force: true, last: true);
            m_countState.Drop();
            foreach (WriterState slot in m_freeSlots!)
            {
                slot.Drop();
            }
        }

        m_inbox?.Dispose();
        m_dialect.Dispose();
    }

    /// <summary>One writer's connection and statements, and the shard of the counters it adds to.</summary>
    private sealed class WriterState(int shard)
    {
        public readonly int shard = shard;
        public DbConnection? connection;
        public WriterSession? session;
        public bool unavailableWarned;

        public void Drop()
        {
            session?.Dispose();
            connection?.Dispose();
            session = null;
            connection = null;
        }
    }

    /// <summary>The SQLite writer: one thread, groups as large as what waits, counting between them.</summary>
    private void WriteLoop(WriterState state)
    {
        while (true)
        {
            List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group;
            lock (m_queueLock)
            {
                while (m_queue.Count == 0 && !m_stopping)
                {
                    m_idleWriters++;
                    bool woken = Monitor.Wait(m_queueLock, COUNT_INTERVAL);
                    m_idleWriters--;
                    if (!woken)
                    {
                        break;
                    }
                }

                if (m_queue.Count == 0 && m_stopping)
                {
                    break;
                }

                group = TakeLocked(MAX_GROUP_EVENTS);
            }

            if (group.Count > 0)
            {
                StoreOutcome outcome = RunGroup(state, group, extend: true);
                if (outcome == StoreOutcome.Unavailable && m_inbox != null && !m_stopping)
                {
                    // Accepted batches wait for the database to be back; the inbox keeps them should the collector stop.
                    lock (m_queueLock)
                    {
                        m_queue.InsertRange(0, group);
                        m_queuedEvents += group.Sum(g => g.batch.events.Count);
                    }

                    Thread.Sleep(500);
                    continue;
                }

                FinishGroup(state, group, outcome);
            }

            CountUncounted(state, force: group.Count == 0);
        }

        CountUncounted(state, force: true, last: true);

        state.Drop();
        lock (m_queueLock)
        {
            m_liveWriters--;
            Monitor.PulseAll(m_queueLock);
        }
    }

    /// <summary>
    /// A PostgreSQL connection at work for the waiting batches, one group after another until none waits. It begins
    /// on the thread of the request that found it free and goes on wherever its round trips end.
    /// </summary>
    private async Task RunSlotAsync(WriterState state)
    {
        List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group = [];
        try
        {
            while (true)
            {
                lock (m_queueLock)
                {
                    group = TakeLocked(MAX_GROUP_EVENTS);
                    if (group.Count == 0)
                    {
                        m_freeSlots!.Push(state);
                        m_liveWriters--;
                        Monitor.PulseAll(m_queueLock);
                        return;
                    }
                }

                StoreOutcome outcome = await RunGroupAsync(state, group, extend: false);
                await FinishGroupAsync(state, group, outcome);
                group = [];
            }
        }
        catch (Exception e)
        {
            // Nothing the database says ends up here; anything else must not leave a sender waiting or the connection lost.
            warn($"Writing events failed unexpectedly: {e}");
            foreach ((_, TaskCompletionSource<StoreOutcome> done) in group)
            {
                done.TrySetResult(StoreOutcome.Failed);
            }

            state.Drop();
            bool more;
            lock (m_queueLock)
            {
                m_finished += group.Count;
                more = m_queue.Count > 0;
                if (!more)
                {
                    m_freeSlots!.Push(state);
                    m_liveWriters--;
                }

                Monitor.PulseAll(m_queueLock);
            }

            if (more)
            {
                // What waits is not left for the next request to find.
                _ = RunSlotAsync(state);
            }
        }
    }

    /// <summary>Answers the batches of a group; a refused group is tried batch by batch, so one bad batch costs only its own.</summary>
    private void FinishGroup(WriterState state, List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group, StoreOutcome outcome) =>
        FinishGroupAsync(state, group, outcome).GetAwaiter().GetResult();

    private async Task FinishGroupAsync(WriterState state, List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group, StoreOutcome outcome)
    {
        // Stopping while the database is away: the inbox keeps the accepted batches for the next start.
        bool kept = outcome == StoreOutcome.Unavailable && m_inbox != null;
        foreach ((IncomingBatch batch, TaskCompletionSource<StoreOutcome> done) in group)
        {
            StoreOutcome alone = outcome == StoreOutcome.Failed && group.Count > 1 ? await RunGroupAsync(state, [(batch, done)], extend: false) : outcome;
            if (alone == StoreOutcome.Failed && m_inbox != null)
            {
                warn($"An accepted batch of {batch.events.Count} events could not be stored and is dropped");
            }

            done.SetResult(alone);
        }

        if (!kept && m_inbox != null)
        {
            foreach (IGrouping<int, int> part in group.Select(g => g.batch.inboxPart).Where(p => p >= 0).GroupBy(p => p))
            {
                m_inbox.Applied(part.Key, part.Count());
            }
        }

        if (outcome == StoreOutcome.Stored && state.connection != null)
        {
            try
            {
                m_dialect.AfterGroup(state.connection);
            }
            catch (Exception e) when (e is DbException or IOException)
            {
                warn($"The database's log could not be copied into it now: {e.Message}");
            }
        }

        lock (m_queueLock)
        {
            m_finished += group.Count;
            Monitor.PulseAll(m_queueLock);
        }
    }

    /// <summary>Stores a group, joined by what arrives meanwhile when <paramref name="extend"/>; the group lists every batch it took.</summary>
    private StoreOutcome RunGroup(WriterState state, List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group, bool extend) =>
        // SQLite's writes never wait on a socket: the work is done when this returns.
        RunGroupAsync(state, group, extend).GetAwaiter().GetResult();

    /// <summary>Stores a group as <see cref="RunGroup"/> does; PostgreSQL's round trip is awaited, holding no thread.</summary>
    private async Task<StoreOutcome> RunGroupAsync(WriterState state, List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group, bool extend)
    {
        List<IncomingBatch> batches = group.Select(g => g.batch).ToList();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                m_dialect.PrepareDays(batches.SelectMany(b => b.events).Select(e => e.day).Distinct());
                state.connection ??= m_dialect.Open();
                state.session ??= m_dialect.Session(state.connection);
                var all = batches.SelectMany(b => b.events.Select(e => (e, b.country))).ToList();
                if (await state.session.StoreInOneTripAsync(all))
                {
                    Interlocked.Add(ref m_storedSinceCount, all.Count);
                    state.unavailableWarned = false;
                    return StoreOutcome.Stored;
                }

                List<(long row, CollectedEvent e, string country)> stored;
                using (DbTransaction transaction = m_dialect.BeginWrite(state.connection))
                {
                    stored = InsertGroup(transaction, state.session, batches);
                    // Batches that came while these were written join them: the commit, not the rows, costs most.
                    while (extend && stored.Count < MAX_GROUP_EVENTS && Take(MAX_GROUP_EVENTS - stored.Count) is { Count: > 0 } more)
                    {
                        group.AddRange(more);
                        stored.AddRange(InsertGroup(transaction, state.session, more.Select(m => m.batch).ToList()));
                    }

                    transaction.Commit();
                }

                if (stored.Count > 0)
                {
                    lock (m_countLock)
                    {
                        m_uncounted.AddRange(stored);
                    }

                    Interlocked.Add(ref m_storedSinceCount, stored.Count);
                }

                state.unavailableWarned = false;
                return StoreOutcome.Stored;
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException)
            {
                state.Drop();
                m_dialect.Forget();
                m_facts.Clear();
                batches = group.Select(g => g.batch).ToList();
                extend = false;
                if (m_dialect.IsRetryable(e) && attempt < 3)
                {
                    continue;
                }

                if (m_dialect.IsUnavailable(e))
                {
                    if (!state.unavailableWarned)
                    {
                        state.unavailableWarned = true;
                        warn($"The database is unavailable; batches are refused with 503 until it is back: {e.Message}");
                    }

                    return StoreOutcome.Unavailable;
                }

                warn($"A batch of {batches.Sum(b => b.events.Count)} events could not be stored: {e.Message}");
                return StoreOutcome.Failed;
            }
        }
    }

    /// <summary>Takes waiting batches of at most <paramref name="events"/> events in all.</summary>
    private List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> Take(int events)
    {
        lock (m_queueLock)
        {
            return TakeLocked(events, atLeastOne: false);
        }
    }

    /// <summary>Takes the batches at the head of the queue up to <paramref name="events"/> events in all, or the first however large (the caller holds the lock).</summary>
    private List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> TakeLocked(int events, bool atLeastOne = true)
    {
        int take = 0;
        int count = 0;
        while (take < m_queue.Count && ((atLeastOne && take == 0) || count + m_queue[take].batch.events.Count <= events))
        {
            count += m_queue[take].batch.events.Count;
            take++;
        }

        List<(IncomingBatch, TaskCompletionSource<StoreOutcome>)> taken = m_queue.GetRange(0, take);
        m_queue.RemoveRange(0, take);
        m_queuedEvents -= count;
        if (take > 0)
        {
            RoomMade();
        }

        return taken;
    }

    /// <summary>Counts what the writers stored, every so often and in bulk: most counters move once for thousands of events.</summary>
    private void CountUncounted(WriterState state, bool force, bool last = false)
    {
        // A writer that finds another counting goes back to storing: the counter takes what it left.
        if (last)
        {
            Monitor.Enter(m_countLock);
        }
        else if (!Monitor.TryEnter(m_countLock))
        {
            return;
        }

        try
        {
            long waiting = Interlocked.Read(ref m_storedSinceCount);
            if (waiting == 0 || (!force && waiting < COUNT_EVENTS && m_sinceCount.Elapsed < COUNT_INTERVAL))
            {
                return;
            }

            try
            {
                state.connection ??= m_dialect.Open();
                state.session ??= m_dialect.Session(state.connection);
                using DbTransaction transaction = m_dialect.BeginWrite(state.connection);
                long counted = CountStored(state.connection, transaction, state.session, state.shard, wait: false);
                transaction.Commit();
                m_uncounted.RemoveAll(u => u.row <= counted);
                if (isPostgres && (m_countedSinceVacuum += counted) > 100_000)
                {
                    // The queue of rows to count must not fill with dead rows between the server's own vacuums.
                    m_countedSinceVacuum = 0;
                    Dialect.Execute(state.connection, null, "VACUUM uncounted");
                }
                // PostgreSQL counts a long backlog a slice at a time (and counts other collectors' events too).
                Interlocked.Add(ref m_storedSinceCount, -(isPostgres ? Math.Min(waiting, counted) : waiting));
                m_sinceCount.Restart();
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException)
            {
                // The events are stored; they are counted by the next attempt, or at the next start.
                state.Drop();
                m_facts.Clear();
                m_sinceCount.Restart();
                warn($"Counting stored events failed for now: {e.Message}");
            }
        }
        finally
        {
            Monitor.Exit(m_countLock);
        }
    }

    /// <summary>
    /// Counts every stored event after the last counted one, inside the given transaction (SQLite): from memory
    /// when what this collector stored is all there is to count, else read back from the table.
    /// </summary>
    private long CountStored(DbConnection connection, DbTransaction transaction, WriterSession session, int shard, bool wait, bool deleting = false)
    {
        if (isPostgres)
        {
            // One collector counts at a time, so a player's first events are counted first; the others skip their turn.
            object? locked = Dialect.Scalar(connection, transaction, wait ? "SELECT pg_advisory_xact_lock(@k) IS NOT NULL" : "SELECT pg_try_advisory_xact_lock(@k)",
                ("@k", PostgresDialect.COUNT_LOCK));
            if (locked is not true)
            {
                return 0;
            }

            long pgGeneration = session.BeginGroup(transaction);
            long total = 0;
            // A long backlog is counted over several transactions; only a deletion counts it all in its own.
            while ((deleting || total < MAX_COUNT_PER_TRANSACTION) && session.TakeUncounted(transaction, 5000) is { Count: > 0 } chunk)
            {
                m_facts.Remember(Count(transaction, session, pgGeneration, chunk, shard));
                total += chunk.Count;
            }

            return total;
        }

        long generation = session.BeginGroup(transaction);
        long from = Convert.ToInt64(Dialect.Scalar(connection, transaction, "SELECT counted_to FROM collector_state"), CultureInfo.InvariantCulture);
        long to = Convert.ToInt64(Dialect.Scalar(connection, transaction, "SELECT COALESCE(MAX(id), 0) FROM events"), CultureInfo.InvariantCulture);
        if (to <= from)
        {
            return from;
        }

        List<(long row, CollectedEvent e, string country)> known = m_uncounted.Where(u => u.row > from && u.row <= to).ToList();
        long stored = Convert.ToInt64(Dialect.Scalar(connection, transaction, "SELECT COUNT(*) FROM events WHERE id > @a AND id <= @b", ("@a", from), ("@b", to)), CultureInfo.InvariantCulture);
        if (known.Count == stored)
        {
            m_facts.Remember(Count(transaction, session, generation, known.Select(k => (k.e, k.country)).ToList(), shard));
        }
        else
        {
            for (long after = from; after < to;)
            {
                var chunk = new List<(CollectedEvent, string)>();
                long last = after;
                foreach (DbDataReader row in Rows(connection, transaction,
                    "SELECT id, event_id, event_name, user_id, session_id, event_timestamp, country, params FROM events WHERE id > @a AND id <= @b ORDER BY id LIMIT 5000",
                    ("@a", after), ("@b", to)))
                {
                    last = row.GetInt64(0);
                    using JsonDocument parameters = JsonDocument.Parse(row.GetString(7));
                    chunk.Add((EventParser.Build(m_dialect.ReadID(row, 1), row.GetString(2), row.GetString(3), row.GetString(4), m_dialect.ReadTimestamp(row, 5), parameters.RootElement),
                        row.GetString(6)));
                }

                if (chunk.Count == 0)
                {
                    break;
                }

                m_facts.Remember(Count(transaction, session, generation, chunk, shard));
                after = last;
            }
        }

        Dialect.Execute(connection, transaction, "UPDATE collector_state SET counted_to = @t", ("@t", to));
        return to;
    }

    /// <summary>What a committed group showed to exist, so the next groups need not ask the database again.</summary>
    private sealed record Learned(List<Player> players, List<(string, DateOnly)> days, List<(string, int, string)> levels)
    {
        public static readonly Learned NOTHING = new([], [], []);
    }

    /// <summary>Facts about players that only a deletion undoes, shared by the writers; a deletion moves the generation on.</summary>
    private sealed class Facts
    {
        private const int LIMIT = 200_000;
        private readonly Dictionary<string, Player> m_players = new(StringComparer.Ordinal);
        private readonly HashSet<(string, DateOnly)> m_days = [];
        private readonly HashSet<(string, int, string)> m_levels = [];
        private long m_generation = -1;

        public void Check(long generation)
        {
            lock (this)
            {
                if (generation != m_generation)
                {
                    ClearLocked();
                    m_generation = generation;
                }
            }
        }

        public Player? Player(string user)
        {
            lock (this)
            {
                return m_players.GetValueOrDefault(user);
            }
        }

        public List<(string, DateOnly)> NewDays(IEnumerable<(string, DateOnly)> days)
        {
            lock (this)
            {
                return days.Where(d => !m_days.Contains(d)).ToList();
            }
        }

        public List<(string, int, string)> NewLevels(IEnumerable<(string, int, string)> levels)
        {
            lock (this)
            {
                return levels.Where(l => !m_levels.Contains(l)).ToList();
            }
        }

        public void Remember(Learned learned)
        {
            lock (this)
            {
                if (m_players.Count + learned.players.Count > LIMIT || m_days.Count + learned.days.Count > LIMIT || m_levels.Count + learned.levels.Count > LIMIT)
                {
                    ClearLocked();
                }

                foreach (Player p in learned.players)
                {
                    m_players[p.userID] = p;
                }

                m_days.UnionWith(learned.days);
                m_levels.UnionWith(learned.levels);
            }
        }

        public void Clear()
        {
            lock (this)
            {
                ClearLocked();
                m_generation = -1;
            }
        }

        private void ClearLocked()
        {
            m_players.Clear();
            m_days.Clear();
            m_levels.Clear();
        }
    }

    /// <summary>Stores the group's new events; returns them with their rows, first copies only.</summary>
    private static List<(long row, CollectedEvent e, string country)> InsertGroup(DbTransaction transaction, WriterSession session, IReadOnlyList<IncomingBatch> batches)
    {
        var all = new List<(CollectedEvent e, string country)>();
        foreach (IncomingBatch batch in batches)
        {
            foreach (CollectedEvent e in batch.events)
            {
                all.Add((e, batch.country));
            }
        }

        Dictionary<Guid, long> inserted = session.InsertEvents(transaction, all);
        var seen = new HashSet<Guid>();
        return all.Where(x => inserted.ContainsKey(x.e.id) && seen.Add(x.e.id)).Select(x => (inserted[x.e.id], x.e, x.country)).ToList();
    }

    /// <summary>Moves the counters for newly stored events, inside the given transaction; returns what it learned of players.</summary>
    private Learned Count(DbTransaction transaction, WriterSession session, long generation, List<(CollectedEvent e, string country)> stored, int shard)
    {
        m_facts.Check(generation);
        List<(CollectedEvent e, string country)> fresh = stored.OrderBy(x => x.e.timestamp).ToList();

        // Players: a new one is described by its earliest event here, with the locale its start reported.
        var players = new Dictionary<string, Player>(StringComparer.Ordinal);
        var candidates = new Dictionary<string, Player>(StringComparer.Ordinal);
        foreach ((CollectedEvent e, string country) in fresh)
        {
            if (players.ContainsKey(e.userID))
            {
                continue;
            }

            if (candidates.TryGetValue(e.userID, out Player? candidate))
            {
                if (candidate.locale.Length == 0 && e.locale != null)
                {
                    candidates[e.userID] = candidate with { locale = e.locale };
                }
            }
            else if (m_facts.Player(e.userID) is { } known)
            {
                players[e.userID] = known;
            }
            else
            {
                candidates[e.userID] = new Player(e.userID, e.day, e.timestamp, e.clientVersion, country, e.locale ?? "");
            }
        }

        var counters = new Counters();
        var learnedPlayers = new List<Player>();
        if (candidates.Count > 0)
        {
            foreach ((Player player, bool isNew) in session.EnsurePlayers(transaction, candidates.Values.ToList()).Values)
            {
                players[player.userID] = player;
                learnedPlayers.Add(player);
                if (isNew)
                {
                    counters.NewPlayer(player, 1);
                }
            }
        }

        List<(string, DateOnly)> days = m_facts.NewDays(fresh.Select(x => (x.e.userID, x.e.day)).Distinct());
        List<(string, int, string)> levels = m_facts.NewLevels(fresh.Where(x => x.e.level != null).Select(x => (x.e.userID, x.e.level!.level, x.e.level.kind)).Distinct());
        if (days.Count > 0 || levels.Count > 0)
        {
            (HashSet<(string user, DateOnly day)> newDays, HashSet<(string user, int level, string kind)> newLevels) = session.InsertFacts(transaction, days, levels);
            foreach ((string user, DateOnly day) in newDays)
            {
                counters.ActiveDay(players[user], day, 1);
            }

            foreach ((string user, int level, string kind) in newLevels)
            {
                counters.Level(players[user], new LevelMark(level, kind), 1);
            }
        }

        foreach ((CollectedEvent e, _) in fresh)
        {
            counters.Event(players[e.userID], e, 1);
        }

        session.AddCounters(transaction, counters, shard);
        return new Learned(learnedPlayers, days, levels);
    }

    /// <summary>Moves the first collector's rows into the new tables, typing each parameter, and counts them for the page.</summary>
    private void UpgradeLegacy(DbConnection connection, DbTransaction transaction)
    {
        using WriterSession session = m_dialect.Session(connection);
        long last = long.MinValue;
        while (true)
        {
            var chunk = new List<(long id, string name, string user, string session, DateTime timestamp)>();
            foreach (DbDataReader row in Rows(connection, transaction,
                $"SELECT id, event_name, user_id, session_id, {m_dialect.LegacyInstant("event_timestamp")} FROM legacy_events WHERE id > @l ORDER BY id LIMIT 5000", ("@l", last)))
            {
                chunk.Add((row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3), m_dialect.ReadTimestamp(row, 4)));
            }

            if (chunk.Count == 0)
            {
                break;
            }

            var parameters = new Dictionary<long, List<(string name, string value)>>();
            foreach (DbDataReader row in Rows(connection, transaction,
                $"SELECT event_id, param_name, param_value FROM legacy_event_params WHERE event_id >= @a AND event_id <= @b ORDER BY event_id, {m_dialect.rowOrder}",
                ("@a", chunk[0].id), ("@b", chunk[^1].id)))
            {
                long id = row.GetInt64(0);
                if (!parameters.TryGetValue(id, out List<(string, string)>? list))
                {
                    parameters[id] = list = [];
                }

                list.Add((row.GetString(1), row.GetString(2)));
            }

            var events = new List<CollectedEvent>(chunk.Count);
            foreach ((long id, string name, string user, string sessionID, DateTime timestamp) in chunk)
            {
                using JsonDocument typed = JsonDocument.Parse(LegacyParameters.Typed(parameters.GetValueOrDefault(id) ?? []));
                events.Add(EventParser.Build(Guid.CreateVersion7(new DateTimeOffset(timestamp)), name, user, sessionID, timestamp, typed.RootElement));
            }

            m_dialect.PrepareDays(events.Select(e => e.day).Distinct(), connection, transaction);
            long generation = session.BeginGroup(transaction);
            List<(long row, CollectedEvent e, string country)> stored = InsertGroup(transaction, session, [new IncomingBatch(events, "")]);
            if (isPostgres)
            {
                Count(transaction, session, generation, stored.Select(s => (s.e, s.country)).ToList(), 0);
            }

            last = chunk[^1].id;
        }

        if (!isPostgres)
        {
            CountStored(connection, transaction, session, 0, wait: true);
        }

        Dialect.Execute(connection, transaction,
            $"INSERT INTO attribution_events (user_id, event_name, event_values, received_at) SELECT user_id, event_name, event_values, {m_dialect.LegacyInstant("received_at")} FROM legacy_attribution_events ORDER BY id");
        foreach (string table in new[] { "legacy_coin_flows", "legacy_event_params", "legacy_events", "legacy_attribution_events" })
        {
            Dialect.Execute(connection, transaction, $"DROP TABLE {table}");
        }
    }

    /// <summary>The rows of a query, read one at a time; the reader is closed when the loop ends.</summary>
    private static IEnumerable<DbDataReader> Rows(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using DbCommand command = Dialect.Command(connection, transaction, sql, parameters);
        using DbDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return reader;
        }
    }
}
