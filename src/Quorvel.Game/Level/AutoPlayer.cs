using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Pieces on a board that the autoplayer can put in their places.</summary>
public interface IAutoPlayPuzzle
{
    IReadOnlyList<Piece> pieces { get; }

    Board? board { get; }

    /// <summary>The layer a lifted piece follows the pointer in; it shares the board's space.</summary>
    Element? draggingContainer { get; }

    /// <summary>True while the pieces take input.</summary>
    bool acceptsInput { get; }
}

/// <summary>
/// Plays like a hand on the screen: every frame it decides where the pointer is and whether the primary
/// button is down, and nothing else. It drags pieces from the tray onto their own cells one after another,
/// lifts a piece lying in a wrong place back to the tray, and in game mode also takes the default choice of
/// whatever popup or panel stands in the way by clicking its button. Its pace is counted in unscaled seconds,
/// so a paused level (time scale 0) is played at the same speed and a slow machine plays no slower.
/// </summary>
public sealed class AutoPlayer
{
    public enum State
    {
        IDLE = 0,
        HOVER = 1,
        PRESS = 2,
        DRAG = 3,
        RELEASE = 4,
        PAUSE = 5,
    }

    private enum Gesture
    {
        NONE = 0,
        DRAG_PIECE = 1,
        TAP_PIECE = 2,
        CLICK = 3,
    }

    public const string GAME_SCREEN = "game";
    public const string TIME_UP_POPUP = "timeUp";
    public const string CLOSE_BUTTON = "CloseButton";
    public const string CANCEL_BUTTON = "CancelButton";

    /// <summary>A popup that only gives (the come-back gift) is answered by taking it.</summary>
    public const string CLAIM_BUTTON = "ClaimButton";

    /// <summary>The "not now" of a question the game asks on its own, such as the rating prompt.</summary>
    public const string DECLINE_BUTTON = "DeclineButton";
    public const string ACCEPT_BUTTON = "ButtonAccept";
    public const string CONTINUE_BUTTON = "ContinueButton";

    /// <summary>A picture of the player's own is played, not put away: its popup's default is to play it.</summary>
    public const string PLAY_BUTTON = "PlayButton";

    /// <summary>How long a button is looked at before it is clicked.</summary>
    public const float READ_DURATION = 0.3f;

    /// <summary>The time-up popup ignores taps for its first 0.35 s; wait clearly longer once it is fully shown.</summary>
    public const float TIME_UP_READ_DURATION = 0.5f;

    /// <summary>Seconds of each step of a gesture: hover before the press, hold before moving, the drag, the rest after.</summary>
    public readonly record struct Pace(float hover, float press, float drag, float pause)
    {
        /// <summary>Nominal seconds of one drag from hover to the end of its rest; each step ends on a frame, so a little more.</summary>
        public float perPiece => hover + press + drag + pause;
    }

    /// <summary>About a second a piece: a short hover, a press, half a second of eased drag and a breath.</summary>
    public static readonly Pace HUMAN = new(0.15f, 0.1f, 0.5f, 0.3f);

    private IAutoPlayPuzzle? m_puzzle;
    private State m_state;
    private float m_timer;
    private Gesture m_gesture;
    private Vector2 m_pointer = new(-1f, -1f);
    private bool m_pressed;
    private Vector2 m_from;
    private Vector2 m_to;
    private bool m_planned;
    private Piece? m_piece;
    private Vector2Int m_cell;
    private IAutoPlayPuzzle? m_gesturePuzzle;
    private Piece? m_requestedPiece;
    private Vector2Int m_requestedCell;
    private Button? m_button;
    private Button? m_looked;
    private float m_lookTimer;
    private Popup? m_warnedPopup;
    private MenuScreen? m_screen;
    private Level? m_level;
    private LevelPuzzle? m_levelPuzzle;

    /// <summary>Plays a level: its pieces, while it is in play.</summary>
    public AutoPlayer(Level level)
        : this(new LevelPuzzle(level ?? throw new ArgumentNullException(nameof(level))))
    {
    }

    /// <summary>Plays the given pieces; with none, only <see cref="gameMode"/> gives it something to play.</summary>
    public AutoPlayer(IAutoPlayPuzzle? puzzle = null)
    {
        m_puzzle = puzzle;
    }

