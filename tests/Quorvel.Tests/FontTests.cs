/*
 * Checks the bundled font at three levels: which code points its atlas covers, its metrics against
 * the font file's own units, and the pixels a glyph leaves on screen. The font and the drawing are
 * reached through the shared window's Invoke, while the assertions work on what it returns. For
 * the pixel test, GlyphGraphic turns one glyph into a single textured rectangle, TestScene
 * captures the frame, and the ink found there is compared with sizes worked out from the font
 * units.
 */
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;
using Color = Quorvel.Engine.Color;
using Font = Quorvel.Engine.Font;
using GlyphInfo = Quorvel.Engine.GlyphInfo;
using Texture2D = Quorvel.Engine.Texture2D;

namespace Quorvel.Tests;

/// <summary>The bundled font as raylib loads it in the test window.</summary>
[Collection(WindowCollection.NAME)]
public sealed class FontTests
{
    private readonly DisplayFixture m_display;

    public FontTests(DisplayFixture display)
    {
        m_display = display;
    }

    /// <summary>
    /// The cast is a check too: it throws if the default font in this process is not raylib's, for
    /// example because another test left its own in place.
    /// </summary>
    private RaylibFont DefaultFont() => m_display.window.Invoke(_ => (RaylibFont)Font.defaultFont);

    /// <summary>Draws one glyph with its top-left at the ascent line, the way a label places it.</summary>
    private sealed class GlyphGraphic : Graphic
    {
        public Font font = Font.defaultFont;
        public int codepoint;
        public float size;

        public override Texture2D mainTexture => font.atlas ?? Texture2D.white;

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            // A glyph the font lacks leaves the mesh empty, so the pixel test would report that
            // nothing was drawn.
            if (!font.TryGetGlyph(codepoint, out GlyphInfo g))
            {
                return;
            }

