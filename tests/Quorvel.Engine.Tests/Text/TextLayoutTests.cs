/*
 * Pins what TextLayout.Build makes of a text: glyphs, sprites and link boxes with their positions,
 * the line count, the preferred size and the font size used. Most tests go through Lay, which
 * builds a fresh layout with the shared font, and many compare lines through Lines, which puts the
 * text together again from the glyphs. Expected positions are worked out by hand from the fixed
 * measures of the font. The tests on reuse, missing sprites and allocation call Build themselves,
 * because they concern what carries over between builds.
 */
using System.Text;
using Quorvel.Engine.Text;

namespace Quorvel.Engine.Tests.Text;

/// <summary>
/// Layout with the monospace font at size 10: every character advances 6, lines are 12 apart and the
/// baseline sits 9 below a line's top, so a width of n characters is 6n.
/// </summary>
public class TextLayoutTests
{
    private const float SIZE = 10f;
    /// <summary>
    /// The advance is 0.6 of the font size and scales with it, so a character is 12 wide at size 20
    /// and 24 wide at size 40.
    /// </summary>
    private const float CHAR = 6f;
    private static readonly MonospaceFontMetrics s_font = new();

    /// <summary>
    /// The blanks at a wrap are dropped, however many there are, while leading blanks stay. A word
    /// wider than the line is cut, and so is NOBR text. Japanese text may break between characters,
    /// but "。" must not start a line: four "あ" would fill the width, yet the last one moves down to
    /// accompany it.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 11, "Hello world")]
    [InlineData("Hello world", 10, "Hello|world")]
    [InlineData("Hello world", 5, "Hello|world")]
    [InlineData("aa bb cc", 5, "aa bb|cc")]
    [InlineData("one   two", 4, "one|two")]
    [InlineData("  lead", 20, "  lead")]
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")]
    [InlineData("hi abcdefghij", 4, "hi|abcd|efgh|ij")]
    [InlineData("<NOBR>abcdef</NOBR>", 4, "abcd|ef")]
    [InlineData("a\nb<br>c", 20, "a|b|c")]
    [InlineData("a\n\nb", 20, "a||b")]
    [InlineData("ab\n", 20, "ab|")]
    [InlineData("wrap me\nnow", 4, "wrap|me|now")]
    [InlineData("<color=red>aa</color> <size=100%>bb</size> cc", 5, "aa bb|cc")]
    [InlineData("日本語のテキスト", 4, "日本語の|テキスト")]
    [InlineData("ああああ。", 4, "あああ|あ。")]
    [InlineData("Go 日本", 4, "Go 日|本")]
    public void Lines_break_at_blanks_forced_breaks_and_overlong_words(string text, int widthInChars, string expected)
    {
        TextLayout layout = Lay(text, widthInChars * CHAR);

        Assert.Equal(expected, Lines(layout));
        // Blank lines count too: "a||b" splits into three parts, and the newline at the end of
        // "ab\n" opens a second, empty line.
        Assert.Equal(expected.Split('|').Length, layout.lineCount);
    }

    [Fact]
    public void Without_word_wrap_only_forced_breaks_start_lines()
    {
        // The width holds just 3 characters, so any wrapping at the width would show.
        TextLayout layout = Lay("Hello world\nagain", 3 * CHAR, settings: new TextLayoutSettings(SIZE) { wordWrap = false });

        Assert.Equal("Hello world|again", Lines(layout));
    }

    [Fact]
    public void A_plain_blank_before_the_mark_lets_it_wrap_alone()
    {
        // The control case: at this width the mark ends up alone, which is what NOBR is there to prevent.
        Assert.Equal("Well done, Bravo|!", Lines(Lay("Well done, Bravo !", 16 * CHAR)));
    }

