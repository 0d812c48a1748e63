using System.Numerics;

namespace Quorvel.Engine;

/// <summary>A direction of keyboard or controller navigation.</summary>
public enum NavigationDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// Something keyboard focus can land on. A target has one stop or several (a label has one per link);
/// the navigator asks each stop whether it can take focus, where it is, and hands it the presses.
/// </summary>
public interface IFocusable
{
    /// <summary>The element the target lives on; a hit on it or below it counts as a hit on the target.</summary>
    Element element { get; }

    int focusStopCount => 1;

    /// <summary>Whether the stop may be focused now: shown, enabled and taking input (groups and cover are checked by the navigator).</summary>
    bool CanFocus(int stop);

    /// <summary>The stop's box in window pixels, y up: the focus ring goes around it.</summary>
    Rect GetFocusRect(int stop);

    /// <summary>A point on the stop that the pointer would hit; it must not be covered for the stop to take focus.</summary>
    Vector2 GetFocusPoint(int stop) => GetFocusRect(stop).center;

    /// <summary>Whether a pointer hit at the focus point lands on this target rather than on something over it.</summary>
    bool OwnsHit(Element hit) => FocusNavigator.IsSelfOrDescendant(hit, element);

    /// <summary>The choice focus starts on when a screen or dialog comes up (Accept, Continue, Resume).</summary>
    bool isDefaultFocus => false;

    /// <summary>Return, Space or the controller's confirm button on the focused stop.</summary>
    void Submit(int stop);
}

/// <summary>A focus target that takes the arrows itself for a while (a piece being carried over the board).</summary>
public interface INavigationCapture
{
    /// <summary>True while the arrows go to the target instead of moving focus; Tab does nothing meanwhile.</summary>
    bool capturesNavigation { get; }

    void OnNavigate(NavigationDirection direction);
}

/// <summary>A component that reacts when its control is pressed from the keyboard (a sound, a press animation, the action itself).</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit();
}

/// <summary>Hears a link of a label below it being opened from the keyboard.</summary>
public interface ILinkClickHandler : IEventSystemHandler
{
    void OnLinkClick(Label label, int linkIndex);
}

/// <summary>How the focus ring looks: a light band with a dark edge outside it, in reference units of the root canvas.</summary>
public sealed class FocusRingStyle
{
    public Color32 color = new(255, 214, 107, 255);

    public Color32 edgeColor = new(20, 38, 59, 255);

    public float width = 7f;

    public float edgeWidth = 4f;

    /// <summary>Space between the control's box and the ring.</summary>
    public float padding = 8f;

    public float cornerRadius = 24f;
}

