/*
 * Plays a punch that Animate starts, at once or after a delay, and Update carries through GROWING
 * and SHRINKING to IDLE. SetState restarts the timer and writes the scale the new state begins at;
 * easing fills the frames between. Scales are absolute, so the element ends at 1 whatever it had
 * before.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A quick swell of the element's scale and a slower return, on game time.</summary>
public sealed class PunchAnimation : Component
{
    public enum State
    {
        IDLE = 0,
        DELAY = 1,
        GROWING = 2,
        SHRINKING = 3,
    }

    /// <summary>
    /// Seconds, indexed by State, so the order must match the enum. The wait in DELAY comes from
    /// m_delayDurartion instead.
    /// </summary>
    public static readonly float[] STATE_DURATION = [0f, 0f, 0.1f, 0.45f];

    private float m_scale = 1.15f;
    private State m_state = State.IDLE;
    private float m_timer;
    private float m_delayDurartion;

    public State state => m_state;

    public bool animating => m_state != State.IDLE;

    /// <summary>
    /// A call during a running punch starts over from scale 1; a zero or negative delay skips
    /// DELAY.
    /// </summary>
    public void Animate(float delay)
    {
        if (delay > 0f)
        {
            m_delayDurartion = delay;
            SetState(State.DELAY);
        }
        else
        {
            SetState(State.GROWING);
        }
    }

    protected override void Update()
    {
        if (m_state == State.IDLE)
        {
            return;
        }

        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.DELAY:
                if (m_timer >= m_delayDurartion)
                {
                    SetState(State.GROWING);
                }

                break;
            case State.GROWING:
                if (m_timer >= STATE_DURATION[(int)State.GROWING])
                {
                    SetState(State.SHRINKING);
                }
                else
                {
                    SetScale(Easing.Apply(1f, m_scale, m_timer, STATE_DURATION[(int)State.GROWING], EasingType.OUT_CUBIC));
                }

                break;
            case State.SHRINKING:
                if (m_timer >= STATE_DURATION[(int)State.SHRINKING])
                {
                    SetState(State.IDLE);
                }
                else
                {
                    SetScale(Easing.Apply(m_scale, 1f, m_timer, STATE_DURATION[(int)State.SHRINKING], EasingType.IN_CUBIC));
                }

                break;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        // Shrinking begins at the peak even when a long frame jumps past it: a timer of 0.12 s in
        // GROWING writes 1.15 and restarts from 0.
        SetScale(state == State.SHRINKING ? m_scale : 1f);
    }

    private void SetScale(float s)
    {
        float shown = Accessibility.reducedMotion ? 1f : s;
        element.localScale = new Vector3(shown, shown, shown);
    }
}
