/*
 * Checks what follows from the pointer's position without a press: control tint, hovered link,
 * cursor shape, and the cost of each in drawn frames and allocations. Tests place elements on the
 * inherited canvas, move the pointer with host.PointerMove for a number of frames, then read the
 * image, label or host. The headless host's counters show whether a frame was really drawn and
 * whether the backend was told of a new cursor.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Text;

namespace Quorvel.Engine.Tests;

/// <summary>What the pointer's position alone changes: the hover tint of controls, the hovered link and the cursor.</summary>
public sealed class HoverTests : HostTest
{
    /// <summary>
    /// A screen point near the corner, clear of the elements these tests build, used to take the
    /// pointer off them.
    /// </summary>
    private static readonly Vector2 s_away = new(5, 5);

    /// <summary>
    /// The Image beside the Button is returned because the hover tint shows up in its drawTint.
    /// </summary>
    private (Element element, Button button, Image image) MakeButton(Element? parent = null)
    {
        Element e = Child(parent ?? canvas, "Button");
        e.sizeDelta = new Vector2(300, 120);
        Image image = e.AddComponent<Image>();
        Button button = e.AddComponent<Button>();
        return (e, button, image);
    }

    [Fact]
    public void A_button_under_the_pointer_is_tinted_and_shows_the_hand_until_the_pointer_leaves_and_the_frame_is_drawn_each_time()
    {
        (Element e, _, Image image) = MakeButton();
        host.PointerMove(s_away, frames: 3);
        // The count is taken after the pointer has rested, so later differences come from hovering
        // alone. Each move then lasts three frames but may add just one drawn frame, the one where
        // the tint changes.
        int drawn = host.headless.renderCount;

        host.PointerMove(HeadlessHost.ScreenPointOf(e), frames: 3);
        Assert.Equal(Selectable.HOVER_TINT, image.drawTint);
        Assert.Equal(CursorShape.PointingHand, host.cursor);
        Assert.Equal((1, CursorShape.PointingHand), (host.headless.cursorChanges, host.headless.lastCursor));
        Assert.Equal(drawn + 1, host.headless.renderCount);

        host.PointerMove(s_away, frames: 3);
        Assert.Equal(Color32.white, image.drawTint);
        Assert.Equal(CursorShape.Arrow, host.cursor);
        Assert.Equal(drawn + 2, host.headless.renderCount);

        // The backend hears only the changes, not every frame's wish.
        Assert.Equal((2, CursorShape.Arrow), (host.headless.cursorChanges, host.headless.lastCursor));
    }

    /// <summary>
    /// The pointer stays where it is after the first move, so the single Step must work out the
    /// hover state again without any pointer event. The three cases switch off the button's
    /// interactable flag, the group above it, and the component itself.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("disabled")]
    public void A_control_that_stops_taking_input_under_the_pointer_loses_the_tint_and_the_hand(string how)
    {
        Element panel = Child(canvas, "Panel");
        panel.sizeDelta = new Vector2(600, 600);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        (Element e, Button button, Image image) = MakeButton(panel);
        host.PointerMove(HeadlessHost.ScreenPointOf(e), frames: 2);
        Assert.Equal(Selectable.HOVER_TINT, image.drawTint);

        switch (how)
        {
            case "button":
                button.interactable = false;
                break;
            case "group":
                group.interactable = false;
                break;
            default:
                button.enabled = false;
                break;
        }

        host.Step();
        Assert.Equal(Color32.white, image.drawTint);
        Assert.Equal(CursorShape.Arrow, host.cursor);
    }

    /// <summary>
    /// The two boxes are 200 high and centred at 300 and -300, so they can't overlap and each
    /// pointer position tests one of them. The PointerProbe component is what sets them apart.
    /// </summary>
    [Fact]
    public void The_hand_shows_over_any_press_or_click_handler_but_not_over_a_plain_graphic()
    {
        Element plain = Child(canvas, "Plain");
        plain.sizeDelta = new Vector2(200, 200);
        plain.anchoredPosition = new Vector2(0, 300);
        plain.AddComponent<Box>();
        Element probe = Child(canvas, "Probe");
        probe.sizeDelta = new Vector2(200, 200);
        probe.anchoredPosition = new Vector2(0, -300);
        probe.AddComponent<Box>();
        probe.AddComponent<PointerProbe>();

        host.PointerMove(HeadlessHost.ScreenPointOf(plain), frames: 2);
        Assert.Equal(CursorShape.Arrow, host.cursor);
        host.PointerMove(HeadlessHost.ScreenPointOf(probe), frames: 2);
        Assert.Equal(CursorShape.PointingHand, host.cursor);
    }

    [Fact]
    public void A_link_under_the_pointer_is_hovered_and_shows_the_hand_plain_text_does_not_and_hovering_allocates_nothing()
    {
        Element e = Child(canvas, "Label");
        e.sizeDelta = new Vector2(800, 100);
        Label label = e.AddComponent<Label>();
        label.fontSize = 40;
        label.horizontalAlignment = HorizontalAlignment.Left;
        label.verticalAlignment = VerticalAlignment.Top;
        label.text = "Read the <u><link=terms>terms</link></u> now";
        Rect r = e.rect;
        // Every glyph has the same width, so a column number times this advance gives an x
        // position in the label. Tags take no columns: in "Read the terms now" the link covers
        // columns 9 to 13, so 11 falls inside it and 2 falls in "Read".
        float advance = MonospaceFontMetrics.ADVANCE * 40f;
        Vector2 At(float column)
        {
            // Left and top alignment put column 0 at xMin, and 20 below the top is the middle of a
            // first line of size 40. The transformed x and y are used directly as the pointer
            // position.
            Vector3 p = e.TransformPoint(new Vector3(r.xMin + (advance * column), r.yMax - 20, 0));
            return new Vector2(p.X, p.Y);
        }

        host.PointerMove(At(11), frames: 2);
        Assert.Equal(0, label.hoveredLink);
        Assert.Equal(CursorShape.PointingHand, host.cursor);

        host.PointerMove(At(2), frames: 2);
        Assert.Equal(-1, label.hoveredLink);
        Assert.Equal(CursorShape.Arrow, host.cursor);

        host.PointerMove(At(11), frames: 2);
        host.PointerMove(s_away, frames: 2);
        Assert.Equal(-1, label.hoveredLink);

        // Moving on and off the link, the tints, the relined label and the cursor cost no allocation.
        (Element button, _, _) = MakeButton();
        button.anchoredPosition = new Vector2(0, -300);
        // The stops are worked out before measuring, so the array and the point lookups don't
        // count as hover cost.
        Vector2[] stops = [At(11), At(2), HeadlessHost.ScreenPointOf(button), s_away];
        // Two unmeasured rounds over the four stops let first-time work such as JIT compilation
        // and buffer growth happen before the byte count is read. The measured loop then makes ten
        // rounds.
        for (int i = 0; i < 8; i++)
        {
            host.PointerMove(stops[i % stops.Length]);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            host.PointerMove(stops[i % stops.Length]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
