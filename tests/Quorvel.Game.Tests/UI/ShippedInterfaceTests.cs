/*
 * Checks the JSON that ships with the interface against lists and rules written here. Catalogues
 * are opened through Document, and language tables through StringFile, which flattens a table to a
 * dictionary with English as the reference. Regular expressions take placeholders, link ids and
 * string ids out of raw text. The expected screens, popups, effects and languages are exact lists,
 * so a change to one of those catalogues has to be made here too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>The interface resources that ship with the game: catalogues, templates and string tables.</summary>
public sealed partial class ShippedInterfaceTests : UiTest
{
    /// <summary>
    /// The order counts: the index test compares it with the shipped index item by item. The loops
    /// over the string tables use the same list.
    /// </summary>
    private static readonly string[] s_languages = ["en", "fr", "de", "es", "it", "pt", "ru"];

    [Theory]
    [InlineData("Prefabs/UI/Screens/SplashScreen")]
    [InlineData("Prefabs/UI/Popups/GenericPopup")]
    [InlineData("Prefabs/UI/Popups/LanguageSelectionPopup")]
    [InlineData("Prefabs/UI/Popups/LanguageSelectionRow")]
    [InlineData("Prefabs/UI/Fader")]
    [InlineData("Prefabs/UI/BusyOverlay")]
    public void Interface_templates_build(string path)
    {
        Element e = Templates.InstantiateOrThrow(path, canvas);
        host.Step();
        Assert.True(e.isAlive);
        // A template can build and still log a complaint, so one step runs first and then a single
        // line at warning level or above fails the case.
        Assert.DoesNotContain(log.lines, l => l.level >= LogLevel.Warning);
    }

    /// <summary>
    /// A null from the loader becomes an exception naming the path, so the failure points at the
    /// resource. The caller owns the document and disposes it.
    /// </summary>
    private static JsonDocument Document(string path) => JsonCatalogue.Load(path) ?? throw new FileNotFoundException(path);

    private static Dictionary<string, string> StringFile(string language)
    {
        using JsonDocument doc = Document($"JSON/Strings/{language}.json");
        // The values are copied out before the document is disposed. ToDictionary throws on a
        // repeated key, so an id written twice in one table fails here.
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    [Fact]
    public void The_language_index_lists_seven_languages_with_english_first_and_each_matches_its_system_language()
    {
        using JsonDocument index = Document(StringManager.PATH);
        JsonElement[] languages = [.. index.RootElement.GetProperty("languages").EnumerateArray()];
        Assert.Equal(s_languages, languages.Select(l => l.GetProperty("id").GetString()));
        foreach (JsonElement language in languages)
        {
            string id = language.GetProperty("id").GetString()!;
            Assert.NotEmpty(language.GetProperty("nativeName").GetString()!);
            // The lookup answers for LANG alone, for instance "fr_XX.UTF-8" for "fr", and gives
            // null for other names, in place of the machine's own variables.
            string detected = SystemInfo.DetectSystemLanguage(name => name == "LANG" ? $"{id}_XX.UTF-8" : null);
            Assert.Equal(detected, language.GetProperty("systemName").GetString());
            // Exactly one file, on the path pattern StringFile uses, so the other tests read the
            // tables the index points to.
            Assert.Equal([$"JSON/Strings/{id}.json"], language.GetProperty("files").EnumerateArray().Select(f => f.GetString()));
        }
    }

    [Fact]
    public void Every_language_has_every_string_with_the_same_placeholders()
    {
        Dictionary<string, string> english = StringFile("en");
        foreach (string language in s_languages)
        {
            Dictionary<string, string> strings = StringFile(language);
            // Both sides are sorted, so the order inside a file is free, but a missing or an extra
            // id fails. It also ensures that english[id] below finds its key.
            Assert.Equal(english.Keys.Order(), strings.Keys.Order());
            foreach ((string id, string text) in strings)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{language}:{id} is empty");
                Assert.Equal(Placeholders(english[id]), Placeholders(text));
            }
        }
    }

    [Fact]
    public void The_consent_text_links_the_terms_first_and_the_privacy_policy_second_in_every_language()
    {
        foreach (string language in s_languages)
        {
            string text = StringFile(language)["splashConsentText"];
            // Group 1 is the link's id. The sequence is compared as it stands, because a link is
            // reached by its position: the first keyboard stop in the consent text has to open the
            // terms.
            Assert.Equal(["terms", "privacy"], LinkPattern().Matches(text).Select(m => m.Groups[1].Value));
        }
    }

    [Fact]
    public void The_strings_the_code_and_the_templates_ask_for_exist()
    {
        Dictionary<string, string> english = StringFile("en");
        // Ids requested from code can't be found by scanning templates, so this list is kept by
        // hand. English alone is enough, since the other tables are held to the same keys by the
        // placeholder test.
        string[] byCode =
        [
            "gameScreenLevelFormat", "storePopupCoinsFormat", "levelCompletePopupClaim",
            "notificationComeBackTitle", "notificationComeBackBody", "notificationComeBackGiftTitle",
            "notificationComeBackGiftBody", "notificationUnsolvedLevelTitle", "notificationUnsolvedLevelBody",
            "quitConfirmationTitle", "quitConfirmationBody", "purchaseFailedTitle", "purchaseFailedBody",
            "galleryMyPictures", "gallerySummary", "galleryWonCount", "galleryAddTile", "galleryLocked", "galleryNoFileChooser",
            "galleryChooserTitle", "picturePopupPieces", "pictureDeleteTitle", "pictureDeleteBody", "pictureDeleteConfirm",
            "pictureDeleteCancel",
        ];
        Assert.All(byCode, id => Assert.Contains(id, english.Keys));
        // These ids are derived, not listed: a new Outcome value needs a string without an edit
        // here, and a world with the id "sea" would need "galleryWorld_sea".
        Assert.All(Enum.GetValues<PictureImport.Outcome>(), o => Assert.Contains(PictureImport.MessageID(o), english.Keys));
        Assert.All(PuzzleManagerWorldIds(), id => Assert.Contains("galleryWorld_" + id, english.Keys));

        var inTemplates = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Resources.root, "*.json", SearchOption.AllDirectories))
        {
            // The raw text is searched instead of the parsed tree, so an id is found however
            // deeply its component is nested.
            foreach (Match m in StringIdPattern().Matches(File.ReadAllText(file)))
            {
                inTemplates.Add(m.Groups[1].Value);
            }
        }

        // Assert.All passes on an empty list. This known id proves that the scan found something,
        // so a wrong folder or pattern can't pass unnoticed.
        Assert.Contains("splashConsentText", inTemplates);
        Assert.All(inTemplates, id => Assert.Contains(id, english.Keys));
    }

    [Fact]
    public void The_catalogues_name_every_screen_popup_effect_and_track_the_game_uses()
    {
        using (JsonDocument screens = Document(ScreenManager.PATH))
        {
            // Screens are compared in file order, unlike the popups and effects below, which are
            // sorted first.
            Assert.Equal(["splash", "game", "gallery"], screens.RootElement.GetProperty("screens").EnumerateObject().Select(p => p.Name));
        }

        using (JsonDocument popups = Document(PopupManager.PATH))
        {
            string[] names =
            [
                "pause", "quitConfirmation", "mandatoryUpdate", "suggestedUpdate", "claimRewards", "timeUp", "notEnoughCoins",
                "settings", "languageSelection", "store", "purchaseFeedback", "purchaseFailed", "rateUs", "playerFeedback",
                "picture", "renamePicture", "deletePicture",
            ];
            Assert.Equal(names.Order(), popups.RootElement.GetProperty("popups").EnumerateObject().Select(p => p.Name).Order());
        }

        using (JsonDocument effects = Document(SoundEffectManager.PATH))
        {
            string[] played =
            [
                "buttonClick", "button-click", "victory", "defeat", "hint", "levelCompleteRewards", "levelCompleteStar",
                "pieceFlying", "piecePlaced", "pieceRemoved", Popup.SHOW_SOUND_ID, Popup.HIDE_SOUND_ID, "timeWarning",
            ];
            JsonElement all = effects.RootElement.GetProperty("effects");
            JsonElement tags = effects.RootElement.GetProperty("tags");
            Assert.Equal(played.Order(), all.EnumerateObject().Select(p => p.Name).Order());
            foreach (JsonProperty effect in all.EnumerateObject())
            {
                // An effect has one file, named after its id: "hint" must list just "Sounds/hint".
                Assert.Equal([$"Sounds/{effect.Name}"], effect.Value.GetProperty("files").EnumerateArray().Select(f => f.GetString()));
                // Tags are optional, but a tag that is given must be a key of the catalogue's own
                // "tags" object.
                if (effect.Value.TryGetProperty("tags", out JsonElement names))
                {
                    Assert.All(names.EnumerateArray(), t => Assert.True(tags.TryGetProperty(t.GetString()!, out _)));
                }
            }
        }

        using JsonDocument music = Document(MusicManager.PATH);
        // GetProperty throws when the track is absent, so a missing name fails as surely as a
        // wrong path.
        Assert.Equal("Sounds/Music/loop", music.RootElement.GetProperty("tracks").GetProperty(SplashScreen.MUSIC_TRACK).GetString());
    }

    /// <summary>
    /// Reduced to a sorted set, so a translation may reorder or repeat placeholders but not drop or
    /// add one: "{1} of {0}, {1}" gives {0} and {1}, the same as "{0}/{1}".
    /// </summary>
    private static string[] Placeholders(string text) => [.. PlaceholderPattern().Matches(text).Select(m => m.Value).Distinct().Order()];

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    [GeneratedRegex(@"<link=(\w+)>")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Group 1 needs at least one character, so a component with an empty m_stringID is not
    /// collected.
    /// </summary>
    [GeneratedRegex("\"m_stringID\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex StringIdPattern();

    // Every shipped world has a name in the gallery.
    private static IEnumerable<string> PuzzleManagerWorldIds()
    {
        using JsonDocument catalogue = Document(PuzzleManager.PATH);
        // The spread runs the query while the document is still open; returning the lazy query
        // would read it after disposal.
        return [.. catalogue.RootElement.GetProperty("worlds").EnumerateArray().Select(w => w.GetProperty("id").GetString()!)];
    }
}
