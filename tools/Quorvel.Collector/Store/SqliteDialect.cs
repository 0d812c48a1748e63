using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quorvel.Collector;

/// <summary>SQLite: one file in WAL mode, pooled connections, days and instants as ISO-8601 text, parameters as JSON text.</summary>
internal sealed class SqliteDialect : Dialect
{
    /// <summary>
    /// Fixed width with the largest unit first, so comparing the text compares the days: month 9 is
    /// written 09 and sorts before 10. DropEventsBefore relies on this in SQL.
    /// </summary>
    public const string DAY_FORMAT = "yyyy-MM-dd";
    /// <summary>
    /// The quoted T and Z are plain characters, so formatting converts nothing. Digits past the
    /// millisecond are cut, not rounded: 12.3456 seconds is written as 12.345.
    /// </summary>
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly TimeSpan CHECKPOINT_INTERVAL = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Pools are found by this text, so Open and Dispose must use the same string.
    /// </summary>
    private readonly string m_connectionString;
    /// <summary>
    /// Null for a database in memory, which makes AfterGroup do nothing.
    /// </summary>
    private readonly string? m_wal;
    private readonly object m_checkpointLock = new();
    private Timer? m_checkpoints;
    /// <summary>
    /// Set once and never cleared. Open still works afterwards but starts no timer, which lets
    /// Dispose run its own last checkpoint through Open.
    /// </summary>
    private bool m_closed;

    private readonly string m_synchronous;

    public SqliteDialect(string connectionString, bool syncToDisk = false)
    {
        // FULL: a commit is on the disk before it returns, so the inbox may let go of its batches.
        m_synchronous = syncToDisk ? "FULL" : "NORMAL";
        // Pooling is switched on whatever the given string says.
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        m_connectionString = builder.ToString();
        // A relative path is resolved once, against the current directory at this moment.
        file = builder.Mode == SqliteOpenMode.Memory || builder.DataSource is "" or ":memory:" ? null : Path.GetFullPath(builder.DataSource);
        // SQLite names the log after the database file, with this ending.
        m_wal = file == null ? null : file + "-wal";
    }

    /// <summary>The size of the log past which the writer copies it into the database and starts it anew.</summary>
    public long maxWalBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The database file, or null for a database in memory.</summary>
    public string? file { get; }

    public override bool isPostgres => false;

    /// <summary>
    /// SQLite lets one write transaction run at a time for a database, so further writers would
    /// only queue for the same lock.
    /// </summary>
    public override int writers => 1;

    public override string orderColumn => "id";

    /// <summary>
    /// SQLite's built-in row number, which the tables declared WITHOUT ROWID do not have. In events
    /// the id column is another name for it.
    /// </summary>
    public override string rowOrder => "rowid";

    /// <summary>
    /// The journal mode is recorded in the database file, so it is set here and not for each
    /// connection as in Open. SQLite cannot switch to WAL inside a transaction.
    /// </summary>
    public override void BeforeSchema(DbConnection connection) => Execute(connection, null, "PRAGMA journal_mode=WAL");

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    public override DbConnection Open()
    {
        var connection = new SqliteConnection(m_connectionString);
        connection.Open();
        // An acknowledged batch stays stored when the collector is killed: the commit reaches the WAL file first.
        // No writer stops to copy the log into the file: a timer does, without blocking them.
        Execute(connection, null, $"PRAGMA busy_timeout=5000; PRAGMA synchronous={m_synchronous}; PRAGMA wal_autocheckpoint=0;");
        lock (m_checkpointLock)
        {
            // Without this test the checkpoint that Dispose makes would start the timer again
            // through this method.
            if (!m_closed)
            {
                // The first Open creates the timer and later ones keep it. The callback runs on a
                // pool thread and takes a connection of its own.
                m_checkpoints ??= new Timer(_ => Checkpoint(), null, CHECKPOINT_INTERVAL, CHECKPOINT_INTERVAL);
            }
        }

        return connection;
    }

    /// <summary>
    /// The invariant culture fixes the calendar: under a culture with the Buddhist calendar the
    /// year would be written 543 higher, and comparisons in SQL would go wrong.
    /// </summary>
    public override object Day(DateOnly day) => day.ToString(DAY_FORMAT, CultureInfo.InvariantCulture);

