/*
 * Checks that replaying a gallery picture through PlayFree leaves the level sequence and its saved
 * game alone, while wins still reach the gallery's records and pay coins. The tests start a level
 * of the sequence, note its saved text, play or lose a free picture and compare. Others start a
 * GalleryManager over a missing or damaged records file and check what Init rebuilds from the
 * sequence's progress and the picture folders. The last group tests the payment rule on
 * GalleryRecords alone.
 */
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests;

/// <summary>A picture played again from the gallery: a level in every way but the sequence, which waits where it was.</summary>
public sealed class FreePlayTests : LevelTest
{
    /// <summary>
    /// Init reads or rebuilds the records, so anything a test wants found on disk or in the
    /// progress must be in place before this call.
    /// </summary>
    private GalleryManager StartGallery()
    {
        var gallery = managers.AddComponent<GalleryManager>();
        gallery.Init();
        return gallery;
    }

    [Fact]
    public void Free_play_leaves_the_sequence_as_it_was_and_pays_a_replay_only_for_better_stars()
    {
        progress.level = 1;
        level.Play(false, string.Empty, 0, 0f);
        // The saved text is compared as a whole later, so any rewrite that changes the level in
        // progress shows up.
        string? saved = savedGame;
        Assert.NotNull(saved);
        GalleryManager gallery = StartGallery();
        int coins = profile.player.coins;

        // The picture is the same one the sequence has in progress, the case in which the two
        // could most easily be mixed up.
        var play = new FreePlay("Quad 1", 1, LevelContent.QUAD, 0);
        Assert.True(level.PlayFree(false, play));
        Assert.Null(level.tutorial);
        Assert.True(AutoPlayer().Solve());
        StepSeconds(0.5f);

        int stars = level.stats.starsAwarded;
        Assert.True(stars >= 1);
        Assert.Equal((1, saved, true), (progress.level, savedGame, progress.canResume));
        Assert.Equal(stars, gallery.records.BestStars(play.starsKey));
        // The picture has no earlier win, so the full amount for its stars is paid.
        Assert.Equal(LevelScoring.GetCoinsForStars(stars), level.coinsAwarded);
        Assert.Equal(coins + level.coinsAwarded, profile.player.coins);
        // A free win must not be reported as the end of a level of the sequence.
        Assert.Equal(0, LevelEventRecorder.Count("levelEnded"));

        // The same stars again pay nothing; the sequence still has not moved.
        Assert.True(level.PlayFree(false, play));
        Assert.True(AutoPlayer().Solve());
        StepSeconds(0.5f);
        Assert.Equal(stars, level.stats.starsAwarded);
        Assert.Equal(0, level.coinsAwarded);
        Assert.Equal((1, saved), (progress.level, savedGame));

        // Back in the sequence, the level in progress resumes as it was left.
        level.Resume();
        Assert.Null(level.freePlay);
        Assert.Equal(1, level.index);
        Assert.Equal(LevelContent.QUAD, PuzzleManager.instance!.worldID);
    }

    [Fact]
    public void A_lost_or_restarted_free_play_never_touches_the_saved_level()
    {
        progress.level = 2;
        level.Play(false, string.Empty, 0, 0f);
        string? saved = savedGame;
        StartGallery();

        Assert.True(level.PlayFree(false, new FreePlay("Five 1", 3, LevelContent.FIVE, 0)));
        // A restart must deal the free picture again with its full time, not fall back to the
        // level of the sequence.
        level.Restart();
        Assert.Equal(LevelContent.FIVE, PuzzleManager.instance!.worldID);
        Assert.Equal(level.duration, level.timeRemaining);
        // One second more than the level lasts, so the time is certain to run out and the level is
        // lost.
        StepSeconds(level.duration + 1f);
        Assert.Equal(Level.State.DEFEAT, level.state);
        Assert.Equal((2, saved, true), (progress.level, savedGame, progress.canResume));
    }

    [Fact]
    public void A_win_of_the_sequence_is_kept_with_its_stars()
    {
        progress.level = 1;
        GalleryManager gallery = StartGallery();
        level.Play(false, string.Empty, 0, 0f);
        // Taken while the level is on the board, because the win below moves the sequence on to
        // level 2.
        string key = GalleryRecords.ShippedKey(PuzzleManager.instance!.worldID, 0);
        Assert.True(AutoPlayer().Solve());
        StepSeconds(0.5f);

        Assert.Equal(level.stats.starsAwarded, gallery.records.BestStars(key));
        Assert.Equal(2, progress.level);
    }

