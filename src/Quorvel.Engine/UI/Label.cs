/*
 * Turns a string into glyph, line and sprite quads, and maps screen points and focus stops to the
 * links in it. Setters only mark state: Invalidate flags layout and mesh together, while a new
 * hovered link flags the mesh alone. EnsureLayout later rebuilds the TextLayout if it was flagged
 * or the rectangle changed, and code that reads the layout must go through it first. The base
 * class's GetMesh calls OnPopulateMesh, which turns laid-out boxes into quads. Layout positions
 * run from the rectangle's top-left corner with y down, element space has y up, so crossings use
 * r.xMin + x and r.yMax - y.
 */
using System.Numerics;
using Quorvel.Engine.Text;

namespace Quorvel.Engine;

/// <summary>
/// A text label: rich text with colour, size, inline sprites, links, underline, strikethrough and no-break
/// groups, laid out in the element's rectangle. Inline sprites resolve to "Sprites/{atlas}/{name}".
/// </summary>
public sealed class Label : Graphic, IFocusable
{
    /// <summary>Thinnest line, in ems: fonts' own hairlines vanish once the reference canvas is scaled down to a small window.</summary>
    public const float MIN_LINE_THICKNESS = 0.07f;

    /// <summary>How much thicker the underline of the link under the pointer is.</summary>
    public const float HOVERED_LINE_SCALE = 2f;

    /// <summary>
    /// Holds no state of its own, so one instance serves all labels.
    /// </summary>
    private static readonly SpriteSource s_sprites = new();

    private readonly TextLayout m_layout = new();
    private string m_text = "";
    private Font? m_font;
    private float m_fontSize = 36f;
    private HorizontalAlignment m_horizontal = HorizontalAlignment.Center;
    private VerticalAlignment m_vertical = VerticalAlignment.Middle;
    private bool m_wordWrap = true;
    private bool m_richText = true;
    private float m_lineSpacing = 1f;
    private bool m_autoSize;
    private float m_minSize = 10f;
    private float m_maxSize;
    private bool m_layoutDirty = true;
    private Rect m_layoutRect;
    /// <summary>
    /// Kept apart from m_layout so that measuring some other text does not overwrite what is drawn
    /// and hit-tested. Created on the first measurement.
    /// </summary>
    private TextLayout? m_measure;
    private int m_hoveredLink = -1;

    public string text
    {
        get => m_text;
        set
        {
            // Null is stored as an empty string, so m_text is never null for the layout.
            value ??= "";
            // The reference test spares a character comparison when the same string is assigned
            // again; equal text costs no rebuild.
            if (!ReferenceEquals(value, m_text) && value != m_text)
            {
                m_text = value;
                Invalidate();
            }
        }
    }

    public Font font
    {
        // The fallback is looked up on each read, so assigning null returns the label to the
        // default font.
        get => m_font ?? Font.defaultFont;
        set
        {
            m_font = value;
            Invalidate();
        }
    }

    public float fontSize
    {
        get => m_fontSize;
        set
        {
            // Sizes below 1 are raised to 1: assigning 0 or -5 stores 1.
            m_fontSize = MathF.Max(1f, value);
            Invalidate();
        }
    }

    public HorizontalAlignment horizontalAlignment
    {
        get => m_horizontal;
        set
        {
            m_horizontal = value;
            Invalidate();
        }
    }

    public VerticalAlignment verticalAlignment
    {
        get => m_vertical;
        set
        {
            m_vertical = value;
            Invalidate();
        }
    }

    public bool wordWrap
    {
        get => m_wordWrap;
        set
        {
            m_wordWrap = value;
            Invalidate();
        }
    }

    public bool richText
    {
        get => m_richText;
        set
        {
            m_richText = value;
            Invalidate();
        }
    }

    public float lineSpacing
    {
        get => m_lineSpacing;
        set
        {
            m_lineSpacing = value;
            Invalidate();
        }
    }

    /// <summary>Shrinks the font size, down to <see cref="minSize"/>, until the text fits the rectangle.</summary>
    public bool autoSize
    {
        get => m_autoSize;
        set
        {
            m_autoSize = value;
            Invalidate();
        }
    }

    public float minSize
    {
        get => m_minSize;
        set
        {
            m_minSize = value;
            Invalidate();
        }
    }

    public float maxSize
    {
        get => m_maxSize;
        set
        {
            m_maxSize = value;
            Invalidate();
        }
    }

