/*
 * Checks how the board loads a map, previews and places pieces, scales itself between its markers
 * and fades. BoardFixture supplies the layout, and pieces come from LoadPuzzle or, where a test
 * needs no matching tray, from MakePiece. Two collections carry the state from call to call:
 * playableCells maps each open cell to the piece on it or null, and footprintCells holds the last
 * fit found by OnPieceDragged, which Place then uses. Piece positions are compared with
 * CellCenter, in the board's own space.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class BoardTests : BoardFixture
{
    private Element Tiles(string container) => layout.Find("Board/Offset/" + container)!;

    /// <summary>
    /// Tiles that are switched off stay children, so childCount gives the number made and this
    /// gives the number in use.
    /// </summary>
    private static int ActiveChildren(Element e) => e.children.Count(c => c.activeSelf);

    /// <summary>
    /// These pieces do not join the fixture's list, so a later LoadPuzzle would not destroy them.
    /// The offsets are relative to the first tile's cell.
    /// </summary>
    private Piece MakePiece(int index, params (int x, int y)[] offsets)
    {
        PieceProperties def = Def(0, 0, 0, 0, offsets);
        return Piece.Create(index, layout, def, null, board, null, palette, draggingContainer, false);
    }

    [Fact]
    public void Init_makes_one_background_and_one_footprint_tile_per_possible_cell()
    {
        // The tiles are made once by Init for the largest board, 9 × 9 = 81, and Load only
        // switches them on and off.
        Assert.Equal(81, Tiles("Background").childCount);
        Assert.Equal(81, Tiles("Footprint").childCount);
        Assert.NotNull(Tiles("Background").Find("Background 8, 8")?.GetComponent<Tile>());
        Assert.Equal(Tile.Type.FOOTPRINT, Tiles("Footprint").Find("Footprint 3, 5")!.GetComponent<Tile>()!.type);
        Assert.Equal(Board.State.HIDDEN, board.state);
    }

    [Fact]
    public void An_all_locked_map_draws_its_cells_with_no_outline_and_counts_as_full()
    {
        board.Load(Filled(4, 3, BoardProperties.LOCKED_CELL), false, true);

        Assert.Equal(12, ActiveChildren(Tiles("Background")));
        Assert.Equal(0, ActiveChildren(Tiles("Footprint")));
        Assert.Empty(board.playableCells);
        // With no playable cell there is nothing left to fill, so the board is full without a
        // single piece.
        Assert.True(board.IsFull());
        Element border = Tiles("Border");
        Assert.Equal(["BorderVisualOuter", "BorderVisualCenter", "BorderVisualInner"], border.children.Select(c => c.name));
        Assert.All(border.children, c => Assert.Equal(0, c.GetComponent<PieceVisual>()!.borderRenderer!.vertexCount));
    }

    [Fact]
    public void Loading_shows_only_the_first_nine_columns_and_rows_and_rebuilds_the_outline()
    {
        board.Load(Filled(11, 10, 0), false, true);
        Assert.Equal(81, ActiveChildren(Tiles("Background")));
        Assert.Equal(81, board.playableCells.Count);
        Assert.Equal(-1, board.GetCorrectPieceIndex(11, 0));
        // Only the drawing and the playable cells stop at nine. The lookup still covers the whole
        // 11 × 10 map, so (10, 9) gives piece 0, while column 11 is outside and gives -1.
        Assert.Equal(0, board.GetCorrectPieceIndex(10, 9));

        // A second map replaces the first outline instead of stacking another one on it.
        board.Load(Map(2, 2, (0, 0, 0), (1, 1, BoardProperties.LOCKED_CELL)), true, true);
        host.Step();
        Assert.Equal(3, Tiles("Border").childCount);
        // The open cell (0, 0) and the locked cell (1, 1) each get a background; the two empty
        // cells get none.
        Assert.Equal(2, ActiveChildren(Tiles("Background")));
        // Loaded with true as the second argument, the board starts transparent and waits for its
        // entering animation.
        Assert.Equal(0f, board.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(Tiles("Background").Find("Background 1, 1")!.anchoredPosition, CellCenter(1, 1));
    }

    /// <summary>
    /// The two distances are neighbouring float values, so the pair pins the limit exactly: 43.6f
    /// still snaps and the very next float does not.
    /// </summary>
    [Theory]
    [InlineData(43.600002f, false)]
    [InlineData(43.6f, true)]
    public void A_tile_snaps_only_strictly_inside_the_threshold(float distance, bool snaps)
    {
        // The only cell of a one-cell map is centred on x = 0, so the distance is exactly the x offset.
        LoadPuzzle(Filled(1, 1, 0), [Def(0, 0, 8, 3, (0, 0))]);
        Piece piece = pieces[0];
        Assert.Equal(0f, CellCenter(0, 0).X);
        piece.position = CellCenter(0, 0) + new Vector2(distance, 0f);

        List<Vector2Int>? covered = board.GetCoveredCells(piece);
        // A piece that covers nothing gives an empty list, not null.
        Assert.Equal(snaps ? 1 : 0, covered!.Count);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(218f, true)]
    [InlineData(219f, false)]
    public void The_last_fit_sticks_until_the_piece_is_farther_than_218_units_from_it(float away, bool kept)
    {
        // One column of five cells; a one-tile blocker sits on the fourth.
        board.Load(Filled(1, 5, 0), false, true);
        Piece blocker = MakePiece(1, (0, 0));
        // This overload takes the cell directly and needs no drag or footprint beforehand.
        board.Place(blocker, new Vector2Int(0, 3));
        Piece piece = MakePiece(0, (0, 0), (0, 1));
        piece.element.SetParent(draggingContainer, false);

        piece.position = CellCenter(0, 1);
        board.OnPieceDragged(piece);
        Assert.Equal([new Vector2Int(0, 1), new Vector2Int(0, 2)], board.footprintCells);
        Assert.Equal(2, ActiveChildren(Tiles("Footprint")));

        // Lower by one row the second tile would need the blocker's cell: no new fit, the old one stays.
        piece.position = CellCenter(0, 2);
        board.OnPieceDragged(piece);
        Assert.Equal([new Vector2Int(0, 1), new Vector2Int(0, 2)], board.footprintCells);

        // Sideways of a one-column map no cell is near enough for a new fit, so only the distance
        // to the last one decides. At 218 it still holds, at 219 it is dropped.
        piece.position = CellCenter(0, 1) + new Vector2(away, 0f);
        board.OnPieceDragged(piece);
        Assert.Equal(kept, board.CanPlace(piece));
        // Place goes to the remembered fit, not to where the piece is now: from 100 units away it
        // still lands on (0, 1). The footprint is cleared whether or not it succeeds.
        Assert.Equal(kept, board.Place(piece));
        Assert.Empty(board.footprintCells);
        Assert.Equal(0, ActiveChildren(Tiles("Footprint")));
        if (kept)
        {
            Assert.Same(board.piecesContainer, piece.element.parent);
            Assert.Equal(CellCenter(0, 1), piece.position);
            Assert.Equal(new Vector2Int(0, 1), piece.boardPosition);
            Assert.Same(piece, board.playableCells[new Vector2Int(0, 2)]);
        }
        else
        {
            Assert.Null(board.playableCells[new Vector2Int(0, 1)]);
        }
    }

    [Fact]
    public void Removing_frees_exactly_the_pieces_own_cells()
    {
        board.Load(Filled(1, 5, 0), false, true);
        Piece a = MakePiece(0, (0, 0), (0, 1));
        Piece b = MakePiece(1, (0, 0));
        Piece stranger = MakePiece(2, (0, 0));
        board.Place(a, new Vector2Int(0, 0));
        board.Place(b, new Vector2Int(0, 3));
        Assert.False(board.IsFull());

        // The stranger is only dragged over cell 4 and never placed, so it owns a footprint but no
        // cell.
        stranger.position = CellCenter(0, 4);
        board.OnPieceDragged(stranger);
        Assert.Single(board.footprintCells);
        board.Remove(stranger);
        Assert.Empty(board.footprintCells);
        // Two cells of a and one of b remain: removing a piece that was never placed clears its
        // preview only.
        Assert.Equal(3, board.playableCells.Values.Count(p => p != null));

        board.Remove(a);
        Assert.Equal([null, null, null, b, null], Enumerable.Range(0, 5).Select(y => board.playableCells[new Vector2Int(0, y)]));
    }

    [Fact]
    public void Placing_in_the_correct_position_lines_the_tiles_up_with_the_cells_of_the_piece()
    {
        // Piece 1 belongs on (1, 0) and (1, 1) of a 3 × 2 map; its tray anchor has the same (odd) parity.
        BoardProperties map = Map(3, 2, (0, 0, 0), (1, 0, 1), (1, 1, 1), (2, 1, BoardProperties.LOCKED_CELL));
        LoadPuzzle(map, [Def(0, 0, 2, 2, (0, 0)), Def(1, 0, 5, 1, (0, 0), (0, 1))]);
        Piece piece = pieces[1];

        // The target is read from the map: the cells with value 1 belong to piece 1, so its first
        // tile goes to (1, 0) and its second to (1, 1).
        Assert.True(board.PlaceInCorrectPosition(piece));
        AssertNear(CellCenter(1, 0), piece.position);
        Assert.Same(piece, board.playableCells[new Vector2Int(1, 1)]);
        Assert.Null(board.playableCells[new Vector2Int(0, 0)]);
        Assert.False(board.PlaceInCorrectPosition(null!));
    }

    [Fact]
    public void The_board_fits_between_the_markers_less_the_margins()
    {
        // The smaller ratio wins so that both sides fit: 880 / 700 = 1.257 against 680 / 500 =
        // 1.36. The 120 is the margin taken off each dimension.
        Assert.Equal(1.257f, Board.FitScale(new Vector2(1000f - 120f, 800f - 120f), new Vector2(700f, 500f)), 3);
        Assert.Equal(680f / 400f, Board.FitScale(new Vector2(880f, 680f), new Vector2(400f, 400f)), 5);

        Element topLeft = layout.Find("BoardAreaTopLeft")!;
        Element bottomRight = layout.Find("BoardAreaBottomRight")!;
        Element boardElement = board.element;
        // Worked out together with the two markers, before Load can change the board's transform,
        // so that all three points share one space.
        Vector3 lowered = boardElement.TransformPoint(new Vector3(500f, -300f, 0f));
        topLeft.position = boardElement.TransformPoint(new Vector3(-500f, 400f, 0f));
        bottomRight.position = boardElement.TransformPoint(new Vector3(500f, -400f, 0f));
        board.Load(Filled(5, 4, 0), false, true);

        // The expected box is the union of the boxes of all 20 cells, grown from the first one,
        // because the half-row stagger of the columns makes it taller than four rows.
        Bounds box = HexGrid.GetBounds(0, 0, 5, 4);
        for (int x = 0; x < 5; x++)
        {
            for (int y = 0; y < 4; y++)
            {
                box.Encapsulate(HexGrid.GetBounds(x, y, 5, 4));
            }
        }

        Assert.Equal(Math.Min(880f / box.size.X, 680f / box.size.Y), board.scale, 4);
        // The offset moves the centre of the cells' box to the board's origin, so the scaled board
        // is centred.
        Assert.Equal(new Vector3(-box.center.X, -box.center.Y, 0f), board.offset!.localPosition);

        // Moving a marker refits on the next frame, and the dragging layer follows the board's space.
        bottomRight.position = lowered;
        host.Step();
        // The marker went from -400 to -300, so the height is 700 and 580 remains after the
        // margin.
        Assert.Equal(Math.Min(880f / box.size.X, 580f / box.size.Y), board.scale, 4);
        Assert.True(Vector3.Distance(board.offset.position, draggingContainer.position) < 1e-3f);
        Assert.Equal(board.offset.lossyScale.X, draggingContainer.lossyScale.X, 5);
    }

    [Fact]
    public void The_board_fades_in_and_out_on_unscaled_time()
    {
        board.Load(Filled(2, 2, 0), true, true);
        CanvasGroup group = board.GetComponent<CanvasGroup>()!;
        // With game time stopped, only a fade that runs on unscaled time can move at all.
        Time.timeScale = 0f;
        board.PlayEnteringAnimation();
        Assert.True(board.animating);
        host.Step(23);
        float t = 23f / 60f;
        // The fade in is cubic over 0.75 seconds: 23 frames are 0.383 s, so alpha is about 0.511
        // cubed, or 0.13.
        Assert.Equal(MathF.Pow(t / 0.75f, 3f), group.alpha, 3);
        // Now 53 frames, or 0.88 s, have passed, which is beyond the 0.75 s, so the state has
        // changed and alpha rests at exactly 1.
        host.Step(30);
        Assert.Equal(Board.State.SHOWING, board.state);
        Assert.Equal(1f, group.alpha);

        board.PlayExitingAnimation();
        host.Step(22);
        Assert.Equal(Board.State.HIDDEN, board.state);
        Assert.Equal(0f, group.alpha);
        Time.timeScale = 1f;
    }
}
