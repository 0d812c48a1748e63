/*
 * Tests the tray that holds pieces before they are placed: where its slots sit, how the used cells
 * are centred, and how it slides in and out. Most tests call palette.Load with hand-made
 * definitions and then read the slots, the offset element or the canvas; the last goes through
 * LoadPuzzle to get real pieces. Positions are compared in two scales, because slots and pieces
 * live in containers drawn at 0.6 while the offset is in unscaled units.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class PaletteTests : BoardFixture
{
    /// <summary>
    /// Allows a thousandth of a unit for float rounding along chains of transforms.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_slot_sits_at_its_anchor_in_the_tray_grid_with_its_tiles_laid_out_from_an_odd_column()
    {
        palette.Load([Def(0, 0, 3, 2, (0, 0), (1, 0))], false, false);
        PaletteSlot slot = Assert.Single(palette.slots);

        Assert.Equal("Slot 0", slot.element.name);
        // The tray grid is 17 columns by 7 rows, and the slot's anchor is cell (3, 2) of it.
        Assert.Equal(HexGrid.GetCenteredPixelPosition(3, 2, 17, 7), slot.element.anchoredPosition);
        Assert.Equal(Vector2.Zero, slot.tiles[0].position);
        // One column to the side is 1.5 × 54.5 = 81.75. Columns are staggered by half a row, 54.5
        // × √3 / 2 = 47.198, and the sign depends on whether the anchor column is odd; here it is
        // column 3, so the neighbour sits higher.
        AssertNear(new Vector2(81.75f, 47.198383f), slot.tiles[1].position);
        Assert.Equal(["Slot 0 - 0, 0", "Slot 0 - 1, 0", "BorderVisual"], slot.element.children.Select(c => c.name));
        Assert.All(slot.tiles, t => Assert.False(t.image!.raycastTarget));
        Assert.Equal(Tile.Type.PALETTE_SLOT, slot.tiles[0].type);

        // The outline lies outside the cells, in the slot colour.
        UIMeshRenderer band = slot.borderVisual!.borderRenderer!;
        Assert.All(band.vertices, v => Assert.Equal((34, 100, 212), (v.color.r, v.color.g, v.color.b)));
        float farthest = band.vertices.Max(v => new Vector2(v.position.X, v.position.Y).Length());
        Assert.True(farthest > 54.5f + 8.5f, $"the band should reach beyond the cells, reaches {farthest}");

        // Slots and tray pieces are drawn at 0.6 of board units.
        Assert.Equal(new Vector3(0.6f), palette.slotsContainer!.localScale);
        Assert.Equal(new Vector3(0.6f), palette.piecesContainer!.localScale);
        Assert.Equal(Vector2.Zero, palette.offset!.anchoredPosition);
    }

    /// <summary>
    /// Columns 5 to 10 lie on both sides of the middle column 8. Columns 14 to 16 lie wholly to its
    /// right, so there the box reaches from the origin to the cells and its centre falls short of
    /// theirs.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 9, 3)]
    [InlineData(14, 4, 15, 5)]
    public void Centring_puts_the_used_cells_around_the_offset_origin_unless_it_lies_outside_them(int ax, int ay, int bx, int by)
    {
        PieceProperties[] defs = [Def(0, 0, ax, ay, (0, 0), (0, 1)), Def(0, 0, bx, by, (0, 0), (1, 0))];
        palette.Load(defs, false, true);

        // The box starts as a point at the origin and only grows, so the origin belongs to it
        // whatever cells follow.
        Bounds box = new(Vector3.Zero, Vector3.Zero);
        foreach (PieceProperties def in defs)
        {
            foreach (Vector2Int o in def.tileOffsets)
            {
                // Multiplying by 0.6 turns slot units into those of the offset, which is moved by
                // the negated box centre.
                Vector2 c = HexGrid.GetCenteredPixelPosition(def.palette.x + o.x, def.palette.y + o.y, 17, 7) * 0.6f;
                box.Encapsulate(new Bounds(new Vector3(c, 0f), HexGrid.CELL_SIZE * 0.6f));
            }
        }

        AssertNear(new Vector2(-box.center.X, -box.center.Y), palette.offset!.anchoredPosition);
        Assert.True(box.Contains(Vector3.Zero));
    }

    /// <summary>
    /// ENTERING alone ends in SHOWING; the other three states end in HIDDEN, SHOWING included.
    /// Canvas and position must agree with the final state.
    /// </summary>
    [Theory]
    [InlineData(Palette.State.SHOWING, Palette.State.HIDDEN)]
    [InlineData(Palette.State.EXITING, Palette.State.HIDDEN)]
    [InlineData(Palette.State.ENTERING, Palette.State.SHOWING)]
    [InlineData(Palette.State.HIDDEN, Palette.State.HIDDEN)]
    public void Skipping_the_animation_jumps_to_where_it_leads(Palette.State from, Palette.State to)
    {
        palette.Load([Def(0, 0, 3, 2, (0, 0))], false, true);
        palette.SetState(from);
        palette.SkipAnimation();

        Assert.Equal(to, palette.state);
        Assert.Equal(to == Palette.State.SHOWING, palette.GetComponent<Canvas>()!.enabled);
        Assert.Equal(to == Palette.State.SHOWING ? Palette.ANIMNATION_END_POSITION : Palette.ANIMNATION_START_POSITION, palette.element.anchoredPosition);
    }

    [Fact]
    public void The_tray_slides_in_and_out_on_unscaled_time()
    {
        palette.Load([Def(0, 0, 3, 2, (0, 0))], true, true);
        Assert.False(palette.GetComponent<Canvas>()!.enabled);
        // With scaled time stopped, the tray can move only if it runs on unscaled time.
        Time.timeScale = 0f;
        palette.PlayEnteringAnimation();
        Assert.True(palette.animating);
        Assert.True(palette.GetComponent<Canvas>()!.enabled);
        host.Step(15);

        // Cubic ease-out over 0.75 s: after 15 frames of 1/60 s a third has passed, so u = -2/3
        // and the eased share is 1 - 8/27 = 0.704. That puts Y at -780 + 1070 × 0.704, about -27,
        // on the way to 290.
        float u = (15f / 60f / 0.75f) - 1f;
        Assert.Equal(-780f + (1070f * ((u * u * u) + 1f)), palette.element.anchoredPosition.Y, 2);
        // 15 + 31 = 46 frames, one more than the 45 that 0.75 s takes.
        host.Step(31);
        Assert.Equal(Palette.State.SHOWING, palette.state);

        palette.PlayExitingAnimation();
        host.Step(34);
        Assert.Equal(Palette.State.HIDDEN, palette.state);
        Assert.False(palette.GetComponent<Canvas>()!.enabled);
        // The time scale is static and would stay at zero for later tests.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Reloading_replaces_the_slots_and_a_piece_lands_on_its_own_slot()
    {
        LoadPuzzle(Filled(2, 2, 0), [Def(0, 0, 2, 1, (0, 0)), Def(1, 0, 9, 3, (0, 0), (0, 1))]);
        Piece piece = pieces[1];
        // Slots and pieces have different parents, but local positions can be compared because
        // both containers have the same scale.
        Assert.Equal(palette.slots[1].element.localPosition, piece.element.localPosition);
        AssertNear(palette.slots[1].element.position, palette.GetPosition(piece));

        palette.Load([Def(0, 0, 4, 4, (0, 0))], false, true);
        host.Step();
        Assert.Single(palette.slotsContainer!.children);
        // The new tray has one slot, so index 1 points past its end and the piece gets the zero
        // position.
        Assert.Equal(Vector3.Zero, palette.GetPosition(piece));
    }
}
