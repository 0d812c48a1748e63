/*
 * Checks that the autoplayer answers a popup with a single click and leaves a panel button alone
 * until it can be clicked. Each test mounts JSON templates, builds its managers from inline
 * settings, then calls Play, which advances the host and the player together. Results are read
 * from the popup's close callback, the player's click counter and the journal of JournalScreen.
 * ShyPopup is the hard case: it drops early taps, so a click made too soon would show up as an
 * extra one in the count.
 */
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests.UI;

/// <summary>The autoplayer's game mode answering popups and panels, headless, by clicking like a player.</summary>
public sealed class AutoPlayerGameModeTests : InterfaceTest
{
    private readonly AutoPlayer m_player = new() { gameMode = true, playing = true };

    [Theory]
    [InlineData("timeUp", "CloseButton")]
    [InlineData("pause", "CloseButton")]
    [InlineData("quitConfirmation", "CancelButton")]
    [InlineData("rateUs", "DeclineButton")]
    public void APopupIsAnsweredWithOneClickOnItsDefaultButton(string popup, string button)
    {
        // At a brisk pace a careless player would tap the time-up popup while it still ignores taps.
        m_player.pace = SteppedAutoPlayer.QUICK;
        // The panel stays hidden here, so its ContinueButton is no target and cannot add to the
        // click count.
        GameScreen("ContinueButton", active: false);
        MountPopupTemplate("Prefabs/Test/TimeUp.json", "ShyPopup");
        MountPopupTemplate("Prefabs/Test/Popup.json");
        MountPopupTemplate("Prefabs/Test/Question.json", decline: "CancelButton");
        MountPopupTemplate("Prefabs/Test/Rating.json", decline: "DeclineButton");
        PopupManager popups = PopupManager("""
            { "popups": {
                "timeUp": { "prefab": "Prefabs/Test/TimeUp" },
                "pause": { "prefab": "Prefabs/Test/Popup" },
                "quitConfirmation": { "prefab": "Prefabs/Test/Question" },
                "rateUs": { "prefab": "Prefabs/Test/Rating" } } }
            """);
        var answers = new List<string?>();
        // The callback stores the name passed under the "button" key on closing; a popup closed
        // without parameters would store null and fail the comparison.
        popups.Show(popup, (_, p) => answers.Add(p?["button"] as string), resetNavigation: false);

        Play(3f);

        Assert.Equal([button], answers);
        Assert.Equal(1, m_player.clicks);
        Assert.False(popups.showing);
    }

    [Theory]
    [InlineData("ContinueButton")]
    [InlineData("ButtonAccept")]
    public void APanelButtonIsClickedOnlyWhileItIsActiveAndInteractable(string name)
    {
        Element button = GameScreen(name, active: false);
        Play(1f);
        Assert.DoesNotContain("game.click:" + name, JournalScreen.journal);

        // The button itself is active in the template and only its panel is hidden, so the parent
        // is switched on. Clearing interactable before the next Play leaves that flag as the sole
        // obstacle.
        button.parent!.SetActive(true);
        button.GetComponent<Button>()!.interactable = false;
        Play(1f);
        Assert.DoesNotContain("game.click:" + name, JournalScreen.journal);

        button.GetComponent<Button>()!.interactable = true;
        Play(1f);
        // Requires exactly one entry, so a second click within the same 60 steps would fail too.
        Assert.Single(JournalScreen.journal, "game.click:" + name);
    }

    /// <summary>The screen "game", current, with a button on a panel that starts hidden or shown.</summary>
    private Element GameScreen(string button, bool active)
    {
        Resources.Mount("Prefabs/Test/Game.json", $$"""
            {
              "name": "Screen", "rect": { "stretch": true },
              "components": [ { "$type": "Canvas" }, { "$type": "JournalScreen" } ],
              "children": [ { "name": "Panel", "active": {{(active ? "true" : "false")}}, "rect": { "size": [800, 600] },
                "children": [ { "name": "{{button}}", "rect": { "size": [360, 130], "pos": [0, -150] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] } ] } ]
            }
            """);
        ScreenManager screens = ScreenManager("""{ "screens": { "game": { "prefab": "Prefabs/Test/Game", "create": "init" } } }""");
        screens.SetScreen("game", resetNavigation: true);
        host.Step();
        return Utils.FindElement(screens.GetCurrentScreen()!.element, button)!;
    }

    private void Play(float seconds)
    {
        // Counts 60 steps to the second and drops any fraction: 3f gives 180 steps, 1f gives 60.
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            SteppedAutoPlayer.Step(host, m_player);
        }
    }
}

/// <summary>A popup that ignores its buttons until it has been fully shown for 0.35 s, as the time-up popup does.</summary>
public sealed class ShyPopup : Popup
{
    public const float IGNORE_INPUT_DURATION = 0.35f;

    private float m_timer;

    protected override void OnShow(Dictionary<string, object?>? param) => m_timer = 0f;

    // Runs only once the appear animation is over.
    protected override void OnUpdate() => m_timer += Time.unscaledDeltaTime;

    protected override void OnButtonClicked(string name)
    {
        if (m_timer >= IGNORE_INPUT_DURATION)
        {
            // Any button closes the popup, but only CloseButton passes true. The name goes out
            // under "button", the key the test reads back.
            Close(name == "CloseButton", "button", name);
        }
    }
}
