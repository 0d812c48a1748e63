/*
 * Checks label layout, link lookup, inline sprites and the quads drawn for underlines and
 * strikethroughs. The headless font is monospaced, with an advance of 0.6 times the font size, so
 * at size 40 a character is 24 units wide and positions follow from counting columns. MakeLabel
 * fixes size and alignment for this, and Lines turns the mesh into a short text that the style
 * tests compare.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Text;

namespace Quorvel.Engine.Tests;

public sealed class LabelTests : HostTest
{
    /// <summary>
    /// Left and top alignment put column 0 of row 0 at the rectangle's top left corner; the column
    /// sums in the tests and in Lines depend on it.
    /// </summary>
    private Label MakeLabel(string text, float width = 800, float height = 200)
    {
        Element e = Child(canvas, "Label");
        e.sizeDelta = new Vector2(width, height);
        Label label = e.AddComponent<Label>();
        label.fontSize = 40;
        label.horizontalAlignment = Quorvel.Engine.Text.HorizontalAlignment.Left;
        label.verticalAlignment = Quorvel.Engine.Text.VerticalAlignment.Top;
        label.text = text;
        return label;
    }

    [Fact]
    public void A_link_is_found_under_the_screen_point_of_its_text()
    {
        Label label = MakeLabel("Read the <link=\"terms\">terms</link> and <link=\"privacy\">privacy</link>.");
        Rect r = label.rectTransform.rect;
        float advance = 0.6f * 40f;

        // "Read the " is 9 characters; the first link starts there, on the first line.
        Vector3 onTerms = label.rectTransform.TransformPoint(new Vector3(r.xMin + (advance * 11), r.yMax - 20, 0));
        // "terms" fills columns 9 to 13 and " and " the next five, so "privacy" starts at column
        // 19 and column 21 falls inside it. Column 2 lies in "Read", outside both links.
        Vector3 onPrivacy = label.rectTransform.TransformPoint(new Vector3(r.xMin + (advance * 21), r.yMax - 20, 0));
        Vector3 onPlain = label.rectTransform.TransformPoint(new Vector3(r.xMin + (advance * 2), r.yMax - 20, 0));

        Assert.Equal("terms", label.FindLinkId(new Vector2(onTerms.X, onTerms.Y)));
        Assert.Equal(1, label.FindLinkIndex(new Vector2(onPrivacy.X, onPrivacy.Y)));
        Assert.Equal(-1, label.FindLinkIndex(new Vector2(onPlain.X, onPlain.Y)));
    }

    [Fact]
    public void An_inline_sprite_is_drawn_with_its_own_texture_after_the_glyphs()
    {
        Resources.MountBytes("Sprites/Coin/CoinIcon.png", TinyPng(8, 8));
        Label label = MakeLabel("<sprite=\"Coin\" name=\"CoinIcon\"> 25");
        host.Step();

        DrawList frame = host.headless.lastFrame!;
        Assert.Contains(frame.batches.ToArray(), b => b.texture.name.Contains("CoinIcon", StringComparison.Ordinal));
        // The three characters " 25" alone take 72 units, so a greater width shows that the sprite
        // takes up room in the line.
        Assert.True(label.preferredWidth > 3 * 0.6f * 40f);
    }

    [Fact]
    public void Changing_the_text_relays_out_and_a_missing_glyph_is_reported()
    {
        Label label = MakeLabel("short", width: 100);
        int lines = label.layout.lineCount;
        // The line count is read with no step in between, so the layout must follow the new text
        // by the time it is read.
        label.text = "a much longer text that wraps";
        Assert.True(label.layout.lineCount > lines);
        Assert.True(label.HasAllGlyphs("Привет, Ελλάδα"));
        Assert.False(label.HasAllGlyphs("日本"));
    }

    /// <summary>
    /// The lines a label draws (the headless font draws no glyphs, so every quad is a line), as the text
    /// columns each spans, whether it sits below or above the baseline of its row, its row and its colour.
    /// </summary>
    private static string Lines(Label label)
    {
        MeshBuilder mesh = label.GetMesh();
        Rect r = label.rectTransform.rect;
        float advance = MonospaceFontMetrics.ADVANCE * label.fontSize;
        float lineHeight = MonospaceFontMetrics.LINE_HEIGHT * label.fontSize;
        List<string> lines = [];
        ReadOnlySpan<UIVertex> v = mesh.vertices;
        // Four vertices make one quad. Vertices 0 and 2 differ in X and vertices 0 and 1 in Y; Min
        // and Max make the result independent of the winding.
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            float x0 = MathF.Min(v[i].position.X, v[i + 2].position.X) - r.xMin;
            float x1 = MathF.Max(v[i].position.X, v[i + 2].position.X) - r.xMin;
            float top = MathF.Max(v[i].position.Y, v[i + 1].position.Y);
            float bottom = MathF.Min(v[i].position.Y, v[i + 1].position.Y);
            // Y grows upwards, so the distance from the rectangle's top, cut down to whole line
            // heights, gives the row. The baseline then lies one ascent below the top of that row.
            int row = (int)((r.yMax - top) / lineHeight);
            float baseline = r.yMax - (row * lineHeight) - (MonospaceFontMetrics.ASCENT * label.fontSize);
            string side = bottom >= baseline ? "over" : top <= baseline ? "under" : "across";
            Assert.True(top - bottom >= Label.MIN_LINE_THICKNESS * label.fontSize - 0.001f);
            lines.Add($"{MathF.Round(x0 / advance)}-{MathF.Round(x1 / advance)} {side} row{row} {v[i].color.r:X2}{v[i].color.g:X2}{v[i].color.b:X2}");
        }

        return string.Join(" | ", lines);
    }

    /// <summary>
    /// A colour change splits a line into one quad per colour. Tags may overlap without nesting: in
    /// the fifth case the underline spans columns 0 to 4 and the strikethrough 2 to 5. A link that
    /// is not hovered gets no line.
    /// </summary>
    [Theory]
    [InlineData("<u>ab</u>cd", "0-2 under row0 FFFFFF")]
    [InlineData("a<u>b<color=red>cd</color>e</u>", "1-2 under row0 FFFFFF | 2-4 under row0 FF0000 | 4-5 under row0 FFFFFF")]
    [InlineData("<u>a</u>b<u>c</u>", "0-1 under row0 FFFFFF | 2-3 under row0 FFFFFF")]
    [InlineData("x<s>ab</s>", "1-3 over row0 FFFFFF")]
    [InlineData("<u>ab<s>cd</u>e</s>", "0-4 under row0 FFFFFF | 2-5 over row0 FFFFFF")]
    [InlineData("<u>aaaa bbbb</u>", "0-4 under row0 FFFFFF | 0-4 under row1 FFFFFF")]
    [InlineData("plain <link=a>text</link>", "")]
    public void Underline_and_strikethrough_are_one_quad_per_styled_run_in_the_glyph_colour(string text, string expected)
    {
        // Five characters fit a row: the wrapped case breaks after "aaaa", and the blank dropped at the wrap is not underlined.
        Label label = MakeLabel(text, width: 5 * 0.6f * 40f);
        Assert.Equal(expected, Lines(label));
    }

    [Fact]
    public void The_hovered_link_is_underlined_and_an_underlined_one_thickens()
    {
        Label label = MakeLabel("<link=a>ab</link> <u><link=b>cd</link></u>");
        Assert.Equal("3-5 under row0 FFFFFF", Lines(label));
        float idle = Thickness(label);

        // Link 0 is "ab" in columns 0 to 2, which has no underline of its own, so hovering adds a
        // quad. Link 1 already has one, so its quad grows thicker and none is added.
        label.hoveredLink = 0;
        Assert.Equal("0-2 under row0 FFFFFF | 3-5 under row0 FFFFFF", Lines(label));

        label.hoveredLink = 1;
        Assert.Equal("3-5 under row0 FFFFFF", Lines(label));
        Assert.Equal(idle * Label.HOVERED_LINE_SCALE, Thickness(label), 3);

        label.hoveredLink = -1;
        Assert.Equal(idle, Thickness(label), 3);

        // Measures the first quad only. That is the line under "cd" as long as link 0 is not
        // hovered.
        static float Thickness(Label l) => l.GetMesh().vertices[1].position.Y - l.GetMesh().vertices[0].position.Y;
    }

    /// <summary>
    /// The 33 bytes are 8 of signature, 4 of chunk length, 4 of chunk type, 13 of IHDR data and 4
    /// of checksum, which stays zero.
    /// </summary>
    private static byte[] TinyPng(int w, int h)
    {
        // Only the signature and the IHDR size matter headless.
        byte[] png = new byte[33];
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        sig.CopyTo(png, 0);
        // The chunk length is big-endian in bytes 8 to 11, so its low byte comes last. Width and
        // height follow the chunk type, at 16 and 20.
        png[11] = 13;
        "IHDR"u8.CopyTo(png.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }
}
