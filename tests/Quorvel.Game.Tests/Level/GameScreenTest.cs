/*
 * Builds the game screen and the few things it needs around it, then shows it without stepping a
 * frame. The popup template and catalogue are mounted before PopupManager.Init, and the popup root
 * and strings exist before GameScreen.Init. A test can therefore still change settings and the
 * profile before play begins, and StartPlaying does so for an ordinary level.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// The game screen from its shipped template on fixture content, in a headless host: the popups of play are
/// journal popups from a mounted catalogue, so each test sees what the screen opens and answers for the player.
/// </summary>
public abstract class GameScreenTest : LevelTest
{
    protected const string POPUP_TEMPLATE = "Prefabs/Test/PlayPopup";
    protected readonly GameScreen m_screen;
    protected readonly PopupManager m_popups;
    protected readonly List<string> m_opened = [];

    protected GameScreenTest()
    {
        UiTest.ResetInterfaceState();
        Time.timeScale = 1f;
        // The hint tests count on these prices: a first paid hint takes 100 coins down to 80.
        Config.instance.SetValue("game.hint.priceFirst", 20);
        Config.instance.SetValue("game.hint.priceSecond", 35);
        Resources.Mount(POPUP_TEMPLATE + ".json", """
            { "name": "Popup", "rect": { "stretch": true }, "components": [ { "$type": "JournalPopup" } ],
              "children": [ { "name": "Frame", "rect": { "size": [600, 400] }, "components": [ { "$type": "Image" } ],
                "children": [
                  { "name": "ConfirmButton", "rect": { "size": [200, 100], "pos": [0, -100] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] },
                  { "name": "CloseButton", "rect": { "size": [100, 100], "pos": [250, 150] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] } ] } ] }
            """);
        // Each name becomes one catalogue entry pointing at the same template. With two dollar
        // signs, double braces insert a value and single braces stay as JSON.
        string entries = string.Join(",", new[] { "pause", "timeUp", "notEnoughCoins", "claimRewards", "quitConfirmation" }
            .Select(n => $$"""  "{{n}}": { "prefab": "{{POPUP_TEMPLATE}}", "create": "show" }"""));
        Resources.Mount(PopupManager.PATH, "{ \"popups\": {" + entries + "} }");
        Element popupRoot = Templates.InstantiateJson("""
            { "name": "PopupManager", "rect": { "stretch": true }, "components": [ { "$type": "CanvasGroup" }, { "$type": "PopupManager" } ],
              "children": [ { "name": "Background", "rect": { "stretch": true }, "components": [ { "$type": "Image", "color": "#000000" } ] },
                            { "name": "PopupsContainer", "rect": { "stretch": true } } ] }
            """, host.rootCanvas);
        m_popups = popupRoot.GetComponent<PopupManager>()!;
        m_popups.Init();
        // Names stay in the list after their popup closes, so a test can also prove that one never
        // appeared.
        Popup.OnPopupShown += p => m_opened.Add(p.name);
        var strings = new Element("Strings");
        strings.SetParent(host.rootCanvas, false);
        strings.AddComponent<StringManager>().Init();

        Element screen = Templates.InstantiateOrThrow("Prefabs/UI/Screens/GameScreen", host.rootCanvas);
        // Moved ahead of the popup root, which was added earlier, so that popups lie over the
        // screen.
        screen.SetAsFirstSibling();
        m_screen = screen.GetComponent<GameScreen>()!;
        m_screen.Init();
        m_screen.Show(null);
    }

    protected Level screenLevel => m_screen.level!;

    /// <summary>
    /// Turning canResume off keeps the saved game from being resumed, so play begins at the given
    /// index, counted from zero. The wait has a limit, so a screen that never reaches play fails
    /// the assertion.
    /// </summary>
    protected void StartPlaying(int levelNumber = 0, int coins = 100)
    {
        Config.instance.SetValue("game.tutorialsEnabled", false);
        progress.level = levelNumber;
        progress.canResume = false;
        profile.player.coins = coins;
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 120));
        host.Step();
    }

    /// <summary>
    /// Goes through the host's click on the element. Tests that call m_screen.OnClick reach the
    /// handler even when the button is hidden or covered.
    /// </summary>
    protected void Click(string buttonName) => host.Click(Utils.FindElement(m_screen.element, buttonName)!);

    /// <summary>
    /// The cast holds because the catalogue's entries share one template, whose component is a
    /// JournalPopup.
    /// </summary>
    protected JournalPopup CurrentPopup() => (JournalPopup)m_popups.GetCurrentPopup()!;
}
