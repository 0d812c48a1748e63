using System.Text;

namespace Quorvel.Engine.Text;

/// <summary>
/// Lays rich text out in a rectangle: line breaking, alignment, inline sprites, link boxes and auto-size.
/// One instance belongs to one label and is rebuilt whenever its text or rectangle changes; every array is
/// kept between builds, so relaying a text of a familiar shape allocates nothing.
/// </summary>
/// <remarks>
/// Results are relative to the top-left corner of the rectangle, x to the right and y down. Lines break at
/// blanks (the blanks at a break are dropped), between CJK characters, at forced breaks, and inside a word
/// only when that word alone is wider than the rectangle; never inside a &lt;NOBR&gt; group, nor right
/// before a group that starts with a blank, so " !" stays on the line of the word before it.
/// </remarks>
public sealed class TextLayout
{
    private const float EPSILON = 0.001f;
    private const float AUTO_SIZE_STEP = 0.5f;

    // Punctuation that must not start a line, and openers that must not end one, around CJK text.
    private const string NO_BREAK_BEFORE = "、。，．・：；？！ー）」』】〉》〕｝］ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々)]},.:;!?%";
    private const string NO_BREAK_AFTER = "（「『【〈《〔｛［([{";

    private static readonly HashSet<(string atlas, string name)> s_reportedSprites = [];

    private readonly RichTextTokenList m_tokens = new();
    private string? m_parsedText;
    private bool m_parsedRich;

    private Item[] m_items = new Item[32];
    private int m_itemCount;
    private int m_spriteItemCount;
    private Line[] m_lines = new Line[4];
    private int m_lineCount;
    private LaidGlyph[] m_glyphs = new LaidGlyph[32];
    private int m_glyphCount;
    private LaidSprite[] m_sprites = new LaidSprite[2];
    private int m_spriteCount;

    // Link boxes in line order while laying out, then grouped by link.
    private Rect[] m_rawBoxes = new Rect[2];
    private int[] m_rawBoxLinks = new int[2];
    private Rect[] m_boxes = new Rect[2];
    private int m_boxCount;
    private int[] m_linkBoxStart = new int[2];
    private int[] m_linkBoxCount = new int[2];
    private float[] m_linkMinX = new float[2];
    private float[] m_linkMaxX = new float[2];
    private int[] m_linkLine = new int[2];
    private int[] m_lineLinks = new int[2];

    private float m_widestLine;
    private float m_blockHeight;
    private bool m_brokeWord;
    private float m_laidSize = float.NaN;
    private float m_preferredWidth;
    private float m_usedFontSize;

    [Flags]
    private enum ItemFlags : byte
    {
        None = 0,
        Whitespace = 1,

        /// <summary>A blank where a line may wrap; dropped when it does.</summary>
        WrapPoint = 2,

        /// <summary>A line may wrap right before this item although no blank separates them (CJK).</summary>
        BreakBefore = 4,
        NoBreak = 8,

        /// <summary>A sprite the source does not know; it takes no room and is not drawn.</summary>
        Skipped = 16,
    }

    private enum ItemKind : byte
    {
        Glyph = 0,
        Sprite = 1,
        Break = 2,
    }

    /// <summary>Every character, sprite and forced break of the current text.</summary>
    private struct Item
    {
        public int codepoint;
        public int token;
        public ItemKind kind;
        public ItemFlags flags;
        public float aspect;
        public float size;
        public float advance;

        public readonly bool Has(ItemFlags flag) => (flags & flag) != 0;
    }

    private struct Line
    {
        public int start;
        public int end;
        public float width;
        public float ascent;
        public float height;
        public float top;
    }

    /// <summary>The text of the last build.</summary>
    public string text => m_parsedText ?? string.Empty;

    /// <summary>Every placed character, blanks included (they carry the underline); blanks dropped at wraps are not.</summary>
    public ReadOnlySpan<LaidGlyph> glyphs => m_glyphs.AsSpan(0, m_glyphCount);

    public ReadOnlySpan<LaidSprite> sprites => m_sprites.AsSpan(0, m_spriteCount);

    /// <summary>The id of every link in the order they open; a link index points into this list.</summary>
    public IReadOnlyList<string> linkIds => m_tokens.linkIds;

