using System.Numerics;

namespace Quorvel.Engine;

/// <summary>The mouse cursor the interface asks for.</summary>
public enum CursorShape
{
    Arrow = 0,

    /// <summary>Over something a click works: a control, a link, a piece.</summary>
    PointingHand = 1,
}

/// <summary>
/// Routes the mouse (or first touch) to pointer handlers: hit testing runs front to back over graphics that
/// take hits; a press binds the pointer to the element that took it until release; a drag starts past a
/// small threshold; a click goes only to the element that took the press and still holds the pointer.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public const float DRAG_THRESHOLD = 10f;

    /// <summary>Seconds between clicks that still count toward a multiple click.</summary>
    public const float MULTI_CLICK_TIME = 0.3f;

    private readonly PointerEventData m_data = new();
    private readonly List<Graphic> m_candidates = [];
    private readonly List<Graphic> m_collected = [];
    private bool m_pressed;
    private Vector2 m_lastPosition;
    private bool m_hasLastPosition;
    private Element? m_selected;
    private Label? m_linkLabel;

    public static EventSystem? current => EngineHost.current?.eventSystem;

    /// <summary>The top-most element under the pointer in the last processed frame.</summary>
    public Element? hovered => m_data.pointerCurrentRaycast;

    public PointerEventData pointer => m_data;

    /// <summary>The cursor the pointer's position asks for, decided every frame from the hit test.</summary>
    public CursorShape wantedCursor { get; private set; }

    /// <summary>The selected element: the last pressed element that takes selection, or the one code chose.</summary>
    public Element? currentSelected => m_selected;

    /// <summary>Selects an element (null selects none), telling the previous one it was deselected.</summary>
    public void SetSelected(Element? element)
    {
        if (ReferenceEquals(element, m_selected) && (element == null || element.isAlive))
        {
            return;
        }

        Element? previous = m_selected;
        m_selected = element;
        if (previous != null && previous.isAlive)
        {
            Execute<IDeselectHandler>(previous, m_data, static (h, d) => h.OnDeselect(d));
        }

        if (element != null && element.isAlive)
        {
            Execute<ISelectHandler>(element, m_data, static (h, d) => h.OnSelect(d));
        }
    }

    public bool IsPointerOverElement() => m_data.pointerCurrentRaycast != null;

    internal void Process(InputState input, IReadOnlyList<Element> roots, float unscaledTime)
    {
        Vector2 position = input.touchCount > 0 ? input.GetTouch(0).position : input.mousePosition;
        bool down = input.touchCount > 0 || input.GetMouseButton(0);
        bool pressedThisFrame = down && !m_pressed;
        bool releasedThisFrame = !down && m_pressed;

        m_data.delta = m_hasLastPosition ? position - m_lastPosition : Vector2.Zero;
        m_data.position = position;
        m_lastPosition = position;
        m_hasLastPosition = true;

        Element? hit = Raycast(position, roots);
        m_data.pointerCurrentRaycast = hit;

        UpdateHover(hit);
        bool overLink = UpdateLinkHover(hit, position);
        RefreshHoveredControls();
        wantedCursor = overLink || IsClickable(hit) ? CursorShape.PointingHand : CursorShape.Arrow;

        if (pressedThisFrame)
        {
            Press(hit, unscaledTime);
        }

        if (m_pressed || pressedThisFrame)
        {
            ProcessDrag();
        }

        if (releasedThisFrame)
        {
            Release(hit);
        }

        m_pressed = down;

        if (input.mouseScrollDelta != Vector2.Zero && hit != null)
        {
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(hit), m_data, static (h, d) => h.OnScroll(d));
        }
    }

    /// <summary>Cancels a press in progress (e.g. when the window loses focus) without a click.</summary>
    internal void CancelPress()
    {
        if (!m_pressed)
        {
            return;
        }

        m_pressed = false;
        m_data.eligibleForClick = false;
        Release(null);
    }

    /// <summary>The top-most graphic hit at a screen point, honouring groups that block hits.</summary>
    public Element? Raycast(Vector2 screenPoint, IReadOnlyList<Element> roots)
    {
        m_candidates.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], true);
        }

        for (int i = m_candidates.Count - 1; i >= 0; i--)
        {
            Graphic g = m_candidates[i];
            if (g.Raycast(screenPoint))
            {
                m_candidates.Clear();
                return g.rectTransform;
            }
        }

        m_candidates.Clear();
        return null;
    }

    /// <summary>Collects the graphics that take hits once, for several <see cref="RaycastCollected"/> calls in a row.</summary>
    internal void BeginRaycasts(IReadOnlyList<Element> roots)
    {
        m_candidates.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], true);
        }

        m_collected.Clear();
        m_collected.AddRange(m_candidates);
        m_candidates.Clear();
    }

    /// <summary>The top-most hit at a screen point among the graphics <see cref="BeginRaycasts"/> collected.</summary>
    internal Element? RaycastCollected(Vector2 screenPoint)
    {
        for (int i = m_collected.Count - 1; i >= 0; i--)
        {
            Graphic g = m_collected[i];
            if (g.isAlive && g.Raycast(screenPoint))
            {
                return g.rectTransform;
            }
        }

        return null;
    }

    internal void EndRaycasts() => m_collected.Clear();

    private void Collect(Element element, bool blocking)
    {
        if (!element.activeInHierarchy)
        {
            return;
        }

        // Walked every frame over the whole tree: the lists themselves, not their read-only views.
        List<Component> components = element.componentList;
        bool graphics = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.isActiveAndEnabled:
                    if (group.ignoreParentGroups)
                    {
                        blocking = group.blocksRaycasts;
                    }
                    else if (!group.blocksRaycasts)
                    {
                        blocking = false;
                    }

                    break;
                case Canvas canvas when !canvas.enabled:
                    return;
                case Graphic:
                    graphics = true;
                    break;
            }
        }

        if (blocking && graphics)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.isActiveAndEnabled && g.raycastTarget)
                {
                    m_candidates.Add(g);
                }
            }
        }

        List<Element> children = element.childList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], blocking);
        }
    }

    private void UpdateHover(Element? hit)
    {
        Element? target = hit == null ? null : FindHandler<IPointerEnterHandler>(hit) ?? FindHandler<IPointerExitHandler>(hit);
        Element? previous = m_data.pointerEnter;
        if (ReferenceEquals(target, previous) && (previous == null || previous.isAlive))
        {
            return;
        }

        if (previous != null && previous.isAlive)
        {
            Execute<IPointerExitHandler>(previous, m_data, static (h, d) => h.OnPointerExit(d));
        }

        m_data.pointerEnter = target;
        if (target != null)
        {
            Execute<IPointerEnterHandler>(target, m_data, static (h, d) => h.OnPointerEnter(d));
        }
    }

    /// <summary>Tells the label under the pointer which of its links is hovered; true when there is one.</summary>
    private bool UpdateLinkHover(Element? hit, Vector2 position)
    {
        Label? label = hit?.GetComponent<Label>();
        if (label != null && !label.isActiveAndEnabled)
        {
            label = null;
        }

        if (!ReferenceEquals(label, m_linkLabel))
        {
            if (m_linkLabel != null && m_linkLabel.isAlive)
            {
                m_linkLabel.hoveredLink = -1;
            }

            m_linkLabel = label;
        }

        if (label == null)
        {
            return false;
        }

        int link = CanvasGroup.IsInteractable(label.element) ? label.FindLinkIndex(position) : -1;
        label.hoveredLink = link;
        return link >= 0;
    }

    /// <summary>Re-evaluates the hover tint of the hovered controls, so a control that stops being interactable under the pointer loses it.</summary>
    private void RefreshHoveredControls()
    {
        Element? hovered = m_data.pointerEnter;
        if (hovered == null || !hovered.isAlive)
        {
            return;
        }

        IReadOnlyList<Component> components = hovered.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s)
            {
                s.RefreshHover();
            }
        }
    }

    /// <summary>
    /// Whether a click at the hit would do something: an interactable control, or any other click or press
    /// handler in a group that takes input. The nearest such component decides.
    /// </summary>
    private static bool IsClickable(Element? hit)
    {
        for (Element? e = hit; e != null; e = e.parent)
        {
            IReadOnlyList<Component> components = e.components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }

                if (c is Selectable selectable)
                {
                    return selectable.IsInteractable();
                }

                if (c is IPointerClickHandler or IPointerDownHandler)
                {
                    return CanvasGroup.IsInteractable(e);
                }
            }
        }

        return false;
    }

    private void Press(Element? hit, float unscaledTime)
    {
        m_data.pressPosition = m_data.position;
        m_data.eligibleForClick = true;
        m_data.dragging = false;
        m_data.used = false;
        Element? previousPress = m_data.pointerPress;
        m_data.rawPointerPress = hit;
        m_data.pointerPress = null;
        m_data.pointerDrag = null;
        m_data.pointerClick = null;

        // A press moves the selection to what it lands on; a press on nothing selectable clears it.
        SetSelected(hit == null ? null : FindHandler<ISelectHandler>(hit));
        if (hit == null)
        {
            return;
        }

        Element? press = FindHandler<IPointerDownHandler>(hit);
        Element? click = FindHandler<IPointerClickHandler>(hit);
        if (press != null)
        {
            Execute<IPointerDownHandler>(press, m_data, static (h, d) => h.OnPointerDown(d));
        }

        Element? effectivePress = press ?? click;
        if (effectivePress != null && ReferenceEquals(effectivePress, previousPress) && unscaledTime - m_data.clickTime < MULTI_CLICK_TIME)
        {
            m_data.clickCount++;
        }
        else if (effectivePress != null)
        {
            m_data.clickCount = 1;
        }

        m_data.pointerPress = effectivePress;
        m_data.pointerClick = click;
        m_data.clickTime = unscaledTime;
        m_data.pointerDrag = FindHandler<IDragHandler>(hit);
    }

    private void ProcessDrag()
    {
        Element? drag = m_data.pointerDrag;
        if (drag == null || !drag.isAlive)
        {
            return;
        }

        if (!m_data.dragging)
        {
            if (Vector2.Distance(m_data.position, m_data.pressPosition) < DRAG_THRESHOLD)
            {
                return;
            }

            m_data.dragging = true;
            m_data.eligibleForClick = false;
            Execute<IBeginDragHandler>(drag, m_data, static (h, d) => h.OnBeginDrag(d));
        }

        if (m_data.delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, m_data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(Element? hit)
    {
        Element? press = m_data.pointerPress;
        if (press != null && press.isAlive)
        {
            Execute<IPointerUpHandler>(press, m_data, static (h, d) => h.OnPointerUp(d));
        }

        Element? clickUnder = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        if (m_data.eligibleForClick && clickUnder != null && ReferenceEquals(clickUnder, m_data.pointerClick) && clickUnder.isAlive)
        {
            Execute<IPointerClickHandler>(clickUnder, m_data, static (h, d) => h.OnPointerClick(d));
        }

        if (m_data.dragging && m_data.pointerDrag is { } drag && drag.isAlive)
        {
            Execute<IEndDragHandler>(drag, m_data, static (h, d) => h.OnEndDrag(d));
        }

        m_data.dragging = false;
        m_data.eligibleForClick = false;
        m_data.pointerDrag = null;
        m_data.rawPointerPress = null;
    }

    /// <summary>The element itself or its nearest ancestor with an enabled component implementing T.</summary>
    public static Element? FindHandler<T>(Element start)
        where T : class
    {
        for (Element? e = start; e != null; e = e.parent)
        {
            IReadOnlyList<Component> components = e.components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].isActiveAndEnabled)
                {
                    return e;
                }
            }
        }

        return null;
    }

    private static void Execute<T>(Element? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (target == null)
        {
            return;
        }

        IReadOnlyList<Component> components = target.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].isActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    components[i].ReportFailure(typeof(T).Name, e);
                }
            }
        }
    }
}
