/*
 * Carries out the collector's storage work on PostgreSQL through one Npgsql connection pool:
 * locks, schema, day partitions, bulk writes and reads. Events enter either through
 * StoreInOneTripAsync, which also queues them in uncounted for TakeUncounted to remove later, or
 * through InsertEvents, which writes no queue row and runs in the caller's transaction. The
 * partition of a day has to exist before an event of that day goes in; PrepareDays creates it and
 * remembers it in a set shared between threads, and Forget empties that set. Writers and deletions
 * keep apart through lock modes on players, collectors through advisory locks.
 */
using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Quorvel.Collector;

/// <summary>
/// PostgreSQL: instants as timestamptz, days as date, parameters as jsonb, events partitioned by day. Every
/// group goes in as a few set-based statements over arrays; several collectors can share one database.
/// </summary>
internal sealed class PostgresDialect : Dialect
{
    // Advisory lock keys of this collector: the schema, and the creation or removal of day partitions.
    private const long SCHEMA_LOCK = 0x51756f7276656c01;
    /// <summary>
    /// Held until the transaction ends by both CreatePartitions and DropEventsBefore, so no day is
    /// added while old ones are being listed and dropped.
    /// </summary>
    private const long PARTITION_LOCK = 0x51756f7276656c02;
    /// <summary>
    /// Public, unlike the two keys above, so code outside this class can take the same lock. The
    /// three values must stay different: within a database, equal 64-bit keys are one and the same
    /// advisory lock.
    /// </summary>
    public const long COUNT_LOCK = 0x51756f7276656c03;

    /// <summary>
    /// The pool behind Open, and behind the connections PrepareDays and DropEventsBefore take for
    /// themselves. This object owns it and closes it in Dispose.
    /// </summary>
    private readonly NpgsqlDataSource m_source;
    /// <summary>
    /// Days whose partition this process has created or found in place. It is a cache and can be
    /// out of date: if another collector drops a partition, the day stays listed here and
    /// PrepareDays passes over it until Forget has run.
    /// </summary>
    private readonly HashSet<DateOnly> m_partitions = [];
    /// <summary>
    /// Held just while the set is read or changed, not during database work, so a slow CREATE TABLE
    /// does not hold up other threads. Two threads can therefore find the same day missing; the
    /// advisory lock and IF NOT EXISTS in CreatePartitions make that harmless.
    /// </summary>
    private readonly object m_partitionsLock = new();

    /// <summary>
    /// Builds the pool without connecting: a malformed connection string fails here, an unreachable
    /// server at the first open.
    /// </summary>
    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero is the library's default and means no automatic preparation. A connection string
        // with a size of its own keeps it, together with its own AutoPrepareMinUsages; one that
        // says 0 outright looks the same as the default and is overridden.
        if (builder.MaxAutoPrepare == 0)
        {
            // The same few statements run for every group: planned once per connection, not every time.
            builder.MaxAutoPrepare = 32;
            // A statement is prepared at its second use on a connection, so SQL that runs there
            // once, such as a CREATE TABLE naming one day, takes none of the 32 places.
            builder.AutoPrepareMinUsages = 2;
        }

        m_source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override bool isPostgres => true;

    // Round trips, not the server, bound one connection: while some wait for theirs, others hold the next batches.
    public override int writers => 8;

    public override string orderColumn => "event_id";

    /// <summary>
    /// ctid is the physical place of a row, so it needs no declared column, but an update moves the
    /// row and two partitions can hold equal values. It can order rows within a query; it cannot
    /// serve as a lasting key.
    /// </summary>
    public override string rowOrder => "ctid";

    /// <summary>
    /// The caller owns the connection, and disposing it returns it to the pool.
    /// </summary>
    public override DbConnection Open() => m_source.OpenConnection();

    public override object Day(DateOnly day) => day;

    public override DateOnly ReadDay(DbDataReader reader, int column) => reader.GetFieldValue<DateOnly>(column);

    /// <summary>
    /// Changes the label, not the clock time: Npgsql by default refuses a DateTime for timestamptz
    /// unless its Kind is Utc. The argument must already be in UTC; a local 14:00 would be stored
    /// as 14:00 UTC, not converted.
    /// </summary>
    public override object Timestamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public override DateTime ReadTimestamp(DbDataReader reader, int column) => reader.GetFieldValue<DateTime>(column);

    public override Guid ReadID(DbDataReader reader, int column) => reader.GetGuid(column);

