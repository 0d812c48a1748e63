/*
 * Tests how the string manager reads its index, picks a language, prepares texts and keeps labels
 * up to date. Most tests mount a small index and string files through Strings, which has to happen
 * before the manager is added because it loads on being added. The saved language lives in the
 * shared profile, so the tests set it there beforehand or read it back afterwards. Labels are
 * built from JSON templates and need a frame before they show their text.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Localisation;

public sealed class StringManagerTests : InterfaceTest
{
    /// <summary>
    /// The data has its edge cases built in: two English files that share an id, a French file that
    /// is never mounted, and a system name in lower case.
    /// </summary>
    private const string INDEX = """
        { "languages": [
            { "id": "en", "nativeName": "English", "systemName": "English", "files": ["Test/en-a", "Test/en-b"] },
            { "id": "fr", "nativeName": "Français", "systemName": "french", "files": ["Test/fr", "Test/missing"] } ] }
        """;

    /// <summary>
    /// Sets the system language and mounts the files before adding the manager, which reads them as
    /// it starts. Passing null for the index skips mounting one.
    /// </summary>
    private StringManager Strings(string systemLanguage = "English", string? index = INDEX)
    {
        Application.services.systemLanguage = systemLanguage;
        if (index != null)
        {
            Resources.Mount(StringManager.PATH, index);
        }

        Resources.Mount("Test/en-a.json", """{ "title": "Hello", "shared": "from the first file", "format": "Level {0} of {1}" }""");
        // The doubled backslash is a JSON escape, so the stored text holds a backslash followed by
        // the letter n. It becomes a line break when the manager prepares the text.
        Resources.Mount("Test/en-b.json", """{ "shared": "from the second file", "lines": "one\\ntwo" }""");
        Resources.Mount("Test/fr.json", """{ "title": "Bonjour !", "shared": "Vraiment ?" }""");
        return AddManager<StringManager>("StringManager");
    }

    /// <summary>
    /// The space before a mark goes inside the tag together with the mark, so a line cannot break
    /// between them. A mark directly after a letter is left alone, and a text may hold several
    /// spaced marks.
    /// </summary>
    [Theory]
    [InlineData("Bravo !", "Bravo<NOBR> !</NOBR>")]
    [InlineData("Vraiment ?", "Vraiment<NOBR> ?</NOBR>")]
    [InlineData("Prêt ? Partez !", "Prêt<NOBR> ?</NOBR> Partez<NOBR> !</NOBR>")]
    [InlineData("Well done!", "Well done!")]
    [InlineData("Why?", "Why?")]
    [InlineData("one\\ntwo", "one\ntwo")]
    [InlineData("plain", "plain")]
    public void Texts_keep_a_spaced_mark_with_its_word_and_turn_backslash_n_into_a_line_break(string stored, string shown)
    {
        Assert.Equal(shown, StringManager.PrepareText(stored));
    }

    [Fact]
    public void A_later_file_of_a_language_wins_and_texts_are_prepared_when_loaded()
    {
        StringManager strings = Strings();
        Assert.True(strings.initialized);
        Assert.Equal("en", strings.currentLanguageID);
        // Both English files define this id, and the one listed later in the index replaces the
        // earlier text.
        Assert.Equal("from the second file", strings.GetString("shared"));
        Assert.Equal("one\ntwo", strings.GetString("lines"));
        Assert.Equal("Level 3 of 10", strings.FormatString("format", 3, 10));

        // One of the two French files is missing, yet loading succeeds with the other and logs a
        // warning.
        Assert.True(strings.LoadLanguage("fr"));
        Assert.Equal("Bonjour<NOBR> !</NOBR>", strings.GetString("title"));
        // French has no such id, and the English text is gone: a new language replaces the loaded
        // texts and does not fall back to the previous ones.
        Assert.Null(strings.GetString("lines"));
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.StartsWith("[StringManager] Failed to load strings from 'Test/missing' (", StringComparison.Ordinal));
    }

    /// <summary>
    /// System names are compared without regard to case, so "FRENCH" matches "french" in the index.
    /// A name the index lacks gives the first language listed. Either way the result is written to
    /// the profile.
    /// </summary>
    [Theory]
    [InlineData("French", "fr")]
    [InlineData("FRENCH", "fr")]
    [InlineData("Klingon", "en")]
    [InlineData("Unknown", "en")]
    public void Without_a_saved_language_the_system_language_or_else_the_first_is_chosen_and_stored(string system, string expected)
    {
        StringManager strings = Strings(system);
        Assert.Equal(expected, strings.currentLanguageID);
        Assert.Equal(expected, Profile.instance.settings.general.language);
        Assert.Equal("en", strings.defaultLanguageID);
    }

    [Fact]
    public void A_saved_language_wins_over_the_system_and_an_unknown_saved_one_falls_back_to_the_default_without_changing_the_profile()
    {
        Profile.instance.settings.general.language = "fr";
        StringManager first = Strings("English");
        Assert.Equal("fr", first.currentLanguageID);

        // The first manager is removed and a frame run before the second is added, so the two do
        // not overlap.
        first.element.Destroy();
        host.Step();
        Profile.instance.settings.general.language = "tlh";
        StringManager strings = Strings("French");
        Assert.Equal("en", strings.currentLanguageID);
        // The unknown id stays in the profile: the fallback applies to this run and does not
        // overwrite the player's saved choice.
        Assert.Equal("tlh", Profile.instance.settings.general.language);
    }

    [Fact]
    public void Unknown_ids_and_languages_give_nothing()
    {
        StringManager strings = Strings();
        Assert.Null(strings.GetString("nothing"));
        Assert.Null(strings.GetString(""));
        Assert.Null(strings.FormatString("nothing", 1));
        var heard = new List<string>();
        StringManager.OnLanguageChanged += heard.Add;

        // A failed load is not without effect: the texts loaded earlier are gone, although no
        // change is announced. Loading a known language afterwards raises the event once.
        Assert.False(strings.LoadLanguage("tlh"));
        Assert.Null(strings.GetString("title"));
        Assert.Empty(heard);
        Assert.True(strings.LoadLanguage("en"));
        Assert.Equal(["en"], heard);
    }

    /// <summary>
    /// In order: no languages, a duplicate id, a file entry that is not a string, JSON that is cut
    /// short, and an index without a languages list.
    /// </summary>
    [Theory]
    [InlineData("""{ "languages": [] }""")]
    [InlineData("""{ "languages": [ { "id": "en", "files": [] }, { "id": "en", "files": [] } ] }""")]
    [InlineData("""{ "languages": [ { "id": "en", "files": [ 3 ] } ] }""")]
    [InlineData("""{ "languages": """)]
    [InlineData("""{ "list": [] }""")]
    public void A_bad_index_leaves_the_manager_uninitialised_with_a_warning(string index)
    {
        StringManager strings = Strings(index: index);
        Assert.False(strings.initialized);
        Assert.Null(strings.GetString("title"));
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.StartsWith($"[StringManager] Failed to load string index from '{StringManager.PATH}' (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_index_leaves_labels_with_their_template_texts()
    {
        StringManager strings = null!;
        // Run without the shipped resources, since the shipped index would otherwise be found at
        // the same path.
        WithoutShippedResources(() => strings = AddManager<StringManager>("StringManager"));
        Element label = Label("title");
        host.Step();
        Assert.False(strings.initialized);
        Assert.Equal("Template text", label.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces of the JSON
    /// stay as they are.
    /// </summary>
    private Element Label(string stringID, bool refreshOnUpdate = false) => Templates.InstantiateJson($$"""
        { "name": "Text", "components": [ { "$type": "Label", "text": "Template text" },
                                          { "$type": "MenuLocalization", "m_stringID": "{{stringID}}", "m_refreshOnUpdate": {{(refreshOnUpdate ? "true" : "false")}} } ] }
        """, canvas);

    [Fact]
    public void Labels_follow_the_language_and_an_unknown_id_keeps_the_template_text()
    {
        StringManager strings = Strings();
        Label known = Label("title").GetComponent<Label>()!;
        Label unknown = Label("nothing").GetComponent<Label>()!;
        host.Step();
        Assert.Equal("Hello", known.text);
        Assert.Equal("Template text", unknown.text);

        strings.LoadLanguage("fr");
        Assert.Equal("Bonjour<NOBR> !</NOBR>", known.text);

        // An inactive label misses the change and keeps its French text. It catches up as soon as
        // it is activated, with no frame in between.
        known.element.SetActive(false);
        strings.LoadLanguage("en");
        Assert.Equal("Bonjour<NOBR> !</NOBR>", known.text);
        known.element.SetActive(true);
        Assert.Equal("Hello", known.text);
    }

    [Fact]
    public void A_label_without_an_id_uses_its_own_text_as_the_id()
    {
        Strings();
        // The component has no string id, so the label's text "title" is looked up and replaced by
        // "Hello".
        Element e = Templates.InstantiateJson("""
            { "name": "Text", "components": [ { "$type": "Label", "text": "title" }, { "$type": "MenuLocalizationRichText" } ] }
            """, canvas);
        host.Step();
        Assert.Equal("Hello", e.GetComponent<Label>()!.text);
    }
}
