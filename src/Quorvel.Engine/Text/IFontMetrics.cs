namespace Quorvel.Engine.Text;

/// <summary>The measurements text layout needs from a font, in the same units as the font size.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal pen advance of one character at the given size.</summary>
    float GetAdvance(int codepoint, float fontSize);

    /// <summary>Distance from one baseline to the next at the given size.</summary>
    float GetLineHeight(float fontSize);

    /// <summary>Distance from the top of the line box down to the baseline at the given size.</summary>
    float GetAscent(float fontSize);

    /// <summary>Whether the font draws this character itself rather than a fallback box.</summary>
    bool HasGlyph(int codepoint);
}

/// <summary>Resolves the sprites that rich text places inline, such as the coin icon in a price.</summary>
public interface IInlineSpriteSource
{
    /// <summary>Finds a sprite by atlas and name; <paramref name="aspect"/> is its width divided by its height.</summary>
    bool TryGetSprite(string atlas, string name, out float aspect);
}
