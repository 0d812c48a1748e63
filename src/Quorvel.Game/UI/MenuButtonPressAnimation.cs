/*
 * Scales a button through a small state machine: IDLE, PRESSING, PRESSED, RELEASING and back to
 * IDLE. Pointer and submit events start a press, and Update moves the scale through Approach,
 * which enters the next state when the time is up. A pointer press waits in PRESSED until the same
 * pointer lifts or leaves, while a simulated one goes on by itself. Both goals derive from the
 * resting scale held in m_originalScale.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Shrinks a button a little while it is pressed and lets it spring back on release; a key press plays the whole press.</summary>
public sealed class MenuButtonPressAnimation : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, ISubmitHandler
{
    public enum State
    {
        IDLE = 0,
        PRESSING = 1,
        PRESSED = 2,
        RELEASING = 3,
    }

    private const int NO_POINTER = -1;

    private Element? m_target = null;
    private float m_scale = 0.95f;
    /// <summary>
    /// Seconds for the shrinking and again for the return, and also the smoothing time. With frames
    /// of 0.0167 s the timer reads 0.0167, 0.033 and 0.050, so the third frame snaps to the goal.
    /// </summary>
    private float m_duration = 0.035f;
    private State m_state = State.IDLE;
    private float m_timer;
    private Vector3 m_originalScale = Vector3.One;
    /// <summary>
    /// Carried by the smoothing from frame to frame and on from press to release; entering IDLE
    /// clears it.
    /// </summary>
    private Vector3 m_velocity;
    private Button? m_button;
    private int m_pointerID = NO_POINTER;
    private bool m_simulating;

    public State state => m_state;

    public bool animating => m_state != State.IDLE;

    private Element target => m_target ?? element;

    /// <summary>Plays a press and release without a pointer.</summary>
    public void Simulate()
    {
        m_simulating = true;
        SetState(State.PRESSING);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A press during an animation is ignored: the scale read then could be partly shrunk and
        // would be kept as the resting one.
        if ((m_button != null && !m_button.IsInteractable()) || m_state != State.IDLE)
        {
            return;
        }

        m_pointerID = eventData.pointerId;
        m_originalScale = target.localScale;
        SetState(State.PRESSING);
    }

    public void OnSubmit()
    {
        if (m_state == State.IDLE && (m_button == null || m_button.IsInteractable()))
        {
            m_originalScale = target.localScale;
            Simulate();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release(eventData.pointerId);

    public void OnPointerExit(PointerEventData eventData) => Release(eventData.pointerId);

    protected override void Start()
    {
        m_originalScale = target.localScale;
        m_button = GetComponent<Button>();
    }

    protected override void OnEnable()
    {
        m_originalScale = target.localScale;
        SetState(State.IDLE);
    }

    /// <summary>
    /// Undoes a half-played press, so that the next OnEnable does not capture a shrunken scale as
    /// the resting one.
    /// </summary>
    protected override void OnDisable() => target.localScale = m_originalScale;

    protected override void Update()
    {
        if (m_state == State.IDLE)
        {
            return;
        }

        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.PRESSING:
                Approach(m_originalScale * m_scale, State.PRESSED);
                break;
            case State.PRESSED:
                // No pointer lifts after a simulated press, so it starts its own release on the
                // first update in PRESSED.
                if (m_simulating)
                {
                    m_simulating = false;
                    SetState(State.RELEASING);
                }

                break;
            case State.RELEASING:
                Approach(m_originalScale, State.IDLE);
                break;
        }
    }

    // The smoothing runs on game time and the state timer on real time, so with the game paused only the
    // final snap moves the scale.
    private void Approach(Vector3 goal, State next)
    {
        // With reduced motion a press does not shrink the button.
        if (Accessibility.reducedMotion)
        {
            goal = m_originalScale;
        }

        if (m_timer >= m_duration)
        {
            target.localScale = goal;
            SetState(next);
            return;
        }

        target.localScale = Smoothing.Step(target.localScale, goal, ref m_velocity, m_duration, Time.deltaTime);
    }

    private void Release(int pointerId)
    {
        // The lift or exit of another pointer is ignored, and so is an exit once the release has
        // begun.
        if (pointerId == m_pointerID && m_state is State.PRESSING or State.PRESSED)
        {
            SetState(State.RELEASING);
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        if (state == State.IDLE)
        {
            m_velocity = Vector3.Zero;
            m_pointerID = NO_POINTER;
        }
    }
}