    /// <summary>The link under the pointer (-1 for none): it is drawn underlined, more thickly when it already is.</summary>
    public int hoveredLink
    {
        get => m_hoveredLink;
        set
        {
            // Negative values collapse to -1, so going from -1 to -5 counts as no change.
            value = value < 0 ? -1 : value;
            if (value != m_hoveredLink)
            {
                m_hoveredLink = value;
                // Hovering only adds or thickens a line and moves no glyph, so the layout stays
                // valid and just the quads are rebuilt.
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The laid-out text of the last layout (rebuilt on demand).</summary>
    public TextLayout layout
    {
        get
        {
            EnsureLayout();
            return m_layout;
        }
    }

    /// <summary>Width of the current text on one line, without wrapping.</summary>
    public float preferredWidth => GetPreferredWidth(m_text);

    /// <summary>
    /// Comes from the layout built for the current rectangle, so with word wrap on it can change
    /// when the width does.
    /// </summary>
    public float preferredHeight
    {
        get
        {
            EnsureLayout();
            return m_layout.preferredHeight;
        }
    }

    public override Texture2D mainTexture => font.atlas ?? Texture2D.white;

    /// <summary>Width of any text in this label's settings on one line.</summary>
    public float GetPreferredWidth(string value)
    {
        m_measure ??= new TextLayout();
        TextLayoutSettings settings = Settings();
        // Wrapping is off and the extents are infinite, so no width limit breaks the line. With
        // auto-size off too, the result is for fontSize itself, not a shrunken size. Settings()
        // returns a new value on each call, so the label's own settings stay as they are.
        settings.wordWrap = false;
        settings.autoSize = false;
        m_measure.Build(value ?? "", settings, font, s_sprites, float.PositiveInfinity, float.PositiveInfinity);
        return m_measure.preferredWidth;
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLinkId(Vector2 screenPoint)
    {
        int index = FindLinkIndex(screenPoint);
        // FindLinkIndex has just brought the layout up to date, so the index and linkIds belong to
        // the same text.
        return index < 0 ? null : m_layout.linkIds[index];
    }

    /// <summary>The index of the link (in the order links appear in the text) under a screen point, or -1.</summary>
    public int FindLinkIndex(Vector2 screenPoint)
    {
        EnsureLayout();
        if (!rectTransform.ScreenPointToLocal(screenPoint, out Vector2 local))
        {
            return -1;
        }

        Rect r = rectTransform.rect;
        // Converts to layout space. With xMin = -100 and yMax = 50, the local point (-60, 30)
        // becomes (40, 20): 40 right of the left edge and 20 below the top.
        return m_layout.FindLink(local.X - r.xMin, r.yMax - local.Y);
    }

    // ---- links as focus stops: a label whose links something above it opens takes focus on each link ----

    int IFocusable.focusStopCount => m_richText && FindLinkHandler() != null ? layout.linkIds.Count : 0;

    /// <summary>
    /// A link that produced no boxes still counts as a stop, but it has nothing to show focus on
    /// and is refused here.
    /// </summary>
    bool IFocusable.CanFocus(int stop) => layout.LinkBoxes(stop).Length > 0;

    /// <summary>
    /// Joins the boxes of a link, which may span several lines, into one rectangle after
    /// transforming two opposite corners of each. Without boxes the bounds stay zero.
    /// </summary>
    Rect IFocusable.GetFocusRect(int stop)
    {
        Rect r = rectTransform.rect;
        bool any = false;
        float x0 = 0f, y0 = 0f, x1 = 0f, y1 = 0f;
        foreach (Rect box in layout.LinkBoxes(stop))
        {
            // Boxes run from the top-left corner with y down.
            Vector3 a = rectTransform.TransformPoint(new Vector2(r.xMin + box.xMin, r.yMax - box.yMax));
            Vector3 b = rectTransform.TransformPoint(new Vector2(r.xMin + box.xMax, r.yMax - box.yMin));
            // The first box sets the bounds outright; otherwise the zero starting values would
            // stretch them to the origin. Taking min and max of both corners keeps the order right
            // when the transform flips an axis.
            x0 = any ? MathF.Min(x0, MathF.Min(a.X, b.X)) : MathF.Min(a.X, b.X);
            y0 = any ? MathF.Min(y0, MathF.Min(a.Y, b.Y)) : MathF.Min(a.Y, b.Y);
            x1 = any ? MathF.Max(x1, MathF.Max(a.X, b.X)) : MathF.Max(a.X, b.X);
            y1 = any ? MathF.Max(y1, MathF.Max(a.Y, b.Y)) : MathF.Max(a.Y, b.Y);
            any = true;
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }

    // The first line of a link is what the pointer would click.
    Vector2 IFocusable.GetFocusPoint(int stop)
    {
        ReadOnlySpan<Rect> boxes = layout.LinkBoxes(stop);
        if (boxes.Length == 0)
        {
            return ((IFocusable)this).GetFocusRect(stop).center;
        }

        Rect r = rectTransform.rect;
        Vector2 c = boxes[0].center;
        Vector3 p = rectTransform.TransformPoint(new Vector2(r.xMin + c.X, r.yMax - c.Y));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Notifies every active, enabled link handler on the element found, not just the first. Does
    /// nothing when no handler is found.
    /// </summary>
    void IFocusable.Submit(int stop)
    {
        if (FindLinkHandler() is not Element handlers)
        {
            return;
        }

        foreach (Component c in handlers.components)
        {
            if (c is ILinkClickHandler handler && c.isActiveAndEnabled)
            {
                handler.OnLinkClick(this, stop);
            }
        }
    }

    /// <summary>
    /// A detached label finds no handler, so it offers no focus stops and Submit does nothing.
    /// </summary>
    private Element? FindLinkHandler() => isAttached ? EventSystem.FindHandler<ILinkClickHandler>(element) : null;

    /// <summary>Whether this label's font can draw every visible character of a text.</summary>
    public bool HasAllGlyphs(string value) => TextLayout.HasAllGlyphs(font, value, m_richText);

    /// <summary>
    /// Both flags are needed: GetMesh looks only at the mesh flag and the rectangle, so a stale
    /// layout alone would not trigger a redraw.
    /// </summary>
    private void Invalidate()
    {
        m_layoutDirty = true;
        SetVerticesDirty();
    }

    private TextLayoutSettings Settings() => new(m_fontSize)
    {
        color = color,
        horizontalAlignment = m_horizontal,
        verticalAlignment = m_vertical,
        wordWrap = m_wordWrap,
        lineSpacing = m_lineSpacing,
        richText = m_richText,
        autoSize = m_autoSize,
        minSize = m_minSize,
        maxSize = m_maxSize,
    };

    private void EnsureLayout()
    {
        Rect r = rectTransform.rect;
        if (!m_layoutDirty && r == m_layoutRect)
        {
            return;
        }

        // The rectangle and flag are recorded before Build, so a Build that throws is not repeated
        // until a setter invalidates the label or the rectangle changes.
        m_layoutRect = r;
        m_layoutDirty = false;
        m_layout.Build(m_text, Settings(), font, s_sprites, r.width, r.height);
    }

    /// <summary>
    /// The colour goes into the layout through Settings() and comes back on each glyph, so
    /// rebuilding the mesh alone would keep the old colour.
    /// </summary>
    protected override void OnColorChanged() => Invalidate();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        EnsureLayout();
        Rect r = rectTransform.rect;
        Font f = font;
        ReadOnlySpan<LaidGlyph> glyphs = m_layout.glyphs;
        if (glyphs.Length > 0)
        {
            mesh.BeginSubMesh(f.atlas ?? Texture2D.white);
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly LaidGlyph g = ref glyphs[i];
                // Spaces, control characters, glyphs the font lacks and glyphs without width get
                // no quad, though AddLines still draws lines across them.
                if (g.codepoint <= ' ' || !f.TryGetGlyph(g.codepoint, out GlyphInfo info) || info.width <= 0f)
                {
                    continue;
                }

                // Glyph metrics are in units of the font's base size. With size 36 and base size
                // 72 the scale is 0.5, so a height of 40 is drawn as 20.
                float scale = g.size / f.baseSize;
                float x0 = r.xMin + g.x + (info.offsetX * scale);
                // Baseline minus ascent is the top of the text line, and the offset moves down
                // from there. Baseline 40, ascent 30 and a scaled offset of 2 give 12; with yMax =
                // 50 the quad's top is at 38.
                float topDown = g.baseline - f.GetAscent(g.size) + (info.offsetY * scale);
                float y1 = r.yMax - topDown;
                float y0 = y1 - (info.height * scale);
                float x1 = x0 + (info.width * scale);
                mesh.AddQuad(new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), g.color, info.uv.min, info.uv.max);
            }

            // Lines go in the glyphs' batch when the atlas has a solid texel; a white texture otherwise.
            Vector2 solid = new(0.5f, 0.5f);
            // With no atlas the current sub-mesh is already white, so the centre coordinate serves
            // and no new sub-mesh is begun.
            if (f.atlas != null && !f.TryGetSolidTexel(out solid))
            {
                mesh.BeginSubMesh(Texture2D.white);
                // The failed lookup overwrote solid through its out parameter, so the centre is
                // set again.
                solid = new Vector2(0.5f, 0.5f);
            }

            // Two passes, because one glyph can carry both an underline and a strikethrough, and
            // their runs can differ.
            AddLines(mesh, glyphs, r, f, solid, strikethrough: false);
            AddLines(mesh, glyphs, r, f, solid, strikethrough: true);
        }

        ReadOnlySpan<LaidSprite> sprites = m_layout.sprites;
        for (int i = 0; i < sprites.Length; i++)
        {
            ref readonly LaidSprite s = ref sprites[i];
            Sprite? sprite = Resources.LoadSprite($"Sprites/{s.atlas}/{s.name}");
            if (sprite == null)
            {
                continue;
            }

            mesh.BeginSubMesh(sprite.texture);
            float x = r.xMin + s.box.x;
            float yTop = r.yMax - s.box.y;
            Texture2D t = sprite.texture;
            // Pixel coordinates become fractions of the texture: x = 64 in a texture 256 wide
            // gives 0.25. A texture without size uses the full range, which avoids dividing by
            // zero.
            Rect uv = t.width > 0 && t.height > 0
                ? new Rect(sprite.pixelRect.x / t.width, sprite.pixelRect.y / t.height, sprite.pixelRect.width / t.width, sprite.pixelRect.height / t.height)
                : new Rect(0, 0, 1, 1);
            mesh.AddRect(new Rect(x, yTop - s.box.height, s.box.width, s.box.height), s.tint, uv);
        }
    }

    /// <summary>
    /// The test for linkIndex &gt;= 0 keeps a glyph with index -1 from matching the -1 that means
    /// no hovered link.
    /// </summary>
    private bool HasLine(in LaidGlyph g, bool strikethrough) =>
        strikethrough ? g.strikethrough : g.underline || (g.linkIndex >= 0 && g.linkIndex == m_hoveredLink);

    /// <summary>One quad per run of lined glyphs that share a line, a colour, a size and a link.</summary>
    private void AddLines(MeshBuilder mesh, ReadOnlySpan<LaidGlyph> glyphs, Rect r, Font f, Vector2 uv, bool strikethrough)
    {
        int start = -1;
        // Runs one step past the end so that a run reaching the last glyph is closed too. With
        // glyphs 0-2 underlined in red and 3-4 in blue, i = 3 closes the first run and starts the
        // second, and i = 5 closes that one.
        for (int i = 0; i <= glyphs.Length; i++)
        {
            bool lined = i < glyphs.Length && HasLine(glyphs[i], strikethrough);
            // Testing lined first matters: at i == glyphs.Length it is false, so glyphs[i] is not
            // read.
            if (start >= 0 && (!lined || !SameRun(glyphs[start], glyphs[i])))
            {
                AddLine(mesh, glyphs[start], glyphs[i - 1], r, f, uv, strikethrough);
                start = -1;
            }

            if (lined && start < 0)
            {
                start = i;
            }
        }
    }

    private static bool SameRun(in LaidGlyph a, in LaidGlyph b) =>
        a.lineIndex == b.lineIndex && a.color == b.color && a.size == b.size && a.linkIndex == b.linkIndex && a.baseline == b.baseline;

    private void AddLine(MeshBuilder mesh, in LaidGlyph first, in LaidGlyph last, Rect r, Font f, Vector2 uv, bool strikethrough)
    {
        (float top, float thickness) = strikethrough ? f.GetStrikethrough(first.size) : f.GetUnderline(first.size);
        // At size 36 the line is at least 0.07 * 36 = 2.52 units thick.
        thickness = MathF.Max(thickness, MIN_LINE_THICKNESS * first.size);
        // Only a link with its own underline is thickened, here from 2.52 to 5.04; one underlined
        // merely because it is hovered keeps the normal thickness.
        if (!strikethrough && first.linkIndex >= 0 && first.linkIndex == m_hoveredLink && first.underline)
        {
            thickness *= HOVERED_LINE_SCALE;
        }

        float x0 = r.xMin + first.x;
        float x1 = r.xMin + last.x + last.advance;
        // The top offset counts upwards from the baseline, so a negative value puts the line below
        // it.
        float y1 = r.yMax - first.baseline + top;
        float y0 = y1 - thickness;
        // Both texture corners are the same point, so the whole quad samples one spot and shows
        // the plain glyph colour.
        mesh.AddQuad(new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), first.color, uv, uv);
    }

    private sealed class SpriteSource : IInlineSpriteSource
    {
        public bool TryGetSprite(string atlas, string name, out float aspect)
        {
            // OnPopulateMesh builds the same path when drawing; change both together, or the space
            // reserved and the sprite drawn will no longer match.
            Sprite? sprite = Resources.LoadSprite($"Sprites/{atlas}/{name}");
            // Width over height, so 64 by 32 gives 2. A missing sprite or one without height
            // reports 0.
            aspect = sprite != null && sprite.height > 0 ? sprite.width / sprite.height : 0f;
            return sprite != null;
        }
    }
}
