namespace Quorvel.Engine.Text;

public enum RichTextTokenKind : byte
{
    /// <summary>A run of literal characters, <see cref="RichTextToken.start"/> and <see cref="RichTextToken.length"/> into the source.</summary>
    Text = 0,

    /// <summary>A forced line break: a newline character or &lt;br&gt;.</summary>
    LineBreak = 1,

    /// <summary>An inline sprite, <see cref="RichTextToken.atlas"/> and <see cref="RichTextToken.name"/>.</summary>
    Sprite = 2,
}

/// <summary>The resolved style of a token: what the enclosing tags say, with every stack already applied.</summary>
public readonly struct RichTextStyle : IEquatable<RichTextStyle>
{
    /// <summary>The colour of the innermost colour tag; meaningful only when <see cref="hasColor"/> is set.</summary>
    public readonly Color color;
    public readonly bool hasColor;

    /// <summary>The innermost absolute size tag, or 0 when the label's own size applies.</summary>
    public readonly float size;

    /// <summary>The product of the percentage size tags inside that absolute size (1 without any).</summary>
    public readonly float sizeScale;

    /// <summary>Index of the innermost link around the token, -1 outside links.</summary>
    public readonly int linkIndex;
    public readonly bool bold;
    public readonly bool italic;
    public readonly bool underline;
    public readonly bool strikethrough;

    /// <summary>Inside a &lt;NOBR&gt; group: no line break may occur within it.</summary>
    public readonly bool noBreak;

    public RichTextStyle(Color color, bool hasColor, float size, float sizeScale, int linkIndex, bool bold, bool italic, bool underline, bool strikethrough, bool noBreak)
    {
        this.color = color;
        this.hasColor = hasColor;
        this.size = size;
        this.sizeScale = sizeScale;
        this.linkIndex = linkIndex;
        this.bold = bold;
        this.italic = italic;
        this.underline = underline;
        this.strikethrough = strikethrough;
        this.noBreak = noBreak;
    }

    /// <summary>The font size of this style for a label whose own size is <paramref name="baseSize"/>.</summary>
    public float ResolveSize(float baseSize) => (size > 0f ? size : baseSize) * sizeScale;

    public bool Equals(RichTextStyle other) =>
        color == other.color && hasColor == other.hasColor && size == other.size && sizeScale == other.sizeScale &&
        linkIndex == other.linkIndex && bold == other.bold && italic == other.italic && underline == other.underline &&
        strikethrough == other.strikethrough && noBreak == other.noBreak;

    public override bool Equals(object? obj) => obj is RichTextStyle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(color, hasColor, size, sizeScale, linkIndex, bold, italic, HashCode.Combine(underline, strikethrough, noBreak));

    public static bool operator ==(RichTextStyle a, RichTextStyle b) => a.Equals(b);

    public static bool operator !=(RichTextStyle a, RichTextStyle b) => !a.Equals(b);
}

/// <summary>One piece of parsed rich text. Text tokens point into the source string instead of copying it.</summary>
public readonly struct RichTextToken
{
    public readonly RichTextTokenKind kind;
    public readonly int start;
    public readonly int length;
    public readonly string? atlas;
    public readonly string? name;
    public readonly RichTextStyle style;

    public RichTextToken(RichTextTokenKind kind, int start, int length, string? atlas, string? name, in RichTextStyle style)
    {
        this.kind = kind;
        this.start = start;
        this.length = length;
        this.atlas = atlas;
        this.name = name;
        this.style = style;
    }
}
