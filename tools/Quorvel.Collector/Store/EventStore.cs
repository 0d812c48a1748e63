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
/// (or containing "Username=") chooses PostgreSQL, anything else is a SQLite data source. Batches are written by
/// one writer thread that puts every batch waiting at that moment into one transaction, and the page's counters
/// move in the same transaction as the events they count.
/// </summary>
public sealed partial class EventStore : IDisposable
{
    public const int SCHEMA_VERSION = 2;
    private const int MAX_GROUP_EVENTS = 5000;
    private const int MAX_QUEUED_EVENTS = 100_000;
    private const int CACHE_LIMIT = 200_000;

    private readonly Dialect m_dialect;
    private readonly TimeProvider m_clock;
    private readonly object m_queueLock = new();
    private readonly List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> m_queue = [];
    private int m_queuedEvents;
    private Thread? m_writer;
    private bool m_stopping;

    // Owned by the writer thread.
    private DbConnection? m_connection;
    private WriterSession? m_session;
    private long m_generation = -1;
    private bool m_unavailableWarned;
    private readonly Dictionary<string, Player> m_players = new(StringComparer.Ordinal);
    private readonly HashSet<(string, DateOnly)> m_days = [];
    private readonly HashSet<(string, int, string)> m_levels = [];

    public EventStore(string connectionString, TimeProvider? clock = null)
    {
        isPostgres = IsPostgres(connectionString);
        m_dialect = isPostgres ? new PostgresDialect(connectionString) : new SqliteDialect(connectionString);
        m_clock = clock ?? TimeProvider.System;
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

        ClearCaches();
        m_dialect.PrepareDays([today, today.AddDays(1)]);
    }

    /// <summary>Stores a batch with the others waiting: all of it or none, and an event already stored is not stored again.</summary>
    public Task<StoreOutcome> StoreAsync(IncomingBatch batch)
    {
        var done = new TaskCompletionSource<StoreOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_queueLock)
        {
            if (m_stopping)
            {
                done.SetResult(StoreOutcome.Unavailable);
                return done.Task;
            }

            // Past this the database is not keeping up: the game keeps the batch and sends it again later.
            if (m_queuedEvents + batch.events.Count > MAX_QUEUED_EVENTS && m_queue.Count > 0)
            {
                done.SetResult(StoreOutcome.Unavailable);
                return done.Task;
            }

            m_queue.Add((batch, done));
            m_queuedEvents += batch.events.Count;
            if (m_writer == null)
            {
                m_writer = new Thread(WriteLoop) { IsBackground = true, Name = "Collector writer" };
                m_writer.Start();
            }

            Monitor.Pulse(m_queueLock);
        }

        return done.Task;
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
        using DbConnection connection = m_dialect.Open();
        using DbTransaction transaction = m_dialect.BeginDeletion(connection);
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
                $"SELECT event_day, client_version, event_name, COUNT(*), CASE WHEN event_name = 'transaction' THEN {parameters} END FROM events WHERE user_id = @u " +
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

        long events = Dialect.Execute(connection, transaction, "DELETE FROM events WHERE user_id = @u", ("@u", userID));
        long attribution = Dialect.Execute(connection, transaction, "DELETE FROM attribution_events WHERE user_id = @u", ("@u", userID));
        foreach (string table in new[] { "player_days", "player_levels", "players" })
        {
            Dialect.Execute(connection, transaction, $"DELETE FROM {table} WHERE user_id = @u", ("@u", userID));
        }

        using (WriterSession session = m_dialect.Session(connection))
        {
            session.AddCounters(transaction, counters);
        }

