/*
 * Shows where one piece belongs through two overlays, one over the board and one over the piece's
 * tray slot, driven by a small state machine. Create builds the element and hands over to Init,
 * which makes both visuals and leaves the hint inactive until Show picks a state. Transitions all
 * go through SetState, which restarts the shared timer that Update then advances for the zoom,
 * fade and pulse. While the component is enabled, piece and level events move a shown hint between
 * hidden and visible.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The hint of one piece: its picture in grey with a yellow band on the piece's own cells of the board, and a
/// yellow outline around its tray slot. A new hint zooms in, a shown one pulses; it steps aside while its
/// piece lies in place and comes back when the piece is lifted.
/// </summary>
public sealed class HintPiece : Component
{
    public enum State
    {
        INACTIVE = 0,
        ANIMATING = 1,
        VISIBLE = 2,
        /// <summary>
        /// Draws nothing, just like INACTIVE, but remembers that the hint is on, so lifting the
        /// piece or resetting the level brings it back.
        /// </summary>
        HIDDEN = 3,
    }

    public const float ANIMATION_DURATION = 0.25f;
    public const float ANIMATION_SCALE_MAX = 4f;
    public const float OPACITY_PULSE_CYCLE_DURATION = 2f;
    public const float OPACITY_MIN = 0.5f;
    public const float OPACITY_MAX = 1f;
    public const float BOARD_BORDER_WIDTH = 15f;
    public const float PALETTE_BORDER_WIDTH = -24.999998f;
    public static readonly Color32 BORDER_COLOR = new(255, 188, 27, 255);
    public const string PREFAB_PATH = "Prefabs/Game/Piece";

    private State m_state;
    private float m_timer;
    private Piece? m_piece;
    private Board? m_board;
    private Palette? m_palette;
    private Element? m_boardVisualContainer;
    private PieceVisual? m_boardVisual;
    private PieceVisual? m_paletteVisual;

    public State state => m_state;

    public Piece? piece => m_piece;

    /// <summary>
    /// Also true in HIDDEN, when nothing is drawn; it tells whether the hint has been given, not
    /// whether it can be seen.
    /// </summary>
    public bool shown => m_state != State.INACTIVE;

    public bool animating => m_state == State.ANIMATING;

    /// <summary>World position of the board overlay.</summary>
    public Vector3 position => m_boardVisual != null ? m_boardVisual.element.position : element.position;

    public Element? boardVisualContainer => m_boardVisualContainer;

    public PieceVisual? boardVisual => m_boardVisual;

    public PieceVisual? paletteVisual => m_paletteVisual;

    public static HintPiece Create(Element parent, Piece piece, Board board, Palette palette, Material? material, PuzzleProperties puzzleProps)
    {
        Element e = Templates.InstantiateOrThrow(PREFAB_PATH, parent);
        e.name = "HintPiece " + piece.index;
        e.localScale = Vector3.One;
        e.localPosition = Vector3.Zero;
        HintPiece hint = e.AddComponent<HintPiece>();
        hint.Init(piece, board, palette, material, puzzleProps);
        return hint;
    }

    public void Init(Piece piece, Board board, Palette palette, Material? material, PuzzleProperties puzzleProps)
    {
        m_piece = piece;
        m_board = board;
        m_palette = palette;
        // The index must be valid in pieces, and the same number marks the piece's cells in the
        // board map below. Both pieces and board must be set by now.
        PieceProperties props = puzzleProps.pieces![piece.index];
        BoardProperties map = puzzleProps.board!;
        int width = board.width;
        int height = board.height;

        // The zoom scales this container, so its origin is the point the picture shrinks toward.
        m_boardVisualContainer = new Element("Container");
        m_boardVisualContainer.SetParent(element, false);
        m_boardVisualContainer.localScale = Vector3.One;

        m_boardVisual = PieceVisual.Create(m_boardVisualContainer, props, width, height, puzzleProps.image, material, PieceVisual.Border.SOLID, BOARD_BORDER_WIDTH, BORDER_COLOR);

        // The zoom centres on the box of the piece's cells grown to contain the board's origin, which pulls it
        // toward the middle of the board for pieces far from it.
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        for (int x = 0; x < map.width; x++)
        {
            for (int y = 0; y < map.height; y++)
            {
                if (map.cells[x, y] == piece.index)
                {
                    box.Encapsulate(HexGrid.GetBounds(x, y, width, height));
                }
            }
        }

        Vector2 anchor = HexGrid.GetCenteredPixelPosition(props.board.x, props.board.y, width, height);
        // The two offsets add up to the anchor at scale 1, so the picture lands on its cells. With
        // a box centre at x 200 and an anchor at x 260, the visual sits 60 inside the container;
        // at scale 4 it appears at 200 + 240 = 440 and closes in on 260.
        m_boardVisualContainer.localPosition = new Vector3(box.center.X, box.center.Y, 0f);
        m_boardVisual.element.localPosition = new Vector3(anchor.X - box.center.X, anchor.Y - box.center.Y, 0f);

        // Parented to the hint itself, not the container, so the zoom leaves the tray outline
        // alone. It gets no image or material.
        m_paletteVisual = PieceVisual.Create(element, props, width, height, null, null, PieceVisual.Border.SOLID, PALETTE_BORDER_WIDTH, BORDER_COLOR);
        m_paletteVisual.element.localScale = TrayScale();

        SetState(State.INACTIVE);
    }

    /// <summary>Zooms in when animated, else shows at once (visible) or stays aside (its piece lies in place).</summary>
    public void Show(bool animate, bool visible) => SetState(animate ? State.ANIMATING : visible ? State.VISIBLE : State.HIDDEN);

    public void Hide() => SetState(State.INACTIVE);

    public void SetAlpha(float alpha)
    {
        if (m_boardVisual != null)
        {
            m_boardVisual.alpha = alpha;
        }

        if (m_paletteVisual != null)
        {
            m_paletteVisual.alpha = alpha;
        }
    }

    /// <summary>
    /// Switches the two visuals and not the hint's own element, because the component must keep
    /// hearing the events that end HIDDEN.
    /// </summary>
    public void SetVisible(bool visible)
    {
        m_boardVisual?.element.SetActive(visible);
        m_paletteVisual?.element.SetActive(visible);
    }

    public void SetColor(Color color)
    {
        if (m_boardVisual != null)
        {
            m_boardVisual.color = color;
        }

        if (m_paletteVisual != null)
        {
            m_paletteVisual.color = color;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        // Restarted on every call, even into the same state, so each fade or pulse begins at time
        // zero.
        m_timer = 0f;
        switch (state)
        {
            case State.ANIMATING:
                SetVisible(true);
                FollowSlot();
                // Starts transparent, so a container scale left from earlier is not seen before
                // Update sets the zoom's first one.
                SetAlpha(0f);
                break;
            case State.VISIBLE:
                SetVisible(true);
                FollowSlot();
                if (m_boardVisualContainer != null)
                {
                    // A zoom cut short leaves the container larger than its final size, and Show
                    // can come here without animating.
                    m_boardVisualContainer.localScale = Vector3.One;
                }

                SetAlpha(1f);
                break;
            default:
                SetVisible(false);
                SetAlpha(0f);
                break;
        }
    }

    private Vector3 TrayScale()
    {
        // A missing board or a zero scale counts as 1, which avoids dividing by zero. A board
        // scale of 0.5 gives twice Palette.SCALE, cancelling a board scale inherited from the
        // parents.
        float boardScale = m_board != null && m_board.scale != 0f ? m_board.scale : 1f;
        return new Vector3(Palette.SCALE / boardScale);
    }

    /// <summary>
    /// Reads the slot position and board scale afresh on each call; Update calls it in both drawn
    /// states, so the outline keeps up when either changes.
    /// </summary>
    private void FollowSlot()
    {
        if (m_paletteVisual == null || m_palette == null || m_piece == null)
        {
            return;
        }

        Element outline = m_paletteVisual.element;
        outline.localScale = TrayScale();
        Vector3 slot = m_palette.GetPosition(m_piece);
        if (outline.position != slot)
        {
            outline.position = slot;
        }
    }

    protected override void OnEnable()
    {
        // These events are static, so each subscription needs its match in OnDisable; otherwise
        // they would keep the hint referenced and calling back after it is disabled.
        Piece.OnPlaced += OnPiecePlaced;
        Piece.OnRemoved += OnPieceRemoved;
        Level.OnReset += OnLevelReset;
    }

    protected override void OnDisable()
    {
        Piece.OnPlaced -= OnPiecePlaced;
        Piece.OnRemoved -= OnPieceRemoved;
        Level.OnReset -= OnLevelReset;
    }

    protected override void Update()
    {
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.ANIMATING:
                FollowSlot();
                if (m_boardVisualContainer != null)
                {
                    // With reduced motion the hint fades in at its size rather than zooming down onto its place.
                    m_boardVisualContainer.localScale = new Vector3(Accessibility.reducedMotion ? 1f : Easing.Apply(ANIMATION_SCALE_MAX, 1f, m_timer, ANIMATION_DURATION, EasingType.OUT_CUBIC));
                }

                SetAlpha(Easing.Apply(0f, 1f, m_timer, ANIMATION_DURATION, EasingType.OUT_CUBIC));
                // The last frame may overshoot the duration; entering VISIBLE sets scale and
                // opacity to exactly 1 and restarts the timer for the pulse.
                if (m_timer >= ANIMATION_DURATION)
                {
                    SetState(State.VISIBLE);
                }

                break;
            case State.VISIBLE:
                FollowSlot();
                SetAlpha(Accessibility.reducedMotion ? OPACITY_MAX : Pulse.Apply(OPACITY_MAX, OPACITY_MIN, m_timer, OPACITY_PULSE_CYCLE_DURATION, PulseType.SINE, PulseMode.LOOP, 1f));
                break;
        }
    }

    private void OnPiecePlaced(Piece placed)
    {
        // Checking shown keeps an inactive hint out of HIDDEN, from which a later lift would
        // switch it on unasked. A placement in the wrong pose leaves the hint up, while a correct
        // one also cuts a running zoom short.
        if (ReferenceEquals(placed, m_piece) && shown && placed.isInCorrectPose)
        {
            SetState(State.HIDDEN);
        }
    }

    private void OnPieceRemoved(Piece removed)
    {
        if (ReferenceEquals(removed, m_piece) && m_state == State.HIDDEN)
        {
            // Returns at full size without repeating the zoom.
            SetState(State.VISIBLE);
        }
    }

    private void OnLevelReset(Level level)
    {
        // Restores the hint without relying on a removal event for its piece; an inactive hint
        // stays off.
        if (m_state == State.HIDDEN)
        {
            SetState(State.VISIBLE);
        }
    }
}
