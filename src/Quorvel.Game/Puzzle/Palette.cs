/*
 * Holds the unplaced pieces on fixed slots and drives the tray's slide or fade on and off the
 * screen. Load builds one slot per piece and must run before pieces are handed to Place, which
 * reads the slot list to position them. SetState is the one place that changes the state; it
 * zeroes the shared timer, and Update then advances that timer and calls SetState again when an
 * animation ends. The root element carries the slide while its "Offset" child carries the
 * centring, so neither disturbs the other.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The tray of pieces not yet placed. Each piece has a fixed slot where the puzzle document puts it; a piece
/// in the tray sits on its slot. The tray slides in when a level starts and out at victory.
/// </summary>
public sealed class Palette : Component
{
    /// <summary>
    /// HIDDEN is also the value of a fresh component, but position and layer are not set to match
    /// until SetState first runs.
    /// </summary>
    public enum State
    {
        HIDDEN = 0,
        ENTERING = 1,
        SHOWING = 2,
        EXITING = 3,
    }

    public const int WIDTH = 17;
    public const int HEIGHT = 7;
    public const float SCALE = 0.6f;
    public const float ENTERING_DURATION = 0.75f;
    public const float EXITING_DURATION = 0.55f;

    /// <summary>
    /// Both points have X = 0, so the slide runs along Y alone, over 1070 units from -780 to 290.
    /// </summary>
    public static readonly Vector2 ANIMNATION_START_POSITION = new(0f, -780f);
    public static readonly Vector2 ANIMNATION_END_POSITION = new(0f, 290f);

    private readonly List<PaletteSlot> m_slots = [];
    private State m_state;
    /// <summary>
    /// Unscaled seconds since the last SetState.
    /// </summary>
    private float m_timer;
    private Canvas? m_canvas;
    private CanvasGroup? m_group;
    private Element? m_rectTransform;
    private Element? m_offset;
    private Element? m_slotsContainer;
    private Element? m_piecesContainer;

    public State state => m_state;

    public bool animating => m_state is State.ENTERING or State.EXITING;

    /// <summary>The slots, by piece index.</summary>
    public IReadOnlyList<PaletteSlot> slots => m_slots;

    public Element? offset => m_offset;

    public Element? slotsContainer => m_slotsContainer;

    public Element? piecesContainer => m_piecesContainer;

    /// <summary>
    /// Reuses children already present under the element and creates those that are missing, so a
    /// second call adds no duplicates. Slots and Pieces get the same scale because Place copies
    /// local positions from one container to the other.
    /// </summary>
    public void Init()
    {
        m_rectTransform = element;
        m_canvas = element.GetComponent<Canvas>() ?? element.AddComponent<Canvas>();
        m_offset = element.FindDeep("Offset") ?? AddChild(element, "Offset");
        m_slotsContainer = element.FindDeep("Slots") ?? AddChild(m_offset, "Slots");
        m_piecesContainer = element.FindDeep("Pieces") ?? AddChild(m_offset, "Pieces");
        m_slotsContainer.localScale = new Vector3(SCALE, SCALE, SCALE);
        m_piecesContainer.localScale = new Vector3(SCALE, SCALE, SCALE);
    }

    public void Load(PieceProperties[] props, bool hidden, bool center)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (m_slotsContainer == null)
        {
            Init();
        }

        // Slots go, but pieces still parented to the "Pieces" container are not touched here;
        // their owner has to deal with them.
        foreach (PaletteSlot slot in m_slots)
        {
            if (slot != null)
            {
                slot.element.Destroy();
            }
        }

        m_slots.Clear();
        for (int i = 0; i < props.Length; i++)
        {
            // The list position must equal the piece index, since Place and GetPosition look slots
            // up by it.
            m_slots.Add(PaletteSlot.Create(i, m_slotsContainer!, props[i], WIDTH, HEIGHT));
        }

        if (center)
        {
            Center(props);
        }
        else
        {
            m_offset!.anchoredPosition = Vector2.Zero;
        }

        SetState(hidden ? State.HIDDEN : State.SHOWING);
    }

    /// <summary>Takes a piece into the tray, onto its slot.</summary>
    public void Place(Piece piece)
    {
        if (piece == null || m_piecesContainer == null)
        {
            return;
        }

        piece.element.SetParent(m_piecesContainer, false);
        // The container already applies SCALE, so a local scale of one gives tray size; this also
        // clears the scale left by the flight back.
        piece.element.localScale = Vector3.One;
        // A piece whose index has no slot is still taken into the tray but keeps its current local
        // position.
        if (piece.index >= 0 && piece.index < m_slots.Count)
        {
            piece.element.localPosition = m_slots[piece.index].element.localPosition;
        }
    }

    /// <summary>Pieces are never taken out of the tray explicitly; dragging re-parents them.</summary>
    public void Remove(Piece piece)
    {
    }

    /// <summary>The world position of the piece's slot (the origin for a piece without one).</summary>
    public Vector3 GetPosition(Piece piece)
    {
        if (piece == null || piece.index < 0 || piece.index >= m_slots.Count)
        {
            return Vector3.Zero;
        }

        return m_slots[piece.index].element.position;
    }

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.HIDDEN:
                RectTransform.anchoredPosition = ANIMNATION_START_POSITION;
                SetLayerEnabled(false);
                SetAlpha(1f);
                break;
            case State.SHOWING:
                RectTransform.anchoredPosition = ANIMNATION_END_POSITION;
                SetLayerEnabled(true);
                SetAlpha(1f);
                break;
            // ENTERING and EXITING only need the layer visible; position and alpha are written by
            // the next Update.
            default:
                SetLayerEnabled(true);
                break;
        }
    }

    public void PlayEnteringAnimation() => SetState(State.ENTERING);

    public void PlayExitingAnimation() => SetState(State.EXITING);

    public void SkipAnimation()
    {
        switch (m_state)
        {
            // A settled tray is treated like a leaving one, so skipping while SHOWING hides it. A
            // tray that is already HIDDEN stays as it is.
            case State.SHOWING:
            case State.EXITING:
                SetState(State.HIDDEN);
                break;
            case State.ENTERING:
                SetState(State.SHOWING);
                break;
        }
    }

    /// <summary>Centres the used tray cells on the "Offset" origin; the box always holds the origin.</summary>
    public void Center(PieceProperties[] pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        // Cell sizes and positions are multiplied by SCALE because "Offset" sits above the scaled
        // containers and is moved in unscaled units.
        Vector3 cellSize = HexGrid.CELL_SIZE * SCALE;
        foreach (PieceProperties piece in pieces)
        {
            // A null piece or a null offset list yields no cells, which is why the body can
            // dereference the piece.
            foreach (Vector2Int o in piece?.tileOffsets ?? [])
            {
                Vector2Int c = piece!.palette + o;
                Vector2 p = HexGrid.GetCenteredPixelPosition(c.x, c.y, WIDTH, HEIGHT) * SCALE;
                box.Encapsulate(new Bounds(new Vector3(p, 0f), cellSize));
            }
        }

        if (m_offset != null)
        {
            // If the used cells span X from 100 to 300, the origin stretches the box to 0 to 300;
            // its centre is 150, so "Offset" moves to X = -150.
            m_offset.anchoredPosition = new Vector2(-box.center.X, -box.center.Y);
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps the tray moving even when the game's time scale is zero.
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            // The guarded cases must stay above the plain ones, or the slide would be chosen
            // first. The setting is read each frame, so a change takes effect in mid-animation.
            case State.ENTERING when Accessibility.reducedMotion:
                // With reduced motion the tray fades in and out where it stays instead of sliding.
                FadeInPlace(0f, 1f, ENTERING_DURATION, State.SHOWING);
                break;
            case State.EXITING when Accessibility.reducedMotion:
                FadeInPlace(1f, 0f, EXITING_DURATION, State.HIDDEN);
                break;
            case State.ENTERING:
                RectTransform.anchoredPosition = Ease(ANIMNATION_START_POSITION, ANIMNATION_END_POSITION, ENTERING_DURATION);
                if (m_timer >= ENTERING_DURATION)
                {
                    SetState(State.SHOWING);
                }

                break;
            case State.EXITING:
                RectTransform.anchoredPosition = Ease(ANIMNATION_END_POSITION, ANIMNATION_START_POSITION, EXITING_DURATION);
                if (m_timer >= EXITING_DURATION)
                {
                    SetState(State.HIDDEN);
                }

                break;
        }
    }

    /// <summary>
    /// Falls back to the component's own element, so SetState works even before Init has run.
    /// </summary>
    private Element RectTransform => m_rectTransform ??= element;

    private void FadeInPlace(float from, float to, float duration, State next)
    {
        RectTransform.anchoredPosition = ANIMNATION_END_POSITION;
        SetAlpha(Easing.Apply(from, to, m_timer, duration, EasingType.OUT_CUBIC, 1f));
        if (m_timer >= duration)
        {
            // Both end states put alpha back to 1; after a fade-out the disabled layer keeps the
            // tray invisible, and a later slide starts opaque.
            SetState(next);
        }
    }

    private void SetAlpha(float alpha)
    {
        m_group ??= element.GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();
        if (m_group.alpha != alpha)
        {
            m_group.alpha = alpha;
        }
    }

    private Vector2 Ease(Vector2 from, Vector2 to, float duration) => new(
        Easing.Apply(from.X, to.X, m_timer, duration, EasingType.OUT_CUBIC, 1f),
        Easing.Apply(from.Y, to.Y, m_timer, duration, EasingType.OUT_CUBIC, 1f));

    private void SetLayerEnabled(bool value)
    {
        m_canvas ??= element.GetComponent<Canvas>() ?? element.AddComponent<Canvas>();
        m_canvas.enabled = value;
    }

    private static Element AddChild(Element parent, string childName)
    {
        var child = new Element(childName);
        child.SetParent(parent, false);
        return child;
    }
}
