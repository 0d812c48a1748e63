using System.Globalization;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Shows the player's coins and bumps when told to. While <see cref="autoUpdate"/> is off it keeps the number
/// it last showed, so a panel can pay coins first and let the counter catch up with a bump later.
/// </summary>
public sealed class CoinCounter : Component
{
    public enum State
    {
        IDLE = 0,
        DELAY = 1,
        GROWING = 2,
        SHRINKING = 3,
    }

    public const float ANIMATION_SCALE = 1.25f;
    public static readonly float[] STATE_DURATION = [0f, 0f, 0.1f, 0.45f];

    private Label? m_text;
    private Element? m_target;
    private bool m_autoUpdate = true;
    private State m_state;
    private float m_timer;
    private float m_delayDurartion;
    private int m_displayedValue = -1;

    /// <summary>Where coins fly to in the layout (the coin icon); the counter itself when not set.</summary>
    public Element? target
    {
        get => m_target ?? (isAlive ? element : null);
        set => m_target = value;
    }

    public bool autoUpdate
    {
        get => m_autoUpdate;
        set
        {
            m_autoUpdate = value;
            if (value)
            {
                Refresh();
            }
        }
    }

    public State state => m_state;

    /// <summary>The number on show; −1 before the first refresh.</summary>
    public int displayedValue => m_displayedValue;

    public void Refresh()
    {
        int coins = Profile.instance.player.coins;
        if (coins == m_displayedValue)
        {
            return;
        }

        m_displayedValue = coins;
        if (m_text != null)
        {
            m_text.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Bumps the counter after the delay, showing the current coins as it grows.</summary>
    public void Animate(float delay)
    {
        m_delayDurartion = delay;
        SetState(delay > 0f ? State.DELAY : State.GROWING);
    }

    protected override void Awake()
    {
        Utils.BindComponent(ref m_text, "Text", element);
        m_text ??= GetComponentInChildren<Label>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        Refresh();
        SetState(State.IDLE);
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.IDLE:
                if (m_autoUpdate)
                {
                    Refresh();
                }

                break;
            case State.DELAY:
                if (m_timer >= m_delayDurartion)
                {
                    SetState(State.GROWING);
                }

                break;
            case State.GROWING:
                float grow = STATE_DURATION[(int)State.GROWING];
                SetScale(Easing.Apply(1f, ANIMATION_SCALE, m_timer, grow, EasingType.OUT_CUBIC));
                if (m_timer >= grow)
                {
                    SetState(State.SHRINKING);
                }

                break;
            case State.SHRINKING:
                float shrink = STATE_DURATION[(int)State.SHRINKING];
                SetScale(Easing.Apply(ANIMATION_SCALE, 1f, m_timer, shrink, EasingType.IN_CUBIC));
                if (m_timer >= shrink)
                {
                    SetState(State.IDLE);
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
            case State.IDLE:
            case State.DELAY:
                SetScale(1f);
                break;
            case State.GROWING:
                Refresh();
                SetScale(1f);
                break;
            case State.SHRINKING:
                SetScale(ANIMATION_SCALE);
                break;
        }
    }

    private void SetScale(float s)
    {
        // With reduced motion the count changes without the bump.
        if (Accessibility.reducedMotion)
        {
            s = 1f;
        }

        Vector3 scale = new(s, s, 1f);
        if (element.localScale != scale)
        {
            element.localScale = scale;
        }
    }
}
