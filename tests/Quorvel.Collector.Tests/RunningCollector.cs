/*
 * Hosts a collector inside the test process and gives tests short ways to talk to it. The
 * constructor picks a port, chooses or creates a database, builds the application together with
 * its store and starts it, so requests can follow at once. Event and Batch build request bodies,
 * Post and Dashboard send them with the matching kind of credentials, and store lets a test read
 * the results directly. CollectorProcess borrows the token and the port search for collectors that
 * run as separate processes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>A collector on 127.0.0.1 at a free port over a store of its own, stopped with the test.</summary>
internal sealed class RunningCollector : IDisposable
{
    public const string TOKEN = "test-dashboard-token";

    private readonly WebApplication m_app;
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorvel-collector-").FullName;

    /// <summary>
    /// A given connectionString wins over database, which then has no effect. Settings passed in
    /// replace the defaults whole, so they must carry TOKEN themselves if Dashboard is to be let in
    /// with its default.
    /// </summary>
    public RunningCollector(CollectorSettings? settings = null, string? connectionString = null, TimeProvider? clock = null, string database = Databases.SQLITE)
    {
        port = FreePort();
        this.connectionString = connectionString ?? Databases.New(database, m_folder);
        (m_app, store) = CollectorApp.BuildWithStore(new CollectorOptions(address, this.connectionString, settings ?? new CollectorSettings { dashboardToken = TOKEN }, clock));
        // Completes once the server is listening, so no polling is needed here.
        m_app.StartAsync().GetAwaiter().GetResult();
    }

    public int port { get; }

    public string address => $"http://127.0.0.1:{port}";

    public string connectionString { get; }

    public string folder => m_folder;

    /// <summary>The collector's own store, for reading what it wrote.</summary>
    public EventStore store { get; }

    public HttpClient http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The values are pasted in without escaping, so parameters must be valid JSON and the other
    /// texts free of quotes. Without an id each call makes a new event.
    /// </summary>
    public static string Event(string name, string parameters = "{}", string stamp = "2026-12-24 21:00:00.000", string user = "abcd-efgh-ijkm", Guid? id = null) =>
        $$"""{"eventUUID":"{{(id ?? Guid.CreateVersion7()).ToString("D")}}","eventName":"{{name}}","userID":"{{user}}","sessionID":"s-1","eventTimestamp":"{{stamp}}","eventParams":{{parameters}}}""";

    public static string Batch(params string[] events) => "{\"eventList\":[" + string.Join(",", events) + "]}";

    /// <summary>
    /// A null key sends no key header at all, which differs from sending a wrong one.
    /// </summary>
    public HttpResponseMessage Post(string path, string body, string? key = CollectorSettings.DEVELOPMENT_ANALYTICS_KEY)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // With 100-continue an oversized body is refused before it is sent, so the 413 reaches the test.
        request.Headers.ExpectContinue = true;
        if (key != null)
        {
            request.Headers.Add(CollectorApp.KEY_HEADER, key);
        }

        return http.Send(request);
    }

    /// <summary>A dashboard request with the token, or with another one, or none.</summary>
    public HttpResponseMessage Dashboard(HttpMethod method, string path, string? token = TOKEN)
    {
        using var request = new HttpRequestMessage(method, address + path);
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return http.Send(request);
    }

    public static JsonNode Json(HttpResponseMessage response) => JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;

    /// <summary>
    /// The query includes its question mark, as in "?from=2026-12-01"; any status but OK fails the
    /// test.
    /// </summary>
    public string Page(string query = "")
    {
        using HttpResponseMessage response = Dashboard(HttpMethod.Get, "/" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        http.Dispose();
        // The application is stopped and disposed before the folder goes, since its database files
        // may be in there.
        m_app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)m_app).Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
            // The temp folder is cleaned up eventually.
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port; disposing the listener on return gives it
        // up, so the collector can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
