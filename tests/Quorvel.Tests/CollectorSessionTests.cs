/*
 * Starts a collector web application on a loopback port, runs the game against it, and reads the
 * results back from the event store and over HTTP. Both game runs share the data folder m_data, so
 * the second start finds what the first one saved, which the check of the remote parameters
 * depends on. The collector keeps its database in the separate folder m_store. Both folders are
 * deleted once the test is over.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Quorvel.Collector;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The real game, played by the autoplayer, reporting to our own collector over loopback.</summary>
[Collection(WindowCollection.NAME)]
public sealed class CollectorSessionTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-collector-session-").FullName;
    private readonly string m_store = Directory.CreateTempSubdirectory("quorvel-collector-store-").FullName;

    public CollectorSessionTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_store, recursive: true);
    }

    [WindowFact]
    public async Task A_played_session_fills_the_funnel_and_the_remote_parameters_reach_the_next_start()
    {
        int port = FreePort();
        string address = $"http://127.0.0.1:{port}";

        // Holds exactly one remote parameter, the number the second run's log is checked for. The
        // token has to match the bearer header sent to the dashboard page below.
        var settings = new CollectorSettings { country = "FR", remoteParameters = new JsonObject { ["config_game_tutorialsEnabled"] = false }, dashboardToken = "session-token" };
        (WebApplication collector, EventStore store) = CollectorApp.BuildWithStore(new CollectorOptions(address, $"Data Source={Path.Combine(m_store, "collector.db")}", settings));
        // Disposed when the method ends, so the collector is shut down before Dispose deletes the
        // folder with its database.
        await using WebApplication running = collector;
        await collector.StartAsync();
        var environment = new Dictionary<string, string>
        {
            ["QUORVEL_ANALYTICS_COLLECT_URL"] = address,
            ["QUORVEL_ANALYTICS_ENGAGE_URL"] = address,
            ["QUORVEL_ATTRIBUTION_URL"] = address,
            ["QUORVEL_COUNTRY_URL"] = address + "/country",
        };

        GameRun first = GameProcess.Run(m_display.display, m_data, environment, "--autoplay", "--frames", "1500", "--no-audio");
        Assert.True(first.exitCode == 0, first.output + first.log);

        List<LevelFunnelRow> funnel = store.LevelFunnel();
        // Fails when level 1 has no row and also when it has more than one.
        LevelFunnelRow firstLevel = Assert.Single(funnel, r => r.level == 1);
        Assert.True(firstLevel.started >= 1 && firstLevel.won >= 1, $"{string.Join(", ", funnel)}\n{first.log}");
        Assert.Contains(store.Query("SELECT DISTINCT event_name FROM events").Select(r => r[0]), n => n == "gameStarted");
        Assert.True(store.CountAttributionEvents() >= 1, "no attribution event arrived");

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "session-token");
        string page = await http.GetStringAsync(address + "/");
        Assert.Contains("Level 1", page, StringComparison.Ordinal);
        Assert.Contains("levelComplete", page, StringComparison.Ordinal);

        // The first start came before the consent, so only the next one asks for the remote configuration.
        Assert.DoesNotContain("The remote configuration sets", first.log, StringComparison.Ordinal);
        GameRun second = GameProcess.Run(m_display.display, m_data, environment, "--frames", "120", "--no-audio");
        Assert.True(second.exitCode == 0, second.output + second.log);
        Assert.Contains("The remote configuration sets 1 parameters", second.log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port, which is read back while the listener
    /// is still open. The listener is closed on return, so the collector can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
