/*
 * Pins how RichTextParser turns tags into styled tokens, which malformed tags stay as text, and
 * what a reused token list keeps. Many of the tests parse a string and compare it in a compact
 * notation: Describe walks the tokens and StyleOf renders the style of each. Where the notation
 * would hide the point, such as reused strings or the ids of links, the tests read the token list
 * directly.
 */
using System.Globalization;
using System.Text;
using Quorvel.Engine.Text;

namespace Quorvel.Engine.Tests.Text;

/// <summary>
/// Size tags combine in a way worth knowing before changing a case. A percentage multiplies the
/// scale around it (150% then 200% gives *3), an absolute size starts again from scale 1, and a
/// closer restores the enclosing values. An absolute size is capped at 1000 and the scale is held
/// between 0.01 and 10, so three nested 1000% tags still give *10, and so does the text after one
/// closer.
/// </summary>
public class RichTextParserTests
{
    // Each case lists the runs the parser produces: 'text'[style], BR for a break, SPR(atlas/name)[style].
    // Adjacent text with the same style is shown as one run, since where tokens split is not the contract.
    [Theory]
    [InlineData("plain text", "'plain text'")]
    [InlineData("<color=#FF0000>r</color>x", "'r'[c=FF0000FF] | 'x'")]
    [InlineData("<color=#00FF0080>g", "'g'[c=00FF0080]")]
    [InlineData("<color=\"#0000FF\">b</color>", "'b'[c=0000FFFF]")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "'a'[c=FF0000FF] | 'b'[c=0000FFFF] | 'c'[c=FF0000FF] | 'd'")]
    [InlineData("<COLOR=Yellow>y</Color><color=grey>g</color><color=gray>h", "'y'[c=FFFF00FF] | 'gh'[c=808080FF]")]
    [InlineData("<color=orange>o<color=purple>p<color=white>w<color=black>k<color=green>n<color=blue>b",
        "'o'[c=FF8000FF] | 'p'[c=A020F0FF] | 'w'[c=FFFFFFFF] | 'k'[c=000000FF] | 'n'[c=00FF00FF] | 'b'[c=0000FFFF]")]
    [InlineData("<size=40>a<size=50%>b</size>c</size>d", "'a'[s=40] | 'b'[s=40*0.5] | 'c'[s=40] | 'd'")]
    [InlineData("<size=150%>a<size=200%>b<size=20>c</size>d", "'a'[s=*1.5] | 'b'[s=*3] | 'c'[s=20] | 'd'[s=*3]")]
    [InlineData("<SIZE=\"12.5\">x", "'x'[s=12.5]")]
    [InlineData("<size=1000%><size=1000%><size=1000%>x</size>y", "'xy'[s=*10]")]
    [InlineData("<size=1%><size=1%>x</size></size>y", "'x'[s=*0.01] | 'y'")]
    [InlineData("<size=99999999>x<size=200%>y", "'x'[s=1000] | 'y'[s=1000*2]")]
    [InlineData("<sprite=\"Coin\" name=\"CoinIcon\">120", "SPR(Coin/CoinIcon) | '120'")]
    [InlineData("<sprite=Coin name=CoinLarge tint=1>", "SPR(Coin/CoinLarge)")]
    [InlineData("<color=red><sprite='A' name='B' color=#00FF00></color>", "SPR(A/B)[c=FF0000FF]")]
    [InlineData("<link=\"terms\">T</link> <link=privacy>P</link>", "'T'[l=0] | ' ' | 'P'[l=1]")]
    [InlineData("<link=a>x<link=b>y</link>z</link>", "'x'[l=0] | 'y'[l=1] | 'z'[l=0]")]
    [InlineData("Bravo<NOBR> !</NOBR>", "'Bravo' | ' !'[n]")]
    [InlineData("<nobr>a<nobr>b</nobr>c</nobr>d", "'abc'[n] | 'd'")]
    [InlineData("a<br>b\nc\r\nd<BR/>e<br />f", "'a' | BR | 'b' | BR | 'c' | BR | 'd' | BR | 'e' | BR | 'f'")]
    [InlineData("<b>x</b><i>y</i><u>z</u><b><i>w", "'x'[b] | 'y'[i] | 'z'[u] | 'w'[b,i]")]
    [InlineData("<b><b>x</b>y</b>z", "'xy'[b] | 'z'")]
    [InlineData("<u>a<S>b</u>c</s>d", "'a'[u] | 'b'[u,st] | 'c'[st] | 'd'")]
    public void Tags_resolve_to_styled_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text)));

    /// <summary>
    /// A rejected tag comes back character for character, so the expected value is the input in
    /// quotes. A newline still breaks the line, even inside a would-be tag:
    /// "&lt;color=red\nblue&gt;x" gives '&lt;color=red' | BR | 'blue&gt;x'.
    /// </summary>
    [Theory]
    [InlineData("<foo>x</foo>")]
    [InlineData("a < b > c")]
    [InlineData("1 <3 and 5>4")]
    [InlineData("<color=nope>x")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=FF0000>x")]
    [InlineData("<color>x")]
    [InlineData("<size=abc>x<size=-5>y<size=0>z<size=>w")]
    [InlineData("<sprite=Coin>x<sprite name=>y")]
    [InlineData("<link>x<link=\"open>y")]
    [InlineData("<b=1>x<br clear>y<nobr x>z<s=1>w")]
    [InlineData("<color=red\nblue>x")]
    [InlineData("a<b")]
    public void Unknown_or_malformed_tags_stay_literal(string text) =>
        Assert.Equal($"'{text.Replace("\n", "' | BR | '", StringComparison.Ordinal)}'", Describe(RichTextParser.Parse(text)));

    /// <summary>
    /// A closer with nothing open disappears without touching other styles. Within noparse even
    /// &lt;/color&gt; is plain text, so in the last case the red goes on until the closer after
    /// "x".
    /// </summary>
    [Theory]
    [InlineData("<<b>x", "'<' | 'x'[b]")]
    [InlineData("a</color>b</size></link></nobr></b></i></u></s></noparse>c", "'abc'")]
    [InlineData("<color=red>a</color></color>b", "'a'[c=FF0000FF] | 'b'")]
    [InlineData("<size=20>a</size></size>b", "'a'[s=20] | 'b'")]
    [InlineData("<link=x>a</link></link>b", "'a'[l=0] | 'b'")]
    [InlineData("<noparse><b>x</b></noparse><b>y</b>", "'<b>x</b>' | 'y'[b]")]
    [InlineData("<NOPARSE>a<br>b\nc", "'a<br>b' | BR | 'c'")]
    [InlineData("<color=red><noparse></color></noparse>x</color>y", "'</color>x'[c=FF0000FF] | 'y'")]
    public void Stray_closers_are_dropped_and_noparse_is_literal(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text)));

    [Fact]
    public void Every_link_tag_gets_its_own_index_in_opening_order()
    {
        // Two links share the id "terms" but get separate entries, so an index stands for one
        // occurrence of a link and not for its target.
        RichTextTokenList tokens = RichTextParser.Parse("<link=\"terms\">T</link> and <link=privacy>P</link> <link='terms'>again</link>");

        Assert.Equal(["terms", "privacy", "terms"], tokens.linkIds);
    }

    [Fact]
    public void Plain_mode_keeps_tags_as_text_but_still_breaks_lines()
    {
        Assert.Equal("'<b>x</b>' | BR | 'y'", Describe(RichTextParser.Parse("<b>x</b>\ny", richText: false)));
    }

    [Fact]
    public void Parsing_into_a_used_list_forgets_the_previous_text()
    {
        var tokens = new RichTextTokenList();
        // Leaves a link, a colour and a sprite in the list, so that leftovers of different kinds
        // would show after the second parse.
        RichTextParser.Parse("<link=a><color=red>one</color></link><sprite=A name=B>", tokens);

        RichTextParser.Parse("two", tokens);

        Assert.Equal("'two'", Describe(tokens));
        Assert.Empty(tokens.linkIds);
        Assert.Equal("two", tokens.text);
    }

    [Fact]
    public void Sprite_and_link_names_are_reused_between_parses()
    {
        var tokens = new RichTextTokenList();
        RichTextParser.Parse("<sprite=Coin name=CoinIcon><link=go>x</link>", tokens);
        string name = tokens.tokens[0].name!;
        string link = tokens.linkIds[0];

        // The order is swapped and the sprite is now quoted, so the strings have to be found by
        // their content and not by position or raw tag text. The sprite is the last token this
        // time.
        RichTextParser.Parse("<link=go>y</link><sprite=\"Coin\" name=\"CoinIcon\">", tokens);

        // Compares references: an equal but newly made string would fail. The allocation test for
        // TextLayout depends on this reuse.
        Assert.Same(name, tokens.tokens[^1].name);
        Assert.Same(link, tokens.linkIds[0]);
    }

    /// <summary>
    /// A sprite leaves no placeholder, both &lt;br&gt; and "\r\n" turn into a single "\n", and
    /// unknown tags stay because they are visible text.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Hi</color> <sprite=A name=B>there<br>x", "Hi there\nx")]
    [InlineData("<foo>bar</foo>", "<foo>bar</foo>")]
    [InlineData("<noparse><b></noparse>!", "<b>!")]
    [InlineData("Bravo<NOBR> !</NOBR>", "Bravo !")]
    [InlineData("a\r\nb", "a\nb")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void StripTags_leaves_the_visible_text(string text, string expected) =>
        Assert.Equal(expected, RichTextParser.StripTags(text));

    /// <summary>
    /// Collects neighbouring text tokens of equal style into one run and closes that run before a
    /// break or sprite, which keeps the parts in reading order. For example "g" and "h" under
    /// &lt;color=grey&gt; and &lt;color=gray&gt; come out as 'gh'[c=808080FF].
    /// </summary>
    private static string Describe(RichTextTokenList list)
    {
        var parts = new List<string>();
        var run = new StringBuilder();
        // Null means that no run is open; an empty string is an open run in the default style, so
        // the two must stay distinct.
        string? runStyle = null;

        void FlushRun()
        {
            if (runStyle is not null)
            {
                parts.Add($"'{run}'{runStyle}");
                run.Clear();
                runStyle = null;
            }
        }

        foreach (RichTextToken token in list.tokens)
        {
            string style = StyleOf(token.style);
            switch (token.kind)
            {
                case RichTextTokenKind.Text:
                    // With no run open, null differs from any style, so the first text token also
                    // takes this branch and FlushRun does nothing.
                    if (runStyle != style)
                    {
                        FlushRun();
                        runStyle = style;
                    }

                    run.Append(list.GetText(token));
                    break;
                case RichTextTokenKind.LineBreak:
                    FlushRun();
                    parts.Add("BR");
                    break;
                case RichTextTokenKind.Sprite:
                    FlushRun();
                    parts.Add($"SPR({token.atlas}/{token.name}){style}");
                    break;
            }
        }

        // No token marks the end of the text, so the last run is closed here; without this "plain
        // text" would give an empty result.
        FlushRun();
        return string.Join(" | ", parts);
    }

    /// <summary>
    /// Writes the attributes that differ from the default, in a fixed order, so equal styles give
    /// equal strings. Describe relies on that when it merges runs.
    /// </summary>
    private static string StyleOf(in RichTextStyle style)
    {
        var attributes = new List<string>();
        if (style.hasColor)
        {
            // Drops the first character of ToHex, which leaves the eight digits that the cases
            // spell out.
            attributes.Add("c=" + style.color.ToHex()[1..]);
        }

        // A size of 0 means no absolute size is set, and a scale of 1 means no percentage. Size 40
        // with scale 0.5 gives "s=40*0.5", and scale 1.5 alone gives "s=*1.5".
        if (style.size > 0f || style.sizeScale != 1f)
        {
            string absolute = style.size > 0f ? style.size.ToString("0.###", CultureInfo.InvariantCulture) : string.Empty;
            string scale = style.sizeScale != 1f ? "*" + style.sizeScale.ToString("0.###", CultureInfo.InvariantCulture) : string.Empty;
            attributes.Add("s=" + absolute + scale);
        }

        // Index 0 is the first link, so the absence of a link is a negative number and not zero.
        if (style.linkIndex >= 0)
        {
            attributes.Add("l=" + style.linkIndex.ToString(CultureInfo.InvariantCulture));
        }

        if (style.bold)
        {
            attributes.Add("b");
        }

        if (style.italic)
        {
            attributes.Add("i");
        }

        if (style.underline)
        {
            attributes.Add("u");
        }

        if (style.strikethrough)
        {
            attributes.Add("st");
        }

        if (style.noBreak)
        {
            attributes.Add("n");
        }

        return attributes.Count == 0 ? string.Empty : "[" + string.Join(",", attributes) + "]";
    }

    [Fact]
    public void Deeply_nested_percent_sizes_stay_finite()
    {
        // Each tag is a factor of about 10000, so an unlimited product would pass the range of
        // float at around the tenth of the 200 tags and become infinite.
        string text = string.Concat(Enumerable.Repeat("<size=999999%>", 200)) + "x";

        // Size tags produce no tokens of their own, so index 0 is the "x".
        RichTextStyle style = RichTextParser.Parse(text)[0].style;

        Assert.Equal(RichTextParser.MAX_SIZE_SCALE, style.sizeScale);
        Assert.True(float.IsFinite(style.ResolveSize(60f)));
    }
}
