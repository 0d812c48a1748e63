/*
 * Checks which element receives pointer events and in what order. Target builds a 200 by 200
 * element with a Box to be hit and a PointerProbe that writes "name.event" to a static list; the
 * tests drive the pointer through host and compare that list. Elements added later lie on top of
 * earlier siblings.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Journals every pointer event it receives.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Static so that all probes share one list, which makes the order between elements visible.
    /// </summary>
    public static readonly List<string> events = [];

    public void OnPointerDown(PointerEventData e) => events.Add($"{name}.down");

    public void OnPointerUp(PointerEventData e) => events.Add($"{name}.up");

    public void OnPointerClick(PointerEventData e) => events.Add($"{name}.click");

    public void OnBeginDrag(PointerEventData e) => events.Add($"{name}.begin");

    public void OnDrag(PointerEventData e) => events.Add($"{name}.drag");

    public void OnEndDrag(PointerEventData e) => events.Add($"{name}.end");

    public void OnPointerEnter(PointerEventData e) => events.Add($"{name}.enter");

    public void OnPointerExit(PointerEventData e) => events.Add($"{name}.exit");
}

/// <summary>A plain rectangle graphic that takes hits.</summary>
public sealed class Box : Graphic
{
}

public sealed class PointerTests : HostTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the shared list before every
    /// one.
    /// </summary>
    public PointerTests() => PointerProbe.events.Clear();

    /// <summary>
    /// Position and size are in canvas units from the centre of the parent. At a canvas scale of
    /// 0.5 the element covers 100 by 100 pixels.
    /// </summary>
    private Element Target(string name, Vector2 pos, Element? parent = null)
    {
        Element e = Child(parent ?? canvas, name);
        e.sizeDelta = new Vector2(200, 200);
        e.anchoredPosition = pos;
        e.AddComponent<Box>();
        e.AddComponent<PointerProbe>();
        return e;
    }

    [Fact]
    public void The_top_most_graphic_takes_the_press_and_the_click()
    {
        Element under = Target("Under", Vector2.Zero);
        Target("Over", Vector2.Zero);
        // Clicks the screen point of the lower element. Both share the same place, so the point
        // decides nothing and the stacking order does.
        host.Click(under);

        Assert.Equal(["Over.enter", "Over.down", "Over.up", "Over.click"], PointerProbe.events);
    }

    [Fact]
    public void A_graphic_that_does_not_take_hits_lets_the_event_through()
    {
        Element under = Target("Under", Vector2.Zero);
        Element over = Target("Over", Vector2.Zero);
        over.GetComponent<Box>()!.raycastTarget = false;
        host.Click(under);

        Assert.Contains("Under.click", PointerProbe.events);
        Assert.DoesNotContain("Over.down", PointerProbe.events);
    }

    [Fact]
    public void A_group_that_does_not_block_hides_its_whole_subtree_from_hits()
    {
        Element under = Target("Under", Vector2.Zero);
        Element group = Child(canvas, "Group");
        // The Box inside still accepts hits by itself; the setting on the group above it is what
        // lets the click through.
        group.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Target("Inner", Vector2.Zero, group);
        host.Click(under);

        Assert.Contains("Under.click", PointerProbe.events);
        Assert.DoesNotContain(PointerProbe.events, e => e.StartsWith("Inner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_on_an_ancestor_receives_events_of_a_child_graphic()
    {
        Element parent = Child(canvas, "Button");
        parent.sizeDelta = new Vector2(300, 100);
        // The parent has a probe but no graphic, so it can only be reached through a hit on the
        // label's Box, passed up the tree.
        parent.AddComponent<PointerProbe>();
        Element label = Child(parent, "Label");
        label.AddComponent<Box>();
        host.Click(label);

        Assert.Contains("Button.click", PointerProbe.events);
    }

    [Fact]
    public void A_drag_past_the_threshold_goes_to_the_pressed_element_and_suppresses_the_click()
    {
        Element piece = Target("Piece", Vector2.Zero);
        Vector2 start = HeadlessHost.ScreenPointOf(piece);

        // The pointer leaves the piece's rectangle; the drag stays bound to it until release.
        host.Drag(start, start + new Vector2(300, 0), steps: 6);

        // Entry 0 is the enter event, which comes before the press.
        Assert.Equal("Piece.down", PointerProbe.events[1]);
        Assert.Contains("Piece.begin", PointerProbe.events);
        // The 300 pixels are split into 6 moves of 50; one may be used up in crossing the
        // threshold, so at least 5 drags are expected.
        Assert.True(PointerProbe.events.Count(e => e == "Piece.drag") >= 5);
        Assert.Contains("Piece.up", PointerProbe.events);
        Assert.Contains("Piece.end", PointerProbe.events);
        Assert.DoesNotContain("Piece.click", PointerProbe.events);
    }

    [Fact]
    public void A_small_wobble_below_the_threshold_is_still_a_click()
    {
        Element button = Target("Button", Vector2.Zero);
        Vector2 p = HeadlessHost.ScreenPointOf(button);
        host.PointerDown(p);
        // Stays 2 short of the threshold, and the release is at the same point, so no drag begins
        // at any time.
        host.PointerMove(p + new Vector2(EventSystem.DRAG_THRESHOLD - 2, 0));
        host.PointerUp(p + new Vector2(EventSystem.DRAG_THRESHOLD - 2, 0));

        Assert.DoesNotContain("Button.begin", PointerProbe.events);
        Assert.Contains("Button.click", PointerProbe.events);
    }

    [Fact]
    public void Releasing_over_another_element_gives_no_click_to_either()
    {
        Element a = Target("A", new Vector2(-300, 0));
        Element b = Target("B", new Vector2(300, 0));
        host.PointerDown(HeadlessHost.ScreenPointOf(a));
        // The elements are 300 pixels apart and 100 wide, so the release is clearly outside A. A
        // still gets the up event because it took the press, but a click needs both on the same
        // element.
        host.PointerUp(HeadlessHost.ScreenPointOf(b));

        Assert.Contains("A.up", PointerProbe.events);
        Assert.DoesNotContain(PointerProbe.events, e => e.EndsWith(".click", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer()
    {
        Element a = Target("A", new Vector2(-300, 0));
        Element b = Target("B", new Vector2(300, 0));
        host.PointerMove(HeadlessHost.ScreenPointOf(a));
        host.PointerMove(HeadlessHost.ScreenPointOf(b));
        // The corner of the window lies outside both elements, so B gets its exit with no new
        // enter.
        host.PointerMove(new Vector2(1, 1));

        Assert.Equal(["A.enter", "A.exit", "B.enter", "B.exit"], PointerProbe.events);
    }

    [Fact]
    public void Inactive_and_destroyed_elements_take_no_hits()
    {
        Element under = Target("Under", Vector2.Zero);
        Element gone = Target("Gone", Vector2.Zero);
        Element off = Target("Off", Vector2.Zero);
        off.SetActive(false);
        gone.Destroy();
        // No step is requested between Destroy and the click. Both upper elements lie over the
        // click point, so the lower one is reached only if neither takes the hit.
        host.Click(under);

        Assert.Contains("Under.click", PointerProbe.events);
    }
}
