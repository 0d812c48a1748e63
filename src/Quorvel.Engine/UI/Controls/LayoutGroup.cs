using System.Numerics;

namespace Quorvel.Engine;

/// <summary>Where content sits inside a rectangle that is larger than it.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Margins inside a rectangle, in layout units.</summary>
public struct RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;
}

/// <summary>
/// Base of components that place their element's active children. The layout pass runs when the group is
/// enabled and after every frame's updates, so children added or resized during a frame are placed before it
/// is drawn; it allocates nothing.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<Element> m_children = [];

    public RectOffset padding { get; set; }

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        m_children.Clear();
        IReadOnlyList<Element> all = element.children;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].activeSelf && all[i].isAlive)
            {
                m_children.Add(all[i]);
            }
        }

        Arrange(m_children);
        m_children.Clear();
    }

    protected override void OnEnable() => Rebuild();

    protected override void LateUpdate() => Rebuild();

    /// <summary>Places the children, active ones only, in order.</summary>
    protected abstract void Arrange(List<Element> children);

    /// <summary>0 for left or upper, 0.5 for centre, 1 for right or lower, along the given axis.</summary>
    protected float AlignmentFraction(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Anchors a child at the group's top-left corner and puts its top-left corner at (left, top) from the
    /// group's top-left corner, y measured downward, with the given size.
    /// </summary>
    protected static void PlaceChild(Element child, float left, float top, float width, float height)
    {
        var topLeft = new Vector2(0f, 1f);
        child.anchorMin = topLeft;
        child.anchorMax = topLeft;
        child.sizeDelta = new Vector2(width, height);
        Vector2 pivot = child.pivot;
        child.anchoredPosition = new Vector2(left + (pivot.X * width), -top - ((1f - pivot.Y) * height));
    }
}

/// <summary>Stacks children along one axis with spacing, aligned by <see cref="LayoutGroup.childAlignment"/>.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>The group sets its children's widths: shared along a row, the inner width in a column.</summary>
    public bool childControlWidth { get; set; }

    /// <summary>The group sets its children's heights: shared along a column, the inner height in a row.</summary>
    public bool childControlHeight { get; set; }

    /// <summary>The group resizes itself along its axis to hold its children and padding.</summary>
    public bool fitToContent { get; set; }

    /// <summary>0 to stack left to right, 1 to stack top to bottom.</summary>
    protected abstract int axis { get; }

    protected override void Arrange(List<Element> children)
    {
        int main = axis;
        int cross = 1 - main;
        int n = children.Count;
        RectOffset pad = padding;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = main == 0 ? childControlHeight : childControlWidth;

        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            total += Along(children[i].rect.size, main);
        }

        total += spacing * Math.Max(0, n - 1);
        float padMainStart = main == 0 ? pad.left : pad.top;
        float padMain = main == 0 ? pad.horizontal : pad.vertical;
        if (fitToContent && !controlMain)
        {
            element.SetSizeWithCurrentAnchors(main == 0, total + padMain);
        }

        Vector2 size = element.rect.size;
        float innerMain = Along(size, main) - padMain;
        float innerCross = Along(size, cross) - (main == 0 ? pad.vertical : pad.horizontal);
        float padCrossStart = main == 0 ? pad.top : pad.left;
        float shared = n > 0 ? (innerMain - (spacing * (n - 1))) / n : 0f;
        if (controlMain)
        {
            total = innerMain;
        }

        float cursor = padMainStart + ((innerMain - total) * AlignmentFraction(main));
        for (int i = 0; i < n; i++)
        {
            Element child = children[i];
            Vector2 childSize = child.rect.size;
            float m = controlMain ? shared : Along(childSize, main);
            float c = controlCross ? innerCross : Along(childSize, cross);
            float crossPos = padCrossStart + ((innerCross - c) * AlignmentFraction(cross));
            if (main == 0)
            {
                PlaceChild(child, cursor, crossPos, m, c);
            }
            else
            {
                PlaceChild(child, crossPos, cursor, c, m);
            }

            cursor += m + spacing;
        }
    }

    private static float Along(Vector2 v, int i) => i == 0 ? v.X : v.Y;
}

/// <summary>Places children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int axis => 0;
}

/// <summary>Places children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int axis => 1;
}
