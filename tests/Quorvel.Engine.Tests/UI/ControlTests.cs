/*
 * Checks the engine's UI controls, layout groups and element waking by building small trees under
 * the inherited canvas and reading their state back. Control tests send input through the host's
 * Click and Drag; layout tests call host.Step() before they read a rectangle, which Bounds
 * converts into the group's own space. The activation tests load JSON templates and compare the
 * hooks written to HookRecorder.journal, with HideOnAwake as the component that switches its
 * element off in the middle of waking.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public sealed class ControlTests : HostTest
{
    /// <summary>
    /// A size left out arrives as the zero vector and becomes 200 by 100, so a caller can't ask for
    /// a zero-sized widget here. A null parent means the canvas.
    /// </summary>
    private Element Widget<T>(string name, Element? parent = null, Vector2 size = default)
        where T : Component, new()
    {
        Element e = Child(parent ?? canvas, name);
        e.sizeDelta = size == default ? new Vector2(200, 100) : size;
        e.AddComponent<Box>();
        e.AddComponent<T>();
        return e;
    }

    [Fact]
    public void A_button_clicks_only_while_it_and_every_group_above_are_interactable()
    {
        Element group = Child(canvas, "Group");
        group.Stretch();
        CanvasGroup canvasGroup = group.AddComponent<CanvasGroup>();
        Element e = Widget<Button>("Button", group);
        Button button = e.GetComponent<Button>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.Click(e);
        Assert.Equal(1, clicks);

        // Two routes are tried while the button is off, a pointer click and a direct Press(), so
        // the interactable check has to cover both.
        button.interactable = false;
        host.Click(e);
        button.Press();
        Assert.Equal(1, clicks);

        button.interactable = true;
        canvasGroup.interactable = false;
        host.Click(e);
        Assert.Equal(1, clicks);

        canvasGroup.interactable = true;
        button.Press();
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The first Invoke runs both handlers although the first one removes itself on the way, and
    /// the second Invoke finds just the other one. Skipping a neighbour after the removal would
    /// lose the first "second" from the list.
    /// </summary>
    [Fact]
    public void A_handler_that_removes_itself_while_the_event_runs_does_not_disturb_the_others()
    {
        var ev = new UIEvent();
        var order = new List<string>();
        Action? first = null;
        first = () =>
        {
            order.Add("first");
            ev.RemoveListener(first!);
        };
        ev.AddListener(first);
        ev.AddListener(() => order.Add("second"));

        ev.Invoke();
        ev.Invoke();

        Assert.Equal(["first", "second", "second"], order);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_graphic_and_can_be_set_silently()
    {
        Element e = Widget<Toggle>("Toggle");
        Element check = Child(e, "Check");
        Toggle toggle = e.GetComponent<Toggle>()!;
        toggle.graphic = check;
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        Assert.False(check.activeSelf);

        host.Click(e);
        Assert.True(toggle.isOn);
        Assert.True(check.activeSelf);

        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.activeSelf);
        // The toggle is already off after the silent set, so this assignment changes nothing and
        // must raise no event. The two entries in heard come from the two clicks, each turning it
        // on.
        toggle.isOn = false;
        host.Click(e);

        Assert.Equal([true, true], heard);
    }

    /// <summary>
    /// Builds a 400 by 400 view whose content is anchored to the full width of its top edge with a
    /// top pivot. anchoredPosition.Y is therefore 0 at the top and grows as the content moves up.
    /// Inertia is off so that content doesn't glide on after a drag and blur the expected numbers.
    /// </summary>
    private (ScrollRect scroll, Element content) ScrollView(float contentHeight)
    {
        Element view = Widget<ScrollRect>("View", size: new Vector2(400, 400));
        view.AddComponent<RectMask>();
        Element content = Child(view, "Content");
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        ScrollRect scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.inertia = false;
        return (scroll, content);
    }

    [Fact]
    public void Dragging_scrolls_the_content_but_never_past_its_edges()
    {
        (ScrollRect scroll, Element content) = ScrollView(1000);
        host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // The canvas scale is 0.5, so 100 screen pixels are 200 layout units.
        Vector2 centre = HeadlessHost.ScreenPointOf(scroll.element);
        host.Drag(centre, centre + new Vector2(0, 100));
        Assert.Equal(200f, content.anchoredPosition.Y, 1);
        // Content of 1000 in a view of 400 leaves 600 units of travel; 200 of them are used, so
        // the position falls from 1 to about 0.667.
        Assert.Equal(1f - (200f / 600f), scroll.verticalNormalizedPosition, 3);

        // This drag asks for 800 more units on top of 200, and the result is held at the 600
        // limit.
        host.Drag(centre, centre + new Vector2(0, 400));
        Assert.Equal(600f, content.anchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        (ScrollRect scroll, Element content) = ScrollView(200);
        host.Step();
        Vector2 centre = HeadlessHost.ScreenPointOf(scroll.element);
        // Content of 200 in a view of 400 has no travel, so a drag worth 200 units must leave it
        // at 0.
        host.Drag(centre, centre + new Vector2(0, 100));
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_vertical_group_stacks_active_children_with_padding_and_spacing_and_fits_its_height()
    {
        Element group = Child(canvas, "List");
        group.sizeDelta = new Vector2(300, 10);
        group.pivot = new Vector2(0.5f, 1f);
        VerticalLayoutGroup layout = group.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(10, 10, 20, 30);
        layout.spacing = 5;
        layout.childControlWidth = true;
        layout.fitToContent = true;
        for (int i = 0; i < 3; i++)
        {
            Child(group, $"Row{i}").sizeDelta = new Vector2(50, 40);
        }

        group.GetChild(1).SetActive(false);
        host.Step();

        // The inactive middle row takes neither its 40 units nor a gap, which leaves 135: top
        // padding, two rows, one spacing and bottom padding.
        Assert.Equal(20 + 40 + 5 + 40 + 30, group.rect.height, 3);
        Rect first = Bounds(group.GetChild(0), group);
        Rect third = Bounds(group.GetChild(2), group);
        // The pivot is at the top centre, so x runs from -150 to 150 and y goes down from 0.
        // Padding of 10 a side gives left -140 and width 280; the first row spans -20 to -60, and
        // the next starts 5 lower and ends at -105.
        Assert.Equal(new Rect(-140, -60, 280, 40), first);
        Assert.Equal(new Rect(-140, -105, 280, 40), third);
    }

    /// <summary>
    /// The row is 40 + 20 + 40 = 100 wide in a 300 by 100 group, so its left edge is -150, -50 or
    /// 50. Vertically A is placed by its own height of 40, not by B's 60: its top is 50, 20 when
    /// centred, or -50 + 40 = -10 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -150f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -50f, 20f)]
    [InlineData(TextAnchor.LowerRight, 50f, -10f)]
    public void A_horizontal_group_aligns_its_row_inside_the_rectangle(TextAnchor alignment, float firstLeft, float firstTop)
    {
        Element group = Child(canvas, "Row");
        group.sizeDelta = new Vector2(300, 100);
        HorizontalLayoutGroup layout = group.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = alignment;
        layout.spacing = 20;
        Child(group, "A").sizeDelta = new Vector2(40, 40);
        Child(group, "B").sizeDelta = new Vector2(40, 60);
        host.Step();

        Rect a = Bounds(group.GetChild(0), group);
        Rect b = Bounds(group.GetChild(1), group);
        Assert.Equal(firstLeft, a.xMin, 3);
        Assert.Equal(firstTop, a.yMax, 3);
        Assert.Equal(a.xMax + 20, b.xMin, 3);
    }

    /// <summary>
    /// Takes corners 0 and 2 as the minimum and maximum, which holds while the child is not rotated
    /// against the space. Rounding to three decimals lets callers compare whole rectangles exactly.
    /// </summary>
    private static Rect Bounds(Element child, Element space)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Vector3 min = space.InverseTransformPoint(c[0]);
        Vector3 max = space.InverseTransformPoint(c[2]);
        return Rect.MinMax(MathF.Round(min.X, 3), MathF.Round(min.Y, 3), MathF.Round(max.X, 3), MathF.Round(max.Y, 3));
    }
}

/// <summary>Hides its own element as soon as it wakes, as overlays that start hidden do.</summary>
public sealed class HideOnAwake : Component
{
    protected override void Awake() => element.SetActive(false);
}

public sealed class ActivationTests : HostTest
{
    /// <summary>
    /// HideOnAwake is listed before the sibling recorder, so the element is already off when the
    /// sibling's turn comes and the journal must stay empty.
    /// </summary>
    [Fact]
    public void An_element_that_hides_itself_while_waking_leaves_its_children_inactive_and_asleep()
    {
        Element overlay = Templates.InstantiateJson("""
        {
          "name": "Overlay",
          "components": [ { "$type": "HideOnAwake" }, { "$type": "HookRecorder", "tag": "sibling" } ],
          "children": [ { "name": "Spinner", "components": [ { "$type": "HookRecorder", "tag": "child" } ] } ]
        }
        """, canvas);

        Assert.False(overlay.activeSelf);
        Assert.False(overlay.Find("Spinner")!.activeInHierarchy);
        Assert.Empty(HookRecorder.journal);

        // HideOnAwake must not wake a second time here, or it would hide the element again. The
        // parent's components finish Awake and OnEnable before the child's begin.
        overlay.SetActive(true);
        Assert.Equal(["sibling.Awake", "sibling.OnEnable", "child.Awake", "child.OnEnable"], HookRecorder.journal);
    }
}

public sealed class NestedTemplateActivationTests : HostTest
{
    /// <summary>
    /// The overlay comes from a mounted template nested in the scene's JSON. Finishing the outer
    /// tree must not switch it back on, so the journal holds the scene's hooks and nothing from the
    /// overlay's child.
    /// </summary>
    [Fact]
    public void A_nested_template_that_hides_itself_on_waking_stays_hidden_in_the_finished_tree()
    {
        Resources.Mount("Prefabs/Overlay.json", """
            { "name": "Overlay", "components": [ { "$type": "HideOnAwake" } ], "children": [ { "name": "Child", "components": [ { "$type": "HookRecorder", "tag": "child" } ] } ] }
            """);
        Element scene = Templates.InstantiateJson("""
            { "name": "Scene", "components": [ { "$type": "HookRecorder", "tag": "scene" } ], "children": [ { "name": "Overlay", "template": "Prefabs/Overlay" } ] }
            """, canvas);

        Element overlay = scene.Find("Overlay")!;
        Assert.False(overlay.activeSelf);
        Assert.Equal(["scene.Awake", "scene.OnEnable"], HookRecorder.journal);
    }
}
