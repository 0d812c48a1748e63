/*
 * Polls the level's hint price each frame and runs a three-state machine that decides when the
 * highlight plays. Level and Piece raise static events, and the handlers either switch the state
 * or restart the idle timer; Update starts the highlight once that timer reaches its limit. State
 * changes go through SetState, which keeps timer, tween and badge in step. Init must run before
 * Update does any work, since Update returns while there is no level.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The hint button of the bottom bar: shows the price of the next hint and, after a while without progress or
/// as soon as a piece flies back to the tray, plays a highlight that draws the eye to it.
/// </summary>
public sealed class HintButton : Component
{
    public enum State
    {
        IDLE = 0,
        ANIMATING = 1,
        /// <summary>
        /// Entered on victory; neither the timer nor a released piece can start the highlight until
        /// a level starts or resumes, or Init runs again.
        /// </summary>
        INACTIVE = 2,
    }

    public const float IDLE_DURATION = 10f;
    public const string PRICE_FORMAT = "<sprite=\"Coin\" name=\"CoinIcon\">{0}";

    private State m_state;
    private float m_timer;
    private Level? m_level;
    private Button? m_button;
    private Label? m_priceText;
    private Tweener? m_highlight;

    // The highlight says "a hint would help" by shape too: a badge, not only a glow.
    private Element? m_badge;

    // The price text is made once per price, so the per-frame rewrite allocates nothing.
    private int m_textPrice = int.MinValue;
    private string m_text = "";

    /// <summary>
    /// The delegates are kept in fields so that OnDisable removes the very instances OnEnable
    /// added. A lambda written again there would be a different delegate, and the static event
    /// would go on holding this button.
    /// </summary>
    private readonly Level.VictoryEventHandler m_onVictory;
    private readonly Level.HintShownEventHandler m_onHintShown;
    private readonly Level.StartedEventHandler m_onStarted;
    private readonly Level.ResumedEventHandler m_onResumed;
    private readonly Piece.PlacedEventHandler m_onPlaced;
    private readonly Piece.ReleasedEventHandler m_onReleased;

    public HintButton()
    {
        m_onVictory = _ => SetState(State.INACTIVE);
        m_onHintShown = OnHintShown;
        m_onStarted = _ => SetState(State.IDLE);
        m_onResumed = _ => SetState(State.IDLE);
        m_onPlaced = OnPiecePlaced;
        m_onReleased = OnPieceReleased;
    }

    public State state => m_state;

    public float timer => m_timer;

    public Label? priceText => m_priceText;

    /// <summary>
    /// The children are looked up first, because RefreshPrice writes to the label and SetState
    /// resets the highlight and hides the badge.
    /// </summary>
    public void Init(Level level)
    {
        m_level = level;
        m_button = GetComponent<Button>();
        Utils.BindComponent(ref m_priceText, "PriceText", element);
        Element? highlight = Utils.FindTransform(element, "Highlight");
        m_highlight = highlight?.GetComponent<Tweener>();
        m_badge = Utils.FindTransform(element, "HighlightBadge");
        RefreshPrice();
        SetState(State.IDLE);
    }

    protected override void OnEnable()
    {
        Level.OnVictory += m_onVictory;
        Level.OnHintShown += m_onHintShown;
        Level.OnStarted += m_onStarted;
        Level.OnResumed += m_onResumed;
        Piece.OnPlaced += m_onPlaced;
        Piece.OnReleased += m_onReleased;
    }

    protected override void OnDisable()
    {
        Level.OnVictory -= m_onVictory;
        Level.OnHintShown -= m_onHintShown;
        Level.OnStarted -= m_onStarted;
        Level.OnResumed -= m_onResumed;
        Piece.OnPlaced -= m_onPlaced;
        Piece.OnReleased -= m_onReleased;
    }

    protected override void Update()
    {
        if (m_level == null || PlayServices.fullScreenAdShowing || (PopupManager.instance is { } popups && popups.showing)
            || (BusyOverlay.instance is { } busy && busy.showing))
        {
            return;
        }

        RefreshPrice();
        if (!m_level.paused)
        {
            // Pausing sets the time scale to 0, which unscaled time ignores, so the pause needs
            // its own test.
            m_timer += Time.unscaledDeltaTime;
        }

        // The timer keeps growing while the button is not interactable: if it becomes so after 14
        // s, the highlight starts in that same Update.
        if (m_state == State.IDLE && m_timer >= IDLE_DURATION && interactable)
        {
            SetState(State.ANIMATING);
        }
    }

    /// <summary>
    /// Without a Button component the highlight is not held back.
    /// </summary>
    private bool interactable => m_button == null || m_button.IsInteractable();

    private void RefreshPrice()
    {
        int price = m_level?.hintPrice ?? 0;
        // The cached price starts at int.MinValue, so even a first price of 0 gets its text.
        if (price != m_textPrice)
        {
            m_textPrice = price;
            m_text = string.Format(CultureInfo.InvariantCulture, PRICE_FORMAT, price);
        }

        if (m_priceText != null)
        {
            m_priceText.text = m_text;
        }
    }

    private void OnHintShown(Level level)
    {
        if (m_state == State.ANIMATING)
        {
            SetState(State.IDLE);
        }
        else if (m_state == State.IDLE)
        {
            m_timer = 0f;
        }
    }

    private void OnPiecePlaced(Piece piece)
    {
        // Placing a piece only postpones the highlight; one already playing goes on until a hint
        // is shown or the level's state changes.
        if (m_state == State.IDLE)
        {
            m_timer = 0f;
        }
    }

    private void OnPieceReleased(Piece piece)
    {
        if (m_state == State.IDLE && interactable)
        {
            SetState(State.ANIMATING);
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        // Entering the current state again also restarts the wait, as when a level starts while
        // the button is idle.
        m_timer = 0f;
        switch (state)
        {
            case State.IDLE:
            case State.INACTIVE:
                if (m_highlight != null)
                {
                    m_highlight.Reset();
                }

                m_badge?.SetActive(false);
                break;
            case State.ANIMATING:
                m_highlight?.Play();
                m_badge?.SetActive(true);
                break;
        }
    }
}
