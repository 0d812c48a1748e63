using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The level's countdown: a fill bar and an "m:ss" text, a pulsing warning look with a warning sound in the
/// last seconds, and the draining animation the level-complete panel plays when it turns time into score.
/// It runs on game time, so it stands still while the level is paused.
/// </summary>
public sealed class LevelTimer : Component
{
    public enum State
    {
        IDLE = 0,
        WARNING = 1,
        EMPTYING = 2,
        EMPTY = 3,
    }

    public const float CYCLE_TIME = 1f;
    public const float WARNING_DURATION = 15f;
    public const string WARNING_SOUND = "timeWarning";

    // Texts of whole seconds are made once; the clock rewrites its label every frame without allocating.
    private const int CACHED_SECONDS = 100 * 60;
    private static readonly string?[] s_texts = new string?[CACHED_SECONDS];
    private static int s_preparedTexts = -1;

    private Graphic? m_vignette;
    private State m_state;
    private float m_timer;
    private Label? m_text;
    private Image? m_fill;
    private Image? m_fillWarning;
    private Level? m_level;
    private SoundEffect? m_warningSound;
    private CanvasGroup? m_group;

    // Told by shape as well as by colour: a stopwatch shows while the time runs short.
    private Graphic? m_warningIcon;

    // The clip ends as the time runs out; once it has played it is not started again within the same
    // countdown, even when it ends a frame before the clock reaches zero.
    private bool m_warningSoundStarted;
    private float m_animationStartValue;
    private float m_animationDuration;
    private float m_vignetteSmoothingVelocity;
    private readonly float VIGNETTE_SMOOTHING_DURATION = 2f;
    private readonly SoundEffect.OnFinished m_warningFinished;
    private readonly Level.StartedEventHandler m_onStarted;
    private readonly Level.VictoryEventHandler m_onVictory;
    private readonly Level.DefeatEventHandler m_onDefeat;
    private readonly Level.RevivedEventHandler m_onRevived;
    private readonly Level.PausedHandler m_onPaused;

    public LevelTimer()
    {
        m_warningFinished = OnWarningFinished;
        m_onStarted = Reset;
        m_onVictory = Reset;
        m_onDefeat = Reset;
        m_onRevived = Reset;
        m_onPaused = OnLevelPaused;
    }

    /// <summary>The full-screen warning vignette; set in the layout.</summary>
    public Graphic? vignette
    {
        get => m_vignette;
        set => m_vignette = value;
    }

    public State state => m_state;

    public Level? level => m_level;

    public Label? text => m_text;

    public Image? fill => m_fill;

    public Image? fillWarning => m_fillWarning;

    /// <summary>The warning sound while it plays, else nothing.</summary>
    public SoundEffect? warningSound => m_warningSound;

    /// <summary>"m:ss": whole minutes, then whole seconds in two digits (75.5 s → 1:15).</summary>
    public static string FormatTime(float seconds)
    {
        int whole = seconds > 0f ? (int)MathF.Floor(seconds) : 0;
        if (whole < CACHED_SECONDS)
        {
            return s_texts[whole] ??= Format(whole);
        }

        return Format(whole);
    }

    /// <summary>Makes the texts of every whole second up to the given time, so the countdown never makes one.</summary>
    public static void PrepareTexts(float seconds)
    {
        int last = Math.Min(CACHED_SECONDS - 1, seconds > 0f ? (int)MathF.Ceiling(seconds) : 0);
        if (last <= s_preparedTexts)
        {
            return;
        }

        for (int i = 0; i <= last; i++)
        {
            s_texts[i] ??= Format(i);
        }

        s_preparedTexts = last;
    }