/// <summary>
/// Keyboard and controller focus over every focus target in the tree: Tab and Shift+Tab step through them in
/// reading order, the arrows move to the nearest one in that direction, Return, Space and the keypad's Enter
/// press the focused one. Focus never rests on a hidden, disabled or covered target; when it loses its target it
/// goes back to one a dialog covered, else to the default choice, else to the first in reading order. The ring
/// shows once the keyboard or a controller has been used and hides when the mouse moves or clicks.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A held key repeats after this long, then every <see cref="REPEAT_INTERVAL"/>.</summary>
    public const float REPEAT_DELAY = 0.4f;
    public const float REPEAT_INTERVAL = 0.1f;

    /// <summary>Pixels the mouse must move for the ring to hide.</summary>
    public const float MOUSE_HIDE_DISTANCE = 3f;

    private const int HISTORY = 8;
    private const int IDLE_PICK_FRAMES = 6;
    private const int CORNER_SEGMENTS = 6;

    private static readonly KeyCode[] s_submitKeys = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space];
    private static readonly KeyCode[] s_submitKeysWhileTyping = [KeyCode.Return, KeyCode.KeypadEnter];
    private static readonly Comparison<Stop> s_byTop = static (a, b) => b.rect.yMax.CompareTo(a.rect.yMax);
    private static readonly Comparison<Stop> s_byReading = static (a, b) => a.row != b.row ? a.row.CompareTo(b.row) : a.rect.xMin.CompareTo(b.rect.xMin);

    private readonly List<Stop> m_stops = [];
    private readonly List<Element> m_roots = [];
    private readonly List<(IFocusable target, int stop)> m_covered = [];
    private readonly List<ISubmitHandler> m_submitters = [];
    private readonly MeshBuilder m_ringMesh = new();
    private IFocusable? m_focused;
    private int m_focusedStop;
    private Rect m_ringRect;
    private float m_ringScale;
    private bool m_ringBuilt;
    private Vector2 m_lastMouse;
    private bool m_hasMouse;
    private int m_repeatAction = -1;
    private float m_repeatTimer;
    private KeyCode m_submitKey;
    private int m_idleFrames;
    private int m_typingFrame = -100;
    private (IFocusable? target, int stop) m_lastDefault;

    private struct Stop
    {
        public IFocusable target;
        public int stop;
        public Rect rect;
        public int row;
    }

    public static FocusNavigator? current => EngineHost.current?.focus;

    public FocusRingStyle ringStyle { get; set; } = new();

    /// <summary>The focused target, or null.</summary>
    public IFocusable? focused => m_focused;

    public int focusedStop => m_focusedStop;

    /// <summary>Whether the ring is drawn: the keyboard or a controller moved or pressed something since the mouse last did.</summary>
    public bool ringVisible { get; private set; }

    /// <summary>True while the key or button that pressed the focused control is still held.</summary>
    public bool submitHeld { get; private set; }

    /// <summary>A text field takes typing this frame: Space then types a space instead of pressing the focused control.</summary>
    public void ClaimTextEntry() => m_typingFrame = Time.frameCount;

    /// <summary>Moves focus to a stop of a target (the ring shows only if the keyboard is in use).</summary>
    public void SetFocus(IFocusable? target, int stop = 0)
    {
        m_focused = target;
        m_focusedStop = target == null ? 0 : stop;
    }

    /// <summary>Whether focus may rest on the stop now: the target allows it, its groups show it and take input, and nothing covers it.</summary>
    public bool IsFocusable(IFocusable target, int stop, IReadOnlyList<Element>? roots = null)
    {
        if (!Accepts(target, stop))
        {
            return false;
        }

        EventSystem? events = EventSystem.current;
        IReadOnlyList<Element> scope = roots ?? EngineHost.current?.roots ?? (IReadOnlyList<Element>)[];
        if (events == null)
        {
            return true;
        }

        events.BeginRaycasts(scope);
        bool free = Uncovered(events, target, stop);
        events.EndRaycasts();
        return free;
    }

    /// <summary>The stops that can take focus now, in reading order (top to bottom, rows left to right).</summary>
    public IReadOnlyList<(IFocusable target, int stop)> GetFocusOrder(IReadOnlyList<Element> roots)
    {
        Gather(roots);
        var order = new List<(IFocusable, int)>(m_stops.Count);
        foreach (Stop s in m_stops)
        {
            order.Add((s.target, s.stop));
        }

        return order;
    }

    internal void Process(InputState input, IReadOnlyList<Element> roots, EventSystem events, float unscaledDeltaTime)
    {
        TrackMouse(input, events);
        int action = ReadAction(input, unscaledDeltaTime);
        KeyCode submit = KeyCode.None;
        foreach (KeyCode key in Time.frameCount - m_typingFrame <= 1 ? s_submitKeysWhileTyping : s_submitKeys)
        {
            if (input.GetKeyDown(key))
            {
                submit = key;
                break;
            }
        }

        submitHeld = submitHeld && input.IsPhysicallyDown(m_submitKey);
        bool used = action >= 0 || submit != KeyCode.None;

        // Once the ring shows it must stay on a live target; a hidden ring is checked when a key needs it.
        bool lost = false;
        if (m_focused != null && (ringVisible || used) && !StillFocusable(roots, events))
        {
            LoseFocus();
            lost = true;
        }

        if (!used)
        {
            // Focus moves on at once from a target that went; a dialog still appearing is looked at a few times a
            // second until its controls take input, and a default choice that comes up later (a panel's Continue)
            // takes focus from a control that is not one.
            if (ringVisible && m_focused == null && (lost || ++m_idleFrames % IDLE_PICK_FRAMES == 0))
            {
                PickStart(roots, events, requireDefault: false);
            }
            else if (ringVisible && m_focused != null && !m_focused.isDefaultFocus && ++m_idleFrames % IDLE_PICK_FRAMES == 0)
            {
                FollowNewDefault(roots, events);
            }

            return;
        }

        m_idleFrames = 0;
        bool wasShown = ringVisible;
        ringVisible = true;
        bool pressOnly = submit != KeyCode.None && action < 0;
        if (m_focused == null || (pressOnly && !wasShown))
        {
            // The first key only shows where focus is; a press with no ring showing goes to the default choice.
            // Where there is none, the press is left to the screen's own keys and the ring shows where focus is
            // (or on the first control).
            IFocusable? before = m_focused;
            int beforeStop = m_focusedStop;
            if (!PickStart(roots, events, requireDefault: pressOnly, skipCovered: before != null))
            {
                if (before != null)
                {
                    SetFocus(before, beforeStop);
                }
                else if (pressOnly)
                {
                    PickStart(roots, events, requireDefault: false);
                }

                return;
            }

            if (!pressOnly)
            {
                return;
            }
        }
        else if (action >= 0 && (wasShown || m_focused is INavigationCapture { capturesNavigation: true }))
        {
            // A key after the mouse first shows where focus is; only the next one moves it.
            Move(action, roots);
        }

        if (submit != KeyCode.None && m_focused != null)
        {
            input.ConsumeUntilReleased(submit);
            m_submitKey = submit;
            submitHeld = true;
            IFocusable target = m_focused;
            try
            {
                target.Submit(m_focusedStop);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (target is Component c)
                {
                    c.ReportFailure(nameof(IFocusable.Submit), e);
                }
            }
        }
    }

    private void TrackMouse(InputState input, EventSystem events)
    {
        Vector2 mouse = input.mousePosition;
        bool moved = m_hasMouse && Vector2.Distance(mouse, m_lastMouse) >= MOUSE_HIDE_DISTANCE;
        m_lastMouse = mouse;
        m_hasMouse = true;
        bool pressed = input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1);
        if (moved || pressed || input.touchCount > 0)
        {
            ringVisible = false;
        }

        // A click moves focus to what it pressed, so the keyboard goes on from there.
        if (pressed && events.pointer.rawPointerPress is { } hit)
        {
            for (Element? e = hit; e != null; e = e.parent)
            {
                if (FindTarget(e) is { } target)
                {
                    SetFocus(target, 0);
                    return;
                }
            }
        }
    }

    private static IFocusable? FindTarget(Element e)
    {
        IReadOnlyList<Component> components = e.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IFocusable f && components[i].isActiveAndEnabled && f.focusStopCount > 0)
            {
                return f;
            }
        }

        return null;
    }

    private const int ACTION_NEXT = 4;
    private const int ACTION_PREVIOUS = 5;

    /// <summary>The navigation asked for this frame (a direction, next or previous), with held keys repeating; −1 for none.</summary>
    private int ReadAction(InputState input, float dt)
    {
        int held = -1;
        if (input.GetKey(KeyCode.Tab))
        {
            held = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? ACTION_PREVIOUS : ACTION_NEXT;
        }
        else if (input.GetKey(KeyCode.UpArrow))
        {
            held = (int)NavigationDirection.Up;
        }
        else if (input.GetKey(KeyCode.DownArrow))
        {
            held = (int)NavigationDirection.Down;
        }
        else if (input.GetKey(KeyCode.LeftArrow))
        {
            held = (int)NavigationDirection.Left;
        }
        else if (input.GetKey(KeyCode.RightArrow))
        {
            held = (int)NavigationDirection.Right;
        }

        if (held < 0)
        {
            m_repeatAction = -1;
            return -1;
        }

        if (held != m_repeatAction)
        {
            m_repeatAction = held;
            m_repeatTimer = -REPEAT_DELAY;
            return held;
        }

        m_repeatTimer += dt;
        if (m_repeatTimer >= REPEAT_INTERVAL)
        {
            m_repeatTimer -= REPEAT_INTERVAL;
            return held;
        }

        return -1;
    }

    private void Move(int action, IReadOnlyList<Element> roots)
    {
        if (m_focused is INavigationCapture { capturesNavigation: true } capture)
        {
            if (action < ACTION_NEXT)
            {
                capture.OnNavigate((NavigationDirection)action);
            }

            return;
        }

        Gather(roots);
        if (m_stops.Count == 0)
        {
            return;
        }

        int at = IndexOfFocused();
        if (action == ACTION_NEXT || action == ACTION_PREVIOUS)
        {
            int step = action == ACTION_NEXT ? 1 : -1;
            int next = at < 0 ? 0 : (at + step + m_stops.Count) % m_stops.Count;
            Focus(m_stops[next]);
            return;
        }

        Rect from = at >= 0 ? m_stops[at].rect : m_focused!.GetFocusRect(m_focusedStop);
        int best = Nearest(from, (NavigationDirection)action, at);
        if (best >= 0)
        {
            Focus(m_stops[best]);
        }
    }

    /// <summary>
    /// The stop nearest in a direction: its centre must lie beyond the current centre that way; the distance
    /// along the direction counts once and the offset across it twice, so a stop in line wins over a nearer one off to the side.
    /// </summary>
    private int Nearest(Rect from, NavigationDirection direction, int skip)
    {
        Vector2 c = from.center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < m_stops.Count; i++)
        {
            if (i == skip)
            {
                continue;
            }

            Rect r = m_stops[i].rect;
            Vector2 d = r.center - c;
            float along;
            float across;
            switch (direction)
            {
                case NavigationDirection.Up:
                    along = d.Y;
                    across = GapAcross(from.xMin, from.xMax, r.xMin, r.xMax);
                    break;
                case NavigationDirection.Down:
                    along = -d.Y;
                    across = GapAcross(from.xMin, from.xMax, r.xMin, r.xMax);
                    break;
                case NavigationDirection.Left:
                    along = -d.X;
                    across = GapAcross(from.yMin, from.yMax, r.yMin, r.yMax);
                    break;
                default:
                    along = d.X;
                    across = GapAcross(from.yMin, from.yMax, r.yMin, r.yMax);
                    break;
            }

            // Only what lies past the current box's middle edge that way counts.
            float reach = direction is NavigationDirection.Up or NavigationDirection.Down ? from.height * 0.5f : from.width * 0.5f;
            if (along <= reach)
            {
                continue;
            }

            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    // How far apart two spans lie across the direction of travel; 0 when they overlap.
    private static float GapAcross(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private int IndexOfFocused()
    {
        for (int i = 0; i < m_stops.Count; i++)
        {
            if (ReferenceEquals(m_stops[i].target, m_focused) && m_stops[i].stop == m_focusedStop)
            {
                return i;
            }
        }

        return -1;
    }

    private void Focus(Stop s)
    {
        SetFocus(s.target, s.stop);
        ShowInView(s.target, s.stop);
    }

    // A control in a scrolling list that focus reaches is scrolled into view.
    private static void ShowInView(IFocusable target, int stop)
    {
        if (ScrollerOf(target.element) is { } scroll)
        {
            scroll.ShowInView(target.GetFocusRect(stop));
        }
    }

    /// <summary>The scroll view whose content holds the element, if any.</summary>
    private static ScrollRect? ScrollerOf(Element element)
    {
        for (Element? e = element.parent; e != null; e = e.parent)
        {
            if (e.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } scroll && scroll.content != null && IsSelfOrDescendant(element, scroll.content))
            {
                return scroll;
            }
        }

        return null;
    }

    private void LoseFocus()
    {
        IFocusable target = m_focused!;
        if (target is Component c && c.isAttached && c.element.activeInHierarchy)
        {
            // Covered or switched off while still shown: focus comes back here when it is free again.
            m_covered.RemoveAll(x => ReferenceEquals(x.target, target) && x.stop == m_focusedStop);
            m_covered.Add((target, m_focusedStop));
            if (m_covered.Count > HISTORY)
            {
                m_covered.RemoveAt(0);
            }
        }

        SetFocus(null);
    }

    // A default choice where there was none (a panel's buttons showing up) takes focus.
    private void FollowNewDefault(IReadOnlyList<Element> roots, EventSystem events)
    {
        bool hadDefault = m_lastDefault.target != null;
        Gather(roots, events);
        if (!hadDefault && m_lastDefault.target != null)
        {
            SetFocus(m_lastDefault.target, m_lastDefault.stop);
        }
    }

    private (IFocusable? target, int stop) FirstDefault()
    {
        foreach (Stop s in m_stops)
        {
            if (s.target.isDefaultFocus)
            {
                return (s.target, s.stop);
            }
        }

        return (null, 0);
    }

    /// <summary>Focus for a new context: a target a dialog covered, else the default choice, else the first in reading order.</summary>
    private bool PickStart(IReadOnlyList<Element> roots, EventSystem events, bool requireDefault, bool skipCovered = false)
    {
        for (int i = m_covered.Count - 1; i >= 0; i--)
        {
            (IFocusable target, int stop) = m_covered[i];
            if (target is Component c && (!c.isAttached || !c.element.activeInHierarchy))
            {
                m_covered.RemoveAt(i);
            }
        }

        Gather(roots, events);
        if (m_stops.Count == 0)
        {
            return false;
        }

        for (int i = skipCovered ? -1 : m_covered.Count - 1; i >= 0; i--)
        {
            foreach (Stop s in m_stops)
            {
                if (ReferenceEquals(s.target, m_covered[i].target) && s.stop == m_covered[i].stop)
                {
                    m_covered.RemoveAt(i);
                    Focus(s);
                    return true;
                }
            }
        }

        if (m_lastDefault.target != null)
        {
            SetFocus(m_lastDefault.target, m_lastDefault.stop);
            return true;
        }

        if (requireDefault)
        {
            return false;
        }

        Focus(m_stops[0]);
        return true;
    }

    private bool StillFocusable(IReadOnlyList<Element> roots, EventSystem events)
    {
        IFocusable target = m_focused!;
        if (target is Component { isAlive: false } || !Accepts(target, m_focusedStop))
        {
            return false;
        }

        events.BeginRaycasts(roots);
        bool free = Uncovered(events, target, m_focusedStop);
        events.EndRaycasts();
        return free;
    }

    private void Gather(IReadOnlyList<Element> roots, EventSystem? events = null)
    {
        m_stops.Clear();
        m_roots.Clear();
        m_roots.AddRange(roots);
        events ??= EventSystem.current;
        for (int i = 0; i < m_roots.Count; i++)
        {
            Collect(m_roots[i], 1f, true);
        }

        if (events != null)
        {
            events.BeginRaycasts(m_roots);
            for (int i = m_stops.Count - 1; i >= 0; i--)
            {
                if (!Uncovered(events, m_stops[i].target, m_stops[i].stop))
                {
                    m_stops.RemoveAt(i);
                }
            }

            events.EndRaycasts();
        }

        SortReadingOrder();
        m_lastDefault = FirstDefault();
    }

    private void Collect(Element element, float alpha, bool blocking)
    {
        if (!element.activeInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> components = element.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.isActiveAndEnabled:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    blocking = group.ignoreParentGroups ? group.blocksRaycasts : blocking && group.blocksRaycasts;
                    break;
                case Canvas canvas when !canvas.enabled:
                    return;
            }
        }

        // Nothing under a transparent group or one that lets the pointer through can be clicked, so none of it is focused.
        if (alpha <= 0f || !blocking)
        {
            return;
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IFocusable target && components[i].isActiveAndEnabled)
            {
                int count = target.focusStopCount;
                for (int s = 0; s < count; s++)
                {
                    if (target.CanFocus(s))
                    {
                        m_stops.Add(new Stop { target = target, stop = s, rect = target.GetFocusRect(s) });
                    }
                }
            }
        }

        IReadOnlyList<Element> children = element.children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], alpha, blocking);
        }
    }

    private static bool Accepts(IFocusable target, int stop)
    {
        if (target is Component c && (!c.isActiveAndEnabled || !CanvasGroup.IsInteractable(c.element) || !Shown(c.element)))
        {
            return false;
        }

        return stop >= 0 && stop < target.focusStopCount && target.CanFocus(stop);
    }

    // Shown: no group above fades it out or lets the pointer through, and no switched-off layer hides it.
    private static bool Shown(Element element)
    {
        for (Element? e = element; e != null; e = e.parent)
        {
            IReadOnlyList<Component> components = e.components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup group when group.isActiveAndEnabled:
                        if (group.alpha <= 0f || !group.blocksRaycasts)
                        {
                            return false;
                        }

                        if (group.ignoreParentGroups)
                        {
                            return ShownLayers(e.parent);
                        }

                        break;
                    case Canvas canvas when !canvas.enabled:
                        return false;
                }
            }
        }

        return true;
    }

    private static bool ShownLayers(Element? element)
    {
        for (Element? e = element; e != null; e = e.parent)
        {
            if (e.GetComponent<Canvas>() is { enabled: false })
            {
                return false;
            }
        }

        return true;
    }

    private static bool Uncovered(EventSystem events, IFocusable target, int stop)
    {
        Vector2 point = target.GetFocusPoint(stop);

        // Scrolled out of its list's view it is hidden, not covered: focus scrolls it back in.
        if (ScrollerOf(target.element) is { } scroll && !scroll.InView(point))
        {
            return true;
        }

        Element? hit = events.RaycastCollected(point);
        return hit != null && target.OwnsHit(hit);
    }

    private void SortReadingOrder()
    {
        if (m_stops.Count < 2)
        {
            return;
        }

        // Rows first: a stop whose middle lies within the first stop of a row belongs to that row.
        m_stops.Sort(s_byTop);
        int row = 0;
        float rowTop = m_stops[0].rect.yMax;
        float rowBottom = m_stops[0].rect.yMin;
        for (int i = 0; i < m_stops.Count; i++)
        {
            Stop s = m_stops[i];
            float middle = s.rect.center.Y;
            if (middle < rowBottom || middle > rowTop)
            {
                row++;
                rowTop = s.rect.yMax;
                rowBottom = s.rect.yMin;
            }

            s.row = row;
            m_stops[i] = s;
        }

        m_stops.Sort(s_byReading);
    }

    internal static bool IsSelfOrDescendant(Element? hit, Element target)
    {
        for (Element? e = hit; e != null; e = e.parent)
        {
            if (ReferenceEquals(e, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every submit handler on the element: feedback (sound, press animation) first, then the control itself.</summary>
    internal void SubmitElement(Element element)
    {
        m_submitters.Clear();
        element.GetComponents(m_submitters);
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (ISubmitHandler handler in m_submitters)
            {
                var component = (Component)handler;
                if (!component.isActiveAndEnabled || (handler is Selectable) != (pass == 1))
                {
                    continue;
                }

                try
                {
                    handler.OnSubmit();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    component.ReportFailure(nameof(ISubmitHandler.OnSubmit), e);
                }
            }
        }

        m_submitters.Clear();
    }

    // ---- the ring ---------------------------------------------------------------------------------------

    /// <summary>Adds the ring around the focused stop to a frame's draw list, on top of everything.</summary>
    internal void AppendRing(DrawList list, Element source, float canvasScale)
    {
        // A control hidden since this frame's keys (a dialog its press closed) gets no ring; focus moves next frame.
        if (!ringVisible || m_focused == null || m_focused is Component { isAlive: false } || !Accepts(m_focused, m_focusedStop))
        {
            return;
        }

        Rect r = m_focused.GetFocusRect(m_focusedStop);
        if (!m_ringBuilt || r != m_ringRect || canvasScale != m_ringScale)
        {
            m_ringRect = r;
            m_ringScale = canvasScale;
            m_ringBuilt = true;
            BuildRing(m_ringMesh, r, ringStyle, canvasScale);
        }

        list.Append(m_ringMesh, Matrix4x4.Identity, Color32.white, 1f, Texture2D.white, Material.defaultMaterial, new Rect(0, 0, -1, -1), source);
    }

    /// <summary>A rounded band around a box: the light ring, its dark edge outside it, and a pixel of soft fringe on both sides.</summary>
    internal static void BuildRing(MeshBuilder mesh, Rect box, FocusRingStyle style, float scale)
    {
        mesh.Clear();
        float pad = style.padding * scale;
        Rect outer = Rect.MinMax(box.xMin - pad, box.yMin - pad, box.xMax + pad, box.yMax + pad);
        float radius = MathF.Min(style.cornerRadius * scale, MathF.Min(outer.width, outer.height) * 0.5f);
        float w = MathF.Max(1.5f, style.width * scale);
        float edge = MathF.Max(1f, style.edgeWidth * scale);
        Color32 clear = style.color with { a = 0 };
        Color32 clearEdge = style.edgeColor with { a = 0 };

        // Offsets outward from the rounded box: fringe, ring, edge, fringe.
        Band(mesh, outer, radius, -1f, 0f, clear, style.color);
        Band(mesh, outer, radius, 0f, w, style.color, style.color);
        Band(mesh, outer, radius, w, w + edge, style.edgeColor, style.edgeColor);
        Band(mesh, outer, radius, w + edge, w + edge + 1f, style.edgeColor, clearEdge);
        mesh.Seal();
    }

    private static void Band(MeshBuilder mesh, Rect box, float radius, float from, float to, Color32 inner, Color32 outer)
    {
        int points = 4 * (CORNER_SEGMENTS + 1);
        int first = mesh.vertexCount;
        for (int i = 0; i < points; i++)
        {
            (Vector2 centre, Vector2 dir) = Corner(box, radius, i);
            mesh.AddVert(centre + (dir * MathF.Max(0f, radius + from)), inner, Vector2.Zero);
            mesh.AddVert(centre + (dir * (radius + to)), outer, Vector2.Zero);
        }

        for (int i = 0; i < points; i++)
        {
            int a = first + (2 * i);
            int b = first + (2 * ((i + 1) % points));
            mesh.AddTriangle(a, a + 1, b + 1);
            mesh.AddTriangle(a, b + 1, b);
        }
    }

    // The i-th point of the rounded outline, counter-clockwise from the lower right corner: its arc centre and outward direction.
    private static (Vector2 centre, Vector2 dir) Corner(Rect box, float radius, int i)
    {
        int corner = i / (CORNER_SEGMENTS + 1);
        int step = i % (CORNER_SEGMENTS + 1);
        float angle = (corner * MathF.PI * 0.5f) - (MathF.PI * 0.5f) + (step * MathF.PI * 0.5f / CORNER_SEGMENTS);
        Vector2 centre = corner switch
        {
            0 => new Vector2(box.xMax - radius, box.yMin + radius),
            1 => new Vector2(box.xMax - radius, box.yMax - radius),
            2 => new Vector2(box.xMin + radius, box.yMax - radius),
            _ => new Vector2(box.xMin + radius, box.yMin + radius),
        };
        return (centre, new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
    }
}
