/*
 * Turns the row template into a tappable language entry. Create instantiates it under the parent,
 * resets its scale and position, adds this component and runs Init, which binds the two state
 * containers, fills the labels and wires the buttons. The row does not mark itself when tapped: it
 * passes its id to the callback, and its owner sets selected.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>One row of the language list: the language's own name, marked when it is the current language.</summary>
public sealed class LanguageSelectionPopupElement : Component
{
    public const string ROW_TEMPLATE = "Prefabs/UI/Popups/LanguageSelectionRow";

    private string m_languageID = "";
    private Action<string>? m_clickCallback;
    private Element? m_selectedContainer;
    private Element? m_unselectedContainer;
    private bool m_selected;

    public string languageID => m_languageID;

    /// <summary>Exactly one of "Selected" and "Unselected" shows.</summary>
    public bool selected
    {
        get => m_selected;
        set
        {
            m_selected = value;
            m_selectedContainer?.SetActive(value);
            m_unselectedContainer?.SetActive(!value);
        }
    }

    /// <summary>A row for a language under <paramref name="parent"/>; null when the row template cannot be built.</summary>
    public static LanguageSelectionPopupElement? Create(Element parent, string id, Action<string> clickCallback)
    {
        Element? row = Resources.Instantiate(ROW_TEMPLATE, parent);
        if (row == null)
        {
            return null;
        }

        row.localScale = System.Numerics.Vector3.One;
        row.localPosition = System.Numerics.Vector3.Zero;
        LanguageSelectionPopupElement component = row.AddComponent<LanguageSelectionPopupElement>();
        component.Init(id, clickCallback);
        return component;
    }

    private void Init(string id, Action<string> clickCallback)
    {
        m_languageID = id;
        m_clickCallback = clickCallback;
        Utils.BindElement(ref m_selectedContainer, "Selected", element);
        Utils.BindElement(ref m_unselectedContainer, "Unselected", element);
        // Falls back to the id when the manager is absent or does not list the language, so the
        // row still has a text.
        string nativeName = StringManager.instance is { } strings && strings.languages.TryGetValue(id, out StringManager.Language? language)
            ? language.nativeName
            : id;
        // Inactive children are included because the hidden state container may hold labels too,
        // and they must be right once it shows.
        foreach (Label label in GetComponentsInChildren<Label>(includeInactive: true))
        {
            label.text = nativeName;
        }

        foreach (Button button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.onClick.AddListener(() => m_clickCallback?.Invoke(m_languageID));
        }

        // The field is already false, but only the setter switches the containers, so this must
        // follow their binding.
        selected = false;
    }
}