    [Theory]
    [InlineData("Well done, Bravo<NOBR> !</NOBR>")]
    [InlineData("Well done, Bravo <NOBR> !</NOBR>")]
    [InlineData("Well done, Bravo<NOBR> ?</NOBR> Well done<NOBR> !</NOBR>")]
    public void A_nobr_mark_never_wraps_away_from_its_word(string text)
    {
        // The longest piece that must hold together is "Bravo", two blanks and "!", 8 characters,
        // so no width in this range forces a cut inside it. The longest text has 30 characters, so
        // the upper widths also cover the case without a wrap.
        for (int chars = 9; chars <= 40; chars++)
        {
            TextLayout layout = Lay(text, chars * CHAR);
            foreach (string line in Lines(layout).Split('|'))
            {
                // The blank inside NOBR could open a line together with its mark; trimming makes "
                // !" count as stranded as well.
                string visible = line.Trim();
                Assert.False(visible is "!" or "?" || visible.StartsWith('!') || visible.StartsWith('?'), $"width {chars}: '{line}' in {Lines(layout)}");
            }
        }

        // "Well done, Bravo" fills the 16 characters exactly and the mark needs two more, so the
        // word moves down with it.
        Assert.Equal("Well done,|Bravo !", Lines(Lay("Well done, Bravo<NOBR> !</NOBR>", 16 * CHAR)));
    }

    /// <summary>
    /// In a width of 100 the lines measure 12 and 24, so centring starts them at (100 - 12) / 2 =
    /// 44 and (100 - 24) / 2 = 38, and right alignment at 88 and 76.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, 44f, 38f)]
    [InlineData(HorizontalAlignment.Right, 88f, 76f)]
    public void Each_line_is_aligned_on_its_own_width(HorizontalAlignment alignment, float firstLineX, float secondLineX)
    {
        // The trailing blank of the first line does not count toward its width.
        TextLayout layout = Lay("ab \nabcd", 100f, settings: new TextLayoutSettings(SIZE) { horizontalAlignment = alignment });

        Assert.Equal(firstLineX, layout.glyphs[0].x, 3);
        // The trailing blank is still glyph 2 although it does not count for the width, and the
        // newline has no glyph, so the second line starts at glyph 3.
        Assert.Equal(secondLineX, layout.glyphs[3].x, 3);
        Assert.Equal(secondLineX + (3 * CHAR), layout.glyphs[6].x, 3);
    }

    [Fact]
    public void An_unbounded_width_aligns_against_the_widest_line()
    {
        TextLayout layout = Lay("ab\nabcd", float.PositiveInfinity, settings: new TextLayoutSettings(SIZE) { horizontalAlignment = HorizontalAlignment.Center });

        // Without a finite width the widest line, 24, takes its place: (24 - 12) / 2 = 6.
        Assert.Equal(6f, layout.glyphs[0].x, 3);
        Assert.Equal(0f, layout.glyphs[2].x, 3);
    }

    /// <summary>
    /// Two lines make a block 24 high. In a height of 100 it starts at 0, 38 or 76, and the first
    /// baseline lies 9 below that.
    /// </summary>
    [Theory]
    [InlineData(VerticalAlignment.Top, 9f, 21f)]
    [InlineData(VerticalAlignment.Middle, 47f, 59f)]
    [InlineData(VerticalAlignment.Bottom, 85f, 97f)]
    public void The_block_is_placed_vertically_in_the_rectangle(VerticalAlignment alignment, float firstBaseline, float secondBaseline)
    {
        TextLayout layout = Lay("a\nb", 100f, 100f, new TextLayoutSettings(SIZE) { verticalAlignment = alignment });

        Assert.Equal(firstBaseline, layout.glyphs[0].baseline, 3);
        Assert.Equal(secondBaseline, layout.glyphs[1].baseline, 3);
        Assert.Equal(24f, layout.preferredHeight, 3);
    }

    [Fact]
    public void Line_spacing_and_mixed_sizes_set_the_baselines()
    {
        // Spacing stretches the step from line to line, 12 * 1.5 = 18, and leaves the first
        // baseline alone. The height is 18 + 12 = 30, so nothing is added after the last line.
        TextLayout spaced = Lay("a\nb", 100f, settings: new TextLayoutSettings(SIZE) { lineSpacing = 1.5f });
        Assert.Equal(9f, spaced.glyphs[0].baseline, 3);
        Assert.Equal(27f, spaced.glyphs[1].baseline, 3);
        Assert.Equal(30f, spaced.preferredHeight, 3);

        TextLayout mixed = Lay("a<size=20>B</size>c\nd", 100f);
        Assert.Equal([0f, 6f, 18f], mixed.glyphs[..3].ToArray().Select(g => g.x));
        Assert.Equal([10f, 20f, 10f], mixed.glyphs[..3].ToArray().Select(g => g.size));
        Assert.All(mixed.glyphs[..3].ToArray(), g => Assert.Equal(18f, g.baseline, 3));
        Assert.Equal(24f + 9f, mixed.glyphs[3].baseline, 3);
        Assert.Equal(36f, mixed.preferredHeight, 3);
    }

