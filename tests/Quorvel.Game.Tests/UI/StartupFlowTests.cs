using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>The shipped scenes from the loading bar to the game screen, on a first start and on the next one.</summary>
public sealed class StartupFlowTests : UiTest
{
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public StartupFlowTests()
    {
        WallClock.source = () => m_now;
        Application.services.systemLanguage = "French";
    }

    private SplashScreen RunToSplash(HeadlessHost h)
    {
        // The game screen's own template arrives with the game; a plain screen stands in for it here.
        Resources.Mount("Prefabs/UI/Screens/GameScreen.json", """
            { "name": "Game", "rect": { "stretch": true }, "components": [ { "$type": "JournalScreen" } ] }
            """);
        SceneManager.LoadScene("Loading");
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
        Assert.Equal("Accepter", Utils.FindElement(consent, "ButtonAccept/Text")!.GetComponent<Label>()!.text);
        Assert.Equal(0f, Utils.FindElement("ProgressContainer")!.GetComponent<CanvasGroup>()!.alpha);

        host.Click(Utils.FindElement(consent, "ButtonAccept")!);
        Assert.True(host.StepUntil(() => ScreenManager.instance!.currentScreenName == "game", 60));
        Assert.True(Fader.instance!.showing);

        host.Dispose();
        GameTestState.Reset();
        ResetInterfaceState();
        WallClock.source = () => m_now;
        using var next = new HeadlessHost();
        SplashScreen again = RunToSplash(next);
        var seen = new HashSet<SplashScreen.State>();
        Assert.True(next.StepUntil(() =>
        {
            seen.Add(again.state);
            return ScreenManager.instance!.currentScreenName == "game";
        }, 120));
        Assert.DoesNotContain(SplashScreen.State.CONSENT_POPUP, seen);
        Assert.Equal(2, Profile.instance.meta.sessions);
    }
}
