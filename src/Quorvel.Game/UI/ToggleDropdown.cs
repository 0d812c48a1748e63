/*
 * Runs a small state machine that unfolds a panel, watches for a press outside it and folds it
 * again. Start collects the toggles and hooks up the button. Update moves the states that wait on
 * time or on the pointer, while button clicks and the static OnOpened event drive the rest. After
 * construction SetState alone changes m_state; it also restarts the timer and applies what the new
 * state needs on entry. Subclasses fill the panel by overriding Refresh and OnToggleChanged, and
 * push values into the toggles through SetToggle.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A button that unfolds a panel of toggles. Only one dropdown is open at a time: opening one closes any other
/// at once. A press outside the open panel folds it away.
/// </summary>
public class ToggleDropdown : Component
{
    public enum State
    {
        INITIAL = 0,
        CLOSED = 1,
        OPENING = 2,
        OPEN = 3,
        CLOSING = 4,
    }

    public const float OPENING_DURATION = 0.25f;
    public const float CLOSING_DURATION = 0.25f;

    public static readonly Vector3 PANEL_SCALE_CLOSED = new(1f, 0.0001f, 1f);
    public static readonly Vector3 PANEL_SCALE_OPEN = new(1f, 1f, 1f);

    private readonly Dictionary<string, Toggle> m_toggles = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the exact delegate added to each toggle, under the same names as m_toggles, because
    /// SetToggle has to remove that same delegate again.
    /// </summary>
    private readonly Dictionary<string, Action<bool>> m_toggleHandlers = new(StringComparer.Ordinal);
    private Button? m_button = null;
    private Element? m_arrow = null;
    private Element? m_panel = null;
    private State m_state = State.INITIAL;
    private float m_timer;
    private Action? m_buttonHandler;
    private DropdownEventHandler? m_openedHandler;

    public delegate void DropdownEventHandler(ToggleDropdown dropdown);

    /// <summary>
    /// Raised when unfolding starts, before the panel has its full size. Enabled dropdowns
    /// subscribe in OnEnable to learn that another one has opened.
    /// </summary>
    public static event DropdownEventHandler? OnOpened;

    /// <summary>
    /// Raised when folding starts, so the panel is still active while the handlers run.
    /// </summary>
    public static event DropdownEventHandler? OnClosed;

    public State state => m_state;

    public IReadOnlyDictionary<string, Toggle> toggles => m_toggles;

    /// <summary>Sets a toggle without <see cref="OnToggleChanged"/> hearing it.</summary>
    public void SetToggle(string name, bool value)
    {
        // The dictionary is filled in Start, so a call before that, like one with an unknown name,
        // changes nothing.
        if (!m_toggles.TryGetValue(name, out Toggle? toggle))
        {
            return;
        }

        Action<bool> handler = m_toggleHandlers[name];
        // Only this class's own listener is taken off during the assignment; other listeners on
        // the toggle stay attached.
        toggle.onValueChanged.RemoveListener(handler);
        toggle.isOn = value;
        toggle.onValueChanged.AddListener(handler);
    }

    internal static void ClearEventHandlers()
    {
        // This also drops the subscriptions of dropdowns that are enabled now; they subscribe
        // again at their next OnEnable.
        OnOpened = null;
        OnClosed = null;
    }

    /// <summary>Brings the toggles up to date; runs before the panel first shows and whenever it opens.</summary>
    protected virtual void Refresh()
    {
    }

    protected virtual void OnToggleChanged(string name, bool isOn)
    {
    }

    protected override void Start()
    {
        // Inactive toggles are included because the panel holding them may be switched off. When
        // two toggles share a name, the first one found is kept and the later one gets no
        // listener.
        foreach (Toggle toggle in GetComponentsInChildren<Toggle>(includeInactive: true))
        {
            string name = toggle.name;
            if (m_toggles.TryAdd(name, toggle))
            {
                Action<bool> handler = isOn => OnToggleChanged(name, isOn);
                m_toggleHandlers[name] = handler;
                toggle.onValueChanged.AddListener(handler);
            }
        }

        m_buttonHandler = OnButton;
        m_button?.onClick.AddListener(m_buttonHandler);
        // Hides the panel now but leaves the first Refresh to the next Update, after an override
        // of Start has finished its own setup.
        SetState(State.INITIAL);
    }

    protected override void OnEnable()
    {
        // The delegate is created once and reused, so OnDisable removes the same one. Without that
        // removal the static event would keep a reference to a disabled dropdown and go on closing
        // it.
        m_openedHandler ??= OnAnyOpened;
        OnOpened += m_openedHandler;
    }

    protected override void OnDisable()
    {
        if (m_openedHandler != null)
        {
            OnOpened -= m_openedHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (m_buttonHandler != null)
        {
            m_button?.onClick.RemoveListener(m_buttonHandler);
        }
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case State.INITIAL:
                Refresh();
                SetState(State.CLOSED);
                break;
            case State.OPENING:
                m_timer += Time.unscaledDeltaTime;
                if (m_timer >= OPENING_DURATION)
                {
                    SetState(State.OPEN);
                    break;
                }

                SetPanelScale(Easing.Apply(EasingType.OUT_CUBIC, PANEL_SCALE_CLOSED, PANEL_SCALE_OPEN, m_timer, OPENING_DURATION));
                // The arrow turns evenly while the panel eases: after 0.125 of the 0.25 seconds it
                // stands at 90 degrees.
                SetArrow(Easing.Apply(0f, 180f, m_timer, OPENING_DURATION, EasingType.LINEAR));
                break;
            case State.OPEN:
                if (PointerHeldOutsidePanel())
                {
                    SetState(State.CLOSING);
                }

                break;
            case State.CLOSING:
                m_timer += Time.unscaledDeltaTime;
                if (m_timer >= CLOSING_DURATION)
                {
                    SetState(State.CLOSED);
                    break;
                }

                SetPanelScale(Easing.Apply(EasingType.OUT_CUBIC, PANEL_SCALE_OPEN, PANEL_SCALE_CLOSED, m_timer, CLOSING_DURATION));
                // Starting at -180, the same direction as the 180 it rested at, makes the arrow
                // carry on turning the same way instead of swinging back.
                SetArrow(Easing.Apply(-180f, 0f, m_timer, CLOSING_DURATION, EasingType.LINEAR));
                break;
        }
    }

    private void OnButton()
    {
        // Clicks during OPENING and CLOSING match neither branch and are ignored.
        if (m_state == State.OPEN)
        {
            SetState(State.CLOSING);
        }
        else if (m_state == State.CLOSED)
        {
            SetState(State.OPENING);
        }
    }

    private void OnAnyOpened(ToggleDropdown dropdown)
    {
        // The opener hears its own event too and must not close itself. The others skip the
        // folding animation.
        if (dropdown != this)
        {
            SetState(State.CLOSED);
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.INITIAL:
            case State.CLOSED:
                SetArrow(0f);
                m_panel?.SetActive(false);
                break;
            case State.OPENING:
                // The toggles are refreshed and the panel flattened before it is activated, so
                // neither old values nor a full-size panel show first.
                Refresh();
                SetPanelScale(PANEL_SCALE_CLOSED);
                m_panel?.SetActive(true);
                OnOpened?.Invoke(this);
                break;
            case State.OPEN:
                SetPanelScale(PANEL_SCALE_OPEN);
                SetArrow(180f);
                break;
            case State.CLOSING:
                OnClosed?.Invoke(this);
                break;
        }
    }

    private bool PointerHeldOutsidePanel()
    {
        // Tests for a held press, not a new one, so a press that begins inside and is dragged out
        // also closes the panel.
        if (m_panel == null || !(Input.GetMouseButton(0) || Input.touchCount > 0))
        {
            return false;
        }

        // A touch takes precedence over the mouse, and only the first touch is looked at.
        Vector3 p = Input.touchCount > 0 ? new Vector3(Input.GetTouch(0).position, 0f) : Input.mousePosition;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_panel.GetWorldCorners(corners);
        // Minimum and maximum over all four corners give an upright box whatever the corner order
        // or rotation. Its edge counts as inside: with x from 100 to 300, a pointer at 300 is in
        // and one at 301 is out.
        float x0 = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float x1 = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float y0 = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float y1 = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        return p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1;
    }

    private void SetPanelScale(Vector3 scale)
    {
        if (m_panel != null)
        {
            m_panel.localScale = scale;
        }
    }

    private void SetArrow(float degrees)
    {
        if (m_arrow != null)
        {
            m_arrow.localAngle = degrees;
        }
    }
}
