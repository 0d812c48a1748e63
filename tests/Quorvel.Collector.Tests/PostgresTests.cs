/*
 * Posts a batch of events to a collector backed by PostgreSQL, then reads them back through the
 * store's funnel, the designer query and the web page. PostgresFact skips the test where no server
 * can start; otherwise the shared cluster supplies the connection string for RunningCollector.
 */
using System.Net;

namespace Quorvel.Collector.Tests;

/// <summary>The same endpoints and tables on a real PostgreSQL server.</summary>
public sealed class PostgresTests
{
    [PostgresFact]
    public void A_batch_and_the_designer_query_work_the_same_on_postgres()
    {
        using PostgresCluster cluster = PostgresFactAttribute.cluster;
        using var collector = new RunningCollector(connectionString: cluster.connectionString);
        Assert.True(collector.store.isPostgres);

        string Ended(int level, string result) => RunningCollector.Event("levelEnded", $$"""{"levelResult":"{{result}}","userLevel":{{level}}}""");
        using HttpResponseMessage response = collector.Post("/collect/api",
            $"{{\"eventList\":[{RunningCollector.Event("levelStarted", "{\"userLevel\":2}")},{Ended(2, "defeat")},{Ended(2, "defeat")},{Ended(7, "defeat")}]}}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using HttpResponseMessage refused = collector.Post("/collect/api", $"{{\"eventList\":[{RunningCollector.Event("madeUp")}]}}");
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        // Two defeats and one start were posted for level 2, and one defeat without a start for
        // level 7. The refused event adds no row.
        Assert.Equal([new LevelFunnelRow(2, 1, 0, 2), new LevelFunnelRow(7, 0, 0, 1)], collector.store.LevelFunnel());
        Assert.Equal([["2", "2"], ["7", "1"]], collector.store.Query(CollectorTests.ReadmeQuery()));
        Assert.Contains("Level 7", collector.Page(), StringComparison.Ordinal);
    }
}