    [Fact]
    public void Glyphs_carry_colour_link_and_style_flags()
    {
        TextLayout layout = Lay("<color=#FF000080>r</color>w<b>b<i>i</i></b><u>u</u><link=go>l</link>", 100f,
            settings: new TextLayoutSettings(SIZE) { color = new Color(0f, 1f, 1f, 0.5f) });

        ReadOnlySpan<LaidGlyph> g = layout.glyphs;
        // A colour tag replaces the colour of the settings, but the alphas multiply: 0x80 is 128 /
        // 255, times the 0.5 of the settings.
        Assert.Equal(new Color(1f, 0f, 0f, (128f / 255f) * 0.5f), g[0].color);
        Assert.Equal(new Color(0f, 1f, 1f, 0.5f), g[1].color);
        Assert.True(g[2].bold && !g[2].italic);
        Assert.True(g[3].bold && g[3].italic);
        Assert.True(g[4].underline && !g[4].bold);
        Assert.Equal([-1, -1, -1, -1, -1, 0], g.ToArray().Select(x => x.linkIndex));
    }

    [Fact]
    public void Plain_text_mode_lays_tags_out_as_characters()
    {
        TextLayout layout = Lay("<b>x</b>", 100f, settings: new TextLayoutSettings(SIZE) { richText = false });

        Assert.Equal("<b>x</b>", Lines(layout));
        // Glyph 3 is the "x"; the three before it are the characters of the literal "<b>".
        Assert.False(layout.glyphs[3].bold);
        Assert.Equal(8 * CHAR, layout.preferredWidth, 3);
    }

    [Fact]
    public void A_sprite_sits_on_the_baseline_as_tall_as_the_ascent_and_as_wide_as_its_aspect()
    {
        var sprites = new Sprites { ["Coin/CoinIcon"] = 2f };

        TextLayout layout = Lay("<sprite=\"Coin\" name=\"CoinIcon\">25", 100f, sprites: sprites);

        LaidSprite sprite = Assert.Single(layout.sprites.ToArray());
        Assert.Equal(("Coin", "CoinIcon"), (sprite.atlas, sprite.name));
        // The height is the ascent, 9, and the width is that times the aspect of 2. The bottom of
        // the box is the baseline, since y grows downwards.
        Assert.Equal(new Rect(0f, 0f, 18f, 9f), sprite.box);
        Assert.Equal(18f, layout.glyphs[0].x, 3);
        Assert.Equal(sprite.box.yMax, layout.glyphs[0].baseline, 3);
        Assert.Equal(18f + (2 * CHAR), layout.preferredWidth, 3);
    }

