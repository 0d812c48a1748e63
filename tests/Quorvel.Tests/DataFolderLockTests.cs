/*
 * Checks that a data folder admits one running copy at a time, first with real processes and then
 * with the lock object alone. The process tests start a copy in the background through StartCopy,
 * wait until its first save can be read, and only then start or kill anything, so the folder is
 * known to be in use. The profile's session counter and consent flag show which copy wrote to it.
 * Background copies are recorded in a list so that Dispose can end them before the folder is
 * deleted.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>One copy of the game per data folder, with real processes of the built program.</summary>
[Collection(WindowCollection.NAME)]
public sealed class DataFolderLockTests : IDisposable
{
    // The consent popup's Accept button in the 540 × 960 window; accepting saves the profile.
    private const string ACCEPT_LATE = "at 12 click 270 667\n";

    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;

    public DataFolderLockTests(DisplayFixture display)
    {
        m_display = display;
    }

    private readonly List<Process> m_started = [];

    // A failed assertion must not leave a copy running.
    public void Dispose()
    {
        foreach (Process game in m_started)
        {
            Kill(game);
            game.Dispose();
        }

        Directory.Delete(m_data, recursive: true);
    }

    private Process StartCopy(StringBuilder output, params string[] args)
    {
        // The process is recorded right after it starts, so an assertion that fails later still
        // leaves it where Dispose can find it.
        Process game = GameProcess.Start(m_display.display, m_data, output, args);
        m_started.Add(game);
        return game;
    }

    private string profilePath => m_data + Profile.ENCRYPTED_FILE_NAME;

    private JsonNode ReadProfile() => JsonNode.Parse(Profile.ReadText(profilePath, encrypted: true))!;

    // The first copy's start-up save is on disk (the file is replaced whole, so a readable file is a finished save).
    private void WaitForFirstSave(Process game, StringBuilder output)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < GameProcess.TIMEOUT)
        {
            // A copy that has already exited will not save any more, so the test fails at once
            // with its output instead of polling until the timeout.
            Assert.False(game.HasExited, $"the first copy ended early:\n{output}");
            // A profile without a meta or sessions node gives null, which is not equal to 1, so
            // polling goes on.
            if (File.Exists(profilePath) && (int?)ReadProfile()["meta"]?["sessions"] == 1)
            {
                return;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"the first copy never saved:\n{output}");
    }

    private static void Kill(Process game)
    {
        // May be called twice for the same process: a test kills its copy and Dispose goes through
        // the list again. The wait below makes sure the process is gone before the folder is
        // reused or deleted.
        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
        }

        game.WaitForExit();
    }

    [WindowFact]
    public void A_second_copy_refuses_the_folder_and_the_first_keeps_saving()
    {
        string script = Path.Combine(m_data, "accept.txt");
        File.WriteAllText(script, ACCEPT_LATE);
        var firstOutput = new StringBuilder();
        Process first = StartCopy(firstOutput, "--frames", "900", "--no-audio", "--input", script);
        WaitForFirstSave(first, firstOutput);
        // Taken after the first save and before the scripted click, so the refused copy has to
        // leave these exact bytes in place.
        byte[] before = File.ReadAllBytes(profilePath);

        GameRun second = GameProcess.Run(m_display.display, m_data, "--frames", "3", "--no-audio");

        Assert.Equal(Program.EXIT_ALREADY_RUNNING, second.exitCode);
        Assert.Contains("is locked by another copy of Quorvel", second.output, StringComparison.Ordinal);
        Assert.Contains("Quorvel is already running on this data folder.", second.output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(profilePath));
        // Consent is still false, which shows that the first copy's click had not yet come when
        // the bytes were compared.
        Assert.False((bool)ReadProfile()["player"]!["consentGranted"]!);

        // Reading is allowed while the folder is in use.
        GameRun dump = GameProcess.Run(null, m_data, "--dump-profile");
        Assert.Equal(ProfileDump.EXIT_OK, dump.exitCode);

        Assert.True(first.WaitForExit(GameProcess.TIMEOUT), firstOutput.ToString());
        // The wait with a timeout can return before redirected output has been fully read; the
        // overload without one also waits for that, so firstOutput is complete when it is used
        // below.
        first.WaitForExit();
        Assert.Equal(0, first.ExitCode);
        GameRun firstRun = new(first.ExitCode, firstOutput.ToString(), m_data);
        Assert.DoesNotContain("Could not save profile", firstRun.log, StringComparison.Ordinal);
        JsonNode saved = ReadProfile();
        Assert.True((bool)saved["player"]!["consentGranted"]!);
        // Still 1: neither the refused copy nor the profile dump was counted as a session.
        Assert.Equal(1, (int)saved["meta"]!["sessions"]!);
    }

    [WindowFact]
    public void A_killed_copy_does_not_block_the_next_start()
    {
        var output = new StringBuilder();
        Process first = StartCopy(output, "--frames", "5000", "--no-audio");
        WaitForFirstSave(first, output);
        Kill(first);

        GameRun next = GameProcess.Run(m_display.display, m_data, "--frames", "120", "--no-audio");

        Assert.Equal(0, next.exitCode);
        // One session from the killed copy's first save and one from this start, so the profile
        // was carried on and not begun anew.
        Assert.Equal(2, (int)ReadProfile()["meta"]!["sessions"]!);
    }

    [Fact]
    public void The_lock_is_exclusive_while_held_and_free_once_released()
    {
        // The block's end disposes the lock, and the second half of the test relies on that
        // release.
        using (DataFolderLock? held = DataFolderLock.TryAcquire(m_data))
        {
            Assert.NotNull(held);
            Assert.Null(DataFolderLock.TryAcquire(m_data));
        }

        using DataFolderLock? again = DataFolderLock.TryAcquire(m_data);
        Assert.NotNull(again);
    }
}
