using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Draws a panel at the player's interface size, as large as it can be while it stays whole inside its parent
/// (less a margin): a window with room shows it at the full size, a narrow one at what fits, never smaller
/// than as designed. Popups do the same for their content by themselves.
/// </summary>
public sealed class InterfaceScaler : Component
{
    /// <summary>Reference units kept free between a scaled panel and the edge of the window.</summary>
    public const float MARGIN = 24f;

    private float m_scale = -1f;

    /// <summary>The scale last applied.</summary>
    public float scale => m_scale;

    protected override void OnEnable() => Apply();

    // The window or the setting may change at any frame; the scale is only written when it does.
    protected override void Update() => Apply();

    private void Apply()
    {
        float fit = FitScale(element, element.rect, Accessibility.interfaceScale);
        if (fit != m_scale)
        {
            m_scale = fit;
            element.localScale = new Vector3(fit, fit, 1f);
        }
    }

    /// <summary>
    /// The scale, from 1 up to <paramref name="wanted"/>, at which content (a box in the element's own space,
    /// around its pivot) still lies within the element's parent less <see cref="MARGIN"/> on every side.
    /// </summary>
    public static float FitScale(Element element, Rect content, float wanted)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (wanted <= 1f || element.parent is not Element parent)
        {
            return 1f;
        }

        Rect room = parent.rect;
        Vector3 at = element.localPosition;
        float fit = wanted;
        fit = MathF.Min(fit, Limit(room.xMax - MARGIN - at.X, content.xMax));
        fit = MathF.Min(fit, Limit(at.X - (room.xMin + MARGIN), -content.xMin));
        fit = MathF.Min(fit, Limit(room.yMax - MARGIN - at.Y, content.yMax));
        fit = MathF.Min(fit, Limit(at.Y - (room.yMin + MARGIN), -content.yMin));
        return MathF.Max(1f, fit);
    }

    // How far a side may grow: the room on that side over the content's reach there (no reach, no limit).
    private static float Limit(float room, float reach) => reach > 0f ? room / reach : float.MaxValue;

    /// <summary>
    /// What an element shows, in its own space: its own box when it is a panel smaller than its parent, else the box
    /// around its shown children and theirs (a close button may stand out of its frame), leaving out those that
    /// cover it whole (backdrops).
    /// </summary>
    public static Rect ContentOf(Element root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Rect own = root.rect;
        Vector2 room = root.parent?.rect.size ?? own.size;
        var box = default(Box);
        if (own.width < room.X * 0.95f || own.height < room.Y * 0.95f)
        {
            box.Add(own);
            AddChildren(root, Matrix3x2.Identity, ref box, own, depth: 1);
        }
        else
        {
            AddChildren(root, Matrix3x2.Identity, ref box, own, depth: 2);
        }

        return box.any ? box.rect : own;
    }

    private static void AddChildren(Element parent, Matrix3x2 toRoot, ref Box box, Rect own, int depth)
    {
        IReadOnlyList<Element> children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            Element child = children[i];
            Rect r = child.rect;
            if (!child.activeSelf || (r.width >= own.width * 0.95f && r.height >= own.height * 0.95f))
            {
                continue;
            }

            Vector3 p = child.localPosition;
            Vector3 s = child.localScale;
            Matrix3x2 m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateTranslation(p.X, p.Y) * toRoot;
            Vector2 a = Vector2.Transform(r.min, m);
            Vector2 b = Vector2.Transform(r.max, m);
            box.Add(Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            if (depth > 1)
            {
                AddChildren(child, m, ref box, own, depth - 1);
            }
        }
    }

    private struct Box
    {
        public bool any;
        public Rect rect;

        public void Add(Rect r)
        {
            rect = any ? Rect.MinMax(MathF.Min(rect.xMin, r.xMin), MathF.Min(rect.yMin, r.yMin), MathF.Max(rect.xMax, r.xMax), MathF.Max(rect.yMax, r.yMax)) : r;
            any = true;
        }
    }
}
