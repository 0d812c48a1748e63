/*
 * Starts the game as its own process on a data folder whose side files are all spoilt in one way,
 * then inspects the exit code, the log, a screenshot and the files left behind. The table of file
 * names drives both the spoiling and the checks. The display comes from the collection's shared
 * fixture, while the folder belongs to a single test case.
 */
using System.Text.Json.Nodes;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Testing;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The real program in a window with every file kept beside the profile spoilt the same way.</summary>
[Collection(WindowCollection.NAME)]
public sealed class SideFileWindowTests : IDisposable
{
    /// <summary>
    /// Each value is well-formed JSON with the wrong type somewhere, such as a text for the width.
    /// An entry added here is spoilt before the run and also expected to give one warning and one
    /// file set aside.
    /// </summary>
    private static readonly Dictionary<string, string> s_wrongKind = new(StringComparer.Ordinal)
    {
        [WindowSettings.FILE_NAME] = """{ "width": "wide" }""",
        [DevicePreferences.FILE_NAME] = """[ "AnalyticsConsent" ]""",
        ["sandbox-store.json"] = """{ "owned": {}, "pending": [] }""",
        ["transactions.json"] = """{ "transactions": "done" }""",
        [HttpAnalyticsClient.OUTBOX_FILE_NAME] = """{ "events": 3 }""",
        [FileNotificationService.FILE_NAME] = """{ "version": "1", "notifications": [] }""",
    };

    private readonly DisplayFixture m_display;
    /// <summary>
    /// xunit creates the class anew for each case, so the two kinds of damage do not share a
    /// folder.
    /// </summary>
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-side-files-").FullName;

    public SideFileWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        // Services and config are static state of the test process, which later tests in the
        // collection would otherwise inherit.
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Directory.Delete(m_data, recursive: true);
    }

    [WindowTheory]
    [InlineData(HostileSideFiles.REPEATED_KEY)]
    [InlineData(HostileSideFiles.FOLDER)]
    public void The_game_starts_and_plays_with_every_side_file_spoilt_and_writes_them_anew(string kind)
    {
        TestProfiles.WritePlayerPastTheLesson(m_data);
        foreach ((string file, string wrongKind) in s_wrongKind)
        {
            HostileSideFiles.Write(Path.Combine(m_data, file), kind, wrongKind);
        }

        string shot = Path.Combine(m_data, "game.png");
        // The analytics URL points at a local port where this test starts no server, so events
        // should stay unsent; the outbox check at the end relies on that.
        GameRun run = GameProcess.Run(
            m_display.display,
            m_data,
            new Dictionary<string, string> { ["QUORVEL_ANALYTICS_COLLECT_URL"] = "http://127.0.0.1:9" },
            "--frames", "240", "--screenshot", shot, "--no-audio");

        Assert.True(run.exitCode == 0, run.output + run.log);
        foreach (string file in s_wrongKind.Keys)
        {
            string path = Path.Combine(m_data, file);
            // Exactly one warning must name the file's full path: none would hide the loss, and
            // two would mean it was reported again.
            Assert.True(run.log.Split('\n').Count(l => l.Contains("[WARN", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal)) == 1, $"{file}:\n{run.log}");
            Assert.Single(HostileSideFiles.SetAside(path));
        }

        // The game screen under its top bar, not a dimmed or empty window.
        Pixels.AssertColor((0x1C, 0x2A, 0x45), Screenshot.Load(shot)[270, 640], 40, "the game screen");

        // Closing wrote the window's place, the reminders and the unsent events afresh.
        Assert.Equal(WindowSettings.DEFAULT_WIDTH, WindowSettings.Load(m_data).width);
        JsonNode reminders = JsonNode.Parse(File.ReadAllText(Path.Combine(m_data, FileNotificationService.FILE_NAME)))!;
        // One reminder per schedule entry shows that the file was rebuilt, since the spoilt
        // content had an empty list.
        Assert.Equal(LocalNotificationsManager.SCHEDULE.Length, reminders["notifications"]!.AsArray().Count);
        Assert.NotEmpty(JsonNode.Parse(File.ReadAllText(Path.Combine(m_data, HttpAnalyticsClient.OUTBOX_FILE_NAME)))!["events"]!.AsArray());
    }
}
