/*
 * Builds a home folder in the old layout, with settings, log, outbox, lock and bundle cache all
 * beside the saves, and starts the game on it twice. The first start must move each kind of file
 * to its own folder, and the second must find nothing left to move. A last run dumps the profile
 * to show that the player's progress survived. The path properties all derive from m_root, so the
 * test never touches the real home, and deleting m_root removes everything.
 */
using System.Text.Json.Nodes;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The real program on a player's home that an older version left with everything in the data folder.</summary>
[Collection(WindowCollection.NAME)]
public sealed class FolderLayoutWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_root = Directory.CreateTempSubdirectory("quorvel-layout-").FullName;

    public FolderLayoutWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    private string home => Path.Combine(m_root, "home");

    private string runtime => Path.Combine(m_root, "run");

    private string data => Path.Combine(home, ".local", "share", "quorvel");

    private string config => Path.Combine(home, ".config", "quorvel");

    private string state => Path.Combine(home, ".local", "state", "quorvel");

    private string cache => Path.Combine(home, ".cache", "quorvel");

    public void Dispose()
    {
        // This is static state shared by the whole test process, so a fresh object keeps whatever
        // was set during this test from reaching the next one.
        Application.services = new PlatformServices();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Runs the game with the folder variables set to empty strings, which keeps the values of the
    /// machine running the tests out. The game then falls back to the default folders under HOME,
    /// the ones the properties above name.
    /// </summary>
    private GameRun Game(params string[] args)
    {
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_RUNTIME_DIR"] = runtime,
            ["DISPLAY"] = m_display.display,
            ["QUORVEL_DATA_DIR"] = "",
            ["XDG_DATA_HOME"] = "",
            ["XDG_CONFIG_HOME"] = "",
            ["XDG_STATE_HOME"] = "",
            ["XDG_CACHE_HOME"] = "",
        };
        return GameProcess.RunAsGiven(m_root, environment, args);
    }

    [WindowFact]
    public void The_first_start_moves_each_file_to_its_folder_once_and_the_saves_stay()
    {
        Directory.CreateDirectory(runtime);
        // The unfinished level, with 500 of 600 left, is what makes canResume true in the final
        // dump, and the returned coins are compared there too.
        int coins = TestProfiles.WriteLevelInProgress(data, duration: 600, timeRemaining: 500);
        File.WriteAllText(Path.Combine(data, WindowSettings.FILE_NAME), """{"width":600,"height":900}""");
        File.WriteAllText(Path.Combine(data, DevicePreferences.FILE_NAME), """{"AnalyticsConsent":"1"}""");
        File.WriteAllText(Path.Combine(data, Program.LOG_FILE), "2020-01-01 00:00:00.000 [INFO ] a line of the older version\n");
        File.WriteAllText(Path.Combine(data, HttpAnalyticsClient.OUTBOX_FILE_NAME), """{"events":[]}""");
        File.WriteAllText(Path.Combine(data, DataFolderLock.FILE_NAME), "");
        // The bundle lies one folder deeper, so the check below also shows that the cache is moved
        // with its subfolders.
        Directory.CreateDirectory(Path.Combine(data, AssetBundleManager.CACHE_FOLDER, "w"));
        File.WriteAllText(Path.Combine(data, AssetBundleManager.CACHE_FOLDER, "w", "1.bundle"), "zip");

        GameRun run = Game("--frames", "20", "--no-audio");
        // Read before the exit code is checked so that a failure message can include it. Its
        // length also marks where the second start's text begins.
        string log = File.ReadAllText(Path.Combine(state, Program.LOG_FILE));
        Assert.True(run.exitCode == 0, run.output + log);

        // The saves stay (the start saves them again); everything else went where its kind lives.
        Assert.True(File.Exists(data + Profile.ENCRYPTED_FILE_NAME));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(data).Select(Path.GetFileName),
            n => n is WindowSettings.FILE_NAME or DevicePreferences.FILE_NAME or Program.LOG_FILE or HttpAnalyticsClient.OUTBOX_FILE_NAME
                or DataFolderLock.FILE_NAME or AssetBundleManager.CACHE_FOLDER);
        JsonNode window = JsonNode.Parse(File.ReadAllText(Path.Combine(config, WindowSettings.FILE_NAME)))!;
        Assert.Equal((600, 900), ((int)window["width"]!, (int)window["height"]!));
        Assert.Equal("1", (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(config, DevicePreferences.FILE_NAME)))!["AnalyticsConsent"]);
        // The old line must still come first, which shows that the new run appended to the moved
        // log and did not replace it.
        Assert.StartsWith("2020-01-01 00:00:00.000 [INFO ] a line of the older version\n", log, StringComparison.Ordinal);
        Assert.Contains($"Moved '{Path.Combine(data, WindowSettings.FILE_NAME)}' to '{Path.Combine(config, WindowSettings.FILE_NAME)}'", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(state, HttpAnalyticsClient.OUTBOX_FILE_NAME)));
        Assert.Equal("zip", File.ReadAllText(Path.Combine(cache, AssetBundleManager.CACHE_FOLDER, "w", "1.bundle")));
        Assert.True(File.Exists(Path.Combine(runtime, "quorvel", DataFolderLock.FILE_NAME)));

        // The next start finds nothing to move, and the profile is the one the player had.
        Assert.Equal(0, Game("--frames", "5", "--no-audio").exitCode);
        // The log is appended to, so cutting off the first run's length leaves only what the
        // second start wrote. Without the cut, the first run's 'Moved' lines would fail the next
        // check.
        string second = File.ReadAllText(Path.Combine(state, Program.LOG_FILE))[log.Length..];
        Assert.DoesNotContain("Moved '", second, StringComparison.Ordinal);
        Assert.Contains("settings " + config, second, StringComparison.Ordinal);
        GameRun dump = Game("--dump-profile");
        // Anything printed before the first brace is skipped, and the rest must parse as JSON.
        JsonNode saved = JsonNode.Parse(dump.output[dump.output.IndexOf('{', StringComparison.Ordinal)..])!;
        Assert.Equal(coins, (int)saved["player"]!["coins"]!);
        Assert.True((bool)saved["progress"]!["canResume"]!);
    }
}
