using Quorvel.Engine;
using Raylib_cs;
using EngineFont = Quorvel.Engine.Font;
using EngineGlyph = Quorvel.Engine.GlyphInfo;
using EngineTexture = Quorvel.Engine.Texture2D;

namespace Quorvel.Desktop;

/// <summary>
/// A TTF or OTF font rasterised by raylib into a mipmapped atlas. Sizes are ems: a label of size 40 has an
/// em of 40 pixels, so the font's own ascent and line gap (from its tables) give the line metrics.
/// </summary>
public sealed unsafe class RaylibFont : EngineFont, IDisposable
{
    /// <summary>Pixel height (ascent to descent) the atlas is rendered at; small text samples its mipmaps.</summary>
    public const int ATLAS_PIXEL_HEIGHT = 64;

    private static readonly int[] s_candidates = BuildCandidates();

    private readonly Dictionary<int, int> m_index = [];
    private readonly EngineGlyph[] m_glyphs;
    private readonly EngineTexture m_atlas;
    private readonly float m_ascent;
    private readonly float m_lineHeight;
    private readonly int m_fallback = -1;
    private readonly (float top, float thickness) m_underlineEm;
    private readonly (float top, float thickness) m_strikeEm;
    private readonly bool m_hasSolidTexel;
    private readonly System.Numerics.Vector2 m_solidTexel;
    private Raylib_cs.Font m_font;
    private bool m_disposed;

