/*
 * Checks how an element's anchors, pivot, scale and parent turn into local, world and screen
 * positions, and back again. MakeParent supplies a parent of known size, so expected values can be
 * worked out by hand in layout units, with y pointing up. World positions are in window pixels, so
 * the canvas scale enters wherever layout and world values meet. The last tests cover the canvas's
 * fit to the window and the lookup of elements by path.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public sealed class TransformTests : HostTest
{
    private Element MakeParent()
    {
        // A 400 × 200 parent centred at layout (0, 0) of the canvas.
        Element p = Child(canvas, "Parent");
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    /// <summary>
    /// The anchored position is measured from a point between the two anchors, picked by the pivot.
    /// The parent spans −200 to 200 and −100 to 100, so anchors at (0, 0) with an offset of (10,
    /// 20) give (−190, −80). In the last case pivot x 0.5 picks the middle of the top edge, and 100
    /// − 10 gives y = 90.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float, float> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition → expected localPosition x, y
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [10, 20], 10, 20 },
        { [0, 0], [0, 0], [0.5f, 0.5f], [10, 20], -190, -80 },
        { [1, 1], [1, 1], [0, 0], [0, 0], 200, 100 },
        { [0, 0], [1, 1], [0.5f, 0.5f], [5, 5], 5, 5 },
        { [0, 0], [1, 1], [0, 0], [0, 0], -200, -100 },
        { [0, 1], [1, 1], [0.5f, 1f], [0, -10], 0, 90 },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchored_position_maps_to_local_position_through_anchors_and_pivot(float[] amin, float[] amax, float[] pivot, float[] pos, float lx, float ly)
    {
        Element child = Child(MakeParent(), "C");
        child.anchorMin = new Vector2(amin[0], amin[1]);
        child.anchorMax = new Vector2(amax[0], amax[1]);
        child.pivot = new Vector2(pivot[0], pivot[1]);
        child.anchoredPosition = new Vector2(pos[0], pos[1]);

        Assert.Equal(lx, child.localPosition.X, 3);
        Assert.Equal(ly, child.localPosition.Y, 3);

        // Setting the local position back gives the same anchored position.
        child.localPosition = child.localPosition;
        Assert.Equal(pos[0], child.anchoredPosition.X, 3);
        Assert.Equal(pos[1], child.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Stretched_child_takes_the_parent_size_plus_size_delta_and_follows_parent_resizes()
    {
        Element p = MakeParent();
        Element c = Child(p, "C");
        c.anchorMin = Vector2.Zero;
        c.anchorMax = Vector2.One;
        c.sizeDelta = new Vector2(-20, -10);
        // The size is 400 − 20 by 200 − 10. The rect is relative to the element's centred pivot,
        // hence the origin at minus half of each.
        Assert.Equal(new Rect(-190, -95, 380, 190), c.rect);

        p.sizeDelta = new Vector2(100, 100);
        // 100 − 20: sizeDelta is an offset to the parent's size, so the new width is there without
        // a host step.
        Assert.Equal(80f, c.rect.width);
    }

    [Fact]
    public void Points_convert_between_spaces_under_scale_and_the_canvas_scale()
    {
        Element p = MakeParent();
        p.localScale = new Vector3(2, 2, 1);
        Element c = Child(p, "C");
        c.anchoredPosition = new Vector2(10, 0);
        c.localScale = new Vector3(0.5f, 0.5f, 1);

        float s = host.canvasScale;
        Assert.Equal(0.5f, s);
        Vector3 world = c.TransformPoint(new Vector3(4, 0, 0));

        // canvas centre (270, 480) + s × (2 × (10 + 0.5 × 4))
        Assert.Equal(270f + (s * 2f * 12f), world.X, 3);
        Assert.Equal(480f, world.Y, 3);
        Vector3 back = c.InverseTransformPoint(world);
        Assert.Equal(4f, back.X, 3);
        // Scales multiply down the chain: canvas 0.5, parent 2, child 0.5.
        Assert.Equal(s * 2f * 0.5f, c.lossyScale.X, 5);
    }

    [Fact]
    public void The_inverse_follows_every_move_turn_and_scale_after_it_was_read()
    {
        Element p = MakeParent();
        Element c = Child(p, "C");
        c.anchoredPosition = new Vector2(10, 0);
        Vector3 local = new(4, -3, 0);
        // Reads the inverse once before any change, so that a value kept from this read would be
        // caught below.
        Assert.Equal(local, c.InverseTransformPoint(c.TransformPoint(local)));

        // Each change after a read must reach the inverse, through the parent as well as on the element.
        Action[] changes =
        [
            () => p.anchoredPosition = new Vector2(-30, 25),
            () => c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f),
            () => p.localScale = new Vector3(2, 3, 1),
            () => c.localRotation = Quaternion.Identity,
        ];
        // The order matters: the last change undoes the turn made by the second, and without that
        // turn it would move nothing and fail the NotEqual check. World x and y serve directly as
        // the screen point.
        foreach (Action change in changes)
        {
            Vector3 before = c.TransformPoint(local);
            change();
            Vector3 world = c.TransformPoint(local);
            Assert.NotEqual(before, world);
            Vector3 back = c.InverseTransformPoint(world);
            Assert.Equal(local.X, back.X, 3);
            Assert.Equal(local.Y, back.Y, 3);
            Assert.True(c.ScreenPointToLocal(new Vector2(world.X, world.Y), out Vector2 hit));
            Assert.Equal(local.X, hit.X, 3);
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked_and_the_local_values_otherwise()
    {
        Element a = Child(canvas, "A");
        a.anchoredPosition = new Vector2(100, 50);
        Element b = Child(canvas, "B");
        b.anchoredPosition = new Vector2(-200, 0);
        b.localScale = new Vector3(2, 2, 1);
        Element piece = Child(a, "Piece");
        piece.anchoredPosition = new Vector2(10, 10);
        Vector3 world = piece.position;

        // The piece lies at (110, 60) in canvas units. Under B, which sits at (−200, 0) with scale
        // 2, that becomes ((110 + 200) / 2, 60 / 2) = (155, 30) with a local scale of 0.5.
        piece.SetParent(b, worldPositionStays: true);
        Assert.Equal(world.X, piece.position.X, 3);
        Assert.Equal(world.Y, piece.position.Y, 3);
        Assert.Equal(0.5f, piece.localScale.X, 5);

        // Keeps the numbers worked out under B, so the piece jumps on screen.
        piece.SetParent(a, worldPositionStays: false);
        Assert.Equal(new Vector2(155, 30), piece.anchoredPosition);
        Assert.Equal(0.5f, piece.localScale.X, 5);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        Element a = Child(canvas, "A");
        Element b = Child(a, "B");
        // Accepting this would close the hierarchy into a loop with no way up to the canvas.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void The_canvas_keeps_the_whole_reference_visible_on_any_window()
    {
        host.headless.width = 1600;
        host.headless.height = 900;
        host.Step();

        // Height is the tighter side here: 900 / 1920 = 0.46875. The canvas keeps its 1920 units
        // of height and widens to 1600 / 0.46875, about 3413 units.
        float s = 900f / 1920f;
        Assert.Equal(s, host.canvasScale, 5);
        Assert.Equal(1600f / s, canvas.rect.width, 1);
        Assert.Equal(1920f, canvas.rect.height, 1);
    }

    [Fact]
    public void Find_walks_child_names_and_skips_destroyed_elements()
    {
        Element a = Child(canvas, "Frame");
        Element t = Child(a, "Title");
        Assert.Same(t, canvas.Find("Frame/Title"));
        Assert.Null(canvas.Find("Frame/Missing"));
        // No step follows, so the lookup must skip the element before its teardown has run.
        t.Destroy();
        Assert.Null(canvas.Find("Frame/Title"));
    }
}
