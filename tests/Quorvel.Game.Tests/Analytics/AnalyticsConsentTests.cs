/*
 * Runs the loading scenes against a local HTTP server and checks which analytics requests arrive,
 * depending on the consent stored in the profile. Each test first writes the device's preferences
 * and, where needed, a profile, because Start creates the client and loads the scenes that read
 * them. The server's handlers put every routed request into a queue, and the tests read it after
 * Wait has given real network traffic time to arrive. Game time is a field that Frame advances, so
 * it is independent of the machine's clock.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>
/// The shipped scenes from loading to the game with the desktop's analytics client on a local service: what goes
/// out before and after the consent of the profile in use.
/// </summary>
public sealed class AnalyticsConsentTests : UiTest, IDisposable
{
    private readonly LoopbackServer m_server = new();
    /// <summary>
    /// Each entry is the path, a space and the request body. The server's handlers add to it while
    /// the test thread reads, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> m_asked = new();
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public AnalyticsConsentTests()
    {
        WallClock.source = () => m_now;
        Application.services.systemLocale = "de_AT";
        m_server.RouteRequest("/collect/api", (context, stop) => Answer(context, "/collect/api", """{"gameParameters":[]}""", stop));
        m_server.RouteRequest("/engage", (context, stop) => Answer(context, "/engage", """{"parameters":{}}""", stop));
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here and not in the
    /// base class. The server stops before the base cleans up.
    /// </summary>
    public new void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    private string preferencesPath => Path.Combine(dataDir, DevicePreferences.FILE_NAME);

    private async Task Answer(HttpListenerContext context, string path, string text, CancellationToken stop)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        // The request is queued before the reply is written, so whatever the client has an answer
        // to is already visible to the test.
        m_asked.Enqueue(path + " " + await reader.ReadToEndAsync(stop));
        byte[] body = Encoding.UTF8.GetBytes(text);
        context.Response.ContentType = "application/json";
        await context.Response.OutputStream.WriteAsync(body, stop);
    }

    /// <summary>Loads the shipped scenes with a started client until the splash screen has made up its mind.</summary>
    private SplashScreen Start()
    {
        var client = new HttpAnalyticsClient(dataDir);
        client.Start(new AnalyticsServiceConfiguration("key", m_server.address, m_server.address, "1.0"), "user-1");
        // Must be set before the scene loads, so that the scenes find this client with its local
        // address.
        DeltaDNAInitializer.client = client;
        // The game screen's own template arrives with the game; a plain screen stands in for it here.
        Resources.Mount("Prefabs/UI/Screens/GameScreen.json", """
            { "name": "Game", "rect": { "stretch": true }, "components": [ { "$type": "JournalScreen" } ] }
            """);
        _ = host;
        SceneManager.LoadScene("Loading");
        // At most 400 frames, about 13 seconds of game time. If the splash screen has not come by
        // then, the lines below fail the test.
        for (int i = 0; i < 400 && ScreenManager.instance?.currentScreenName != "splash"; i++)
        {
            Frame();
        }

        var splash = (SplashScreen)ScreenManager.instance!.GetCurrentScreen()!;
        // The comparison relies on the order of the states: the wait ends at the consent popup or
        // at any later state, which a profile that has agreed may reach directly.
        for (int i = 0; i < 60 && splash.state < SplashScreen.State.CONSENT_POPUP; i++)
        {
            Frame();
        }

        return splash;
    }

    private void Frame()
    {
        m_now = m_now.AddSeconds(1.0 / 30.0);
        host.Step();
    }

    /// <summary>Frames for a while of real time, so a request the client made would have arrived.</summary>
    private void Wait(double seconds)
    {
        // Sockets need real time, which stepped frames alone do not give. The game clock runs
        // along faster: half a second here is up to about 50 frames, or 1.7 seconds of game time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            Thread.Sleep(10);
        }
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("restored to its defaults")]
    [InlineData("not yet agreed")]
    public void A_profile_that_has_not_agreed_sends_and_asks_nothing_until_it_does_though_the_device_remembers_an_answer(string profile)
    {
        // The device says yes in every case, so only the profile can be what holds the requests
        // back.
        File.WriteAllText(preferencesPath, $$"""{ "{{HttpAnalyticsClient.CONSENT_PREFS_KEY}}": "1" }""");
        // "fresh" has no case because it needs no profile file. The second case writes a file that
        // cannot be read as a profile, and the third saves a readable one with consent refused.
        switch (profile)
        {
            case "restored to its defaults":
                File.WriteAllText(Profile.GetPath(dataDir, true), "not a profile");
                break;
            case "not yet agreed":
                Profile.instance.player.consentGranted = false;
                Profile.instance.Save(true);
                break;
        }

        SplashScreen splash = Start();
        Assert.Equal(SplashScreen.State.CONSENT_POPUP, splash.state);
        Wait(0.5);
        Assert.Empty(m_asked);
        Assert.Equal(0, m_server.requests);

        // Accepting is the only change between the two waits, so the requests that follow are due
        // to it.
        host.Click(Utils.FindElement(splash.element, "ButtonAccept")!);
        Wait(0.5);
        Assert.Contains(m_asked, r => r.StartsWith("/collect/api", StringComparison.Ordinal) && r.Contains("gameStarted", StringComparison.Ordinal));
        Assert.Contains(m_asked, r => r.Contains("\"userLocale\":\"de_AT\"", StringComparison.Ordinal));
        Assert.Equal("1", DevicePreferences.GetString(HttpAnalyticsClient.CONSENT_PREFS_KEY));
    }

    [Fact]
    public void A_profile_that_agreed_lets_the_next_start_ask_for_the_remote_configuration_during_loading()
    {
        File.WriteAllText(preferencesPath, $$"""{ "{{HttpAnalyticsClient.CONSENT_PREFS_KEY}}": "1" }""");
        // Profile and device agree here, and nothing is clicked, so the request can only come from
        // the start itself.
        Profile.instance.player.consentGranted = true;
        Profile.instance.Save(true);

        Start();

        Wait(0.3);
        Assert.Contains(m_asked, r => r.StartsWith("/engage", StringComparison.Ordinal));
    }

    [Fact]
    public void The_answer_the_device_remembers_goes_once_the_profile_in_use_has_not_agreed()
    {
        File.WriteAllText(preferencesPath, $$"""{ "{{HttpAnalyticsClient.CONSENT_PREFS_KEY}}": "1" }""");

        Start();
        Wait(0.2);

        // A missing key and an empty text both count as forgotten. The file is read from disk, so
        // the change must have been saved and not just made in memory.
        Assert.Equal("", JsonNode.Parse(File.ReadAllText(preferencesPath))![HttpAnalyticsClient.CONSENT_PREFS_KEY]?.GetValue<string>() ?? "");
    }
}
