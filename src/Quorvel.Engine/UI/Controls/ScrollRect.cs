using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Scrolls a content element inside a viewport by dragging and by the mouse wheel, with inertia after a
/// drag. The content stays within the viewport's edges; content smaller than the viewport sits at its top
/// (and left). Positions are normalised: vertically 0 is the bottom of the content, 1 its top.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 m_velocity;
    private bool m_dragging;

    public Element? content { get; set; }

    /// <summary>The visible window; the scroll rect's own element when not set.</summary>
    public Element? viewport { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved by one notch of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Layout units per second in viewport space.</summary>
    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool dragging => m_dragging;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Element viewRect => viewport ?? element;

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    public void StopMovement() => m_velocity = Vector2.Zero;

    /// <summary>Scrolls as little as it takes for a box (window pixels) to lie within the viewport, as far as the content allows.</summary>
    public void ShowInView(Rect worldBox)
    {
        if (content == null)
        {
            return;
        }

        Element view = viewRect;
        Vector3 a = view.InverseTransformPoint(new Vector3(worldBox.xMin, worldBox.yMin, 0f));
        Vector3 b = view.InverseTransformPoint(new Vector3(worldBox.xMax, worldBox.yMax, 0f));
        Rect box = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        Rect r = view.rect;
        var shift = new Vector2(Into(box.xMin, box.xMax, r.xMin, r.xMax), Into(box.yMin, box.yMax, r.yMin, r.yMax));
        m_velocity = Vector2.Zero;
        Move(shift);
    }

    /// <summary>Whether a screen point lies inside the viewport, where the content shows.</summary>
    public bool InView(Vector2 screenPoint) => viewRect.GetWorldBox().Contains(screenPoint);

    // The shift that brings [min, max] inside [lo, hi]: its far side first, its near side winning when it is too large.
    private static float Into(float min, float max, float lo, float hi)
    {
        if (max > hi)
        {
            float shift = hi - max;
            return min + shift < lo ? lo - min : shift;
        }

        return min < lo ? lo - min : 0f;
    }

    /// <summary>The content's box in the viewport's local space.</summary>
    public Rect GetContentBounds()
    {
        if (content == null)
        {
            return default;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        Element view = viewRect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = view.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled)
        {
            return;
        }

        m_dragging = true;
        m_velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging)
        {
            return;
        }

        Element view = viewRect;
        Vector3 now = view.InverseTransformPoint(new Vector3(eventData.position, 0f));
        Vector3 before = view.InverseTransformPoint(new Vector3(eventData.position - eventData.delta, 0f));
        var shift = new Vector2(now.X - before.X, now.Y - before.Y);
        Vector2 moved = Move(shift);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f)
        {
            m_velocity = Vector2.Lerp(m_velocity, moved / dt, MathF.Min(1f, dt * 10f));
        }
    }

    public void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        Vector2 wheel = Input.mouseScrollDelta;
        var shift = new Vector2(-wheel.X, -wheel.Y) * scrollSensitivity;
        if (!vertical && horizontal)
        {
            // A plain wheel scrolls sideways in a view that only scrolls sideways.
            shift = new Vector2(wheel.Y * scrollSensitivity, 0f);
        }

        m_velocity = Vector2.Zero;
        Move(shift);
    }

    protected override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }

        if (!m_dragging && m_velocity != Vector2.Zero)
        {
            float dt = Time.unscaledDeltaTime;
            if (!inertia)
            {
                m_velocity = Vector2.Zero;
                return;
            }

            Vector2 wanted = m_velocity * dt;
            Vector2 moved = Move(wanted);
            m_velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(moved.X - wanted.X) > 0.001f || MathF.Abs(m_velocity.X) < 1f)
            {
                m_velocity.X = 0f;
            }

            if (MathF.Abs(moved.Y - wanted.Y) > 0.001f || MathF.Abs(m_velocity.Y) < 1f)
            {
                m_velocity.Y = 0f;
            }
        }
        else if (!m_dragging)
        {
            // Content that changed size may now lie past an edge.
            Move(Vector2.Zero);
        }
    }

    /// <summary>Moves the content by a shift in viewport space, kept within the edges; returns the shift applied.</summary>
    private Vector2 Move(Vector2 shift)
    {
        if (content == null)
        {
            return Vector2.Zero;
        }

        if (!horizontal)
        {
            shift.X = 0f;
        }

        if (!vertical)
        {
            shift.Y = 0f;
        }

        Rect view = viewRect.rect;
        Rect bounds = GetContentBounds();
        var applied = new Vector2(
            ClampShift(shift.X, bounds.xMin, bounds.xMax, view.xMin, view.xMax, alignMin: true),
            ClampShift(shift.Y, bounds.yMin, bounds.yMax, view.yMin, view.yMax, alignMin: false));
        if (applied != Vector2.Zero)
        {
            ShiftContent(applied);
            onValueChanged.Invoke(normalizedPosition);
        }

        return applied;
    }

    private static float ClampShift(float shift, float cMin, float cMax, float vMin, float vMax, bool alignMin)
    {
        float size = cMax - cMin;
        float lo;
        float hi;
        if (size <= vMax - vMin)
        {
            // Smaller than the view: pinned to the left or top edge.
            lo = hi = alignMin ? vMin - cMin : vMax - cMax;
        }
        else
        {
            lo = vMax - cMax;
            hi = vMin - cMin;
        }

        return Math.Clamp(shift, lo, hi);
    }

    private void ShiftContent(Vector2 shift)
    {
        Element view = viewRect;
        Vector3 world = view.TransformPoint(new Vector3(shift, 0f)) - view.TransformPoint(Vector3.Zero);
        content!.position += world;
    }

    private float GetNormalizedPosition(int axis)
    {
        if (content == null)
        {
            return 0f;
        }

        Rect view = viewRect.rect;
        Rect bounds = GetContentBounds();
        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? bounds.xMin : bounds.yMin;
        float hidden = axis == 0 ? bounds.width - view.width : bounds.height - view.height;
        if (hidden <= 0.0001f)
        {
            return viewMin > contentMin + 0.0001f ? 1f : 0f;
        }

        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null)
        {
            return;
        }

        value = Mathf.Clamp01(value);
        Rect view = viewRect.rect;
        Rect bounds = GetContentBounds();
        float hidden = axis == 0 ? bounds.width - view.width : bounds.height - view.height;
        if (hidden <= 0f)
        {
            return;
        }

        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? bounds.xMin : bounds.yMin;
        float delta = viewMin - (value * hidden) - contentMin;
        if (MathF.Abs(delta) > 0.0001f)
        {
            ShiftContent(axis == 0 ? new Vector2(delta, 0f) : new Vector2(0f, delta));
            m_velocity = Vector2.Zero;
            onValueChanged.Invoke(normalizedPosition);
        }
    }
}