    /// <summary>
    /// Game mode: the level of the screen "game" is played while nothing stands in front of it, and popups,
    /// the consent step and the level-complete panel are answered with their default buttons. Where no screen
    /// manager runs (a scene of its own), <see cref="puzzle"/> is played instead.
    /// </summary>
    public bool gameMode { get; set; }

    /// <summary>When true it plays on its own whatever comes next; when false it only carries out requested drags.</summary>
    public bool playing { get; set; }

    public Pace pace { get; set; } = HUMAN;

    /// <summary>The pieces played outside game mode, or in game mode where no screen manager runs.</summary>
    public IAutoPlayPuzzle? puzzle
    {
        get => m_puzzle;
        set => m_puzzle = value;
    }

    public State state => m_state;

    /// <summary>Window point of the pointer (pixels, y up).</summary>
    public Vector2 pointer => m_pointer;

    /// <summary>Whether the primary button is held this frame.</summary>
    public bool pressed => m_pressed;

    /// <summary>A gesture is under way or a requested drag waits for its turn.</summary>
    public bool busy => m_state != State.IDLE || m_requestedPiece != null;

    /// <summary>Gestures begun (drags, lifts and clicks).</summary>
    public int gestures { get; private set; }

    /// <summary>Drags that left their piece where it was meant to go.</summary>
    public int placed { get; private set; }

    /// <summary>Buttons clicked.</summary>
    public int clicks { get; private set; }

    /// <summary>Whether the last finished drag left its piece where it was meant to go.</summary>
    public bool lastDragPlaced { get; private set; }

    /// <summary>Asks for one drag of a piece onto its own cells, carried out when the current gesture ends.</summary>
    public void Drag(Piece piece) => Drag(piece, (piece ?? throw new ArgumentNullException(nameof(piece))).properties.board);

    /// <summary>Asks for one drag that brings a piece's first tile over a board cell.</summary>
    public void Drag(Piece piece, Vector2Int cell)
    {
        ArgumentNullException.ThrowIfNull(piece);
        m_requestedPiece = piece;
        m_requestedCell = cell;
    }

    /// <summary>Where a piece's origin lies when it covers its own cells, in the board's layout space.</summary>
    public Vector2 TargetOf(Piece piece) => TargetOf((piece ?? throw new ArgumentNullException(nameof(piece))).properties.board);

    /// <summary>Where a piece's origin lies when its first tile covers a cell, in the board's layout space.</summary>
    public Vector2 TargetOf(Vector2Int cell)
    {
        Board board = CurrentPuzzle()?.board ?? throw new InvalidOperationException("The autoplayer has no board to play on");
        return HexGrid.GetCenteredPixelPosition(cell.x, cell.y, board.width, board.height);
    }

