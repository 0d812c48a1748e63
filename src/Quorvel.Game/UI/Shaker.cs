/*
 * Moves an element to a random point around a remembered rest position each frame until a timer
 * runs out. Shake records the rest position and starts the timer, Update places the element, and
 * SetState(IDLE) puts it back exactly at rest.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Shakes the element around its rest position with an amplitude that dies away.</summary>
public sealed class Shaker : Component
{
    public enum State
    {
        IDLE = 0,
        SHAKING = 1,
    }

    /// <summary>
    /// Multiplied into the random offset per component, so the zero keeps z still.
    /// </summary>
    private Vector3 m_axis = new(1f, 1f, 0f);
    private float m_magnitude = 100f;
    private float m_duration = 0.25f;
    private bool m_ignoreTimescale = false;
    private bool m_local = true;
    private State m_state = State.IDLE;
    private float m_timer;
    private Vector3 m_origin;

    public State state => m_state;

    public void Shake()
    {
        // Mid-shake the element is off its rest position; taking that as the new rest would move it for good.
        if (m_state != State.SHAKING)
        {
            m_origin = GetPosition();
        }

        // A call during a shake restarts the timer at full strength.
        m_state = State.SHAKING;
        m_timer = 0f;
    }

    public void Reset() => SetState(State.IDLE);

    protected override void Start()
    {
        // Must come before SetState, which writes m_origin back to the element.
        m_origin = GetPosition();
        SetState(State.IDLE);
    }

    protected override void Update()
    {
        if (m_state != State.SHAKING)
        {
            return;
        }

        m_timer += m_ignoreTimescale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (m_timer >= m_duration)
        {
            SetState(State.IDLE);
            return;
        }

        // Fades linearly: at 0.125 of 0.25 seconds, 100 has become 50. Reduced motion holds the
        // element at rest while the timer still runs out.
        float amplitude = Accessibility.reducedMotion ? 0f : m_magnitude * (1f - (m_timer / m_duration));
        SetPosition(m_origin + (amplitude * RandomInsideUnitBall() * m_axis));
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        if (state == State.IDLE)
        {
            SetPosition(m_origin);
        }
    }

    private Vector3 GetPosition() => m_local ? element.localPosition : element.position;

    private void SetPosition(Vector3 p)
    {
        if (m_local)
        {
            element.localPosition = p;
        }
        else
        {
            element.position = p;
        }
    }

    /// <summary>
    /// Draws points in the cube from -1 to 1 and rejects those outside the unit ball, which keeps
    /// directions even; about half are accepted.
    /// </summary>
    private static Vector3 RandomInsideUnitBall()
    {
        Random random = Utils.random;
        while (true)
        {
            var p = new Vector3((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
