using System.Data.Common;

namespace Quorvel.Collector;

/// <summary>What differs between SQLite and PostgreSQL: connections, types, schema, and the bulk writes of a group.</summary>
internal abstract class Dialect : IDisposable
{
    public abstract bool isPostgres { get; }

    /// <summary>How many connections write groups of events at the same time.</summary>
    public abstract int writers { get; }

    /// <summary>The column that orders a day's events in an export.</summary>
    public abstract string orderColumn { get; }

    public abstract DbConnection Open();

    /// <summary>The hidden column that keeps a table's rows in the order they were written.</summary>
    public abstract string rowOrder { get; }

    /// <summary>Settings of the database file that cannot change inside a transaction.</summary>
    public virtual void BeforeSchema(DbConnection connection)
    {
    }

    public abstract object Day(DateOnly day);

    public abstract DateOnly ReadDay(DbDataReader reader, int column);

    public abstract object Timestamp(DateTime utc);

    public abstract DateTime ReadTimestamp(DbDataReader reader, int column);

    public abstract Guid ReadID(DbDataReader reader, int column);

    /// <summary>The database cannot be reached or is busy for now: the caller answers 503 and the game sends again.</summary>
    public abstract bool IsUnavailable(Exception e);

    /// <summary>A conflict with a concurrent writer that the same work survives when run again.</summary>
    public abstract bool IsRetryable(Exception e);

    /// <summary>Holds off other collectors while the schema is made or upgraded.</summary>
    public abstract IDisposable LockSchema(DbConnection connection);

    /// <summary>A write of events; no deletion of a player runs at the same time.</summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>A deletion of a player; no group of events is written at the same time.</summary>
    public abstract DbTransaction BeginDeletion(DbConnection connection);

    /// <summary>0 for an empty database, 1 for the first collector's tables, else the version recorded.</summary>
    public abstract int SchemaVersion(DbConnection connection);

    public abstract IEnumerable<string> CreateSchema();

    /// <summary>Moves the first collector's tables aside, so the new ones can take their names.</summary>
    public abstract IEnumerable<string> RenameLegacyTables();

    /// <summary>The expression that reads a legacy timestamp column as the UTC instant it was written from.</summary>
    public abstract string LegacyInstant(string column);

    public abstract WriterSession Session(DbConnection connection);

    /// <summary>Makes sure events of these days can be stored (PostgreSQL's day partitions).</summary>
    public virtual void PrepareDays(IEnumerable<DateOnly> days, DbConnection? connection = null, DbTransaction? transaction = null)
    {
    }

    /// <summary>Upkeep of a writer's connection between two groups, outside any transaction.</summary>
    public virtual void AfterGroup(DbConnection connection)
    {
    }

    /// <summary>Forgets what it knows of the schema's parts, after a write failed for a reason another collector may have caused.</summary>
    public virtual void Forget()
    {
    }

    /// <summary>Drops the stored events of the days before the cutoff; the page's counters keep them.</summary>
    public abstract long DropEventsBefore(DateOnly cutoff);

    public virtual void Dispose()
    {
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }
}

/// <summary>The writes of one group of events on one connection, set-based where the database allows.</summary>
internal abstract class WriterSession : IDisposable
{
    /// <summary>Reads the generation of the players' facts, taking the lock that keeps deletions out of the group.</summary>
    public abstract long BeginGroup(DbTransaction transaction);

    /// <summary>
    /// Stores the events whose ids are new, each with what counting needs to know of it, in one round trip that
    /// begins and commits its own transaction; false where the database is better written in a transaction of several
    /// statements (SQLite, which has no round trips).
    /// </summary>
    public virtual Task<bool> StoreInOneTripAsync(IReadOnlyList<(CollectedEvent e, string country)> events) => Task.FromResult(false);

    /// <summary>
    /// Takes up to <paramref name="limit"/> stored events not counted yet, oldest first, out of the queue of
    /// events to count (PostgreSQL); SQLite counts from the events table itself.
    /// </summary>
    public virtual List<(CollectedEvent e, string country)> TakeUncounted(DbTransaction transaction, int limit) => [];

    /// <summary>Stores the events whose ids are new; returns each new id with its row number (0 where rows have none).</summary>
    public abstract Dictionary<Guid, long> InsertEvents(DbTransaction transaction, IReadOnlyList<(CollectedEvent e, string country)> events);

    /// <summary>Creates the players not stored yet; returns every candidate's stored attributes and whether it is new.</summary>
    public abstract Dictionary<string, (Player player, bool isNew)> EnsurePlayers(DbTransaction transaction, IReadOnlyList<Player> candidates);

    /// <summary>Records the days players were active and the levels they started, won or lost; returns the ones that are new.</summary>
    public abstract (HashSet<(string user, DateOnly day)> days, HashSet<(string user, int level, string kind)> levels) InsertFacts(
        DbTransaction transaction, IReadOnlyList<(string user, DateOnly day)> days, IReadOnlyList<(string user, int level, string kind)> levels);

    /// <summary>Adds to the counters of one shard: concurrent writers keep to their own rows, the page sums them.</summary>
    public abstract void AddCounters(DbTransaction transaction, Counters counters, int shard);

    public abstract void Dispose();
}
