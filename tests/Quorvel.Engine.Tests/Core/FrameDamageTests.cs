/*
 * Checks which pixels the host marks for redrawing, by building scenes of square boxes, stepping
 * the host and reading its lastDamage. Box places a graphic in window pixels, Frame runs one step
 * and returns its damage, and Covers samples single pixels of it. Scenes draw a first frame before
 * the change under test, since a first frame damages the whole window and would hide anything
 * smaller. Other tests feed rectangles straight to a FrameDamage, where Reset sets the window size
 * before the first Add.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Where the host says a frame changed: only where graphics differ, and the whole window when it cannot tell.</summary>
public sealed class FrameDamageTests : HostTest
{
    /// <summary>
    /// Anchors and pivot are all zero so that (x, y) is the lower-left corner measured from the
    /// parent's own; other anchors would shift every pixel sampled below. At a canvas scale of 0.5,
    /// a 20-pixel box gets a sizeDelta of 40 units.
    /// </summary>
    private Image Box(float x, float y, float size, Color color, Element? parent = null)
    {
        Element e = Child(parent ?? canvas, "Box");
        e.anchorMin = Vector2.Zero;
        e.anchorMax = Vector2.Zero;
        e.pivot = Vector2.Zero;

        // The canvas scales layout units to pixels; boxes are placed in pixels.
        e.anchoredPosition = new Vector2(x, y) / host.canvasScale;
        e.sizeDelta = new Vector2(size, size) / host.canvasScale;
        Image image = e.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private FrameDamage Frame()
    {
        host.Step();
        return host.lastDamage;
    }

    /// <summary>
    /// The far edges are exclusive: a region from 100 to 120 holds 119 but not 120.
    /// </summary>
    private static bool Covers(FrameDamage damage, float x, float y)
    {
        foreach (PixelRect r in damage.rects)
        {
            if (x >= r.x && x < r.xMax && y >= r.y && y < r.yMax)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void A_moved_graphic_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        Box(0, 0, 540, Color.gray);
        Image moving = Box(100, 100, 20, Color.red);
        Box(300, 600, 20, Color.blue);
        Assert.True(Frame().full);

        // The box goes from x 100–120 to 300–320, so 110 and 310 sample the middle of both places.
        moving.element.anchoredPosition += new Vector2(200, 0) / host.canvasScale;
        FrameDamage damage = Frame();

        Assert.False(damage.full);
        Assert.True(Covers(damage, 110, 110) && Covers(damage, 310, 110), "the old and the new place are redrawn");
        Assert.False(Covers(damage, 310, 610), "the unchanged box is not");
        // The bare boxes make 800 pixels. The limit of 1152 leaves room for a thin margin, but not
        // for one region spanning both places, which would take at least 220 × 20 = 4400.
        Assert.True(damage.area < 2 * 24 * 24, $"{damage.area} pixels for two 20-pixel boxes");
    }

    [Fact]
    public void A_graphic_shown_among_many_damages_only_itself_though_everything_after_it_shifts_in_the_list()
    {
        var row = new List<Image>();
        for (int i = 0; i < 20; i++)
        {
            row.Add(Box(i * 25, 10, 20, Color.white));
        }

        // Fourth in sibling order but hidden for the first frame. Showing it moves the 17 boxes
        // behind it one place along the list, and hiding it moves them back, while their own
        // pixels stay the same.
        Image inserted = Box(250, 500, 30, Color.red);
        inserted.element.SetSiblingIndex(3);
        inserted.element.SetActive(false);
        Frame();

        inserted.element.SetActive(true);
        FrameDamage shown = Frame();
        inserted.element.SetActive(false);
        FrameDamage hidden = Frame();

        foreach (FrameDamage damage in new[] { shown, hidden })
        {
            Assert.Single(damage.rects.ToArray());
            Assert.True(Covers(damage, 260, 510));
            Assert.False(Covers(damage, 5, 15));
        }
    }

    [Fact]
    public void A_uniform_or_new_pixels_damage_every_graphic_that_uses_them()
    {
        var material = new Material(Shader.DEFAULT);
        Image a = Box(0, 0, 20, Color.white);
        Image b = Box(200, 200, 20, Color.white);
        Box(400, 400, 20, Color.white);
        (a.material, b.material) = (material, material);
        Frame();

        // No property of either image changes here, so the damage has to be found through the
        // material they share.
        material.SetFloat("_Factor", 0.5f);
        FrameDamage damage = Frame();

        Assert.True(Covers(damage, 10, 10) && Covers(damage, 210, 210));
        Assert.False(Covers(damage, 410, 410));
    }

    [Fact]
    public void Nothing_changed_is_no_damage_and_a_new_size_or_clear_colour_is_the_whole_window()
    {
        Box(10, 10, 20, Color.red);
        Frame();
        Assert.True(Frame().isEmpty);
        Assert.Equal(1, host.unchangedFrames);

        host.headless.width = 600;
        Assert.True(Frame().full);
        // The clear colour shows wherever no graphic lies, so regions around graphics would not be
        // enough.
        host.clearColor = Color.white;
        Assert.True(Frame().full);
    }

    [Fact]
    public void Skipped_unchanged_frames_between_drawn_ones_leave_the_comparison_with_the_frame_last_drawn()
    {
        Box(0, 0, 540, Color.gray);
        Image moving = Box(100, 100, 20, Color.red);
        Image still = Box(300, 600, 20, Color.blue);
        Frame();

        // Drawn, skipped as unchanged, skipped again, then changed: each compares with the last drawn frame.
        moving.element.anchoredPosition += new Vector2(50, 0) / host.canvasScale;
        Assert.True(Covers(Frame(), 160, 110));
        Assert.True(Frame().isEmpty);
        Assert.True(Frame().isEmpty);
        // Only this colour differs from the frame last drawn. Were the comparison still with the
        // frame before the move, the box now at x 150–170 would be damaged again.
        still.color = Color.green;
        FrameDamage damage = Frame();

        Assert.True(Covers(damage, 310, 610));
        Assert.False(Covers(damage, 160, 110), "the moved box has not moved since it was drawn");
        moving.element.anchoredPosition -= new Vector2(50, 0) / host.canvasScale;
        damage = Frame();
        Assert.True(Covers(damage, 110, 110) && Covers(damage, 160, 110));
        Assert.False(Covers(damage, 310, 610));
        // The two empty steps count; the four drawn ones do not.
        Assert.Equal(2, host.unchangedFrames);
    }

    [Fact]
    public void Regions_that_cover_the_window_are_the_whole_window()
    {
        var damage = new FrameDamage();
        damage.Reset(100, 50);
        damage.Add(new Rect(0, 0, 100, 30));
        Assert.False(damage.full);
        // Rows 0–30 and 20–60, the latter cut at 50, leave no row out, so the damage turns full
        // and the overlap is not counted twice in the area.
        damage.Add(new Rect(0, 20, 100, 40));
        Assert.True(damage.full);
        Assert.Equal(100 * 50, damage.area);

        // A recoloured background covers the window at once, whatever changes after it in the list.
        Image back = Box(0, 0, 960, Color.gray);
        Image box = Box(100, 100, 20, Color.red);
        Frame();
        back.color = Color.white;
        box.color = Color.blue;
        Assert.True(Frame().full);
    }

    [Fact]
    public void Regions_that_touch_are_joined_and_many_apart_become_a_few_that_still_cover_them_all()
    {
        var damage = new FrameDamage();
        damage.Reset(1000, 1000);
        damage.Add(new Rect(10, 10, 10, 10));
        // Spans x 19–29 and so overlaps the first region's 10–20.
        damage.Add(new Rect(19, 10, 10, 10));
        Assert.Single(damage.rects.ToArray());

        var points = new List<(float x, float y)>();
        // Wrapping at 900 scatters the squares inside the window: i = 7 gives x = 50 + 329 = 379
        // and y = 50 + 917 % 900 = 67. The centre of each is kept as the point to look for.
        for (int i = 0; i < 20; i++)
        {
            float x = 50 + (i * 47 % 900);
            float y = 50 + (i * 131 % 900);
            damage.Add(new Rect(x, y, 4, 4));
            points.Add((x + 2, y + 2));
        }

        // Merging may take in pixels between regions, but it must not lose a point.
        Assert.True(damage.rects.Length <= FrameDamage.MAX_RECTS);
        Assert.All(points, p => Assert.True(Covers(damage, p.x, p.y), $"({p.x}, {p.y}) left out"));
        ReadOnlySpan<PixelRect> rects = damage.rects;
        for (int i = 0; i < rects.Length; i++)
        {
            for (int j = i + 1; j < rects.Length; j++)
            {
                Assert.True(PixelRect.Intersect(rects[i], rects[j]).isEmpty, "joined regions do not overlap, so their area adds up");
            }
        }
    }

    [Fact]
    public void The_focus_ring_damages_where_it_appears_moves_from_and_to()
    {
        Box(0, 0, 540, Color.gray);
        Button upper = Box(300, 600, 60, Color.blue).element.AddComponent<Button>();
        Button lower = Box(100, 100, 60, Color.red).element.AddComponent<Button>();
        Box(100, 800, 40, Color.green);
        Frame();
        // The scene must be settled before Tab, so that the next damage can only come from the
        // ring.
        Assert.True(Frame().isEmpty);

        // The ring stands a few pixels outside the control it marks; reading order takes the upper one first.
        host.headless.TapKey(KeyCode.Tab);
        FrameDamage damage = Frame();
        Assert.Same(upper, host.focus.focused);
        Assert.False(damage.full);
        // The upper button spans x 300–360, so both samples lie three pixels outside it, where
        // only the ring draws.
        Assert.True(Covers(damage, 297, 630) && Covers(damage, 363, 630), "the new ring is drawn");
        Assert.False(Covers(damage, 120, 820) || Covers(damage, 130, 130), "what it does not touch is not");
        Assert.True(Frame().isEmpty, "the key's release changes nothing");

        host.headless.TapKey(KeyCode.Tab);
        damage = Frame();
        Assert.Same(lower, host.focus.focused);
        Assert.False(damage.full);
        Assert.True(Covers(damage, 297, 630) && Covers(damage, 97, 130), "the old ring is wiped and the new one drawn");
        Assert.False(Covers(damage, 120, 820));
    }

    [Fact]
    public void Regions_are_clipped_to_the_window_and_an_empty_one_is_ignored()
    {
        var damage = new FrameDamage();
        damage.Reset(100, 50);
        // Cut to x 0–100 and y 39–50, hence the height of 11; the row below 40 is a pixel of
        // margin. The zero-width and NaN rectangles that follow must add nothing to it.
        damage.Add(new Rect(-30, 40, 200, 100));
        damage.Add(new Rect(10, 10, 0, 5));
        damage.Add(new Rect(float.NaN, 0, 5, 5));

        PixelRect only = Assert.Single(damage.rects.ToArray());
        Assert.Equal(new PixelRect(0, 39, 100, 11), only);
    }
}
