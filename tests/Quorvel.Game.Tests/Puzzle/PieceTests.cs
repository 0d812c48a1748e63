/*
 * Drives pieces by headless mouse and touch input, by saved state and by direct calls, then checks
 * their state, parent, position and events. The constructor hooks the static Piece events, and
 * Record turns each into a line such as "placed 0" in m_events, whose order the tests compare.
 * LoadColumns gives most tests their board and clears that list. Flights and animations advance as
 * the host steps, so tests step it before they check where a piece has come to rest.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class PieceTests : BoardFixture
{
    private readonly List<string> m_events = [];
    /// <summary>
    /// Switched off while allocations are measured, because building an event line allocates a
    /// string.
    /// </summary>
    private bool m_recording = true;

    public PieceTests()
    {
        // The events belong to the type and not to one piece, so the index in each entry is what
        // tells the pieces apart.
        Piece.OnDragged += p => Record("dragged", p);
        Piece.OnPlaced += p => Record("placed", p);
        Piece.OnRemoved += p => Record("removed", p);
        Piece.OnReleased += p => Record("released", p);
        Piece.OnTouched += p => Record("touched", p);
    }

    private void Record(string what, Piece piece)
    {
        if (m_recording)
        {
            m_events.Add($"{what} {piece.index}");
        }
    }

    /// <summary>Three columns of two cells; pieces 0 and 2 have the same shape.</summary>
    private void LoadColumns()
    {
        // Each entry is column, row and owning piece, so piece n fills column n; the tray anchors
        // at columns 2, 5 and 8 keep the pieces apart there.
        BoardProperties map = Map(3, 2, (0, 0, 0), (0, 1, 0), (1, 0, 1), (1, 1, 1), (2, 0, 2), (2, 1, 2));
        LoadPuzzle(map, [Def(0, 0, 2, 1, (0, 0), (0, 1)), Def(1, 0, 5, 1, (0, 0), (0, 1)), Def(2, 0, 8, 1, (0, 0), (0, 1))]);
        // Drops whatever loading raised, so a test sees only the events of its own actions.
        m_events.Clear();
    }

    /// <summary>A sound manager whose effects each carry a tag of their own name, so the tags count what plays.</summary>
    private SoundEffectManager SoundsFor(params string[] ids)
    {
        // One long sound backs all the effects, so one started early in a test is still counted
        // when the test looks.
        MountSound("Sounds/long.wav", 30f);
        string tags = string.Join(", ", ids.Select(id => $"\"{id}\": {{ \"limit\": 0 }}"));
        string effects = string.Join(", ", ids.Select(id => $"\"{id}\": {{ \"files\": [\"Sounds/long\"], \"tags\": [\"{id}\"] }}"));
        Resources.Mount(SoundEffectManager.PATH, $"{{ \"tags\": {{ {tags} }}, \"effects\": {{ {effects} }} }}");
        var e = new Element("SoundEffectManager");
        e.SetParent(host.rootCanvas, false);
        SoundEffectManager manager = e.AddComponent<SoundEffectManager>();
        manager.Init();
        // The returned manager must be the shared instance, or its tags would say nothing about
        // what the game plays.
        Assert.Same(manager, SoundEffectManager.instance);
        return manager;
    }

    private void AssertBackInTray(Piece piece)
    {
        Assert.Equal(Piece.State.PALETTE, piece.state);
        Assert.Same(palette.piecesContainer, piece.element.parent);
        Assert.Equal(Vector3.One, piece.element.localScale);
        // Piece and slot share an index, so the piece must rest exactly where its own slot does.
        Assert.Equal(palette.slots[piece.index].element.localPosition, piece.element.localPosition);
    }

    [Theory]
    [InlineData(96f, true)]
    [InlineData(240f, true)]
    [InlineData(96f, false)]
    public void A_tap_lifts_a_tray_piece_above_a_finger_or_under_the_mouse_where_it_was_taken_and_sends_it_back(float dpi, bool finger)
    {
        host.headless.displayDpi = dpi;
        LoadColumns();
        Piece piece = pieces[0];

        // Pressed off the tile's centre, on its upper half.
        Vector2 press = HeadlessHost.ScreenPointOf(piece.tiles[0].element) + new Vector2(3f, 6f);
        // The grip is stored in the piece's own space before the press, so the mouse branch can
        // transform it again after the piece has grown and see whether the same point is still
        // under the pointer.
        Assert.True(piece.element.ScreenPointToLocal(press, out Vector2 grip));
        float worldX = piece.element.position.X;

        Press(press, finger);
        Assert.Equal(Piece.State.DRAGGING, piece.state);
        Assert.Same(draggingContainer, piece.element.parent);
        if (finger)
        {
            // The lowest tile's centre sits 2 rows × dpi / 420 screen pixels above the finger; the piece keeps its x.
            Assert.Equal(worldX, piece.element.position.X, 3);
            Vector3 lowest = piece.element.TransformPoint(new Vector3(piece.tiles[1].position, 0f));
            // Rows grow downwards, so tiles[1] at offset (0, 1) is the lowest. The lift follows
            // the display's density: 96 × 188.79353 / 420 is about 43.15 pixels, and 240 dpi gives
            // about 107.88.
            Assert.Equal(press.Y + (dpi * 188.79353f / 420f), lowest.Y, 2);
        }
        else
        {
            // The point taken stays under the mouse as the piece grows to board size.
            Vector3 held = piece.element.TransformPoint(new Vector3(grip, 0f));
            Assert.Equal(press.X, held.X, 2);
            Assert.Equal(press.Y, held.Y, 2);
        }

        Release(press, finger);
        Assert.Equal(Piece.State.MOVING_TO_PALETTE, piece.state);
        Assert.True(piece.animating);
        host.Step(6);
        AssertBackInTray(piece);
        // A tap from the tray never reaches the board, so neither "placed" nor "removed" may
        // appear.
        Assert.Equal(["dragged 0", "released 0"], m_events);
        Assert.False(piece.onBoard);
    }

    /// <summary>
    /// A finger is set as input state and needs one host step for the game to see it; the mouse
    /// goes through the host's own call. Release mirrors both ways.
    /// </summary>
    private void Press(Vector2 at, bool finger)
    {
        if (finger)
        {
            // Where the system puts its pointer for a finger too, so lifting the finger moves nothing.
            host.headless.MoveMouse(at);
            host.headless.SetTouch(at);
            host.Step();
        }
        else
        {
            host.PointerDown(at);
        }
    }

    private void Release(Vector2 at, bool finger)
    {
        if (finger)
        {
            host.headless.SetTouch(null);
            host.Step();
        }
        else
        {
            host.PointerUp(at);
        }
    }

    [Fact]
    public void A_tap_on_a_placed_piece_takes_it_off_the_board_and_back_to_the_tray()
    {
        LoadColumns();
        Piece piece = pieces[1];
        // Restoring from saved state puts the piece on its own column without a drag, which would
        // add events of its own.
        piece.Deserialize(JsonNode.Parse("""{ "onBoard": true, "boardPosition": "1,0" }"""));
        Assert.True(piece.isInCorrectPose);
        Assert.True(board.IsFull() is false);
        m_events.Clear();

        host.Click(HeadlessHost.ScreenPointOf(piece.tiles[0].element));
        // "removed" comes between the other two: the piece leaves its cells when it is lifted,
        // before the pointer is let go.
        Assert.Equal(["dragged 1", "removed 1", "released 1"], m_events);
        // Both cells of the column must be free again, or no piece could be placed there
        // afterwards.
        Assert.Null(board.playableCells[new Vector2Int(1, 0)]);
        Assert.Null(board.playableCells[new Vector2Int(1, 1)]);
        host.Step(6);
        AssertBackInTray(piece);
    }

    [Fact]
    public void Dragging_onto_its_own_cells_places_the_piece_correctly_and_a_twin_elsewhere_is_not_correct()
    {
        LoadColumns();
        SoundEffectManager sounds = SoundsFor("pieceFlying", "piecePlaced", "pieceRemoved");
        DragPieceTo(pieces[0], 0, 0);

        Assert.Equal(Piece.State.BOARD, pieces[0].state);
        Assert.True(pieces[0].isInCorrectPose);
        Assert.Equal("placed 0", m_events[^1]);
        // A successful drop ends in "placed" in place of "released", so a listener gets one or the
        // other for this drag.
        Assert.DoesNotContain("released 0", m_events);
        Assert.Same(board.piecesContainer, pieces[0].element.parent);
        // pieceRemoved counts 1 although the piece came from the tray, so that effect is not tied
        // to leaving the board; pieceFlying stays 0 because nothing flew back.
        Assert.Equal((0, 1, 1), (sounds.tags["pieceFlying"].count, sounds.tags["piecePlaced"].count, sounds.tags["pieceRemoved"].count));

        // Piece 2 has the same shape; on column 1 it fits but is not where it belongs.
        DragPieceTo(pieces[2], 1, 0);
        Assert.Equal(Piece.State.BOARD, pieces[2].state);
        Assert.Equal(new Vector2Int(1, 0), pieces[2].boardPosition);
        // The pose is judged by the piece's own anchor, column 2, and not by whether its shape
        // fits the cells.
        Assert.False(pieces[2].isInCorrectPose);

        // Piece 1 no longer fits anywhere: released over a taken column, it flies back.
        DragPieceTo(pieces[1], 0, 0);
        // Piece 0 holds column 0, so the drop is refused there, even though column 2 is still
        // free.
        Assert.Equal(Piece.State.MOVING_TO_PALETTE, pieces[1].state);
        Assert.Equal(1, sounds.tags["pieceFlying"].count);
        host.Step(6);
        AssertBackInTray(pieces[1]);
    }

    [Fact]
    public void Reset_of_a_tray_piece_only_makes_it_interactable_again()
    {
        LoadColumns();
        Piece piece = pieces[2];
        piece.interactable = false;
        // The click must be ignored while the piece is not interactable; the empty event list at
        // the end covers this click as well as the Reset.
        host.Click(HeadlessHost.ScreenPointOf(piece.tiles[0].element));
        Assert.Equal(Piece.State.PALETTE, piece.state);

        piece.Reset();
        Assert.True(piece.interactable);
        Assert.Equal(Piece.State.PALETTE, piece.state);
        Assert.Empty(m_events);
    }

    [Fact]
    public void Reset_of_a_placed_piece_sends_it_back_with_its_edge_restored()
    {
        LoadColumns();
        Piece piece = pieces[0];
        piece.Deserialize(JsonNode.Parse("""{ "onBoard": true, "boardPosition": "0,0" }"""));
        // The delay keeps the piece waiting first: after 3 steps it is still in the delay, after 7
        // in the animation, and after 17 it is solved.
        piece.Animate(0.1f);
        host.Step(3);
        Assert.Equal(Piece.State.VICTORY_ANIMATION_DELAY, piece.state);
        host.Step(4);
        Assert.Equal(Piece.State.VICTORY_ANIMATION, piece.state);
        host.Step(10);
        Assert.Equal(Piece.State.SOLVED, piece.state);
        Assert.Equal(0f, piece.visual!.borderAlpha);

        host.Click(HeadlessHost.ScreenPointOf(piece.tiles[0].element));
        // A solved piece can be touched but not lifted, so the click raises no "dragged".
        Assert.Equal(["touched 0"], m_events);

        piece.Reset();
        Assert.Equal(1f, piece.visual.borderAlpha);
        // Reset raises "released" before "removed", the reverse of a tap on a placed piece;
        // listeners that depend on the order must cope with both.
        Assert.Equal(["touched 0", "released 0", "removed 0"], m_events);
        Assert.False(board.IsFull());
        host.Step(6);
        AssertBackInTray(piece);
    }

    /// <summary>
    /// The last two rows hold a string where a boolean belongs and an array where an object
    /// belongs; both must leave the piece in the tray without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{ "onBoard": true, "boardPosition": "2,3" }""", true)]
    [InlineData("""{ "onBoard": false, "boardPosition": "2,3" }""", false)]
    [InlineData("""{ "onBoard": "yes" }""", false)]
    [InlineData("""[]""", false)]
    public void A_saved_element_restores_the_piece_on_the_board_or_leaves_it_in_the_tray(string saved, bool onBoard)
    {
        LoadPuzzle(Filled(4, 5, 0), [Def(0, 0, 4, 2, (0, 0), (0, 1))]);
        Piece piece = pieces[0];
        m_events.Clear();
        piece.Deserialize(JsonNode.Parse(saved));

        Assert.Equal(onBoard, piece.onBoard);
        // Restoring raises no events, so listeners do not take a loaded game for a player's move.
        Assert.Empty(m_events);
        if (onBoard)
        {
            Assert.Equal(new Vector2Int(2, 3), piece.boardPosition);
            Assert.Same(board.piecesContainer, piece.element.parent);
            Assert.Equal(Vector3.One, piece.element.localScale);
            // Anchored at (2, 3), the tile at offset (0, 1) lands on (2, 4), in the last of the
            // five rows.
            Assert.Same(piece, board.playableCells[new Vector2Int(2, 4)]);
            Assert.False(piece.isInCorrectPose);
            Assert.Equal("""{"onBoard":true,"boardPosition":"2,3"}""", piece.Serialize().ToJsonString());
        }
        else
        {
            Assert.Equal(Piece.State.PALETTE, piece.state);
            Assert.False(piece.Serialize()["onBoard"]!.GetValue<bool>());
        }
    }

    [Fact]
    public void A_solved_piece_is_created_on_its_cells()
    {
        board.Load(Map(2, 1, (0, 0, 0), (1, 0, 0)), false, true);
        palette.Load([Def(0, 0, 2, 2, (0, 0), (1, 0))], false, true);
        // The two nulls stand where the material and the image properties go; a piece created as
        // solved must manage without either.
        Piece piece = Piece.Create(0, layout, Def(0, 0, 2, 2, (0, 0), (1, 0)), null, board, null, palette, draggingContainer, true);

        Assert.Equal(Piece.State.SOLVED, piece.state);
        Assert.True(piece.isInCorrectPose);
        Assert.True(board.IsFull());
        Assert.Equal("Piece 0", piece.element.name);
        Assert.Equal(["Piece 0 - 0, 0 (hotspot)", "Piece 0 - 1, 0 (hotspot)", "Piece 0 - 0, 0", "Piece 0 - 1, 0", "PieceVisual"], piece.element.children.Select(c => c.name));
    }

    [Fact]
    public void A_piece_whose_properties_have_no_offsets_has_nothing_to_hold_and_breaks_nothing()
    {
        LoadPuzzle(Filled(2, 2, 0), [Def(0, 0, 2, 2), Def(1, 0, 5, 2, (0, 0))]);
        Piece empty = pieces[0];
        Assert.Empty(empty.tiles);
        Assert.Equal(0, empty.visual!.hexRenderer!.vertexCount);
        // With no tiles there are no covered cells, and the answer is null and not an empty list;
        // both placing calls must then refuse.
        Assert.Null(board.GetCoveredCells(empty));
        Assert.False(board.CanPlace(empty));
        Assert.False(board.PlaceInCorrectPosition(empty));

        // The saved flag is taken as it stands, so the piece counts as on the board while it fills
        // no cell, and the board is not full.
        empty.Deserialize(JsonNode.Parse("""{ "onBoard": true, "boardPosition": "1,1" }"""));
        Assert.True(empty.onBoard);
        Assert.False(board.IsFull());
        empty.Reset();
        host.Step(10);
        Assert.Equal(Piece.State.PALETTE, empty.state);
        empty.Animate(0f);
        host.Step(20);

        Assert.Equal(Piece.State.SOLVED, empty.state);
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Dragging_a_piece_over_a_full_board_allocates_nothing_per_frame()
    {
        // One solved piece owns every cell of a 9 × 9 map; another is dragged over it.
        board.Load(Filled(9, 9, 0), false, true);
        PieceProperties[] defs = [Def(0, 0, 0, 0, (0, 0)), Def(0, 0, 8, 3, (0, 0), (1, 0), (0, 1))];
        palette.Load(defs, false, true);
        Piece.Create(0, layout, defs[0], null, board, null, palette, draggingContainer, true);
        Piece dragged = Piece.Create(1, layout, defs[1], new Material(Shader.DEFAULT), board, new ImageProperties { size = new Vector2(900, 900) }, palette, draggingContainer, false);
        host.Step();

        Vector2 start = HeadlessHost.ScreenPointOf(dragged.tiles[0].element);
        host.PointerDown(start);
        Vector2 center = CellScreenPoint(4, 4);
        for (int i = 0; i < 40; i++)
        {
            // These moves come before the measurement, so first-time costs such as compiling
            // methods or growing buffers are not counted against the steady drag.
            host.PointerMove(Vector2.Lerp(start, center, i / 40f));
        }

        m_recording = false;
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            host.PointerMove(center + new Vector2(MathF.Sin(i * 0.3f) * 120f, MathF.Cos(i * 0.2f) * 90f));
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the 60 measured moves really were part of a drag; a piece dropped early
        // would make a zero worthless.
        Assert.Equal(Piece.State.DRAGGING, dragged.state);
        Assert.Empty(board.footprintCells);
        Assert.Equal(0, allocated);
    }
}
