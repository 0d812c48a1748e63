/*
 * Plays through one language change in the popup, from the click on a row to the choice read back
 * from disk. A localised title outside the popup and the popup's own title both show that open
 * labels follow the string manager. The popup lists the manager's languages in the manager's order
 * and marks the current one.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Localisation;

/// <summary>The shipped language popup over the shipped string tables.</summary>
public sealed class LanguageSelectionTests : InterfaceTest
{
    [Fact]
    public void Picking_a_row_switches_every_label_saves_the_choice_and_keeps_the_popup_open()
    {
        // The system language is set before the manager is added, because the manager picks its
        // language then.
        Application.services.systemLanguage = "English";
        StringManager strings = AddManager<StringManager>("StringManager");
        AddManager<AnalyticsManager>("AnalyticsManager");
        PopupManager popups = PopupManager("""{ "popups": { "languageSelection": { "prefab": "Prefabs/UI/Popups/LanguageSelectionPopup" } } }""");
        var events = new List<string>();
        Element title = Templates.InstantiateJson("""
            { "name": "Title", "components": [ { "$type": "Label" }, { "$type": "MenuLocalization", "m_stringID": "settingsPopupTitle" } ] }
            """, canvas);
        host.Step();
        Assert.Equal("Settings", title.GetComponent<Label>()!.text);

        popups.Show("languageSelection", null, resetNavigation: false);
        var popup = (LanguageSelectionPopup)popups.GetCurrentPopup()!;
        StepSeconds(0.4f);
        Assert.Equal(strings.languageIDs, popup.elements.Select(e => e.languageID));
        Assert.Equal(["en"], popup.elements.Where(e => e.selected).Select(e => e.languageID));
        LanguageSelectionPopupElement german = popup.elements.Single(e => e.languageID == "de");
        // A row shows its language's own name, so German reads "Deutsch" while the interface is
        // still English.
        Assert.All(german.GetComponentsInChildren<Label>(includeInactive: true), l => Assert.Equal("Deutsch", l.text));

        host.Click(german.element);

        Assert.Equal("de", strings.currentLanguageID);
        Assert.Equal("Einstellungen", title.GetComponent<Label>()!.text);
        Assert.Equal("Sprache", Utils.FindElement(popup.element, "Title")!.GetComponent<Label>()!.text);
        Assert.True(german.selected);
        Assert.Single(popup.elements, e => e.selected);
        Assert.True(popups.showing);
        // Reset drops the values in memory, so the "de" found after loading can only come from the
        // saved profile.
        Profile.instance.Reset();
        Profile.instance.Load(true);
        Assert.Equal("de", Profile.instance.settings.general.language);

        // The click left the popup open; the Escape key is what closes it.
        host.PressKey(KeyCode.Escape);
        Assert.False(popups.showing);
    }
}
