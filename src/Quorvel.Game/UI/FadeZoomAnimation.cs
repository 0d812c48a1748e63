/*
 * Drives a fade and zoom through a small state machine. Animate enters the delay or the animation
 * itself, Update advances the timer and moves on to DONE, and SetState is the one place that
 * changes state and restarts the timer. Values reach the element through Apply, which binds the
 * Graphic or CanvasGroup on first use, so calls made before Start work too.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A one-shot appearance: the element fades in while it zooms from a large scale down to its size.</summary>
public sealed class FadeZoomAnimation : Component
{
    public enum State
    {
        INITIAL = 0,
        ANIMATION_DELAY = 1,
        ANIMATING = 2,
        DONE = 3,
    }

    public float zoomStart = 5f;
    public float zoomEnd = 1f;
    public float alphaStart;
    public float alphaEnd = 1f;
    public float duration = 0.25f;
    public float delay;
    public bool playOnAwake = true;
    public Action<FadeZoomAnimation>? startCallback;
    public Action<FadeZoomAnimation>? completeCallback;

    private State m_state = State.INITIAL;
    private float m_timer;
    private Graphic? m_graphic;
    private CanvasGroup? m_canvasGroup;
    private bool m_bound;

    public State state => m_state;

    public bool done => m_state == State.DONE;

    /// <summary>
    /// A delay of zero or less starts at once. Calling it during a run starts over from a zero
    /// timer.
    /// </summary>
    public void Animate() => SetState(delay > 0f ? State.ANIMATION_DELAY : State.ANIMATING);

    /// <summary>
    /// The delay is stored, so later calls without an argument use it as well.
    /// </summary>
    public void Animate(float delay)
    {
        this.delay = delay;
        Animate();
    }

    /// <summary>
    /// Jumps to the end values without invoking completeCallback, which only Update does.
    /// </summary>
    public void Skip() => SetState(State.DONE);

    /// <summary>
    /// Returns to the start values and stays there, since Update does nothing in INITIAL until
    /// Animate is called.
    /// </summary>
    public void Reset() => SetState(State.INITIAL);

    protected override void OnEnable()
    {
        // Checked on every enable, so switching the element off and on plays the animation again.
        if (playOnAwake)
        {
            Animate();
        }
    }

    protected override void Start()
    {
        Bind();
        if (m_graphic == null && m_canvasGroup == null)
        {
            Log.Warning("No elements will be animated");
        }

        // Skipped before its first frame, the animation stays at its end values.
        if (m_state != State.DONE)
        {
            Apply(alphaStart, zoomStart);
        }
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case State.ANIMATION_DELAY:
                m_timer += Time.deltaTime;
                if (m_timer >= delay)
                {
                    SetState(State.ANIMATING);
                }

                break;
            case State.ANIMATING:
                m_timer += Time.deltaTime;
                // Tested before the division below, so a duration of zero finishes here and never
                // divides by zero.
                if (m_timer >= duration)
                {
                    SetState(State.DONE);
                    // Runs after the change to DONE, so the callback sees done as true and may
                    // call Animate to play again.
                    completeCallback?.Invoke(this);
                    break;
                }

                float f = m_timer / duration;
                // Alpha follows the square of progress: with the defaults, 0.125 s of 0.25 s gives
                // f = 0.5 and alpha 0.25, so the element stays faint while the zoom is still
                // large.
                Apply(alphaStart + (f * f * (alphaEnd - alphaStart)), Easing.Apply(zoomStart, zoomEnd, m_timer, duration, EasingType.OUT_CUBIC));
                break;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.INITIAL:
            case State.ANIMATION_DELAY:
                Apply(alphaStart, zoomStart);
                break;
            case State.ANIMATING:
                startCallback?.Invoke(this);
                break;
            case State.DONE:
                Apply(alphaEnd, zoomEnd);
                break;
        }
    }

    private void Bind()
    {
        if (m_bound)
        {
            return;
        }

        // Set even if nothing is found, so the lookup happens once; components added later are not
        // picked up. A Graphic takes precedence over a CanvasGroup.
        m_bound = true;
        m_graphic = GetComponent<Graphic>();
        if (m_graphic == null)
        {
            m_canvasGroup = GetComponent<CanvasGroup>();
        }
    }

    private void Apply(float alpha, float zoom)
    {
        Bind();
        if (m_graphic != null)
        {
            m_graphic.color = m_graphic.color.WithAlpha(Mathf.Clamp01(alpha));
        }
        else if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = alpha;
        }

        // With reduced motion it only fades, at its final size.
        float shown = Accessibility.reducedMotion ? zoomEnd : zoom;
        element.localScale = new Vector3(shown, shown, shown);
    }
}
