/*
 * Sweeps a shine band once over a material by writing its width, location and factor properties.
 * Play picks and checks the material, stores the timings and enters DELAY or ANIMATING through
 * SetState, which restarts the timer and writes the starting values. Update then drives the state
 * from ANIMATING to HIDDEN, moving the band and raising its factor each frame. The Write methods
 * keep a field and the material property in step, so the current values can be read back without
 * asking the material.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A bright band swept once across a material that draws the puzzle picture, after an optional delay. The
/// material must take "_ShineWidth", "_ShineLocation" and "_ShineFactor"; the band fades in as it moves.
/// </summary>
public sealed class ShineEffect : Component
{
    public enum State
    {
        HIDDEN = 0,
        DELAY = 1,
        ANIMATING = 2,
    }

    public const float DEFAULT_WIDTH = 0.15f;
    public const float DEFAULT_DELAY = 0.75f;
    public const float DEFAULT_ANIMATING_DURATION = 0.75f;
    /// <summary>
    /// Used as the smoothing time of SmoothDamp, so the factor eases toward 1 at about this pace
    /// rather than reaching it at exactly this moment.
    /// </summary>
    public const float FADE_IN_DURATION = 0.25f;
    public const float FADE_OUT_DURATION = 0.25f;

    public const string WIDTH_PROPERTY = "_ShineWidth";
    public const string LOCATION_PROPERTY = "_ShineLocation";
    public const string FACTOR_PROPERTY = "_ShineFactor";

    private State m_state;
    private float m_timer;
    private Material? m_material;
    private Graphic? m_graphic;
    private readonly int m_widthID = Shader.PropertyToID(WIDTH_PROPERTY);
    private readonly int m_locationID = Shader.PropertyToID(LOCATION_PROPERTY);
    private readonly int m_factorID = Shader.PropertyToID(FACTOR_PROPERTY);
    private float m_currentWidth;
    private float m_currentLocation;
    private float m_currentFactor;
    /// <summary>
    /// Carried from frame to frame by SmoothDamp; cleared at the start of a sweep so that speed
    /// left from an earlier one does not jerk the fade.
    /// </summary>
    private float m_factorVelocity;
    private float m_delayDuration;
    private float m_animationDuration;
    private bool m_masked;

    public State state => m_state;

    public bool playing => m_state != State.HIDDEN;

    /// <summary>The material the band is written to: the last one played, or none yet.</summary>
    public Material? material => m_material;

    public float currentLocation => m_currentLocation;

    public float currentFactor => m_currentFactor;

    protected override void Awake() => m_graphic = GetComponent<Graphic>();

    public void Play(float delay, float duration, float width) => Play(null, delay, duration, width);

    public void Play(Material? material, float delay, float duration, float width)
    {
        // A band sweeping across the picture is motion the player asked to do without.
        if (Accessibility.reducedMotion)
        {
            // Returns before any field changes, so a sweep already running is left to finish.
            return;
        }

        m_masked = false;
        m_graphic ??= GetComponent<Graphic>();
        // The argument wins, then the material played last, then the graphic's own custom
        // material; a graphic without a custom one offers no target.
        Material? target = material ?? m_material ?? (m_graphic != null && m_graphic.hasCustomMaterial ? m_graphic.material : null);
        if (target == null || !target.HasProperty(WIDTH_PROPERTY) || !target.HasProperty(LOCATION_PROPERTY) || !target.HasProperty(FACTOR_PROPERTY))
        {
            return;
        }

        m_material = target;
        m_delayDuration = delay;
        m_animationDuration = duration;
        m_currentWidth = width;
        m_material.SetFloat(m_widthID, width);
        // A delay of zero or less skips DELAY, so the band starts moving on the next Update.
        SetState(delay > 0f ? State.DELAY : State.ANIMATING);
    }

    /// <summary>Plays over the material of the graphic on this element, refreshing the graphic's masked copy every frame.</summary>
    public void PlayMasked(float delay, float duration, float width)
    {
        Play(null, delay, duration, width);
        m_masked = true;
    }

    public void Stop() => SetState(State.HIDDEN);

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.HIDDEN:
                WriteFactor(0f);
                break;
            case State.DELAY:
            case State.ANIMATING:
                // A new sweep starts from rest at the near edge, outside the picture.
                m_factorVelocity = 0f;
                WriteFactor(0f);
                // The location is the band's centre, so half a width before 0 puts its far side
                // just at the edge: a width of 0.15 starts at -0.075.
                WriteLocation(-m_currentWidth * 0.5f);
                break;
        }
    }

    protected override void Update()
    {
        if (m_material == null)
        {
            return;
        }

        // Unscaled time keeps the sweep running while the game's time scale is zero.
        float dt = Time.unscaledDeltaTime;
        m_timer += dt;
        switch (m_state)
        {
            case State.DELAY:
                if (m_timer >= m_delayDuration)
                {
                    SetState(State.ANIMATING);
                }

                break;
            case State.ANIMATING:
                // A duration of zero or less gives t = 1 at once, which avoids the division; the
                // check below then hides the band in the same Update.
                float t = m_animationDuration > 0f ? Mathf.Clamp01(m_timer / m_animationDuration) : 1f;
                // Runs half a width past both edges: with a width of 0.15 the centre goes from
                // -0.075 to 1.075, passing 0.5 at half time.
                WriteLocation(Mathf.LerpUnclamped(-m_currentWidth * 0.5f, 1f + (m_currentWidth * 0.5f), t));
                WriteFactor(Mathf.SmoothDamp(m_currentFactor, 1f, ref m_factorVelocity, FADE_IN_DURATION, dt));
                if (m_masked && m_graphic != null)
                {
                    // Switching the graphic off and on makes it renew its masked copy, which would
                    // otherwise keep the values of an earlier frame.
                    m_graphic.enabled = false;
                    m_graphic.enabled = true;
                }

                if (m_timer >= m_animationDuration)
                {
                    SetState(State.HIDDEN);
                }

                break;
        }
    }

    private void WriteFactor(float value)
    {
        m_currentFactor = value;
        m_material?.SetFloat(m_factorID, value);
    }

    private void WriteLocation(float value)
    {
        m_currentLocation = value;
        m_material?.SetFloat(m_locationID, value);
    }
}
