/*
 * Simulates successive runs of the game to check that UserCountryFinder asks the server for a
 * country, stores a good answer and asks again after a failed one. Run creates a new finder, steps
 * the host until the finder is done, and returns the country with the number of requests that run
 * made. The local server answers only when the expected token header is present and otherwise
 * replies 403.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

public sealed class UserCountryFinderTests : GameTest, IDisposable
{
    private readonly LoopbackServer m_server = new();

    public UserCountryFinderTests()
    {
        m_server.RouteRequest("/country", async (context, stop) =>
        {
            if (context.Request.Headers[UserCountryFinder.AUTH_HEADER] != "development-token-00000000")
            {
                context.Response.StatusCode = 403;
                return;
            }

            // Reads answer at request time, so a test can change the reply after the constructor
            // has set up the route.
            byte[] body = Encoding.UTF8.GetBytes(answer);
            await context.Response.OutputStream.WriteAsync(body, stop);
        });
    }

    private string answer { get; set; } = "FR";

    /// <summary>One run of the game: a fresh finder and a fresh read of the stored preferences.</summary>
    private (string? country, int requests) Run(string url)
    {
        _ = host;
        // Drops the preferences held in memory, so a country remembered from the previous run has
        // to come from storage.
        DevicePreferences.ResetForTests();
        var finder = new Element("Finder").AddComponent<UserCountryFinder>();
        finder.url = url;
        // The server's counter grows over the whole test, so each run reports the difference.
        int before = m_server.requests;
        string? country = null;
        Assert.True(finder.GetCountry(c => country = c));
        // A second call while the first is still under way must be turned down.
        Assert.False(finder.GetCountry(_ => { }));

        var clock = Stopwatch.StartNew();
        // The finder advances only when the host steps. The eight-second limit turns a hang into a
        // failed assertion below.
        while (finder.state != UserCountryFinder.State.DONE && clock.Elapsed < TimeSpan.FromSeconds(8))
        {
            host.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(UserCountryFinder.State.DONE, finder.state);
        return (country, m_server.requests - before);
    }

    [Fact]
    public void A_country_is_asked_for_with_the_token_once_and_then_remembered()
    {
        Assert.Equal(("FR", 1), Run(m_server.address + "/country"));
        Assert.Equal(("FR", 0), Run(m_server.address + "/country"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/missing")]
    [InlineData("refused")]
    public void Without_an_answer_the_country_is_empty_and_asked_again_next_run(string path)
    {
        answer = "";
        string url = path == "refused" ? $"http://127.0.0.1:{ClosedPort()}/country" : m_server.address + (path == "" ? "/country" : path);

        Assert.Equal("", Run(url).country);
        (string? country, int requests) = Run(url);
        Assert.Equal("", country);
        // A refused connection does not reach the server, so it counts 0 requests; the other cases
        // must show 1 on the second run, which proves that the failure was not remembered.
        Assert.Equal(path == "refused" ? 0 : 1, requests);
    }

    [Fact]
    public void A_wrong_token_is_refused()
    {
        Environment.SetEnvironmentVariable("QUORVEL_COUNTRY_TOKEN", "wrong-token-000000000000000");
        try
        {
            Assert.Equal("", Run(m_server.address + "/country").country);
        }
        finally
        {
            // Environment variables belong to the whole process, so the override is removed even
            // when the assertion fails.
            Environment.SetEnvironmentVariable("QUORVEL_COUNTRY_TOKEN", null);
        }
    }

    /// <summary>
    /// The port number is read before the listener is disposed on return, so the caller gets a port
    /// that has just been closed.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Closes the server, then runs the inherited Dispose, which the plain call resolves to because
    /// this implementation is explicit.
    /// </summary>
    void IDisposable.Dispose()
    {
        m_server.Dispose();
        Dispose();
    }
}
