/*
 * Turns elapsed time into a progress value that subclasses write to opacity, position or scale.
 * Play and Reset go through SetState, which restarts the timer and shows the starting value;
 * Update waits out the delays and leaves the running state to StepAnimation, which works out the
 * progress for the mode and calls Animate. The base passes linear progress, and each subclass
 * applies the easing between its from and to. Where a subclass caches an original value, that has
 * to happen before the first Animate, or restoring would bring back an animated value.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Base of the small tween animations: a progress from 0 to 1 over <see cref="duration"/>, once, looping or
/// back and forth, after an optional initial delay and with an optional pause between repeats.
/// </summary>
public abstract class Tweener : Component
{
    public enum Mode
    {
        ONCE = 0,
        PING_PONG = 1,
        LOOP = 2,
    }

    public enum State
    {
        INITIAL = 0,
        INITIAL_DELAY = 1,
        ANIMATING = 2,
        REPEAT_DELAY = 3,
        DONE = 4,
    }

    public Mode mode = Mode.ONCE;
    public EasingType easingType = EasingType.OUT_QUADRATIC;
    public bool ignoreTimescale = true;
    public float initialDelay;
    public float repeatDelay;
    public float duration = 1f;
    public bool playOnAwake = true;

    /// <summary>The progress shown before the animation starts.</summary>
    public float initialValue;

    private State m_state = State.INITIAL;
    /// <summary>
    /// Seconds spent in the current state, not since Play; SetState zeroes it, and the repeating
    /// modes wrap it when they have no pause.
    /// </summary>
    private float m_timer;

    public State state => m_state;

    public bool playing => m_state is State.INITIAL_DELAY or State.ANIMATING;

    public void Play() => SetState(initialDelay > 0f ? State.INITIAL_DELAY : State.ANIMATING);

    /// <summary>Stops where the value is now.</summary>
    public void Stop()
    {
        m_state = State.DONE;
        m_timer = 0f;
    }

    /// <summary>
    /// Shows initialValue and then idles, as Update skips INITIAL until Play is called; the cached
    /// original value is not brought back.
    /// </summary>
    public void Reset() => SetState(State.INITIAL);

    public abstract void CacheOriginalValue();

    public abstract void RestoreOriginalValue();

    /// <summary>Shows the animation at progress <paramref name="t"/>, 0..1.</summary>
    public abstract void Animate(float t);

    /// <summary>
    /// Whether the tween holds its end value instead of playing when the player asked for reduced motion: a
    /// repeating fade is a pulse, a scale a zoom; a move (the tutorial's hand) still plays.
    /// </summary>
    protected virtual bool stillWhenMotionReduced => mode != Mode.ONCE;

    protected override void Awake() => CacheOriginalValue();

    protected override void OnEnable()
    {
        // Each enabling starts the tween again from its delay or from progress 0, even one that
        // was stopped or done.
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (m_state is State.INITIAL or State.DONE)
        {
            return;
        }

        m_timer += ignoreTimescale ? Time.unscaledDeltaTime : Time.deltaTime;
        switch (m_state)
        {
            case State.INITIAL_DELAY:
                if (m_timer >= initialDelay)
                {
                    SetState(State.ANIMATING);
                }

                break;
            case State.REPEAT_DELAY:
                if (m_timer >= repeatDelay)
                {
                    SetState(State.ANIMATING);
                }

                break;
            case State.ANIMATING:
                StepAnimation();
                break;
        }
    }

    private void StepAnimation()
    {
        // The duration test also guards the divisions and remainders below against zero. A
        // repeating tween stays in ANIMATING here and writes its end value each frame, so it moves
        // again once reduced motion is turned off; a ONCE tween is finished.
        if (duration <= 0f || (stillWhenMotionReduced && Accessibility.reducedMotion))
        {
            Animate(1f);
            if (mode == Mode.ONCE)
            {
                m_state = State.DONE;
            }

            return;
        }

        switch (mode)
        {
            case Mode.ONCE:
                if (m_timer < duration)
                {
                    Animate(m_timer / duration);
                }
                else
                {
                    Animate(1f);
                    m_state = State.DONE;
                }

                break;
            case Mode.LOOP:
                // With a pause, the run ends on exactly 1 and any overshoot is dropped with the
                // timer. Without one, the remainder carries the overshoot into the next run, so
                // the rhythm does not drift: with duration 1, a timer of 1.02 becomes 0.02.
                if (repeatDelay > 0f && m_timer >= duration)
                {
                    Animate(1f);
                    SetState(State.REPEAT_DELAY);
                }
                else
                {
                    m_timer %= duration;
                    Animate(m_timer / duration);
                }

                break;
            case Mode.PING_PONG:
                if (repeatDelay > 0f)
                {
                    // Only the forward half runs before the pause.
                    if (m_timer >= duration)
                    {
                        Animate(0f);
                        SetState(State.REPEAT_DELAY);
                    }
                    else
                    {
                        Animate(m_timer / duration);
                    }
                }
                else
                {
                    // A full cycle is two durations, the second one mirrored. With duration 0.5, a
                    // timer of 0.8 gives x = 1.6 and progress 0.4, and a timer of 1.1 wraps to 0.1
                    // and gives 0.2.
                    m_timer %= 2f * duration;
                    float x = m_timer / duration;
                    Animate(x <= 1f ? x : 2f - x);
                }

                break;
        }
    }

    /// <summary>
    /// REPEAT_DELAY writes no value, so the one shown just before stays for the whole pause.
    /// </summary>
    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.INITIAL:
            case State.INITIAL_DELAY:
                Animate(initialValue);
                break;
            case State.ANIMATING:
                Animate(0f);
                break;
        }
    }
}

/// <summary>Tweens the opacity of the element's own group, or of its own graphic when it has no group.</summary>
public sealed class TweenAlpha : Tweener
{
    public float from;
    public float to = 1f;

    private float m_original = 1f;

    public override void CacheOriginalValue() => m_original = GetAlpha();

    public override void RestoreOriginalValue() => SetAlpha(m_original);

    /// <summary>
    /// The progress is already normalised, so it goes in as the elapsed time of a duration of 1.
    /// </summary>
    public override void Animate(float t) => SetAlpha(Easing.Apply(from, to, t, 1f, easingType));

    /// <summary>
    /// Looks in the same order as SetAlpha, group first, so the original is written back to the
    /// place it was read from. With neither a group nor a graphic it is 1.
    /// </summary>
    private float GetAlpha()
    {
        if (GetComponent<CanvasGroup>() is { } group)
        {
            return group.alpha;
        }

        return GetComponent<Graphic>()?.color.a ?? 1f;
    }

    private void SetAlpha(float alpha)
    {
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = alpha;
        }
        else if (GetComponent<Graphic>() is { } graphic)
        {
            graphic.color = graphic.color.WithAlpha(alpha);
        }
    }
}

/// <summary>Tweens the element's position relative to its anchors.</summary>
public sealed class TweenAnchoredPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;

    private Vector2 m_original;

    public override void CacheOriginalValue() => m_original = element.anchoredPosition;

    public override void RestoreOriginalValue() => element.anchoredPosition = m_original;

    public override void Animate(float t)
    {
        Vector3 v = Easing.Apply(easingType, from, to, t, 1f);
        element.anchoredPosition = new Vector2(v.X, v.Y);
    }

    protected override bool stillWhenMotionReduced => false;
}

/// <summary>Tweens the element's world position.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;

    public override void CacheOriginalValue()
    {
    }

    /// <summary>
    /// Nothing is cached for this tween, so restoring means going to from, not to where the element
    /// stood before.
    /// </summary>
    public override void RestoreOriginalValue() => element.position = from;

    public override void Animate(float t) => element.position = Easing.Apply(easingType, from, to, t, 1f);

    protected override bool stillWhenMotionReduced => false;
}

/// <summary>Tweens the element's local scale.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    private Vector3 m_original = Vector3.One;

    public override void CacheOriginalValue() => m_original = element.localScale;

    public override void RestoreOriginalValue() => element.localScale = m_original;

    public override void Animate(float t) => element.localScale = Easing.Apply(easingType, from, to, t, 1f);

    /// <summary>
    /// Holds for ONCE too: with reduced motion a single zoom jumps to its end value on its first
    /// animating step and is done.
    /// </summary>
    protected override bool stillWhenMotionReduced => true;
}