    private RaylibFont(string name, Raylib_cs.Font font, TrueTypeInfo? info, RaylibRenderer renderer)
    {
        this.name = name;
        m_font = font;

        // raylib scales the font so ascent − descent fills the atlas height; the em at that scale is the base size.
        float unitsToPixels;
        if (info != null && info.ascender - info.descender > 0)
        {
            unitsToPixels = ATLAS_PIXEL_HEIGHT / (float)(info.ascender - info.descender);
            baseSize = info.unitsPerEm * unitsToPixels;

            // raylib rounds the ascent down when it places glyphs; the baseline must agree with them.
            m_ascent = (int)(info.ascender * unitsToPixels);
            m_lineHeight = (info.ascender - info.descender + Math.Max(0, info.lineGap)) * unitsToPixels;
        }
        else
        {
            baseSize = ATLAS_PIXEL_HEIGHT;
            m_ascent = 0.8f * ATLAS_PIXEL_HEIGHT;
            m_lineHeight = ATLAS_PIXEL_HEIGHT;
        }

        // The font's own line metrics, in ems; the engine's defaults where it gives none.
        m_underlineEm = info != null && info.underlineThickness > 0
            ? (info.underlinePosition / (float)info.unitsPerEm, info.underlineThickness / (float)info.unitsPerEm)
            : base.GetUnderline(1f);
        m_strikeEm = info != null && info.strikeoutThickness > 0
            ? (info.strikeoutPosition / (float)info.unitsPerEm, info.strikeoutThickness / (float)info.unitsPerEm)
            : base.GetStrikethrough(1f);
        m_hasSolidTexel = FindSolidTexel(m_font.Texture, out m_solidTexel);

        Raylib.GenTextureMipmaps(ref m_font.Texture);
        m_atlas = new EngineTexture(m_font.Texture.Width, m_font.Texture.Height, null, name + " atlas")
        {
            mipmaps = true,
            filterMode = Engine.FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        renderer.Adopt(m_atlas, m_font.Texture);

        float aw = m_font.Texture.Width;
        float ah = m_font.Texture.Height;
        int pad = m_font.GlyphPadding;
        m_glyphs = new EngineGlyph[m_font.GlyphCount];
        for (int i = 0; i < m_font.GlyphCount; i++)
        {
            Raylib_cs.GlyphInfo g = m_font.Glyphs[i];
            Rectangle r = m_font.Recs[i];

            // The padding around each glyph is transparent, and drawing it keeps filtered edges whole.
            float x = r.X - pad;
            float y = r.Y - pad;
            float w = r.Width + (2 * pad);
            float h = r.Height + (2 * pad);
            m_glyphs[i] = new EngineGlyph
            {
                uv = new Rect(x / aw, 1f - ((y + h) / ah), w / aw, h / ah),
                offsetX = g.OffsetX - pad,
                offsetY = g.OffsetY - pad,
                width = w,
                height = h,
                advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width,
            };
            m_index.TryAdd(g.Value, i);
        }

        if (m_index.TryGetValue('?', out int q))
        {
            m_fallback = q;
        }
    }

    public override EngineTexture? atlas => m_atlas;

    /// <summary>Codepoints in the atlas.</summary>
    public int glyphCount => m_glyphs.Length;

    /// <summary>Loads a font file with Latin, Greek, Cyrillic, common punctuation and the currency signs.</summary>
    internal static RaylibFont? Load(string path, RaylibRenderer renderer)
    {
        TrueTypeInfo? info = TrueTypeInfo.Read(path);
        int[] codepoints = info == null ? s_candidates : [.. s_candidates.Where(info.HasGlyph)];
        if (codepoints.Length == 0)
        {
            Log.Warning($"Font '{path}' has none of the characters the game uses");
            return null;
        }

        int defaultTexture = (int)Raylib.GetFontDefault().Texture.Id;
        Raylib_cs.Font font = Raylib.LoadFontEx(path, ATLAS_PIXEL_HEIGHT, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == defaultTexture || font.GlyphCount == 0)
        {
            Log.Warning($"Font '{path}' could not be loaded");
            return null;
        }

        return new RaylibFont(Path.GetFileNameWithoutExtension(path), font, info, renderer);
    }

    public override float GetAdvance(int codepoint, float fontSize)
    {
        if (codepoint == '\n')
        {
            return 0f;
        }

        int i = m_index.TryGetValue(codepoint, out int found) ? found : m_fallback;
        return i < 0 ? 0f : m_glyphs[i].advance * fontSize / baseSize;
    }

    public override float GetLineHeight(float fontSize) => m_lineHeight * fontSize / baseSize;

    public override float GetAscent(float fontSize) => m_ascent * fontSize / baseSize;

    public override bool HasGlyph(int codepoint) => m_index.ContainsKey(codepoint);

    public override bool TryGetGlyph(int codepoint, out EngineGlyph glyph)
    {
        if (m_index.TryGetValue(codepoint, out int i))
        {
            glyph = m_glyphs[i];
            return true;
        }

        glyph = default;
        return false;
    }

    public override (float top, float thickness) GetUnderline(float fontSize) => (m_underlineEm.top * fontSize, m_underlineEm.thickness * fontSize);

    public override (float top, float thickness) GetStrikethrough(float fontSize) => (m_strikeEm.top * fontSize, m_strikeEm.thickness * fontSize);

    public override bool TryGetSolidTexel(out System.Numerics.Vector2 uv)
    {
        uv = m_solidTexel;
        return m_hasSolidTexel;
    }

    /// <summary>
    /// raylib leaves a small white square in the atlas's bottom-right corner; its centre texel, read back once,
    /// lets lines share the glyphs' texture. A constant coordinate samples the full-size level, so the mipmaps
    /// do not grey it.
    /// </summary>
    private static bool FindSolidTexel(Raylib_cs.Texture2D texture, out System.Numerics.Vector2 uv)
    {
        uv = default;
        int w = texture.Width;
        int h = texture.Height;
        if (w < 3 || h < 3)
        {
            return false;
        }

        Raylib_cs.Image image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null)
            {
                return false;
            }

            Raylib_cs.Color c = Raylib.GetImageColor(image, w - 2, h - 2);
            if (c.A != 255 || c.R != 255)
            {
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        uv = new System.Numerics.Vector2((w - 1.5f) / w, 1.5f / h);
        return true;
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;
        m_atlas.nativeHandle = null;
        m_atlas.nativeVersion = -1;
        Raylib.UnloadFont(m_font);
    }

    private static int[] BuildCandidates()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(0x20, 0x7E);      // Basic Latin
        Range(0xA0, 0xFF);      // Latin-1 Supplement
        Range(0x100, 0x17F);    // Latin Extended-A
        Range(0x370, 0x3FF);    // Greek and Coptic
        Range(0x400, 0x4FF);    // Cyrillic
        Range(0x2000, 0x206F);  // General Punctuation: dashes, quotes, ellipsis, bullet
        list.Add(0x20AC);       // euro sign
        list.Add(0x20BD);       // rouble sign
        list.Add(0xFFFD);       // replacement character

        // Combining marks, invisible format controls and the oversized "close up" sign draw nothing useful on their own.
        list.RemoveAll(static c => c is >= 0x483 and <= 0x489 or >= 0x200B and <= 0x200F or >= 0x2028 and <= 0x202E or 0x2050 or >= 0x2060 and <= 0x206F);
        return [.. list];
    }
}

/// <summary>Loads fonts for <see cref="Resources.LoadFont"/> while the window is open.</summary>
public sealed class RaylibFontLoader : IFontLoader
{
    private readonly RaylibRenderer m_renderer;
    private readonly List<RaylibFont> m_loaded = [];

    internal RaylibFontLoader(RaylibRenderer renderer)
    {
        m_renderer = renderer;
    }

    public EngineFont? Load(string filePath)
    {
        RaylibFont? font = RaylibFont.Load(filePath, m_renderer);
        if (font != null)
        {
            m_loaded.Add(font);
        }

        return font;
    }

    internal void UnloadAll()
    {
        foreach (RaylibFont f in m_loaded)
        {
            f.Dispose();
        }

        m_loaded.Clear();
    }
}
