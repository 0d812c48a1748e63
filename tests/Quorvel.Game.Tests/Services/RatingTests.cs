/*
 * Checks when the player is asked for a rating, where the answer leads, how the stars sound and
 * what the feedback mail contains. The constructor replaces the outside services with recorders:
 * opened addresses go to m_opened, analytics events to LevelEventRecorder and popup results to
 * m_closed. It also fixes the limits and the clock before the rating manager starts. Wins come
 * from raising the Level victory event directly, so no level has to be played.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class RatingTests : InterfaceTest
{
    private readonly List<string> m_opened = [];
    /// <summary>
    /// Filled by the close callbacks given to Show, one entry per call, so tests can check both the
    /// result and that it was reported only once.
    /// </summary>
    private readonly List<(bool canceled, Dictionary<string, object?>? param)> m_closed = [];
    private readonly RatingManager m_rating;
    private readonly SoundEffectManager m_sounds;
    private DateTime m_now = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Local);

    public RatingTests()
    {
        // The event list is static and shared between tests, so entries from an earlier one would
        // otherwise be found here.
        LevelEventRecorder.events.Clear();
        Element analytics = Templates.InstantiateJson("""{ "name": "Analytics", "components": [ { "$type": "AnalyticsManager" } ], "children": [ { "name": "Recorder", "components": [ { "$type": "LevelEventRecorder" } ] } ] }""", canvas);
        analytics.GetComponent<AnalyticsManager>()!.Init();
        // Records the address instead of opening it; true tells the caller that opening worked.
        Application.services.openUrl = url =>
        {
            m_opened.Add(url);
            return true;
        };
        Application.services.version = "1.2.3";
        // Three wins are needed before the first prompt, and four stars or more lead to the store.
        Config.instance.SetValue("rating.minimumVictories", 3);
        Config.instance.SetValue("rating.feedbackThreshold", 4);
        Config.instance.SetValue("rating.playStoreUrl", "https://store.test/quorvel");
        Config.instance.SetValue("general.supportEmail", "help@quorvel.test");
        RatingManager.localClock = () => m_now;
        m_rating = AddManager<RatingManager>("RatingManager");

        // Long clips, so every sound played during a test is still playing when it is counted.
        MountSound("Sounds/star.wav", 30f);
        // Both effects use the same clip, so they can only be told apart by their id. The file
        // must be mounted before the manager that reads it is added.
        Resources.Mount(SoundEffectManager.PATH, """{ "effects": { "hint": { "files": ["Sounds/star"] }, "buttonClick": { "files": ["Sounds/star"] } } }""");
        m_sounds = AddManager<SoundEffectManager>("SoundEffectManager");
    }

    // Raises the class-wide victory event as a won level does.
    private static void Win(int times)
    {
        // Only Level itself can raise its event, so the private static field behind it is read by
        // reflection; it bears the event's name. The value is null when nobody has subscribed.
        // Handlers get a null level, so this works only as long as they do not use that argument.
        var raise = (Level.VictoryEventHandler?)typeof(Level)
            .GetField(nameof(Level.OnVictory), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(null);
        for (int i = 0; i < times; i++)
        {
            raise?.Invoke(null!);
        }
    }

    [Fact]
    public void The_prompt_waits_for_enough_wins_comes_once_a_day_and_never_after_rating()
    {
        // Two wins are one short of the minimum. Wins add up, so a single further one is enough.
        Win(2);
        Assert.False(m_rating.HandleRatingPrompt());
        Win(1);
        Assert.True(PlayServices.HandleRatingPrompt());
        Assert.Equal(1, Profile.instance.rating.promptCounter);

        // 18:00 plus five hours is 23:00, still the same day.
        m_now = m_now.AddHours(5);
        Assert.False(m_rating.HandleRatingPrompt());

        // Just past midnight is another calendar day.
        m_now = m_now.Date.AddDays(1).AddMinutes(1);
        // Only six hours and one minute have passed since the first prompt, so the rule compares
        // dates and does not wait 24 hours.
        Assert.True(m_rating.HandleRatingPrompt());

        // A low rating also counts as rated and ends the prompts for good, whatever days and wins
        // follow.
        m_rating.Rate(2);
        m_now = m_now.AddDays(3);
        Win(5);
        Assert.False(m_rating.HandleRatingPrompt());
        // Loading the profile again makes the checks read stored values, not those left in memory.
        Profile.instance.Load(true);
        Assert.True(Profile.instance.rating.rated);
        Assert.Equal(2, Profile.instance.rating.promptCounter);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void A_rating_at_the_threshold_opens_the_store_page_and_a_lower_one_the_feedback_popup(int stars, bool store)
    {
        PopupManager popups = PopupManager(Resources.LoadText(Game.PopupManager.PATH)!);
        popups.Show("rateUs", (c, p) => m_closed.Add((c, p)), null, resetNavigation: false, immediate: false);
        Element root = popups.GetPopup("rateUs")!.element;
        // Gives the popup time to open before it is clicked. The submit button stays hidden until
        // a star is chosen.
        StepSeconds(0.5f);
        Assert.False(Utils.FindElement(root, "SubmitButton")!.activeSelf);

        host.Click(Utils.FindElement(root, $"Star{stars}Button")!);
        Assert.True(Utils.FindElement(root, "SubmitButton")!.activeSelf);
        Assert.False(Utils.FindElement(root, "SubmitButtonDisabled")!.activeSelf);
        host.Click(Utils.FindElement(root, "SubmitButton")!);
        StepSeconds(0.5f);

        Assert.True(Profile.instance.rating.rated);
        Assert.Equal(stars, Convert.ToInt32(LevelEventRecorder.Last("rateUs")["playerRating"]));
        if (store)
        {
            Assert.Equal(["https://store.test/quorvel"], m_opened);
            Assert.Equal([(false, null)], m_closed);
            Assert.False(popups.showing);
            return;
        }

        Assert.Empty(m_opened);
        // The feedback popup takes over the close callback: nothing is reported while it is open,
        // and closing it reports once, as not canceled.
        Assert.Equal("playerFeedback", popups.currentPopupName);
        Assert.Empty(m_closed);
        host.PressKey(KeyCode.Escape);
        StepSeconds(0.2f);
        Assert.Equal([(false, null)], m_closed);
        Assert.False(popups.showing);
    }

    [Fact]
    public void Stars_chime_going_up_click_going_down_and_stay_silent_when_repeated()
    {
        PopupManager popups = PopupManager(Resources.LoadText(Game.PopupManager.PATH)!);
        popups.Show("rateUs", null, null, resetNavigation: false, immediate: false);
        Element root = popups.GetPopup("rateUs")!.element;
        StepSeconds(0.5f);
        int Playing(string id) => m_sounds.effects.Count(e => e.state == SoundEffect.State.PLAYING && e.properties?.id == id);

        // Going from no stars to five plays the hint sound, and from five down to two plays the
        // click. Choosing two again leaves both counts at one.
        host.Click(Utils.FindElement(root, "Star5Button")!);
        host.Click(Utils.FindElement(root, "Star2Button")!);
        Assert.Equal((1, 1), (Playing("hint"), Playing("buttonClick")));
        Assert.Equal([true, true, false, false, false], Enumerable.Range(1, 5).Select(i => Utils.FindElement(root, $"Star{i}Full")!.activeSelf));
        // The empty stars stay active behind any choice; only the full ones are switched.
        Assert.True(Enumerable.Range(1, 5).All(i => Utils.FindElement(root, $"Star{i}Empty")!.activeSelf));

        host.Click(Utils.FindElement(root, "Star2Button")!);
        Assert.Equal((1, 1), (Playing("hint"), Playing("buttonClick")));
    }

    /// <summary>
    /// A whole Android version gains ".0", and the match ignores case. "4.4W" does not fit the
    /// pattern, so the system text is kept unchanged, as it is for Linux. The last parenthesis
    /// closes the subject's own bracket, hence two after X64.
    /// </summary>
    [Theory]
    [InlineData("Linux 6.1 (X64)", 0, "Linux 6.1 (X64))")]
    [InlineData("Android OS 9 / API-28 (PPR1)", 0, "Android 9.0)")]
    [InlineData("android os 11 / api-30", 2, "Android 11.0)")]
    [InlineData("Android OS 4.4W / API-20", 0, "Android OS 4.4W / API-20)")]
    public void The_feedback_subject_names_the_player_the_version_purchases_and_the_system(string os, int purchases, string ending)
    {
        string subject = PlayerFeedbackPopup.FeedbackSubject("abcd-efgh-jkmn", "1.2.3", purchases, os);

        Assert.StartsWith("Quorvel - Player Feedback (ABCD-EFGH-JKMN, version 1.2.3", subject);
        Assert.EndsWith(ending, subject);
        // The purchase mark appears only when the count is above zero.
        Assert.Equal(purchases > 0, subject.Contains(", +++", StringComparison.Ordinal));
    }

    [Fact]
    public void Sending_feedback_opens_a_mail_to_support_with_the_subject_encoded()
    {
        Application.services.operatingSystem = "Android OS 9 / API-28";
        PopupManager popups = PopupManager(Resources.LoadText(Game.PopupManager.PATH)!);
        popups.Show("playerFeedback", (c, p) => m_closed.Add((c, p)), null, resetNavigation: false, immediate: false);
        StepSeconds(0.5f);
        // Set to true first, so the check below shows that sending feedback clears it.
        PlayServices.showInterstitialOnResume = true;

        host.Click(Utils.FindElement(popups.GetPopup("playerFeedback")!.element, "SubmitButton")!);

        string mail = Assert.Single(m_opened);
        // Spaces become %20 and commas %2C, while the parentheses stay as they are. The mail is
        // passed as the failure message so a mismatch shows the full address.
        Assert.True(mail.StartsWith("mailto:help@quorvel.test?subject=Quorvel%20-%20Player%20Feedback%20(BWNS-RFKT-3N78%2C%20version%201.2.3", StringComparison.Ordinal), mail);
        Assert.EndsWith("%2C%20Android%209.0)", mail);
        Assert.DoesNotContain("&body", mail);
        Assert.False(PlayServices.showInterstitialOnResume);
        Assert.Equal([(false, null)], m_closed);
    }
}
