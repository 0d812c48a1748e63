namespace Quorvel.Engine;

/// <summary>A rectangle of whole window pixels, y up from the bottom-left corner.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int xMax => x + width;

    public int yMax => y + height;

    public long area => (long)width * height;

    public bool isEmpty => width <= 0 || height <= 0;

    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.x, b.x);
        int y0 = Math.Min(a.y, b.y);
        return new PixelRect(x0, y0, Math.Max(a.xMax, b.xMax) - x0, Math.Max(a.yMax, b.yMax) - y0);
    }

    public static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.x, b.x);
        int y0 = Math.Max(a.y, b.y);
        int x1 = Math.Min(a.xMax, b.xMax);
        int y1 = Math.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when the two share pixels or an edge, so one rectangle covers both at no extra cost.</summary>
    public bool Touches(PixelRect other) => x <= other.xMax && other.x <= xMax && y <= other.yMax && other.y <= yMax;
}

/// <summary>
/// Where a frame differs from the one before it: a few window rectangles, or the whole window. Rectangles that
/// touch are joined, and past <see cref="MAX_RECTS"/> the two whose union wastes least are joined, so the
/// renderer redraws a handful of regions at most. Reused from frame to frame without allocating.
/// </summary>
public sealed class FrameDamage
{
    public const int MAX_RECTS = 6;

    // Float bounds are widened by this much before rounding: a triangle's edge may light the pixel it touches.
    private const float MARGIN = 1f;

    private readonly PixelRect[] m_rects = new PixelRect[MAX_RECTS + 1];
    private int m_count;
    private int m_width;
    private int m_height;

    /// <summary>Everything must be drawn: the first frame, a new size or clear colour, a forgotten frame, or regions that cover the window.</summary>
    public bool full { get; private set; }

    public ReadOnlySpan<PixelRect> rects => m_rects.AsSpan(0, m_count);

    /// <summary>Nothing differs (the frame may still be presented, as it is).</summary>
    public bool isEmpty => !full && m_count == 0;

    /// <summary>Damaged pixels (rectangles do not overlap after joining, so this is their sum); the window's for a full frame.</summary>
    public long area
    {
        get
        {
            if (full)
            {
                return (long)m_width * m_height;
            }

            long sum = 0;
            for (int i = 0; i < m_count; i++)
            {
                sum += m_rects[i].area;
            }

            return sum;
        }
    }

    /// <summary>Starts a frame of the given window size with nothing damaged.</summary>
    public void Reset(int width, int height)
    {
        m_width = width;
        m_height = height;
        m_count = 0;
        full = false;
    }

    public void SetFull()
    {
        full = true;
        m_count = 0;
    }

    /// <summary>Adds a region given in window pixels (y up, fractions allowed); clipped to the window. An empty one covers nothing.</summary>
    public void Add(Rect r)
    {
        if (full || !(r.width > 0f) || !(r.height > 0f) || !float.IsFinite(r.x) || !float.IsFinite(r.y))
        {
            return;
        }

        int x0 = (int)MathF.Floor(Math.Max(r.xMin - MARGIN, -1f));
        int y0 = (int)MathF.Floor(Math.Max(r.yMin - MARGIN, -1f));
        int x1 = (int)MathF.Ceiling(Math.Min(r.xMax + MARGIN, m_width + 1f));
        int y1 = (int)MathF.Ceiling(Math.Min(r.yMax + MARGIN, m_height + 1f));
        PixelRect clipped = PixelRect.Intersect(new PixelRect(x0, y0, x1 - x0, y1 - y0), new PixelRect(0, 0, m_width, m_height));
        if (!clipped.isEmpty)
        {
            Add(clipped);
        }
    }

    public void Add(PixelRect rect)
    {
        if (full || rect.isEmpty)
        {
            return;
        }

        // Join with whatever it touches, repeatedly, as each union can reach further rectangles.
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < m_count; i++)
            {
                if (m_rects[i].Touches(rect))
                {
                    rect = PixelRect.Union(rect, m_rects[i]);
                    m_rects[i] = m_rects[--m_count];
                    joined = true;
                    break;
                }
            }
        }

        if (rect.x <= 0 && rect.y <= 0 && rect.xMax >= m_width && rect.yMax >= m_height)
        {
            // Nothing added later can make it more: callers stop looking.
            SetFull();
            return;
        }

        m_rects[m_count++] = rect;
        if (m_count > MAX_RECTS)
        {
            JoinCheapestPair();
        }
    }

    private void JoinCheapestPair()
    {
        int bestA = 0;
        int bestB = 1;
        long bestWaste = long.MaxValue;
        for (int a = 0; a < m_count; a++)
        {
            for (int b = a + 1; b < m_count; b++)
            {
                long waste = PixelRect.Union(m_rects[a], m_rects[b]).area - m_rects[a].area - m_rects[b].area;
                if (waste < bestWaste)
                {
                    (bestA, bestB, bestWaste) = (a, b, waste);
                }
            }
        }

        PixelRect union = PixelRect.Union(m_rects[bestA], m_rects[bestB]);
        m_rects[bestB] = m_rects[--m_count];
        m_rects[bestA] = union;

        // The union may now touch others; adding it again joins those too.
        PixelRect again = m_rects[bestA];
        m_rects[bestA] = m_rects[--m_count];
        Add(again);
    }
}