    [Fact]
    public void A_sprite_follows_the_size_tags_around_it()
    {
        var sprites = new Sprites { ["Coin/CoinLarge"] = 1.5f };

        TextLayout layout = Lay("x<size=200%><sprite=Coin name=CoinLarge></size>y", 100f,
            settings: new TextLayoutSettings(SIZE) { color = new Color(1f, 0f, 0f, 0.25f) }, sprites: sprites);

        LaidSprite sprite = layout.sprites[0];
        // At 200% the ascent is 18, and 18 * 1.5 gives a width of 27; the box starts after the
        // "x".
        Assert.Equal(new Rect(CHAR, 0f, 27f, 18f), sprite.box);
        // The sprite takes the alpha of the text but not its red, so its own colours are kept.
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), sprite.tint);
        Assert.Equal(CHAR + 27f, layout.glyphs[1].x, 3);
        // The "y" is back at size 10, but the taller sprite has pushed down the baseline that the
        // line shares.
        Assert.Equal(18f, layout.glyphs[1].baseline, 3);
    }

    [Fact]
    public void An_unknown_sprite_is_left_out_and_reported_once()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var layout = new TextLayout();
            var settings = new TextLayoutSettings(SIZE);
            layout.Build("a<sprite=Atlas name=NoSuchIcon>b", settings, s_font, new Sprites(), 100f, 100f);
            layout.Build("a<sprite=Atlas name=NoSuchIcon>b", settings, s_font, new Sprites(), 50f, 100f);
            // A missing source counts like an unknown name: no sprite and no exception. The three
            // builds together may add no more than one warning.
            new TextLayout().Build("<sprite=Atlas name=NoSuchIcon>", settings, s_font, null, 100f, 100f);

            Assert.Equal(0, layout.sprites.Length);
            // The missing sprite takes no width, so "b" follows "a" directly.
            Assert.Equal(CHAR, layout.glyphs[1].x, 3);
            Assert.Single(sink.lines, l => l.level == LogLevel.Warning && l.message.Contains("NoSuchIcon", StringComparison.Ordinal));
        }
        finally
        {
            // Log is shared by the tests, so the sink has to go even when an assertion throws.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_link_that_wraps_has_one_box_per_line_and_is_hit_inside_only()
    {
        TextLayout layout = Lay("Read <link=terms>the terms now</link>.", 10 * CHAR);

        Assert.Equal("Read the|terms now.", Lines(layout));
        // "the" starts at column 5, so at 30, and is 18 wide. On the next line the box covers
        // "terms now", 54 wide, without the full stop; the blank lost at the wrap belongs to
        // neither box.
        Assert.Equal([new Rect(30f, 0f, 18f, 12f), new Rect(0f, 12f, 54f, 12f)], layout.LinkBoxes(0).ToArray());
        Assert.Equal(0, layout.FindLink(31f, 1f));
        Assert.Equal(0, layout.FindLink(47.9f, 11.9f));
        // The same x of 50 hits on the second line and misses on the first, where the link ends at
        // 48.
        Assert.Equal(0, layout.FindLink(50f, 18f));
        Assert.Equal(-1, layout.FindLink(29f, 5f));
        Assert.Equal(-1, layout.FindLink(50f, 5f));
        Assert.Equal(-1, layout.FindLink(55f, 18f));
        Assert.Equal(-1, layout.FindLink(10f, 30f));
        Assert.Equal(-1, layout.FindLink(-1f, 5f));
        Assert.Equal("terms", layout.FindLinkId(2f, 20f));
        Assert.Null(layout.FindLinkId(2f, 2f));
        // An index without a link gives an empty span instead of an exception.
        Assert.Equal(0, layout.LinkBoxes(1).Length);
    }

    [Fact]
    public void Link_boxes_follow_alignment_and_the_innermost_link_wins()
    {
        TextLayout layout = Lay("Accept <link=terms>Terms</link> and <link=privacy>Privacy <link=more>+</link> rules</link>", 300f, 100f,
            new TextLayoutSettings(SIZE) { horizontalAlignment = HorizontalAlignment.Center, verticalAlignment = VerticalAlignment.Bottom });

        Assert.Equal(["terms", "privacy", "more"], layout.linkIds);
        // The visible text has 32 characters, 192 wide, so the centred line starts at 54. The
        // columns below count from there: "Terms" at 7, "Privacy" at 17 and "+" at 25.
        float left = (300f - (32 * CHAR)) / 2f;
        Rect terms = Assert.Single(layout.LinkBoxes(0).ToArray());
        Assert.Equal(new Rect(left + (7 * CHAR), 88f, 5 * CHAR, 12f), terms);
        Assert.Equal(left + (7 * CHAR), layout.glyphs[7].x, 3);
        Assert.Equal("terms", layout.FindLinkId(terms.center.X, terms.center.Y));
        Assert.Equal("privacy", layout.FindLinkId(left + (18 * CHAR), 94f));
        // The outer link keeps one box of 15 characters that runs across the inner "+", so the two
        // overlap.
        Assert.Equal(new Rect(left + (17 * CHAR), 88f, 15 * CHAR, 12f), Assert.Single(layout.LinkBoxes(1).ToArray()));
        // Column 25.5 is the middle of the "+", inside both boxes, and the inner link has to win;
        // at 28 the outer one answers again.
        Assert.Equal("more", layout.FindLinkId(left + (25.5f * CHAR), 94f));
        Assert.Equal("privacy", layout.FindLinkId(left + (28f * CHAR), 94f));
        Assert.Null(layout.FindLinkId(left + (14 * CHAR), 94f));
    }

    [Fact]
    public void Rebuilding_with_other_text_leaves_nothing_of_the_old_one()
    {
        var layout = new TextLayout();
        var settings = new TextLayoutSettings(SIZE);
        var sprites = new Sprites { ["A/B"] = 1f };
        // Uses a link, a sprite and several lines, so that leftovers of each kind would be noticed
        // after the shorter text.
        layout.Build("<link=a>long linked text</link><sprite=A name=B>\nsecond", settings, s_font, sprites, 60f, 100f);

        layout.Build("ok", settings, s_font, sprites, 60f, 100f);

        Assert.Equal("ok", Lines(layout));
        Assert.Equal(1, layout.lineCount);
        Assert.Empty(layout.linkIds);
        Assert.Equal(0, layout.sprites.Length);
        Assert.Equal(0, layout.LinkBoxes(0).Length);
        Assert.Equal(-1, layout.FindLink(3f, 3f));
    }

    [Fact]
    public void Empty_text_has_no_lines()
    {
        TextLayout layout = Lay(string.Empty, 100f, 100f);

        // Empty text has no line at all, unlike a text that ends in a newline, which gets an empty
        // last line.
        Assert.Equal(0, layout.lineCount);
        Assert.Equal(0, layout.glyphs.Length);
        Assert.Equal(0f, layout.preferredWidth);
        Assert.Equal(0f, layout.preferredHeight);
    }

    /// <summary>
    /// The expected width is that of the widest line between forced breaks, without trailing
    /// blanks. Two letters at 200% count as four, so "&lt;size=200%&gt;ab&lt;/size&gt;c" measures 5
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("...", 3 * CHAR)]
    [InlineData("<size=200%>ab</size>c", (4 + 1) * CHAR)]
    [InlineData("<size=40>..</size>", 2 * 0.6f * 40f)]
    [InlineData("ab\nabcd", 4 * CHAR)]
    [InlineData("ab   ", 2 * CHAR)]
    [InlineData("Hello world, this wraps", 23 * CHAR)]
    public void Preferred_width_is_the_natural_width_whatever_the_wrapping(string text, float expected)
    {
        // Five characters is narrow enough to wrap the longer texts, and the result must equal
        // that of the unlimited width.
        Assert.Equal(expected, Lay(text, 5 * CHAR).preferredWidth, 3);
        Assert.Equal(expected, Lay(text, float.PositiveInfinity).preferredWidth, 3);
    }

    [Fact]
    public void Preferred_height_counts_the_wrapped_lines()
    {
        TextLayout layout = Lay("Hello world", 5 * CHAR);

        Assert.Equal(2, layout.lineCount);
        Assert.Equal(24f, layout.preferredHeight, 3);
        Assert.Equal(SIZE, layout.usedFontSize);
    }

    /// <summary>
    /// "Hello world" fits 60 up to size 60 / 6.6 = 9.09 and gets 9; "Congratulations" fits up to 60
    /// / 9 = 6.67 and gets 6.5. In the third case nothing fits, so the minimum of 4 is used and the
    /// words are cut after all: four characters of 2.4 fit in 10, giving Hell, o, worl, d. "Short"
    /// stays at 10 because no maximum is set.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 60f, 12f, 4f, 9f, 1)]
    [InlineData("Congratulations", 60f, 100f, 4f, 6.5f, 1)]
    [InlineData("Hello world", 10f, 5f, 4f, 4f, 4)]
    [InlineData("Short", 100f, 100f, 4f, 10f, 1)]
    public void Auto_size_takes_the_largest_size_that_fits_without_breaking_words(string text, float width, float height, float minSize, float expectedSize, int expectedLines)
    {
        TextLayout layout = Lay(text, width, height, new TextLayoutSettings(SIZE) { autoSize = true, minSize = minSize });

        Assert.Equal(expectedSize, layout.usedFontSize, 3);
        Assert.Equal(expectedSize, layout.glyphs[0].size, 3);
        Assert.Equal(expectedLines, layout.lineCount);
    }

    [Fact]
    public void Auto_size_starts_from_the_maximum_and_scales_absolute_sizes_along()
    {
        TextLayout grown = Lay("ab", 100f, 100f, new TextLayoutSettings(SIZE) { autoSize = true, minSize = 4f, maxSize = 20f });
        Assert.Equal(20f, grown.usedFontSize);

        // Written for size 10 with a span of 20; fitting 2 characters of that span in 12 halves both.
        TextLayout shrunk = Lay("<size=20>ab</size>", 12f, float.PositiveInfinity, new TextLayoutSettings(SIZE) { autoSize = true, minSize = 1f });
        Assert.Equal(5f, shrunk.usedFontSize, 3);
        Assert.Equal(10f, shrunk.glyphs[0].size, 3);

        TextLayout fixedSize = Lay("Congratulations", 60f, 100f);
        Assert.Equal(SIZE, fixedSize.usedFontSize);
        // At the fixed size a line holds 10 of the 15 letters, so the word is cut in two where
        // auto sizing would shrink it.
        Assert.Equal(2, fixedSize.lineCount);
    }

    [Fact]
    public void A_steady_state_rebuild_does_not_allocate()
    {
        const string first = "Score <color=#FF0000>120</color> <sprite=Coin name=CoinIcon> <link=go>play now</link> <size=150%>x</size> Bravo<NOBR> !</NOBR>\n日本語";
        const string second = "Score <color=#00FF00>345</color> <sprite=Coin name=CoinIcon> <link=go>wait now</link> <size=150%>y</size> Hello<NOBR> ?</NOBR>\n中国語";
        var sprites = new Sprites { ["Coin/CoinIcon"] = 1.25f };
        var layout = new TextLayout();
        var settings = new TextLayoutSettings(SIZE) { horizontalAlignment = HorizontalAlignment.Center, verticalAlignment = VerticalAlignment.Middle };
        var autoSized = new TextLayoutSettings(SIZE) { autoSize = true, minSize = 4f, maxSize = 30f };
        // Copied before counting starts, so its own allocation is left out. It has the same
        // characters under another reference, so a shortcut by reference cannot hide work.
        string firstCopy = new(first.AsSpan());
        // These two builds are the warm-up: they run both texts and both kinds of settings once,
        // so buffers and reused names exist before the measurement.
        layout.Build(first, settings, s_font, sprites, 90f, 200f);
        layout.Build(second, autoSized, s_font, sprites, 90f, 60f);

        // The counter belongs to the current thread, so tests running in parallel do not disturb
        // it. Nothing that allocates, such as an assertion, may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        layout.Build(firstCopy, settings, s_font, sprites, 90f, 200f);
        layout.Build(second, settings, s_font, sprites, 70f, 200f);
        layout.Build(first, autoSized, s_font, sprites, 90f, 60f);
        int link = layout.FindLink(1f, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(layout.lineCount > 1 && link >= -1);
    }

    /// <summary>
    /// An infinite height leaves the vertical extent unlimited, and sprites may be null for texts
    /// without any.
    /// </summary>
    private static TextLayout Lay(string text, float width, float height = float.PositiveInfinity, TextLayoutSettings? settings = null, IInlineSpriteSource? sprites = null)
    {
        var layout = new TextLayout();
        TextLayoutSettings s = settings ?? new TextLayoutSettings(SIZE);
        layout.Build(text, s, s_font, sprites, width, height);
        return layout;
    }

    /// <summary>The characters of each line, lines joined by '|'.</summary>
    private static string Lines(TextLayout layout)
    {
        // One builder for each line of the layout, not for each line with glyphs, so that blank
        // lines still show up between the bars.
        var lines = new StringBuilder[layout.lineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = new StringBuilder();
        }

        foreach (LaidGlyph glyph in layout.glyphs)
        {
            // A code point above U+FFFF needs two chars, which a cast to char would lose.
            lines[glyph.lineIndex].Append(char.ConvertFromUtf32(glyph.codepoint));
        }

        return string.Join("|", lines.Select(l => l.ToString()));
    }

    /// <summary>Sprites keyed "Atlas/Name"; the look-up itself allocates nothing, so the allocation test measures the layout only.</summary>
    private sealed class Sprites : IInlineSpriteSource
    {
        /// <summary>
        /// The tuple key lets a look-up work without joining atlas and name into a new string.
        /// </summary>
        private readonly Dictionary<(string atlas, string name), float> m_aspects = [];

        /// <summary>
        /// Exists for the initializer syntax in the tests, as in new Sprites { ["A/B"] = 1f }. A
        /// key without "/" throws, because there is no second part.
        /// </summary>
        public float this[string key]
        {
            set
            {
                string[] parts = key.Split('/');
                m_aspects[(parts[0], parts[1])] = value;
            }
        }

        /// <summary>
        /// The aspect is width divided by height; for an unknown pair the result is false and the
        /// aspect 0.
        /// </summary>
        public bool TryGetSprite(string atlas, string name, out float aspect) => m_aspects.TryGetValue((atlas, name), out aspect);
    }
}