    /// <summary>Every piece of the pieces played lies on its own place.</summary>
    public bool IsSolved()
    {
        IAutoPlayPuzzle? p = CurrentPuzzle();
        if (p == null)
        {
            return false;
        }

        IReadOnlyList<Piece> pieces = p.pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] == null || !InPlace(pieces[i]))
            {
                return false;
            }
        }

        return pieces.Count > 0;
    }

    // The victory animation takes the pieces off the board's states while they still lie in their places.
    private static bool InPlace(Piece piece) =>
        piece.isInCorrectPose
        || (piece.state is Piece.State.VICTORY_ANIMATION_DELAY or Piece.State.VICTORY_ANIMATION && piece.boardPosition == piece.properties.board);

    /// <summary>Lets go of everything: the gesture under way is dropped with the button up, and any request too.</summary>
    public void Stop()
    {
        m_requestedPiece = null;
        playing = false;
        SetState(State.IDLE);
    }

    /// <summary>Decides this frame's pointer; called once before each frame with the unscaled seconds since the last.</summary>
    public void Update(float unscaledDeltaTime)
    {
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        m_timer += dt;
        switch (m_state)
        {
            case State.IDLE:
                m_lookTimer += dt;
                TryBegin();
                break;
            case State.HOVER:
                if (m_timer >= pace.hover)
                {
                    if (StillWanted())
                    {
                        SetState(State.PRESS);
                    }
                    else
                    {
                        SetState(State.IDLE);
                    }
                }

                break;
            case State.PRESS:
                StepPress();
                break;
            case State.DRAG:
                StepDrag();
                break;
            case State.RELEASE:
                Finish();
                SetState(State.PAUSE);
                break;
            case State.PAUSE:
                if (m_timer >= pace.pause)
                {
                    SetState(State.IDLE);
                    TryBegin();
                }

                break;
        }
    }

    /// <summary>Writes this frame's pointer into the device state, over whatever the real mouse did.</summary>
    public void Apply(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.mousePosition = m_pointer;
        input.SetMouseButton(0, m_pressed);
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.IDLE:
                m_pressed = false;
                m_gesture = Gesture.NONE;
                m_piece = null;
                m_button = null;
                m_gesturePuzzle = null;
                break;
            case State.HOVER:
                m_pointer = m_from;
                m_pressed = false;
                m_planned = false;
                gestures++;
                break;
            case State.PRESS:
                m_pointer = m_from;
                m_pressed = true;
                break;
            case State.DRAG:
                m_pressed = true;
                break;
            case State.RELEASE:
                m_pressed = false;
                break;
            case State.PAUSE:
                m_pressed = false;
                break;
        }
    }

    // ---- choosing the next gesture ----------------------------------------------------------------------

    private void TryBegin()
    {
        IAutoPlayPuzzle? current = CurrentPuzzle();
        if (m_requestedPiece != null)
        {
            // A requested drag waits for a piece still flying back to the tray.
            Piece requested = m_requestedPiece;
            if (current == null || !requested.isAlive)
            {
                m_requestedPiece = null;
                return;
            }

            if (!requested.animating)
            {
                m_requestedPiece = null;
                BeginPiece(current, requested, m_requestedCell, Gesture.DRAG_PIECE);
            }

            return;
        }

        if (!playing)
        {
            return;
        }

        if (gameMode && ScreenManager.instance != null)
        {
            TryBeginInGame(ScreenManager.instance);
            return;
        }

        if (current != null && current.acceptsInput)
        {
            TryBeginPiece(current);
        }
    }

    private void TryBeginInGame(ScreenManager screens)
    {
        // An advert over the game is closed as soon as it lets itself be closed (a video before its reward).
        if (PlayServices.fullScreenAdShowing)
        {
            Button? close = SandboxAdNetwork.current?.closeButton;
            if (Look(close, close != null) >= READ_DURATION && close != null)
            {
                BeginClick(close);
            }

            return;
        }

        if (BusyOverlay.instance is { showing: true })
        {
            Look(null);
            return;
        }

        if (PopupManager.instance is { showing: true } popups)
        {
            Popup? popup = popups.GetCurrentPopup();
            if (popup == null)
            {
                Look(null);
                return;
            }

            Button? button = (popups.currentPopupName == GalleryManager.PICTURE_POPUP ? FindClickable(popup.element, PLAY_BUTTON) : null)
                ?? FindClickable(popup.element, CLOSE_BUTTON) ?? FindClickable(popup.element, CANCEL_BUTTON) ?? FindClickable(popup.element, CLAIM_BUTTON) ?? FindClickable(popup.element, DECLINE_BUTTON);
            if (button == null && !ReferenceEquals(m_warnedPopup, popup) && popup.displayState == Popup.DisplayState.SHOWING)
            {
                m_warnedPopup = popup;
                Log.Warning($"Autoplay: the popup '{popups.currentPopupName}' shows no {CLOSE_BUTTON}, {CANCEL_BUTTON}, {CLAIM_BUTTON} or {DECLINE_BUTTON}; waiting for it to close");
            }

            float wait = popups.currentPopupName == TIME_UP_POPUP ? TIME_UP_READ_DURATION : READ_DURATION;
            if (Look(button, popup.displayState == Popup.DisplayState.SHOWING) >= wait && button != null)
            {
                BeginClick(button);
            }

            return;
        }

        MenuScreen? screen = screens.GetCurrentScreen();
        if (screen == null)
        {
            Look(null);
            return;
        }

        Button? choice = FindClickable(screen.element, ACCEPT_BUTTON) ?? FindClickable(screen.element, CONTINUE_BUTTON);
        if (choice != null)
        {
            if (Look(choice, true) >= READ_DURATION)
            {
                BeginClick(choice);
            }

            return;
        }

        // In the gallery, an own picture not yet won is played; with none left the gallery is left alone.
        if (screen is GalleryScreen gallery)
        {
            Button? tile = gallery.boundTiles.FirstOrDefault(t => t.item is { kind: GalleryTile.Kind.OWN, won: false } && t.button != null && t.button.IsInteractable())?.button;
            if (Look(tile, tile != null) >= READ_DURATION && tile != null)
            {
                BeginClick(tile);
            }

            return;
        }

        Look(null);
        if (screens.currentScreenName != GAME_SCREEN)
        {
            return;
        }

        LevelPuzzle? level = LevelOf(screen);
        // A running lesson holds the level's time while it waits for the player, so a paused level is played then.
        bool taught = screen is GameScreen { tutorial: { active: true } };
        if (level != null && level.acceptsInput && (!level.level.paused || taught))
        {
            TryBeginPiece(level);
        }
    }

    /// <summary>Seconds the same button has been seen ready; a different one (or none) starts the count again.</summary>
    private float Look(Button? button, bool ready = true)
    {
        if (!ReferenceEquals(button, m_looked) || button == null || !ready)
        {
            m_looked = button;
            m_lookTimer = 0f;
            return 0f;
        }

        return m_lookTimer;
    }

    private void TryBeginPiece(IAutoPlayPuzzle puzzle)
    {
        IReadOnlyList<Piece> pieces = puzzle.pieces;

        // A piece in a wrong place may cover another's cells: it goes back to the tray first.
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece piece = pieces[i];
            if (piece != null && piece.interactable && piece.state == Piece.State.BOARD && !piece.isInCorrectPose)
            {
                BeginPiece(puzzle, piece, piece.properties.board, Gesture.TAP_PIECE);
                return;
            }
        }

        // Pieces flying back are left to land; they are taken on a later frame.
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece piece = pieces[i];
            if (piece != null && piece.interactable && piece.state == Piece.State.PALETTE && !piece.isInCorrectPose)
            {
                BeginPiece(puzzle, piece, piece.properties.board, Gesture.DRAG_PIECE);
                return;
            }
        }
    }

    private void BeginPiece(IAutoPlayPuzzle puzzle, Piece piece, Vector2Int cell, Gesture gesture)
    {
        if (piece.tiles.Count == 0)
        {
            return;
        }

        m_gesturePuzzle = puzzle;
        m_piece = piece;
        m_cell = cell;
        m_gesture = gesture;
        m_from = GrabPoint(piece);
        SetState(State.HOVER);
    }

    private void BeginClick(Button button)
    {
        m_button = button;
        m_gesture = Gesture.CLICK;
        m_from = CentreOf(button.element);
        m_looked = null;
        m_lookTimer = 0f;
        SetState(State.HOVER);
    }

    /// <summary>At the end of the hover: is the thing under the pointer still worth pressing?</summary>
    private bool StillWanted() => m_gesture switch
    {
        Gesture.CLICK => m_button != null && Clickable(m_button),
        Gesture.DRAG_PIECE or Gesture.TAP_PIECE => m_piece != null && m_piece.isAlive && !m_piece.animating && m_piece.interactable,
        _ => false,
    };

    // ---- carrying a gesture out -------------------------------------------------------------------------

    private void StepPress()
    {
        // Entered on the frame before, so the press has been seen by now.
        if (m_gesture == Gesture.DRAG_PIECE && !m_planned)
        {
            // The press has lifted a piece (not always the one aimed at: a neighbour's enlarged hotspot can lie
            // over a small piece in a crowded tray); whichever was taken goes to its own place.
            Piece? held = Held();
            if (held == null || !PlanDrag(held))
            {
                SetState(State.RELEASE);
                return;
            }

            m_planned = true;
        }

        if (m_timer >= pace.press)
        {
            SetState(m_gesture == Gesture.DRAG_PIECE ? State.DRAG : State.RELEASE);
        }
    }

    private bool PlanDrag(Piece held)
    {
        Element? container = m_gesturePuzzle?.draggingContainer;
        Board? board = m_gesturePuzzle?.board;
        if (container == null || board == null || !container.ScreenPointToLocal(m_from, out Vector2 grip))
        {
            return false;
        }

        if (!ReferenceEquals(held, m_piece))
        {
            m_piece = held;
            m_cell = held.properties.board;
        }

        // The piece keeps the offset it had from the finger at the press.
        Vector2 target = HexGrid.GetCenteredPixelPosition(m_cell.x, m_cell.y, board.width, board.height) + (grip - held.position);
        Vector3 world = container.TransformPoint(target);
        m_to = new Vector2(world.X, world.Y);
        return true;
    }

    private void StepDrag()
    {
        if (m_piece == null || m_piece.state != Piece.State.DRAGGING)
        {
            SetState(State.RELEASE);
            return;
        }

        // The last step holds the button at the target for one frame, so the piece follows all the way before the drop.
        if (m_pointer == m_to)
        {
            SetState(State.RELEASE);
            return;
        }

        float duration = pace.drag;
        m_pointer = m_timer >= duration ? m_to : Vector2.Lerp(m_from, m_to, Easing.Apply(0f, 1f, m_timer, duration, EasingType.IN_OUT_SINE));
    }

    private void Finish()
    {
        switch (m_gesture)
        {
            case Gesture.DRAG_PIECE:
                lastDragPlaced = m_piece != null && m_piece.onBoard && m_piece.boardPosition == m_cell;
                if (lastDragPlaced)
                {
                    placed++;
                }

                break;
            case Gesture.CLICK:
                clicks++;
                break;
        }
    }

    private Piece? Held()
    {
        IReadOnlyList<Piece>? pieces = m_gesturePuzzle?.pieces;
        if (pieces == null)
        {
            return null;
        }

        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] != null && pieces[i].state == Piece.State.DRAGGING)
            {
                return pieces[i];
            }
        }

        return null;
    }

    // ---- looking at the screen --------------------------------------------------------------------------

    private IAutoPlayPuzzle? CurrentPuzzle()
    {
        if (gameMode && ScreenManager.instance is { } screens)
        {
            MenuScreen? screen = screens.GetCurrentScreen();
            return screen != null ? LevelOf(screen) : null;
        }

        return m_puzzle;
    }

    /// <summary>The level under a screen, remembered until the screen changes or the level goes away.</summary>
    private LevelPuzzle? LevelOf(MenuScreen screen)
    {
        if (!ReferenceEquals(screen, m_screen) || m_level == null || !m_level.isAlive)
        {
            m_screen = screen;
            Level? found = screen.GetComponentInChildren<Level>();
            if (!ReferenceEquals(found, m_level))
            {
                m_level = found;
                m_levelPuzzle = found != null ? new LevelPuzzle(found) : null;
            }
        }

        return m_levelPuzzle;
    }

    /// <summary>The first tile centre that a press would really land on this piece; the first tile when none does.</summary>
    private static Vector2 GrabPoint(Piece piece)
    {
        EngineHost? host = EngineHost.current;
        IReadOnlyList<Tile> tiles = piece.tiles;
        if (host != null)
        {
            for (int i = 0; i < tiles.Count; i++)
            {
                Vector2 p = CentreOf(tiles[i].element);
                Element? hit = host.eventSystem.Raycast(p, host.roots);
                if (hit != null && ReferenceEquals(hit.GetComponentInParent<Piece>(), piece))
                {
                    return p;
                }
            }
        }

        return CentreOf(tiles[0].element);
    }

    private static Vector2 CentreOf(Element element)
    {
        Vector3 p = element.TransformPoint(element.rect.center);
        return new Vector2(p.X, p.Y);
    }

    private static bool Clickable(Button button) => button.isAlive && button.element.activeInHierarchy && button.IsInteractable();

    /// <summary>A clickable button of that name among the active elements below a root (the root included).</summary>
    private static Button? FindClickable(Element root, string name)
    {
        if (!root.activeInHierarchy)
        {
            return null;
        }

        if (root.name == name && root.GetComponent<Button>() is { } button && Clickable(button))
        {
            return button;
        }

        IReadOnlyList<Element> children = root.children;
        for (int i = 0; i < children.Count; i++)
        {
            Button? found = FindClickable(children[i], name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A level seen as pieces to play: they take input while the level is in play.</summary>
    private sealed class LevelPuzzle(Level level) : IAutoPlayPuzzle
    {
        public Level level { get; } = level;

        public IReadOnlyList<Piece> pieces => level.pieces;

        public Board? board => level.board;

        public Element? draggingContainer => level.draggingContainer;

        public bool acceptsInput => level.isAlive && level.element.activeInHierarchy && level.interactable;
    }
}
