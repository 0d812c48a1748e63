/*
 * Builds a database with the old tables through plain ADO.NET, starts a collector on it, and reads
 * the result through the store's reports, its export and direct SQL. The upgrade happens while
 * RunningCollector starts, so the old data must be written and its connection closed before that.
 * The upgrade test runs on SQLite and PostgreSQL; the PostgreSQL sessions use Tokyo time, nine
 * hours ahead of UTC, so that a mix-up of local and UTC time moves an event to the next day. A
 * second test checks the same zone on a database that starts empty.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>A database made by the first collector is upgraded in place: every event kept, its parameters typed, its instant right.</summary>
public sealed class MigrationTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorvel-migration-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>The first collector's tables and the statements it wrote with, as they were.</summary>
    private static void WriteLegacy(DbConnection connection, bool postgres)
    {
        // The generated key is the one piece of the old schema that is spelled differently on the
        // two databases; the remaining statements run unchanged on both.
        string id = postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        Run(connection, $"""
            CREATE TABLE IF NOT EXISTS events (id {id}, event_name TEXT NOT NULL, user_id TEXT NOT NULL, session_id TEXT NOT NULL,
                event_timestamp TIMESTAMP NOT NULL, event_day TEXT NOT NULL, user_level INTEGER);
            CREATE TABLE IF NOT EXISTS event_params (event_id BIGINT NOT NULL REFERENCES events(id), param_name TEXT NOT NULL, param_value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS coin_flows (event_id BIGINT NOT NULL REFERENCES events(id), direction TEXT NOT NULL, source TEXT NOT NULL, amount BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS attribution_events (id {id}, user_id TEXT NOT NULL, event_name TEXT NOT NULL, event_values TEXT NOT NULL, received_at TIMESTAMP NOT NULL);
            CREATE INDEX IF NOT EXISTS events_by_name ON events (event_name, user_level);
            CREATE INDEX IF NOT EXISTS params_by_event ON event_params (event_id, param_name);
            """);
        // The UTC kind matters on PostgreSQL: Npgsql sends such a value as a timestamp with time
        // zone, and the server turns it into the session's wall clock for the TIMESTAMP column. In
        // a Tokyo session 20:00 on the 24th is stored as 05:00 on the 25th.
        var stamp = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);
        // A second JSON shape for received coins. The event that carries it gets no coin_flows
        // row, so its 2400 coins can reach the economy report only through this parameter.
        string items = """{"items":[{"item":{"itemAmount":2400,"itemName":"coins","itemType":"currency"}}]}""";
        (string name, int? level, (string, string)[] parameters, (string, string, long)? coins)[] events =
        [
            ("gameStarted", null, [("clientVersion", "1.0"), ("userLocale", "de_DE")], null),
            ("levelStarted", 1, [("worldName", "forest"), ("puzzleIndex", "3"), ("userLevel", "1"), ("clientVersion", "1.0")], null),
            ("levelEnded", 1, [("levelResult", "victory"), ("levelTimeLeft", "12.5"), ("userLevel", "1"), ("clientVersion", "1.0")], null),
            ("transaction", 2, [("transactionName", "levelComplete"), ("userLevel", "2"),
                ("productsReceived", """{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":40}}]}"""),
                ("productsSpent", "{}")], ("earned", "levelComplete", 40L)),
            ("transaction", 2, [("transactionName", "IAP"), ("productsReceived", items), ("userLevel", "2")], null),
        ];
        foreach ((string name, int? level, (string, string)[] parameters, (string, string, long)? coins) in events)
        {
            // RETURNING hands back the generated key, which the parameter and coin rows need as
            // their event_id. The day is written as the UTC day, even where the stored timestamp
            // shows the next one.
            long eventID = Convert.ToInt64(Scalar(connection,
                "INSERT INTO events (event_name, user_id, session_id, event_timestamp, event_day, user_level) VALUES (@n, @u, @s, @t, @d, @l) RETURNING id",
                ("@n", name), ("@u", "abcd-efgh-ijkm"), ("@s", "s-1"), ("@t", stamp), ("@d", "2026-12-24"), ("@l", level)), System.Globalization.CultureInfo.InvariantCulture);
            foreach ((string key, string value) in parameters)
            {
                Scalar(connection, "INSERT INTO event_params (event_id, param_name, param_value) VALUES (@e, @n, @v)", ("@e", eventID), ("@n", key), ("@v", value));
            }

            // Of the five events one has a coin row. Its 40 coins also stand in its
            // productsReceived parameter, so an upgrade that added both sources would report 80.
            if (coins is { } flow)
            {
                Scalar(connection, "INSERT INTO coin_flows (event_id, direction, source, amount) VALUES (@e, @d, @s, @a)", ("@e", eventID), ("@d", flow.Item1), ("@s", flow.Item2), ("@a", flow.Item3));
            }
        }

        Scalar(connection, "INSERT INTO attribution_events (user_id, event_name, event_values, received_at) VALUES (@u, @n, @v, @t)",
            ("@u", "abcd-efgh-ijkm"), ("@n", "i_ad"), ("@v", "{}"), ("@t", stamp));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_database_of_the_first_collector_is_upgraded_in_place_without_loss(string database)
    {
        bool postgres = database == Databases.POSTGRES;
        // On PostgreSQL the first collector's sessions ran in Tokyo time: its timestamps hold Tokyo's wall clock.
        string connectionString = postgres ? PostgresFactAttribute.cluster.NewDatabase() + ";Timezone=Asia/Tokyo" : Databases.New(database, m_folder);
        // The same connection string serves the old writer and the collector, so the upgrade runs
        // in the zone in which the old wall clocks were written. Without that zone they could not
        // be turned back into the right instants.
        using (DbConnection legacy = postgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString))
        {
            legacy.Open();
            WriteLegacy(legacy, postgres);
            if (postgres)
            {
                // Checks the premise first: if the old row did not hold Tokyo's clock, the
                // instants checked after the upgrade would prove nothing about time zones.
                Assert.Equal("2026-12-25 05:00:00", Convert.ToString(Scalar(legacy, "SELECT event_timestamp::text FROM events LIMIT 1"), System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        using var collector = new RunningCollector(connectionString: connectionString);

        Assert.Equal(5, collector.store.CountEvents());
        Assert.Equal(1, collector.store.CountAttributionEvents());
        Assert.Equal([new LevelFunnelRow(1, 1, 1, 0)], collector.store.LevelFunnel());
        // IAP gets its 2400 from the items parameter, levelComplete its 40 from the transaction
        // that also had a coin row, counted once.
        Assert.Equal([("IAP", 2400L, 0L), ("levelComplete", 40L, 0L)], collector.store.CoinEconomy());
        Assert.Equal([("2026-12-24", 5L)], collector.store.EventsPerDay());

        // Every instant is the UTC one the game sent, and the parameters have their types back, texts that look like numbers included.
        var rows = new List<ExportRow>();
        await foreach (ExportRow row in collector.store.Export(new DateOnly(2026, 12, 24), new DateOnly(2026, 12, 25)))
        {
            rows.Add(row);
        }

        // DateTime equality compares the clock value and ignores the kind, so the expected value
        // needs no UTC mark. A row still on Tokyo's clock would be nine hours off.
        Assert.All(rows, r => Assert.Equal(new DateTime(2026, 12, 24, 20, 0, 0), r.timestamp));
        // The check above also passes on an empty list; five distinct ids show that all the events
        // were exported and that no two share an id.
        Assert.Equal(5, rows.Select(r => r.id).Distinct().Count());
        // Descending order puts levelStarted before levelEnded, which fixes the order of the
        // expected rows. The transactions stay out because the filter looks at event_name, not at
        // the transaction name levelComplete.
        string types = postgres
            ? "SELECT jsonb_typeof(params->'puzzleIndex'), jsonb_typeof(params->'levelTimeLeft'), jsonb_typeof(params->'clientVersion'), jsonb_typeof(params->'worldName') FROM events WHERE event_name LIKE 'level%' ORDER BY event_name DESC"
            : "SELECT json_type(params, '$.puzzleIndex'), json_type(params, '$.levelTimeLeft'), json_type(params, '$.clientVersion'), json_type(params, '$.worldName') FROM events WHERE event_name LIKE 'level%' ORDER BY event_name DESC";
        // The old table held every value as text. "3" and "12.5" must come back as numbers while
        // the version "1.0" stays a string. SQLite tells integer from real, PostgreSQL knows just
        // number. A parameter the event lacks has no type; Query gives it as empty text, which is
        // mapped to null here.
        Assert.Equal(postgres
            ? [["number", null!, "string", "string"], [null!, "number", "string", null!]]
            : [["integer", null!, "text", "text"], [null!, "real", "text", null!]],
            collector.store.Query(types).Select(r => r.Select(v => v.Length == 0 ? null! : v).ToArray()).ToList());
        // Three of the five events carry a version; the filter drops the transactions, which have
        // none.
        Assert.Equal([["1.0"]], collector.store.Query("SELECT DISTINCT client_version FROM events WHERE client_version <> ''"));
        // All five events belong to one user, so one player row is expected, with the locale taken
        // from the gameStarted parameters.
        Assert.Equal([["de_DE"]], collector.store.Query("SELECT locale FROM players"));
        Assert.Equal([["2"]], collector.store.Query("SELECT schema_version FROM collector_state"));
        // Both catalogues list indexes as well as tables, so a leftover index with a legacy name
        // would fail this too.
        Assert.Empty(collector.store.Query(postgres
            ? "SELECT relname FROM pg_class WHERE relname LIKE 'legacy%' OR relname IN ('event_params', 'coin_flows')"
            : "SELECT name FROM sqlite_master WHERE name LIKE 'legacy%' OR name IN ('event_params', 'coin_flows')"));

        // The upgraded database takes new events, and a second start finds nothing to upgrade.
        Assert.Equal(System.Net.HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"userLevel":2}"""))).StatusCode);
        // Initialize runs again on a database already at the new version. Five old events and the
        // one just posted make six; a repeated upgrade that copied or lost rows would change that
        // count.
        collector.store.Initialize();
        Assert.Equal(6, collector.store.CountEvents());
    }

    [PostgresFact]
    public async Task A_session_in_another_time_zone_stores_and_reports_the_events_own_instant_and_day()
    {
        string connectionString = PostgresFactAttribute.cluster.NewDatabase() + ";Timezone=Asia/Tokyo";
        using var collector = new RunningCollector(connectionString: connectionString);
        // Proves that the store's own sessions really run in Tokyo time; otherwise the checks
        // below would pass without testing anything.
        Assert.Equal([["Asia/Tokyo"]], collector.store.Query("SHOW TimeZone"));

        Assert.Equal(System.Net.HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"userLevel":1}""", "2026-12-24 20:00:00.000"))).StatusCode);

        // The instant is read in UTC, whatever the session's zone. The day must be the 24th,
        // although the session's own calendar already shows the 25th at that moment.
        Assert.Equal([["2026-12-24 20:00:00", "2026-12-24"]], collector.store.Query("SELECT to_char(event_timestamp AT TIME ZONE 'UTC', 'YYYY-MM-DD HH24:MI:SS'), event_day::text FROM events"));
        // The same instant as the session prints it: 20:00 plus nine hours is 05:00 on the next
        // day.
        Assert.Equal([["2026-12-25 05:00:00+09"]], collector.store.Query("SELECT event_timestamp::text FROM events"));
        Assert.Equal([("2026-12-24", 1L)], collector.store.EventsPerDay());
        using HttpResponseMessage csv = collector.Dashboard(HttpMethod.Get, "/export/events.csv?from=2026-12-24&to=2026-12-24");
        // A range from the 24th to the 24th must still contain the event, so the export's last day
        // is included and days are counted in UTC.
        Assert.Contains(",2026-12-24T20:00:00.000Z,2026-12-24,", await csv.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    private static void Run(DbConnection connection, string sql) => Dialect.Execute(connection, null, sql);

    /// <summary>
    /// Also runs the INSERT statements that return nothing; their callers ignore the result.
    /// </summary>
    private static object? Scalar(DbConnection connection, string sql, params (string name, object? value)[] parameters) =>
        Dialect.Scalar(connection, null, sql, parameters);
}