    private static string Format(int whole) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D1}:{1:D2}", whole / 60, whole % 60);

    public void Init(Level level)
    {
        m_text = Utils.FindTransform(element, "TimerText")?.GetComponent<Label>();
        m_fill = Utils.FindTransform(element, "Fill")?.GetComponent<Image>();
        m_fillWarning = Utils.FindTransform(element, "FillWarning")?.GetComponent<Image>();
        m_warningIcon = Utils.FindTransform(element, "WarningIcon")?.GetComponent<Graphic>();
        m_level = level;
        m_group = element.GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();
        SetState(State.IDLE);
    }

    /// <summary>Drains the time shown to zero over the given seconds.</summary>
    public void Empty(float duration)
    {
        m_animationStartValue = m_level?.timeRemaining ?? 0f;
        m_animationDuration = duration;
        SetState(State.EMPTYING);
    }

    /// <summary>Back to the plain look, showing the level's time as it is now.</summary>
    public void Reset(Level level) => SetState(State.IDLE);

    protected override void OnEnable()
    {
        Level.OnStarted += m_onStarted;
        Level.OnVictory += m_onVictory;
        Level.OnDefeat += m_onDefeat;
        Level.OnRevived += m_onRevived;
        Level.OnPaused += m_onPaused;
    }

    protected override void OnDisable()
    {
        Level.OnStarted -= m_onStarted;
        Level.OnVictory -= m_onVictory;
        Level.OnDefeat -= m_onDefeat;
        Level.OnRevived -= m_onRevived;
        Level.OnPaused -= m_onPaused;
    }

    protected override void OnDestroy() => SoundEffect.Clear(ref m_warningSound);

    private void OnLevelPaused(Level level)
    {
        if (m_warningSound == null)
        {
            return;
        }

        if (level.paused)
        {
            m_warningSound.Pause();
        }
        else
        {
            m_warningSound.Resume();
        }
    }

    private void OnWarningFinished(SoundEffect effect)
    {
        if (ReferenceEquals(effect, m_warningSound))
        {
            m_warningSound = null;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.IDLE:
                PrepareTexts(MathF.Max(m_level?.duration ?? 0f, timeRemaining));
                ShowWarningIcon(false);
                Utils.SetAlpha(m_vignette, 0f);
                Utils.SetAlpha(m_fillWarning, 0f);
                SetFill(m_fill, FillRatio(timeRemaining));
                SetFill(m_fillWarning, FillRatio(timeRemaining));
                SetText(timeRemaining);
                SoundEffect.Clear(ref m_warningSound);
                m_warningSoundStarted = false;
                break;
            case State.EMPTYING:
                ShowWarningIcon(false);
                Utils.SetAlpha(m_vignette, 0f);
                Utils.SetAlpha(m_fillWarning, 0f);
                SoundEffect.Clear(ref m_warningSound);
                m_warningSoundStarted = false;
                break;
            case State.EMPTY:
                SetFill(m_fill, 0f);
                SetText(0f);
                break;
        }
    }

    private float timeRemaining => m_level?.timeRemaining ?? 0f;

    // Shown by its alpha, so entering the warning switches nothing on (and allocates nothing).
    private void ShowWarningIcon(bool shown) => Utils.SetAlpha(m_warningIcon, shown ? 1f : 0f);

    /// <summary>The share of the level's time left; a level without time shows an empty bar rather than NaN.</summary>
    private float FillRatio(float seconds)
    {
        float full = m_level?.duration ?? 0f;
        return full > 0f ? seconds / full : 0f;
    }

    protected override void Update()
    {
        if (m_level == null)
        {
            return;
        }

        float dt = Time.deltaTime;
        m_timer += dt;
        float left = timeRemaining;

        // Relaxed play has no clock to show.
        bool relaxed = m_level.relaxed;
        if (m_group != null && m_group.alpha != (relaxed ? 0f : 1f))
        {
            m_group.alpha = relaxed ? 0f : 1f;
        }

        switch (m_state)
        {
            case State.IDLE:
                Refresh(left);

                // Only a countdown in play warns: a level won in its last seconds stays quiet.
                if (left > 0f && left <= WARNING_DURATION && m_level.interactable && !relaxed)
                {
                    m_state = State.WARNING;
                    m_timer = 0f;
                    ShowWarningIcon(true);
                }

                break;
            case State.WARNING:
                Refresh(left);
                if (Accessibility.reducedMotion)
                {
                    // A steady warning colour and the stopwatch, without the pulse or the screen-wide vignette.
                    Utils.SetAlpha(m_vignette, 0f);
                    Utils.SetAlpha(m_fillWarning, 1f);
                }
                else
                {
                    float pulse = Pulse.Apply(0f, 1f, left, CYCLE_TIME, PulseType.SINE, PulseMode.PING_PONG);
                    if (m_vignette != null)
                    {
                        Utils.SetAlpha(m_vignette, Mathf.SmoothDamp(m_vignette.color.a, 1f, ref m_vignetteSmoothingVelocity, VIGNETTE_SMOOTHING_DURATION, dt));
                    }

                    Utils.SetAlpha(m_fillWarning, pulse);
                }

                if (left > WARNING_DURATION)
                {
                    SetState(State.IDLE);
                }

                break;
            case State.EMPTYING:
                float shown = Easing.Apply(m_animationStartValue, 0f, m_timer, m_animationDuration, EasingType.OUT_CUBIC);
                SetFill(m_fill, FillRatio(shown));
                SetText(shown);
                if (m_timer >= m_animationDuration)
                {
                    SetState(State.EMPTY);
                }

                break;
        }
    }

    private void Refresh(float left)
    {
        // A new level's texts are made on its first frame, not one a second while it runs.
        PrepareTexts(MathF.Max(m_level!.duration, left));
        float ratio = FillRatio(left);
        SetFill(m_fill, ratio);
        SetFill(m_fillWarning, ratio);
        SetText(left);

        if (m_warningSound == null && !m_warningSoundStarted && left > 0f && m_level.interactable && !m_level.relaxed && SoundEffectManager.instance is { } sounds && left <= sounds.GetLength(WARNING_SOUND))
        {
            m_warningSound = sounds.Play(WARNING_SOUND, 0f, 0f, 0f, null, false, false, 1f, 1f, m_warningFinished);
            m_warningSoundStarted = m_warningSound != null;
        }
    }

    private static void SetFill(Image? image, float ratio)
    {
        if (image == null)
        {
            return;
        }

        float snapped = SnapToPixels(Mathf.Clamp01(ratio), image.rectTransform.rect.width * MathF.Abs(image.element.lossyScale.X));
        if (image.fillAmount != snapped)
        {
            image.fillAmount = snapped;
        }
    }

    /// <summary>
    /// The share rounded to whole pixels of a bar drawn that many pixels wide: the bar's edge then moves
    /// only when it crosses a pixel, so the frames between draw nothing new and are skipped.
    /// </summary>
    public static float SnapToPixels(float ratio, float pixels)
    {
        if (!(pixels >= 1f) || float.IsInfinity(pixels))
        {
            return ratio;
        }

        return MathF.Round(ratio * pixels) / pixels;
    }

    private void SetText(float seconds)
    {
        if (m_text != null)
        {
            m_text.text = FormatTime(seconds);
        }
    }
}
