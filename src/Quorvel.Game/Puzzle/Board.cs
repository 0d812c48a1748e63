/*
 * Turns a loaded map into cell bookkeeping, pooled tiles and border bands, and tracks how pieces
 * cover them. Load rebuilds all of it and calls Init first when needed. While the board is
 * enabled, drag events go through GetCoveredCells into a shared footprint, which Place(Piece) then
 * commits to m_playableCells; a release event clears that footprint, so placing has to come before
 * it. Update runs the fades and refits the board when a layout marker moves. Positions from
 * CellCenter depend on the current map's size, so the map must be set before any are computed.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The hexagonal target area: draws the cells of the current map with a three-band outline, keeps which piece
/// covers which cell, shows where a dragged piece would land, places and removes pieces, and fits itself into
/// the area marked in the layout. All positions are in the space of its "Offset" child.
/// </summary>
public sealed class Board : Component
{
    /// <summary>
    /// ENTERING and EXITING are timed fades that Update ends by moving on to SHOWING and HIDDEN.
    /// </summary>
    public enum State
    {
        HIDDEN = 0,
        ENTERING = 1,
        SHOWING = 2,
        EXITING = 3,
    }

    /// <summary>
    /// Size of the tile pools and of the loops over them; map columns or rows past 9 are neither
    /// drawn nor playable.
    /// </summary>
    public const int MAX_WIDTH = 9;
    public const int MAX_HEIGHT = 9;
    /// <summary>
    /// Taken off both sides of each axis, so 120 units in all from the width and from the height.
    /// </summary>
    public const float SCALE_MARGIN = 60f;
    /// <summary>
    /// Greatest distance between a tile's centre and a cell's centre, itself excluded: 0.39 cell
    /// widths is a match, 0.4 is not.
    /// </summary>
    public const float CELL_SNAP_TRHESHOLD = 0.4f * HexGrid.CELL_WIDTH;
    /// <summary>
    /// Much looser than the cell snap, so a footprint survives small movements that no longer fit
    /// exactly.
    /// </summary>
    public const float PIECE_SNAP_THRESHOLD = 2f * HexGrid.CELL_WIDTH;
    public const float ENTERING_DURATION = 0.75f;
    public const float EXITING_DURATION = 0.35f;
    /// <summary>
    /// The three widths add up from the cells outward: the inner band ends at 3, the centre band at
    /// 3 + 8 = 11, the outer band at 14.
    /// </summary>
    public const float BORDER_INNER_WIDTH = 3f;
    public const float BORDER_CENTER_WIDTH = 8f;
    public const float BORDER_OUTER_WIDTH = 3f;

    public static readonly Color32 BORDER_INNER_COLOR = new(1, 48, 97, 255);
    public static readonly Color32 BORDER_CENTER_COLOR = new(34, 100, 212, 255);
    public static readonly Color32 BORDER_OUTER_COLOR = new(1, 48, 97, 255);

    /// <summary>
    /// Its keys are exactly the cells in m_playableOrder, as Load fills both together; null marks a
    /// free cell.
    /// </summary>
    private readonly Dictionary<Vector2Int, Piece?> m_playableCells = [];
    /// <summary>
    /// Searches walk this list, so when several cells qualify for a tile the lowest column, then
    /// the lowest row, wins.
    /// </summary>
    private readonly List<Vector2Int> m_playableOrder = [];
    /// <summary>
    /// Either empty or one cell per tile, in the piece's tile order; the first entry therefore
    /// belongs to tile 0.
    /// </summary>
    private readonly List<Vector2Int> m_footprintCells = [];
    /// <summary>
    /// Backs the list GetCoveredCells returns. Whoever needs the cells after the next call must
    /// copy them.
    /// </summary>
    private readonly List<Vector2Int> m_coveredScratch = [];
    /// <summary>
    /// Indexed by column and row, filled once by Init and then only moved, shown or hidden.
    /// </summary>
    private readonly Tile?[,] m_backgroundTiles = new Tile?[MAX_WIDTH, MAX_HEIGHT];
    private readonly Tile?[,] m_footprintTiles = new Tile?[MAX_WIDTH, MAX_HEIGHT];

    private State m_state;
    /// <summary>
    /// Unscaled seconds since the state was last set.
    /// </summary>
    private float m_timer;
    private BoardProperties? m_properties;
    private PieceVisual? m_borderVisualOuter;
    private PieceVisual? m_borderVisualCenter;
    private PieceVisual? m_borderVisualInner;
    private Element? m_offset;
    private Element? m_piecesContainer;
    private Element? m_borderContainer;
    private Element? m_backgroundContainer;
    private Element? m_footprintContainer;
    private CanvasGroup? m_canvasGroup;
    /// <summary>
    /// Marker positions used by the last fit; MarkersMoved compares against them.
    /// </summary>
    private Vector3 m_boundingAreaTopLeftPos;
    private Vector3 m_boundingAreaBottomRightPos;
    /// <summary>
    /// The choice made at the last Load; when false, Update leaves position and scale alone.
    /// </summary>
    private bool m_centerAndResize;
    private bool m_initialized;

    // Set in the layout.
    private Element? m_boundingAreaTopLeft;
    private Element? m_boundingAreaBottomRight;

    public State state => m_state;

    /// <summary>
    /// Zero until a map is loaded.
    /// </summary>
    public int width => m_properties?.width ?? 0;

    public int height => m_properties?.height ?? 0;

    /// <summary>The board's uniform local scale.</summary>
    public float scale => element.localScale.X;

    public bool animating => m_state is State.ENTERING or State.EXITING;

    public BoardProperties? properties => m_properties;

    /// <summary>The cells a dragged piece would cover if dropped now; empty when none.</summary>
    public IReadOnlyList<Vector2Int> footprintCells => m_footprintCells;

    /// <summary>Every playable cell and the piece covering it now.</summary>
    public IReadOnlyDictionary<Vector2Int, Piece?> playableCells => m_playableCells;

    public Element? offset => m_offset;

    public Element? piecesContainer => m_piecesContainer;

    /// <summary>The playable cells of the current map, column by column.</summary>
    public IReadOnlyList<Vector2Int> playableOrder => m_playableOrder;

    public Element? boundingAreaTopLeft
    {
        get => m_boundingAreaTopLeft;
        set => m_boundingAreaTopLeft = value;
    }

    public Element? boundingAreaBottomRight
    {
        get => m_boundingAreaBottomRight;
        set => m_boundingAreaBottomRight = value;
    }

    /// <summary>
    /// Takes containers from the layout where they exist and creates the rest. It may be called
    /// again: the containers are looked up anew, the tiles are kept, and the board ends up hidden.
    /// </summary>
    public void Init()
    {
        m_offset = FindChild("Offset") ?? AddChild(element, "Offset");
        // Missing containers are added back to front, background first and pieces last, in keeping
        // with the border bands, where later children cover earlier ones.
        m_backgroundContainer = FindChild("Background") ?? AddChild(m_offset, "Background");
        m_footprintContainer = FindChild("Footprint") ?? AddChild(m_offset, "Footprint");
        m_borderContainer = FindChild("Border") ?? AddChild(m_offset, "Border");
        m_piecesContainer = FindChild("Pieces") ?? AddChild(m_offset, "Pieces");
        m_canvasGroup = element.GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();

        // Without this guard a second call would add another 81 background and 81 footprint tiles.
        if (!m_initialized)
        {
            for (int x = 0; x < MAX_WIDTH; x++)
            {
                for (int y = 0; y < MAX_HEIGHT; y++)
                {
                    Tile background = Tile.Create(m_backgroundContainer, Tile.Type.BACKGROUND, null, null, null, null);
                    background.element.name = FormattableString.Invariant($"Background {x}, {y}");
                    background.element.SetActive(false);
                    m_backgroundTiles[x, y] = background;

                    Tile footprint = Tile.Create(m_footprintContainer, Tile.Type.FOOTPRINT, null, null, null, null);
                    footprint.element.name = FormattableString.Invariant($"Footprint {x}, {y}");
                    footprint.element.SetActive(false);
                    m_footprintTiles[x, y] = footprint;
                }
            }

            m_initialized = true;
        }

        SetState(State.HIDDEN);
    }

    /// <summary>
    /// Replaces the map and forgets which piece covers what. Piece elements already under the
    /// pieces container are not touched, and null properties throw before anything changes.
    /// </summary>
    public void Load(BoardProperties props, bool hidden, bool centerAndResize)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (!m_initialized)
        {
            Init();
        }

        // Set before the loop because CellValue and CellCenter both read it.
        m_properties = props;
        m_playableCells.Clear();
        m_playableOrder.Clear();
        m_footprintCells.Clear();

        // Runs over the whole pool, not just the map, so tiles left visible by a larger earlier
        // map are hidden.
        for (int x = 0; x < MAX_WIDTH; x++)
        {
            for (int y = 0; y < MAX_HEIGHT; y++)
            {
                Tile? background = m_backgroundTiles[x, y];
                Tile? footprint = m_footprintTiles[x, y];
                int value = CellValue(x, y);
                if (value != BoardProperties.EMPTY_CELL)
                {
                    Vector2 center = CellCenter(x, y);
                    if (background != null)
                    {
                        background.position = center;
                        background.element.SetActive(true);
                    }

                    if (footprint != null)
                    {
                        footprint.position = center;
                        // Hidden here because the footprint list was cleared above without
                        // touching its tiles.
                        footprint.element.SetActive(false);
                    }

                    // A locked cell gets a background tile but stays out of the playable lists, so
                    // pieces cannot cover it, IsFull ignores it and the border is drawn from the
                    // playable cells only.
                    if (value != BoardProperties.LOCKED_CELL)
                    {
                        var cell = new Vector2Int(x, y);
                        m_playableCells[cell] = null;
                        m_playableOrder.Add(cell);
                    }
                }
                else
                {
                    background?.element.SetActive(false);
                    footprint?.element.SetActive(false);
                }
            }
        }

        // The bands are created together, so they are either all present or all missing; the old
        // set must go before the new one replaces the references.
        if (m_borderVisualOuter != null && m_borderVisualCenter != null && m_borderVisualInner != null)
        {
            m_borderVisualOuter.element.Destroy();
            m_borderVisualCenter.element.Destroy();
            m_borderVisualInner.element.Destroy();
        }

        // Negative widths put the bands outside the cells; drawn outer first, the inner colour ends up nearest
        // the cells, then the centre colour, then the outer colour.
        var outline = new PieceProperties(Vector2Int.zero, Vector2Int.zero, [.. m_playableOrder]);
        Vector2 origin = CellCenter(0, 0);
        // The widths passed are −14, −11 and −3: each band reaches from the cells to its own outer
        // edge, and the next one covers its inner part.
        m_borderVisualOuter = CreateBorderVisual(outline, -(BORDER_INNER_WIDTH + BORDER_CENTER_WIDTH + BORDER_OUTER_WIDTH), BORDER_OUTER_COLOR, "BorderVisualOuter", origin);
        m_borderVisualCenter = CreateBorderVisual(outline, -(BORDER_INNER_WIDTH + BORDER_CENTER_WIDTH), BORDER_CENTER_COLOR, "BorderVisualCenter", origin);
        m_borderVisualInner = CreateBorderVisual(outline, -BORDER_INNER_WIDTH, BORDER_INNER_COLOR, "BorderVisualInner", origin);

        m_centerAndResize = centerAndResize;
        if (centerAndResize)
        {
            CenterAndResize();
        }
        else
        {
            // Clears the shift and scale that an earlier fitted load may have left.
            m_offset!.localPosition = Vector3.Zero;
            element.localScale = Vector3.One;
        }

        SetState(hidden ? State.HIDDEN : State.SHOWING);
    }

    /// <summary>
    /// Alpha stays as it is until the next Update, which starts the fade from 0.
    /// </summary>
    public void PlayEnteringAnimation()
    {
        m_state = State.ENTERING;
        m_timer = 0f;
    }

    public void PlayExitingAnimation()
    {
        m_state = State.EXITING;
        m_timer = 0f;
    }

    /// <summary>
    /// Restarts the timer and sets alpha only for the two resting states; during a fade Update owns
    /// it. Before Init there is no canvas group, and only state and timer change.
    /// </summary>
    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        if (m_canvasGroup == null)
        {
            return;
        }

        if (state == State.HIDDEN)
        {
            m_canvasGroup.alpha = 0f;
        }
        else if (state == State.SHOWING)
        {
            m_canvasGroup.alpha = 1f;
        }
    }

    /// <summary>−1 outside the map, else the map's value: a piece index, empty (−1) or locked (−2).</summary>
    public int GetCorrectPieceIndex(int x, int y)
    {
        // Negative coordinates have to be caught here, because RawCell checks only the upper
        // bounds.
        if (m_properties == null || x < 0 || y < 0 || x >= m_properties.width || y >= m_properties.height)
        {
            return -1;
        }

        return RawCell(x, y);
    }

    /// <summary>
    /// Compares counts only, so the answer is meaningful for the piece whose drag produced the
    /// current footprint.
    /// </summary>
    public bool CanPlace(Piece piece) => piece != null && m_footprintCells.Count > 0 && m_footprintCells.Count == piece.tiles.Count;

    /// <summary>Drops a piece on the current footprint; false (and no footprint) when it does not fit.</summary>
    public bool Place(Piece piece)
    {
        if (piece == null || m_footprintCells.Count == 0 || m_footprintCells.Count != piece.tiles.Count)
        {
            ResetFootprint();
            return false;
        }

        // Footprint cells were picked from the playable list, so this overwrites existing entries
        // and adds no keys.
        foreach (Vector2Int cell in m_footprintCells)
        {
            m_playableCells[cell] = piece;
        }

        Vector2Int first = m_footprintCells[0];
        piece.element.SetParent(m_piecesContainer, false);
        piece.position = CellCenter(first.x, first.y);
        piece.boardPosition = first;
        // Comes last because it empties the list that the steps above read.
        ResetFootprint();
        return true;
    }

    /// <summary>Puts a piece back at a saved position; each tile takes the playable cell under it, covered or not.</summary>
    public void Place(Piece piece, Vector2Int pos)
    {
        if (piece == null)
        {
            return;
        }

        piece.element.SetParent(m_piecesContainer, false);
        // Set before the loop, which works out each tile's place from the piece's new position.
        piece.position = CellCenter(pos.x, pos.y);
        piece.boardPosition = pos;
        IReadOnlyList<Tile> tiles = piece.tiles;
        for (int t = 0; t < tiles.Count; t++)
        {
            Vector2 p = piece.position + tiles[t].position;
            foreach (Vector2Int cell in m_playableOrder)
            {
                if (Vector2.Distance(CellCenter(cell.x, cell.y), p) < CELL_SNAP_TRHESHOLD)
                {
                    m_playableCells[cell] = piece;
                    break;
                }
            }
        }
    }

    /// <summary>Puts a piece onto the cells the map gives it; the caller sets its board position.</summary>
    public bool PlaceInCorrectPosition(Piece piece)
    {
        if (piece == null || m_properties == null)
        {
            return false;
        }

        // Lines up two lower corners: the smallest tile centre and the smallest centre of the
        // cells mapped to this piece. With tileMin (−10, −20) and cellMin (50, 30) the piece goes
        // to (60, 50), which puts its lowest tile centres at 50 and 30.
        var tileMin = new Vector2(float.PositiveInfinity);
        IReadOnlyList<Tile> tiles = piece.tiles;
        for (int t = 0; t < tiles.Count; t++)
        {
            tileMin = Vector2.Min(tileMin, tiles[t].position);
        }

        // Starts at infinity so that the first matching cell replaces it; the flag below tells
        // whether one was found.
        var cellMin = new Vector2(float.PositiveInfinity);
        bool any = false;
        int w = Math.Min(m_properties.width, MAX_WIDTH);
        int h = Math.Min(m_properties.height, MAX_HEIGHT);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                if (RawCell(x, y) == piece.index)
                {
                    cellMin = Vector2.Min(cellMin, CellCenter(x, y));
                    any = true;
                }
            }
        }

        // A piece without tiles or without cells has no place to go.
        if (tiles.Count == 0 || !any)
        {
            // Returns before the piece is moved or reparented, so a failed call leaves it as it
            // was.
            return false;
        }

        piece.element.SetParent(m_piecesContainer, false);
        piece.position = cellMin - tileMin;
        foreach (Vector2Int cell in m_playableOrder)
        {
            if (RawCell(cell.x, cell.y) == piece.index)
            {
                m_playableCells[cell] = piece;
            }
        }

        return true;
    }

    /// <summary>Frees every cell the piece covers, and clears the footprint.</summary>
    public void Remove(Piece piece)
    {
        // The footprint goes even when the piece covers no cell.
        ResetFootprint();
        foreach (Vector2Int cell in m_playableOrder)
        {
            // Matches the very same object, so another piece with an equal index keeps its cells.
            if (ReferenceEquals(m_playableCells[cell], piece))
            {
                m_playableCells[cell] = null;
            }
        }
    }

    /// <summary>True when no playable cell is free (also for a map without playable cells).</summary>
    public bool IsFull()
    {
        foreach (Vector2Int cell in m_playableOrder)
        {
            if (m_playableCells[cell] is null)
            {
                return false;
            }
        }

        return true;
    }

    public void GetCellPosition(int x, int y, out Vector3 position, out float scale)
    {
        Vector2 center = CellCenter(x, y);
        // Cell centres are in the space of the Offset child, so its transform gives the world
        // position.
        position = m_offset != null ? m_offset.TransformPoint(center) : element.TransformPoint(center);
        scale = this.scale;
    }

    /// <summary>
    /// For each tile in order, the first free playable cell whose centre is strictly nearer than the snap
    /// threshold; shorter than the tile count when some tile is over no free cell. The list is reused by the
    /// next call.
    /// </summary>
    public List<Vector2Int>? GetCoveredCells(Piece piece)
    {
        if (piece == null || piece.tiles.Count == 0)
        {
            return null;
        }

        // A tile over no free cell adds no placeholder. If tile 2 of 4 misses, the list has 3
        // entries and index 2 holds tile 3's cell, so only a full-length list lines up with the
        // tiles.
        m_coveredScratch.Clear();
        Vector2 origin = piece.position;
        IReadOnlyList<Tile> tiles = piece.tiles;
        for (int t = 0; t < tiles.Count; t++)
        {
            Vector2 p = origin + tiles[t].position;
            foreach (Vector2Int cell in m_playableOrder)
            {
                // Cells the piece itself still covers count as taken, so Remove must run before it
                // can fit there again.
                if (m_playableCells[cell] is null && Vector2.Distance(CellCenter(cell.x, cell.y), p) < CELL_SNAP_TRHESHOLD)
                {
                    m_coveredScratch.Add(cell);
                    break;
                }
            }
        }

        return m_coveredScratch;
    }

    public void ResetFootprint()
    {
        m_footprintCells.Clear();
        for (int x = 0; x < MAX_WIDTH; x++)
        {
            for (int y = 0; y < MAX_HEIGHT; y++)
            {
                m_footprintTiles[x, y]?.element.SetActive(false);
            }
        }
    }

    public void CenterAndResize()
    {
        // The marked area is measured in the board's own space, so an old scale would distort it:
        // at scale 2, an area 600 wide would measure 300.
        element.localScale = Vector3.One;
        // Stored before the early returns, so that a board without a map does not refit again on
        // each Update.
        m_boundingAreaTopLeftPos = m_boundingAreaTopLeft != null ? m_boundingAreaTopLeft.position : Vector3.Zero;
        m_boundingAreaBottomRightPos = m_boundingAreaBottomRight != null ? m_boundingAreaBottomRight.position : Vector3.Zero;
        if (m_properties == null || m_offset == null)
        {
            return;
        }

        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        int w = Math.Min(m_properties.width, MAX_WIDTH);
        int h = Math.Min(m_properties.height, MAX_HEIGHT);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                // Locked cells count towards the box, since they are drawn too.
                if (RawCell(x, y) != BoardProperties.EMPTY_CELL)
                {
                    box.Encapsulate(HexGrid.GetBounds(x, y, m_properties.width, m_properties.height));
                }
            }
        }

        // Brings the box's centre to the board's origin: a box from −100 to 300 has its centre at
        // 100, is shifted by −100 and then spans −200 to 200.
        m_offset.localPosition = new Vector3(-box.center.X, -box.center.Y, 0f);
        // A map with no cells leaves a box of zero size, which FitScale would divide by.
        if (box.size.X <= 0f || box.size.Y <= 0f)
        {
            return;
        }

        // The tighter axis decides. For 600 × 400 available and a 300 × 100 box, 1.5 is not above
        // 3, so the width gives 600 / 300 = 2 and the height needs only 200.
        float s = FitScale(GetMaxVisualSize(), new Vector2(box.size.X, box.size.Y));

        // A marked area smaller than the margins would turn the board over; keep it at its own size instead.
        if (!(s > 0f) || float.IsInfinity(s))
        {
            // The negated test also catches NaN. The board stays centred at the scale of one set
            // above.
            return;
        }

        element.localScale = new Vector3(s, s, s);
    }

    /// <summary>The scale at which a box of the given size fills the available size without leaving it.</summary>
    internal static float FitScale(Vector2 available, Vector2 box) =>
        available.X / available.Y > box.X / box.Y ? available.Y / box.Y : available.X / box.X;

    /// <summary>The marked area less the margin on every side, in the board's space; the grid's own size without markers.</summary>
    public Vector2 GetMaxVisualSize()
    {
        if (m_boundingAreaTopLeft == null || m_boundingAreaBottomRight == null)
        {
            return HexGrid.GetGridPixelDimensions(width, height);
        }

        // Absolute differences make it irrelevant which marker is higher or further left. An area
        // of 1000 × 700 gives 880 × 580; one narrower than 120 gives a negative width, which
        // CenterAndResize turns away.
        Vector3 a = element.InverseTransformPoint(m_boundingAreaTopLeft.position);
        Vector3 b = element.InverseTransformPoint(m_boundingAreaBottomRight.position);
        return new Vector2(MathF.Abs(b.X - a.X) - (2f * SCALE_MARGIN), MathF.Abs(b.Y - a.Y) - (2f * SCALE_MARGIN));
    }

    protected override void OnEnable()
    {
        // Paired with OnDisable, so a disabled board neither shows footprints nor stays referenced
        // by the events.
        Piece.OnDragged += OnPieceDragged;
        Piece.OnReleased += OnPieceReleased;
    }

    protected override void OnDisable()
    {
        Piece.OnDragged -= OnPieceDragged;
        Piece.OnReleased -= OnPieceReleased;
    }

    protected override void Update()
    {
        // Unscaled time keeps the fades running while game time is slowed or stopped.
        m_timer += Time.unscaledDeltaTime;
        if (m_centerAndResize && MarkersMoved())
        {
            CenterAndResize();
        }

        switch (m_state)
        {
            case State.ENTERING:
                SetAlpha(Easing.Apply(0f, 1f, m_timer, ENTERING_DURATION, EasingType.IN_CUBIC, 1f));
                if (m_timer >= ENTERING_DURATION)
                {
                    // Sets alpha to exactly 1, even if the frame overshot the duration.
                    SetState(State.SHOWING);
                }

                break;
            case State.EXITING:
                SetAlpha(Easing.Apply(1f, 0f, m_timer, EXITING_DURATION, EasingType.OUT_CUBIC, 1f));
                if (m_timer >= EXITING_DURATION)
                {
                    SetState(State.HIDDEN);
                }

                break;
        }
    }

    /// <summary>
    /// Handles one drag step: a full fit replaces the footprint, while a partial or missing fit
    /// keeps the last one until the piece is too far away.
    /// </summary>
    internal void OnPieceDragged(Piece piece)
    {
        List<Vector2Int>? covered = GetCoveredCells(piece);
        if (covered != null && covered.Count == piece.tiles.Count)
        {
            // The same fit as before changes nothing; re-showing the same tiles would only churn them.
            if (SameCells(covered, m_footprintCells))
            {
                return;
            }

            ResetFootprint();
            // Copied, because the covered list is scratch space that the next call overwrites.
            m_footprintCells.AddRange(covered);
            foreach (Vector2Int cell in m_footprintCells)
            {
                m_footprintTiles[cell.x, cell.y]?.element.SetActive(true);
            }

            return;
        }

        // The last fit sticks until the piece is moved well away from it.
        if (m_footprintCells.Count > 0)
        {
            Vector2Int first = m_footprintCells[0];
            // Measured from the piece's position to the cell of tile 0; up to two cell widths
            // away, a drop still lands on the last fit.
            if (Vector2.Distance(piece.position, CellCenter(first.x, first.y)) > PIECE_SNAP_THRESHOLD)
            {
                ResetFootprint();
            }
        }
    }

    /// <summary>
    /// Once this has run, Place(Piece) finds no footprint and returns false.
    /// </summary>
    internal void OnPieceReleased(Piece piece) => ResetFootprint();

    /// <summary>
    /// Compares with the positions stored by the last fit; a missing marker counts as unmoved.
    /// </summary>
    private bool MarkersMoved()
    {
        if (m_boundingAreaTopLeft != null && m_boundingAreaTopLeft.position != m_boundingAreaTopLeftPos)
        {
            return true;
        }

        return m_boundingAreaBottomRight != null && m_boundingAreaBottomRight.position != m_boundingAreaBottomRightPos;
    }

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = alpha;
        }
    }

    /// <summary>
    /// Needs the border container, so Init must have run. The width parameter hides the board's
    /// width, hence the explicit "this".
    /// </summary>
    private PieceVisual CreateBorderVisual(PieceProperties outline, float width, Color color, string name, Vector2 position)
    {
        PieceVisual visual = PieceVisual.Create(m_borderContainer!, outline, this.width, height, null, null, PieceVisual.Border.SOLID, width, color);
        visual.element.name = name;
        visual.element.anchoredPosition = position;
        return visual;
    }

    /// <summary>
    /// Map size enters the result, so a centre kept from one map may be wrong for another.
    /// </summary>
    private Vector2 CellCenter(int x, int y) => HexGrid.GetCenteredPixelPosition(x, y, width, height);

    /// <summary>The map's value at a cell of the drawn 9 × 9 range; cells the map does not hold are empty.</summary>
    private int CellValue(int x, int y)
    {
        if (m_properties == null || x >= m_properties.width || y >= m_properties.height)
        {
            return BoardProperties.EMPTY_CELL;
        }

        return RawCell(x, y);
    }

    private int RawCell(int x, int y)
    {
        // Checks against the array's own size, so declared dimensions larger than the array read
        // as empty cells.
        int[,]? cells = m_properties?.cells;
        if (cells == null || x >= cells.GetLength(0) || y >= cells.GetLength(1))
        {
            return BoardProperties.EMPTY_CELL;
        }

        return cells[x, y];
    }

    /// <summary>
    /// Order matters: both lists follow tile order, so the same fit of the same piece gives the
    /// same sequence.
    /// </summary>
    private static bool SameCells(List<Vector2Int> a, List<Vector2Int> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Searches below the board at any depth, so the layout may nest the containers differently
    /// from the ones created here.
    /// </summary>
    private Element? FindChild(string childName) => element.FindDeep(childName);

    private static Element AddChild(Element parent, string childName)
    {
        var child = new Element(childName);
        child.SetParent(parent, false);
        return child;
    }
}
