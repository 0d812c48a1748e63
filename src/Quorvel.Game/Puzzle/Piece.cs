using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// One draggable part of the picture: hexagonal hit tiles with the picture and a bevelled edge drawn over
/// them. It waits in the tray, follows the pointer while dragged, lands on the board or flies back to its
/// slot, and loses its edge at the end of a level. It also takes keyboard focus: the level's piece cursor
/// carries it cell by cell when the keyboard or a controller lifts it.
/// </summary>
public sealed class Piece : Component, IFocusable, INavigationCapture
{
    /// <summary>
    /// A press acts in PALETTE, BOARD and SOLVED and is ignored in the other four states.
    /// </summary>
    public enum State
    {
        PALETTE = 0,
        DRAGGING = 1,
        BOARD = 2,
        MOVING_TO_PALETTE = 3,
        SOLVED = 4,
        VICTORY_ANIMATION_DELAY = 5,
        VICTORY_ANIMATION = 6,
    }

    public delegate void DraggedEventHandler(Piece piece);

    public delegate void PlacedEventHandler(Piece piece);

    public delegate void RemovedEventHandler(Piece piece);

    public delegate void ReleasedEventHandler(Piece piece);

    public delegate void TouchedEventHandler(Piece piece);

    public const float MOVING_TO_PALETTE_DURATION = 0.1f;
    public const float VICTORY_ANIMATION_DURATION = 0.15f;
    /// <summary>
    /// Size of a hotspot relative to a hit tile; the larger invisible area makes a piece easier to
    /// grab in the tray.
    /// </summary>
    public const float HOTSPOT_SCALE = 1.8f;
    public const float BORDER_WIDTH = 10f;
    public const string PREFAB_PATH = "Prefabs/Game/Piece";

    // Two rows (2 × CELL_DY) at 420 dots per inch: the lift of the piece above the finger, about 0.45 inch.
    private const float LIFT_DISTANCE = 2f * HexGrid.CELL_DY;
    private const float LIFT_REFERENCE_DPI = 420f;

    private State m_state;
    private float m_timer;
    private int m_index;
    private PieceProperties m_properties = new();
    private Tile[] m_tiles = [];
    private Tile[] m_hotspotTiles = [];
    private PieceVisual? m_visual;
    private Board? m_board;
    private Palette? m_palette;
    private Element? m_rectTransform;
    private Element? m_draggingContainer;
    private Vector2 m_dragStartOffset;
    private Vector2 m_flightStartPosition;
    private Vector2 m_flightEndPosition;
    private float m_animationDelayDuration;
    private bool m_wasMoved;
    private bool m_carried;
    private PieceCursor? m_cursor;

    /// <summary>
    /// The events are static, so a handler hears all pieces and stays attached until it is removed
    /// or ClearEvents runs.
    /// </summary>
    public static event DraggedEventHandler? OnDragged;

    public static event PlacedEventHandler? OnPlaced;

    public static event RemovedEventHandler? OnRemoved;

    public static event ReleasedEventHandler? OnReleased;

    public static event TouchedEventHandler? OnTouched;

    public State state => m_state;

    public IReadOnlyList<Tile> tiles => m_tiles;

    public int index => m_index;

    public PieceProperties properties => m_properties;

    public PieceVisual? visual => m_visual;

    /// <summary>
    /// False during the victory delay and fade, which makes isInCorrectPose false then as well,
    /// until the piece reaches SOLVED.
    /// </summary>
    public bool onBoard => m_state is State.BOARD or State.SOLVED;

    /// <summary>
    /// Compares anchor cells only, so it relies on boardPosition being up to date after each
    /// placement.
    /// </summary>
    public bool isInCorrectPose => onBoard && boardPosition == m_properties.board;

    public bool animating => m_state is State.MOVING_TO_PALETTE or State.VICTORY_ANIMATION_DELAY or State.VICTORY_ANIMATION;

    /// <summary>The anchored position in the current parent.</summary>
    public Vector2 position
    {
        get => RectTransform.anchoredPosition;
        set => RectTransform.anchoredPosition = value;
    }

    /// <summary>The board cell under the first tile when the piece was last placed.</summary>
    public Vector2Int boardPosition { get; set; }

    public bool interactable { get; set; } = true;

    /// <summary>Whether the piece is being carried by the keyboard or a controller rather than the pointer.</summary>
    public bool carried => m_carried && m_state == State.DRAGGING;

