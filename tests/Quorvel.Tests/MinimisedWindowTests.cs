using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// The real program under a real window manager, minimised with xdotool: it keeps its promises in the background
/// (a reminder shows on the session bus, coming back takes it back and opens the pause popup) and quits on SIGTERM.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class MinimisedWindowTests : IDisposable
{
    // Generous: a frozen game never ends at all, and the machine may be busy with other builds.
    private static readonly TimeSpan QUIT_BOUND = TimeSpan.FromSeconds(5);

    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-minimised-").FullName;
    private readonly string m_icons = Directory.CreateTempSubdirectory("quorvel-no-icons-").FullName;

    public void Dispose()
    {
        Application.services = new PlatformServices();
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_icons, recursive: true);
    }

    private string log => File.Exists(Path.Combine(m_data, Program.LOG_FILE)) ? File.ReadAllText(Path.Combine(m_data, Program.LOG_FILE)) : "";

    [DesktopFact]
    public void Minimised_the_game_shows_its_reminder_comes_back_paused_and_quits_at_once_on_SIGTERM()
    {
        TestProfiles.WriteLevelInProgress(m_data, duration: 600, timeRemaining: 590);
        using DesktopSession desktop = DesktopSession.Start();
        var output = new StringBuilder();
        var environment = new Dictionary<string, string>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = desktop.busAddress,
            [NotificationDelays.VARIABLE] = "unsolvedLevel=2",

            // No icon theme holds the game's icon here, so the notification names the shipped file.
            ["XDG_DATA_HOME"] = m_icons,
            ["XDG_DATA_DIRS"] = m_icons,
        };
        using Process game = GameProcess.Start(desktop.display, m_data, output, environment, "--no-audio");
        try
        {
            string window = desktop.WindowOf(game);
            DesktopSession.WaitFor(() => log.Contains("[Start-up] Interactive", StringComparison.Ordinal)
                && log.Contains("show on the desktop", StringComparison.Ordinal), "the game in play with the desktop's notifications", game, details: () => output + log);

            Assert.Equal(0, desktop.Tool("xdotool", "windowminimize", "--sync", window).exitCode);
            DesktopSession.WaitFor(() => desktop.notifications.shown.Count > 0, "the reminder", game, seconds: 30, details: () => output + log);

            NotificationRecorder.Shown reminder = Assert.Single(desktop.notifications.shown);
            Assert.Equal("Quorvel", reminder.appName);
            Assert.StartsWith("file:///", reminder.appIcon, StringComparison.Ordinal);
            Assert.EndsWith("/resources/desktop/icons/hicolor/256x256/apps/quorvel.png", reminder.appIcon, StringComparison.Ordinal);
            Assert.True(File.Exists(new Uri(reminder.appIcon).LocalPath), reminder.appIcon);
            Assert.Equal(DesktopNotifications.DESKTOP_ENTRY, reminder.hints["desktop-entry"]);
            Assert.Contains("2", reminder.body, StringComparison.Ordinal);

            // What is still due waits in the file (written on the way to the background), the shown one no longer.
            JsonArray kept = JsonNode.Parse(File.ReadAllText(Path.Combine(m_data, FileNotificationService.FILE_NAME)))!["notifications"]!.AsArray();
            Assert.Equal(LocalNotificationsManager.SCHEDULE.Length - 1, kept.Count);

            // Back by other means than the notification, after more than a few seconds away.
            Thread.Sleep(TimeSpan.FromSeconds(GameScreen.AWAY_PAUSE_SECONDS + 0.5));
            Assert.Equal(0, desktop.Tool("xdotool", "windowactivate", "--sync", window).exitCode);
            DesktopSession.WaitFor(() => desktop.notifications.closed.Contains(reminder.id), "the shown reminder to be taken back", game, seconds: 30, details: () => output + log);
            DesktopSession.WaitFor(() => log.Contains("the level waits in the pause popup", StringComparison.Ordinal), "the pause popup", game, seconds: 30, details: () => output + log);

            // Minimised again, the game hears SIGTERM at once and saves as it quits.
            Assert.Equal(0, desktop.Tool("xdotool", "windowminimize", "--sync", window).exitCode);
            Thread.Sleep(500);
            var clock = Stopwatch.StartNew();
            using (Process signal = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                signal.WaitForExit();
            }

            Assert.True(game.WaitForExit(QUIT_BOUND), $"still running {QUIT_BOUND.TotalSeconds} s after SIGTERM\n{output}");
            game.WaitForExit();
            TimeSpan quit = clock.Elapsed;
            Assert.True(game.ExitCode == 0, output + log);
            Console.WriteLine($"Quit {quit.TotalMilliseconds:0} ms after SIGTERM while minimised");

            JsonNode profile = TestProfiles.Dump(m_data);
            Assert.True(profile["progress"]!["canResume"]!.GetValue<bool>());
            double left = profile["progress"]!["savedGame"]!["timeRemaining"]!.GetValue<double>();
            Assert.InRange(left, 500, 590);
            Assert.Contains("Ran ", log, StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }
    }
}
