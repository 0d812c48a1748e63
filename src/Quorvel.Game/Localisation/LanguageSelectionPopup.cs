/*
 * Builds a row for each language id in the string index and keeps the mark on the current one.
 * OnInit creates the rows and hands each OnLanguageSelected as its tap callback. A tap loads the
 * language, saves the choice in the profile and updates the marks, without closing the popup. The
 * marks are also recomputed on each show.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The popup "languageSelection": one row per language; tapping a row switches the whole game at once.</summary>
public sealed class LanguageSelectionPopup : Popup
{
    public const string CLOSE_BUTTON = "ButtonClose";

    private Element? m_buttonsContainer;
    private readonly List<LanguageSelectionPopupElement> m_elements = [];

    public IReadOnlyList<LanguageSelectionPopupElement> elements => m_elements;

    protected override void OnInit()
    {
        Utils.BindElement(ref m_buttonsContainer, "ButtonsContainer", element);
        if (m_buttonsContainer == null || StringManager.instance is not { } strings)
        {
            return;
        }

        foreach (string id in strings.languageIDs)
        {
            if (LanguageSelectionPopupElement.Create(m_buttonsContainer, id, OnLanguageSelected) is { } row)
            {
                m_elements.Add(row);
            }
        }
    }

    protected override void OnShow(Dictionary<string, object?>? param) => RefreshRows();

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.Escape) && Utils.FindElement(element, CLOSE_BUTTON)?.GetComponent<Button>() is { } close)
        {
            close.Press();
        }
    }

    protected override void OnButtonClicked(string name) => Close(true, null);

    private void OnLanguageSelected(string languageID)
    {
        AnalyticsManager.ReportEvent("options", "option", "language", "action", languageID);
        if (StringManager.instance is { } strings)
        {
            strings.LoadLanguage(languageID);
            // Taken from the manager after loading, not from the tapped id: LoadLanguage changes
            // currentLanguageID only when it succeeds, so an id it refuses is not stored.
            Profile.instance.settings.general.language = strings.currentLanguageID;
            Profile.instance.Save(true);
        }

        RefreshRows();
    }

    private void RefreshRows()
    {
        // Without a StringManager this is empty, which equals no id from the index, so no row is
        // marked.
        string current = StringManager.instance?.currentLanguageID ?? "";
        foreach (LanguageSelectionPopupElement row in m_elements)
        {
            row.selected = row.languageID == current;
        }
    }
}