    /// <summary>Whether the last press on any piece came from a finger (a lifted piece then rides above it).</summary>
    public static bool lastPressWasTouch { get; private set; }

    /// <summary>
    /// Falls back to the component's own element, so position can be used before Init has run.
    /// </summary>
    private Element RectTransform => m_rectTransform ??= element;

    public static Piece Create(int index, Element parent, PieceProperties props, Material? material, Board board, ImageProperties? image, Palette palette, Element draggingContainer, bool solved)
    {
        Element element = Resources.Instantiate(PREFAB_PATH, parent) ?? new Element();
        element.SetParent(parent, false);
        element.name = FormattableString.Invariant($"Piece {index}");
        element.localScale = Vector3.One;
        element.localPosition = Vector3.Zero;
        Piece piece = element.GetOrAddComponent<Piece>();
        piece.Init(index, props, material, board, image, palette, draggingContainer, solved);
        return piece;
    }

    public void Init(int index, PieceProperties props, Material? material, Board board, ImageProperties? image, Palette palette, Element draggingContainer, bool solved)
    {
        ArgumentNullException.ThrowIfNull(props);
        m_index = index;
        m_properties = props;
        m_board = board;
        m_palette = palette;
        m_draggingContainer = draggingContainer;
        m_rectTransform = element;
        interactable = true;

        Vector2Int[] offsets = props.tileOffsets ?? [];
        bool shift = PieceVisual.IsShifted(props);
        m_hotspotTiles = new Tile[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            m_hotspotTiles[i] = CreateTile(offsets[i], shift, FormattableString.Invariant($"{element.name} - {offsets[i].x}, {offsets[i].y} (hotspot)"), HOTSPOT_SCALE);
        }

        // Made after the hotspots, the hit tiles lie above them.
        m_tiles = new Tile[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            m_tiles[i] = CreateTile(offsets[i], shift, FormattableString.Invariant($"{element.name} - {offsets[i].x}, {offsets[i].y}"), 1f);
        }

        // The board size decides which part of the picture each cell shows; without a board it
        // counts as 0 by 0.
        int boardWidth = board != null ? board.width : 0;
        int boardHeight = board != null ? board.height : 0;
        m_visual = PieceVisual.Create(element, props, boardWidth, boardHeight, image, material, PieceVisual.Border.BEVELED, BORDER_WIDTH, Color.white);

        // Comes after the tiles and the visual exist, because entering PALETTE places the piece
        // and switches the hotspots on.
        SetState(State.PALETTE);

        // A piece that starts solved passes through the tray first and is then moved to its cell.
        // Setting boardPosition to props.board makes isInCorrectPose true at once.
        if (solved && m_board != null)
        {
            m_board.PlaceInCorrectPosition(this);
            boardPosition = props.board;
            RectTransform.localScale = Vector3.One;
            m_state = State.SOLVED;
            m_timer = 0f;
        }
    }

