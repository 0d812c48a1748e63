namespace Quorvel.Engine.Text;

/// <summary>What text layout needs to know about a font.</summary>
public interface IFontMetrics
{
    float GetAdvance(int codepoint, float fontSize);

    float GetLineHeight(float fontSize);

    float GetAscent(float fontSize);

    bool HasGlyph(int codepoint);
}

/// <summary>Resolves inline sprites of rich text.</summary>
public interface IInlineSpriteSource
{
    bool TryGetSprite(string atlas, string name, out float aspect);
}
