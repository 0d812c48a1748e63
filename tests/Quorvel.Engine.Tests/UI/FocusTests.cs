/*
 * Drives keyboard and controller focus through a headless host, which takes scripted keys, steps
 * frames and exposes the resulting focus. Tests build buttons with AddButton, step a frame before
 * sending input, then compare Focused, the name of the element holding focus, with the name they
 * gave the button. Presses land in m_pressed in order, so one list shows both what was pressed and
 * what was not. LinkProbe does the same for links inside a label. Input set on the headless side
 * is checked after a Step or a host call such as PressKey.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Hears links of a label opened from the keyboard.</summary>
public sealed class LinkProbe : Component, ILinkClickHandler
{
    public readonly List<int> opened = [];

    /// <summary>
    /// Records the index of the link in the label's text, counted from zero, so a test can tell
    /// which of several links was opened.
    /// </summary>
    public void OnLinkClick(Label label, int linkIndex) => opened.Add(linkIndex);
}

/// <summary>Keyboard and controller focus over plain buttons in a headless host.</summary>
public sealed class FocusTests : HostTest
{
    private readonly List<string> m_pressed = [];

    /// <summary>
    /// Gives the element and its entry in m_pressed the same name, so focus and presses are
    /// compared against one string. The position is an offset from the parent's anchor, and a null
    /// parent means the canvas.
    /// </summary>
    private Button AddButton(string name, Vector2 pos, Element? parent = null, bool isDefault = false)
    {
        Element e = Child(parent ?? canvas, name);
        e.sizeDelta = new Vector2(200, 100);
        e.anchoredPosition = pos;
        e.AddComponent<Box>();
        Button b = e.AddComponent<Button>();
        b.defaultFocus = isDefault;
        b.onClick.AddListener(() => m_pressed.Add(name));
        return b;
    }

    private FocusNavigator focus => host.focus;

    /// <summary>
    /// Null when nothing has focus or when the focused object is not a Component. The links of one
    /// label share the label's element name, so telling them apart takes focusedStop as well.
    /// </summary>
    private string? Focused => (focus.focused as Component)?.element.name;

    /// <summary>
    /// Presses Tab count times and returns the name focused after each press, so the list starts
    /// with the first stop reached, not with where focus was before.
    /// </summary>
    private List<string> TabThrough(int count, bool back = false)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Shift goes down again on each pass because it is released after each Tab. It must be
            // down before PressKey for that Tab to walk backwards.
            if (back)
            {
                host.headless.SetKey(KeyCode.LeftShift, true);
            }

            host.PressKey(KeyCode.Tab);
            host.headless.SetKey(KeyCode.LeftShift, false);
            seen.Add(Focused!);
        }

        return seen;
    }

    /// <summary>Four buttons in two rows (the canvas is 1080 × 1920 units, y up), and four that must never take focus.</summary>
    private void Grid()
    {
        // TopRight sits 20 units higher than TopLeft, yet TopLeft is expected first: the small
        // difference must still count as one row, read from left to right.
        AddButton("TopLeft", new Vector2(-300, 400));
        AddButton("TopRight", new Vector2(300, 420));
        AddButton("BottomLeft", new Vector2(-300, -400));
        AddButton("BottomRight", new Vector2(300, -400));

        // From here on, each button is kept out of focus for a different reason, so a failing
        // order points to one rule: inactive, not interactable, inside a group with zero alpha, or
        // covered.
        AddButton("Inactive", new Vector2(0, 0)).element.SetActive(false);
        AddButton("Disabled", new Vector2(0, 200)).interactable = false;

        // The zero alpha is on the parent, so the button is excluded through its ancestor and not
        // by a setting of its own.
        Element faded = Child(canvas, "Faded");
        faded.Stretch();
        faded.AddComponent<CanvasGroup>().alpha = 0f;
        AddButton("InFadedGroup", new Vector2(0, -200), faded);

        AddButton("Covered", new Vector2(0, 700));
        // The cover is added after the button and shares its centre. At 400 × 300 it encloses the
        // whole 200 × 100 button.
        Element cover = Child(canvas, "Cover");
        cover.sizeDelta = new Vector2(400, 300);
        cover.anchoredPosition = new Vector2(0, 700);
        cover.AddComponent<Box>();
    }

    [Fact]
    public void Tab_walks_the_shown_enabled_uncovered_controls_in_reading_order_and_shift_tab_walks_back()
    {
        Grid();
        host.Step();

        // The first Tab shows where focus is, on the first control; a row holds controls whose middles line up.
        Assert.Equal(["TopLeft", "TopRight", "BottomLeft", "BottomRight", "TopLeft"], TabThrough(5));
        // The five Tabs above ended on TopLeft, so the first step back has to wrap round to
        // BottomRight.
        Assert.Equal(["BottomRight", "BottomLeft"], TabThrough(2, back: true));
        Assert.Empty(m_pressed);
    }

    /// <summary>
    /// The last two cases have no control further in the arrow's direction, so focus stays where it
    /// is instead of wrapping as Tab does.
    /// </summary>
    [Theory]
    [InlineData("TopLeft", KeyCode.RightArrow, "TopRight")]
    [InlineData("TopLeft", KeyCode.DownArrow, "BottomLeft")]
    [InlineData("BottomRight", KeyCode.UpArrow, "TopRight")]
    [InlineData("BottomRight", KeyCode.LeftArrow, "BottomLeft")]
    [InlineData("TopLeft", KeyCode.LeftArrow, "TopLeft")]
    [InlineData("TopLeft", KeyCode.UpArrow, "TopLeft")]
    public void An_arrow_moves_to_the_nearest_control_that_way_and_stays_put_at_the_edge(string from, KeyCode arrow, string to)
    {
        Grid();
        host.Step();
        host.PressKey(KeyCode.Tab);
        // Tabs on until focus reaches the starting control; BottomRight, for example, takes three
        // more presses. A name that is not a Tab stop would keep this loop running for ever.
        while (Focused != from)
        {
            host.PressKey(KeyCode.Tab);
        }

        host.PressKey(arrow);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Return_presses_the_default_choice_at_once_and_what_focus_moved_to_afterwards()
    {
        AddButton("Cancel", new Vector2(-250, 0));
        AddButton("Accept", new Vector2(250, 0), isDefault: true);
        host.Step();

        // No Tab comes first: the default button takes the key although nothing has shown focus
        // yet.
        host.PressKey(KeyCode.Return);
        Assert.Equal(["Accept"], m_pressed);
        Assert.True(focus.ringVisible);

        // Moves from x = 250 to x = −250. The list then keeps Accept and gains Cancel, which shows
        // that Space pressed the newly focused button and not the default again.
        host.PressKey(KeyCode.LeftArrow);
        host.PressKey(KeyCode.Space);
        Assert.Equal(["Accept", "Cancel"], m_pressed);
    }

    [Fact]
    public void Without_a_default_the_first_press_only_shows_the_ring_and_leaves_the_key_to_the_screen()
    {
        AddButton("Only", Vector2.Zero);
        host.Step();
        // The key is set down and up by hand, with a Step after each, so that both the frame of
        // the press and the frame of the release can be inspected.
        host.headless.SetKey(KeyCode.Return, true);
        host.Step();
        Assert.True(host.input.GetKeyDown(KeyCode.Return));
        host.headless.SetKey(KeyCode.Return, false);
        host.Step();
        Assert.True(host.input.GetKeyUp(KeyCode.Return));
        Assert.Empty(m_pressed);
        Assert.Equal("Only", Focused);

        // Once focus shows, a press is the control's: the key is hidden from the screen down to its release.
        host.headless.SetKey(KeyCode.Return, true);
        host.Step();
        Assert.False(host.input.GetKeyDown(KeyCode.Return));
        host.headless.SetKey(KeyCode.Return, false);
        host.Step();
        Assert.False(host.input.GetKeyUp(KeyCode.Return));
        Assert.Equal(["Only"], m_pressed);
    }

    [Fact]
    public void The_ring_is_drawn_only_after_the_keyboard_is_used_and_the_mouse_hides_it()
    {
        AddButton("Only", Vector2.Zero);
        host.Step();
        host.Render();
        // The vertex count without a ring. Vertices past this index in a later render are taken to
        // be the ring's.
        int vertices = host.drawList.vertexCount;

        host.PressKey(KeyCode.Tab);
        host.Render();
        Assert.True(host.drawList.vertexCount > vertices);
        Rect ring = Bounds(host.drawList, vertices);
        Rect button = ((Button)focus.focused!).element.GetWorldBox();
        // The ring has to lie strictly outside the button on all four sides, so it frames the
        // button without being hidden behind it.
        Assert.True(ring.xMin < button.xMin && ring.xMax > button.xMax && ring.yMin < button.yMin && ring.yMax > button.yMax);

        host.PointerMove(new Vector2(20, 20));
        host.PointerMove(new Vector2(60, 40));
        host.Render();
        // Returning to the exact starting count shows that the ring's vertices are gone, not
        // merely moved.
        Assert.Equal(vertices, host.drawList.vertexCount);
        Assert.False(focus.ringVisible);
    }

    [Fact]
    public void Focus_lost_under_a_dialog_goes_to_the_dialogs_default_and_comes_back_when_it_closes()
    {
        AddButton("Pause", new Vector2(-300, -700));
        AddButton("Hint", new Vector2(300, -700));
        host.Step();
        host.PressKey(KeyCode.Tab);
        // Both buttons share y = −700 and form one row, so the second Tab lands on Hint, which is
        // not the control focus would start on.
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Hint", Focused);

        // The dialog stretches over the canvas and carries a Box, so the focused Hint becomes
        // covered.
        Element dialog = Child(canvas, "Dialog");
        dialog.Stretch();
        dialog.AddComponent<Box>();
        AddButton("Resume", new Vector2(0, 100), dialog, isDefault: true);
        AddButton("Restart", new Vector2(0, -100), dialog);
        host.Step();
        // No key was pressed since the dialog appeared: the one Step is enough to move focus to
        // its default.
        Assert.Equal("Resume", Focused);

        dialog.SetActive(false);
        // Several frames are stepped because the search for a new target does not run on each
        // frame.
        host.Step(FocusNavigatorIdleFrames);
        Assert.Equal("Hint", Focused);
    }

    // The navigator looks for a new target a few times a second while its ring has none.
    private const int FocusNavigatorIdleFrames = 8;

    [Fact]
    public void The_links_of_a_label_whose_links_something_opens_are_stops_of_their_own()
    {
        Element holder = Child(canvas, "Consent");
        holder.Stretch();
        // The probe sits on the label's parent, so the handler that makes the links focusable is
        // found above the label and not on it.
        LinkProbe probe = holder.AddComponent<LinkProbe>();
        Element text = Child(holder, "Text");
        text.sizeDelta = new Vector2(900, 200);
        Label label = text.AddComponent<Label>();
        label.fontSize = 40;
        label.text = "Read the <link=terms>terms</link> and the <link=privacy>privacy policy</link>.";
        AddButton("Accept", new Vector2(0, -300), isDefault: true);
        host.Step();

        host.PressKey(KeyCode.Tab);
        // The default button comes first although the text is above it. The next Tab wraps to the
        // first link, stop 0, and the one after reaches stop 1.
        Assert.Equal("Accept", Focused);
        host.PressKey(KeyCode.Tab);
        Assert.Equal(("Text", 0), (Focused, focus.focusedStop));
        host.PressKey(KeyCode.Tab);
        Assert.Equal(1, focus.focusedStop);
        host.PressKey(KeyCode.Return);
        Assert.Equal([1], probe.opened);
        // Accept is the default, but Return belongs to the focused link and must not press the
        // button too.
        Assert.Empty(m_pressed);
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_is_seen_down_and_then_up()
    {
        // After the host's tap the frame of the release is current, so the key is no longer held
        // but reads as just released.
        host.TapKey(KeyCode.Escape);
        Assert.False(host.input.GetKey(KeyCode.Escape));
        Assert.True(host.input.GetKeyUp(KeyCode.Escape));

        // The press and the release are both given before a frame runs, and the next Step still
        // has to report the press.
        host.headless.TapKey(KeyCode.Escape);
        host.Step();
        Assert.True(host.input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void The_controller_moves_focus_presses_goes_back_and_its_stick_leans_with_a_margin()
    {
        AddButton("Left", new Vector2(-300, 0), isDefault: true);
        AddButton("Right", new Vector2(300, 0));
        host.Step();
        host.headless.gamepadConnected = true;

        // The first press shows focus on the default button without moving; the second one moves
        // it.
        host.PressGamepadButton(GamepadButton.DPadRight);
        Assert.Equal("Left", Focused);
        host.PressGamepadButton(GamepadButton.DPadRight);
        Assert.Equal("Right", Focused);
        host.PressGamepadButton(GamepadButton.South);
        Assert.Equal(["Right"], m_pressed);

        // East is read back as the Escape key, so code that listens for Escape also answers the
        // controller.
        host.headless.SetGamepadButton(GamepadButton.East, true);
        host.Step();
        host.headless.SetGamepadButton(GamepadButton.East, false);
        host.Step();
        Assert.True(host.input.GetKeyUp(KeyCode.Escape));

        // A lean past one half moves once; easing back to 0.4 keeps it held; only a return near the middle lets go.
        host.headless.gamepadStick = new Vector2(-0.6f, 0f);
        host.Step();
        Assert.Equal("Left", Focused);
        host.headless.gamepadStick = new Vector2(-0.4f, 0f);
        host.Step();
        Assert.True(host.input.GetKey(KeyCode.LeftArrow));
        host.headless.gamepadStick = new Vector2(-0.3f, 0f);
        host.Step();
        Assert.False(host.input.GetKey(KeyCode.LeftArrow));

        // A pad pulled out while a button is held lets go of it.
        host.headless.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        host.headless.gamepadConnected = false;
        host.Step();
        Assert.False(host.input.GetKey(KeyCode.Return));
        Assert.False(host.input.GetGamepadButton(GamepadButton.South));
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        // Five buttons stand 200 apart from x = −400 to 400, enough for focus to run too far if
        // the key repeated too often.
        for (int i = 0; i < 5; i++)
        {
            AddButton("B" + i, new Vector2(-400 + (200 * i), 0), isDefault: i == 0);
        }

        host.Step();
        host.PressKey(KeyCode.Tab);
        host.headless.SetKey(KeyCode.RightArrow, true);
        host.Step();
        Assert.Equal("B1", Focused);
        // Stops two frames short of the repeat delay, counted at sixty frames a second, so the
        // held key must not have moved focus again.
        host.Step((int)(FocusNavigator.REPEAT_DELAY * 60f) - 2);
        Assert.Equal("B1", Focused);
        // Runs past the end of the delay, where one further move is expected and no more.
        host.Step((int)((FocusNavigator.REPEAT_INTERVAL * 60f) + 3));
        Assert.Equal("B2", Focused);
    }

    // The box around the vertices drawn after the first ones.
    [Fact]
    public void Focus_moving_through_a_scrolling_list_scrolls_each_control_into_view()
    {
        Element scroll = Child(canvas, "Scroll");
        scroll.sizeDelta = new Vector2(600, 500);
        ScrollRect view = scroll.AddComponent<ScrollRect>();
        scroll.AddComponent<RectMask>();
        scroll.AddComponent<Box>();
        Element content = Child(scroll, "Content");
        // Anchors and pivot at the top centre make the content hang down from the top of the view,
        // so the rows have negative offsets.
        content.anchorMin = new Vector2(0.5f, 1f);
        content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // Twelve slots of 150 make the content 1800 high in a view of 500, so most rows start out
        // of sight.
        content.sizeDelta = new Vector2(600, 12 * 150);
        view.content = content;
        for (int i = 0; i < 12; i++)
        {
            Element row = Child(content, "Row" + i);
            row.anchorMin = new Vector2(0.5f, 1f);
            row.anchorMax = new Vector2(0.5f, 1f);
            row.sizeDelta = new Vector2(500, 120);
            // Row0 sits at −75, Row1 at −225 and Row11 at −1725: a 120 high row centred in each
            // 150 slot.
            row.anchoredPosition = new Vector2(0, -75 - (150 * i));
            row.AddComponent<Box>();
            row.AddComponent<Button>();
        }

        host.Step();
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Row0", Focused);
        for (int i = 1; i < 12; i++)
        {
            host.PressKey(KeyCode.DownArrow);
            Assert.Equal("Row" + i, Focused);
            Rect row = ((Button)focus.focused!).element.GetWorldBox();
            Rect shown = scroll.GetWorldBox();
            // The half unit allows for rounding at an edge that lines up with the view's edge.
            Assert.True(row.yMin >= shown.yMin - 0.5f && row.yMax <= shown.yMax + 0.5f, $"Row{i} {row} out of {shown}");
        }

        // Row11 ends at −1785, leaving 15 of the 1300 units of scroll range, about 0.012. Bringing
        // the row just into view therefore satisfies the limit of 0.02 without reaching zero.
        Assert.True(view.verticalNormalizedPosition < 0.02f, $"scrolled to the end ({view.verticalNormalizedPosition})");
    }

    [Fact]
    public void While_a_text_field_takes_typing_Space_types_and_Return_still_presses()
    {
        AddButton("Save", Vector2.Zero, isDefault: true);
        host.Step();
        host.PressKey(KeyCode.Tab);
        focus.ClaimTextEntry();
        host.headless.SetKey(KeyCode.Space, true);
        // The claim is made again before the frame that sees Space, as a field that is still
        // taking text would do.
        focus.ClaimTextEntry();
        host.Step();
        host.headless.SetKey(KeyCode.Space, false);
        host.Step();
        Assert.Empty(m_pressed);

        // After a few frames without a new claim, Space presses the focused button again, so the
        // claim runs out without being cancelled.
        host.Step(3);
        host.PressKey(KeyCode.Space);
        Assert.Equal(["Save"], m_pressed);
    }

    /// <summary>
    /// Takes in the vertices from the given index to the end. The starting extremes are inverted so
    /// that the first vertex sets all four sides. With no vertices the result stays inverted, which
    /// is why the caller first checks that the count grew.
    /// </summary>
    private static Rect Bounds(DrawList list, int from)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = from; i < list.vertexCount; i++)
        {
            Vector3 p = list.vertices[i].position;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }
}
