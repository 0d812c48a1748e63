/*
 * Checks how the game asks a server whether its version must or should be updated, and how it
 * remembers the answer. A loopback server supplies the versions file; Start points the manager at
 * it before Init, and RunUntilSettled steps frames until the request ends. The result, version and
 * check time live in the profile, where tests set them beforehand to imitate an earlier run.
 * WallClock reads m_now, so a check's age changes only when a test says so.
 */
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class VersionUpdateTests : UiTest, IDisposable
{
    private readonly LoopbackServer m_server = new();
    private DateTime m_now = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public VersionUpdateTests()
    {
        _ = host;
        Application.services.version = "1.2.3";
        WallClock.source = () => m_now;
    }

    private void ServeVersions(string json) => m_server.Serve(VersionUpdateManager.URL, Encoding.UTF8.GetBytes(json), chunks: 1, pauseMs: 0);

    /// <summary>
    /// The manager is added without Init because Init may send the request at once, and the server
    /// address has to be in place by then.
    /// </summary>
    private VersionUpdateManager Start()
    {
        VersionUpdateManager manager = AddManager<VersionUpdateManager>("VersionUpdateManager", init: false);
        manager.server = m_server.address;
        manager.Init();
        return manager;
    }

    /// <summary>
    /// The request runs in real time, so each frame is followed by a short sleep. 600 rounds of 5
    /// ms allow at least three seconds; false means that it was still retrieving at the end.
    /// </summary>
    private bool RunUntilSettled(VersionUpdateManager manager)
    {
        for (int i = 0; i < 600 && manager.state == VersionUpdateManager.State.RETRIEVING; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }

        return manager.state != VersionUpdateManager.State.RETRIEVING;
    }

    /// <summary>
    /// The class lists IDisposable again so that a call through the interface lands here and the
    /// server is closed too. The inner Dispose() is the inherited method, since an explicit
    /// implementation cannot be called by its plain name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        m_server.Dispose();
        Dispose();
    }

    /// <summary>
    /// The first two show that case and the choice of underscore or hyphen do not matter. An entry
    /// for ios only, or for version 1.2.2 only, gives NONE.
    /// </summary>
    [Theory]
    [InlineData("""{ "versions": { "1.2.3": { "android": "Mandatory_Update", "ios": "none" } } }""", VersionUpdateManager.Action.MANDATORY_UPDATE)]
    [InlineData("""{ "versions": { "1.2.3": { "android": "suggested-update" } } }""", VersionUpdateManager.Action.SUGGESTED_UPDATE)]
    [InlineData("""{ "versions": { "1.2.3": { "ios": "required" } } }""", VersionUpdateManager.Action.NONE)]
    [InlineData("""{ "versions": { "1.2.2": { "android": "mandatory" } } }""", VersionUpdateManager.Action.NONE)]
    public void The_answer_for_this_version_is_stored_with_a_fresh_check_time(string file, VersionUpdateManager.Action expected)
    {
        ServeVersions(file);
        VersionUpdateManager manager = Start();

        Assert.True(RunUntilSettled(manager));
        Assert.Equal(VersionUpdateManager.State.DONE, manager.state);
        Profile.instance.Load(true);
        Assert.Equal(expected, Profile.instance.versionUpdate.result);
        Assert.Equal(m_now, Profile.instance.versionUpdate.checkTime);
        Assert.Equal("1.2.3", Profile.instance.versionUpdate.version);
        Assert.Equal(expected == VersionUpdateManager.Action.MANDATORY_UPDATE, PlayServices.HandleMandatoryUpdate());
        // Asked twice on purpose: a mandatory update is not used up by the first answer.
        Assert.Equal(expected == VersionUpdateManager.Action.MANDATORY_UPDATE, PlayServices.HandleMandatoryUpdate());
    }

    [Fact]
    public void A_check_within_a_day_sends_no_request_and_an_updated_application_forgets_the_old_answer()
    {
        ServeVersions("""{ "versions": { } }""");
        Profile.instance.versionUpdate.version = "1.2.3";
        Profile.instance.versionUpdate.result = VersionUpdateManager.Action.MANDATORY_UPDATE;
        // 23 hours is inside the one-day limit, so Init goes straight to DONE with the stored
        // result.
        Profile.instance.versionUpdate.checkTime = m_now.AddHours(-23);
        VersionUpdateManager manager = Start();
        Assert.Equal(VersionUpdateManager.State.DONE, manager.state);
        Assert.True(manager.HandleMandatoryUpdate());
        // A few frames give a wrongly started request the chance to show up in the count.
        host.Step(5);
        Assert.Equal(0, m_server.requests);
        manager.element.Destroy();
        host.Step();

        // The stored answer belongs to 1.2.3. Under 1.3.0 it is dropped before any reply arrives,
        // and a new request is sent although the last check is still recent.
        Application.services.version = "1.3.0";
        VersionUpdateManager updated = Start();
        Assert.False(updated.HandleMandatoryUpdate());
        Assert.True(RunUntilSettled(updated));
        Assert.Equal(1, m_server.requests);
        Assert.Equal(VersionUpdateManager.Action.NONE, Profile.instance.versionUpdate.result);
        Assert.Equal("1.3.0", Profile.instance.versionUpdate.version);
    }

    /// <summary>
    /// With 48 hours the popup is offered at once, refused after 1 and 47.9 hours and offered again
    /// at 48.1. An interval of zero allows it every time.
    /// </summary>
    [Theory]
    [InlineData(48, new[] { true, false, false, true })]
    [InlineData(0, new[] { true, true, true, true })]
    public void The_suggested_update_comes_back_after_its_interval(int hours, bool[] expected)
    {
        Config.instance.SetValue("versionUpdate.suggestedRequestInterval", hours);
        Profile.instance.versionUpdate.version = "1.2.3";
        Profile.instance.versionUpdate.result = VersionUpdateManager.Action.SUGGESTED_UPDATE;
        Profile.instance.versionUpdate.checkTime = m_now;
        Start();

        var answers = new List<bool>();
        foreach (double later in new[] { 0, 1, 47.9, 48.1 })
        {
            // Each offset counts from the same noon, not from the previous step.
            m_now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc).AddHours(later);
            answers.Add(PlayServices.HandleSuggestedUpdate());
        }

        Assert.Equal(expected, answers);
        Assert.False(PlayServices.HandleMandatoryUpdate());
    }

    /// <summary>
    /// The last three words select a kind of failure; the other texts are served exactly as
    /// written.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"versions\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("huge")]
    [InlineData("error")]
    [InlineData("slow")]
    public void A_bad_answer_goes_to_error_keeps_the_stored_result_and_retries_after_five_minutes(string body)
    {
        var gate = new TaskCompletionSource();
        if (body == "slow")
        {
            // Short enough for the timeout to strike well within the wait of RunUntilSettled,
            // while the gate holds the reply back.
            VersionUpdateManager.requestTimeout = TimeSpan.FromMilliseconds(300);
            m_server.ServeHeld(VersionUpdateManager.URL, Encoding.UTF8.GetBytes("{}"), gate.Task);
        }
        else if (body == "error")
        {
            m_server.Route(VersionUpdateManager.URL, (response, _) =>
            {
                response.StatusCode = 500;
                return Task.CompletedTask;
            });
        }
        else
        {
            // Spaces before {} are still valid JSON, so it is the length, 12 bytes above the
            // limit, that makes this answer unacceptable.
            ServeVersions(body == "huge" ? new string(' ', (int)VersionUpdateManager.MAX_FILE_BYTES + 10) + "{}" : body);
        }

        Profile.instance.versionUpdate.version = "1.2.3";
        Profile.instance.versionUpdate.result = VersionUpdateManager.Action.MANDATORY_UPDATE;
        // Two days old, so the stored result does not spare the manager a request.
        Profile.instance.versionUpdate.checkTime = m_now.AddDays(-2);
        VersionUpdateManager manager = Start();

        Assert.True(RunUntilSettled(manager));
        // Lets the held reply finish once the timeout has been seen; in the other cases nothing
        // waits on it.
        gate.TrySetResult();
        Assert.Equal(VersionUpdateManager.State.ERROR, manager.state);
        // The failed check leaves the stored mandatory update in force.
        Assert.True(manager.HandleMandatoryUpdate());
        int requests = m_server.requests;

        // Stops one second short of the retry. The good answer is put in place there, and two more
        // seconds pass the mark, so exactly one further request is expected.
        StepSeconds(VersionUpdateManager.RETRY_INTERVAL - 1f);
        Assert.Equal(VersionUpdateManager.State.ERROR, manager.state);
        ServeVersions("""{ "versions": { "1.2.3": { "android": "none" } } }""");
        StepSeconds(2f);
        Assert.True(RunUntilSettled(manager));
        Assert.Equal(requests + 1, m_server.requests);
        Assert.Equal(VersionUpdateManager.State.DONE, manager.state);
        Assert.False(manager.HandleMandatoryUpdate());
    }
}
