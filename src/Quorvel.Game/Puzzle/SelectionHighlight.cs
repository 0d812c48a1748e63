using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Shows a highlight element of the layout while this element is selected.</summary>
public sealed class SelectionHighlight : Component, ISelectHandler, IDeselectHandler
{
    // Set in the layout.
    private Element? m_highlight;

    public Element? highlight
    {
        get => m_highlight;
        set => m_highlight = value;
    }

    public void OnSelect(PointerEventData eventData) => m_highlight?.SetActive(true);

    public void OnDeselect(PointerEventData eventData) => m_highlight?.SetActive(false);

    protected override void Start() => m_highlight?.SetActive(false);
}