    public override DateOnly ReadDay(DbDataReader reader, int column) =>
        DateOnly.ParseExact(reader.GetString(column), DAY_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// The value must already be in UTC, because its Kind is not looked at and the Z is added
    /// regardless.
    /// </summary>
    public override object Timestamp(DateTime utc) => utc.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// The Z matches as a plain character and tells the parser nothing about the zone.
    /// AssumeUniversal supplies it, and AdjustToUniversal keeps the result in UTC instead of
    /// turning it into local time.
    /// </summary>
    public override DateTime ReadTimestamp(DbDataReader reader, int column) =>
        DateTime.ParseExact(reader.GetString(column), TIMESTAMP_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// The same hyphenated form that InsertEvents writes. The unique key compares text exactly, so
    /// both sides must keep to one form.
    /// </summary>
    public override Guid ReadID(DbDataReader reader, int column) => Guid.ParseExact(reader.GetString(column), "D");

    /// <summary>
    /// SQLite's primary result codes: 5 busy, 6 locked, 10 I/O error, 13 disk full, 14 cannot open
    /// the file. These concern the state of the database or disk, not the data; a broken
    /// constraint, code 19, gives false.
    /// </summary>
    public override bool IsUnavailable(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 } || e is IOException || e is UnauthorizedAccessException;

    /// <summary>
    /// Waiting for a lock is already done by busy_timeout, up to 5 seconds. After that the error
    /// carries code 5 and counts as unavailable.
    /// </summary>
    public override bool IsRetryable(Exception e) => false;

    /// <summary>
    /// Takes no lock; the object only gives the caller something to dispose.
    /// </summary>
    public override IDisposable LockSchema(DbConnection connection) => new Nothing();

    /// <summary>
    /// Not deferred, so the write lock is taken at the start, where busy_timeout can wait for it.
    /// BeginGroup reads before anything is written: a deferred transaction would have to upgrade
    /// its lock later, and fails at once if another connection has written since that read.
    /// </summary>
    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    /// <summary>
    /// Deletions need the same single write lock, so they take it at the start too.
    /// </summary>
    public override DbTransaction BeginDeletion(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    /// <summary>
    /// Gives 0 for a database with neither table, 1 for one with events but no collector_state, and
    /// otherwise the stored number. The order of the tests matters, because events exists in the
    /// newer layout as well.
    /// </summary>
    public override int SchemaVersion(DbConnection connection)
    {
        if (Convert.ToInt64(Scalar(connection, null, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'collector_state'"), CultureInfo.InvariantCulture) > 0)
        {
            return Convert.ToInt32(Scalar(connection, null, "SELECT schema_version FROM collector_state"), CultureInfo.InvariantCulture);
        }

        return Convert.ToInt64(Scalar(connection, null, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'"), CultureInfo.InvariantCulture) > 0 ? 1 : 0;
    }

    /// <summary>
    /// The conflict targets in SqliteSession must match the keys declared here. The check on
    /// collector_state allows a single row, so it is read without a WHERE. AUTOINCREMENT never
    /// gives out the id of a deleted event again, so an id at or below counted_to cannot come back
    /// for a new event. The counter tables carry shard in their keys, so a total for a day or
    /// cohort is the sum over its shards.
    /// </summary>
    public override IEnumerable<string> CreateSchema() =>
    [
        "CREATE TABLE collector_state (id INTEGER PRIMARY KEY CHECK (id = 1), schema_version INTEGER NOT NULL, generation INTEGER NOT NULL, counted_to INTEGER NOT NULL DEFAULT 0)",
        """
        CREATE TABLE events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            event_id TEXT NOT NULL UNIQUE,
            event_name TEXT NOT NULL,
            user_id TEXT NOT NULL,
            session_id TEXT NOT NULL,
            event_timestamp TEXT NOT NULL,
            event_day TEXT NOT NULL,
            user_level INTEGER,
            client_version TEXT NOT NULL,
            country TEXT NOT NULL,
            params TEXT NOT NULL)
        """,
        "CREATE INDEX events_by_day ON events (event_day)",
        "CREATE TABLE attribution_events (id INTEGER PRIMARY KEY, user_id TEXT NOT NULL, event_name TEXT NOT NULL, event_values TEXT NOT NULL, received_at TEXT NOT NULL)",
        "CREATE INDEX attribution_by_user ON attribution_events (user_id)",
        "CREATE TABLE players (user_id TEXT PRIMARY KEY, first_day TEXT NOT NULL, first_seen TEXT NOT NULL, client_version TEXT NOT NULL, country TEXT NOT NULL, locale TEXT NOT NULL) WITHOUT ROWID",
        "CREATE TABLE player_days (user_id TEXT NOT NULL, day TEXT NOT NULL, PRIMARY KEY (user_id, day)) WITHOUT ROWID",
        "CREATE TABLE player_levels (user_id TEXT NOT NULL, level INTEGER NOT NULL, kind TEXT NOT NULL, PRIMARY KEY (user_id, level, kind)) WITHOUT ROWID",
        "CREATE TABLE daily_events (segment TEXT NOT NULL, day TEXT NOT NULL, event_name TEXT NOT NULL, shard INTEGER NOT NULL, events INTEGER NOT NULL, PRIMARY KEY (segment, day, event_name, shard)) WITHOUT ROWID",
        "CREATE TABLE daily_players (segment TEXT NOT NULL, day TEXT NOT NULL, shard INTEGER NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (segment, day, shard)) WITHOUT ROWID",
        "CREATE TABLE daily_coins (segment TEXT NOT NULL, day TEXT NOT NULL, direction TEXT NOT NULL, source TEXT NOT NULL, shard INTEGER NOT NULL, amount INTEGER NOT NULL, PRIMARY KEY (segment, day, direction, source, shard)) WITHOUT ROWID",
        "CREATE TABLE cohorts (segment TEXT NOT NULL, first_day TEXT NOT NULL, shard INTEGER NOT NULL, players INTEGER NOT NULL, day1 INTEGER NOT NULL, day7 INTEGER NOT NULL, PRIMARY KEY (segment, first_day, shard)) WITHOUT ROWID",
        "CREATE TABLE cohort_levels (segment TEXT NOT NULL, first_day TEXT NOT NULL, level INTEGER NOT NULL, shard INTEGER NOT NULL, started INTEGER NOT NULL, won INTEGER NOT NULL, lost INTEGER NOT NULL, PRIMARY KEY (segment, first_day, level, shard)) WITHOUT ROWID",
    ];

    /// <summary>
    /// Must run before CreateSchema, which uses the names events and attribution_events again.
    /// Indexes follow a renamed table and keep their names. A missing index is passed over, but
    /// each rename fails if its table is absent.
    /// </summary>
    public override IEnumerable<string> RenameLegacyTables() =>
    [
        "DROP INDEX IF EXISTS events_by_name",
        "DROP INDEX IF EXISTS params_by_event",
        "ALTER TABLE events RENAME TO legacy_events",
        "ALTER TABLE event_params RENAME TO legacy_event_params",
        "ALTER TABLE coin_flows RENAME TO legacy_coin_flows",
        "ALTER TABLE attribution_events RENAME TO legacy_attribution_events",
    ];

    // The first collector wrote UTC instants as text without a zone.
    public override string LegacyInstant(string column) => $"strftime('%Y-%m-%dT%H:%M:%fZ', {column})";

    /// <summary>
    /// The session borrows the connection and disposes only its own commands.
    /// </summary>
    public override WriterSession Session(DbConnection connection) => new SqliteSession((SqliteConnection)connection, this);

    public override void Dispose()
    {
        lock (m_checkpointLock)
        {
            // Set before the last checkpoint, and under the lock, so that no Open running at the
            // same time can create a timer after this one is disposed.
            m_closed = true;
            m_checkpoints?.Dispose();
            m_checkpoints = null;
        }

        // Runs when the lock has been released, and copies what it can of the log into the file.
        // Its database errors are swallowed, so they do not stop the pool from being cleared.
        Checkpoint();
        // The new connection is never opened; it only names the pool by its connection string.
        // Idle pooled connections would otherwise keep the file open.
        SqliteConnection.ClearPool(new SqliteConnection(m_connectionString));
    }

    /// <summary>
    /// The timer's checkpoints copy the log into the file beside a busy writer, but cannot start the log again while
    /// that writer keeps adding to it: past a size the writer itself finishes the copy and starts the log anew, or
    /// it would grow without end and every read would search it.
    /// </summary>
    public override void AfterGroup(DbConnection connection)
    {
        // A new FileInfo reads the present length, and a log that does not exist yet is passed
        // over. With the default limit the cut comes at 67,108,864 bytes or more.
        if (m_wal != null && new FileInfo(m_wal) is { Exists: true } log && log.Length >= maxWalBytes)
        {
            // TRUNCATE brings the file down to zero bytes. A mode that only restarts the log would
            // leave its length above the limit, and this would run again after every group. It
            // needs a connection with no open transaction, and waits for readers no longer than
            // busy_timeout.
            Execute(connection, null, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
    }

    private void Checkpoint()
    {
        // An exception that escaped a timer callback would end the process. PASSIVE waits for
        // neither readers nor writers and copies only what is free to be copied.
        try
        {
            using DbConnection connection = Open();
            Execute(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // The next one copies what this one could not.
        }
    }

    /// <summary>
    /// Deletes events of days before the cutoff, the cutoff day itself excluded, and returns how
    /// many went. Only ids up to counted_to qualify, so an event not yet counted stays however old
    /// it is; with no row in collector_state the comparison is null and nothing is deleted.
    /// </summary>
    public override long DropEventsBefore(DateOnly cutoff)
    {
        using DbConnection connection = Open();
        long dropped = 0;
        int removed;
        // Each statement commits by itself and frees the write lock before the next. With 25,000
        // matching rows the passes remove 10,000, 10,000, 5,000 and 0, and the 0 ends the loop. If
        // a pass fails, the slices before it stay deleted.
        do
        {
            // In slices, so the writer waits at most one slice.
            removed = Execute(connection, null, "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE event_day < @c AND id <= (SELECT counted_to FROM collector_state) LIMIT 10000)", ("@c", Day(cutoff)));
            dropped += removed;
        }
        while (removed > 0);

        return dropped;
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose()
        {
        }
    }

    /// <summary>Row by row through statements prepared once: SQLite does no round trips, so this is its fastest form.</summary>
    private sealed class SqliteSession : WriterSession
    {
        private readonly SqliteConnection m_connection;
        private readonly SqliteDialect m_dialect;
        /// <summary>
        /// Keyed by the SQL text and kept from group to group, so each statement is compiled once
        /// per session. The texts are constants, which keeps the number of entries small.
        /// </summary>
        private readonly Dictionary<string, SqliteCommand> m_commands = [];

        public SqliteSession(SqliteConnection connection, SqliteDialect dialect)
        {
            m_connection = connection;
            m_dialect = dialect;
        }

        /// <summary>
        /// Read inside the caller's transaction, so the number and the rows written after it belong
        /// to one state of the database.
        /// </summary>
        public override long BeginGroup(DbTransaction transaction) =>
            Convert.ToInt64(Prepared(transaction, "SELECT generation FROM collector_state").ExecuteScalar(), CultureInfo.InvariantCulture);

        /// <summary>
        /// Maps each newly stored event to its row id. An event already in the table, or repeated
        /// in the list, is left out: three events of which two share an id give two entries.
        /// </summary>
        public override Dictionary<Guid, long> InsertEvents(DbTransaction transaction, IReadOnlyList<(CollectedEvent e, string country)> events)
        {
            var inserted = new Dictionary<Guid, long>();
            SqliteCommand insert = Prepared(transaction, """
                INSERT INTO events (event_id, event_name, user_id, session_id, event_timestamp, event_day, user_level, client_version, country, params)
                VALUES (@i, @n, @u, @s, @t, @d, @l, @v, @c, @p) ON CONFLICT (event_id) DO NOTHING
                """, "@i", "@n", "@u", "@s", "@t", "@d", "@l", "@v", "@c", "@p");
            foreach ((CollectedEvent e, string country) in events)
            {
                // One changed row means inserted, zero means the event_id was already there. The
                // values must stand in the order of the parameter names above.
                if (Run(insert, e.id.ToString("D"), e.eventName, e.userID, e.sessionID, m_dialect.Timestamp(e.timestamp), m_dialect.Day(e.day),
                        e.userLevel, e.clientVersion, country, e.parameters) == 1)
                {
                    // SQLite keeps this number per connection, and an ignored insert leaves it as
                    // it was. It is therefore read only after a success, before any other insert
                    // on the connection.
                    inserted[e.id] = SQLitePCL.raw.sqlite3_last_insert_rowid(m_connection.Handle);
                }
            }

            return inserted;
        }

        /// <summary>
        /// Returns the stored state of each candidate: the candidate itself when its row was
        /// inserted, otherwise the existing row, which is never overwritten. Candidates should name
        /// each user once, since a later entry for the same user replaces the earlier result.
        /// </summary>
        public override Dictionary<string, (Player player, bool isNew)> EnsurePlayers(DbTransaction transaction, IReadOnlyList<Player> candidates)
        {
            // Ordinal comparison agrees with SQLite's default comparison of text, so both sides
            // tell user ids apart in the same way.
            var result = new Dictionary<string, (Player, bool)>(StringComparer.Ordinal);
            SqliteCommand insert = Prepared(transaction,
                "INSERT INTO players (user_id, first_day, first_seen, client_version, country, locale) VALUES (@u, @d, @t, @v, @c, @l) ON CONFLICT (user_id) DO NOTHING",
                "@u", "@d", "@t", "@v", "@c", "@l");
            SqliteCommand select = Prepared(transaction, "SELECT first_day, first_seen, client_version, country, locale FROM players WHERE user_id = @u", "@u");
            foreach (Player p in candidates)
            {
                if (Run(insert, p.userID, m_dialect.Day(p.firstDay), m_dialect.Timestamp(p.firstSeen), p.clientVersion, p.country, p.locale) == 1)
                {
                    result[p.userID] = (p, true);
                    continue;
                }

                select.Parameters[0].Value = p.userID;
                using SqliteDataReader reader = select.ExecuteReader();
                // The result needs no test: the insert just met this user's row, and the write
                // transaction keeps other connections from deleting it. The reader closes at the
                // end of each pass, before the shared command runs again.
                reader.Read();
                // The column numbers follow the SELECT list above, so the two must change
                // together.
                result[p.userID] = (new Player(p.userID, m_dialect.ReadDay(reader, 0), m_dialect.ReadTimestamp(reader, 1), reader.GetString(2), reader.GetString(3), reader.GetString(4)), false);
            }

            return result;
        }

        /// <summary>
        /// Returns only the facts stored for the first time. The primary keys do the sorting out,
        /// so a day or level sent again, in this list or a later group, is absent from the result
        /// and can be left out of the counts.
        /// </summary>
        public override (HashSet<(string user, DateOnly day)> days, HashSet<(string user, int level, string kind)> levels) InsertFacts(
            DbTransaction transaction, IReadOnlyList<(string user, DateOnly day)> days, IReadOnlyList<(string user, int level, string kind)> levels)
        {
            var freshDays = new HashSet<(string, DateOnly)>();
            SqliteCommand day = Prepared(transaction, "INSERT INTO player_days (user_id, day) VALUES (@u, @d) ON CONFLICT DO NOTHING", "@u", "@d");
            foreach ((string user, DateOnly d) in days)
            {
                if (Run(day, user, m_dialect.Day(d)) == 1)
                {
                    freshDays.Add((user, d));
                }
            }

            var freshLevels = new HashSet<(string, int, string)>();
            SqliteCommand level = Prepared(transaction, "INSERT INTO player_levels (user_id, level, kind) VALUES (@u, @l, @k) ON CONFLICT DO NOTHING", "@u", "@l", "@k");
            foreach ((string user, int l, string kind) in levels)
            {
                if (Run(level, user, l, kind) == 1)
                {
                    freshLevels.Add((user, l, kind));
                }
            }

            return (freshDays, freshLevels);
        }

        /// <summary>
        /// Adds each amount to the stored row, or creates the row if there is none: a stored 40
        /// with a count of 3 becomes 43. Running it twice with the same counters adds them twice,
        /// so it must share the transaction of the inserts that the counts come from.
        /// </summary>
        public override void AddCounters(DbTransaction transaction, Counters counters, int shard)
        {
            SqliteCommand events = Prepared(transaction, """
                INSERT INTO daily_events (segment, day, event_name, shard, events) VALUES (@s, @d, @n, @h, @c)
                ON CONFLICT (segment, day, event_name, shard) DO UPDATE SET events = events + excluded.events
                """, "@s", "@d", "@n", "@h", "@c");
            foreach (((string segment, DateOnly day, string name), long count) in counters.dailyEvents)
            {
                Run(events, segment, m_dialect.Day(day), name, shard, count);
            }

            SqliteCommand players = Prepared(transaction, """
                INSERT INTO daily_players (segment, day, shard, players) VALUES (@s, @d, @h, @c)
                ON CONFLICT (segment, day, shard) DO UPDATE SET players = players + excluded.players
                """, "@s", "@d", "@h", "@c");
            foreach (((string segment, DateOnly day), long count) in counters.dailyPlayers)
            {
                Run(players, segment, m_dialect.Day(day), shard, count);
            }

            // Direction and source are part of the key, so each pair keeps its own amount and
            // flows in different directions are not set off against each other.
            SqliteCommand coins = Prepared(transaction, """
                INSERT INTO daily_coins (segment, day, direction, source, shard, amount) VALUES (@s, @d, @r, @o, @h, @a)
                ON CONFLICT (segment, day, direction, source, shard) DO UPDATE SET amount = amount + excluded.amount
                """, "@s", "@d", "@r", "@o", "@h", "@a");
            foreach (((string segment, DateOnly day, string direction, string source), long amount) in counters.dailyCoins)
            {
                Run(coins, segment, m_dialect.Day(day), direction, source, shard, amount);
            }

            // The three numbers are increments, so a group that only brings players back on a
            // later day can pass zero for players and still raise day1 or day7.
            SqliteCommand cohorts = Prepared(transaction, """
                INSERT INTO cohorts (segment, first_day, shard, players, day1, day7) VALUES (@s, @d, @h, @p, @a, @b)
                ON CONFLICT (segment, first_day, shard) DO UPDATE SET players = players + excluded.players, day1 = day1 + excluded.day1, day7 = day7 + excluded.day7
                """, "@s", "@d", "@h", "@p", "@a", "@b");
            foreach (((string segment, DateOnly day), (long players, long day1, long day7) c) in counters.cohorts)
            {
                Run(cohorts, segment, m_dialect.Day(day), shard, c.players, c.day1, c.day7);
            }

            SqliteCommand levels = Prepared(transaction, """
                INSERT INTO cohort_levels (segment, first_day, level, shard, started, won, lost) VALUES (@s, @d, @l, @h, @a, @b, @c)
                ON CONFLICT (segment, first_day, level, shard) DO UPDATE SET started = started + excluded.started, won = won + excluded.won, lost = lost + excluded.lost
                """, "@s", "@d", "@l", "@h", "@a", "@b", "@c");
            foreach (((string segment, DateOnly day, int level), (long started, long won, long lost) c) in counters.cohortLevels)
            {
                Run(levels, segment, m_dialect.Day(day), level, shard, c.started, c.won, c.lost);
            }
        }

        /// <summary>
        /// Must come before the connection is given back, since the commands belong to it. The
        /// connection itself is left open for its owner.
        /// </summary>
        public override void Dispose()
        {
            foreach (SqliteCommand command in m_commands.Values)
            {
                command.Dispose();
            }

            m_commands.Clear();
        }

        /// <summary>
        /// Returns the one shared command for this SQL, so a caller must finish with its reader
        /// before the same text is run again. The names count only on the first call, and their
        /// order fixes the positions that Run fills.
        /// </summary>
        private SqliteCommand Prepared(DbTransaction transaction, string sql, params string[] names)
        {
            if (!m_commands.TryGetValue(sql, out SqliteCommand? command))
            {
                command = m_connection.CreateCommand();
                command.CommandText = sql;
                foreach (string name in names)
                {
                    command.Parameters.Add(new SqliteParameter { ParameterName = name });
                }

                m_commands[sql] = command;
            }

            // Set on every call, because a cached command still carries the transaction of an
            // earlier group, and the provider refuses a command whose transaction is not the
            // connection's current one.
            command.Transaction = (SqliteTransaction)transaction;
            return command;
        }

        /// <summary>
        /// Returns the number of rows changed, which the inserts with DO NOTHING use to tell a new
        /// row from a known one.
        /// </summary>
        private static int Run(SqliteCommand command, params object?[] values)
        {
            Set(command, values);
            return command.ExecuteNonQuery();
        }

        private static void Set(SqliteCommand command, params object?[] values)
        {
            // Every call must pass a value for each parameter: one left out would keep its value
            // from the previous row.
            for (int i = 0; i < values.Length; i++)
            {
                // The provider rejects a plain null as an unset parameter, so a missing value,
                // such as an event without a user level, is turned into a database NULL.
                command.Parameters[i].Value = values[i] ?? DBNull.Value;
            }
        }
    }
}
