/*
 * Exercises Profile between BeginWriteBehind and EndWriteBehind, where a save is made in memory
 * first and its outcome is reported later. OnPostSave stays silent until EndWriteBehind, which
 * leaves no write pending, so the tests judge the file and the reports after that call. Success, a
 * write that throws, and an end without a beginning are each covered.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Profiles;

/// <summary>Start-up's profile writes, made at once and written on a worker: the file and the reports end up as direct saves leave them.</summary>
public sealed class ProfileWriteBehindTests : GameTest
{
    private string filePath => dataDir + Profile.ENCRYPTED_FILE_NAME;

    /// <summary>
    /// Parses the file itself rather than asking the loaded profile, so a value set in memory but
    /// not written shows as a mismatch.
    /// </summary>
    private int SessionsInFile() => (int)JsonNode.Parse(Profile.ReadText(filePath, encrypted: true))!["meta"]!["sessions"]!;

    [Fact]
    public void A_first_start_written_behind_reads_its_own_defaults_back_and_reports_both_saves_when_it_ends()
    {
        var saves = new List<bool>();
        var loads = new List<bool>();
        Profile.OnPostSave += saves.Add;
        Profile.OnPostLoad += loads.Add;
        Profile profile = Profile.instance;

        profile.BeginWriteBehind();
        profile.Load(true);
        profile.meta.sessions++;
        profile.Save(true, default);
        // Loading with no file has saved the defaults and Save has made a second write, yet
        // neither is reported before the end.
        Assert.Empty(saves);
        profile.EndWriteBehind();

        Assert.False(profile.writesPending);
        Assert.Equal([true], loads);
        Assert.Equal([true, true], saves);
        Assert.Equal(1, SessionsInFile());
        Assert.False(File.Exists(AtomicFile.TempPath(filePath)));
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Warning);

        // The next start reads what was written behind.
        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.Equal(1, Profile.instance.meta.sessions);
    }

    [Fact]
    public void A_write_that_fails_behind_is_reported_when_it_ends_and_leaves_the_old_file()
    {
        Profile profile = Profile.instance;
        profile.Save(true);
        string before = File.ReadAllText(filePath);
        // Hooked after the first save, so that one succeeds and only the later write throws, once
        // its temporary file is flushed.
        AtomicFile.stepHook = (_, step) =>
        {
            if (step == AtomicFile.Step.TEMP_FLUSHED)
            {
                throw new IOException("disk full");
            }
        };
        var saves = new List<bool>();
        Profile.OnPostSave += saves.Add;

        profile.BeginWriteBehind();
        profile.meta.sessions = 5;
        profile.Save(true);
        profile.EndWriteBehind();

        Assert.Equal([false], saves);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message == "Could not save profile: disk full");
        Assert.Equal(before, File.ReadAllText(filePath));
        // A failed write does not roll memory back: the profile keeps 5 while the file keeps its
        // old text.
        Assert.Equal(5, profile.meta.sessions);
    }

    [Fact]
    public void Ending_without_beginning_does_nothing_and_saves_are_direct_again_after_the_end()
    {
        Profile profile = Profile.instance;
        profile.EndWriteBehind();
        profile.BeginWriteBehind();
        profile.EndWriteBehind();

        profile.meta.sessions = 3;
        profile.Save(true);
        // No EndWriteBehind follows this save, so the file must be complete when Save returns.
        Assert.Equal(3, SessionsInFile());
    }
}
