/*
 * Keeps a switch in one of two resting states, OFF and ON, with a timed turning state on the way
 * to each. A tap or the isOn setter starts a turn through SetState, Update blends colours and
 * thumb position until the time is up, and SetState then fixes the resting look before
 * onValueChanged fires. Set goes straight to a resting state, so Update has nothing to do and no
 * event follows. The images are optional: without them the states and events still run.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// An animated on/off switch: a tap on its background slides the thumb across and blends the colours over
/// <c>m_transitionDuration</c>, then reports the new value. Taps while it is turning are ignored.
/// </summary>
public sealed class ToggleSwitch : Component, IPointerDownHandler
{
    public enum State
    {
        INITIAL = 0,
        OFF = 1,
        TURNING_ON = 2,
        ON = 3,
        TURNING_OFF = 4,
    }

    private bool m_startOn = false;
    private float m_transitionDuration = 0.15f;
    private string m_soundEffectID = "";
    private Image? m_backgroundImage = null;
    private Color32 m_backgroundColorOn = new(0, 255, 0, 255);
    private Color32 m_backgroundColorOff = Color.gray;
    private Color32 m_backgroundColorDisabled = Color.gray;
    private Image? m_thumbImage = null;
    private Color32 m_thumbColorOn = Color32.white;
    private Color32 m_thumbColorOff = Color32.white;
    private Color32 m_thumbColorDisabled = Color.gray;
    private Vector2 m_thumbOffsetOn = Vector2.Zero;
    private Vector2 m_thumbOffsetOff = Vector2.Zero;
    private State m_state = State.INITIAL;
    private float m_timer;
    private bool m_interactable = true;

    /// <summary>
    /// Fires at the tap, when the turn has just begun; onValueChanged follows when it ends.
    /// </summary>
    public UIEvent onPressed { get; } = new();

    public UIEvent<bool> onValueChanged { get; } = new();

    public State state => m_state;

    /// <summary>True while on or turning on; setting a different value starts the animated switch.</summary>
    public bool isOn
    {
        // The value flips at the start of a turn, so it is already true in TURNING_ON, before
        // onValueChanged has reported it.
        get => m_state is State.TURNING_ON or State.ON;
        set
        {
            if (value != isOn)
            {
                // A change made here ends in onValueChanged just like a tap; use Set where
                // listeners must not hear it.
                SetState(value ? State.TURNING_ON : State.TURNING_OFF);
            }
        }
    }

    public bool interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            // Recolours without touching the state or timer. During a turn the next Update paints
            // the blended colours again, and the SetState at its end chooses by m_interactable
            // once more.
            bool on = isOn;
            SetColors(
                !value ? m_backgroundColorDisabled : on ? m_backgroundColorOn : m_backgroundColorOff,
                !value ? m_thumbColorDisabled : on ? m_thumbColorOn : m_thumbColorOff);
        }
    }

    /// <summary>Shows the value at once, without animation, sound or event.</summary>
    public void Set(bool on) => SetState(on ? State.ON : State.OFF);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!m_interactable || m_state is State.TURNING_ON or State.TURNING_OFF)
        {
            return;
        }

        if (m_state == State.ON)
        {
            // The state changes before onPressed is invoked, so its listeners already read the new
            // isOn.
            SetState(State.TURNING_OFF);
        }
        else if (m_state == State.OFF)
        {
            SetState(State.TURNING_ON);
        }

        onPressed.Invoke();
    }

    protected override void Start()
    {
        if (m_thumbImage != null)
        {
            // The thumb lies over part of the background, so it must not catch the pointer itself;
            // the background receives the press.
            m_thumbImage.raycastTarget = false;
        }

        if (m_backgroundImage != null)
        {
            m_backgroundImage.raycastTarget = true;
        }

        // A value given through Set, or a turn begun through isOn, before Start takes precedence
        // over m_startOn.
        if (m_state == State.INITIAL)
        {
            SetState(m_startOn ? State.ON : State.OFF);
        }
    }

    protected override void Update()
    {
        if (m_state is not (State.TURNING_ON or State.TURNING_OFF))
        {
            return;
        }

        m_timer += Time.unscaledDeltaTime;
        bool turningOn = m_state == State.TURNING_ON;
        // A duration of zero or less counts as finished, which avoids the division and ends the
        // turn in its first Update.
        float t = m_transitionDuration > 0f ? Mathf.Clamp01(m_timer / m_transitionDuration) : 1f;
        // f is the share of the on colour. With a duration of 0.15 and 0.05 seconds gone, t is
        // 1/3: turning on gives f = 1/3, turning off 2/3.
        float f = turningOn ? t : 1f - t;
        SetColors(Color.Lerp(m_backgroundColorOff, m_backgroundColorOn, f), Color.Lerp(m_thumbColorOff, m_thumbColorOn, f));
        if (m_thumbImage != null)
        {
            Vector2 from = turningOn ? m_thumbOffsetOff : m_thumbOffsetOn;
            Vector2 to = turningOn ? m_thumbOffsetOn : m_thumbOffsetOff;
            m_thumbImage.rectTransform.anchoredPosition = new Vector2(
                Easing.Apply(from.X, to.X, m_timer, m_transitionDuration, EasingType.IN_OUT_QUADRATIC),
                Easing.Apply(from.Y, to.Y, m_timer, m_transitionDuration, EasingType.IN_OUT_QUADRATIC));
        }

        if (m_timer >= m_transitionDuration)
        {
            // The resting state is set before the event, so a listener that assigns isOn starts a
            // new turn that nothing here overwrites.
            SetState(turningOn ? State.ON : State.OFF);
            onValueChanged.Invoke(turningOn);
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.OFF:
                SetColors(m_interactable ? m_backgroundColorOff : m_backgroundColorDisabled, m_interactable ? m_thumbColorOff : m_thumbColorDisabled);
                SetThumb(m_thumbOffsetOff);
                break;
            case State.ON:
                SetColors(m_interactable ? m_backgroundColorOn : m_backgroundColorDisabled, m_interactable ? m_thumbColorOn : m_thumbColorDisabled);
                SetThumb(m_thumbOffsetOn);
                break;
            case State.TURNING_ON:
            case State.TURNING_OFF:
                // The sound belongs to the start of a turn, whether a tap or code began it.
                // Colours and thumb are left to Update.
                SoundEffectManager.instance?.Play(m_soundEffectID);
                break;
        }
    }

    private void SetColors(Color background, Color thumb)
    {
        if (m_backgroundImage != null)
        {
            m_backgroundImage.color = background;
        }

        if (m_thumbImage != null)
        {
            m_thumbImage.color = thumb;
        }
    }

    private void SetThumb(Vector2 offset)
    {
        if (m_thumbImage != null)
        {
            m_thumbImage.rectTransform.anchoredPosition = offset;
        }
    }
}
