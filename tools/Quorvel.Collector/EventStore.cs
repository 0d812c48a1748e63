/*
 * Saves collected events and attribution events in a SQL database and computes the figures that
 * Page draws. Initialize has to run before the other calls on a new database, because they expect
 * the tables to exist. Each operation opens its own connection through Open and disposes it before
 * returning, so calls share only the connection string and the choice of database. Store writes an
 * event row first and then its parameters and coin flows, which refer to it by id. LevelFunnel,
 * EventsPerDay and CoinEconomy group those rows in SQL and finish the shaping in memory.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorvel.Collector;

/// <summary>One event as the game sent it, with its top-level parameters as text and the coins it moved.</summary>
public sealed record CollectedEvent(
    string eventName,
    string userID,
    string sessionID,
    DateTime timestamp,
    int? userLevel,
    IReadOnlyList<(string name, string value)> parameters,
    IReadOnlyList<CoinFlow> coins);

/// <summary>
/// EventParser fills direction with "earned" or "spent" and amount with a sum above zero; the
/// direction, not a sign, tells which way the coins went.
/// </summary>
public sealed record CoinFlow(string direction, string source, long amount);

/// <summary>
/// Totals for one level. Ends with a result other than victory or defeat are in neither won nor
/// lost, so started need not equal their sum.
/// </summary>
public sealed record LevelFunnelRow(int level, long started, long won, long lost);

/// <summary>
/// The collector's tables, the same on SQLite (one file, WAL) and PostgreSQL: a connection string beginning with
/// "Host=" (or containing "Username=") chooses PostgreSQL, anything else is a SQLite data source.
/// </summary>
public sealed class EventStore
{
    private readonly string m_connectionString;

    public EventStore(string connectionString)
    {
        isPostgres = IsPostgres(connectionString);
        // With pooling off, disposing a SQLite connection really closes it, so the database file
        // is not held open between calls. Going through the builder keeps the caller's other
        // options. A PostgreSQL string is passed on unchanged.
        m_connectionString = isPostgres ? connectionString : new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
    }

    public bool isPostgres { get; }

    /// <summary>
    /// The second test catches strings that start with another key, such as
    /// "Database=stats;Username=app". A string like "Data Source=stats.db" matches neither test and
    /// means SQLite.
    /// </summary>
    public static bool IsPostgres(string connectionString) =>
        connectionString.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
        || connectionString.Contains("Username=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Creates the tables when they are missing.</summary>
    public void Initialize()
    {
        // Only the self-numbering key is written differently in the two databases; the rest of the
        // schema text is shared.
        string id = isPostgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        using DbConnection connection = Open();
        if (!isPostgres)
        {
            // The journal mode is stored in the SQLite file itself, so setting it here is enough,
            // unlike the settings in Open, which last for one connection only.
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
        }

        // The events table comes first because event_params and coin_flows reference it. IF NOT
        // EXISTS lets this run at each start, but it also means that a changed column here does
        // not reach a table that already exists.
        Execute(connection, null, $"""
            CREATE TABLE IF NOT EXISTS events (
                id {id},
                event_name TEXT NOT NULL,
                user_id TEXT NOT NULL,
                session_id TEXT NOT NULL,
                event_timestamp TIMESTAMP NOT NULL,
                event_day TEXT NOT NULL,
                user_level INTEGER);
            CREATE TABLE IF NOT EXISTS event_params (
                event_id BIGINT NOT NULL REFERENCES events(id),
                param_name TEXT NOT NULL,
                param_value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS coin_flows (
                event_id BIGINT NOT NULL REFERENCES events(id),
                direction TEXT NOT NULL,
                source TEXT NOT NULL,
                amount BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS attribution_events (
                id {id},
                user_id TEXT NOT NULL,
                event_name TEXT NOT NULL,
                event_values TEXT NOT NULL,
                received_at TIMESTAMP NOT NULL);
            CREATE INDEX IF NOT EXISTS events_by_name ON events (event_name, user_level);
            CREATE INDEX IF NOT EXISTS params_by_event ON event_params (event_id, param_name);
            """);
    }

    /// <summary>Stores a batch in one transaction: all of it or none.</summary>
    public void Store(IReadOnlyList<CollectedEvent> batch)
    {
        using DbConnection connection = Open();
        using DbTransaction transaction = connection.BeginTransaction();
        foreach (CollectedEvent e in batch)
        {
            // RETURNING hands back the new key in the same statement on both databases, and the
            // child rows below need that key. The day is stored as text beside the timestamp so
            // that EventsPerDay can group without date functions, which differ between SQLite and
            // PostgreSQL.
            object id = Scalar(connection, transaction,
                "INSERT INTO events (event_name, user_id, session_id, event_timestamp, event_day, user_level) VALUES (@n, @u, @s, @t, @d, @l) RETURNING id",
                ("@n", e.eventName), ("@u", e.userID), ("@s", e.sessionID), ("@t", e.timestamp),
                ("@d", e.timestamp.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("@l", e.userLevel))!;
            long eventID = Convert.ToInt64(id, CultureInfo.InvariantCulture);
            foreach ((string name, string value) in e.parameters)
            {
                Execute(connection, transaction, "INSERT INTO event_params (event_id, param_name, param_value) VALUES (@e, @n, @v)",
                    ("@e", eventID), ("@n", name), ("@v", value));
            }

            foreach (CoinFlow flow in e.coins)
            {
                Execute(connection, transaction, "INSERT INTO coin_flows (event_id, direction, source, amount) VALUES (@e, @d, @s, @a)",
                    ("@e", eventID), ("@d", flow.direction), ("@s", flow.source), ("@a", flow.amount));
            }
        }

        // If anything above throws, this line is not reached and disposing the transaction rolls
        // the whole batch back.
        transaction.Commit();
    }

    /// <summary>
    /// A single insert outside any explicit transaction. The time is the collector's own clock at
    /// the call, whereas ordinary events carry the timestamp the game sent.
    /// </summary>
    public void StoreAttributionEvent(string userID, string eventName, string values)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "INSERT INTO attribution_events (user_id, event_name, event_values, received_at) VALUES (@u, @n, @v, @t)",
            ("@u", userID), ("@n", eventName), ("@v", values), ("@t", DateTime.UtcNow));
    }

    public long CountEvents()
    {
        using DbConnection connection = Open();
        return Convert.ToInt64(Scalar(connection, null, "SELECT COUNT(*) FROM events"), CultureInfo.InvariantCulture);
    }

    public long CountAttributionEvents()
    {
        using DbConnection connection = Open();
        return Convert.ToInt64(Scalar(connection, null, "SELECT COUNT(*) FROM attribution_events"), CultureInfo.InvariantCulture);
    }

    /// <summary>Levels started, won and lost, by the level the player was on.</summary>
    public List<LevelFunnelRow> LevelFunnel()
    {
        // Several result rows can belong to one level, so they are merged here by level, and the
        // sorted keys give the levels in rising order. The left join in the query keeps
        // levelStarted events, which would be lost if they have no levelResult parameter.
        var rows = new SortedDictionary<int, LevelFunnelRow>();
        using DbConnection connection = Open();
        using DbCommand command = Command(connection, null, """
            SELECT e.user_level, e.event_name, p.param_value, COUNT(*) FROM events e
            LEFT JOIN event_params p ON p.event_id = e.id AND p.param_name = 'levelResult'
            WHERE e.event_name IN ('levelStarted', 'levelEnded') AND e.user_level IS NOT NULL
            GROUP BY e.user_level, e.event_name, p.param_value
            """);
        using DbDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            int level = Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture);
            string? result = reader.IsDBNull(2) ? null : reader.GetString(2);
            long count = Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture);
            LevelFunnelRow row = rows.GetValueOrDefault(level) ?? new LevelFunnelRow(level, 0, 0, 0);
            // Each result row adds to one column. For level 3, a levelStarted row of 10, a victory
            // row of 6 and a defeat row of 3 end as (3, 10, 6, 3). An end with another result or
            // none adds nothing, though its level still gets a row.
            rows[level] = reader.GetString(1) == "levelStarted" ? row with { started = row.started + count }
                : result == "victory" ? row with { won = row.won + count }
                : result == "defeat" ? row with { lost = row.lost + count }
                : row;
        }

        return rows.Values.ToList();
    }

    /// <summary>
    /// Days are yyyy-MM-dd text, so ordering by text is ordering by date. A day without events has
    /// no row and leaves no gap marker.
    /// </summary>
    public List<(string day, long count)> EventsPerDay() =>
        Rows2("SELECT event_day, COUNT(*) FROM events GROUP BY event_day ORDER BY event_day");

    /// <summary>
    /// Coins earned and spent per source, sorted by source in ordinal order. The query gives up to
    /// one row per source and direction, and the loop folds them into one pair.
    /// </summary>
    public List<(string source, long earned, long spent)> CoinEconomy()
    {
        var rows = new SortedDictionary<string, (long earned, long spent)>(StringComparer.Ordinal);
        using DbConnection connection = Open();
        using DbCommand command = Command(connection, null, "SELECT source, direction, SUM(amount) FROM coin_flows GROUP BY source, direction");
        using DbDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            (long earned, long spent) row = rows.GetValueOrDefault(reader.GetString(0));
            // PostgreSQL sums a BIGINT column as NUMERIC, which is read as a decimal, while SQLite
            // gives a long; converting the plain value handles both.
            long amount = Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture);
            if (reader.GetString(1) == "earned")
            {
                row.earned += amount;
            }
            else
            {
                row.spent += amount;
            }

            // The tuple read above is a copy, so the changed pair has to be written back. A source
            // seen for the first time started from (0, 0).
            rows[reader.GetString(0)] = row;
        }

        return rows.Select(r => (r.Key, r.Value.earned, r.Value.spent)).ToList();
    }

    /// <summary>Runs a read-only query and returns its rows as text, for the README's designer query.</summary>
    public List<string[]> Query(string sql)
    {
        using DbConnection connection = Open();
        using DbCommand command = Command(connection, null, sql);
        using DbDataReader reader = command.ExecuteReader();
        var rows = new List<string[]>();
        while (reader.Read())
        {
            var row = new string[reader.FieldCount];
            for (int i = 0; i < row.Length; i++)
            {
                // Text is made with the invariant culture, so numbers look the same on any
                // machine; a database NULL becomes an empty string.
                row[i] = Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture) ?? "";
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// Gives a connection that is already open; the caller owns it and must dispose it.
    /// </summary>
    private DbConnection Open()
    {
        DbConnection connection = isPostgres ? new NpgsqlConnection(m_connectionString) : new SqliteConnection(m_connectionString);
        connection.Open();
        if (!isPostgres)
        {
            // SQLite keeps both settings per connection, so they are repeated at each opening. A
            // connection waits up to 5000 milliseconds for a lock before failing, and the
            // references to events(id) are enforced.
            Execute(connection, null, "PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
        }

        return connection;
    }

    /// <summary>
    /// Expects a query whose first column is text that is not NULL and whose second is a number;
    /// rows keep the order the query gives.
    /// </summary>
    private List<(string, long)> Rows2(string sql)
    {
        using DbConnection connection = Open();
        using DbCommand command = Command(connection, null, sql);
        using DbDataReader reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        }

        return rows;
    }

    /// <summary>
    /// Builds a command for either database through the common ADO.NET types. The caller disposes
    /// it, and the transaction, when given, must belong to the same connection.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET needs DBNull for an SQL NULL; an event without a level reaches the table
            // this way.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private static void Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the statement gives no row.
    /// </summary>
    private static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }
}
