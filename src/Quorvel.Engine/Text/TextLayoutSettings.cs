namespace Quorvel.Engine.Text;

public enum HorizontalAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum VerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>How a label lays its text out. <c>new TextLayoutSettings()</c> gives the defaults below.</summary>
public struct TextLayoutSettings
{
    public float fontSize = 36f;
    public Color color = Color.white;
    public HorizontalAlignment horizontalAlignment = HorizontalAlignment.Left;
    public VerticalAlignment verticalAlignment = VerticalAlignment.Top;
    public bool wordWrap = true;

    /// <summary>Multiplies the distance between baselines; 0 or less (as in a zeroed struct) means 1.</summary>
    public float lineSpacing = 1f;

    /// <summary>Off: tags are shown as written, only newlines break lines.</summary>
    public bool richText = true;

    /// <summary>
    /// Picks the largest size from <see cref="maxSize"/> (or <see cref="fontSize"/> when it is 0) down to
    /// <see cref="minSize"/>, in steps of 0.5, at which the text fits the rectangle without breaking a word.
    /// Absolute size tags shrink in proportion, so the text keeps its look.
    /// </summary>
    public bool autoSize;

    /// <summary>The floor of auto-size; 0 lets it go down to a single step.</summary>
    public float minSize;
    public float maxSize;

    public TextLayoutSettings()
    {
    }

    public TextLayoutSettings(float fontSize)
    {
        this.fontSize = fontSize;
    }
}
