/*
 * Reads the collector's stored data back for the dashboard page and for tools. Most public reads
 * first call CatchUp, which waits for queued batches and counts stored events not yet counted, so
 * the counter tables are current before they are queried. Dashboard then runs its queries one
 * after another on a single connection, while the smaller methods each open their own. The private
 * overloads that take a connection expect the caller to have caught up and to have converted the
 * days with m_dialect.Day. Read runs the row queries and turns each row into a record.
 */
using System.Data.Common;
using System.Globalization;

namespace Quorvel.Collector;

/// <summary>What the page asks: a range of days, one segment ("" for every player) and a kind of segment to break down by.</summary>
public sealed record DashboardQuery(DateOnly from, DateOnly to, string segment, string breakdown);

public sealed record DayRow(DateOnly day, long events, long players);

/// <summary>
/// Grouped by the day players were first seen, not by the days they were active.
/// </summary>
public sealed record CohortRow(DateOnly firstDay, long players, long day1, long day7);

public sealed record CoinRow(string source, long earned, long spent);

/// <summary>
/// Within one row the range means two things: newPlayers, day1 and day7 cover players whose first
/// day lies in it, while events and coins cover activity on its days, by older players too.
/// </summary>
public sealed record BreakdownRow(string value, long newPlayers, long day1, long day7, long events, long coinsEarned, long coinsSpent);

/// <summary>Everything the page shows, read from the counters only.</summary>
public sealed record DashboardData(
    DashboardQuery query,
    IReadOnlyList<string> segments,
    IReadOnlyList<DayRow> days,
    IReadOnlyList<LevelFunnelRow> funnel,
    IReadOnlyList<CohortRow> cohorts,
    IReadOnlyList<CoinRow> coins,
    IReadOnlyList<BreakdownRow> breakdown,
    DateOnly today);

public sealed partial class EventStore
{
    public long CountEvents()
    {
        // Flush is enough here: the events table itself is counted, so the counters need not be up
        // to date.
        Flush();
        return Count("SELECT COUNT(*) FROM events");
    }

    /// <summary>
    /// Needs no Flush, because StoreAttributionEvent inserts its row directly instead of going
    /// through the queue.
    /// </summary>
    public long CountAttributionEvents() => Count("SELECT COUNT(*) FROM attribution_events");

    /// <summary>Distinct players who started, won and lost each level, of every cohort.</summary>
    public List<LevelFunnelRow> LevelFunnel() => Funnel(Segment.ALL, DateOnly.MinValue, DateOnly.MaxValue);

    public List<(string day, long count)> EventsPerDay()
    {
        CatchUp();
        using DbConnection connection = m_dialect.Open();
        // Counters can be spread over shards, and a deletion adds negative amounts, so only the
        // sum has meaning: parts of 5 and -5 total 0, and HAVING drops that day.
        return Read(connection, "SELECT day, SUM(events) FROM daily_events WHERE segment = '' GROUP BY day HAVING SUM(events) <> 0 ORDER BY day",
            r => (m_dialect.ReadDay(r, 0).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Long(r, 1)));
    }

    public List<(string source, long earned, long spent)> CoinEconomy() =>
        Coins(Segment.ALL, DateOnly.MinValue, DateOnly.MaxValue).Select(c => (c.source, c.earned, c.spent)).ToList();

    /// <summary>The last day with events, or today when there are none.</summary>
    public DateOnly LatestDay()
    {
        CatchUp();
        using DbConnection connection = m_dialect.Open();
        // MAX over no matching rows still returns one row, holding NULL, so an empty table is
        // handled in the row function; today is the UTC date of the store's clock.
        List<DateOnly> days = Read(connection, "SELECT MAX(day) FROM daily_events WHERE segment = ''", r => r.IsDBNull(0) ? today : m_dialect.ReadDay(r, 0));
        return days.Count == 0 ? today : days[0];
    }