    public int lineCount => m_lineCount;

    /// <summary>The width of the widest line when only forced breaks apply: the text's natural width.</summary>
    public float preferredWidth => m_preferredWidth;

    /// <summary>The height of all lines as laid out.</summary>
    public float preferredHeight => m_blockHeight;

    /// <summary>The font size the text was laid out at; below the settings' size when auto-size shrank it.</summary>
    public float usedFontSize => m_usedFontSize;

    /// <summary>The boxes of one link, one per line it spans, top-left origin and y down; empty for an unknown index.</summary>
    public ReadOnlySpan<Rect> LinkBoxes(int linkIndex)
    {
        if (linkIndex < 0 || linkIndex >= m_tokens.linkIds.Count)
        {
            return [];
        }

        return m_boxes.AsSpan(m_linkBoxStart[linkIndex], m_linkBoxCount[linkIndex]);
    }

    /// <summary>The link under a point of the rectangle (top-left origin, y down), the innermost one where links nest; -1 for none.</summary>
    public int FindLink(float x, float y)
    {
        for (int link = m_tokens.linkIds.Count - 1; link >= 0; link--)
        {
            foreach (Rect box in LinkBoxes(link))
            {
                if (x >= box.x && x < box.xMax && y >= box.y && y < box.yMax)
                {
                    return link;
                }
            }
        }

        return -1;
    }

    public string? FindLinkId(float x, float y)
    {
        int link = FindLink(x, y);
        return link >= 0 ? m_tokens.linkIds[link] : null;
    }