        // Tells every writer that what it remembers of players may be gone.
        Dialect.Execute(connection, transaction, "UPDATE collector_state SET generation = generation + 1");
        transaction.Commit();
        return (events, attribution);
    }

    /// <summary>The stored events of the days from <paramref name="from"/> to <paramref name="to"/>, read as they are sent on.</summary>
    public async IAsyncEnumerable<ExportRow> Export(DateOnly from, DateOnly to, [EnumeratorCancellation] CancellationToken cancellation = default)
    {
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
        return days > 0 ? m_dialect.DropEventsBefore(today.AddDays(-days)) : 0;
    }

    public void Dispose()
    {
        Thread? writer;
        lock (m_queueLock)
        {
            m_stopping = true;
            writer = m_writer;
            Monitor.PulseAll(m_queueLock);
        }

        writer?.Join();
        m_session?.Dispose();
        m_connection?.Dispose();
        m_dialect.Dispose();
    }

    private void WriteLoop()
    {
        while (true)
        {
            List<(IncomingBatch batch, TaskCompletionSource<StoreOutcome> done)> group;
            lock (m_queueLock)
            {
                while (m_queue.Count == 0 && !m_stopping)
                {
                    Monitor.Wait(m_queueLock);
                }

                if (m_queue.Count == 0)
                {
                    return;
                }

                int take = 0;
                int events = 0;
                while (take < m_queue.Count && (take == 0 || events + m_queue[take].batch.events.Count <= MAX_GROUP_EVENTS))
                {
                    events += m_queue[take].batch.events.Count;
                    take++;
                }

                group = m_queue.GetRange(0, take);
                m_queue.RemoveRange(0, take);
                m_queuedEvents -= events;
            }

            StoreOutcome outcome = RunGroup(group.Select(g => g.batch).ToList());
            foreach ((IncomingBatch batch, TaskCompletionSource<StoreOutcome> done) in group)
            {
                // One batch the database refuses must not cost the others theirs.
                done.SetResult(outcome == StoreOutcome.Failed && group.Count > 1 ? RunGroup([batch]) : outcome);
            }
        }
    }

    private StoreOutcome RunGroup(List<IncomingBatch> batches)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                m_dialect.PrepareDays(batches.SelectMany(b => b.events).Select(e => e.day).Distinct());
                m_connection ??= m_dialect.Open();
                m_session ??= m_dialect.Session(m_connection);
                Learned learned;
                using (DbTransaction transaction = m_dialect.BeginWrite(m_connection))
                {
                    learned = WriteGroup(m_connection, transaction, m_session, batches);
                    transaction.Commit();
                }

                learned.Remember(this);
                m_unavailableWarned = false;
                return StoreOutcome.Stored;
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException)
            {
                m_session?.Dispose();
                m_connection?.Dispose();
                m_session = null;
                m_connection = null;
                m_dialect.Forget();
                ClearCaches();
                if (m_dialect.IsRetryable(e) && attempt < 3)
                {
                    continue;
                }

                if (m_dialect.IsUnavailable(e))
                {
                    if (!m_unavailableWarned)
                    {
                        m_unavailableWarned = true;
                        warn($"The database is unavailable; batches are refused with 503 until it is back: {e.Message}");
                    }

                    return StoreOutcome.Unavailable;
                }

                warn($"A batch of {batches.Sum(b => b.events.Count)} events could not be stored: {e.Message}");
                return StoreOutcome.Failed;
            }
        }
    }

    /// <summary>What a committed group showed to exist, so the next groups need not ask the database again.</summary>
    private sealed record Learned(List<Player> players, List<(string, DateOnly)> days, List<(string, int, string)> levels)
    {
        public static readonly Learned NOTHING = new([], [], []);

        public void Remember(EventStore store)
        {
            if (store.m_players.Count + players.Count > CACHE_LIMIT)
            {
                store.m_players.Clear();
            }

            if (store.m_days.Count + days.Count > CACHE_LIMIT)
            {
                store.m_days.Clear();
            }

            if (store.m_levels.Count + levels.Count > CACHE_LIMIT)
            {
                store.m_levels.Clear();
            }

            foreach (Player p in players)
            {
                store.m_players[p.userID] = p;
            }

            store.m_days.UnionWith(days);
            store.m_levels.UnionWith(levels);
        }
    }

    private void ClearCaches()
    {
        m_players.Clear();
        m_days.Clear();
        m_levels.Clear();
    }

    /// <summary>Writes one group inside the given transaction: the new events, then what they change in the counters.</summary>
    private Learned WriteGroup(DbConnection connection, DbTransaction transaction, WriterSession session, IReadOnlyList<IncomingBatch> batches)
    {
        long generation = Convert.ToInt64(Dialect.Scalar(connection, transaction, "SELECT generation FROM collector_state"), CultureInfo.InvariantCulture);
        if (generation != m_generation)
        {
            ClearCaches();
            m_generation = generation;
        }

        var all = new List<(CollectedEvent e, string country)>();
        foreach (IncomingBatch batch in batches)
        {
            foreach (CollectedEvent e in batch.events)
            {
                all.Add((e, batch.country));
            }
        }

        HashSet<Guid> inserted = session.InsertEvents(transaction, all);
        var seen = new HashSet<Guid>();
        List<(CollectedEvent e, string country)> fresh = all.Where(x => inserted.Contains(x.e.id) && seen.Add(x.e.id)).OrderBy(x => x.e.timestamp).ToList();
        if (fresh.Count == 0)
        {
            return Learned.NOTHING;
        }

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
            else if (m_players.TryGetValue(e.userID, out Player? known))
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

        List<(string, DateOnly)> days = fresh.Select(x => (x.e.userID, x.e.day)).Distinct().Where(d => !m_days.Contains(d)).ToList();
        if (days.Count > 0)
        {
            foreach ((string user, DateOnly day) in session.InsertPlayerDays(transaction, days))
            {
                counters.ActiveDay(players[user], day, 1);
            }
        }

        List<(string, int, string)> levels = fresh.Where(x => x.e.level != null).Select(x => (x.e.userID, x.e.level!.level, x.e.level.kind)).Distinct()
            .Where(l => !m_levels.Contains(l)).ToList();
        if (levels.Count > 0)
        {
            foreach ((string user, int level, string kind) in session.InsertPlayerLevels(transaction, levels))
            {
                counters.Level(players[user], new LevelMark(level, kind), 1);
            }
        }

        foreach ((CollectedEvent e, _) in fresh)
        {
            counters.Event(players[e.userID], e, 1);
        }

        session.AddCounters(transaction, counters);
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
            WriteGroup(connection, transaction, session, [new IncomingBatch(events, "")]);
            last = chunk[^1].id;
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
