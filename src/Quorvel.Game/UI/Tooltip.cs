/*
 * Runs a small state machine over the opacity of one visual. Start and the pointer events choose a
 * state through SetState, which restarts the timer and sets the opacity where the state needs one;
 * Update then advances the timed states and picks the next. A full visit goes from HIDDEN through
 * DELAY, FADING_IN and SHOWING to FADING_OUT and back. Without a canvas group the states still
 * advance, but opacity reads as 0 and writes do nothing.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Fades a tooltip in after the pointer has rested on the element for a moment, and out when it leaves.</summary>
public sealed class Tooltip : Component, IPointerEnterHandler, IPointerExitHandler
{
    public enum State
    {
        HIDDEN = 0,
        DELAY = 1,
        FADING_IN = 2,
        SHOWING = 3,
        FADING_OUT = 4,
    }

    /// <summary>
    /// Seconds per state, indexed by the State value, so both must keep the same order. Update
    /// returns before reading the entries of HIDDEN and SHOWING.
    /// </summary>
    public static readonly float[] STATE_DURATION = [0f, 1.5f, 0.15f, 0f, 0.05f];

    private Element? m_visual = null;
    private CanvasGroup? m_canvasGroup;
    private State m_state = State.HIDDEN;
    private float m_timer;
    private float m_fadeOutFrom;

    public State state => m_state;

    public void OnPointerEnter(PointerEventData eventData) => SetState(State.DELAY);

    // A tooltip that had not fully shown fades from where it was, so leaving early never flashes it.
    public void OnPointerExit(PointerEventData eventData) => SetState(alpha > 0f ? State.FADING_OUT : State.HIDDEN);

    protected override void Start()
    {
        if (m_visual != null)
        {
            m_canvasGroup = m_visual.GetComponent<CanvasGroup>() ?? m_visual.AddComponent<CanvasGroup>();
        }

        SetState(State.HIDDEN);
    }

    protected override void Update()
    {
        if (m_state is State.HIDDEN or State.SHOWING)
        {
            return;
        }

        m_timer += Time.unscaledDeltaTime;
        float duration = STATE_DURATION[(int)m_state];
        switch (m_state)
        {
            case State.DELAY when m_timer >= duration:
                SetState(State.FADING_IN);
                break;
            case State.FADING_IN:
                SetAlpha(Easing.Apply(0f, 1f, m_timer, duration, EasingType.OUT_CUBIC));
                if (m_timer >= duration)
                {
                    SetState(State.SHOWING);
                }

                break;
            case State.FADING_OUT:
                SetAlpha(Easing.Apply(m_fadeOutFrom, 0f, m_timer, duration, EasingType.IN_CUBIC));
                if (m_timer >= duration)
                {
                    SetState(State.HIDDEN);
                }

                break;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.HIDDEN:
            case State.DELAY:
                // Entering again during a fade-out also lands here, so the rest of that fade is
                // dropped and the full delay runs first.
                SetAlpha(0f);
                break;
            case State.SHOWING:
                SetAlpha(1f);
                break;
            case State.FADING_OUT:
                // Read before the first fade step overwrites it: leaving when the fade-in has
                // reached 0.4 fades from 0.4 to 0.
                m_fadeOutFrom = alpha;
                break;
        }
    }

    private float alpha => m_canvasGroup != null ? m_canvasGroup.alpha : 0f;

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = alpha;
        }
    }
}
