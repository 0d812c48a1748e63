/*
 * Starts the shipped "Loading" scene in a headless host and follows it through the splash screen's
 * consent to the game screen. RunToSplash is the way in for each test; from there they step the
 * host until the splash reaches the state they need, then click, press keys or measure the layout.
 * The wall clock reads m_now, which RunToSplash alone moves forward. The system language has to be
 * set before RunToSplash, because the strings are chosen during startup.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>The shipped scenes from the loading bar to the game screen, on a first start and on the next one.</summary>
public sealed class StartupFlowTests : UiTest
{
    /// <summary>
    /// The lambdas given to WallClock read this field at every call, so assigning it moves the
    /// clock. The fixed UTC start keeps runs independent of the real date.
    /// </summary>
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public StartupFlowTests()
    {
        WallClock.source = () => m_now;
        Application.services.systemLanguage = "French";
    }

    /// <summary>
    /// Takes the host as a parameter so that a second start, or a window of another size, goes
    /// through the same steps.
    /// </summary>
    private SplashScreen RunToSplash(HeadlessHost h)
    {
        // The game screen's own template arrives with the game; a plain screen stands in for it here.
        Resources.Mount("Prefabs/UI/Screens/GameScreen.json", """
            { "name": "Game", "rect": { "stretch": true }, "components": [ { "$type": "JournalScreen" } ] }
            """);
        SceneManager.LoadScene("Loading");
        // The manager may not exist yet; a null name also differs from "splash", so the loop goes
        // on. The limit of 400 steps, about 13.3 s on the wall clock, turns a stuck start into a
        // failed assertion instead of a hang.
        for (int i = 0; i < 400 && ScreenManager.instance?.currentScreenName != "splash"; i++)
        {
            m_now = m_now.AddSeconds(1.0 / 30.0);
            h.Step();
        }

        Assert.Equal("splash", ScreenManager.instance!.currentScreenName);
        return (SplashScreen)ScreenManager.instance.GetCurrentScreen()!;
    }

    [Fact]
    public void The_first_start_asks_for_consent_in_the_system_language_and_the_next_start_goes_straight_to_the_game()
    {
        SplashScreen splash = RunToSplash(host);
        Assert.Equal("fr", StringManager.instance!.currentLanguageID);
        Assert.True(MusicManager.instance!.crossFading);
        Assert.True(host.StepUntil(() => splash.state == SplashScreen.State.CONSENT_POPUP, 120));

        Element consent = Utils.FindElement(splash.element, "ConsentContainer")!;
        Assert.Equal(StringManager.instance.GetString("splashConsentTitle"), Utils.FindElement(consent, "ConsentTitle")!.GetComponent<Label>()!.text);
        // A literal French word, since the comparison with GetString above would hold in whichever
        // language was loaded.
        Assert.Equal("Accepter", Utils.FindElement(consent, "ButtonAccept/Text")!.GetComponent<Label>()!.text);
        Assert.Equal(0f, Utils.FindElement("ProgressContainer")!.GetComponent<CanvasGroup>()!.alpha);

        host.Click(Utils.FindElement(consent, "ButtonAccept")!);
        Assert.True(host.StepUntil(() => ScreenManager.instance!.currentScreenName == "game", 60));
        // The fader still shows when the game screen becomes current, so the change of screen
        // happens behind it.
        Assert.True(Fader.instance!.showing);

        // The first host goes before the static state is reset and a second one is made. The saved
        // profile has to outlive this: the skipped consent and the session count of 2 below both
        // depend on it.
        host.Dispose();
        GameTestState.Reset();
        ResetInterfaceState();
        WallClock.source = () => m_now;
        using var next = new HeadlessHost();
        SplashScreen again = RunToSplash(next);
        var seen = new HashSet<SplashScreen.State>();
        Assert.True(next.StepUntil(() =>
        {
            // The state is noted at each check, because looking only at the end would miss a
            // consent popup that had come and gone.
            seen.Add(again.state);
            return ScreenManager.instance!.currentScreenName == "game";
        }, 120));
        Assert.DoesNotContain(SplashScreen.State.CONSENT_POPUP, seen);
        Assert.Equal(2, Profile.instance.meta.sessions);
    }

    [Fact]
    public void The_consent_is_read_and_accepted_with_the_keyboard_alone()
    {
        var opened = new List<string>();
        // Records the addresses instead of handing them to the platform, so the test can compare
        // what was opened.
        Application.services.openUrl = url =>
        {
            opened.Add(url);
            return true;
        };
        SplashScreen splash = RunToSplash(host);
        Assert.True(host.StepUntil(() => splash.state == SplashScreen.State.CONSENT_POPUP, 120));

        // The two links are stops of their own, before the Accept button below them; focus starts on Accept.
        host.TapKey(KeyCode.Tab);
        Assert.Equal(SplashScreen.ACCEPT_BUTTON, ((Component)host.focus.focused!).element.name);
        // The stop number tells apart the two links, which share one label: stop 0 is the terms
        // and stop 1 the privacy policy.
        Assert.Equal(["ConsentText:0", "ConsentText:1", SplashScreen.ACCEPT_BUTTON + ":0"],
            host.focus.GetFocusOrder(host.roots).Select(f => $"{((Component)f.target).element.name}:{f.stop}"));
        // Accept is the last of the three stops, so this Tab wraps round to the terms link, which
        // Return opens.
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Return);
        Assert.Equal([Config.instance.GetValue("general.termsAndConditionsURL", "")], opened);

        // Two Tabs go from the terms link past the privacy link to Accept, which Space then
        // presses.
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Tab);
        host.TapKey(KeyCode.Space);
        Assert.True(Profile.instance.player.consentGranted);
        Assert.Equal(SplashScreen.State.FADING_OUT, splash.state);
    }

    public static TheoryData<string, int, int> LanguagesAndWindows()
    {
        // Seven languages in a tall and a wide window make 14 cases. These are system language
        // names, not the short ids of the string tables.
        var cases = new TheoryData<string, int, int>();
        foreach (string language in new[] { "English", "German", "Spanish", "French", "Italian", "Portuguese", "Russian" })
        {
            cases.Add(language, 540, 960);
            cases.Add(language, 960, 540);
        }

        return cases;
    }

    /// <summary>The consent panel sits below the whole logo, inside the window, sized to its text in every language.</summary>
    [Theory]
    [MemberData(nameof(LanguagesAndWindows))]
    public void The_consent_panel_fits_its_text_between_the_logo_and_the_bottom_of_the_window(string language, int width, int height)
    {
        // Replaces the French set by the constructor, and must come before the scene loads.
        Application.services.systemLanguage = language;
        using var h = new HeadlessHost(width, height);
        SplashScreen splash = RunToSplash(h);
        Assert.True(h.StepUntil(() => splash.state == SplashScreen.State.CONSENT_POPUP, 120));

        Element panel = Utils.FindElement(splash.element, "ConsentContainer/Panel")!;
        Element title = Utils.FindElement(panel, "ConsentTitle")!;
        Label text = Utils.FindElement(panel, "ConsentText")!.GetComponent<Label>()!;
        Element button = Utils.FindElement(panel, SplashScreen.ACCEPT_BUTTON)!;
        Rect panelRect = WorldRect(panel);
        Assert.True(panelRect.xMin >= 0 && panelRect.xMax <= width && panelRect.yMin >= 0 && panelRect.yMax <= height, $"panel {panelRect} outside the window");
        foreach (Element hex in h.rootCanvas.Find("Loading/Honeycomb")!.children)
        {
            // World y grows upwards, so the lowest edge of each logo cell must lie above the
            // panel's top edge.
            Assert.True(WorldRect(hex).yMin > panelRect.yMax, $"{hex.name} under the panel");
        }

        // The text has room for its lines, right under the title, and ends above the button.
        Rect textRect = WorldRect(text.element);
        // Label heights and the gap constant are in canvas units while the rectangles are in
        // window pixels. At a scale of 0.5, the 20 units allowed under the title become 10 pixels.
        // The half pixel in the checks absorbs rounding.
        float scale = Canvas.rootScaleFactor;
        Assert.True(text.preferredHeight * scale <= textRect.height + 0.5f, "text cut off");
        // A negative distance would mean that the text overlaps the title, hence the lower bound
        // of 0.
        Assert.InRange(WorldRect(title).yMin - textRect.yMax, 0f, 20f * scale);
        Assert.True(textRect.yMin - WorldRect(button).yMax >= (SplashScreen.CONSENT_TEXT_GAP * scale) - 0.5f, "text runs into the button");
    }

    private static Rect WorldRect(Element e)
    {
        // Transforms two opposite corners and sorts them on each axis, so a mirrored element still
        // gives min below max: corners at x 300 and 100 become 100 to 300. Two corners are enough
        // as long as the element is not turned at an oblique angle.
        Rect r = e.rect;
        Vector3 a = e.TransformPoint(new Vector2(r.xMin, r.yMin));
        Vector3 b = e.TransformPoint(new Vector2(r.xMax, r.yMax));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
