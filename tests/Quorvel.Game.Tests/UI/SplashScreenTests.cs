/*
 * Follows the splash screen from the fading loading bar, through the consent popup when consent is
 * missing, to the game screen. The constructor swaps the URL opener for a recorder and sets both
 * legal addresses. Screens then builds what the splash relies on (loading scene, music, fader,
 * game template and screen manager) and shows the splash over the game. Profile and config values
 * that steer the flow are set before Screens is called; after it, tests step the host and watch
 * the state.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

public sealed class SplashScreenTests : InterfaceTest
{
    private readonly List<string> m_opened = [];

    public SplashScreenTests()
    {
        // Records the address and reports success, so no browser starts and tests can compare what
        // was opened, in order.
        Application.services.openUrl = url =>
        {
            m_opened.Add(url);
            return true;
        };
        Config.instance.SetValue("general.termsAndConditionsURL", "https://quorvel.example/terms");
        Config.instance.SetValue("general.privacyPolicyURL", "https://quorvel.example/privacy");
    }

    private ScreenManager Screens()
    {
        _ = host;
        Resources.Mount("Scenes/TestLoading.json", """
            { "name": "TestLoading", "children": [ { "name": "ProgressContainer", "components": [ { "$type": "CanvasGroup" } ] } ] }
            """);
        SceneManager.LoadScene("TestLoading", LoadSceneMode.Additive);
        MountSound("Sounds/Music/loop.wav", 5f);
        AddManager<MusicManager>("MusicManager");
        Templates.InstantiateOrThrow("Prefabs/UI/Fader", canvas);
        MountScreenTemplate("Prefabs/Test/Game.json");
        ScreenManager screens = ScreenManager("""
            { "screens": { "splash": { "prefab": "Prefabs/UI/Screens/SplashScreen", "create": "show" }, "game": { "prefab": "Prefabs/Test/Game" } } }
            """);
        // The game screen goes in first, so it is the one beneath the splash; neither call resets
        // the navigation.
        screens.SetScreen("game", resetNavigation: false);
        screens.SetScreen("splash", null, null, resetNavigation: false);
        return screens;
    }

    private static SplashScreen Splash(ScreenManager screens) => (SplashScreen)screens.GetScreen("splash")!;

    /// <summary>
    /// Looked up afresh at each use; it needs the loading scene that Screens loads.
    /// </summary>
    private CanvasGroup LoadingBar => Utils.FindElement("ProgressContainer")!.GetComponent<CanvasGroup>()!;

    [Fact]
    public void With_consent_granted_the_splash_fades_the_bar_and_leaves_for_the_game_without_asking()
    {
        Profile.instance.player.consentGranted = true;
        // Initialisation is held back so that the fake network is in place when Init runs.
        AdvertisingManager adverts = AddManager<AdvertisingManager>("AdvertisingManager", init: false);
        adverts.mobileAds = new Element("Network").AddComponent<FakeMobileAds>();
        adverts.Init();
        ScreenManager screens = Screens();
        SplashScreen splash = Splash(screens);
        Element consent = Utils.FindElement(splash.element, "ConsentContainer")!;
        // Maps the current track back to its key; Single throws unless exactly one entry matches.
        Assert.Equal("loop", MusicManager.instance!.tracks.Single(t => t.Value == MusicManager.instance.currentTrack).Key);
        Assert.True(MusicManager.instance.crossFading);

        host.Step();
        Assert.Equal(SplashScreen.State.PROGRESS_BAR_FADING_OUT, splash.state);
        host.Step(15);
        Assert.InRange(LoadingBar.alpha, 0.05f, 0.2f);

        // Starts after 1 + 15 = 16 stepped frames, which is why 16 is added to the count below.
        // The limit of 100 turns a stuck splash into a failed assertion instead of an endless
        // loop.
        int frames = 0;
        while (splash.state != SplashScreen.State.FADING_OUT && frames < 100)
        {
            Assert.False(consent.activeSelf);
            host.Step();
            frames++;
        }

        // One frame plus 0.75 seconds in all, at 60 frames a second.
        Assert.InRange(16 + frames, 45, 47);
        Assert.Equal(0f, LoadingBar.alpha);
        Assert.True(Game.Fader.instance!.animating);
        // The banner must stay away while the splash fades out and show once the game screen is
        // current.
        Assert.False(adverts.bannerShowing);

        StepSeconds(0.2f);
        Assert.True(adverts.bannerShowing);
        Assert.Equal("game", screens.currentScreenName);
        // The splash must leave no entry of its own in the navigation history.
        Assert.Equal(["game"], screens.navigationStack);
        Assert.False(splash.element.activeSelf);
        Assert.True(Game.Fader.instance.showing);
        Assert.Empty(m_opened);
    }

    private Vector2 LinkPoint(Label label, int link)
    {
        // Link boxes are measured from the label's top left with y down, while the rect has y up,
        // so x is added to xMin and y is taken from yMax. A box centre of (30, 10) in a rect with
        // xMin -100 and yMax 50 becomes (-70, 40). If a link has several boxes, the first is used.
        Rect box = label.layout.LinkBoxes(link)[0];
        Rect r = label.rectTransform.rect;
        Vector3 world = label.rectTransform.TransformPoint(new Vector3(r.xMin + box.center.X, r.yMax - box.center.Y, 0f));
        return new Vector2(world.X, world.Y);
    }

    [Fact]
    public void On_the_first_start_the_consent_links_open_their_addresses_and_accepting_is_saved()
    {
        ScreenManager screens = Screens();
        SplashScreen splash = Splash(screens);
        StepSeconds(0.8f);
        Assert.Equal(SplashScreen.State.CONSENT_POPUP, splash.state);
        Element consent = Utils.FindElement(splash.element, "ConsentContainer")!;
        Assert.True(consent.activeSelf);
        Label text = Utils.FindElement(consent, "ConsentText")!.GetComponent<Label>()!;

        // Link 1 is the privacy policy and link 0 the terms, so the recorded order is the reverse
        // of the link numbers. The third click lands 200 away from the text's centre and must open
        // nothing.
        host.Click(LinkPoint(text, 1));
        host.Click(LinkPoint(text, 0));
        host.Click(HeadlessHost.ScreenPointOf(text.element) + new Vector2(0, -200));
        Assert.Equal(["https://quorvel.example/privacy", "https://quorvel.example/terms"], m_opened);

        // Changed while the popup is already up, which shows that the address is read at the
        // click. The refused address leaves the count at 2 and logs a warning naming the config
        // key.
        Config.instance.SetValue("general.termsAndConditionsURL", "file:///etc/passwd");
        host.Click(LinkPoint(text, 0));
        Assert.Equal(2, m_opened.Count);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("general.termsAndConditionsURL", StringComparison.Ordinal));

        host.Click(Utils.FindElement(consent, "ButtonAccept")!);
        Assert.Equal(SplashScreen.State.FADING_OUT, splash.state);
        Assert.True(Profile.instance.player.consentGranted);
        // Resetting and loading again makes the flag come from the saved profile, not from the
        // object that accepting changed.
        Profile.instance.Reset();
        Profile.instance.Load(true);
        Assert.True(Profile.instance.player.consentGranted);

        StepSeconds(0.2f);
        Assert.Equal("game", screens.currentScreenName);
    }

    /// <summary>
    /// canResume is set to false beforehand, so a true result must come from leaving the splash.
    /// That needs both level 0 and enabled tutorials.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    [InlineData(4, true, false)]
    public void The_first_level_starts_fresh_while_the_tutorial_is_ahead(int level, bool tutorials, bool reset)
    {
        Config.instance.SetValue("game.tutorialsEnabled", tutorials);
        Profile.instance.player.consentGranted = true;
        Profile.instance.progress.level = level;
        Profile.instance.progress.canResume = false;
        ScreenManager screens = Screens();
        // Long enough for the whole way without a popup: about 0.77 seconds of bar fade, then the
        // 0.2 seconds the other tests allow for the change of screen.
        StepSeconds(1.1f);

        Assert.Equal("game", screens.currentScreenName);
        Assert.Equal(reset, Profile.instance.progress.canResume);
    }

    /// <summary>
    /// The scheme decides: http and https pass, while other schemes, an address without a scheme
    /// and an empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("https://quorvel.example/terms", true)]
    [InlineData("http://quorvel.example/terms", true)]
    [InlineData("mailto:support@quorvel.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("quorvel.example/terms", false)]
    [InlineData("", false)]
    public void Only_web_addresses_open_from_the_consent_text(string url, bool opens)
    {
        Assert.Equal(opens, SplashScreen.IsWebAddress(url));
    }
}