    public DashboardData Dashboard(DashboardQuery query)
    {
        CatchUp();
        using DbConnection connection = m_dialect.Open();
        object from = m_dialect.Day(query.from);
        object to = m_dialect.Day(query.to);
        // UNION removes duplicates. The cohorts half has no date limit, so a segment with players
        // from outside the range is still offered.
        List<string> segments = Read(connection,
            "SELECT segment FROM cohorts UNION SELECT segment FROM daily_events WHERE day >= @a AND day <= @b ORDER BY 1",
            r => r.GetString(0), ("@a", from), ("@b", to));

        // Players are kept in a table of their own, so they are read apart and joined to the
        // events by day below. GROUP BY gives one row per day, which ToDictionary needs because it
        // throws on a repeated key.
        var players = Read(connection, "SELECT day, SUM(players) FROM daily_players WHERE segment = @s AND day >= @a AND day <= @b GROUP BY day",
            r => (m_dialect.ReadDay(r, 0), Long(r, 1)), ("@s", query.segment), ("@a", from), ("@b", to)).ToDictionary(p => p.Item1, p => p.Item2);
        // The events decide which days are listed: a day with events but no player row shows 0
        // players, and a day whose events sum to 0 is left out whatever its players.
        List<DayRow> days = Read(connection, "SELECT day, SUM(events) FROM daily_events WHERE segment = @s AND day >= @a AND day <= @b GROUP BY day HAVING SUM(events) <> 0 ORDER BY day",
            r => new DayRow(m_dialect.ReadDay(r, 0), Long(r, 1), 0), ("@s", query.segment), ("@a", from), ("@b", to))
            .Select(d => d with { players = players.GetValueOrDefault(d.day) }).ToList();

        List<CohortRow> cohorts = Read(connection,
            "SELECT first_day, SUM(players), SUM(day1), SUM(day7) FROM cohorts WHERE segment = @s AND first_day >= @a AND first_day <= @b GROUP BY first_day HAVING SUM(players) > 0 ORDER BY first_day",
            r => new CohortRow(m_dialect.ReadDay(r, 0), Long(r, 1), Long(r, 2), Long(r, 3)), ("@s", query.segment), ("@a", from), ("@b", to));

        // A kind other than these three gives an empty list and never reaches Segment.Range.
        List<BreakdownRow> breakdown = query.breakdown is Segment.VERSION or Segment.COUNTRY or Segment.LOCALE
            ? Breakdown(connection, query.breakdown, from, to)
            : [];
        return new DashboardData(query, segments, days, Funnel(connection, query.segment, from, to), cohorts, Coins(connection, query.segment, from, to), breakdown, today);
    }

    /// <summary>Runs a read-only query and returns its rows as text, for the README's designer query.</summary>
    public List<string[]> Query(string sql)
    {
        CatchUp();
        using DbConnection connection = m_dialect.Open();
        return Read(connection, sql, r =>
        {
            var row = new string[r.FieldCount];
            for (int i = 0; i < row.Length; i++)
            {
                // A database NULL becomes an empty string, and the invariant culture keeps numbers
                // the same on every machine.
                row[i] = Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";
            }

            return row;
        });
    }

    private List<LevelFunnelRow> Funnel(string segment, DateOnly from, DateOnly to)
    {
        CatchUp();
        using DbConnection connection = m_dialect.Open();
        return Funnel(connection, segment, m_dialect.Day(from), m_dialect.Day(to));
    }

    /// <summary>
    /// The range limits the players' first day, not the day a level was played: a player first seen
    /// before it is left out even if the level was won within it. Levels whose sums come to 0 are
    /// dropped.
    /// </summary>
    private List<LevelFunnelRow> Funnel(DbConnection connection, string segment, object from, object to) =>
        Read(connection, """
            SELECT level, SUM(started), SUM(won), SUM(lost) FROM cohort_levels WHERE segment = @s AND first_day >= @a AND first_day <= @b
            GROUP BY level HAVING SUM(started) + SUM(won) + SUM(lost) > 0 ORDER BY level
            """,
            r => new LevelFunnelRow(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Long(r, 1), Long(r, 2), Long(r, 3)),
            ("@s", segment), ("@a", from), ("@b", to));

    private List<CoinRow> Coins(string segment, DateOnly from, DateOnly to)
    {
        CatchUp();
        using DbConnection connection = m_dialect.Open();
        return Coins(connection, segment, m_dialect.Day(from), m_dialect.Day(to));
    }

