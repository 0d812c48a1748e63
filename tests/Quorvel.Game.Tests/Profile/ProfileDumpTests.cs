/*
 * Runs ProfileDump on a data folder and checks the printed JSON, the exit code and the messages.
 * Most tests write a profile through Profile or by hand with EncryptData, call Run with string
 * writers and parse the output back. They also pin down that the dump shows what the game would
 * load, with repaired values or the backup in place of a damaged file, while leaving the profile
 * on disk as it was.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Game.Tests.Profiles;

public sealed class ProfileDumpTests : GameTest
{
    [Fact]
    public void The_decrypted_profile_is_printed_as_indented_json()
    {
        Profile.instance.player.coins = 321;
        Profile.instance.Save(true);
        var output = new StringWriter();

        int code = ProfileDump.Run(dataDir, output);

        Assert.Equal(ProfileDump.EXIT_OK, code);
        string text = output.ToString();
        // Fixes the layout on any platform: line feeds only, and four spaces of indentation.
        Assert.StartsWith("{\n    \"version\": 1,", text, StringComparison.Ordinal);
        Assert.Equal(321, (int)JsonNode.Parse(text)!["player"]!["coins"]!);
    }

    [Fact]
    public void The_plain_form_is_printed_when_there_is_no_encrypted_one()
    {
        Profile.instance.player.coins = 5;
        // Only the plain file is written, so Run finds no encrypted one and has to fall back to
        // it.
        Profile.instance.Save(false);
        var output = new StringWriter();

        Assert.Equal(ProfileDump.EXIT_OK, ProfileDump.Run(dataDir, output));
        Assert.Equal(5, (int)JsonNode.Parse(output.ToString())!["player"]!["coins"]!);
    }

    /// <summary>A profile saved before relaxed play and the accessibility settings existed.</summary>
    [Theory]
    [InlineData("""{ "general": { "language": "de", "notifications": true }, "audio": { "musicVolume": 0.5, "effectsVolume": 0.5 } }""", false, 100, false)]
    [InlineData("""{ "general": { "language": "de", "notifications": true, "relaxedPlay": true }, "accessibility": { "interfaceSize": 150, "reducedMotion": true } }""", true, 150, true)]
    [InlineData("""{ "general": {}, "accessibility": { "interfaceSize": 120 } }""", false, 125, false)]
    [InlineData("""{ "general": {}, "accessibility": {} }""", false, 100, false)]
    public void Relaxed_play_and_the_accessibility_settings_read_from_any_profile_and_show_in_the_dump(string settingsJson, bool relaxed, int size, bool reduced)
    {
        // The rows cover a file without these settings, one with them set, a size of 120, which
        // comes back as 125, and an empty accessibility object, which gives size 100 and no
        // reduced motion.
        Profile.instance.Save(true);
        // Starting from a freshly serialized profile keeps the other sections valid, so that only
        // the settings are under test.
        var doc = (JsonObject)JsonNode.Parse(Profile.instance.Serialize())!;
        doc["settings"] = JsonNode.Parse(settingsJson);
        File.WriteAllText(dataDir + Profile.ENCRYPTED_FILE_NAME, Profile.EncryptData(doc.ToJsonString()));

        // Clears the values in memory, so those compared below can only have come from the file.
        Profile.instance.Reset();
        Profile.instance.Load(true);
        Assert.Equal((relaxed, size, reduced), (Profile.instance.settings.general.relaxedPlay, Profile.instance.settings.accessibility.interfaceSize, Profile.instance.settings.accessibility.reducedMotion));

        var output = new StringWriter();
        Assert.Equal(ProfileDump.EXIT_OK, ProfileDump.Run(dataDir, output));
        // The dump must contain the filled-in values as well, though some rows have no such keys
        // in the file.
        JsonNode dumped = JsonNode.Parse(output.ToString())!["settings"]!;
        Assert.Equal(relaxed, (bool)dumped["general"]!["relaxedPlay"]!);
        Assert.Equal(size, (int)dumped["accessibility"]!["interfaceSize"]!);
        Assert.Equal(reduced, (bool)dumped["accessibility"]!["reducedMotion"]!);
    }

    [Fact]
    public void A_missing_or_unreadable_profile_is_reported_with_its_own_exit_code()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Nothing has been saved yet, so this is the missing case. The same writers serve the
        // second run, and the empty output checked at the end covers both runs.
        Assert.Equal(ProfileDump.EXIT_MISSING, ProfileDump.Run(dataDir, output, error));
        Assert.Contains("No profile", error.ToString(), StringComparison.Ordinal);

        // There is no backup beside this file, so nothing can be printed in its place.
        File.WriteAllText(dataDir + Profile.ENCRYPTED_FILE_NAME, "garbage");
        Assert.Equal(ProfileDump.EXIT_UNREADABLE, ProfileDump.Run(dataDir, output, error));
        Assert.Contains("Could not read profile", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_damaged_value_is_printed_as_the_game_would_load_it()
    {
        Profile.instance.player.coins = 77;
        Profile.instance.settings.general.language = "fr";
        // The replacements work on the exact serialized text, including the space after the colon.
        // The escaped half of a surrogate pair is legal JSON syntax but not valid text.
        string text = Profile.instance.Serialize()
            .Replace("\"musicVolume\": 1", "\"musicVolume\": \"NaN\"", StringComparison.Ordinal)
            .Replace("\"language\": \"fr\"", "\"language\": \"f\\ud800\"", StringComparison.Ordinal);
        // Guards the volume edit: if the serialized form changed, the replacement would find
        // nothing and the test would prove little.
        Assert.Contains("NaN", text, StringComparison.Ordinal);
        File.WriteAllText(dataDir + Profile.ENCRYPTED_FILE_NAME, Profile.EncryptData(text));
        byte[] before = File.ReadAllBytes(dataDir + Profile.ENCRYPTED_FILE_NAME);
        var output = new StringWriter();

        Assert.Equal(ProfileDump.EXIT_OK, ProfileDump.Run(dataDir, output));

        JsonNode dumped = JsonNode.Parse(output.ToString())!;
        // The undamaged coins stay, while the unusable volume becomes 1 and the unusable language
        // becomes empty.
        Assert.Equal(77, (int)dumped["player"]!["coins"]!);
        Assert.Equal(1f, (float)dumped["settings"]!["audio"]!["musicVolume"]!);
        Assert.Equal("", (string?)dumped["settings"]!["general"]!["language"]);
        // The repair happens only in the printed text. The file keeps its bytes, and the single
        // file in the folder shows that no backup or set-aside copy was made.
        Assert.Equal(before, File.ReadAllBytes(dataDir + Profile.ENCRYPTED_FILE_NAME));
        Assert.Single(Directory.GetFiles(dataDir));
    }

    [Fact]
    public void An_unreadable_profile_with_a_backup_prints_the_backup_the_game_would_restore()
    {
        // After the two saves the backup holds 10 and the main file 20. Once the main file is
        // damaged, 10 is what the dump must print.
        Profile.instance.player.coins = 10;
        Profile.instance.Save(true);
        Profile.instance.player.coins = 20;
        Profile.instance.Save(true);
        File.WriteAllText(dataDir + Profile.ENCRYPTED_FILE_NAME, "damaged");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(ProfileDump.EXIT_OK, ProfileDump.Run(dataDir, output, error));

        Assert.Equal(10, (int)JsonNode.Parse(output.ToString())!["player"]!["coins"]!);
        Assert.Contains("would restore the profile from its backup", error.ToString(), StringComparison.Ordinal);
        // The dump only says what the game would do; the damaged file stays in place for the game
        // to handle.
        Assert.Equal("damaged", File.ReadAllText(dataDir + Profile.ENCRYPTED_FILE_NAME));
    }
}
