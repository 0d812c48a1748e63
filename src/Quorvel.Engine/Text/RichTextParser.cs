/*
 * Scans a label's text from left to right and fills a RichTextTokenList with text, sprite and
 * line-break tokens, each stamped with the style in force where it was met. Parse drives the loop:
 * literal characters gather in a run, FindTagEnd and TryReadTag decide whether a '<' starts a real
 * tag, and then the run is flushed before ParseState.Apply changes the style or adds a token.
 * Unrecognised markup simply stays in the run. ParseState lasts for one call but keeps its stacks
 * in the token list, so a list can serve one parse at a time. StripTags runs the same parse on a
 * list shared per thread.
 */
using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Text;

/// <summary>
/// Reads the rich-text markup of labels into tokens. Tag names are case-insensitive; a tag that is unknown
/// or malformed stays in the text as literal characters, and a closing tag without its opener is dropped.
/// </summary>
/// <remarks>
/// Tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color="#.."&gt; or a colour name, &lt;/color&gt;;
/// &lt;size=40&gt; (absolute, at most <see cref="MAX_SIZE"/>), &lt;size=150%&gt; (relative to the current size;
/// nested ones multiply, within <see cref="MIN_SIZE_SCALE"/> to <see cref="MAX_SIZE_SCALE"/>), &lt;/size&gt;;
/// &lt;sprite="Atlas" name="Name"&gt; (other attributes ignored); &lt;link="id"&gt; … &lt;/link&gt;;
/// &lt;NOBR&gt; … &lt;/NOBR&gt;; &lt;br&gt;; &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt; and their closers;
/// &lt;noparse&gt; … &lt;/noparse&gt;. A newline character is a line break as well.
/// </remarks>
public static class RichTextParser
{
    /// <summary>The largest absolute size a tag may set, in layout units (the reference canvas is 1080 wide).</summary>
    public const float MAX_SIZE = 1000f;

    /// <summary>Bounds of the relative scale, however many percent tags nest: no glyph grows without end or vanishes to zero.</summary>
    public const float MAX_SIZE_SCALE = 10f;

    /// <summary>
    /// Nested percent tags stop shrinking here: two nested 5% tags would give 0.0025, which the
    /// clamp in Apply raises to 0.01.
    /// </summary>
    public const float MIN_SIZE_SCALE = 0.01f;

    /// <summary>
    /// Matched as a whole, ignoring case, so a closer with a space inside, such as "&lt;/noparse
    /// &gt;", does not end a literal section.
    /// </summary>
    private const string NOPARSE_CLOSE = "</noparse>";

    /// <summary>
    /// TryParseColor searches this in order and compares the whole value, ignoring case. A name
    /// missing here makes the colour tag malformed, so it shows up as text.
    /// </summary>
    private static readonly (string name, Color color)[] s_namedColors =
    [
        ("white", Color.FromBytes(255, 255, 255)),
        ("black", Color.FromBytes(0, 0, 0)),
        ("red", Color.FromBytes(255, 0, 0)),
        ("green", Color.FromBytes(0, 255, 0)),
        ("blue", Color.FromBytes(0, 0, 255)),
        ("yellow", Color.FromBytes(255, 255, 0)),
        ("orange", Color.FromBytes(255, 128, 0)),
        ("purple", Color.FromBytes(160, 32, 240)),
        ("grey", Color.FromBytes(128, 128, 128)),
        ("gray", Color.FromBytes(128, 128, 128)),
    ];

    /// <summary>
    /// Has no initialiser because one on a thread-static field would run for a single thread only;
    /// Scratch creates the list on first use in each thread.
    /// </summary>
    [ThreadStatic]
    private static RichTextTokenList? s_scratch;

    /// <summary>
    /// The zero value is ColorOpen, not a "none" member, so a kind means something only after
    /// TryReadTag has returned true.
    /// </summary>
    private enum TagKind
    {
        ColorOpen,
        ColorClose,
        SizeOpen,
        SizeClose,
        Sprite,
        LinkOpen,
        LinkClose,
        NoBreakOpen,
        NoBreakClose,
        LineBreak,
        BoldOpen,
        BoldClose,
        ItalicOpen,
        ItalicClose,
        UnderlineOpen,
        UnderlineClose,
        StrikeOpen,
        StrikeClose,
        NoParseOpen,
        NoParseClose,
    }