    /// <summary>
    /// Folds up to two rows per source into one: ("shop", "earned", 50) and ("shop", "spent", 20)
    /// become one row with 50 earned and 20 spent. A direction other than "earned" counts as spent.
    /// The ordinal dictionary sets the order of sources, whatever the database's collation.
    /// </summary>
    private static List<CoinRow> Coins(DbConnection connection, string segment, object from, object to)
    {
        var rows = new SortedDictionary<string, CoinRow>(StringComparer.Ordinal);
        foreach ((string source, string direction, long amount) in Read(connection,
            "SELECT source, direction, SUM(amount) FROM daily_coins WHERE segment = @s AND day >= @a AND day <= @b GROUP BY source, direction",
            r => (r.GetString(0), r.GetString(1), Long(r, 2)), ("@s", segment), ("@a", from), ("@b", to)))
        {
            CoinRow row = rows.GetValueOrDefault(source) ?? new CoinRow(source, 0, 0);
            rows[source] = direction == "earned" ? row with { earned = row.earned + amount } : row with { spent = row.spent + amount };
        }

        return rows.Values.Where(r => r.earned != 0 || r.spent != 0).ToList();
    }

    /// <summary>
    /// Merges three queries by segment, since a segment may be missing from some of them. The
    /// kind's segments are the text range from low up to but not including high, so one query
    /// covers them all.
    /// </summary>
    private static List<BreakdownRow> Breakdown(DbConnection connection, string kind, object from, object to)
    {
        (string low, string high) = Segment.Range(kind);
        var rows = new SortedDictionary<string, BreakdownRow>(StringComparer.Ordinal);
        // Returns the row built so far, or one of zeros; it does not store it, so each loop must
        // assign the result back.
        BreakdownRow Row(string segment) => rows.GetValueOrDefault(segment) ?? new BreakdownRow(Segment.Value(segment), 0, 0, 0, 0, 0, 0);
        (string, object?)[] range = [("@l", low), ("@h", high), ("@a", from), ("@b", to)];
        foreach ((string segment, long players, long day1, long day7) in Read(connection,
            "SELECT segment, SUM(players), SUM(day1), SUM(day7) FROM cohorts WHERE segment >= @l AND segment < @h AND first_day >= @a AND first_day <= @b GROUP BY segment",
            r => (r.GetString(0), Long(r, 1), Long(r, 2), Long(r, 3)), range))
        {
            rows[segment] = Row(segment) with { newPlayers = players, day1 = day1, day7 = day7 };
        }

        foreach ((string segment, long events) in Read(connection,
            "SELECT segment, SUM(events) FROM daily_events WHERE segment >= @l AND segment < @h AND day >= @a AND day <= @b GROUP BY segment",
            r => (r.GetString(0), Long(r, 1)), range))
        {
            rows[segment] = Row(segment) with { events = events };
        }

        foreach ((string segment, string direction, long amount) in Read(connection,
            "SELECT segment, direction, SUM(amount) FROM daily_coins WHERE segment >= @l AND segment < @h AND day >= @a AND day <= @b GROUP BY segment, direction",
            r => (r.GetString(0), r.GetString(1), Long(r, 2)), range))
        {
            BreakdownRow row = Row(segment);
            // Assigning rather than adding is enough, because GROUP BY yields each segment and
            // direction once.
            rows[segment] = direction == "earned" ? row with { coinsEarned = amount } : row with { coinsSpent = amount };
        }

        // Coins alone do not keep a row: a segment with no new players and no events in the range
        // is dropped.
        return rows.Values.Where(r => r.newPlayers != 0 || r.events != 0).ToList();
    }

    private long Count(string sql)
    {
        using DbConnection connection = m_dialect.Open();
        return Convert.ToInt64(Dialect.Scalar(connection, null, sql), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads NULL as 0. Convert is used because a sum's type depends on the database: PostgreSQL,
    /// for one, returns numeric for a sum of bigint.
    /// </summary>
    private static long Long(DbDataReader reader, int column) => reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads all rows into a list and closes the reader before returning, so the caller can run its
    /// next query on the same connection. The row function must copy out what it needs, since the
    /// one reader moves on after each call. The connection stays the caller's to dispose.
    /// </summary>
    private static List<T> Read<T>(DbConnection connection, string sql, Func<DbDataReader, T> row, params (string name, object? value)[] parameters)
    {
        using DbCommand command = Dialect.Command(connection, null, sql, parameters);
        using DbDataReader reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(row(reader));
        }

        return rows;
    }
}
