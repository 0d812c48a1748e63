using System.Numerics;
using Quorvel.Engine.Text;

namespace Quorvel.Engine;

/// <summary>A glyph's place in a font atlas, in pixels at the font's base size.</summary>
public struct GlyphInfo
{
    /// <summary>Texture coordinates in the atlas (v up).</summary>
    public Rect uv;

    /// <summary>Left edge relative to the pen position.</summary>
    public float offsetX;

    /// <summary>Top edge below the line's top (ascent line), y down.</summary>
    public float offsetY;
    public float width;
    public float height;
    public float advance;
}

/// <summary>A font: metrics for layout and, when it can be drawn, an atlas of glyphs.</summary>
public abstract class Font : IFontMetrics
{
    private static Font? s_default;

    public string name { get; protected set; } = "";

    /// <summary>The pixel size the atlas was rendered at; glyph metrics scale from it.</summary>
    public float baseSize { get; protected set; } = 32f;

    public virtual Texture2D? atlas => null;

    /// <summary>The font labels use when they name none; the host's backend sets the real one.</summary>
    public static Font defaultFont
    {
        get
        {
            if (s_default == null && s_loader is { } load)
            {
                s_loader = null;
                s_default = load();
            }

            return s_default ??= new HeadlessFont();
        }

        set
        {
            s_default = value;
            s_loader = null;
        }
    }

    /// <summary>True while the default font waits to be made on first use.</summary>
    public static bool defaultFontPending => s_default == null && s_loader != null;

    /// <summary>
    /// Makes the default font only when something first asks for it (null when it cannot be made: labels then
    /// lay out without drawing), so a window whose first frames show no text need not build a glyph atlas first.
    /// </summary>
    public static void SetDefaultFontLoader(Func<Font?>? loader)
    {
        s_default = null;
        s_loader = loader;
    }

    private static Func<Font?>? s_loader;

    public abstract float GetAdvance(int codepoint, float fontSize);

    public abstract float GetLineHeight(float fontSize);

    public abstract float GetAscent(float fontSize);

    public abstract bool HasGlyph(int codepoint);

    public virtual bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        glyph = default;
        return false;
    }

    /// <summary>The underline at a size: its top edge above the baseline (negative: below) and its thickness.</summary>
    public virtual (float top, float thickness) GetUnderline(float fontSize) => (-0.08f * fontSize, 0.06f * fontSize);

    /// <summary>The strikethrough at a size: its top edge above the baseline and its thickness.</summary>
    public virtual (float top, float thickness) GetStrikethrough(float fontSize) => (0.3f * fontSize, 0.06f * fontSize);

    /// <summary>
    /// A texture coordinate in <see cref="atlas"/> that samples fully opaque white, so lines can be drawn in the
    /// same batch as the glyphs; false when the atlas has none.
    /// </summary>
    public virtual bool TryGetSolidTexel(out Vector2 uv)
    {
        uv = default;
        return false;
    }
}

/// <summary>
/// Fixed metrics without an atlas (every glyph 0.6 em wide). Used headless, where text is laid out and
/// recorded but not drawn.
/// </summary>
public sealed class HeadlessFont : Font
{
    private readonly MonospaceFontMetrics m_metrics = new();

    public HeadlessFont()
    {
        name = "Headless";
    }

    public override float GetAdvance(int codepoint, float fontSize) => m_metrics.GetAdvance(codepoint, fontSize);

    public override float GetLineHeight(float fontSize) => m_metrics.GetLineHeight(fontSize);

    public override float GetAscent(float fontSize) => m_metrics.GetAscent(fontSize);

    public override bool HasGlyph(int codepoint) => m_metrics.HasGlyph(codepoint);
}
