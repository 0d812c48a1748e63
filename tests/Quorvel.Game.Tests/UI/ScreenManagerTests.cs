/*
 * Drives a ScreenManager built from small in-memory catalogues and checks which screens exist,
 * which one shows and what the navigation stack holds. Templates are mounted first, then the
 * manager is created, and only then do the tests call SetScreen, Back, Next or Close.
 * JournalScreen writes its init, show, hide and click calls to one static journal, so the tests
 * can compare the order of calls as well as the end state. Tests that care about a single later
 * step clear that journal after their set-up.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

public sealed class ScreenManagerTests : InterfaceTest
{
    /// <summary>
    /// Both parsers receive the same text, so a row fixes a pair of results. A text that means
    /// something to only one of them gives the other its default: "HIDE" is ON_HIDE for destruction
    /// but ON_INIT for creation. Spaces, case, underscores, hyphens and apostrophes do not count,
    /// so " level_started " still matches. Null, empty and unknown texts end at ON_INIT and
    /// ON_QUIT.
    /// </summary>
    [Theory]
    [InlineData("On Init", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("ON_INIT", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("init-or-unload", MenuScreen.CreationMode.ON_INIT_OR_LEVEL_UNLOADED, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("On Init Or Level Unloaded", MenuScreen.CreationMode.ON_INIT_OR_LEVEL_UNLOADED, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData(" level_started ", MenuScreen.CreationMode.ON_LEVEL_LOADED, MenuScreen.DestructionMode.ON_LEVEL_LOADED)]
    [InlineData("onLevelLoaded", MenuScreen.CreationMode.ON_LEVEL_LOADED, MenuScreen.DestructionMode.ON_LEVEL_LOADED)]
    [InlineData("Level Ended", MenuScreen.CreationMode.ON_LEVEL_UNLOADED, MenuScreen.DestructionMode.ON_LEVEL_UNLOADED)]
    [InlineData("on-level-unloaded", MenuScreen.CreationMode.ON_LEVEL_UNLOADED, MenuScreen.DestructionMode.ON_LEVEL_UNLOADED)]
    [InlineData("Show", MenuScreen.CreationMode.ON_SHOW, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("on'show", MenuScreen.CreationMode.ON_SHOW, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("HIDE", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_HIDE)]
    [InlineData("never", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("none", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("On Quit", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData(null, MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    [InlineData("sometimes", MenuScreen.CreationMode.ON_INIT, MenuScreen.DestructionMode.ON_QUIT)]
    public void Mode_texts_are_normalised_then_matched(string? text, MenuScreen.CreationMode creation, MenuScreen.DestructionMode destruction)
    {
        Assert.Equal(creation, MenuScreen.ParseCreationMode(text));
        Assert.Equal(destruction, MenuScreen.ParseDestructionMode(text));
        // The casts go by number, so these two checks also need the popup enums to give their
        // members the same values as the screen enums.
        Assert.Equal((Popup.CreationMode)creation, Popup.ParseCreationMode(text));
        Assert.Equal((Popup.DestructionMode)destruction, Popup.ParseDestructionMode(text));
    }

    /// <summary>
    /// The templates must be mounted before the manager is made, because a screen whose mode is
    /// ON_INIT is built during that creation. The "first" entry names no modes and so gets the
    /// defaults. In the raw string single braces are plain JSON, and double braces insert the
    /// arguments.
    /// </summary>
    private ScreenManager TwoScreens(string secondCreate = "init", string secondDestroy = "never")
    {
        MountScreenTemplate("Prefabs/Test/First.json");
        MountScreenTemplate("Prefabs/Test/Second.json");
        return ScreenManager($$"""
            { "screens": {
                "first": { "prefab": "Prefabs/Test/First" },
                "second": { "prefab": "Prefabs/Test/Second", "create": "{{secondCreate}}", "destroy": "{{secondDestroy}}" } } }
            """);
    }

    [Fact]
    public void Screens_are_created_hidden_at_initialisation_unless_their_mode_waits_for_the_first_showing()
    {
        ScreenManager screens = TwoScreens(secondCreate: "On Show");

        Assert.True(screens.initialized);
        Assert.NotNull(screens.GetScreen("first"));
        Assert.Null(screens.GetScreen("second"));
        // A new screen is hidden straight after its init, so creation alone puts nothing on
        // display.
        Assert.Equal(["first.init", "first.hide"], JournalScreen.journal);
        Assert.False(screens.GetScreen("first")!.element.activeSelf);

        // The parameter is read back further down, after "first" has been hidden again. The 0
        // passed to GetParam is the fallback, so a lost parameter would show up as 0 instead of 3.
        screens.SetScreen("first", "level", 3, resetNavigation: false);
        screens.SetScreen("second", resetNavigation: false);

        MenuScreen second = screens.GetScreen("second")!;
        Assert.Equal("second", second.name);
        Assert.True(second.element.activeSelf);
        Assert.Equal(3, MenuScreen.GetParam(((JournalScreen)screens.GetScreen("first")!).lastParam, "level", 0));
        Assert.Equal(["first", "second"], screens.navigationStack);
        // The order matters: setting "second" first builds it (init, hide), then hides "first",
        // and shows "second" last. The old screen stays up until the new one exists.
        Assert.Equal(["first.init", "first.hide", "first.show", "second.init", "second.hide", "first.hide", "second.show"], JournalScreen.journal);
    }

    [Fact]
    public void Back_with_one_screen_on_the_stack_changes_nothing()
    {
        ScreenManager screens = TwoScreens();
        screens.SetScreen("first", resetNavigation: false);
        // Dropping the set-up entries lets the empty journal below prove that Back neither hid nor
        // showed anything.
        JournalScreen.journal.Clear();

        Assert.False(screens.Back());
        Assert.Equal(["first"], screens.navigationStack);
        Assert.Empty(JournalScreen.journal);
        Assert.False(screens.canNavigateBack);
    }

    [Fact]
    public void A_screen_that_refuses_back_navigation_keeps_the_stack_while_back_reports_handled()
    {
        ScreenManager screens = TwoScreens();
        screens.SetScreen("first", resetNavigation: false);
        screens.SetScreen("second", resetNavigation: false);
        ((JournalScreen)screens.GetScreen("second")!).refuseBack = true;
        JournalScreen.journal.Clear();

        // True means that the request was dealt with, not that the screen changed. A refusal
        // leaves the stack, the journal and the current screen as they were.
        Assert.True(screens.Back());
        Assert.Equal(["first", "second"], screens.navigationStack);
        Assert.Empty(JournalScreen.journal);
        Assert.Same(screens.GetScreen("second"), screens.GetCurrentScreen());
    }

    [Fact]
    public void Back_hides_the_top_destroys_it_when_its_mode_says_so_and_shows_the_one_below()
    {
        ScreenManager screens = TwoScreens(secondDestroy: "on-hide");
        screens.SetScreen("first", resetNavigation: false);
        screens.SetScreen("second", resetNavigation: false);
        MenuScreen second = screens.GetScreen("second")!;
        JournalScreen.journal.Clear();

        Assert.True(screens.Back());
        host.Step();

        Assert.Equal(["second.hide", "first.show"], JournalScreen.journal);
        // The variable is never reassigned, so this can only hold through an == operator that
        // counts a destroyed screen as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(second == null);
        Assert.Null(screens.GetScreen("second"));
        Assert.Equal("first", screens.currentScreenName);
        Assert.Null(((JournalScreen)screens.GetScreen("first")!).lastParam);

        // Destruction removes the instance but not the catalogue entry, so setting the screen
        // again builds a new one.
        screens.SetScreen("second", resetNavigation: false);
        Assert.NotNull(screens.GetScreen("second"));
    }

    [Fact]
    public void Setting_the_screen_on_top_again_hides_and_shows_it_and_pushes_its_name_twice()
    {
        ScreenManager screens = TwoScreens();
        int shown = 0;
        int hidden = 0;
        // Subscribing after TwoScreens keeps the hide that follows creation out of the count. The
        // first SetScreen gives shown 1 and hidden 0; the second hides and shows the same screen,
        // giving shown 2 and hidden 1.
        MenuScreen.OnScreenShown += _ => shown++;
        MenuScreen.OnScreenHidden += _ => hidden++;
        screens.SetScreen("first", resetNavigation: false);
        screens.SetScreen("first", resetNavigation: false);

        Assert.Equal(["first", "first"], screens.navigationStack);
        Assert.Equal(2, shown);
        Assert.Equal(1, hidden);
        Assert.True(screens.GetScreen("first")!.element.activeSelf);

        // With resetNavigation the two "first" entries are dropped before the new name is pushed.
        screens.SetScreen("second", resetNavigation: true);
        Assert.Equal(["second"], screens.navigationStack);
    }

    [Fact]
    public void Next_screens_come_back_last_pushed_first_and_close_hides_everything()
    {
        ScreenManager screens = TwoScreens();
        screens.PushNextScreen("first", null, resetNavigation: false, resetNext: false);
        screens.PushNextScreen("second", "key", "value", resetNavigation: false, resetNext: false);

        // The pushed names behave as a stack: "second" comes out first, then "first", and the
        // third call returns false because nothing is left.
        Assert.True(screens.Next());
        Assert.Equal("second", screens.currentScreenName);
        Assert.True(screens.Next());
        Assert.False(screens.Next());

        screens.Close();
        Assert.Empty(screens.navigationStack);
        // With no screen current the name is an empty string, not null.
        Assert.Equal("", screens.currentScreenName);
        Assert.False(screens.GetScreen("first")!.element.activeSelf);
    }

    [Fact]
    public void Buttons_of_a_screen_are_bound_by_name_even_when_inactive()
    {
        ScreenManager screens = TwoScreens();
        var heard = new List<string>();
        MenuScreen.OnScreenButtonClicked += (s, n) => heard.Add($"{s.name}:{n}");
        screens.SetScreen("first", resetNavigation: false);
        Element ok = Utils.FindElement(screens.GetScreen("first")!.element, "OkButton")!;
        // The button is activated only after its screen was created and shown, so a binding that
        // skipped inactive elements would miss this press.
        ok.SetActive(true);
        ok.GetComponent<Button>()!.Press();

        // One press must arrive by two routes: the static event, with the screen and button names,
        // and the screen's own click handler, which writes to the journal.
        Assert.Equal(["first:OkButton"], heard);
        Assert.Contains("first.click:OkButton", JournalScreen.journal);
    }

    /// <summary>
    /// The rows cover no catalogue, cut-off JSON, a repeated "first" beside an entry without a
    /// prefab, and a missing template beside one that holds no screen. The repeated name must still
    /// give one instance, hence the count of 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("{ \"screens\": ", 0)]
    [InlineData("{ \"screens\": { \"first\": { \"prefab\": \"Prefabs/Test/First\" }, \"first\": { \"prefab\": \"Prefabs/Test/First\" }, \"second\": {} } }", 1)]
    [InlineData("{ \"screens\": { \"first\": { \"prefab\": \"Prefabs/Test/Missing\" }, \"second\": { \"prefab\": \"Prefabs/Test/NoScreen\" } } }", 0)]
    public void Bad_catalogues_and_templates_leave_screens_uncreated_and_unknown_names_do_nothing(string? catalogue, int created)
    {
        MountScreenTemplate("Prefabs/Test/First.json");
        Resources.Mount("Prefabs/Test/NoScreen.json", """{ "name": "Plain" }""");
        if (catalogue != null)
        {
            Resources.Mount(Game.ScreenManager.PATH, catalogue);
        }

        // Without a mounted catalogue there is none at all: the shipped resources are out of reach.
        ScreenManager screens = null!;
        // Wrapping the creation in a local function lets the same call run either directly or
        // inside WithoutShippedResources.
        void Create() => screens = AddManager<ScreenManager>("ScreenManager");
        if (catalogue == null)
        {
            WithoutShippedResources(Create);
        }
        else
        {
            Create();
        }

        host.Step();

        Assert.True(screens.initialized);
        Assert.Equal(created, JournalScreen.journal.Count(j => j.EndsWith(".init", StringComparison.Ordinal)));
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning);
        // None of these calls may throw. "second" has no usable template in any row, so it must
        // not reach the navigation stack either.
        screens.SetScreen("second", resetNavigation: false);
        screens.SetScreen("unknown", resetNavigation: false);
        screens.SetScreen("", resetNavigation: false);
        Assert.Null(screens.GetScreen("second"));
        Assert.DoesNotContain("second", screens.navigationStack);
        Assert.Null(screens.GetScreen("third"));
    }

    [Fact]
    public void Input_is_disabled_while_a_popup_or_the_busy_overlay_shows()
    {
        ScreenManager screens = TwoScreens();
        MountPopupTemplate("Prefabs/Test/Popup.json");
        PopupManager popups = PopupManager("""{ "popups": { "p": { "prefab": "Prefabs/Test/Popup" } } }""");
        Element overlay = Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", canvas);
        MenuScreen first = screens.GetScreen("first")!;
        // Input must be on before anything covers the screen, or the False checks below would
        // prove nothing.
        Assert.True(first.IsInputEnabled());

        popups.Show("p", null, resetNavigation: false);
        Assert.False(first.IsInputEnabled());
        popups.Back();

        BusyOverlay.instance!.Show();
        Assert.False(first.IsInputEnabled());
        BusyOverlay.instance.Hide();
        // This also covers the popup closed above: had it still counted as showing, input would
        // remain off after the overlay is hidden.
        Assert.True(first.IsInputEnabled());
        Assert.False(overlay.activeSelf);
    }
}
