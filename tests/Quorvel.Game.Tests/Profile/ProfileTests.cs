/*
 * Covers the profile from its file format to its recovery: defaults, round trips, incomplete or
 * damaged files, bad single values, time stamps and keys. Tests usually write a file, through Save
 * or WriteFile, call Restart to load it into a fresh profile object, and compare the result with
 * ReadFile or the log. Damage spoils the whole file, which leads to the backup or to defaults,
 * while HostileEdits changes single values, which are repaired one by one with the rest kept.
 * Profile.instance and its static events are shared state, so Restart lets a test attach handlers
 * between the reset and the load.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Profiles;

public sealed class ProfileTests : GameTest
{
    /// <summary>
    /// The name is appended directly to the folder, with no separator added here.
    /// </summary>
    private string filePath => dataDir + Profile.ENCRYPTED_FILE_NAME;

    private static Profile profile => Profile.instance;

    /// <summary>As if the process ended and a new one started: a fresh profile object that loads from disk.</summary>
    private static Profile Restart(Action? beforeLoad = null)
    {
        // The order matters: the reset replaces the instance, then beforeLoad attaches its
        // handlers to what the load will use, and only then is the disk read.
        Profile.ResetForTests();
        beforeLoad?.Invoke();
        Profile.instance.Load(true);
        return Profile.instance;
    }

    /// <summary>
    /// Reads the raw document past Profile.Load, so a test sees what was written and not what
    /// loading would make of it.
    /// </summary>
    private JsonObject ReadFile() => (JsonObject)JsonNode.Parse(Profile.ReadText(filePath, encrypted: true))!;

    /// <summary>
    /// Writes straight to the main file. Unlike Save it makes no backup, so an existing backup
    /// stays as it was.
    /// </summary>
    private void WriteFile(string json) => File.WriteAllText(filePath, Profile.EncryptData(json));

    [Fact]
    public void The_first_start_writes_and_reads_a_default_profile()
    {
        var loads = new List<bool>();
        Profile.OnPostLoad += loads.Add;

        // With no file on disk the load still reports true; a missing profile is a first start,
        // not a failure.
        profile.Load(true);
        profile.meta.sessions++;
        profile.Save(true, default);

        Assert.Equal([true], loads);
        JsonObject file = ReadFile();
        Assert.Equal(1, (int)file["meta"]!["sessions"]!);
        Assert.Equal(0, (int)file["progress"]!["level"]!);
        Assert.True((bool)file["progress"]!["canResume"]!);
        // Compared as JSON trees, so the spacing of TUTORIAL_LEVEL does not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(ProfileProgress.TUTORIAL_LEVEL), file["progress"]!["savedGame"]));
        Assert.Equal(1, (int)file["progress"]!["puzzles"]!["gettingStarted"]!);
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void The_file_is_one_line_of_base64_over_json_indented_by_four_spaces()
    {
        profile.Save(true);

        string raw = File.ReadAllText(filePath);
        Assert.DoesNotContain('\n', raw);
        // Decoding skips white space, so only a text without any encodes back to exactly itself.
        Assert.Equal(raw, Convert.ToBase64String(Convert.FromBase64String(raw)));
        string text = Profile.DecryptData(raw);
        Assert.StartsWith("{\n    \"version\": 1,\n    \"meta\": {\n        \"sessions\": 0,", text, StringComparison.Ordinal);
        // The order of the sections is part of the check, not just their presence.
        Assert.Equal(["version", "meta", "player", "progress", "settings", "segmentation", "versionUpdate", "rating"], ReadFile().Select(kv => kv.Key));
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not have.
        Assert.NotEqual(0xEF, File.ReadAllBytes(filePath)[0]);
    }

    [Fact]
    public void Every_section_survives_a_round_trip()
    {
        profile.Load(true);
        // Whole seconds only, because the stored form has fourteen digits, down to the seconds;
        // fractions would not come back.
        var when = new DateTime(2024, 5, 6, 7, 8, 9);
        profile.meta.sessions = 12;
        profile.player.coins = 345;
        profile.player.adsRemoved = true;
        profile.player.consentGranted = true;
        profile.progress.level = 17;
        profile.progress.canResume = false;
        profile.progress.moveMade = true;
        // A new profile has the tutorial level here, so null has to be stored and read back as
        // null, and not replaced by that default.
        profile.progress.savedGame = null;
        profile.progress.puzzles.Set("forest", 4);
        profile.settings.general.language = "fr";
        profile.settings.general.notifications = false;
        profile.settings.audio.musicVolume = 0.25f;
        profile.settings.audio.effectsVolume = 0.75f;
        profile.segmentation.totalPurchaseCount = 2;
        profile.segmentation.lastPurchaseDate = when;
        profile.segmentation.wasSubscriber = true;
        profile.segmentation.rewardedVideosWatched = 9;
        profile.segmentation.originChannel = "search";
        profile.segmentation.originCampaign = "spring";
        profile.versionUpdate.checkTime = when;
        profile.versionUpdate.result = VersionUpdateManager.Action.MANDATORY_UPDATE;
        profile.versionUpdate.version = "1.2.3";
        profile.versionUpdate.messageShownTime = when.AddDays(1);
        profile.rating.rated = true;
        profile.rating.promptCounter = 3;
        profile.rating.lastPrompt = when.AddDays(2);
        profile.Save(true, when.AddDays(3));

        Profile p = Restart();

        Assert.Equal(12, p.meta.sessions);
        Assert.Equal(when.AddDays(3), p.meta.modifiedTimestamp);
        Assert.Equal(345, p.player.coins);
        Assert.True(p.player.adsRemoved && p.player.consentGranted);
        Assert.Equal(17, p.progress.level);
        Assert.False(p.progress.canResume);
        Assert.True(p.progress.moveMade);
        Assert.Null(p.progress.savedGame);
        Assert.Equal(4, p.progress.puzzles.Get("forest"));
        // Never set in this test: the counter a new profile starts with must survive next to the
        // added one.
        Assert.Equal(1, p.progress.puzzles.Get("gettingStarted"));
        Assert.Equal("fr", p.settings.general.language);
        Assert.False(p.settings.general.notifications);
        Assert.Equal(0.25f, p.settings.audio.musicVolume);
        Assert.Equal(0.75f, p.settings.audio.effectsVolume);
        Assert.Equal((2, when, true, 9, "search", "spring"), (p.segmentation.totalPurchaseCount, p.segmentation.lastPurchaseDate, p.segmentation.wasSubscriber, p.segmentation.rewardedVideosWatched, p.segmentation.originChannel, p.segmentation.originCampaign));
        Assert.Equal((when, VersionUpdateManager.Action.MANDATORY_UPDATE, "1.2.3", when.AddDays(1)), (p.versionUpdate.checkTime, p.versionUpdate.result, p.versionUpdate.version, p.versionUpdate.messageShownTime));
        Assert.Equal((true, 3, when.AddDays(2)), (p.rating.rated, p.rating.promptCounter, p.rating.lastPrompt));
        // The action is stored as a lower-case word with a hyphen, not as the name or number of
        // the enum value.
        Assert.Equal("mandatory-update", (string?)ReadFile()["versionUpdate"]!["result"]);
        // Accepts both a key holding null and a missing key.
        Assert.Equal("null", ReadFile()["progress"]!["savedGame"]?.ToJsonString() ?? "null");
    }

    /// <summary>
    /// A valid profile whose coins, level and volumes differ from the defaults, so a section that
    /// falls back is noticed. HostileEdits searches this exact text, spaces included, so a change
    /// of layout here must be repeated there.
    /// </summary>
    private const string FULL_DOCUMENT = """
        {
          "version": 1,
          "meta": { "sessions": 3, "createdTimestamp": "20240101000000", "modifiedTimestamp": "20240102000000" },
          "player": { "coins": 40, "adsRemoved": false, "consentGranted": true },
          "progress": { "level": 5, "canResume": true, "moveMade": false, "savedGame": { "index": 5 }, "puzzles": { "forest": 2 } },
          "settings": { "general": { "language": "de", "notifications": true }, "audio": { "musicVolume": 0.5, "effectsVolume": 0.5 } },
          "segmentation": { "totalPurchaseCount": 0, "lastPurchaseDate": "00010101000000", "wasSubscriber": false, "rewardedVideosWatched": 1, "originChannel": "", "originCampaign": "" },
          "versionUpdate": { "checkTime": "00010101000000", "result": "none", "version": "", "messageShownTime": "00010101000000" },
          "rating": { "rated": true, "promptCounter": 1, "lastPrompt": "00010101000000" }
        }
        """;

    private static string Edit(Action<JsonObject> edit)
    {
        // Parsed anew on each call, so one test's edits cannot reach another.
        var doc = (JsonObject)JsonNode.Parse(FULL_DOCUMENT)!;
        edit(doc);
        return doc.ToJsonString();
    }

    [Fact]
    public void A_missing_section_gets_its_defaults_and_the_others_load()
    {
        // Takes one known section away and adds an unknown one; neither may cause a warning.
        WriteFile(Edit(d =>
        {
            d.Remove("rating");
            d["extra"] = new JsonObject { ["x"] = 1 };
        }));

        Profile p = Restart();

        Assert.False(p.rating.rated);
        Assert.Equal(0, p.rating.promptCounter);
        Assert.Equal(40, p.player.coins);
        Assert.Equal(5, p.progress.level);
        Assert.Equal(5, (int)p.progress.savedGame!["index"]!);
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Warning);

        // Saving writes the known sections only: the unknown key disappears and the missing
        // section returns with its defaults.
        p.Save(true);
        Assert.Null(ReadFile()["extra"]);
        Assert.NotNull(ReadFile()["rating"]);
    }

    [Fact]
    public void Missing_keys_read_as_zero_false_or_empty_not_as_defaults()
    {
        WriteFile(Edit(d =>
        {
            // An audio object without keys gives volumes of 0, while a missing audio object gives
            // 1. The two cases must stay apart.
            d["settings"]!["audio"] = new JsonObject();
            d["settings"]!.AsObject().Remove("general");
            d["settings"]!["general"] = new JsonObject { ["language"] = "it" };
            // The counters are merged over the defaults, so gettingStarted remains 1 although this
            // object lacks it.
            d["progress"]!["puzzles"] = new JsonObject { ["forest"] = 7 };
            // A negative count reads as 0, and an unknown update result below reads as NONE.
            d["player"]!["coins"] = -5;
            d["versionUpdate"]!["result"] = "bogus";
        }));

        Profile p = Restart();

        Assert.Equal(0f, p.settings.audio.musicVolume);
        Assert.Equal(0f, p.settings.audio.effectsVolume);
        Assert.Equal("it", p.settings.general.language);
        Assert.False(p.settings.general.notifications);
        Assert.Equal(7, p.progress.puzzles.Get("forest"));
        Assert.Equal(1, p.progress.puzzles.Get("gettingStarted"));
        Assert.Equal(0, p.player.coins);
        Assert.Equal(VersionUpdateManager.Action.NONE, p.versionUpdate.result);
    }

    [Fact]
    public void Missing_sub_sections_and_counters_keep_their_defaults()
    {
        WriteFile(Edit(d =>
        {
            // Here the whole sub-section is gone, not just its keys, so the defaults apply: both
            // volumes are 1.
            d["settings"]!.AsObject().Remove("audio");
            d["progress"]!.AsObject().Remove("puzzles");
            d["progress"]!["savedGame"] = null;
        }));

        Profile p = Restart();

        Assert.Equal(1f, p.settings.audio.musicVolume);
        Assert.Equal(1f, p.settings.audio.effectsVolume);
        Assert.Equal(1, p.progress.puzzles.Get("gettingStarted"));
        // A counter that was never stored reads as 0 instead of failing.
        Assert.Equal(0, p.progress.puzzles.Get("forest"));
        // An explicit null means there is no saved level; it must not bring the tutorial level
        // back.
        Assert.Null(p.progress.savedGame);
    }

    /// <summary>
    /// Names of the ways to spoil a file. Each needs a case of the same name in Damage, which
    /// leaves the file untouched for a name it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "not base64",
        "cut short",
        "altered",
        "not json",
        "not an object",
        "other key",
    };

    private void Damage(string how)
    {
        string raw = File.ReadAllText(filePath);
        switch (how)
        {
            case "not base64":
                File.WriteAllText(filePath, "@@ this is not base64 @@");
                break;
            case "cut short":
                File.WriteAllText(filePath, raw[..(raw.Length / 2)]);
                break;
            case "altered":
                byte[] bytes = Convert.FromBase64String(raw);
                // Flipping bits in the last byte keeps the base64 valid and the length unchanged,
                // so the damage is not visible until after decoding.
                bytes[bytes.Length - 1] ^= 0x5A;
                File.WriteAllText(filePath, Convert.ToBase64String(bytes));
                break;
            case "not json":
                // Correctly encrypted, so decryption succeeds and only the parsing can fail.
                WriteFile("hello, player");
                break;
            case "not an object":
                // Valid JSON, but the root must be an object.
                WriteFile("[1, 2, 3]");
                break;
            case "other key":
                using (var aes = System.Security.Cryptography.Aes.Create())
                {
                    aes.Key = new byte[16];
                    byte[] plain = System.Text.Encoding.UTF8.GetBytes(FULL_DOCUMENT);
                    File.WriteAllText(filePath, Convert.ToBase64String(aes.EncryptEcb(plain, System.Security.Cryptography.PaddingMode.PKCS7)));
                }

                break;
        }
    }

    /// <summary>
    /// The end of the name is matched by a wildcard, so the tests depend only on the prefix.
    /// </summary>
    private string[] SetAsideFiles() => Directory.GetFiles(dataDir, "profile.dat.unreadable-*");

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_and_the_backup_restores_the_progress(string how)
    {
        // After these two saves the backup holds 10 coins and level 3, and the main file 20 coins.
        // Getting 10 back later proves that the backup was used.
        profile.Load(true);
        profile.player.coins = 10;
        profile.progress.level = 3;
        profile.Save(true);
        profile.player.coins = 20;
        profile.Save(true);
        Damage(how);
        // Taken before Restart, because the load moves this file aside and writes a restored one
        // in its place.
        string damaged = File.ReadAllText(filePath);

        Profile p = Restart();

        Assert.Equal(10, p.player.coins);
        Assert.Equal(3, p.progress.level);
        Assert.True(log.Contains(LogLevel.Warning, "Could not load profile: "));
        string aside = Assert.Single(SetAsideFiles());
        Assert.Equal(damaged, File.ReadAllText(aside));
        // The restored profile is already on disk again, without a further Save in this test.
        Assert.Equal(10, (int)ReadFile()["player"]!["coins"]!);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_without_a_backup_falls_back_to_defaults(string how)
    {
        profile.Load(true);
        // With no main file when Save runs, there is no previous version to keep as a backup.
        File.Delete(filePath);
        profile.player.coins = 20;
        profile.Save(true);
        Damage(how);
        var loads = new List<bool>();

        // The handler is attached after the reset and before the load, so it records the result of
        // this load alone.
        Profile p = Restart(() => Profile.OnPostLoad += loads.Add);

        // Falling back to defaults reports false, unlike a first start without a file, which
        // reports true.
        Assert.Equal([false], loads);
        Assert.Equal(0, p.player.coins);
        Assert.True(p.progress.canResume);
        Assert.Single(SetAsideFiles());
        // The defaults replace the damaged file at once, so the next start finds a readable
        // profile.
        Assert.Equal(0, (int)ReadFile()["player"]!["coins"]!);
    }

    [Fact]
    public void An_unreadable_backup_is_kept_aside_too()
    {
        profile.Load(true);
        profile.Save(true);
        File.WriteAllText(filePath, "broken");
        // With both copies spoiled the load tries the main file, then the backup, and ends with
        // defaults.
        File.WriteAllText(filePath + AtomicFile.BACKUP_SUFFIX, "broken too");

        Profile p = Restart();

        Assert.Equal(0, p.player.coins);
        Assert.True(log.Contains(LogLevel.Warning, "Could not load profile backup: "));
        // The pattern begins with a wildcard so that the set-aside backup, whose name has the
        // backup suffix, is counted too.
        Assert.Equal(2, Directory.GetFiles(dataDir, "*.unreadable-*").Length);
        Assert.Equal(0, (int)ReadFile()["player"]!["coins"]!);
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_at_start()
    {
        profile.Load(true);
        // Such a file remains when a process dies during a save. It is never read as a profile,
        // only deleted.
        File.WriteAllText(filePath + AtomicFile.TEMP_SUFFIX, "half a save");

        Restart();

        Assert.False(File.Exists(filePath + AtomicFile.TEMP_SUFFIX));
    }

    [Fact]
    public void Coins_never_go_below_zero_and_every_write_is_announced()
    {
        ProfilePlayer player = profile.player;
        var changes = new List<(int before, int after)>();
        // The handler gets the value before and the value after the limit at zero, so writing -7
        // over 30 is announced as (30, 0).
        ProfilePlayer.OnCoinCountChanged += (b, a) => changes.Add((b, a));

        player.coins = 30;
        // Writing the same value again is announced as well, so listeners cannot take an event to
        // mean a change.
        player.coins = 30;
        player.coins = -7;
        // Reads the limited 0 and not -7, which gives 5.
        player.coins += 5;

        Assert.Equal([(0, 30), (30, 30), (30, 0), (0, 5)], changes);
        Assert.Equal(5, player.coins);
    }

    [Fact]
    public void The_coin_count_is_masked_in_memory()
    {
        profile.player.coins = 1234;

        // Reads the private field by name, so renaming m_coins breaks this test at run time and
        // not at compile time.
        int stored = (int)typeof(ProfilePlayer).GetField("m_coins", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(profile.player)!;

        // With a key of zero the XOR would change nothing and the count would lie in memory as it
        // is.
        Assert.NotEqual(0, ProfilePlayer.COINS_KEY);
        Assert.NotEqual(1234, stored);
        // Applying XOR with the same key a second time gives the count back.
        Assert.Equal(1234, stored ^ ProfilePlayer.COINS_KEY);
    }

    [Fact]
    public void Initial_coins_come_from_the_configuration()
    {
        Resources.Mount("JSON/Config.json", """{ "profile": { "initialCoins": 150 } }""");
        // The configuration must be loaded before Reset, which is where the starting count is
        // taken from it.
        Config.instance.Load(Config.DEFAULT_PATH);

        profile.Reset();

        Assert.Equal(150, profile.player.coins);
    }

    [Fact]
    public void The_save_time_is_stamped_at_every_save_and_the_creation_time_only_at_reset()
    {
        DateTime created = profile.meta.createdTimestamp;
        // Deliberately far from the time of the test run, so a given stamp cannot be confused with
        // the clock.
        var stamp = new DateTime(2030, 1, 2, 3, 4, 5);

        profile.Save(true, stamp);
        Assert.Equal(stamp, profile.meta.modifiedTimestamp);
        // Without a stamp the save takes the current time; the check accepts a moment within the
        // ten years before the given stamp.
        profile.Save(true);
        Assert.True(profile.meta.modifiedTimestamp > stamp.AddYears(-10) && profile.meta.modifiedTimestamp < stamp);
        Assert.Equal(created, profile.meta.createdTimestamp);

        profile.Reset();
        // Not strictly later, since both resets can fall on the same moment.
        Assert.True(profile.meta.createdTimestamp >= created);
        Assert.Equal(profile.meta.createdTimestamp, profile.meta.modifiedTimestamp);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_the_save_and_play_goes_on()
    {
        // A plain file stands where the folder is expected, so nothing can be created below it and
        // writing has to fail.
        string blocker = Path.Combine(dataDir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        Application.services.persistentDataPath = blocker;
        var saves = new List<bool>();
        Profile.OnPostSave += saves.Add;

        profile.Load(true);
        profile.player.coins = 9;
        profile.Save(true);

        // The exact number of attempts is left open; what counts is that at least one save was
        // reported and none succeeded.
        Assert.Contains(false, saves);
        Assert.DoesNotContain(true, saves);
        Assert.True(log.Contains(LogLevel.Warning, "Could not save profile: "));
        Assert.Equal(9, profile.player.coins);
    }

    [Fact]
    public void The_plain_form_is_the_indented_json_itself()
    {
        profile.player.coins = 77;
        profile.Save(false);

        string text = File.ReadAllText(dataDir + Profile.UNENCRYPTED_FILE_NAME);

        Assert.Equal(77, (int)JsonNode.Parse(text)!["player"]!["coins"]!);
        // Serialized with the stamp of the save, because any other time would change the text and
        // spoil the exact comparison.
        Assert.Equal(profile.Serialize(profile.meta.modifiedTimestamp), text);
    }

    [Fact]
    public void Encryption_round_trips_and_uses_the_build_key()
    {
        Assert.Equal(16, Profile.ENCRYPTION_KEY.Length);
        // The accented letter takes two bytes in UTF-8, so a mistake in the text encoding would
        // show here.
        Assert.Equal("{\"é\":1}", Profile.DecryptData(Profile.EncryptData("{\"é\":1}")));
        // The build stores the key as hexadecimal text in the assembly's metadata; decoded, it
        // must equal the key in use.
        string built = typeof(Profile).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == ProfileKeys.PROFILE_KEY_SETTING).Value!;
        Assert.Equal(Convert.FromHexString(built), Profile.ENCRYPTION_KEY);
    }

    /// <summary>
    /// A hexadecimal key may fill all 32 bits, so 0xFFFFFFFF becomes -1. 12345678901 does not fit
    /// into an int and is refused.
    /// </summary>
    [Theory]
    [InlineData("0x4C6D5DE0", true, 0x4C6D5DE0)]
    [InlineData("0xFFFFFFFF", true, -1)]
    [InlineData("-12", true, -12)]
    [InlineData("12345678901", false, 0)]
    [InlineData("0xZZ", false, 0)]
    public void Coin_keys_are_read_in_decimal_or_hexadecimal(string text, bool ok, int expected)
    {
        Assert.Equal(ok, ProfileKeys.TryParseCoinsKey(text, out int key));
        // On failure only the result is checked, so the 0 in those rows is just a filler.
        if (ok)
        {
            Assert.Equal(expected, key);
        }
    }

    /// <summary>
    /// Two digits make a byte, so 32 digits give 16 bytes. The refused rows are one digit short or
    /// contain a "g".
    /// </summary>
    [Theory]
    [InlineData("f78845160047c90845c0617cd978def9", true)]
    [InlineData("f78845160047c90845c0617cd978def", false)]
    [InlineData("g78845160047c90845c0617cd978def9", false)]
    public void Profile_keys_are_thirty_two_hexadecimal_digits(string text, bool ok)
    {
        Assert.Equal(ok, ProfileKeys.TryParseProfileKey(text, out byte[] key));
        // A refused key comes back as an empty array and not as null.
        Assert.Equal(ok ? 16 : 0, key.Length);
    }

    /// <summary>
    /// Case does not matter, nor whether a hyphen or an underscore separates the words, and
    /// "required" means the same as mandatory. Empty and null both give NONE.
    /// </summary>
    [Theory]
    [InlineData("suggested", VersionUpdateManager.Action.SUGGESTED_UPDATE)]
    [InlineData("Suggested_Update", VersionUpdateManager.Action.SUGGESTED_UPDATE)]
    [InlineData("mandatory-update", VersionUpdateManager.Action.MANDATORY_UPDATE)]
    [InlineData("required", VersionUpdateManager.Action.MANDATORY_UPDATE)]
    [InlineData("none", VersionUpdateManager.Action.NONE)]
    [InlineData("", VersionUpdateManager.Action.NONE)]
    [InlineData(null, VersionUpdateManager.Action.NONE)]
    public void Version_answers_are_parsed_in_any_spelling(string? text, VersionUpdateManager.Action expected)
    {
        Assert.Equal(expected, VersionUpdateManager.ParseAction(text));
    }

    /// <summary>
    /// Hand edits and forgeries that a profile must survive: the edited text, the warning's key, and every value
    /// of the profile that changes because of the edit (dotted path → the value's JSON); everything else keeps
    /// the value of the unedited file.
    /// </summary>
    public static TheoryData<string, string, string, string, string> HostileEdits => new()
    {
        { "volume NaN", "\"musicVolume\": 0.5", "\"musicVolume\": \"NaN\"", "settings.audio.musicVolume", "settings.audio.musicVolume=1" },
        { "volume beyond a float", "\"musicVolume\": 0.5", "\"musicVolume\": 1e39", "settings.audio.musicVolume", "settings.audio.musicVolume=1" },
        { "volume above 1", "\"effectsVolume\": 0.5", "\"effectsVolume\": 1.5", "settings.audio.effectsVolume", "settings.audio.effectsVolume=1" },
        { "volume below 0", "\"effectsVolume\": 0.5", "\"effectsVolume\": -0.25", "settings.audio.effectsVolume", "settings.audio.effectsVolume=0" },
        { "negative level", "\"level\": 5", "\"level\": -3", "progress.level", "progress.level=0" },
        { "negative coins", "\"coins\": 40", "\"coins\": -5", "player.coins", "player.coins=0" },
        { "coins as an object", "\"coins\": 40", "\"coins\": { \"n\": 40 }", "player.coins", "player.coins=0" },
        { "negative puzzle counter", "\"forest\": 2", "\"forest\": -2", "progress.puzzles.forest", "progress.puzzles.forest=0" },
        { "lone high surrogate", "\"language\": \"de\"", "\"language\": \"d\\ud800e\"", "settings.general.language", "settings.general.language=\"\"" },
        { "lone low surrogate", "\"originChannel\": \"\"", "\"originChannel\": \"\\udc00\"", "segmentation.originChannel", "" },
        { "lone surrogate in a world id", "\"forest\": 2", "\"forest\": 2, \"\\ud83d\": 3", "progress.puzzles", "" },
        { "lone surrogate in the saved level", "\"index\": 5", "\"index\": 5, \"worldID\": \"\\ud800\"", "progress.savedGame.worldID", "" },
        { "repeated key", "\"coins\": 40", "\"coins\": 10, \"coins\": 40", "player.coins", "" },
        { "repeated key in the saved level", "\"index\": 5", "\"index\": 4, \"index\": 5", "progress.savedGame.index", "" },
        { "malformed date", "\"createdTimestamp\": \"20240101000000\"", "\"createdTimestamp\": \"2024-01-01\"", "meta.createdTimestamp", "meta.createdTimestamp=\"00010101000000\"" },
        { "impossible date", "\"modifiedTimestamp\": \"20240102000000\"", "\"modifiedTimestamp\": \"20241345996161\"", "meta.modifiedTimestamp", "" },
        { "date as a number", "\"checkTime\": \"00010101000000\"", "\"checkTime\": 20240101000000", "versionUpdate.checkTime", "" },
        { "section as an array", "\"rating\": { \"rated\": true, \"promptCounter\": 1, \"lastPrompt\": \"00010101000000\" }", "\"rating\": [1, 2]", "'rating'", "rating.rated=false;rating.promptCounter=0" },
        { "sub-section as text", "\"audio\": { \"musicVolume\": 0.5, \"effectsVolume\": 0.5 }", "\"audio\": \"loud\"", "'settings.audio'", "settings.audio.musicVolume=1;settings.audio.effectsVolume=1" },
        { "counters as a number", "\"puzzles\": { \"forest\": 2 }", "\"puzzles\": 7", "'progress.puzzles'", "progress.puzzles.forest=" },
    };

    /// <summary>
    /// The changes string lists path=value pairs separated by semicolons. For example, 1e39 is too
    /// large for a float, so musicVolume becomes 1, while -0.25 becomes 0. A pair with nothing
    /// after the equals sign means that the value disappears, as progress.puzzles.forest does when
    /// puzzles is a number. An empty string means that no value changes, yet a warning is still
    /// due.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileEdits))]
    public void A_hostile_edit_loads_keeps_every_good_value_and_saves_again(string name, string find, string replace, string warned, string changes)
    {
        WriteFile(FULL_DOCUMENT);
        // The baseline goes through a load as well, so values that loading adds to the document
        // are on both sides of the comparison.
        Dictionary<string, string> good = Leaves(Restart());
        // Replace silently does nothing when the text is not found, so this catches a row that no
        // longer fits the document.
        Assert.Contains(find, FULL_DOCUMENT, StringComparison.Ordinal);
        WriteFile(FULL_DOCUMENT.Replace(find, replace, StringComparison.Ordinal));
        var loads = new List<bool>();
        var saves = new List<bool>();

        Profile p = Restart(() =>
        {
            Profile.OnPostLoad += loads.Add;
            Profile.OnPostSave += saves.Add;
        });

        // One bad value must not fail the load: it reports true and the file is not set aside as
        // damaged.
        Assert.Equal([true], loads);
        Assert.Empty(SetAsideFiles());
        Assert.True(log.Contains(LogLevel.Warning, warned), $"{name}: no warning naming {warned}");
        foreach (string change in changes.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first equals sign only, so a value may contain one itself.
            string[] parts = change.Split('=', 2);
            if (parts[1].Length == 0)
            {
                good.Remove(parts[0]);
            }
            else
            {
                good[parts[0]] = parts[1];
            }
        }

        Dictionary<string, string> loaded = Leaves(p);
        // Sorted by key, because the comparison would otherwise depend on the order in which the
        // values were added.
        Assert.Equal(good.OrderBy(kv => kv.Key), loaded.OrderBy(kv => kv.Key));
        p.Save(true);
        // The handler was attached before the load, so this single entry also shows that the load
        // itself saved nothing.
        Assert.Equal([true], saves);
        // The repaired values must be stable: after saving and loading again they are the same.
        Assert.Equal(loaded.OrderBy(kv => kv.Key), Leaves(Restart()).OrderBy(kv => kv.Key));
    }

    // Every value of the profile by dotted path, as the next save would write it (the save time left out).
    private static Dictionary<string, string> Leaves(Profile p)
    {
        var leaves = new Dictionary<string, string>(StringComparer.Ordinal);
        void Walk(JsonNode? node, string path)
        {
            // Only objects are entered. An array, null or simple value is one entry, and an empty
            // object leaves none.
            if (node is JsonObject obj)
            {
                foreach (KeyValuePair<string, JsonNode?> member in obj)
                {
                    // The root has an empty path, so its members begin without a dot, as in
                    // "player.coins".
                    Walk(member.Value, path.Length == 0 ? member.Key : path + "." + member.Key);
                }
            }
            else if (path != "meta.modifiedTimestamp" || p.meta.modifiedTimestamp == DateTime.MinValue)
            {
                leaves[path] = node?.ToJsonString() ?? "null";
            }
        }

        Walk(JsonNode.Parse(p.Serialize(p.meta.modifiedTimestamp)), "");
        return leaves;
    }
}