    /// <summary>
    /// Tells a server that cannot serve now from a statement that failed. By SQLSTATE, 08 is
    /// connection trouble, 53 exhausted resources and 57P a shutdown or startup; testing for 57P
    /// rather than 57 leaves out a cancelled query, 57014. PostgresException derives from
    /// NpgsqlException and is matched first, so a deadlock, 40P01, ends there as false although the
    /// library calls it transient. An InvalidOperationException is judged by the exception it
    /// wraps.
    /// </summary>
    public override bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || p.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        InvalidOperationException { InnerException: { } inner } => IsUnavailable(inner),
        _ => e is System.Net.Sockets.SocketException or TimeoutException,
    };

    // Deadlock, serialisation failure, or a day partition another collector has just dropped.
    public override bool IsRetryable(Exception e) => e is PostgresException { SqlState: "40P01" or "40001" or "23514" };

    /// <summary>
    /// The lock belongs to the database session, not to a transaction, so it outlasts any commits
    /// made during an upgrade. Dispose the returned handle while this connection is still open,
    /// because the unlock runs on it.
    /// </summary>
    public override IDisposable LockSchema(DbConnection connection)
    {
        Execute(connection, null, "SELECT pg_advisory_lock(@k)", ("@k", SCHEMA_LOCK));
        return new Unlock(connection);
    }

    // The lock that keeps deletions out is taken with the group's first statements (BeginGroup), in the same round trip.
    public override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    /// <summary>
    /// Returns a transaction that already holds both locks. They have no explicit release: the
    /// caller's commit or rollback frees them.
    /// </summary>
    public override DbTransaction BeginDeletion(DbConnection connection)
    {
        DbTransaction transaction = connection.BeginTransaction();
        // Counting takes the same two locks in the same order.
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", ("@k", COUNT_LOCK));
        // This mode conflicts with itself and with the ROW EXCLUSIVE lock of BeginGroup, so it
        // waits for running groups to finish and holds back new ones. Plain SELECTs on players go
        // on.
        Execute(connection, transaction, "LOCK TABLE players IN SHARE ROW EXCLUSIVE MODE");
        return transaction;
    }

    /// <summary>
    /// Gives 0 for an empty database, 1 for the first collector's tables, and otherwise the stored
    /// number. collector_state has to be looked for first, since the newer schema has an events
    /// table too and would otherwise be taken for version 1.
    /// </summary>
    public override int SchemaVersion(DbConnection connection)
    {
        // to_regclass yields NULL for an unknown table where a direct SELECT would raise an error,
        // so the test for a string is a test for existence.
        if (Scalar(connection, null, "SELECT to_regclass('collector_state')::text") is string)
        {
            return Convert.ToInt32(Scalar(connection, null, "SELECT schema_version FROM collector_state"), CultureInfo.InvariantCulture);
        }

        return Scalar(connection, null, "SELECT to_regclass('events')::text") is string ? 1 : 0;
    }

    /// <summary>
    /// The statements run in the order given and assume the names are free. They leave two things
    /// to be done: events starts without partitions and accepts no row until PrepareDays has run,
    /// and collector_state starts without the row that SchemaVersion and BeginGroup read. A
    /// partitioned table's primary key must include the partition column, so event_id is unique
    /// within a day, not across days. The counter tables have the shard in their key, so a total is
    /// the sum over its shards.
    /// </summary>
    public override IEnumerable<string> CreateSchema() =>
    [
        "CREATE TABLE collector_state (id integer PRIMARY KEY CHECK (id = 1), schema_version integer NOT NULL, generation bigint NOT NULL, counted_to bigint NOT NULL DEFAULT 0)",
        """
        CREATE TABLE events (
            event_id uuid NOT NULL,
            event_name text NOT NULL,
            user_id text NOT NULL,
            session_id text NOT NULL,
            event_timestamp timestamptz NOT NULL,
            event_day date NOT NULL,
            user_level integer,
            client_version text NOT NULL,
            country text NOT NULL,
            params jsonb NOT NULL,
            CONSTRAINT events_key PRIMARY KEY (event_day, event_id)) PARTITION BY RANGE (event_day)
        """,
        "CREATE TABLE attribution_events (id bigserial PRIMARY KEY, user_id text NOT NULL, event_name text NOT NULL, event_values text NOT NULL, received_at timestamptz NOT NULL)",
        "CREATE INDEX attribution_by_user ON attribution_events (user_id)",
        // Stored events not counted yet, with what counting needs of them: written with the events, emptied in bulk.
        """
        CREATE TABLE uncounted (seq bigserial PRIMARY KEY, event_id uuid NOT NULL, event_name text NOT NULL, user_id text NOT NULL,
            event_timestamp timestamptz NOT NULL, user_level integer, client_version text NOT NULL, country text NOT NULL,
            level_kind text, locale text, coins text)
        """,
        // A queue: rows come and go by the million, so it is vacuumed as soon as a few thousand have gone.
        "ALTER TABLE uncounted SET (autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 5000, autovacuum_vacuum_cost_delay = 0)",
        "CREATE TABLE players (user_id text PRIMARY KEY, first_day date NOT NULL, first_seen timestamptz NOT NULL, client_version text NOT NULL, country text NOT NULL, locale text NOT NULL)",
        "CREATE TABLE player_days (user_id text NOT NULL, day date NOT NULL, PRIMARY KEY (user_id, day))",
        "CREATE TABLE player_levels (user_id text NOT NULL, level integer NOT NULL, kind text NOT NULL, PRIMARY KEY (user_id, level, kind))",
        // Counters are updated in place over and over: room on each page keeps the updates off the indexes.
        "CREATE TABLE daily_events (segment text NOT NULL, day date NOT NULL, event_name text NOT NULL, shard integer NOT NULL, events bigint NOT NULL, PRIMARY KEY (segment, day, event_name, shard)) WITH (fillfactor = 50)",
        "CREATE TABLE daily_players (segment text NOT NULL, day date NOT NULL, shard integer NOT NULL, players bigint NOT NULL, PRIMARY KEY (segment, day, shard)) WITH (fillfactor = 50)",
        "CREATE TABLE daily_coins (segment text NOT NULL, day date NOT NULL, direction text NOT NULL, source text NOT NULL, shard integer NOT NULL, amount bigint NOT NULL, PRIMARY KEY (segment, day, direction, source, shard)) WITH (fillfactor = 50)",
        "CREATE TABLE cohorts (segment text NOT NULL, first_day date NOT NULL, shard integer NOT NULL, players bigint NOT NULL, day1 bigint NOT NULL, day7 bigint NOT NULL, PRIMARY KEY (segment, first_day, shard)) WITH (fillfactor = 50)",
        "CREATE TABLE cohort_levels (segment text NOT NULL, first_day date NOT NULL, level integer NOT NULL, shard integer NOT NULL, started bigint NOT NULL, won bigint NOT NULL, lost bigint NOT NULL, PRIMARY KEY (segment, first_day, level, shard)) WITH (fillfactor = 50)",
    ];

    /// <summary>
    /// Frees the names that CreateSchema uses again, so it has to run before it; the data stays
    /// where it is. Renaming a table leaves its constraints' names alone, and the index behind a
    /// primary key shares one namespace with the tables, which is why both keys are renamed as
    /// well. Those statements address the table by its new name and must follow its rename.
    /// </summary>
    public override IEnumerable<string> RenameLegacyTables() =>
    [
        "DROP INDEX IF EXISTS events_by_name",
        "DROP INDEX IF EXISTS params_by_event",
        "ALTER TABLE events RENAME TO legacy_events",
        "ALTER TABLE legacy_events RENAME CONSTRAINT events_pkey TO legacy_events_pkey",
        "ALTER TABLE event_params RENAME TO legacy_event_params",
        "ALTER TABLE coin_flows RENAME TO legacy_coin_flows",
        "ALTER TABLE attribution_events RENAME TO legacy_attribution_events",
        "ALTER TABLE legacy_attribution_events RENAME CONSTRAINT attribution_events_pkey TO legacy_attribution_events_pkey",
    ];

    // The first collector wrote UTC instants into "timestamp without time zone", which the server turned into
    // the session's local time; the session of the same connection settings turns them back.
    public override string LegacyInstant(string column) => $"({column} AT TIME ZONE current_setting('TimeZone'))";

    /// <summary>
    /// Accepts just an Npgsql connection, such as one from Open; another kind fails in the cast.
    /// Transactions handed to the session's methods must belong to this same connection.
    /// </summary>
    public override WriterSession Session(DbConnection connection) => new PostgresSession((NpgsqlConnection)connection);

    /// <summary>
    /// Makes sure each given day has a partition. With a given connection the work joins the
    /// caller's transaction, which the caller commits; without one it runs and commits on a pooled
    /// connection of its own.
    /// </summary>
    public override void PrepareDays(IEnumerable<DateOnly> days, DbConnection? given = null, DbTransaction? givenTransaction = null)
    {
        List<DateOnly> missing;
        lock (m_partitionsLock)
        {
            // ToList runs the query while the lock is held; left lazy, it would read the set
            // later, outside the lock. With day 1 known, the days 3, 1, 3, 2 give 2, 3.
            missing = days.Where(d => !m_partitions.Contains(d)).Distinct().Order().ToList();
        }

        // The usual way out: once a day is known, preparing it costs no round trip.
        if (missing.Count == 0)
        {
            return;
        }

        // Inside a schema upgrade the new table is not visible to other connections yet: use the upgrade's own.
        if (given != null)
        {
            // A given connection requires a given transaction too; the advisory lock taken inside
            // lasts until the caller ends it.
            CreatePartitions(given, givenTransaction!, missing);
        }
        else
        {
            using NpgsqlConnection connection = m_source.OpenConnection();
            using NpgsqlTransaction transaction = connection.BeginTransaction();
            CreatePartitions(connection, transaction, missing);
            transaction.Commit();
        }

        lock (m_partitionsLock)
        {
            // Reached when nothing above has thrown, so after a failure the days still count as
            // missing and the next call tries again. Days that another thread added meanwhile do
            // no harm to a set union.
            m_partitions.UnionWith(missing);
        }
    }

    /// <summary>
    /// Leaves the commit to the caller, and the partitions become visible to other connections with
    /// it.
    /// </summary>
    private static void CreatePartitions(DbConnection connection, DbTransaction transaction, List<DateOnly> days)
    {
        // IF NOT EXISTS alone is not enough: two transactions creating the same table at once can
        // both find it absent, and one then fails on a duplicate key in the catalog. With the
        // lock, the second waits for the first to commit and then finds the table.
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", ("@k", PARTITION_LOCK));
        foreach (DateOnly day in days)
        {
            // The name and the bounds come from a date, never from a request's text.
            string from = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The upper bound of a range partition is exclusive, so the next day as TO makes the
            // partition hold exactly one day, and neighbours meet without gap or overlap. AddDays
            // carries over month ends: for the 31st, TO names the 1st.
            string to = day.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            Execute(connection, transaction, $"CREATE TABLE IF NOT EXISTS {PartitionName(day)} PARTITION OF events FOR VALUES FROM ('{from}') TO ('{to}')");
        }
    }

    /// <summary>Forgets which partitions exist, after another collector may have dropped some.</summary>
    public override void Forget()
    {
        lock (m_partitionsLock)
        {
            // Forgetting too much is cheap: for a day whose partition still exists, the next
            // PrepareDays repeats a CREATE TABLE IF NOT EXISTS that changes nothing.
            m_partitions.Clear();
        }

        // After the server went away the idle connections are dead; the next ones are opened anew.
        m_source.Clear();
    }

    /// <summary>
    /// Removes whole days by dropping their tables and returns how many events they held. The
    /// cutoff day itself stays: with a cutoff on the 10th, the partition of the 9th goes and that
    /// of the 10th remains. It is all one transaction, so an error on the way leaves every
    /// partition in place. Rows in other tables are not touched.
    /// </summary>
    public override long DropEventsBefore(DateOnly cutoff)
    {
        using NpgsqlConnection connection = m_source.OpenConnection();
        using NpgsqlTransaction transaction = connection.BeginTransaction();
        // Taken before the partitions are listed, so the list stays true until the commit.
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", ("@k", PARTITION_LOCK));
        // Collected first and dropped afterwards, because the connection cannot run another
        // command while the reader is open.
        var old = new List<(string name, long rows)>();
        using (DbCommand list = Command(connection, transaction, """
            SELECT c.relname, c.reltuples::bigint FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid
            WHERE i.inhparent = 'events'::regclass
            """))
        using (DbDataReader reader = list.ExecuteReader())
        {
            while (reader.Read())
            {
                string name = reader.GetString(0);
                // Both tests are needed: Replace leaves a name without the prefix unchanged, so
                // one made of eight digits alone would parse as a day, and StartsWith rejects it.
                // Partitions named in any other way are passed over.
                if (DateOnly.TryParseExact(name.Replace("events_p", "", StringComparison.Ordinal), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day)
                    && name.StartsWith("events_p", StringComparison.Ordinal) && day < cutoff)
                {
                    // The name is built anew from the parsed day, so the SQL below is put together
                    // from the fixed prefix and eight digits rather than from catalog text.
                    old.Add((PartitionName(day), reader.GetInt64(1)));
                }
            }
        }

        long dropped = 0;
        foreach ((string name, long rows) in old)
        {
            // Counted exactly, since reltuples is the planner's estimate and can lag behind. The
            // price is a scan of each partition before it goes.
            dropped += Convert.ToInt64(Scalar(connection, transaction, $"SELECT COUNT(*) FROM {name}"), CultureInfo.InvariantCulture);
            // Dropping a partition locks its parent exclusively as well, so other queries on
            // events wait from here until the commit.
            Execute(connection, transaction, $"DROP TABLE {name}");
        }

        transaction.Commit();
        // The dropped days must leave the set; otherwise PrepareDays would pass over them and a
        // late event of such a day would find no partition.
        Forget();
        return dropped;
    }

    public override void Dispose() => m_source.Dispose();

    /// <summary>
    /// DropEventsBefore parses this form back into a day, so prefix and date format must change in
    /// both places together. The invariant culture keeps a machine's regional calendar out of the
    /// name.
    /// </summary>
    private static string PartitionName(DateOnly day) => "events_p" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private sealed class Unlock(DbConnection connection) : IDisposable
    {
        /// <summary>
        /// A session lock can be released just by the session that took it, hence the captured
        /// connection; from another one the call would leave the lock in place.
        /// </summary>
        public void Dispose() => Execute(connection, null, "SELECT pg_advisory_unlock(@k)", ("@k", SCHEMA_LOCK));
    }

    /// <summary>Each step is one statement over arrays, its rows in key order so concurrent collectors lock alike.</summary>
    private sealed class PostgresSession(NpgsqlConnection connection) : WriterSession
    {
        /// <summary>
        /// Belongs at the start of a group's transaction. The lock comes before the read, so the
        /// generation is read after any deletion in progress has ended, and at the default
        /// isolation level it reflects what that deletion committed. ROW EXCLUSIVE does not
        /// conflict with itself, so several groups can run side by side.
        /// </summary>
        public override long BeginGroup(DbTransaction transaction)
        {
            using var batch = new NpgsqlBatch(connection, (NpgsqlTransaction)transaction)
            {
                // Waits for a deletion in progress, which holds the stronger lock.
                BatchCommands = { new NpgsqlBatchCommand("LOCK TABLE players IN ROW EXCLUSIVE MODE"), new NpgsqlBatchCommand("SELECT generation FROM collector_state") },
            };
            // LOCK TABLE returns no result set, so the scalar is the first column of the SELECT.
            return Convert.ToInt64(batch.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Stores events without a transaction from the caller. The ins step returns just the rows
        /// that were really inserted, and the join with it queues those alone, so an event sent
        /// again is neither stored nor counted twice. Failure shows as an exception, not as false.
        /// </summary>
        public override async Task<bool> StoreInOneTripAsync(IReadOnlyList<(CollectedEvent e, string country)> events)
        {
            // ON CONFLICT would drop a repeated event from events, but src would still hold it
            // twice and the join would queue it twice. The first of each id is kept: A, B, A
            // becomes A, B.
            var seen = new HashSet<Guid>();
            List<(CollectedEvent e, string country)> unique = events.Where(x => seen.Add(x.e.id)).ToList();
            // One statement is one transaction: the events and their rows to count are committed together or not at all.
            using var store = new NpgsqlCommand("""
                WITH src AS (
                    SELECT * FROM unnest($1::uuid[], $2::text[], $3::text[], $4::text[], $5::timestamptz[], $6::date[], $7::integer[], $8::text[], $9::text[], $10::text[],
                        $11::text[], $12::text[], $13::text[])
                        AS s(event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params, level_kind, locale, coins)),
                ins AS (
                    INSERT INTO events (event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params)
                    SELECT event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params::jsonb FROM src
                    ON CONFLICT DO NOTHING RETURNING event_id, event_day)
                INSERT INTO uncounted (event_id, event_name, user_id, event_timestamp, user_level, client_version, country, level_kind, locale, coins)
                SELECT s.event_id, s.event_name, s.user_id, s.event_timestamp, s.user_level, s.client_version, s.country, s.level_kind, s.locale, s.coins
                FROM src s JOIN ins USING (event_id, event_day)
                """, connection);
            // The order of the arrays is the order of $1 to $13. unnest puts the elements at equal
            // positions into one row, so each array must come from the same list, unfiltered. Of a
            // level mark just the kind is sent; TakeUncounted takes its number from user_level. An
            // empty coin list is stored as NULL.
            foreach (object array in new object[]
            {
                unique.Select(x => x.e.id).ToArray(), unique.Select(x => x.e.eventName).ToArray(), unique.Select(x => x.e.userID).ToArray(),
                unique.Select(x => x.e.sessionID).ToArray(), unique.Select(x => DateTime.SpecifyKind(x.e.timestamp, DateTimeKind.Utc)).ToArray(),
                unique.Select(x => x.e.day).ToArray(), unique.Select(x => x.e.userLevel).ToArray(), unique.Select(x => x.e.clientVersion).ToArray(),
                unique.Select(x => x.country).ToArray(), unique.Select(x => x.e.parameters).ToArray(), unique.Select(x => x.e.level?.kind).ToArray(),
                unique.Select(x => x.e.locale).ToArray(), unique.Select(x => x.e.coins.Count == 0 ? null : CoinText(x.e.coins)).ToArray(),
            })
            {
                // A parameter without a name is positional, so the first one added becomes $1.
                store.Parameters.Add(new NpgsqlParameter { Value = array });
            }

            await store.ExecuteNonQueryAsync();
            return true;
        }

        /// <summary>
        /// Removes and returns up to limit of the oldest queued events, or an empty list when none
        /// wait. The deletion is part of the caller's transaction: a rollback puts the rows back,
        /// so the counts made from them belong in the same transaction. Two callers at once would
        /// pick the same rows, and one would wait for the other.
        /// </summary>
        public override List<(CollectedEvent e, string country)> TakeUncounted(DbTransaction transaction, int limit)
        {
            using var command = new NpgsqlCommand("""
                DELETE FROM uncounted WHERE seq IN (SELECT seq FROM uncounted ORDER BY seq LIMIT @n)
                RETURNING seq, event_id, event_name, user_id, event_timestamp, user_level, client_version, country, level_kind, locale, coins
                """, connection, (NpgsqlTransaction)transaction);
            command.Parameters.AddWithValue("n", limit);
            var rows = new List<(long seq, CollectedEvent e, string country)>();
            using NpgsqlDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                int? level = reader.IsDBNull(5) ? null : reader.GetInt32(5);
                // A mark needs both a level and a kind; with either one NULL the event carries
                // none.
                LevelMark? mark = level is { } l && !reader.IsDBNull(8) ? new LevelMark(l, reader.GetString(8)) : null;
                // The queue does not hold the session or the parameters, so an empty text and an
                // empty JSON object take their places. These events serve for counting and must
                // not be written back to events. The column numbers follow the RETURNING list.
                var e = new CollectedEvent(reader.GetGuid(1), reader.GetString(2), reader.GetString(3), "", reader.GetFieldValue<DateTime>(4), level,
                    reader.GetString(6), "{}", reader.IsDBNull(9) ? null : reader.GetString(9), reader.IsDBNull(10) ? [] : Coins(reader.GetString(10)), mark);
                rows.Add((reader.GetInt64(0), e, reader.GetString(7)));
            }

            // DELETE ... RETURNING promises no order, whatever the subquery sorted by, so the
            // order of arrival is restored here.
            return rows.OrderBy(r => r.seq).Select(r => (r.e, r.country)).ToList();
        }

        /// <summary>
        /// Writes each flow as an array of direction, source and amount, for example
        /// [["out","shop",50]]. Coins reads by position, so the two must change together, and rows
        /// still queued have the old form.
        /// </summary>
        private static string CoinText(IReadOnlyList<CoinFlow> coins) =>
            System.Text.Json.JsonSerializer.Serialize(coins.Select(c => new object[] { c.direction, c.source, c.amount }));

        private static List<CoinFlow> Coins(string text)
        {
            using var document = System.Text.Json.JsonDocument.Parse(text);
            // ToList has to finish here, because the elements read from the document's memory,
            // which is released on return.
            return document.RootElement.EnumerateArray().Select(c => new CoinFlow(c[0].GetString()!, c[1].GetString()!, c[2].GetInt64())).ToList();
        }

        /// <summary>
        /// Inserts within the caller's transaction and returns the ids that were new. An id that is
        /// absent from the result was already stored for that day, so the caller can tell repeats
        /// from new events.
        /// </summary>
        public override Dictionary<Guid, long> InsertEvents(DbTransaction transaction, IReadOnlyList<(CollectedEvent e, string country)> events)
        {
            // SELECT * matches columns by position, so the unnest arguments must keep the order of
            // the column list; the parameters themselves are bound by name.
            using var command = new NpgsqlCommand("""
                INSERT INTO events (event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params)
                SELECT * FROM unnest(@i::uuid[], @n::text[], @u::text[], @s::text[], @t::timestamptz[], @d::date[], @l::integer[], @v::text[], @c::text[], @p::text[]::jsonb[])
                ON CONFLICT DO NOTHING RETURNING event_id
                """, connection, (NpgsqlTransaction)transaction);
            command.Parameters.AddWithValue("i", events.Select(x => x.e.id).ToArray());
            command.Parameters.AddWithValue("n", events.Select(x => x.e.eventName).ToArray());
            command.Parameters.AddWithValue("u", events.Select(x => x.e.userID).ToArray());
            command.Parameters.AddWithValue("s", events.Select(x => x.e.sessionID).ToArray());
            command.Parameters.AddWithValue("t", events.Select(x => DateTime.SpecifyKind(x.e.timestamp, DateTimeKind.Utc)).ToArray());
            command.Parameters.AddWithValue("d", events.Select(x => x.e.day).ToArray());
            command.Parameters.AddWithValue("l", events.Select(x => x.e.userLevel).ToArray());
            command.Parameters.AddWithValue("v", events.Select(x => x.e.clientVersion).ToArray());
            command.Parameters.AddWithValue("c", events.Select(x => x.country).ToArray());
            command.Parameters.AddWithValue("p", events.Select(x => x.e.parameters).ToArray());
            var inserted = new Dictionary<Guid, long>();
            using NpgsqlDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                // The keys carry the answer. Events have no numeric row id in this schema, so each
                // value is 0.
                inserted[reader.GetGuid(0)] = 0;
            }

            return inserted;
        }

        /// <summary>
        /// Inserts the candidates that are unknown and reads back the rest. A new player comes back
        /// as the candidate given, a known one as the stored row, so the first day, version and
        /// country recorded earlier win over the candidate's.
        /// </summary>
        public override Dictionary<string, (Player player, bool isNew)> EnsurePlayers(DbTransaction transaction, IReadOnlyList<Player> candidates)
        {
            // Ordinal comparison gives the same order on every machine; a culture's order could
            // differ between two collectors and let each wait for rows the other holds.
            List<Player> sorted = candidates.OrderBy(p => p.userID, StringComparer.Ordinal).ToList();
            var fresh = new HashSet<string>(StringComparer.Ordinal);
            using (var insert = new NpgsqlCommand("""
                INSERT INTO players (user_id, first_day, first_seen, client_version, country, locale)
                SELECT * FROM unnest(@u::text[], @d::date[], @t::timestamptz[], @v::text[], @c::text[], @l::text[])
                ON CONFLICT DO NOTHING RETURNING user_id
                """, connection, (NpgsqlTransaction)transaction))
            {
                insert.Parameters.AddWithValue("u", sorted.Select(p => p.userID).ToArray());
                insert.Parameters.AddWithValue("d", sorted.Select(p => p.firstDay).ToArray());
                insert.Parameters.AddWithValue("t", sorted.Select(p => DateTime.SpecifyKind(p.firstSeen, DateTimeKind.Utc)).ToArray());
                insert.Parameters.AddWithValue("v", sorted.Select(p => p.clientVersion).ToArray());
                insert.Parameters.AddWithValue("c", sorted.Select(p => p.country).ToArray());
                insert.Parameters.AddWithValue("l", sorted.Select(p => p.locale).ToArray());
                using NpgsqlDataReader reader = insert.ExecuteReader();
                while (reader.Read())
                {
                    fresh.Add(reader.GetString(0));
                }
            }

            var result = new Dictionary<string, (Player, bool)>(StringComparer.Ordinal);
            foreach (Player p in sorted.Where(p => fresh.Contains(p.userID)))
            {
                result[p.userID] = (p, true);
            }

            // Runs after the insert on purpose. If another collector is adding the same player,
            // the insert waits for its commit and then skips the row, and this later statement can
            // see it. Reading first would leave a gap in which the player appears.
            string[] known = sorted.Where(p => !fresh.Contains(p.userID)).Select(p => p.userID).ToArray();
            if (known.Length > 0)
            {
                using var select = new NpgsqlCommand("SELECT user_id, first_day, first_seen, client_version, country, locale FROM players WHERE user_id = ANY(@u)",
                    connection, (NpgsqlTransaction)transaction);
                select.Parameters.AddWithValue("u", known);
                using NpgsqlDataReader reader = select.ExecuteReader();
                while (reader.Read())
                {
                    result[reader.GetString(0)] = (new Player(reader.GetString(0), reader.GetFieldValue<DateOnly>(1), reader.GetFieldValue<DateTime>(2),
                        reader.GetString(3), reader.GetString(4), reader.GetString(5)), false);
                }
            }

            return result;
        }

        /// <summary>
        /// Records which days a player was seen and which levels were reached in which kind, and
        /// returns just the facts that were not stored before. Counting from the result counts each
        /// fact once, however often it is reported.
        /// </summary>
        public override (HashSet<(string user, DateOnly day)> days, HashSet<(string user, int level, string kind)> levels) InsertFacts(
            DbTransaction transaction, IReadOnlyList<(string user, DateOnly day)> days, IReadOnlyList<(string user, int level, string kind)> levels)
        {
            var sortedDays = days.OrderBy(d => d.user, StringComparer.Ordinal).ThenBy(d => d.day).ToList();
            var sortedLevels = levels.OrderBy(l => l.user, StringComparer.Ordinal).ThenBy(l => l.level).ThenBy(l => l.kind, StringComparer.Ordinal).ToList();
            using var batch = new NpgsqlBatch(connection, (NpgsqlTransaction)transaction);
            Add(batch, """
                INSERT INTO player_days (user_id, day) SELECT * FROM unnest($1::text[], $2::date[])
                ON CONFLICT DO NOTHING RETURNING user_id, day
                """, sortedDays.Select(d => d.user).ToArray(), sortedDays.Select(d => d.day).ToArray());
            Add(batch, """
                INSERT INTO player_levels (user_id, level, kind) SELECT * FROM unnest($1::text[], $2::integer[], $3::text[])
                ON CONFLICT DO NOTHING RETURNING user_id, level, kind
                """, sortedLevels.Select(l => l.user).ToArray(), sortedLevels.Select(l => l.level).ToArray(), sortedLevels.Select(l => l.kind).ToArray());
            var freshDays = new HashSet<(string, DateOnly)>();
            var freshLevels = new HashSet<(string, int, string)>();
            using NpgsqlDataReader reader = batch.ExecuteReader();
            while (reader.Read())
            {
                freshDays.Add((reader.GetString(0), reader.GetFieldValue<DateOnly>(1)));
            }

            // Results come in the order the commands were added: days, then levels. A statement
            // with RETURNING yields a result set even when it inserts nothing, so this step lands
            // on the levels in every case.
            reader.NextResult();
            while (reader.Read())
            {
                freshLevels.Add((reader.GetString(0), reader.GetInt32(1), reader.GetString(2)));
            }

            return (freshDays, freshLevels);
        }

        /// <summary>
        /// Adds increments to the stored counters: a row at 10 given 3 becomes 13. Running it twice
        /// with the same counters would count them twice, so it belongs in the transaction that
        /// takes the events. Empty groups of counters are left out of the batch.
        /// </summary>
        public override void AddCounters(DbTransaction transaction, Counters counters, int shard)
        {
            using var batch = new NpgsqlBatch(connection, (NpgsqlTransaction)transaction);
            if (counters.dailyEvents.Count > 0)
            {
                var rows = counters.dailyEvents.OrderBy(r => r.Key.segment, StringComparer.Ordinal).ThenBy(r => r.Key.day).ThenBy(r => r.Key.eventName, StringComparer.Ordinal).ToList();
                // $5 is the shard, a single value after the four arrays, applied to each row;
                // another array would shift its number. DO UPDATE fails if one statement brings
                // the same key twice, so each key may occur once in the counters.
                Add(batch, """
                    INSERT INTO daily_events AS t (segment, day, event_name, shard, events) SELECT s, d, n, $5, c FROM unnest($1::text[], $2::date[], $3::text[], $4::bigint[]) AS u(s, d, n, c)
                    ON CONFLICT (segment, day, event_name, shard) DO UPDATE SET events = t.events + excluded.events
                    """, rows.Select(r => r.Key.segment).ToArray(), rows.Select(r => r.Key.day).ToArray(), rows.Select(r => r.Key.eventName).ToArray(), rows.Select(r => r.Value).ToArray(), shard);
            }

            if (counters.dailyPlayers.Count > 0)
            {
                var rows = counters.dailyPlayers.OrderBy(r => r.Key.segment, StringComparer.Ordinal).ThenBy(r => r.Key.day).ToList();
                Add(batch, """
                    INSERT INTO daily_players AS t (segment, day, shard, players) SELECT s, d, $4, c FROM unnest($1::text[], $2::date[], $3::bigint[]) AS u(s, d, c)
                    ON CONFLICT (segment, day, shard) DO UPDATE SET players = t.players + excluded.players
                    """, rows.Select(r => r.Key.segment).ToArray(), rows.Select(r => r.Key.day).ToArray(), rows.Select(r => r.Value).ToArray(), shard);
            }

            if (counters.dailyCoins.Count > 0)
            {
                // Sorted by the whole primary key except the shard, which is the same for all rows
                // of a call.
                var rows = counters.dailyCoins.OrderBy(r => r.Key.segment, StringComparer.Ordinal).ThenBy(r => r.Key.day)
                    .ThenBy(r => r.Key.direction, StringComparer.Ordinal).ThenBy(r => r.Key.source, StringComparer.Ordinal).ToList();
                Add(batch, """
                    INSERT INTO daily_coins AS t (segment, day, direction, source, shard, amount)
                    SELECT s, d, r, o, $6, a FROM unnest($1::text[], $2::date[], $3::text[], $4::text[], $5::bigint[]) AS u(s, d, r, o, a)
                    ON CONFLICT (segment, day, direction, source, shard) DO UPDATE SET amount = t.amount + excluded.amount
                    """, rows.Select(r => r.Key.segment).ToArray(), rows.Select(r => r.Key.day).ToArray(), rows.Select(r => r.Key.direction).ToArray(),
                    rows.Select(r => r.Key.source).ToArray(), rows.Select(r => r.Value).ToArray(), shard);
            }

            if (counters.cohorts.Count > 0)
            {
                var rows = counters.cohorts.OrderBy(r => r.Key.segment, StringComparer.Ordinal).ThenBy(r => r.Key.firstDay).ToList();
                // Players, day1 and day7 are three separate sums in one row, and each grows by its
                // own increment.
                Add(batch, """
                    INSERT INTO cohorts AS t (segment, first_day, shard, players, day1, day7)
                    SELECT s, d, $6, p, a, b FROM unnest($1::text[], $2::date[], $3::bigint[], $4::bigint[], $5::bigint[]) AS u(s, d, p, a, b)
                    ON CONFLICT (segment, first_day, shard) DO UPDATE SET players = t.players + excluded.players, day1 = t.day1 + excluded.day1, day7 = t.day7 + excluded.day7
                    """, rows.Select(r => r.Key.segment).ToArray(), rows.Select(r => r.Key.firstDay).ToArray(), rows.Select(r => r.Value.players).ToArray(),
                    rows.Select(r => r.Value.day1).ToArray(), rows.Select(r => r.Value.day7).ToArray(), shard);
            }

            if (counters.cohortLevels.Count > 0)
            {
                var rows = counters.cohortLevels.OrderBy(r => r.Key.segment, StringComparer.Ordinal).ThenBy(r => r.Key.firstDay).ThenBy(r => r.Key.level).ToList();
                Add(batch, """
                    INSERT INTO cohort_levels AS t (segment, first_day, level, shard, started, won, lost)
                    SELECT s, d, l, $7, a, b, c FROM unnest($1::text[], $2::date[], $3::integer[], $4::bigint[], $5::bigint[], $6::bigint[]) AS u(s, d, l, a, b, c)
                    ON CONFLICT (segment, first_day, level, shard) DO UPDATE SET started = t.started + excluded.started, won = t.won + excluded.won, lost = t.lost + excluded.lost
                    """, rows.Select(r => r.Key.segment).ToArray(), rows.Select(r => r.Key.firstDay).ToArray(), rows.Select(r => r.Key.level).ToArray(),
                    rows.Select(r => r.Value.started).ToArray(), rows.Select(r => r.Value.won).ToArray(), rows.Select(r => r.Value.lost).ToArray(), shard);
            }

            // With all counters empty there is nothing to send, and the round trip is saved.
            if (batch.BatchCommands.Count > 0)
            {
                batch.ExecuteNonQuery();
            }
        }

        /// <summary>
        /// Nothing to release: the connection belongs to the caller, and commands and batches are
        /// disposed in the methods that create them.
        /// </summary>
        public override void Dispose()
        {
        }

        /// <summary>
        /// Each argument after the SQL becomes one positional parameter, in order. Callers pass at
        /// least two: a lone string[] would itself be taken as the params array, and each of its
        /// strings would become a parameter.
        /// </summary>
        private static void Add(NpgsqlBatch batch, string sql, params object[] arrays)
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (object array in arrays)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = array });
            }

            batch.BatchCommands.Add(command);
        }
    }
}
