namespace Quorvel.Engine.Text;

/// <summary>
/// One character placed by <see cref="TextLayout"/>. Coordinates are relative to the top-left corner of the
/// layout rectangle, x to the right and y down; (x, baseline) is the pen position on the baseline.
/// </summary>
public struct LaidGlyph
{
    public int codepoint;
    public float x;
    public float baseline;
    public float size;
    public float advance;
    public Color color;

    /// <summary>The link the glyph belongs to, -1 for none.</summary>
    public int linkIndex;
    public bool bold;
    public bool italic;
    public bool underline;
    public bool strikethrough;
    public int lineIndex;
}

/// <summary>One inline sprite placed by <see cref="TextLayout"/>.</summary>
public struct LaidSprite
{
    public string atlas;
    public string name;

    /// <summary>Top-left corner and size, in the layout's y-down coordinates; the bottom edge sits on the baseline.</summary>
    public Rect box;
    public Color tint;
    public int linkIndex;
    public int lineIndex;
}