    public void SetState(State state)
    {
        if (state != State.DRAGGING)
        {
            m_carried = false;
        }

        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.PALETTE:
                m_palette?.Place(this);
                SetHotspotsActive(true);
                break;
            case State.DRAGGING:
                StartDrag();
                break;
            case State.BOARD:
                SetHotspotsActive(false);
                break;
            case State.MOVING_TO_PALETTE:
                PlaySound("pieceFlying");
                Vector3 start = RectTransform.position;
                Vector3 end = m_palette != null ? m_palette.GetPosition(this) : start;
                m_flightStartPosition = new Vector2(start.X, start.Y);
                m_flightEndPosition = new Vector2(end.X, end.Y);
                OnReleased?.Invoke(this);
                break;
        }
    }

    // The local scale at which a piece in the dragging layer looks as large as one in the tray.
    private float TrayScaleInFlight()
    {
        float tray = m_palette?.piecesContainer?.lossyScale.X ?? 0f;
        float layer = m_draggingContainer?.lossyScale.X ?? 0f;
        if (tray > 0f && layer > 0f)
        {
            return tray / layer;
        }

        float boardScale = m_board != null && m_board.scale != 0f ? m_board.scale : 1f;
        return Palette.SCALE / boardScale;
    }

    /// <summary>Makes the piece interactable again and sends it back to the tray if it lies on the board.</summary>
    public void Reset()
    {
        interactable = true;
        if (m_state is State.BOARD or State.SOLVED)
        {
            // The victory fade or SkipAnimation may have left the band invisible, so it is
            // restored before the piece is played again.
            if (m_visual != null)
            {
                m_visual.borderAlpha = 1f;
            }

            m_board?.Remove(this);
            SetState(State.MOVING_TO_PALETTE);
            // Listeners get OnReleased from SetState first and OnRemoved second.
            OnRemoved?.Invoke(this);
        }
    }

    /// <summary>Sends a piece being dragged back to the tray (a dialog opened over the level or the level paused).</summary>
    public void CancelDrag()
    {
        if (m_state == State.DRAGGING)
        {
            SetState(State.MOVING_TO_PALETTE);
        }
    }

    // ---- carried by the keyboard or a controller --------------------------------------------------------

    /// <summary>Lifts the piece as a press would, for the keys to move it; false when it cannot be lifted now.</summary>
    public bool BeginCarry()
    {
        if (!interactable || m_state is not (State.PALETTE or State.BOARD))
        {
            return false;
        }

        bool fromBoard = m_state == State.BOARD;
        if (fromBoard)
        {
            m_board?.Remove(this);
        }

        PlaySound("pieceRemoved");
        m_carried = true;
        SetState(State.DRAGGING);
        if (fromBoard)
        {
            OnRemoved?.Invoke(this);
        }

        return true;
    }

    /// <summary>Puts the carried piece at a point of the dragging layer, as a pointer moving it would.</summary>
    public void CarryTo(Vector2 localPosition)
    {
        if (!carried)
        {
            return;
        }

        // The keys put it somewhere on purpose: dropping it there places it.
        m_wasMoved = true;
        RectTransform.localPosition = new Vector3(localPosition, 0f);
        OnDragged?.Invoke(this);
    }

    /// <summary>Drops the carried piece where it shows: on the board's footprint, or back to the tray.</summary>
    public void DropCarried()
    {
        if (carried)
        {
            Release();
        }
    }

    /// <summary>Sends the carried piece back to the tray.</summary>
    public void CancelCarry()
    {
        if (carried)
        {
            SetState(State.MOVING_TO_PALETTE);
        }
    }

    private PieceCursor? cursor => m_cursor != null && m_cursor.isAlive ? m_cursor : m_cursor = element.GetComponentInParent<PieceCursor>();

    bool IFocusable.CanFocus(int stop) => cursor is { } c && c.CanFocus(this);

    Rect IFocusable.GetFocusRect(int stop)
    {
        if (m_tiles.Length == 0)
        {
            return element.GetWorldBox();
        }

        Rect box = m_tiles[0].element.GetWorldBox();
        for (int i = 1; i < m_tiles.Length; i++)
        {
            Rect r = m_tiles[i].element.GetWorldBox();
            box = Rect.MinMax(MathF.Min(box.xMin, r.xMin), MathF.Min(box.yMin, r.yMin), MathF.Max(box.xMax, r.xMax), MathF.Max(box.yMax, r.yMax));
        }

        return box;
    }

    Vector2 IFocusable.GetFocusPoint(int stop)
    {
        Rect r = m_tiles.Length > 0 ? m_tiles[0].element.GetWorldBox() : element.GetWorldBox();
        return r.center;
    }

    // The tray's enlarged hotspots overlap their neighbours: a hit on any piece means nothing covers this one.
    bool IFocusable.OwnsHit(Element hit) => hit.GetComponentInParent<Piece>() != null;

    bool IFocusable.isDefaultFocus => m_state is State.PALETTE or State.MOVING_TO_PALETTE;

    void IFocusable.Submit(int stop) => cursor?.Submit(this);

    bool INavigationCapture.capturesNavigation => carried;

    void INavigationCapture.OnNavigate(NavigationDirection direction) => cursor?.Move(this, direction);

    /// <summary>Starts the victory animation after a delay.</summary>
    public void Animate(float delay)
    {
        // The wait is measured in Update, so a delay of 0 still lasts until the next update.
        m_animationDelayDuration = delay;
        m_state = State.VICTORY_ANIMATION_DELAY;
        m_timer = 0f;
    }

    /// <summary>
    /// Jumps to the end of the victory animation from whatever state the piece is in, with the band
    /// hidden as the fade would leave it.
    /// </summary>
    public void SkipAnimation()
    {
        if (m_visual != null)
        {
            m_visual.borderAlpha = 0f;
        }

        m_state = State.SOLVED;
        m_timer = 0f;
    }

    /// <summary>One element of the saved level's "pieces" array.</summary>
    public JsonObject Serialize() => new()
    {
        ["onBoard"] = onBoard,
        ["boardPosition"] = JSONUtils.EncodeVector2Int(boardPosition),
    };

    public void Deserialize(JsonNode? node)
    {
        // A node that is no object, or whose onBoard is missing, not a boolean or false, leaves
        // the piece as it is.
        if (node is not JsonObject obj || obj["onBoard"] is not JsonValue flag || !flag.TryGetValue(out bool saved) || !saved)
        {
            return;
        }

        boardPosition = JSONUtils.DecodeVector2Int(obj["boardPosition"], Vector2Int.zero);
        m_board?.Place(this, boardPosition);
        RectTransform.localScale = Vector3.One;
        // Restoring raises no OnPlaced, unlike a drop by the player; entering BOARD just turns the
        // hotspots off.
        SetState(State.BOARD);
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.MOVING_TO_PALETTE:
            {
                float x = Easing.Apply(m_flightStartPosition.X, m_flightEndPosition.X, m_timer, MOVING_TO_PALETTE_DURATION, EasingType.OUT_CUBIC, 1f);
                float y = Easing.Apply(m_flightStartPosition.Y, m_flightEndPosition.Y, m_timer, MOVING_TO_PALETTE_DURATION, EasingType.OUT_CUBIC, 1f);
                RectTransform.position = new Vector3(x, y, 0f);

                // From board size down to tray size, whatever scale the screen's layout gives the tray.
                float s = Easing.Apply(1f, TrayScaleInFlight(), m_timer, MOVING_TO_PALETTE_DURATION, EasingType.OUT_CUBIC, 1f);
                RectTransform.localScale = new Vector3(s, s, s);
                if (m_timer >= MOVING_TO_PALETTE_DURATION)
                {
                    SetState(State.PALETTE);
                }

                break;
            }

            case State.VICTORY_ANIMATION_DELAY:
                if (m_timer >= m_animationDelayDuration)
                {
                    m_state = State.VICTORY_ANIMATION;
                    m_timer = 0f;
                }

                break;
            case State.VICTORY_ANIMATION:
                if (m_visual != null)
                {
                    m_visual.borderAlpha = Easing.Apply(1f, 0f, m_timer, VICTORY_ANIMATION_DURATION, EasingType.OUT_QUADRATIC, 1f);
                }

                if (m_timer >= VICTORY_ANIMATION_DURATION)
                {
                    m_state = State.SOLVED;
                    m_timer = 0f;
                }

                break;
        }
    }

    // ---- input ------------------------------------------------------------------------------------------

    private void OnTilePointerDown(Tile tile)
    {
        if (!interactable)
        {
            return;
        }

        lastPressWasTouch = Input.touchCount > 0;

        switch (m_state)
        {
            case State.SOLVED:
                OnTouched?.Invoke(this);
                break;
            case State.BOARD:
                m_board?.Remove(this);
                PlaySound("pieceRemoved");
                SetState(State.DRAGGING);
                OnRemoved?.Invoke(this);
                break;
            case State.PALETTE:
                PlaySound("pieceRemoved");
                SetState(State.DRAGGING);
                break;
        }
    }

    private void OnTilePointerUp(Tile tile)
    {
        if (!interactable || m_state != State.DRAGGING || m_carried)
        {
            return;
        }

        Release();
    }

    private void Release()
    {
        // A tap sends the piece back to the tray, even one that lay on the board.
        if (m_board == null || !m_board.CanPlace(this) || !m_wasMoved)
        {
            SetState(State.MOVING_TO_PALETTE);
            return;
        }

        m_board.Place(this);
        PlaySound("piecePlaced");
        SetState(State.BOARD);
        OnPlaced?.Invoke(this);
    }

    private void OnTileDrag(Tile tile)
    {
        if (!interactable || m_state != State.DRAGGING || m_carried)
        {
            return;
        }

        m_wasMoved = true;
        if (m_draggingContainer != null && m_draggingContainer.ScreenPointToLocal(PointerPosition(), out Vector2 p))
        {
            RectTransform.localPosition = new Vector3(p - m_dragStartOffset, 0f);
        }

        OnDragged?.Invoke(this);
    }

    private void OnTileClick(Tile tile)
    {
    }

    private void StartDrag()
    {
        // Where the press landed on the piece, in its own units, before it grows from tray size to board size.
        Vector2 pointer = PointerPosition();
        bool gripped = RectTransform.ScreenPointToLocal(pointer, out Vector2 grip) && !m_carried;
        if (m_draggingContainer != null)
        {
            RectTransform.SetParent(m_draggingContainer, true);
        }

        RectTransform.localScale = Vector3.One;
        m_wasMoved = false;

        if (!m_carried && m_draggingContainer != null && m_draggingContainer.ScreenPointToLocal(pointer, out Vector2 p))
        {
            if (Input.touchCount > 0)
            {
                LiftAboveFinger(p);
            }
            else if (gripped)
            {
                // A mouse holds the piece where it took it: nothing hides it, so it need not ride above the pointer.
                RectTransform.localPosition = new Vector3(p - grip, 0f);
                m_dragStartOffset = grip;
            }
            else
            {
                Vector3 now = RectTransform.localPosition;
                m_dragStartOffset = p - new Vector2(now.X, now.Y);
            }
        }

        OnDragged?.Invoke(this);
    }

    // The lowest tile's centre sits about 0.45 inch above the finger on any screen, so the finger does not hide it.
    private void LiftAboveFinger(Vector2 p)
    {
        float s = RectTransform.lossyScale.X;
        if (s == 0f)
        {
            return;
        }

        Vector3 local = RectTransform.localPosition;
        RectTransform.localPosition = new Vector3(local.X, p.Y - LowestTileY() + (Screen.dpi * LIFT_DISTANCE / LIFT_REFERENCE_DPI / s), 0f);
        Vector3 now = RectTransform.localPosition;
        m_dragStartOffset = p - new Vector2(now.X, now.Y);
    }

    private float LowestTileY()
    {
        float minY = 0f;
        for (int i = 0; i < m_tiles.Length; i++)
        {
            minY = i == 0 ? m_tiles[i].position.Y : MathF.Min(minY, m_tiles[i].position.Y);
        }

        return minY;
    }

    /// <summary>
    /// Where a finger pressed on the piece's origin must be lifted for the origin to land on a point, as an offset
    /// in window pixels: a finger's piece rides above it; a mouse's piece stays where it was taken (no offset).
    /// </summary>
    public Vector2 GetTouchDropOffset()
    {
        float containerScale = m_draggingContainer?.lossyScale.Y ?? 1f;
        return new Vector2(0f, (LowestTileY() * containerScale) - (Screen.dpi * LIFT_DISTANCE / LIFT_REFERENCE_DPI));
    }

    private static Vector2 PointerPosition()
    {
        // A touch takes precedence over the mouse, and with several fingers down the first in the
        // list steers the piece.
        if (Input.touchCount > 0)
        {
            return Input.GetTouch(0).position;
        }

        Vector3 mouse = Input.mousePosition;
        return new Vector2(mouse.X, mouse.Y);
    }

    private Tile CreateTile(Vector2Int offset, bool shift, string tileName, float scale)
    {
        Tile tile = Tile.Create(element, Tile.Type.PLAYABLE, OnTilePointerDown, OnTilePointerUp, OnTileDrag, OnTileClick);
        tile.position = HexGrid.GetPixelPosition(offset.x, offset.y, shift);
        tile.element.name = tileName;
        // The tile only catches the pointer; what the player sees is drawn by PieceVisual.
        tile.alpha = 0f;
        tile.element.localScale = new Vector3(scale, scale, 1f);
        return tile;
    }

    private void SetHotspotsActive(bool active)
    {
        foreach (Tile tile in m_hotspotTiles)
        {
            tile.element.SetActive(active);
        }
    }

    /// <summary>
    /// Without a sound manager the call does nothing, so a piece also works where no sound is set
    /// up.
    /// </summary>
    private static void PlaySound(string id) => SoundEffectManager.instance?.Play(id, false);

    /// <summary>Drops every handler of the class-wide events (tests start from a clean slate).</summary>
    internal static void ClearEvents()
    {
        OnDragged = null;
        OnPlaced = null;
        OnRemoved = null;
        OnReleased = null;
        OnTouched = null;
    }
}
