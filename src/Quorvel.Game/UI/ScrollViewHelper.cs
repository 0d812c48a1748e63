using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Vertical scrolling helpers: where a scroll view must stand to show a child at its top, centre or bottom.</summary>
public static class ScrollViewHelper
{
    public enum ChildAlignment
    {
        TOP = 0,
        CENTER = 1,
        BOTTOM = 2,
    }

    public static void ScrollToChild(ScrollRect scrollView, Element child, ChildAlignment align, float offset = 0f)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        scrollView.verticalNormalizedPosition = GetChildScrollPosition(scrollView, child, align, offset);
    }

    public static float GetChildScrollPosition(ScrollRect scrollView, Component child, ChildAlignment align, float offset = 0f)
    {
        ArgumentNullException.ThrowIfNull(child);
        return GetChildScrollPosition(scrollView, child.element, align, offset);
    }

    /// <summary>The vertical position (0 bottom, 1 top) that puts the child's edge or centre at the viewport's.</summary>
    public static float GetChildScrollPosition(ScrollRect scrollView, Element child, ChildAlignment align, float offset = 0f)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        ArgumentNullException.ThrowIfNull(child);
        Element viewport = scrollView.viewRect;
        Rect view = viewport.rect;
        Rect box = TransformBoundsTo(child, viewport);
        float shift = align switch
        {
            ChildAlignment.TOP => view.yMax - box.yMax,
            ChildAlignment.CENTER => view.center.Y - box.center.Y,
            _ => view.yMin - box.yMin,
        };

        return Mathf.Clamp01(scrollView.verticalNormalizedPosition - NormalizeScrollDistance(scrollView, 1, shift + offset));
    }

    /// <summary>A distance along an axis (0 x, 1 y) as a fraction of how far the content can scroll.</summary>
    public static float NormalizeScrollDistance(ScrollRect scrollView, int axis, float distance)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        Element viewport = scrollView.viewRect;
        Vector2 viewSize = viewport.rect.size;
        Vector2 contentSize = scrollView.content == null ? Vector2.Zero : TransformBoundsTo(scrollView.content, viewport).size;
        float range = axis == 0 ? contentSize.X - viewSize.X : contentSize.Y - viewSize.Y;
        return range == 0f ? 0f : distance / range;
    }

    /// <summary>The axis-aligned box, in <paramref name="target"/>'s space, around the four world corners of <paramref name="source"/>.</summary>
    public static Rect TransformBoundsTo(Element source, Element target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        Span<Vector3> corners = stackalloc Vector3[4];
        source.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = target.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }
}