    /// <summary>
    /// Allocates a fresh list, so the result is the caller's own, unlike the shared list that
    /// Scratch returns.
    /// </summary>
    public static RichTextTokenList Parse(string text, bool richText = true)
    {
        var tokens = new RichTextTokenList();
        Parse(text, tokens, richText);
        return tokens;
    }

    /// <summary>Parses into an existing list, reusing its storage; with <paramref name="richText"/> off only line breaks are read.</summary>
    public static void Parse(string text, RichTextTokenList tokens, bool richText = true)
    {
        // Both checks come before Reset, so a null argument throws while the list still holds its
        // earlier content.
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(tokens);

        // Must precede the first Add. Text tokens carry a start and length into this same string
        // rather than a copy of the characters.
        tokens.Reset(text, richText);
        var state = new ParseState(tokens);
        // The literal run not yet emitted is text[runStart..i]. Whatever consumes characters
        // without showing them must flush first and then move runStart past them.
        int runStart = 0;
        int i = 0;
        bool noParse = false;
        while (i < text.Length)
        {
            char c = text[i];
            // Tested before the richText and noparse checks, so line breaks are read in plain text
            // and inside a literal section too.
            if (c == '\n' || c == '\r')
            {
                state.Flush(runStart, i);

                // "\r\n" is one break; a lone carriage return is dropped.
                if (c == '\n')
                {
                    state.AddLineBreak();
                }

                i++;
                runStart = i;
                continue;
            }

            if (c != '<' || !richText)
            {
                i++;
                continue;
            }

            // Inside a literal section other tags are not looked at, so a second <noparse> is
            // plain text and the first closer ends the section.
            if (noParse)
            {
                if (text.AsSpan(i).StartsWith(NOPARSE_CLOSE, StringComparison.OrdinalIgnoreCase))
                {
                    state.Flush(runStart, i);
                    noParse = false;
                    i += NOPARSE_CLOSE.Length;
                    runStart = i;
                }
                else
                {
                    i++;
                }

                continue;
            }

            int close = FindTagEnd(text, i);
            if (close < 0)
            {
                // Steps over the '<' alone, leaving it in the run, so a tag further on is still
                // found: in "a < b <i>c" the first '<' is literal and <i> still works.
                i++;
                continue;
            }

            ReadOnlySpan<char> content = text.AsSpan(i + 1, close - i - 1);
            if (!TryReadTag(ref content, out Tag tag))
            {
                // Not a tag we know: it stays part of the literal run.
                i = close + 1;
                continue;
            }

            // The run before the tag has to go out with the old style. In "a<b>b" flushing after
            // Apply would make the "a" bold as well.
            state.Flush(runStart, i);
            // The same content span goes on to Apply, because TryReadTag has trimmed it and the
            // tag's ranges count from its new start.
            noParse = state.Apply(in tag, content);
            i = close + 1;
            runStart = i;
        }

        // Emits what follows the last tag or break; tags left open need no closing, since every
        // token already carries its style.
        state.Flush(runStart, text.Length);
    }

    /// <summary>The visible text: tags and sprites removed, &lt;br&gt; as a newline, &lt;noparse&gt; content kept literally.</summary>
    public static string StripTags(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The carriage return counts here because the parser drops it: "a\r\nb" has no tags but
        // must still come out as "a\nb". Without either character the same string instance is
        // returned.
        if (!text.Contains('<', StringComparison.Ordinal) && !text.Contains('\r', StringComparison.Ordinal))
        {
            return text;
        }

        RichTextTokenList tokens = Scratch(text, true);
        // The source length is enough room, as text is copied one for one and a break takes no
        // more characters than its source.
        var builder = new StringBuilder(text.Length);
        foreach (ref readonly RichTextToken token in tokens.tokens)
        {
            if (token.kind == RichTextTokenKind.Text)
            {
                builder.Append(tokens.GetText(token));
            }
            else if (token.kind == RichTextTokenKind.LineBreak)
            {
                builder.Append('\n');
            }
        }

        return builder.ToString();
    }

