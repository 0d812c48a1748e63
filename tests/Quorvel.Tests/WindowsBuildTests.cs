/*
 * Packs the Windows zip, inspects the archive and its executable, then boots a Wine prefix and
 * runs the game twice: first for 2000 frames in a folder given by --data-dir, then in the prefix's
 * own data folder until wineboot ends the session. The stages hang together by path: UnpackTheZip
 * returns the folder whose executable is checked and then played. Saves are judged from outside
 * the game, through its log files and profile dumps. The prefix, the saves and the screenshot lie
 * beneath m_root, which Dispose deletes.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;
using Xunit.Abstractions;

namespace Quorvel.Tests;

/// <summary>
/// The Windows build as a player gets it: packed by tools/pack-windows.sh on this machine, unpacked, and played
/// under Wine on the test display in a throwaway prefix; what it saved is read back by this build's --dump-profile.
/// </summary>
[Collection(WineCollection.NAME)]
public sealed class WindowsBuildTests : IDisposable
{
    private static readonly TimeSpan PACK_TIMEOUT = TimeSpan.FromMinutes(5);
    /// <summary>
    /// This limit also bounds the wait for a saved move and the run of wineboot --end-session.
    /// </summary>
    private static readonly TimeSpan PLAY_TIMEOUT = TimeSpan.FromMinutes(3);

    private readonly PrivateDisplayFixture m_display;
    private readonly ITestOutputHelper m_output;
    private readonly string m_root = Directory.CreateTempSubdirectory("quorvel-wine-").FullName;

    public WindowsBuildTests(PrivateDisplayFixture display, ITestOutputHelper output)
    {
        m_display = display;
        m_output = output;
    }

    /// <summary>
    /// The prefix is a using variable of the test, so its server has been told to stop before the
    /// folder holding it is deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [WineFact]
    public void The_packed_build_plays_under_Wine_saves_where_Windows_keeps_data_and_saves_as_the_session_ends()
    {
        var clock = Stopwatch.StartNew();
        string app = UnpackTheZip();
        string exe = Path.Combine(app, "Quorvel.exe");
        // The executable is inspected before the prefix is made, so a badly packed build fails
        // without the wait for Wine to boot.
        CheckTheExecutable(exe);
        m_output.WriteLine($"packed and checked in {clock.Elapsed.TotalSeconds:F0} s");

        using WinePrefix wine = WinePrefix.Boot(Path.Combine(m_root, "prefix"), m_display.display);
        m_output.WriteLine($"prefix ready at {clock.Elapsed.TotalSeconds:F0} s");

        // Level after level through the autoplayer, in a data folder of the test's.
        string data = Path.Combine(m_root, "data");
        string shot = Path.Combine(m_root, "shot.png");
        var output = new StringBuilder();
        // Both paths are handed over under their Windows names, so the game writes to the very
        // folders that are read below under their Unix names.
        using (Process game = wine.Start([exe, "--autoplay", "--frames", "2000", "--no-audio", "--data-dir", WinePrefix.WindowsPath(data), "--screenshot", WinePrefix.WindowsPath(shot)], output))
        {
            WinePrefix.Wait(game, PLAY_TIMEOUT, output, "Quorvel.exe --autoplay --frames 2000");
            // The game's own log is added because the collected output may be incomplete: Wait
            // returns on exit without waiting for the pipes to drain.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output}\n{Log(data)}");
        }

        m_output.WriteLine($"2000 frames played by {clock.Elapsed.TotalSeconds:F0} s");
        string log = Log(data);
        Assert.Contains("Ran 2000 frames", log, StringComparison.Ordinal);
        Assert.Contains("[Notifications] None are shown on this system", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", log, StringComparison.Ordinal);
        AssertABoardWithItsColours(shot);
        // This system's build reads what the Windows build wrote, so both must agree on the
        // profile's format.
        JsonNode profile = TestProfiles.Dump(data);
        Assert.True(profile["player"]!["consentGranted"]!.GetValue<bool>(), log);
        Assert.True(profile["progress"]!["level"]!.GetValue<int>() >= 2, $"only reached level {profile["progress"]!["level"]}\n{log}");

        // Each save kept the one before it as the backup, and that reads too.
        string backup = Path.Combine(m_root, "backup");
        Directory.CreateDirectory(backup);
        // The backup is copied under the live name into an otherwise empty folder, so the dump
        // cannot pick up the newer profile instead.
        File.Copy(Path.Combine(data, "profile.dat.bak"), Path.Combine(backup, "profile.dat"));
        Assert.True(TestProfiles.Dump(backup)["player"]!["consentGranted"]!.GetValue<bool>());
        Assert.Matches("^[0-9a-f]{40}$", File.ReadAllText(Path.Combine(data, "device-id")).Trim());

        // Without --data-dir, in French: the data folder is Windows's own, and logging off saves the level in play.
        EndTheSessionMidLevel(wine, exe);
        m_output.WriteLine($"session ended by {clock.Elapsed.TotalSeconds:F0} s");
    }

    /// <summary>
    /// Starts the game with no data folder named, waits for a move to reach the disk, ends the
    /// Windows session, and then reads what was left in the prefix.
    /// </summary>
    private void EndTheSessionMidLevel(WinePrefix wine, string exe)
    {
        var environment = new Dictionary<string, string> { ["LANG"] = "fr_FR.UTF-8" };
        // This may add LOCPATH to the dictionary, so it must come before the game is started with
        // it. LANG stays French even on failure; only the language checks are dropped.
        bool french = FrenchLocale(environment);
        string data = Path.Combine(wine.localAppData, FolderLayout.WINDOWS_APPLICATION_FOLDER);
        // The log and the reminders are kept in this subfolder, while the profile lies in the data
        // folder above it.
        string state = Path.Combine(data, FolderLayout.WINDOWS_STATE_FOLDER);
        var output = new StringBuilder();
        using Process game = wine.Start([exe, "--autoplay", "--no-audio"], output, environment);
        try
        {
            // Ending the session any earlier could find no level in play, and canResume below
            // would then prove nothing.
            WaitForAMoveSaved(game, data, output);
            var endOutput = new StringBuilder();
            using Process end = wine.Start(["wineboot", "--end-session"], endOutput);
            WinePrefix.Wait(end, PLAY_TIMEOUT, endOutput, "wineboot --end-session");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game went on after the session ended\n{output}");
        }
        finally
        {
            // Disposing a Process does not end the program, so a failed assertion above would
            // otherwise leave the game running.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }

        // Windows ends a program once it has heard the session end, so what counts is what was saved by then.
        string log = Log(state);
        Assert.Contains("[Session] Windows ends the session: saving and quitting", log, StringComparison.Ordinal);
        JsonNode profile = TestProfiles.Dump(data);
        Assert.True(profile["progress"]!["canResume"]!.GetValue<bool>(), log);
        JsonNode reminders = JsonNode.Parse(File.ReadAllText(Path.Combine(state, FileNotificationService.FILE_NAME)))!;
        // The reminders must already be in the file, since no later run of the game gets the
        // chance to write them.
        Assert.NotEmpty(reminders["notifications"]!.AsArray());
        if (french)
        {
            Assert.Contains("Windows shows its interface in fr-FR", log, StringComparison.Ordinal);
            Assert.Contains("[SandboxStore] Connecting; prices in EUR", log, StringComparison.Ordinal);
        }
    }

    /// <summary>Packs with the project's script into a folder of the test's and unpacks the zip as a player would.</summary>
    private string UnpackTheZip()
    {
        string repository = RepositoryRoot();
        string dist = Path.Combine(m_root, "dist");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repository };
        foreach (string a in new[] { Path.Combine(repository, "tools", "pack-windows.sh"), "--out", dist })
        {
            psi.ArgumentList.Add(a);
        }

        using Process pack = Process.Start(psi)!;
        // Both pipes are read while the script runs; if one filled up, the script would block on
        // writing and the wait would run into its limit.
        Task<string> stdout = pack.StandardOutput.ReadToEndAsync();
        Task<string> stderr = pack.StandardError.ReadToEndAsync();
        Assert.True(pack.WaitForExit(PACK_TIMEOUT), "tools/pack-windows.sh did not finish");
        Assert.True(pack.ExitCode == 0, $"tools/pack-windows.sh failed:\n{stdout.Result}\n{stderr.Result}");

        // An informational version may carry build metadata after a plus sign: 1.2.3+abc becomes
        // 1.2.3, the form used in the zip's name.
        string version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        string zip = Path.Combine(dist, $"quorvel-{version}-win-x64.zip");
        Assert.True(File.Exists(zip), stdout.Result);
        using (ZipArchive archive = ZipFile.OpenRead(zip))
        {
            string[] names = [.. archive.Entries.Select(e => e.FullName.Replace('\\', '/'))];
            // All entries share one top folder, which the path returned at the end relies on.
            Assert.All(names, n => Assert.StartsWith("Quorvel/", n, StringComparison.Ordinal));
            Assert.Contains("Quorvel/Quorvel.exe", names);
            Assert.Contains("Quorvel/raylib.dll", names);
            Assert.Contains("Quorvel/resources/JSON/Config.json", names);
            Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase));
        }

        string unpacked = Path.Combine(m_root, "unpacked");
        ZipFile.ExtractToDirectory(zip, unpacked);
        return Path.Combine(unpacked, "Quorvel");
    }

    /// <summary>A windowed program carrying the shipped icon, every size of it, and the game's version.</summary>
    private static void CheckTheExecutable(string exe)
    {
        PeResources resources = PeResources.Read(exe);
        // The GUI subsystem keeps Windows from opening a console beside the game.
        Assert.Equal(Subsystem.WindowsGui, resources.subsystem);
        Assert.Equal(typeof(Program).Assembly.GetName().Version, resources.fileVersion);

        // The icon file's images are the executable's icon images, byte for byte.
        byte[] ico = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "resources", "desktop", "quorvel.ico"));
        // An .ico file has a 6-byte header with the image count at offset 4, then 16-byte entries
        // holding the image's size at +8 and its offset at +12. For the second entry those are
        // read at 30 and 34.
        int count = BitConverter.ToUInt16(ico, 4);
        // Images become hex strings because byte arrays in a set compare by reference; a set also
        // leaves their order out of the comparison.
        var images = new HashSet<string>(Enumerable.Range(0, count).Select(i =>
            Convert.ToHexString(ico, (int)BitConverter.ToUInt32(ico, 6 + (16 * i) + 12), (int)BitConverter.ToUInt32(ico, 6 + (16 * i) + 8))));
        Assert.Single(resources.Of(PeResources.RT_GROUP_ICON));
        Assert.Equal(images, new HashSet<string>(resources.Of(PeResources.RT_ICON).Select(b => Convert.ToHexString(b))));
    }

    /// <summary>A level on screen: the board's picture has the many colours of a painting, not the few of a menu or a blank frame.</summary>
    private static void AssertABoardWithItsColours(string shot)
    {
        Screenshot screen = Screenshot.Load(shot);
        // The size comes first because the rows sampled below are fixed for a picture of this
        // height.
        Assert.Equal((540, 960), (screen.width, screen.height));
        var colours = new HashSet<(int, int, int)>();
        // Every second pixel of rows 150 to 598 is taken: 225 rows of 270 samples, 60,750 in all,
        // of which at least 1000 must differ in colour.
        for (int y = 150; y < 600; y += 2)
        {
            for (int x = 0; x < screen.width; x += 2)
            {
                colours.Add(screen[x, y]);
            }
        }

        Assert.True(colours.Count >= 1000, $"the board area shows only {colours.Count} colours");
    }

    /// <summary>Makes a French locale for Wine to read LANG with (a fresh system has none made); false when it cannot.</summary>
    private bool FrenchLocale(Dictionary<string, string> environment)
    {
        string locales = Path.Combine(m_root, "locales");
        var psi = new ProcessStartInfo("localedef") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-i", "fr_FR", "-f", "UTF-8", Path.Combine(locales, "fr_FR.UTF-8") })
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            // The parent folder must exist before localedef writes the locale into it.
            Directory.CreateDirectory(locales);
            using Process made = Process.Start(psi)!;
            made.StandardOutput.ReadToEnd();
            made.StandardError.ReadToEnd();
            made.WaitForExit();
            // A non-zero exit is accepted when the locale's folder is there all the same, since
            // localedef can report warnings that way after writing its output.
            if (made.ExitCode == 0 || Directory.Exists(Path.Combine(locales, "fr_FR.UTF-8")))
            {
                // LOCPATH is set only on success. WinePrefix.Start drops an inherited one first
                // and applies this dictionary last, so the value reaches the game.
                environment["LOCPATH"] = locales;
                return true;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No localedef here.
        }

        m_output.WriteLine("No French locale could be made (localedef, from Debian's locales); the language is not checked");
        return false;
    }

    /// <summary>Waits until the game, in its own data folder, has saved a level in progress with a piece on the board.</summary>
    private static void WaitForAMoveSaved(Process game, string data, StringBuilder output)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < PLAY_TIMEOUT)
        {
            // Checked on each round, so a crash fails at once with the game's output and not after
            // the full three minutes.
            Assert.False(game.HasExited, $"the game stopped on its own\n{output}");
            Thread.Sleep(500);
            if (!File.Exists(Path.Combine(data, "profile.dat")))
            {
                continue;
            }

            GameRun dump = GameProcess.Run(null, data, "--dump-profile");
            // Parsing starts at the first brace because other lines may come before the JSON. A
            // failed dump counts as not yet and is tried again, and the saved pieces are looked at
            // only once canResume is true.
            if (dump.exitCode == 0 && JsonNode.Parse(dump.output[dump.output.IndexOf('{', StringComparison.Ordinal)..]) is JsonNode profile
                && profile["progress"]!["canResume"]!.GetValue<bool>()
                && profile["progress"]!["savedGame"]!["pieces"]!.ToJsonString().Contains("\"onBoard\":true", StringComparison.Ordinal))
            {
                return;
            }
        }

        Assert.Fail($"no move was saved within {PLAY_TIMEOUT.TotalSeconds} s\n{output}");
    }

    private static string Log(string folder)
    {
        string path = Path.Combine(folder, Program.LOG_FILE);
        // A missing log gives a placeholder, so a failure message built from it still shows the
        // real cause and not a file error.
        return File.Exists(path) ? File.ReadAllText(path) : "(no log)";
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder towards the root until a folder holds the solution
        // file; past the root, Parent is null and the loop ends in the exception.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the repository");
    }
}
