/*
 * Drives a screen cover through four states, with one shared instance for the game. FadeIn and
 * FadeOut go through StartFade, which stores the duration and callback; Update then moves the
 * opacity and Finish enters the resting state and calls back. SetState is where the state, timer,
 * starting opacity and element activation change together. Awake must have bound the canvas group
 * for the opacity to have an effect.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The full-screen overlay that darkens the screen (fade-out, overlay 0 → 1) and reveals it again (fade-in,
/// 1 → 0). Fades run on real time, and a long frame advances them by 1/30 s at most so a hitch never skips one.
/// </summary>
public sealed class Fader : Component
{
    public enum State
    {
        HIDDEN = 0,
        FADING_IN = 1,
        SHOWING = 2,
        FADING_OUT = 3,
    }

    public const float DEAFULT_DURATION = 0.125f;

    public static readonly Color DEFAULT_COLOR = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// With this cap the default 0.125 s fade takes at least four updates: three add up to 0.1 s,
    /// the fourth passes the end.
    /// </summary>
    private const float MAX_FRAME_TIME = 0.033333335f;

    private State m_state = State.HIDDEN;
    private float m_timer;
    private CanvasGroup? m_canvasGroup;
    private Image? m_overlay;
    private float m_duration;
    private Action? m_callback;

    public static Fader? instance { get; private set; }

    public State state => m_state;

    public bool animating => m_state is State.FADING_IN or State.FADING_OUT;

    /// <summary>
    /// True from the start of a fade-out, when the cover is still transparent, and false from the
    /// start of a fade-in, when it is still opaque.
    /// </summary>
    public bool showing => m_state is State.SHOWING or State.FADING_OUT;

    public Color color
    {
        get => m_overlay?.color ?? DEFAULT_COLOR;
        set
        {
            if (m_overlay != null)
            {
                m_overlay.color = value;
            }
        }
    }

    /// <summary>
    /// Show and Hide switch at once, and if a fade is running they end it without calling its
    /// callback.
    /// </summary>
    public void Show() => SetState(State.SHOWING);

    public void Hide() => SetState(State.HIDDEN);

    /// <summary>Reveals the screen over <paramref name="duration"/> seconds, then calls <paramref name="callback"/>.</summary>
    public void FadeIn(float duration, Action? callback) => StartFade(State.FADING_IN, duration, callback);

    /// <summary>Darkens the screen over <paramref name="duration"/> seconds, then calls <paramref name="callback"/>.</summary>
    public void FadeOut(float duration, Action? callback) => StartFade(State.FADING_OUT, duration, callback);

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        m_canvasGroup = GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();
        m_overlay = GetComponentInChildren<Image>(includeInactive: true);
        // Goes through the color property, which writes to the overlay image, so the image must be
        // looked up first.
        color = DEFAULT_COLOR;
        instance ??= this;
        SetState(State.HIDDEN);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (!animating)
        {
            return;
        }

        m_timer += MathF.Min(Time.unscaledDeltaTime, MAX_FRAME_TIME);
        if (m_state == State.FADING_OUT)
        {
            SetAlpha(Easing.Apply(0f, 1f, m_timer, m_duration, EasingType.OUT_CUBIC));
            if (m_timer >= m_duration)
            {
                Finish(State.SHOWING);
            }
        }
        else
        {
            float t = m_duration > 0f ? Mathf.Clamp01(m_timer / m_duration) : 1f;
            // The cover clears slowly at first and faster towards the end: halfway through, the
            // opacity is still 1 - 0.125 = 0.875.
            SetAlpha(1f - (t * t * t));
            if (m_timer >= m_duration)
            {
                Finish(State.HIDDEN);
            }
        }
    }

    private void StartFade(State fade, float duration, Action? callback)
    {
        m_duration = duration;
        // There is room for one callback, so starting a fade while another runs replaces the
        // earlier callback, which is then not called.
        m_callback = callback;
        if (duration <= 0f)
        {
            Finish(State.HIDDEN);
            return;
        }

        SetState(fade);
    }

    // The state is entered before the callback runs, so a callback may start the next fade.
    private void Finish(State next)
    {
        Action? callback = m_callback;
        // Cleared before the call, so a fade started inside the callback keeps the callback it
        // stores for itself.
        m_callback = null;
        SetState(next);
        callback?.Invoke();
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.HIDDEN:
                SetAlpha(0f);
                element.SetActive(false);
                break;
            // A fade-in begins fully opaque and a fade-out fully transparent, whatever the opacity
            // was before, so starting one in the middle of another makes the cover jump.
            case State.FADING_IN:
            case State.SHOWING:
                SetAlpha(1f);
                element.SetActive(true);
                break;
            case State.FADING_OUT:
                SetAlpha(0f);
                element.SetActive(true);
                break;
        }
    }

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = alpha;
        }
    }
}
