/*
 * Tests interactive controls, layout helpers and overlays by building small JSON templates under
 * the canvas and sending simulated pointer input. A test usually steps the host once after
 * building, then clicks or moves the pointer and uses StepSeconds to get past an animation or a
 * wait. Results are read from component states, element geometry and counters filled by event
 * listeners. RecordingDropdown stands in for the plain dropdown in the templates, so that calls to
 * its protected hooks can be checked. Sound checks get their manager from Sounds and count clips
 * with Playing.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

public sealed class ControlComponentTests : InterfaceTest
{
    private Element Build(string json) => Templates.InstantiateJson(json, canvas);

    private const string SWITCH = """
        { "name": "Switch", "rect": { "size": [200, 100] },
          "components": [ { "$type": "Image" }, { "$type": "ToggleSwitch", "m_backgroundImage": "@", "m_thumbImage": "@Thumb",
                            "m_thumbOffsetOn": [50, 0], "m_thumbOffsetOff": [-50, 0], "m_soundEffectID": "button-click" } ],
          "children": [ { "name": "Thumb", "rect": { "size": [90, 90] }, "components": [ { "$type": "Image" } ] } ] }
        """;

    [Fact]
    public void Taps_while_a_switch_turns_are_ignored_and_the_value_is_reported_once_after_the_animation()
    {
        SoundEffectManager sounds = Sounds("button-click");
        Element e = Build(SWITCH);
        ToggleSwitch toggle = e.GetComponent<ToggleSwitch>()!;
        var values = new List<bool>();
        int presses = 0;
        toggle.onValueChanged.AddListener(values.Add);
        toggle.onPressed.AddListener(() => presses++);
        host.Step();
        Assert.Equal(ToggleSwitch.State.OFF, toggle.state);
        Assert.Equal(new Vector2(-50, 0), e.Find("Thumb")!.anchoredPosition);
        // The template does not set raycastTarget, so the switch turned it off itself, leaving the
        // background to receive the pointer.
        Assert.False(e.Find("Thumb")!.GetComponent<Image>()!.raycastTarget);

        // isOn changes with the tap, while onValueChanged waits for the animation to end. Code
        // that reads isOn in between is ahead of the listeners.
        host.Click(e);
        Assert.True(toggle.isOn);
        Assert.Equal(1, Playing(sounds, "button-click"));
        // The second tap arrives before the thumb has finished moving. It raises neither onPressed
        // nor a change back to off.
        host.Click(e);
        Assert.Equal(1, presses);
        Assert.Empty(values);

        StepSeconds(0.15f);
        Assert.Equal([true], values);
        Assert.Equal(ToggleSwitch.State.ON, toggle.state);
        Assert.Equal(new Vector2(50, 0), e.Find("Thumb")!.anchoredPosition);
        Assert.Equal((Color)new Color32(0, 255, 0, 255), e.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Setting_a_switch_directly_shows_it_at_once_without_sound_or_event_and_disabling_greys_it()
    {
        SoundEffectManager sounds = Sounds("button-click");
        Element e = Build(SWITCH);
        ToggleSwitch toggle = e.GetComponent<ToggleSwitch>()!;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        host.Step();

        // Set is the silent route: the state and thumb position are final with no frame in
        // between, and neither sound nor event follows.
        toggle.Set(true);
        Assert.Equal(ToggleSwitch.State.ON, toggle.state);
        Assert.Equal(new Vector2(50, 0), e.Find("Thumb")!.anchoredPosition);
        Assert.Equal(0, Playing(sounds, "button-click"));
        Assert.Empty(values);

        toggle.interactable = false;
        // The expected grey goes through Color32 and back, so it has the same 8-bit rounding as
        // the colour on the image and the two can be compared exactly.
        Assert.Equal((Color)(Color32)Color.gray, e.GetComponent<Image>()!.color);
        host.Click(e);
        Assert.Equal(ToggleSwitch.State.ON, toggle.state);

        toggle.interactable = true;
        // Assigning isOn, unlike calling Set, animates and reports. The list then holds only
        // false, which also confirms that the earlier Set(true) was not reported late.
        toggle.isOn = false;
        StepSeconds(0.2f);
        Assert.Equal([false], values);
    }

    /// <summary>
    /// Places a dropdown at the given X; at -300 and 300 two of these 300-wide controls do not
    /// overlap. The panel's top edge is at -260 + 200 = -60, ten units below the button's lower
    /// edge at -50, so panel and button can be clicked separately. The toggles are later looked up
    /// by their element names, Easy and Hard.
    /// </summary>
    private ToggleDropdown Dropdown(string name, float x)
    {
        Element e = Build($$"""
            { "name": "{{name}}", "rect": { "size": [300, 100], "pos": [{{x}}, 300] },
              "components": [ { "$type": "RecordingDropdown", "m_button": "@Button", "m_arrow": "@Arrow", "m_panel": "@Panel" } ],
              "children": [
                { "name": "Button", "rect": { "stretch": true }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] },
                { "name": "Arrow", "rect": { "size": [40, 40] } },
                { "name": "Panel", "rect": { "size": [300, 400], "pos": [0, -260] }, "components": [ { "$type": "Image" } ],
                  "children": [
                    { "name": "Easy", "rect": { "size": [280, 100], "pos": [0, 100] }, "components": [ { "$type": "Image" }, { "$type": "Toggle" } ] },
                    { "name": "Hard", "rect": { "size": [280, 100], "pos": [0, -100] }, "components": [ { "$type": "Image" }, { "$type": "Toggle" } ] } ] } ] }
            """);
        return e.GetComponent<ToggleDropdown>()!;
    }

    [Fact]
    public void Opening_a_second_dropdown_closes_the_first_at_once_without_its_closing_animation()
    {
        ToggleDropdown first = Dropdown("First", -300);
        ToggleDropdown second = Dropdown("Second", 300);
        var closed = new List<string>();
        // The event belongs to the class and not to one dropdown, so this handler hears both, and
        // the name tells them apart.
        ToggleDropdown.OnClosed += d => closed.Add(d.name);
        host.Step();
        Assert.Equal(ToggleDropdown.State.CLOSED, first.state);
        Assert.False(first.element.Find("Panel")!.activeSelf);

        host.Click(first.element.Find("Button")!);
        StepSeconds(0.3f);
        Assert.Equal(ToggleDropdown.State.OPEN, first.state);
        // Half a turn can be stored as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(first.element.Find("Arrow")!.localAngle), 1);

        // Press works the button without a pointer, so no press outside the first panel is
        // involved and only the opening of the second dropdown can close the first.
        second.element.Find("Button")!.GetComponent<Button>()!.Press();
        // No frame has passed, so the first dropdown skipped CLOSING altogether. This forced close
        // does not raise OnClosed either, as the empty list shows.
        Assert.Equal(ToggleDropdown.State.CLOSED, first.state);
        Assert.False(first.element.Find("Panel")!.activeSelf);
        Assert.Equal(ToggleDropdown.State.OPENING, second.state);
        Assert.Empty(closed);

        // Tapping the first one's button again closes the second one at once in the same way.
        StepSeconds(0.3f);
        host.Click(first.element.Find("Button")!);
        Assert.Equal(ToggleDropdown.State.CLOSED, second.state);
        Assert.Equal(ToggleDropdown.State.OPENING, first.state);
    }

    [Fact]
    public void A_press_outside_the_open_panel_folds_it_and_set_toggle_is_not_heard_as_a_change()
    {
        ToggleDropdown dropdown = Dropdown("Only", 0);
        var recording = (RecordingDropdown)dropdown;
        host.Step();
        host.Click(dropdown.element.Find("Button")!);
        StepSeconds(0.3f);

        // A click inside the panel changes the toggle but must not count as a press outside, so
        // the dropdown stays open.
        host.Click(dropdown.element.Find("Panel/Easy")!);
        Assert.Equal(["Easy:True"], recording.changes);
        Assert.Equal(ToggleDropdown.State.OPEN, dropdown.state);

        // A change made from code updates the toggle without calling OnToggleChanged, which is why
        // the recorded list still has one entry.
        dropdown.SetToggle("Hard", true);
        Assert.True(dropdown.toggles["Hard"].isOn);
        Assert.Equal(["Easy:True"], recording.changes);
        Assert.True(recording.refreshes >= 2);

        // The corner of the screen is away from both button and panel. Closing this way is
        // animated, so CLOSING comes first, unlike the immediate close when another dropdown
        // opens.
        host.Click(new Vector2(10, 10));
        Assert.Equal(ToggleDropdown.State.CLOSING, dropdown.state);
        StepSeconds(0.3f);
        Assert.Equal(ToggleDropdown.State.CLOSED, dropdown.state);
    }

    [Fact]
    public void Three_quick_clicks_give_one_double_click()
    {
        Element e = Build("""{ "name": "Target", "rect": { "size": [200, 200] }, "components": [ { "$type": "Image" }, { "$type": "DoubleClickDetector" } ] }""");
        int doubles = 0;
        e.GetComponent<DoubleClickDetector>()!.onDoubleClick.AddListener(() => doubles++);

        // The first two clicks form the pair and use it up. If the second click could also pair
        // with the third, the count would be 2.
        host.Click(e);
        host.Click(e);
        host.Click(e);
        Assert.Equal(1, doubles);

        StepSeconds(0.5f);
        host.Click(e);
        host.Click(e);
        Assert.Equal(2, doubles);
    }

    [Fact]
    public void A_long_press_is_reported_once_however_long_the_finger_stays()
    {
        Element e = Build("""{ "name": "Target", "rect": { "size": [200, 200] }, "components": [ { "$type": "Image" }, { "$type": "LongPressDetector" } ] }""");
        int longPresses = 0;
        e.GetComponent<LongPressDetector>()!.onLongPress.AddListener(() => longPresses++);
        Vector2 p = HeadlessHost.ScreenPointOf(e);

        host.PointerDown(p);
        // The press is still too short at 0.9 s. Holding on to 3.9 s in all gives one report, so
        // the detector must not start over while the finger stays down.
        StepSeconds(0.9f);
        Assert.Equal(0, longPresses);
        StepSeconds(3f);
        Assert.Equal(1, longPresses);
        host.PointerUp(p);

        host.PointerDown(p);
        // This press is let go after half a second. The second that follows would expose a timer
        // that kept running after the pointer went up.
        StepSeconds(0.5f);
        host.PointerUp(p);
        StepSeconds(1f);
        Assert.Equal(1, longPresses);
    }

    [Theory]
    [InlineData("Plain text", "Plain text")]
    [InlineData("Tap {here} to {play}", "Tap <color=#ff8000>here</color> to <color=#ff8000>play</color>")]
    public void Braces_in_a_label_become_highlight_colour_tags(string text, string expected)
    {
        // In a $$ string only doubled braces are filled in, so the single braces inside the text
        // reach the label unchanged. The colour is given as #FF8000 and comes out in lower case in
        // the tag.
        Element e = Build($$"""
            { "name": "Hint", "components": [ { "$type": "Label", "text": "{{text}}" }, { "$type": "TextHighlight", "m_highlightColor": "#FF8000" } ] }
            """);
        host.Step();
        Assert.Equal(expected, e.GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_text_wider_than_the_limit_is_cut_and_ends_with_an_ellipsis()
    {
        // The rect is 2000 wide, so the cut can only come from the limit of 300.
        Element e = Build("""
            { "name": "Name", "rect": { "size": [2000, 60] },
              "components": [ { "$type": "Label", "text": "Short" }, { "$type": "TextWidthLimit", "m_maxWidth": 300 } ] }
            """);
        Label label = e.GetComponent<Label>()!;
        host.Step();
        Assert.Equal("Short", label.text);

        label.text = "A name far too long to fit in three hundred units";
        host.Step();
        Assert.EndsWith("...", label.text, StringComparison.Ordinal);
        Assert.StartsWith("A name", label.text, StringComparison.Ordinal);
        Assert.True(label.GetPreferredWidth(label.text) < 300f);
        // Rebuilds the text with one more character kept. For "A name..." with length 9, six
        // characters were kept and this takes seven. That version must reach the limit, which
        // proves that no more was cut than necessary.
        string longer = "A name far too long to fit in three hundred units"[..(label.text.Length - 2)] + "...";
        Assert.True(label.GetPreferredWidth(longer) >= 300f);

        // Not even the ellipsis fits into 5 units, so the label becomes empty. The new limit
        // applies in the setter, without another frame.
        e.GetComponent<TextWidthLimit>()!.maxWidth = 5f;
        Assert.Equal("", label.text);
    }

    [Fact]
    public void An_auto_spacing_row_touches_both_edges_with_equal_gaps()
    {
        Element row = Build("""
            { "name": "Row", "rect": { "size": [1000, 100] }, "components": [ { "$type": "AutoSpacingHorizontalLayoutGroup" } ],
              "children": [ { "name": "A", "rect": { "size": [100, 50] } }, { "name": "B", "rect": { "size": [200, 50] } },
                            { "name": "Hidden", "active": false, "rect": { "size": [500, 50] } }, { "name": "C", "rect": { "size": [100, 50] } } ] }
            """);
        // The visible children take 100 + 200 + 100 = 400 of the 1000 units, which leaves 600 for
        // two gaps of 300. The inactive child must count neither for width nor for gaps.
        host.Step();
        Rect a = ScrollViewHelper.TransformBoundsTo(row.Find("A")!, row);
        Rect b = ScrollViewHelper.TransformBoundsTo(row.Find("B")!, row);
        Rect c = ScrollViewHelper.TransformBoundsTo(row.Find("C")!, row);
        Assert.Equal(-500f, a.xMin, 2);
        Assert.Equal(500f, c.xMax, 2);
        Assert.Equal(b.xMin - a.xMax, c.xMin - b.xMax, 2);
        Assert.Equal(300f, b.xMin - a.xMax, 2);
        Assert.Equal(0f, b.center.Y, 2);
    }

    [Theory]
    [InlineData(ScrollViewHelper.ChildAlignment.TOP, 0f)]
    [InlineData(ScrollViewHelper.ChildAlignment.CENTER, 0f)]
    [InlineData(ScrollViewHelper.ChildAlignment.BOTTOM, 0f)]
    [InlineData(ScrollViewHelper.ChildAlignment.TOP, 50f)]
    public void Scrolling_to_a_child_lines_it_up_with_the_viewport(ScrollViewHelper.ChildAlignment align, float offset)
    {
        // The content is 2000 high in a 400-high view, so it can scroll by 1600. The item's top is
        // 1000 below the content's top, and the scroll positions tested, 1000, 850, 700 and 1050,
        // all lie inside that range and are not clamped.
        Element view = Build("""
            { "name": "View", "rect": { "size": [400, 400] }, "components": [ { "$type": "Image" }, { "$type": "ScrollRect", "content": "@Content" } ],
              "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 2000] },
                              "children": [ { "name": "Item", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "size": [300, 100], "pos": [0, -1000] } } ] } ] }
            """);
        ScrollRect scroll = view.GetComponent<ScrollRect>()!;
        host.Step();
        Element item = view.Find("Content/Item")!;

        ScrollViewHelper.ScrollToChild(scroll, item, align, offset);

        Rect box = ScrollViewHelper.TransformBoundsTo(item, view);
        Rect r = view.rect;
        // Despite its name, this holds the measured gap between the matching edges or centres of
        // viewport and item. It must equal the negated offset: with TOP and 50, the item's top
        // ends 50 units above the viewport's.
        float expected = align switch
        {
            ScrollViewHelper.ChildAlignment.TOP => r.yMax - box.yMax,
            ScrollViewHelper.ChildAlignment.CENTER => r.center.Y - box.center.Y,
            _ => r.yMin - box.yMin,
        };
        Assert.Equal(-offset, expected, 2);
        // A distance of 800 out of the 1600 scrollable units on the vertical axis is 0.5.
        Assert.Equal(0.5f, ScrollViewHelper.NormalizeScrollDistance(scroll, 1, 800f), 4);
    }

    [Fact]
    public void Resize_to_locators_spans_the_markers()
    {
        Element root = Build("""
            { "name": "Root", "rect": { "stretch": true },
              "children": [ { "name": "TopLeft", "rect": { "pos": [-200, 300] } }, { "name": "BottomRight", "rect": { "pos": [100, -100] } },
                            { "name": "Box", "components": [ { "$type": "ResizeToLocators", "m_topLeft": "@TopLeft", "m_bottomRight": "@BottomRight" } ] } ] }
            """);
        host.Step();
        Rect box = ScrollViewHelper.TransformBoundsTo(root.Find("Box")!, root);
        // The box must reach from X -200 to 100 and from Y -100 to 300, so it is 300 by 400.
        // Rounding each part removes float noise, because the Rect comparison is exact.
        Assert.Equal(Rect.MinMax(-200, -100, 100, 300), new Rect(MathF.Round(box.x), MathF.Round(box.y), MathF.Round(box.width), MathF.Round(box.height)));
    }

    [Fact]
    public void A_tooltip_waits_before_fading_in_and_fades_out_when_the_pointer_leaves()
    {
        Element e = Build("""
            { "name": "Icon", "rect": { "size": [100, 100] }, "components": [ { "$type": "Image" }, { "$type": "Tooltip", "m_visual": "@Tip" } ],
              "children": [ { "name": "Tip", "rect": { "size": [300, 80], "pos": [0, 120] }, "components": [ { "$type": "Image", "raycastTarget": false } ] } ] }
            """);
        Tooltip tooltip = e.GetComponent<Tooltip>()!;
        // The template gives the tip no CanvasGroup, so the tooltip supplies it.
        CanvasGroup group() => e.Find("Tip")!.GetComponent<CanvasGroup>()!;
        host.Step();
        Assert.Equal(0f, group().alpha);

        host.PointerMove(HeadlessHost.ScreenPointOf(e));
        // The tooltip is still waiting at 1.4 s and fully visible at 1.7 s, so the end of the
        // delay and the whole fade-in fall between these two times.
        StepSeconds(1.4f);
        Assert.Equal(Tooltip.State.DELAY, tooltip.state);
        StepSeconds(0.3f);
        Assert.Equal(Tooltip.State.SHOWING, tooltip.state);
        Assert.Equal(1f, group().alpha);

        // The state is read with no frame in between, so the pointer's exit itself starts the
        // fade-out, which is over within 0.1 s.
        host.PointerMove(new Vector2(5, 5));
        Assert.Equal(Tooltip.State.FADING_OUT, tooltip.state);
        StepSeconds(0.1f);
        Assert.Equal(Tooltip.State.HIDDEN, tooltip.state);
        Assert.Equal(0f, group().alpha);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.56f)]
    public void A_pointer_that_leaves_early_fades_the_tooltip_out_from_where_it_was_without_a_flash(float staySeconds)
    {
        Element e = Build("""
            { "name": "Icon", "rect": { "size": [100, 100] }, "components": [ { "$type": "Image" }, { "$type": "Tooltip", "m_visual": "@Tip" } ],
              "children": [ { "name": "Tip", "rect": { "size": [300, 80], "pos": [0, 120] }, "components": [ { "$type": "Image", "raycastTarget": false } ] } ] }
            """);
        Tooltip tooltip = e.GetComponent<Tooltip>()!;
        CanvasGroup group() => e.Find("Tip")!.GetComponent<CanvasGroup>()!;
        host.Step();
        host.PointerMove(HeadlessHost.ScreenPointOf(e));
        // A stay of 0.5 s ends during the delay, with nothing visible yet. A stay of 1.56 s falls
        // between the 1.4 s and 1.7 s of the test above, where the fade-in may be only partly
        // done.
        StepSeconds(staySeconds);
        float atExit = group().alpha;
        Assert.True(atExit < 1f);

        host.PointerMove(new Vector2(5, 5));
        float highest = group().alpha;
        // Follows the alpha over 12 frames, about 0.2 s. A fade-out that started from full alpha
        // instead of the current one would raise the peak above atExit, and the last assertion
        // would report both values.
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            highest = MathF.Max(highest, group().alpha);
        }

        Assert.Equal(Tooltip.State.HIDDEN, tooltip.state);
        Assert.Equal(0f, group().alpha);
        Assert.True(highest <= atExit, $"the tooltip rose to {highest} after the pointer left at {atExit}");
    }

    [Fact]
    public void The_busy_overlay_starts_hidden_with_its_spinner_off_on_the_desktop_and_swallows_clicks_while_shown()
    {
        Element target = Build("""{ "name": "Target", "rect": { "size": [200, 200] }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] }""");
        int clicks = 0;
        target.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        Element overlay = Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", canvas);
        // The prefab registers itself as the instance while it is being created, so it is
        // available before any frame has run.
        BusyOverlay busy = BusyOverlay.instance!;
        Assert.False(busy.showing);
        Assert.False(overlay.Find("Spinner")!.activeSelf);

        busy.Show();
        host.Click(target);
        Assert.Equal(0, clicks);

        // The same click on the same target now gets through, so the earlier zero was due to the
        // overlay and not to a missed position.
        busy.Hide();
        host.Click(target);
        Assert.Equal(1, clicks);
    }
}

/// <summary>A dropdown that records the hooks the base calls.</summary>
public sealed class RecordingDropdown : ToggleDropdown
{
    /// <summary>
    /// Holds entries such as "Easy:True" in call order, so a test can compare names and values in
    /// one list.
    /// </summary>
    public readonly List<string> changes = [];

    public int refreshes;

    /// <summary>
    /// Only counts. The test asks for at least two calls, not an exact number, so extra refreshes
    /// in the base class do not break it.
    /// </summary>
    protected override void Refresh() => refreshes++;

    /// <summary>
    /// Called by the base when the user changes a toggle, but not for SetToggle, which is how the
    /// test tells the two apart.
    /// </summary>
    protected override void OnToggleChanged(string name, bool isOn) => changes.Add($"{name}:{isOn}");
}