    [Fact]
    public void Without_its_file_the_gallery_is_rebuilt_from_the_pictures_the_sequence_has_dealt()
    {
        // Trio dealt and won, quad dealt and in progress, five never dealt.
        progress.puzzles.Set(LevelContent.TRIO, 1);
        // Quad counts as dealt just like trio; only its being in progress, through the Play call
        // below, keeps it from being taken as won.
        progress.puzzles.Set(LevelContent.QUAD, 1);
        progress.level = 1;
        level.Play(false, LevelContent.QUAD, 0, 10f);
        GalleryManager gallery = StartGallery();

        // Being won and having known stars are separate: the progress tells that trio was won but
        // not how well, so its best stars stay null.
        Assert.True(gallery.records.IsWon(GalleryRecords.ShippedKey(LevelContent.TRIO, 0)));
        Assert.Null(gallery.records.BestStars(GalleryRecords.ShippedKey(LevelContent.TRIO, 0)));
        Assert.False(gallery.records.IsWon(GalleryRecords.ShippedKey(LevelContent.QUAD, 0)));
        Assert.False(gallery.records.IsWon(GalleryRecords.ShippedKey(LevelContent.FIVE, 0)));
        // The rebuilt records are written during Init, without waiting for a win.
        Assert.True(File.Exists(gallery.filePath));

        // A win whose stars were never known pays nothing again.
        Assert.Equal(0, gallery.CoinsForWin(GalleryRecords.ShippedKey(LevelContent.TRIO, 0), 3));
    }

    /// <summary>
    /// The first text names the case and is shown when the warning is missing. The cases go ever
    /// deeper: text that does not parse, a root of the wrong kind, an unknown version, and a file
    /// that is sound down to one entry.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "not JSON", "{ this is not" },
        { "not an object", "[1, 2, 3]" },
        { "from a newer game", """{ "version": 99, "stars": {}, "own": [] }""" },
        { "a picture without an id", """{ "version": 1, "stars": {}, "own": [ { "name": "x", "difficulty": 2 } ] }""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_newer_file_is_set_aside_and_rebuilt_with_the_pictures_on_disk(string what, string text)
    {
        // One whole picture on disk, as a crash after its folder was moved into place would leave it.
        var picture = new OwnPicture { id = "0123456789abcdef", name = "Kept", difficulty = 3, seed = 1, width = 400, height = 300, added = "20250101000000" };
        string folder = OwnPictures.PictureFolder(dataDir, picture.id);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, OwnPictures.ABOUT_FILE), picture.Serialize().ToJsonString());
        // A single byte is no image, so the picture can only be listed again if the rebuild does
        // not decode it.
        File.WriteAllBytes(Path.Combine(folder, OwnPictures.PICTURE_FILE), [1]);
        // Stands for an import that was cut off. The start must remove it, which is why just one
        // folder is expected at the end.
        Directory.CreateDirectory(Path.Combine(OwnPictures.Folder(dataDir), OwnPictures.STAGING_PREFIX + "half"));
        progress.puzzles.Set(LevelContent.TRIO, 1);
        File.WriteAllText(Path.Combine(dataDir, GalleryRecords.FILE_NAME), text);

        GalleryManager gallery = StartGallery();

        Assert.True(log.lines.Any(l => l.level == LogLevel.Warning && l.message.Contains(GalleryRecords.FILE_NAME, StringComparison.Ordinal)), what);
        // The damaged file is renamed and not overwritten, so its content can still be recovered.
        Assert.Single(Directory.GetFiles(dataDir, GalleryRecords.FILE_NAME + ".unreadable-*"));
        Assert.Equal("Kept", Assert.Single(gallery.own).name);
        Assert.True(gallery.records.IsWon(GalleryRecords.ShippedKey(LevelContent.TRIO, 0)));
        Assert.Single(Directory.GetDirectories(OwnPictures.Folder(dataDir)));
        // The new file carries the current version, where the third case had 99.
        Assert.Equal(GalleryRecords.VERSION, (int)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(gallery.filePath))!["version"]!);
    }

    public static TheoryData<int?, bool, int, int> Replays() => new()
    {
        // best stars (null: won, not known), won before, stars now, coins paid (star coins 5 / 10 / 20)
        { null, false, 2, 10 },
        { 1, true, 1, 0 },
        { 1, true, 3, 15 },
        { 2, true, 3, 10 },
        { 3, true, 1, 0 },
        { 0, true, 1, 5 },
        { null, true, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_win_pays_only_what_the_best_win_so_far_has_not(int? best, bool wonBefore, int stars, int coins)
    {
        var records = new GalleryRecords();
        if (wonBefore)
        {
            // An entry holding null means won with unknown stars, which differs from having no
            // entry: for 3 stars the first pays 0, while the second pays the full amount.
            records.stars["w/0"] = best;
        }

        // Indexed by stars. The payment is the difference to the best win and never below 0: from
        // 1 to 3 stars 20 - 5 = 15, from 3 down to 1 nothing, from 0 to 1 the full 5.
        int[] starCoins = [0, 5, 10, 20];
        Assert.Equal(coins, records.CoinsForWin("w/0", stars, s => starCoins[s]));
        // Must come after the question about coins, or these stars would already count as the best
        // and nothing would be left to pay.
        records.RecordWin("w/0", stars);
        // The best never drops, and unknown stars are replaced by the first known ones.
        Assert.Equal(Math.Max(stars, best ?? stars), records.BestStars("w/0"));
    }
}
