using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Colours the words a template text marks with braces: "Tap {here}" shows "here" in the highlight colour.</summary>
public sealed class TextHighlight : Component
{
    private Color32 m_highlightColor = new(255, 0, 0, 255);

    protected override void Start() => Apply();

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (GetComponent<Label>() is not { } label || label.text.IndexOfAny(['{', '}']) < 0)
        {
            return;
        }

        string open = string.Format(CultureInfo.InvariantCulture, "<color=#{0:x2}{1:x2}{2:x2}>", m_highlightColor.r, m_highlightColor.g, m_highlightColor.b);
        label.text = label.text.Replace("{", open, StringComparison.Ordinal).Replace("}", "</color>", StringComparison.Ordinal);
    }
}