            // Glyph measures are in atlas pixels at baseSize. At size 300 and a baseSize of about
            // 54.98 the factor is about 5.46.
            float s = size / font.baseSize;
            Rect r = rectTransform.rect;
            // The rectangle's y axis points up while offsetY counts down from the ascent line,
            // hence the subtraction.
            float top = r.yMax - (g.offsetY * s);
            float left = r.xMin + (g.offsetX * s);
            mesh.AddRect(Rect.MinMax(left, top - (g.height * s), left + (g.width * s), top), color, g.uv);
        }
    }

    [WindowFact]
    public void TheBundledFontIsTheDefault()
    {
        RaylibFont font = DefaultFont();
        Assert.Equal("DejaVuSans", font.name);

        // The atlas is 64 pixels from ascent to descent: 2384 of the font's 2048 units per em.
        Assert.Equal(64f * 2048 / 2384, font.baseSize, 2);
        Texture2D atlas = font.atlas!;
        Assert.NotNull(atlas.nativeHandle);
        Assert.Equal(atlas.version, atlas.nativeVersion);
        Assert.True(atlas.mipmaps);
        Assert.InRange(font.glyphCount, 600, 1000);
    }

    [WindowTheory]
    [InlineData('A', true)]
    [InlineData('z', true)]
    [InlineData('ß', true)]
    [InlineData('Ł', true)]
    [InlineData('Ω', true)]
    [InlineData('Ж', true)]
    [InlineData(0x2026, true)] // …
    [InlineData(0x2013, true)] // –
    [InlineData(0x2014, true)] // —
    [InlineData(0x2018, true)] // ‘
    [InlineData(0x201D, true)] // ”
    [InlineData(0x2022, true)] // •
    [InlineData(0x20AC, true)] // €
    [InlineData(0x20BD, true)] // ₽
    [InlineData(0x0627, false)] // Arabic: in the font file, but not in the atlas
    [InlineData(0x4E00, false)]
    [InlineData(0x200B, false)] // zero-width space
    [InlineData(0x1F600, false)]
    public void HasGlyphMeansTheAtlasCanDrawIt(int codepoint, bool expected)
    {
        RaylibFont font = DefaultFont();
        // Both lookups must agree, so a caller that asks HasGlyph first can rely on TryGetGlyph to
        // succeed.
        Assert.Equal(expected, font.HasGlyph(codepoint));
        Assert.Equal(expected, font.TryGetGlyph(codepoint, out _));
    }

    [WindowFact]
    public void MetricsFollowTheFontInEms()
    {
        RaylibFont font = DefaultFont();

        // DejaVu Sans: ascender 1901, line 2384 units of 2048 to the em, space 651, "W" 2025, "i" 569.
        Assert.Equal(100f * 1901 / 2048, font.GetAscent(100f), tolerance: 1f);
        // Here 100 × 2384 / 2048 is about 116.4, so a line is taller than the font size, which
        // measures the em.
        Assert.Equal(100f * 2384 / 2048, font.GetLineHeight(100f), tolerance: 0.5f);
        Assert.Equal(100f * 651 / 2048, font.GetAdvance(' ', 100f), tolerance: 1.5f);
        Assert.Equal(100f * 2025 / 2048, font.GetAdvance('W', 100f), tolerance: 2f);
        Assert.Equal(100f * 569 / 2048, font.GetAdvance('i', 100f), tolerance: 2f);
        // Advances must scale linearly with size, so the tolerance is far tighter than for the
        // values compared with font units.
        Assert.Equal(2 * font.GetAdvance('A', 20f), font.GetAdvance('A', 40f), tolerance: 0.001f);
        Assert.Equal(0f, font.GetAdvance('\n', 40f));

        // A character the atlas lacks advances like the '?' drawn in its place.
        Assert.Equal(font.GetAdvance('?', 30f), font.GetAdvance(0x4E00, 30f));

        Assert.True(font.TryGetGlyph('g', out GlyphInfo g));
        Assert.True(g.uv.xMin >= 0f && g.uv.yMin >= 0f && g.uv.xMax <= 1f && g.uv.yMax <= 1f, $"uv {g.uv}");
        Assert.True(g.height > g.width && g.advance > 0f);
    }

    [WindowTheory]
    [InlineData('T')]
    [InlineData('L')]
    public void GlyphsAreDrawnUprightAndUnmirrored(char letter)
    {
        const float SIZE = 300f;
        // The scene is built, captured and disposed inside one Invoke; only the frame and the
        // clear colour leave it.
        var (frame, clear) = m_display.window.Invoke(b =>
        {
            using var scene = new TestScene(b);
            // The rectangle runs from y 50 to 450, and its top edge is the ascent line that the
            // expected position below starts from.
            GlyphGraphic glyph = scene.Add<GlyphGraphic>(50, 50, 300, 400);
            glyph.codepoint = letter;
            glyph.size = SIZE;
            glyph.color = Color.white;
            return (scene.Capture(), scene.clear);
        });

        // The ink's bounding box, found by looking.
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        // The bounds start inverted, so a frame without ink keeps x1 below x0 and fails the
        // assertion after the loops.
        for (int y = 0; y < frame.height; y++)
        {
            for (int x = 0; x < frame.width; x++)
            {
                // The glyph is white, so one channel is enough. The half-way threshold leaves out
                // the faint antialiased edge, and the tolerances below absorb the pixel or so that
                // this shifts.
                if (frame.At(x, y).r > 128)
                {
                    (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                }
            }
        }

        Assert.True(x1 > x0 && y1 > y0, "nothing was drawn");

        // The capital's height is the font's (1493 units); its top sits just below the ascent line.
        Assert.Equal(SIZE * 1493 / 2048, y1 - y0 + 1, tolerance: 3f);
        // The baseline lies at 450 - 278.5 = 171.5 and the capital rises 218.7 above it, so its
        // top is expected near 390.2, with y counted from the bottom of the frame.
        Assert.Equal(450 - (SIZE * 1901 / 2048) + (SIZE * 1493 / 2048), y1 + 1, tolerance: 3f);

        // Samples the ink box by fractions: (0, 0) is its lower left corner and (1, 1) its upper
        // right. Points at 0.03 to 0.05 from an edge fall within a stroke's thickness.
        bool Ink(float fx, float fy) => frame.At(x0 + (int)((x1 - x0) * fx), y0 + (int)((y1 - y0) * fy)).r > 128;
        // A mirrored T looks the same, so only the L can reveal a left-right flip; either letter
        // reveals one that is upside down.
        if (letter == 'T')
        {
            Assert.True(Ink(0.05f, 0.97f), "the bar of the T is at its top");
            Assert.False(Ink(0.05f, 0.03f), "nothing at the T's lower left");
            Assert.True(Ink(0.5f, 0.03f), "the stem reaches the baseline");
        }
        else
        {
            Assert.True(Ink(0.95f, 0.03f), "the foot of the L points right");
            Assert.False(Ink(0.95f, 0.97f), "nothing at the L's upper right");
            Assert.True(Ink(0.05f, 0.97f), "the stem reaches the top");
        }

        // This pixel lies outside the glyph's rectangle, so it must still have the clear colour.
        Assert.Equal(clear, frame.At(10, 10));
    }
}
