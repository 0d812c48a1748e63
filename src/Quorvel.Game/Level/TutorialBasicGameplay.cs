/*
 * Runs the drag lesson as a state machine fed by the static events of Piece and Level. Init binds
 * the template's elements, pauses the level and enters INITIAL, which the first Update leaves for
 * the hand showing piece 0; a resume of the level that comes first pauses it again and passes
 * through INITIAL_DELAY. Dragging a piece hides the hand, releasing it brings the hand back, and
 * placing it moves the lesson on. SetState holds the actions of entering a state, and DONE gives
 * the level back its saving and its time.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The first level's lesson: a hand drags piece 0 from its tray slot to its place, then piece 1, while the level's
/// time stands still and nothing of it is saved; any placement while piece 1 is taught ends the lesson.
/// </summary>
public sealed class TutorialBasicGameplay : Tutorial
{
    public enum State
    {
        INITIAL = 0,
        INITIAL_DELAY = 1,
        HAND_DRAGGING_ANIMATION_0 = 2,
        USER_DRAGGING_0 = 3,
        HAND_DRAGGING_ANIMATION_1 = 4,
        USER_DRAGGING_1 = 5,
        DONE = 6,
    }

    public const string TUTORIAL_NAME = "basicGameplay";

    /// <summary>
    /// Starting as DONE keeps active false until Init succeeds, which is how Tutorial.Load notices
    /// a lesson that could not start and destroys it.
    /// </summary>
    private State m_state = State.DONE;
    private float m_timer;
    private Level? m_level;
    private TweenPosition? m_handAnimation;

    // Optional hint texts: one while piece 0 is taught, the other while piece 1 is.
    private Element? m_dragText;
    private Element? m_finishText;

    /// <summary>
    /// The handlers are made once in the constructor, so OnEnable and OnDisable add and remove the
    /// same delegates.
    /// </summary>
    private readonly Piece.DraggedEventHandler m_onDragged;
    private readonly Piece.PlacedEventHandler m_onPlaced;
    private readonly Piece.ReleasedEventHandler m_onReleased;
    private readonly Piece.RemovedEventHandler m_onRemoved;
    private readonly Level.ResumedEventHandler m_onResumed;
    private readonly Level.ResetEventHandler m_onReset;
    private readonly Level.VictoryEventHandler m_onVictory;

    public TutorialBasicGameplay()
    {
        m_onDragged = OnPieceDragged;
        m_onPlaced = OnPiecePlaced;
        m_onReleased = OnPieceReleased;
        m_onRemoved = OnPieceRemoved;
        m_onResumed = OnLevelResumed;
        m_onReset = OnLevelReset;
        m_onVictory = OnLevelVictory;
    }

    public override bool active => m_state != State.DONE;

    public State state => m_state;

    public TweenPosition? handAnimation => m_handAnimation;

    /// <summary>
    /// Starts the lesson on the level, which it pauses and keeps from saving. Without its "HandAnimation" tween the
    /// lesson cannot be shown: it stays finished and leaves the level alone.
    /// </summary>
    public override void Init(Level level)
    {
        Utils.BindComponent(ref m_handAnimation, "HandAnimation", element);
        Utils.BindElement(ref m_dragText, "DragText", element);
        Utils.BindElement(ref m_finishText, "FinishText", element);
        if (m_handAnimation == null)
        {
            Log.Warning($"[TutorialBasicGameplay] '{element.path}' has no HandAnimation with a position tween");
            // Leaves m_state at DONE and m_level null, so the event handlers ignore whatever the
            // level and its pieces do.
            return;
        }

        m_level = level;
        // The level stays paused and unsaved until SetState enters DONE, the one place that undoes
        // both.
        level.paused = true;
        level.canSave = false;
        ShowHand(false, null);
        m_state = State.INITIAL;
        m_timer = 0f;
    }

    /// <summary>
    /// These events are static and so report the pieces and levels of the whole game; the handlers
    /// must check that the sender belongs to this lesson. Each subscription here needs its match in
    /// OnDisable, or the event would keep this component alive and calling.
    /// </summary>
    protected override void OnEnable()
    {
        Piece.OnDragged += m_onDragged;
        Piece.OnPlaced += m_onPlaced;
        Piece.OnReleased += m_onReleased;
        Piece.OnRemoved += m_onRemoved;
        Level.OnResumed += m_onResumed;
        Level.OnReset += m_onReset;
        Level.OnVictory += m_onVictory;
    }

    protected override void OnDisable()
    {
        Piece.OnDragged -= m_onDragged;
        Piece.OnPlaced -= m_onPlaced;
        Piece.OnReleased -= m_onReleased;
        Piece.OnRemoved -= m_onRemoved;
        Level.OnResumed -= m_onResumed;
        Level.OnReset -= m_onReset;
        Level.OnVictory -= m_onVictory;
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.INITIAL:
                Log.Info("[TutorialBasicGameplay] The lesson begins");
                SetState(State.HAND_DRAGGING_ANIMATION_0);
                break;
            case State.INITIAL_DELAY:
                if (m_timer >= 0f)
                {
                    Log.Info("[TutorialBasicGameplay] The lesson begins");
                    SetState(State.HAND_DRAGGING_ANIMATION_0);
                }

                break;
        }
    }

    /// <summary>
    /// Enters a state and runs its entry actions, even when it is the current state already: a
    /// reset while the hand shows piece 0 starts that animation over. The state is stored before
    /// the actions run, so an event they raise is judged by the new state.
    /// </summary>
    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        Level? level = m_level;
        if (level == null)
        {
            return;
        }

        switch (state)
        {
            case State.INITIAL_DELAY:
                RaiseOnStarted();
                break;
            case State.HAND_DRAGGING_ANIMATION_0:
                AnimateHand(0);
                // Hints are cleared first because this state is also entered from the piece 1
                // steps, whose hint may still be showing.
                level.HideHints();
                level.ShowHint(0);
                break;
            case State.USER_DRAGGING_0:
            case State.USER_DRAGGING_1:
                ShowHand(false, null);
                break;
            case State.HAND_DRAGGING_ANIMATION_1:
                ReportStep("piecePlaced1");
                AnimateHand(1);
                level.ShowHint(1);
                break;
            case State.DONE:
                Log.Info("[TutorialBasicGameplay] The lesson is over");
                ReportStep("piecePlaced2");
                ShowHand(false, null);
                // Saving and time come back before the end is announced, so OnEnded listeners find
                // the level running. A resume event caused by the unpausing is ignored, since the
                // state is no longer INITIAL.
                level.canSave = true;
                level.paused = false;
                RaiseOnEnded();
                break;
        }
    }

    // The hand takes the piece by its origin in the tray and lets go where the origin belongs: the move a mouse
    // makes. A finger's piece rides above it, so for a finger the hand lets go that much lower.
    private void AnimateHand(int pieceIndex)
    {
        // Cannot be null here: Init stores m_level only after finding the tween, and SetState
        // returns early without a level.
        TweenPosition hand = m_handAnimation!;
        hand.from = m_level!.GetPalettePosition(pieceIndex);
        hand.to = m_level.GetBoardPosition(pieceIndex);
        // The index check and the null pattern cover a level with fewer pieces or an empty slot;
        // the hand then keeps the plain board position.
        if (Piece.lastPressWasTouch && pieceIndex < m_level.pieces.Count && m_level.pieces[pieceIndex] is { } piece)
        {
            Vector2 offset = piece.GetTouchDropOffset();
            hand.to += new Vector3(offset, 0f);
        }

        // Rewinds the tween so that it plays from the new start, also when it was still running
        // for an earlier step.
        hand.Reset();
        hand.Play();
        ShowHand(true, pieceIndex == 0 ? m_dragText : m_finishText);
    }

    /// <summary>
    /// Shows at most one of the two texts: the one passed in, with the other hidden. A null text,
    /// whether passed to hide both or because the template lacks it, leaves both hidden.
    /// </summary>
    private void ShowHand(bool shown, Element? text)
    {
        m_handAnimation?.element.SetActive(shown);
        m_dragText?.SetActive(text != null && text == m_dragText);
        m_finishText?.SetActive(text != null && text == m_finishText);
    }

    private static void ReportStep(string step) =>
        AnalyticsManager.ReportEvent("tutorial", "tutorialName", TUTORIAL_NAME, "tutorialStep", step);

    // ---- events -----------------------------------------------------------------------------------------

    private bool IsOwnPiece(Piece piece)
    {
        // Before a successful Init there is no level, so no piece counts as the lesson's own.
        if (m_level == null)
        {
            return false;
        }

        IReadOnlyList<Piece> pieces = m_level.pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] == piece)
            {
                return true;
            }
        }

        return false;
    }

    private void OnPieceDragged(Piece piece)
    {
        if (!IsOwnPiece(piece))
        {
            return;
        }

        // Any piece of the level counts, not just the one being taught; which piece it was matters
        // only once it is placed.
        if (m_state == State.HAND_DRAGGING_ANIMATION_0)
        {
            SetState(State.USER_DRAGGING_0);
        }
        else if (m_state == State.HAND_DRAGGING_ANIMATION_1)
        {
            SetState(State.USER_DRAGGING_1);
        }
    }

    private void OnPiecePlaced(Piece piece)
    {
        if (!IsOwnPiece(piece))
        {
            return;
        }

        if (m_state == State.USER_DRAGGING_0)
        {
            // Only piece 0 moves the lesson on. Placing piece 3, say, brings the hand back to show
            // piece 0 again.
            SetState(piece.index == 0 ? State.HAND_DRAGGING_ANIMATION_1 : State.HAND_DRAGGING_ANIMATION_0);
        }
        else if (m_state == State.USER_DRAGGING_1)
        {
            SetState(State.DONE);
        }
    }

    private void OnPieceReleased(Piece piece)
    {
        if (!IsOwnPiece(piece))
        {
            return;
        }

        // A release after a placement finds the state already moved on and does nothing, so only a
        // drop that placed nothing replays the hand for the same piece.
        if (m_state == State.USER_DRAGGING_0)
        {
            SetState(State.HAND_DRAGGING_ANIMATION_0);
        }
        else if (m_state == State.USER_DRAGGING_1)
        {
            SetState(State.HAND_DRAGGING_ANIMATION_1);
        }
    }

    private void OnPieceRemoved(Piece piece)
    {
        // The pattern covers both piece 1 states. Taking a piece off the board there may undo the
        // first step, so the lesson goes back to piece 0 whichever piece it was.
        if (IsOwnPiece(piece) && m_state is State.HAND_DRAGGING_ANIMATION_1 or State.USER_DRAGGING_1)
        {
            SetState(State.HAND_DRAGGING_ANIMATION_0);
        }
    }

    private void OnLevelResumed(Level level)
    {
        // Only the resume that arrives before the first step is answered, by pausing the level
        // again.
        if (level != m_level || m_state != State.INITIAL)
        {
            return;
        }

        level.canSave = false;
        level.paused = true;
        SetState(State.INITIAL_DELAY);
    }

    // A finished lesson stays finished: a reset or a win after the end neither restarts it nor reports it again.
    private void OnLevelReset(Level level)
    {
        if (level == m_level && m_state != State.DONE)
        {
            SetState(State.HAND_DRAGGING_ANIMATION_0);
        }
    }

    private void OnLevelVictory(Level level)
    {
        if (level == m_level && m_state != State.DONE)
        {
            // A win ends the lesson from any unfinished step, through the same entry actions as a
            // placement, so saving and time are restored here too.
            SetState(State.DONE);
        }
    }
}
