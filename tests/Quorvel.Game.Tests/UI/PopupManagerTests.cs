/*
 * Checks how PopupManager opens, stacks, animates and closes popups, and what it hands back to the
 * caller. Each test mounts the template it needs, builds a manager from catalogue JSON and opens
 * popups by their catalogue name. Time moves only when the test steps the host, so fades, swells
 * and sounds are read after a chosen number of frames. A popup is closed by a click, a key, Back,
 * Close or the test popup's CloseWith, and where a test passes Show a callback, the outcome
 * arrives there as a canceled flag and a parameter map.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

public sealed class PopupManagerTests : InterfaceTest
{
    /// <summary>
    /// Two entries share the test template, so they differ only by name and by the create and
    /// destroy hooks. The "broken" entry names a template that is not mounted here, which gives the
    /// failure test a name that is known but cannot be built.
    /// </summary>
    private const string CATALOGUE = """
        { "popups": {
            "settings": { "prefab": "Prefabs/Test/Popup", "create": "init" },
            "languageSelection": { "prefab": "Prefabs/Test/Popup", "create": "show", "destroy": "hide" },
            "message": { "prefab": "Prefabs/UI/Popups/GenericPopup", "create": "show" },
            "broken": { "prefab": "Prefabs/Test/Missing", "create": "show" } } }
        """;

    private PopupManager Popups()
    {
        MountPopupTemplate("Prefabs/Test/Popup.json");
        return PopupManager(CATALOGUE);
    }

    /// <summary>
    /// Follows one stack down to nothing: settings opens, languageSelection covers it, then both
    /// close in turn. The show sound is counted once per Show call, and the hide sound only when
    /// the last popup goes.
    /// </summary>
    [Fact]
    public void Closing_the_top_popup_shows_the_one_below_silently_and_the_last_close_plays_the_close_sound()
    {
        SoundEffectManager sounds = Sounds(Popup.SHOW_SOUND_ID, Popup.HIDE_SOUND_ID);
        PopupManager popups = Popups();
        var results = new List<string>();
        popups.Show("settings", (canceled, p) => results.Add($"settings:{canceled}:{p?["button"]}"), resetNavigation: false);
        Assert.Equal(1, Playing(sounds, Popup.SHOW_SOUND_ID));

        popups.Show("languageSelection", (canceled, p) => results.Add($"language:{canceled}"), resetNavigation: false);
        Assert.Equal(2, Playing(sounds, Popup.SHOW_SOUND_ID));
        Popup settings = popups.GetPopup("settings")!;
        // A covered popup is switched off but still found by name, which is what allows it to
        // return later.
        Assert.False(settings.element.activeSelf);
        // Long enough for both show sounds to run out, so a count of 0 after the close proves that
        // settings came back without starting a new one.
        StepSeconds(1.1f);

        var language = (JournalPopup)popups.GetCurrentPopup()!;
        language.CloseWith(true, "button", "x");
        host.Step();

        Assert.Equal("settings", popups.currentPopupName);
        Assert.True(settings.element.activeSelf);
        // The popup that returns goes through its appearing animation again, although it does so
        // silently.
        Assert.Equal(Popup.DisplayState.APPEARING, settings.displayState);
        Assert.Equal(0, Playing(sounds, Popup.SHOW_SOUND_ID));
        Assert.Equal(0, Playing(sounds, Popup.HIDE_SOUND_ID));
        Assert.Null(popups.GetPopup("languageSelection"));
        Assert.Equal(["language:True"], results);

        // The clicked button's name comes back under the "button" key, and a confirm reports
        // canceled as False, giving "settings:False:ConfirmButton".
        host.Click(Utils.FindElement(settings.element, "ConfirmButton")!);
        Assert.Equal(1, Playing(sounds, Popup.HIDE_SOUND_ID));
        Assert.False(popups.showing);
        Assert.Equal(["language:True", "settings:False:ConfirmButton"], results);
    }

    [Fact]
    public void The_background_dims_within_a_few_tenths_of_a_second_takes_the_pointer_and_clears_after_the_last_close()
    {
        PopupManager popups = Popups();
        Image background = popups.background!;
        Assert.Equal(0f, background.color.a);

        popups.Show("settings", null, resetNavigation: false);
        // The lower bound of 0.74 requires the fade to be nearly done after 0.3 seconds; the upper
        // bound keeps it from passing 0.75.
        StepSeconds(0.3f);
        Assert.InRange(background.color.a, 0.74f, 0.75f);
        Assert.True(background.raycastTarget);

        popups.Back();
        host.Step();
        // The pointer is released one frame after the close, while the dimming gets another half
        // second to fade out.
        Assert.False(background.raycastTarget);
        StepSeconds(0.5f);
        Assert.InRange(background.color.a, 0f, 0.001f);
    }

    /// <summary>
    /// Compares the two ways to open the same popup over 30 frames each. Immediate must be in the
    /// SHOWING state before any frame has run and hold scale 1 throughout; the normal way may grow,
    /// but must be back at exactly 1 by the end.
    /// </summary>
    [Fact]
    public void A_popup_swells_briefly_when_shown_but_an_immediate_one_is_at_full_size_at_once()
    {
        PopupManager popups = Popups();
        popups.Show("settings", null, null, resetNavigation: false, immediate: true);
        Popup settings = popups.GetPopup("settings")!;
        Assert.Equal(Popup.DisplayState.SHOWING, settings.displayState);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(Vector3.One, settings.element.localScale);
        }

        popups.Close();
        popups.Show("settings", null, resetNavigation: false);
        // Starting from 1 means only growth registers, so the range checked below requires a peak
        // of 1.5 to 2 percent over full size.
        float largest = 1f;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            largest = MathF.Max(largest, settings.element.localScale.X);
        }

        Assert.InRange(largest, 1.015f, 1.02f);
        Assert.Equal(Popup.DisplayState.SHOWING, settings.displayState);
        Assert.Equal(Vector3.One, settings.element.localScale);
    }

    /// <summary>
    /// Parameters can be given as a key and a value instead of a map. With no body, the text goes
    /// to the separate TitleNoBody label, and the usual Title and Body are both switched off.
    /// </summary>
    [Fact]
    public void A_generic_popup_with_only_a_title_uses_the_no_body_layout_and_no_buttons()
    {
        PopupManager popups = Popups();
        popups.Show("message", null, "title", "Level complete", resetNavigation: false);
        Element root = popups.GetPopup("message")!.element;

        Assert.False(Utils.FindElement(root, "Title")!.activeSelf);
        Assert.False(Utils.FindElement(root, "Body")!.activeSelf);
        Element titleNoBody = Utils.FindElement(root, "TitleNoBody")!;
        Assert.True(titleNoBody.activeSelf);
        Assert.Equal("Level complete", titleNoBody.GetComponent<Label>()!.text);
        Assert.False(Utils.FindElement(root, "ConfirmButton")!.activeSelf);
        Assert.False(Utils.FindElement(root, "CancelButton")!.activeSelf);
    }

    /// <summary>
    /// Closes the same popup in three ways and expects true, true, false: the cancel button,
    /// Escape, then Return. Only the first Show passes a callback, yet all three results must
    /// arrive, so the callback has to outlive the close. Assert.Same requires the caller's own map
    /// instance, not an equal copy.
    /// </summary>
    [Fact]
    public void A_generic_popup_returns_its_parameters_and_tells_cancel_and_close_from_confirm()
    {
        PopupManager popups = Popups();
        var results = new List<(bool canceled, Dictionary<string, object?>? param)>();
        var param = new Dictionary<string, object?> { ["title"] = "Quit?", ["body"] = "Progress is saved.", ["confirm"] = "Quit", ["cancel"] = "Stay" };
        popups.Show("message", (c, p) => results.Add((c, p)), param, resetNavigation: false, immediate: true);
        Element root = popups.GetPopup("message")!.element;
        Assert.Equal("Quit?", Utils.FindElement(root, "Title")!.GetComponent<Label>()!.text);
        Assert.Equal("Progress is saved.", Utils.FindElement(root, "Body")!.GetComponent<Label>()!.text);
        Assert.False(Utils.FindElement(root, "TitleNoBody")!.activeSelf);
        Assert.Equal("Stay", Utils.FindElement(root, "CancelButton")!.GetComponentInChildren<Label>()!.text);

        host.Click(Utils.FindElement(root, "CancelButton")!);
        popups.Show("message", null, param, resetNavigation: false, immediate: true);
        host.PressKey(KeyCode.Escape);
        popups.Show("message", null, param, resetNavigation: false, immediate: true);
        host.PressKey(KeyCode.Return);

        Assert.Equal([true, true, false], results.Select(r => r.canceled));
        Assert.All(results, r => Assert.Same(param, r.param));
    }

    [Fact]
    public void A_generic_popup_centres_a_lone_button_and_sets_two_side_by_side()
    {
        PopupManager popups = Popups();
        // Assigned inside Shown, so the checks on root are valid only after the first call to it.
        Element root = null!;
        (float confirm, float cancel) Shown(string confirm, string cancel)
        {
            popups.Show("message", null, new Dictionary<string, object?> { ["title"] = "T", ["confirm"] = confirm, ["cancel"] = cancel }, resetNavigation: true, immediate: true);
            root = popups.GetPopup("message")!.element;
            return (Utils.FindElement(root, "ConfirmButton")!.anchoredPosition.X, Utils.FindElement(root, "CancelButton")!.anchoredPosition.X);
        }

        Assert.Equal(0f, Shown("OK", "").confirm);
        Assert.False(Utils.FindElement(root, "CancelButton")!.activeSelf);
        Assert.Equal((200f, -200f), Shown("Quit", "Stay"));
        Assert.Equal(0f, Shown("", "Stay").cancel);
        // Repeats the first case after the pair was laid out, proving that the confirm button
        // returns to the centre instead of keeping its offset of 200.
        Assert.Equal(0f, Shown("OK", "").confirm);
    }

    [Fact]
    public void Escape_on_a_generic_popup_without_a_close_button_does_nothing_and_return_confirms()
    {
        Resources.Mount("Prefabs/Test/NoClose.json", """
            { "name": "NoClose", "rect": { "stretch": true }, "components": [ { "$type": "GenericPopup" } ],
              "children": [ { "name": "ConfirmButton", "components": [ { "$type": "Image" }, { "$type": "Button" } ] } ] }
            """);
        PopupManager popups = PopupManager("""{ "popups": { "m": { "prefab": "Prefabs/Test/NoClose" } } }""");
        // Starts as null so that "callback not run" differs from "run with false". The final
        // Assert.False also fails on null, so it proves that Return really reached the callback.
        bool? canceled = null;
        popups.Show("m", (c, _) => canceled = c, "confirm", "OK", resetNavigation: false);
        StepSeconds(0.4f);

        host.PressKey(KeyCode.Escape);
        Assert.True(popups.showing);
        Assert.Null(canceled);

        host.PressKey(KeyCode.Return);
        Assert.False(popups.showing);
        Assert.False(canceled);
    }

    /// <summary>
    /// Covers a generic popup with a journal popup and uncovers it again. The return must not
    /// rebuild it from empty parameters: the title stays, in TitleNoBody because the map has no
    /// body, and confirming hands back the very same map.
    /// </summary>
    [Fact]
    public void A_generic_popup_shown_again_after_one_on_top_closes_returns_its_map_and_keeps_its_texts()
    {
        PopupManager popups = Popups();
        Dictionary<string, object?>? returned = null;
        var map = new Dictionary<string, object?> { ["title"] = "Quit?", ["confirm"] = "Quit", ["cancel"] = "Stay" };
        popups.Show("message", (_, p) => returned = p, map, resetNavigation: false, immediate: false);
        StepSeconds(0.4f);

        popups.Show("languageSelection", null, resetNavigation: false);
        StepSeconds(0.4f);
        ((JournalPopup)popups.GetCurrentPopup()!).CloseWith(true, "button", "x");
        StepSeconds(0.4f);

        Popup message = popups.GetCurrentPopup()!;
        Assert.Equal("Quit?", Utils.FindElement(message.element, "TitleNoBody")!.GetComponent<Label>()!.text);
        host.Click(Utils.FindElement(message.element, GenericPopup.CONFIRM_BUTTON)!);
        Assert.Same(map, returned);
    }

    /// <summary>
    /// Failures have to stay quiet: no popup, no callback, and Back returning false because nothing
    /// was open. A catalogue with the key "a" twice leaves the manager uninitialized, after which
    /// Show is ignored and a further frame must still run.
    /// </summary>
    [Fact]
    public void Unknown_names_missing_templates_and_a_broken_catalogue_show_nothing()
    {
        PopupManager popups = Popups();
        bool called = false;
        popups.Show("nothing", (_, _) => called = true, resetNavigation: false);
        popups.Show("broken", (_, _) => called = true, resetNavigation: false);
        Assert.False(popups.showing);
        Assert.False(popups.Back());
        Assert.False(called);

        PopupManager duplicate = PopupManager("""{ "popups": { "a": { "prefab": "Prefabs/Test/Popup" }, "a": { "prefab": "Prefabs/Test/Popup" } } }""");
        Assert.False(duplicate.initialized);
        duplicate.Show("a", null, resetNavigation: false);
        Assert.False(duplicate.showing);
        host.Step();
    }

    [Fact]
    public void A_popup_shown_again_without_a_callback_keeps_the_one_it_was_opened_with()
    {
        PopupManager popups = Popups();
        var results = new List<string>();
        popups.Show("settings", (_, p) => results.Add($"first:{p?["button"]}"), resetNavigation: false);
        popups.Show("languageSelection", null, resetNavigation: false);
        // Back closes languageSelection, and the manager itself brings settings up again, with no
        // new callback involved.
        popups.Back();
        ((JournalPopup)popups.GetCurrentPopup()!).CloseWith(false, "button", "done");

        Assert.Equal(["first:done"], results);
        // The create hook ran once in total, so coming back into view does not initialise the
        // popup a second time.
        Assert.Equal(1, JournalPopup.journal.Count(j => j == "settings.init"));
    }
}
