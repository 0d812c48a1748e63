/*
 * Spreads a row's children over its full width by sharing the leftover space equally between
 * neighbours.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A row whose first child touches the left edge, whose last touches the right, with equal gaps between.</summary>
public sealed class AutoSpacingHorizontalLayoutGroup : HorizontalLayoutGroup
{
    protected override void Arrange(List<Element> children)
    {
        int n = children.Count;
        // With one child there is no gap, and the division by n - 1 below would be by zero.
        if (n < 2)
        {
            return;
        }

        Rect r = element.rect;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            total += children[i].rect.width;
        }

        // Children of 50, 100 and 50 in a width of 300 leave 100, so each gap is 50. Children
        // wider than the row give a negative gap and overlap, with the outer two still at the
        // edges.
        float gap = (r.width - total) / (n - 1);
        float left = r.xMin;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            Element child = children[i];
            // Read before the pivot and anchors change, then written back as sizeDelta, to carry
            // over the width used in the total.
            Vector2 size = child.rect.size;
            child.pivot = centre;
            child.anchorMin = centre;
            child.anchorMax = centre;
            child.sizeDelta = size;
            child.anchoredPosition = new Vector2(left + (size.X * 0.5f) - r.center.X, 0f);
            left += size.X + gap;
        }
    }
}