    /// <summary>Parses into a per-thread list for one-off questions about a text.</summary>
    internal static RichTextTokenList Scratch(string text, bool richText)
    {
        // The next call on this thread overwrites the list, so a caller must finish with the
        // tokens before anything else can call Scratch, and must not keep them.
        RichTextTokenList tokens = s_scratch ??= new RichTextTokenList();
        Parse(text, tokens, richText);
        return tokens;
    }

    /// <summary>The index of the '&gt;' closing the tag that opens at <paramref name="open"/>, or -1 when a line ends or another '&lt;' comes first.</summary>
    private static int FindTagEnd(string text, int open)
    {
        // Quotes are not considered, so a '>' inside a quoted value ends the tag there.
        for (int i = open + 1; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '>')
            {
                return i;
            }

            if (c == '<' || c == '\n' || c == '\r')
            {
                return -1;
            }
        }

        return -1;
    }

    /// <summary>Recognises a tag; <paramref name="content"/> comes back trimmed, the span the tag's ranges point into.</summary>
    private static bool TryReadTag(ref ReadOnlySpan<char> content, out Tag tag)
    {
        tag = default;
        content = content.TrimEnd();
        // Accepts the self-closing form, so <br/> and <br /> both read as "br". The slash is
        // removed from whatever tag it ends.
        if (content.Length > 0 && content[^1] == '/')
        {
            content = content[..^1].TrimEnd();
        }

        bool closing = content.Length > 0 && content[0] == '/';
        if (closing)
        {
            content = content[1..];
        }

        // Demands a letter straight after '<' or "</", which keeps text such as "<3>", "< b>" and
        // "<>" literal.
        if (content.IsEmpty || !char.IsAsciiLetter(content[0]))
        {
            return false;
        }

        int pos = 0;
        if (!NextAttribute(content, ref pos, out Range keyRange, out Range value, out bool hasValue))
        {
            return false;
        }

        ReadOnlySpan<char> key = content[keyRange];
        if (closing)
        {
            // A closer is a bare name: </color=red> is refused and stays visible.
            if (hasValue || !AtEnd(content, pos))
            {
                return false;
            }

            return TryClosingKind(key, out tag.kind);
        }

        // Handled before the others because it is the one tag that takes further attributes; the
        // rest require the content to end after the key and its value.
        if (Is(key, "sprite"))
        {
            return TryReadSprite(content, pos, value, ref tag);
        }

        if (Is(key, "color"))
        {
            tag.kind = TagKind.ColorOpen;
            return hasValue && AtEnd(content, pos) && TryParseColor(content[value], out tag.color);
        }

        if (Is(key, "size"))
        {
            tag.kind = TagKind.SizeOpen;
            return hasValue && AtEnd(content, pos) && TryParseSize(content[value], out tag.size, out tag.percent);
        }

        if (Is(key, "link"))
        {
            tag.kind = TagKind.LinkOpen;
            // Only the range is stored, and an empty id is accepted.
            tag.value = value;
            return hasValue && AtEnd(content, pos);
        }

        // The tags below are bare names, so <b=1> or <br x> stays literal.
        if (hasValue || !AtEnd(content, pos))
        {
            return false;
        }

        if (Is(key, "nobr"))
        {
            tag.kind = TagKind.NoBreakOpen;
        }
        else if (Is(key, "br"))
        {
            tag.kind = TagKind.LineBreak;
        }
        else if (Is(key, "b"))
        {
            tag.kind = TagKind.BoldOpen;
        }
        else if (Is(key, "i"))
        {
            tag.kind = TagKind.ItalicOpen;
        }
        else if (Is(key, "u"))
        {
            tag.kind = TagKind.UnderlineOpen;
        }
        else if (Is(key, "s"))
        {
            tag.kind = TagKind.StrikeOpen;
        }
        else if (Is(key, "noparse"))
        {
            tag.kind = TagKind.NoParseOpen;
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// Has no case for "br" or "sprite", so &lt;/br&gt; and &lt;/sprite&gt; stay as text. It knows
    /// nothing of open tags; Apply is what drops a closer that has no opener.
    /// </summary>
    private static bool TryClosingKind(ReadOnlySpan<char> key, out TagKind kind)
    {
        kind = default;
        if (Is(key, "color"))
        {
            kind = TagKind.ColorClose;
        }
        else if (Is(key, "size"))
        {
            kind = TagKind.SizeClose;
        }
        else if (Is(key, "link"))
        {
            kind = TagKind.LinkClose;
        }
        else if (Is(key, "nobr"))
        {
            kind = TagKind.NoBreakClose;
        }
        else if (Is(key, "b"))
        {
            kind = TagKind.BoldClose;
        }
        else if (Is(key, "i"))
        {
            kind = TagKind.ItalicClose;
        }
        else if (Is(key, "u"))
        {
            kind = TagKind.UnderlineClose;
        }
        else if (Is(key, "s"))
        {
            kind = TagKind.StrikeClose;
        }
        else if (Is(key, "noparse"))
        {
            kind = TagKind.NoParseClose;
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>&lt;sprite="Atlas" name="Name"&gt;: the atlas is the tag's own value, the name is required, anything else (tint, color) is ignored.</summary>
    private static bool TryReadSprite(ReadOnlySpan<char> content, int pos, Range atlas, ref Tag tag)
    {
        tag.kind = TagKind.Sprite;
        tag.value = atlas;
        bool named = false;
        // One malformed attribute rejects the whole tag. With several non-empty names, the last
        // one wins.
        while (!AtEnd(content, pos))
        {
            if (!NextAttribute(content, ref pos, out Range key, out Range value, out bool hasValue))
            {
                return false;
            }

            if (hasValue && Is(content[key], "name") && !content[value].IsEmpty)
            {
                tag.name = value;
                named = true;
            }
        }

        // False when no non-empty name was met, which leaves the whole tag in the text.
        return named;
    }

    /// <summary>Reads key, or key=value, or key="value" starting at <paramref name="pos"/>; false when there is none or it is malformed.</summary>
    private static bool NextAttribute(ReadOnlySpan<char> s, ref int pos, out Range key, out Range value, out bool hasValue)
    {
        // On success pos is left just past what was read, at whitespace or at the end, ready for
        // the next call or for AtEnd.
        hasValue = false;
        while (pos < s.Length && char.IsWhiteSpace(s[pos]))
        {
            pos++;
        }

        int keyStart = pos;
        while (pos < s.Length && s[pos] != '=' && !char.IsWhiteSpace(s[pos]))
        {
            pos++;
        }

        key = keyStart..pos;
        // An empty range inside the span, so slicing with it is valid even when there is no value.
        value = pos..pos;
        // Reached at the end of the content or at an '=' with no key before it.
        if (pos == keyStart)
        {
            return false;
        }

        // No space may stand before the '=': in "color = red" the key ends as a valueless
        // attribute and the leftover text makes the tag fail.
        if (pos >= s.Length || s[pos] != '=')
        {
            return true;
        }

        pos++;
        hasValue = true;
        if (pos < s.Length && (s[pos] == '"' || s[pos] == '\''))
        {
            char quote = s[pos];
            // Counted from the character after the quote. For name="Coin" the quote is at 5 and
            // length is 4, so value is 6..10 and pos moves to 11, just past the closing quote.
            int length = s[(pos + 1)..].IndexOf(quote);
            if (length < 0)
            {
                return false;
            }

            value = (pos + 1)..(pos + 1 + length);
            pos += length + 2;
            // Something glued to the closing quote, as in name="A"b, is malformed.
            return pos >= s.Length || char.IsWhiteSpace(s[pos]);
        }

        int valueStart = pos;
        // An unquoted value ends at whitespace, so an id or name containing spaces needs quotes.
        while (pos < s.Length && !char.IsWhiteSpace(s[pos]))
        {
            pos++;
        }

        value = valueStart..pos;
        return true;
    }

    /// <summary>
    /// Also true when pos equals the length, since an empty span counts as white space.
    /// </summary>
    private static bool AtEnd(ReadOnlySpan<char> s, int pos) => s[pos..].IsWhiteSpace();

    /// <summary>
    /// Ordinal comparison keeps the result independent of the machine's culture, where "I" and "i"
    /// might not match.
    /// </summary>
    private static bool Is(ReadOnlySpan<char> key, string name) => key.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.white;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            // The length is checked first because TryParse would also take shorter hex strings; a
            // three-digit form such as #F80 is refused.
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Adds an opaque alpha so both forms unpack alike: FF8000 becomes FF8000FF, read
                // as 255, 128, 0, 255.
                v = (v << 8) | 0xFF;
            }

            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        foreach ((string name, Color named) in s_namedColors)
        {
            if (Is(value, name))
            {
                color = named;
                return true;
            }
        }

        return false;
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, out float size, out bool percent)
    {
        // Set even if the number then fails to parse; the caller drops the tag in that case.
        percent = value.Length > 0 && value[^1] == '%';
        if (percent)
        {
            value = value[..^1];
        }

        // The style admits digits and a decimal point but no sign, exponent or spaces, so "-5",
        // "+5" and "1e3" fail. Zero is refused, and so is a number too large for a float, which
        // can parse as infinity.
        return float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) &&
            size > 0f && float.IsFinite(size);
    }

    /// <summary>A recognised tag; the value (colour, link id, sprite atlas) and sprite name are ranges of the tag's text.</summary>
    private struct Tag
    {
        public TagKind kind;
        public Color color;
        /// <summary>
        /// The number as written: 150 for both size=150 and size=150%, with percent telling them
        /// apart.
        /// </summary>
        public float size;
        public bool percent;
        /// <summary>
        /// Offsets into the trimmed content handed back by TryReadTag; against any other span they
        /// would pick the wrong characters.
        /// </summary>
        public Range value;
        public Range name;
    }

    /// <summary>The parser's current style and its stacks; the stacks' storage belongs to the token list.</summary>
    private struct ParseState
    {
        /// <summary>
        /// The depths below say how much of the list's stacks is in use. They start at zero for
        /// each parse, so leftovers from an earlier one are never read. This is a mutable struct: a
        /// copy would share the stacks but count its own depths.
        /// </summary>
        private readonly RichTextTokenList m_tokens;
        private Color m_color;
        private bool m_hasColor;
        private float m_size;
        private float m_sizeScale;
        private int m_link;
        private int m_colorDepth;
        private int m_sizeDepth;
        private int m_linkDepth;
        /// <summary>
        /// Counters rather than flags, so nested tags work: in
        /// &lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt; the "y" is still bold.
        /// </summary>
        private int m_bold;
        private int m_italic;
        private int m_underline;
        private int m_strike;
        private int m_noBreak;

        public ParseState(RichTextTokenList tokens)
        {
            m_tokens = tokens;
            m_color = Color.white;
            m_sizeScale = 1f;
            // Marks text outside links, because zero could be a real index.
            m_link = -1;
        }

        private readonly RichTextStyle style =>
            new(m_color, m_hasColor, m_size, m_sizeScale, m_link, m_bold > 0, m_italic > 0, m_underline > 0, m_strike > 0, m_noBreak > 0);

        public readonly void Flush(int start, int end)
        {
            // Empty runs are common, as between two adjacent tags, and produce no token.
            if (end > start)
            {
                m_tokens.Add(new RichTextToken(RichTextTokenKind.Text, start, end - start, null, null, style));
            }
        }

        public readonly void AddLineBreak() =>
            m_tokens.Add(new RichTextToken(RichTextTokenKind.LineBreak, 0, 0, null, null, style));

        /// <summary>Applies a tag; true when it opens a literal &lt;noparse&gt; section.</summary>
        public bool Apply(in Tag tag, ReadOnlySpan<char> content)
        {
            RichTextTokenList t = m_tokens;
            switch (tag.kind)
            {
                case TagKind.ColorOpen:
                    // The array is passed by ref and may be replaced, so the code goes back to the
                    // list's field afterwards instead of holding on to the array.
                    RichTextTokenList.EnsureCapacity(ref t.m_colorStack, m_colorDepth + 1);
                    RichTextTokenList.EnsureCapacity(ref t.m_hasColorStack, m_colorDepth + 1);
                    t.m_colorStack[m_colorDepth] = m_color;
                    // Saved beside the colour so that closing the outermost tag returns to "no
                    // colour set", not to an explicit white.
                    t.m_hasColorStack[m_colorDepth] = m_hasColor;
                    m_colorDepth++;
                    m_color = tag.color;
                    m_hasColor = true;
                    break;
                case TagKind.ColorClose:
                    // An unmatched closer changes nothing and is not shown.
                    if (m_colorDepth > 0)
                    {
                        m_colorDepth--;
                        m_color = t.m_colorStack[m_colorDepth];
                        m_hasColor = t.m_hasColorStack[m_colorDepth];
                    }

                    break;
                case TagKind.SizeOpen:
                    RichTextTokenList.EnsureCapacity(ref t.m_sizeStack, m_sizeDepth + 1);
                    RichTextTokenList.EnsureCapacity(ref t.m_sizeScaleStack, m_sizeDepth + 1);
                    t.m_sizeStack[m_sizeDepth] = m_size;
                    t.m_sizeScaleStack[m_sizeDepth] = m_sizeScale;
                    m_sizeDepth++;
                    if (tag.percent)
                    {
                        // Multiplies the scale in force: 150% and then 50% inside it gives 1.5 and
                        // then 0.75. The clamp loses information, so SizeClose restores the saved
                        // scale instead of dividing.
                        m_sizeScale = Math.Clamp(m_sizeScale * (tag.size / 100f), MIN_SIZE_SCALE, MAX_SIZE_SCALE);
                    }
                    else
                    {
                        m_size = Math.Min(tag.size, MAX_SIZE);
                        // An absolute size starts afresh: <size=40> inside <size=50%> is 40 at
                        // scale 1. Both values were pushed, so the closer brings the 50% back.
                        m_sizeScale = 1f;
                    }

                    break;
                case TagKind.SizeClose:
                    if (m_sizeDepth > 0)
                    {
                        m_sizeDepth--;
                        m_size = t.m_sizeStack[m_sizeDepth];
                        m_sizeScale = t.m_sizeScaleStack[m_sizeDepth];
                    }

                    break;
                case TagKind.Sprite:
                    // Start and length are zero because a sprite has no visible source text; it
                    // takes the current style, including any link around it.
                    t.Add(new RichTextToken(RichTextTokenKind.Sprite, 0, 0, t.Intern(content[tag.value]), t.Intern(content[tag.name]), style));
                    break;
                case TagKind.LinkOpen:
                    RichTextTokenList.EnsureCapacity(ref t.m_linkStack, m_linkDepth + 1);
                    // An inner link replaces the outer one until its closer, which pops the outer
                    // index again.
                    t.m_linkStack[m_linkDepth++] = m_link;
                    m_link = t.AddLink(t.Intern(content[tag.value]));
                    break;
                case TagKind.LinkClose:
                    if (m_linkDepth > 0)
                    {
                        m_link = t.m_linkStack[--m_linkDepth];
                    }

                    break;
                case TagKind.NoBreakOpen:
                    m_noBreak++;
                    break;
                case TagKind.NoBreakClose:
                    // Stops at zero: a stray closer would otherwise leave -1, and the next opener
                    // would reach just 0 and have no effect. The style counters below follow the
                    // same rule.
                    m_noBreak = Math.Max(0, m_noBreak - 1);
                    break;
                case TagKind.LineBreak:
                    AddLineBreak();
                    break;
                case TagKind.BoldOpen:
                    m_bold++;
                    break;
                case TagKind.BoldClose:
                    m_bold = Math.Max(0, m_bold - 1);
                    break;
                case TagKind.ItalicOpen:
                    m_italic++;
                    break;
                case TagKind.ItalicClose:
                    m_italic = Math.Max(0, m_italic - 1);
                    break;
                case TagKind.UnderlineOpen:
                    m_underline++;
                    break;
                case TagKind.UnderlineClose:
                    m_underline = Math.Max(0, m_underline - 1);
                    break;
                case TagKind.StrikeOpen:
                    m_strike++;
                    break;
                case TagKind.StrikeClose:
                    m_strike = Math.Max(0, m_strike - 1);
                    break;
                case TagKind.NoParseOpen:
                    // The style is untouched; Parse keeps the literal flag itself and looks for
                    // the closer without coming back here.
                    return true;
                case TagKind.NoParseClose:
                    // Reached by a closer outside a literal section, which is swallowed.
                    break;
            }

            return false;
        }
    }
}