    /// <summary>Whether the font draws every visible character of the text; tags, sprites and whitespace are not asked about.</summary>
    public static bool HasAllGlyphs(IFontMetrics font, string text, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        if (!richText)
        {
            return HasGlyphs(font, text);
        }

        RichTextTokenList tokens = RichTextParser.Scratch(text, true);
        foreach (ref readonly RichTextToken token in tokens.tokens)
        {
            if (token.kind == RichTextTokenKind.Text && !HasGlyphs(font, tokens.GetText(token)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lays the text out in a rectangle of the given size; an infinite width never wraps, an infinite height never shrinks.</summary>
    public void Build(string text, in TextLayoutSettings settings, IFontMetrics font, IInlineSpriteSource? sprites, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);

        if (m_parsedText is null || m_parsedRich != settings.richText || !string.Equals(text, m_parsedText, StringComparison.Ordinal))
        {
            RichTextParser.Parse(text, m_tokens, settings.richText);
            m_parsedText = text;
            m_parsedRich = settings.richText;
            BuildItems();
        }

        ResolveSprites(sprites);

        float spacing = settings.lineSpacing > 0f ? settings.lineSpacing : 1f;
        float reference = settings.autoSize && settings.maxSize > 0f ? settings.maxSize : settings.fontSize;
        reference = float.IsFinite(reference) ? MathF.Max(0f, reference) : 0f;

        m_laidSize = float.NaN;
        float used = reference;
        LayOut(font, reference, used, settings.wordWrap, width, spacing);
        if (settings.autoSize && reference > 0f && !Fits(width, height))
        {
            used = FindAutoSize(font, reference, settings, width, height, spacing);
            if (used != m_laidSize)
            {
                LayOut(font, reference, used, settings.wordWrap, width, spacing);
            }
        }

        m_usedFontSize = used;
        Emit(settings, width, height);
    }

    /// <summary>The largest size on a fixed grid above the minimum at which the text fits; the minimum when none does.</summary>
    private float FindAutoSize(IFontMetrics font, float reference, in TextLayoutSettings settings, float width, float height, float spacing)
    {
        float min = settings.minSize > 0f ? MathF.Min(settings.minSize, reference) : MathF.Min(AUTO_SIZE_STEP, reference);

        // Candidates are min + k * step for k in [0, hi); the reference size (index hi) is known not to fit.
        int lo = 0;
        int hi = (int)MathF.Ceiling((reference - min) / AUTO_SIZE_STEP);
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            LayOut(font, reference, min + (mid * AUTO_SIZE_STEP), settings.wordWrap, width, spacing);
            if (Fits(width, height))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return hi == 0 ? reference : min + (lo * AUTO_SIZE_STEP);
    }

    private bool Fits(float width, float height) =>
        !m_brokeWord &&
        (!float.IsFinite(width) || m_widestLine <= width + EPSILON) &&
        (!float.IsFinite(height) || m_blockHeight <= height + EPSILON);

    private static bool HasGlyphs(IFontMetrics font, ReadOnlySpan<char> text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && !font.HasGlyph(rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    private void BuildItems()
    {
        m_itemCount = 0;
        m_spriteItemCount = 0;
        ReadOnlySpan<RichTextToken> tokens = m_tokens.tokens;
        for (int t = 0; t < tokens.Length; t++)
        {
            ref readonly RichTextToken token = ref tokens[t];
            switch (token.kind)
            {
                case RichTextTokenKind.Text:
                    ReadOnlySpan<char> chars = m_tokens.GetText(token);
                    foreach (Rune rune in chars.EnumerateRunes())
                    {
                        AddItem(ItemKind.Glyph, rune.Value, t, GlyphFlags(rune, token.style.noBreak));
                    }

                    break;
                case RichTextTokenKind.LineBreak:
                    AddItem(ItemKind.Break, '\n', t, ItemFlags.None);
                    break;
                case RichTextTokenKind.Sprite:
                    AddItem(ItemKind.Sprite, 0, t, token.style.noBreak ? ItemFlags.NoBreak : ItemFlags.None);
                    m_spriteItemCount++;
                    break;
            }
        }

        MarkBreakOpportunities();
    }

    private static ItemFlags GlyphFlags(Rune rune, bool noBreak)
    {
        ItemFlags flags = noBreak ? ItemFlags.NoBreak : ItemFlags.None;
        if (Rune.IsWhiteSpace(rune))
        {
            flags |= ItemFlags.Whitespace;
            int cp = rune.Value;
            if (!noBreak && cp != 0x00A0 && cp != 0x2007 && cp != 0x202F)
            {
                flags |= ItemFlags.WrapPoint;
            }
        }

        return flags;
    }

    private void AddItem(ItemKind kind, int codepoint, int token, ItemFlags flags)
    {
        RichTextTokenList.EnsureCapacity(ref m_items, m_itemCount + 1);
        m_items[m_itemCount++] = new Item { kind = kind, codepoint = codepoint, token = token, flags = flags };
    }

    private void MarkBreakOpportunities()
    {
        // A blank right before a NOBR group that starts with a blank is no wrap point: the group would
        // begin the next line with its blank and its mark, which is the very orphan the group prevents.
        bool gluedToNext = false;
        for (int i = m_itemCount - 1; i >= 0; i--)
        {
            ref Item item = ref m_items[i];
            if (item.Has(ItemFlags.WrapPoint))
            {
                if (gluedToNext)
                {
                    item.flags &= ~ItemFlags.WrapPoint;
                }

                continue;
            }

            gluedToNext = item.Has(ItemFlags.Whitespace) && item.Has(ItemFlags.NoBreak);
        }

        for (int i = 1; i < m_itemCount; i++)
        {
            if (CanBreakBetween(in m_items[i - 1], in m_items[i]))
            {
                m_items[i].flags |= ItemFlags.BreakBefore;
            }
        }
    }

    private static bool CanBreakBetween(in Item before, in Item after)
    {
        if (before.kind == ItemKind.Break || after.kind == ItemKind.Break ||
            before.Has(ItemFlags.Whitespace) || after.Has(ItemFlags.Whitespace) ||
            (before.Has(ItemFlags.NoBreak) && after.Has(ItemFlags.NoBreak)))
        {
            return false;
        }

        bool beforeCjk = before.kind == ItemKind.Glyph && IsCjk(before.codepoint);
        bool afterCjk = after.kind == ItemKind.Glyph && IsCjk(after.codepoint);
        return (beforeCjk || afterCjk) && !IsOneOf(NO_BREAK_BEFORE, after) && !IsOneOf(NO_BREAK_AFTER, before);
    }

    private static bool IsOneOf(string set, in Item item) =>
        item.kind == ItemKind.Glyph && item.codepoint <= char.MaxValue && set.Contains((char)item.codepoint, StringComparison.Ordinal);

    private static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x30FF) ||
        (cp >= 0x3400 && cp <= 0x4DBF) ||
        (cp >= 0x4E00 && cp <= 0x9FFF) ||
        (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) ||
        (cp >= 0x20000 && cp <= 0x2FFFF);

    private void ResolveSprites(IInlineSpriteSource? source)
    {
        if (m_spriteItemCount == 0)
        {
            return;
        }

        for (int i = 0; i < m_itemCount; i++)
        {
            ref Item item = ref m_items[i];
            if (item.kind != ItemKind.Sprite)
            {
                continue;
            }

            ref readonly RichTextToken token = ref m_tokens[item.token];
            float aspect = 0f;
            bool found = source is not null && source.TryGetSprite(token.atlas!, token.name!, out aspect) && aspect > 0f && float.IsFinite(aspect);
            if (found)
            {
                item.aspect = aspect;
                item.flags &= ~ItemFlags.Skipped;
            }
            else
            {
                item.flags |= ItemFlags.Skipped;
                ReportMissingSprite(token.atlas!, token.name!);
            }
        }
    }

    private static void ReportMissingSprite(string atlas, string name)
    {
        lock (s_reportedSprites)
        {
            if (!s_reportedSprites.Add((atlas, name)))
            {
                return;
            }
        }

        Log.Warning($"[TextLayout] Inline sprite \"{name}\" of atlas \"{atlas}\" not found; the text is shown without it");
    }

    /// <summary>Measures every item at a size and breaks the lines. <paramref name="reference"/> is the size absolute size tags were written for.</summary>
    private void LayOut(IFontMetrics font, float reference, float size, bool wrap, float width, float spacing)
    {
        m_laidSize = size;
        Measure(font, reference, size);
        BreakLines(font, wrap, width);
        PlaceLines(spacing);
        m_preferredWidth = NaturalWidth();
    }

    private void Measure(IFontMetrics font, float reference, float size)
    {
        float scale = reference > 0f ? size / reference : 0f;
        for (int i = 0; i < m_itemCount; i++)
        {
            ref Item item = ref m_items[i];
            float itemSize = m_tokens[item.token].style.ResolveSize(reference) * scale;
            item.size = itemSize;
            item.advance = item.kind switch
            {
                ItemKind.Glyph => font.GetAdvance(item.codepoint, itemSize),
                ItemKind.Sprite when !item.Has(ItemFlags.Skipped) => font.GetAscent(itemSize) * item.aspect,
                _ => 0f,
            };
        }
    }

    private void BreakLines(IFontMetrics font, bool wrap, float width)
    {
        m_lineCount = 0;
        m_widestLine = 0f;
        m_brokeWord = false;
        int n = m_itemCount;
        if (n == 0)
        {
            return;
        }

        float limit = width + EPSILON;
        int i = 0;
        while (true)
        {
            int lineStart = i;
            float x = 0f;
            int lastBreak = -1;
            bool lastBreakDrops = false;
            bool hasContent = false;
            bool forced = false;
            bool drop = false;
            int end;
            int next;
            while (true)
            {
                if (i == n)
                {
                    end = next = n;
                    break;
                }

                ref Item item = ref m_items[i];
                if (item.kind == ItemKind.Break)
                {
                    end = i;
                    next = i + 1;
                    forced = true;
                    break;
                }

                bool wrapPoint = item.Has(ItemFlags.WrapPoint);
                if (wrap && i > lineStart && x + item.advance > limit)
                {
                    if (wrapPoint)
                    {
                        end = next = i;
                        drop = true;
                    }
                    else if (hasContent && item.Has(ItemFlags.BreakBefore))
                    {
                        end = next = i;
                    }
                    else if (lastBreak > lineStart)
                    {
                        end = next = lastBreak;
                        drop = lastBreakDrops;
                    }
                    else
                    {
                        // One word (or NOBR group) wider than the whole line: break it where it overflows.
                        end = next = i;
                        m_brokeWord = true;
                    }

                    break;
                }

                if (hasContent && wrapPoint)
                {
                    lastBreak = i;
                    lastBreakDrops = true;
                }
                else if (hasContent && item.Has(ItemFlags.BreakBefore))
                {
                    lastBreak = i;
                    lastBreakDrops = false;
                }

                hasContent |= !item.Has(ItemFlags.Whitespace);
                x += item.advance;
                i++;
            }

            if (drop)
            {
                while (end > lineStart && m_items[end - 1].Has(ItemFlags.WrapPoint))
                {
                    end--;
                }

                while (next < n && m_items[next].Has(ItemFlags.WrapPoint))
                {
                    next++;
                }
            }

            AddLine(font, lineStart, end);
            i = next;
            if (i >= n)
            {
                if (forced)
                {
                    // Text that ends with a break ends with an empty line.
                    AddLine(font, n, n);
                }

                return;
            }
        }
    }

    private void AddLine(IFontMetrics font, int start, int end)
    {
        float pen = 0f;
        float content = 0f;
        float ascent = 0f;
        float height = 0f;
        for (int k = start; k < end; k++)
        {
            ref Item item = ref m_items[k];
            if (!item.Has(ItemFlags.Skipped))
            {
                ascent = MathF.Max(ascent, font.GetAscent(item.size));
                height = MathF.Max(height, font.GetLineHeight(item.size));
            }

            pen += item.advance;
            if (!item.Has(ItemFlags.Whitespace))
            {
                content = pen;
            }
        }

        if (start == end)
        {
            // An empty line is as tall as the break that made it.
            float size = m_items[Math.Min(end, m_itemCount - 1)].size;
            ascent = font.GetAscent(size);
            height = font.GetLineHeight(size);
        }

        RichTextTokenList.EnsureCapacity(ref m_lines, m_lineCount + 1);
        m_lines[m_lineCount++] = new Line { start = start, end = end, width = content, ascent = ascent, height = height };
        m_widestLine = MathF.Max(m_widestLine, content);
    }

    private void PlaceLines(float spacing)
    {
        float top = 0f;
        m_blockHeight = 0f;
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            line.top = top;
            m_blockHeight = top + line.height;
            top += line.height * spacing;
        }
    }

    private float NaturalWidth()
    {
        float x = 0f;
        float content = 0f;
        float widest = 0f;
        for (int i = 0; i < m_itemCount; i++)
        {
            ref Item item = ref m_items[i];
            if (item.kind == ItemKind.Break)
            {
                widest = MathF.Max(widest, content);
                x = content = 0f;
                continue;
            }

            x += item.advance;
            if (!item.Has(ItemFlags.Whitespace))
            {
                content = x;
            }
        }

        return MathF.Max(widest, content);
    }

    private void Emit(in TextLayoutSettings settings, float width, float height)
    {
        m_glyphCount = 0;
        m_spriteCount = 0;
        int linkCount = m_tokens.linkIds.Count;
        PrepareLinks(linkCount);

        float referenceWidth = float.IsFinite(width) ? width : m_widestLine;
        float yOffset = 0f;
        if (float.IsFinite(height))
        {
            yOffset = settings.verticalAlignment switch
            {
                VerticalAlignment.Middle => (height - m_blockHeight) * 0.5f,
                VerticalAlignment.Bottom => height - m_blockHeight,
                _ => 0f,
            };
        }

        Color labelColor = settings.color;
        var spriteTint = new Color(1f, 1f, 1f, labelColor.a);
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            float slack = referenceWidth - line.width;
            float pen = settings.horizontalAlignment switch
            {
                HorizontalAlignment.Center => slack * 0.5f,
                HorizontalAlignment.Right => slack,
                _ => 0f,
            };
            float top = yOffset + line.top;
            float baseline = top + line.ascent;
            int lineLinkCount = 0;
            for (int k = line.start; k < line.end; k++)
            {
                ref Item item = ref m_items[k];
                ref readonly RichTextStyle style = ref m_tokens[item.token].style;
                bool skipped = item.Has(ItemFlags.Skipped);
                if (item.kind == ItemKind.Glyph)
                {
                    RichTextTokenList.EnsureCapacity(ref m_glyphs, m_glyphCount + 1);
                    m_glyphs[m_glyphCount++] = new LaidGlyph
                    {
                        codepoint = item.codepoint,
                        x = pen,
                        baseline = baseline,
                        size = item.size,
                        advance = item.advance,
                        color = style.hasColor ? style.color.WithAlpha(style.color.a * labelColor.a) : labelColor,
                        linkIndex = style.linkIndex,
                        bold = style.bold,
                        italic = style.italic,
                        underline = style.underline,
                        strikethrough = style.strikethrough,
                        lineIndex = l,
                    };
                }
                else if (item.kind == ItemKind.Sprite && !skipped)
                {
                    ref readonly RichTextToken token = ref m_tokens[item.token];
                    float spriteHeight = item.advance / item.aspect;
                    RichTextTokenList.EnsureCapacity(ref m_sprites, m_spriteCount + 1);
                    m_sprites[m_spriteCount++] = new LaidSprite
                    {
                        atlas = token.atlas!,
                        name = token.name!,
                        box = new Rect(pen, baseline - spriteHeight, item.advance, spriteHeight),
                        tint = spriteTint,
                        linkIndex = style.linkIndex,
                        lineIndex = l,
                    };
                }

                int link = style.linkIndex;
                if (link >= 0 && !skipped && !item.Has(ItemFlags.Whitespace))
                {
                    if (m_linkLine[link] != l)
                    {
                        m_linkLine[link] = l;
                        m_linkMinX[link] = pen;
                        m_linkMaxX[link] = pen + item.advance;
                        m_lineLinks[lineLinkCount++] = link;
                    }
                    else
                    {
                        m_linkMinX[link] = MathF.Min(m_linkMinX[link], pen);
                        m_linkMaxX[link] = MathF.Max(m_linkMaxX[link], pen + item.advance);
                    }
                }

                pen += item.advance;
            }

            for (int j = 0; j < lineLinkCount; j++)
            {
                int link = m_lineLinks[j];
                AddRawBox(link, Rect.MinMax(m_linkMinX[link], top, m_linkMaxX[link], top + line.height));
            }
        }

        GroupBoxesByLink(linkCount);
    }

    private void PrepareLinks(int linkCount)
    {
        RichTextTokenList.EnsureCapacity(ref m_linkBoxStart, linkCount);
        RichTextTokenList.EnsureCapacity(ref m_linkBoxCount, linkCount);
        RichTextTokenList.EnsureCapacity(ref m_linkMinX, linkCount);
        RichTextTokenList.EnsureCapacity(ref m_linkMaxX, linkCount);
        RichTextTokenList.EnsureCapacity(ref m_linkLine, linkCount);
        RichTextTokenList.EnsureCapacity(ref m_lineLinks, linkCount);
        m_linkLine.AsSpan(0, linkCount).Fill(-1);
        m_linkBoxCount.AsSpan(0, linkCount).Clear();
        m_boxCount = 0;
    }

    private void AddRawBox(int link, Rect box)
    {
        RichTextTokenList.EnsureCapacity(ref m_rawBoxes, m_boxCount + 1);
        RichTextTokenList.EnsureCapacity(ref m_rawBoxLinks, m_boxCount + 1);
        m_rawBoxes[m_boxCount] = box;
        m_rawBoxLinks[m_boxCount] = link;
        m_boxCount++;
        m_linkBoxCount[link]++;
    }

    /// <summary>A stable counting sort: each link's boxes end up together, still in line order.</summary>
    private void GroupBoxesByLink(int linkCount)
    {
        RichTextTokenList.EnsureCapacity(ref m_boxes, m_boxCount);
        int start = 0;
        for (int link = 0; link < linkCount; link++)
        {
            m_linkBoxStart[link] = start;
            start += m_linkBoxCount[link];
        }

        // m_linkLine is free again: it becomes each link's fill cursor.
        for (int link = 0; link < linkCount; link++)
        {
            m_linkLine[link] = m_linkBoxStart[link];
        }

        for (int b = 0; b < m_boxCount; b++)
        {
            int link = m_rawBoxLinks[b];
            m_boxes[m_linkLine[link]++] = m_rawBoxes[b];
        }
    }
}
