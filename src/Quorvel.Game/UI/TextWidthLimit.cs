using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Cuts a one-line label's text and appends "..." when it would be wider than <see cref="maxWidth"/>.</summary>
public sealed class TextWidthLimit : Component
{
    private const string ELLIPSIS = "...";

    private float m_maxWidth = 500f;
    private Label? m_text;
    private Element? m_rectTransform;
    private string? m_cachedString;
    private float m_ellipsisWidth;

    public float maxWidth
    {
        get => m_maxWidth;
        set
        {
            m_maxWidth = value;
            if (m_text != null)
            {
                Apply(m_text.text);
            }
        }
    }

    protected override void Start()
    {
        m_text = GetComponent<Label>();
        m_rectTransform = element;
        m_ellipsisWidth = m_text?.GetPreferredWidth(ELLIPSIS) ?? 0f;
    }

    protected override void Update()
    {
        if (m_text != null && !string.Equals(m_text.text, m_cachedString, StringComparison.Ordinal))
        {
            Apply(m_text.text);
        }
    }

    private void Apply(string text)
    {
        Label label = m_text!;
        m_cachedString = text;
        if (label.GetPreferredWidth(text) <= m_maxWidth)
        {
            return;
        }

        // The cut is measured with its ellipsis: a blank at the end of a cut takes room only once "..." follows it.
        for (int n = text.Length - 1; n >= 0; n--)
        {
            string candidate = string.Concat(text.AsSpan(0, n), ELLIPSIS);
            if (MathF.Max(label.GetPreferredWidth(candidate), label.GetPreferredWidth(candidate[..n]) + m_ellipsisWidth) < m_maxWidth)
            {
                m_cachedString = candidate;
                label.text = candidate;
                return;
            }
        }

        m_cachedString = "";
        label.text = "";
    }
}
