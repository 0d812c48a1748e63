/*
 * Checks how reminders are timed, scheduled, stored and reopened, using a settable clock, a
 * headless host and the test's own data folder. Start plays one program run: it drops the current
 * manager, opens a new FileNotificationService on the same folder and adds a manager on it, so a
 * second call shows what survives a restart. Background and Foreground change the host's focus and
 * step it, which makes the manager schedule or cancel. Tests move time by assigning m_now, which
 * both notification classes read through static clocks. Other static hooks, such as the presenter
 * or the launch name, are set before Start.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class LocalNotificationTests : UiTest
{
    /// <summary>
    /// At 20:15 the clock is inside the 10 to 22 window, but two hours later it is 22:15 and
    /// outside, so in tests that keep this time the two-hour reminder moves to 10:00 the next day.
    /// </summary>
    private DateTime m_now = new(2026, 12, 24, 20, 15, 0, DateTimeKind.Local);

    /// <summary>
    /// xUnit builds a new instance for each case, so the clocks, the window and the texts are set
    /// again before every one.
    /// </summary>
    public LocalNotificationTests()
    {
        _ = host;
        // The lambdas capture the field and not its present value, so a later assignment to m_now
        // reaches both classes at once.
        LocalNotificationManagerBase.localClock = () => m_now;
        FileNotificationService.localClock = () => m_now;
        Config.instance.SetValue("notifications.minHour", 10);
        Config.instance.SetValue("notifications.maxHour", 22);
        Resources.Mount("JSON/Strings/en.json", """
            {
              "notificationComeBackTitle": "Back?", "notificationComeBackBody": "Level {0} waits",
              "notificationComeBackGiftTitle": "Gift", "notificationComeBackGiftBody": "Gift on level {0}",
              "notificationUnsolvedLevelTitle": "Unsolved", "notificationUnsolvedLevelBody": "Finish level {0}"
            }
            """);
    }

    private string file => Path.Combine(dataDir, FileNotificationService.FILE_NAME);

    /// <summary>A fresh run: a new service reads the data folder, and a new manager starts on it.</summary>
    private LocalNotificationsManager Start()
    {
        // The old manager is destroyed and the host stepped before the new one is added, so the
        // two runs do not overlap on one data folder.
        LocalNotificationsManager.instance?.element.Destroy();
        host.Step();
        var service = new FileNotificationService(dataDir);
        // The factory must be in place before AddManager, because the new manager takes its
        // service from it.
        LocalNotificationManagerBase.serviceFactory = () => service;
        return AddManager<LocalNotificationsManager>("LocalNotificationsManager");
    }

    /// <summary>
    /// Changing the flag is not enough: the step lets the running game notice the lost focus before
    /// the test looks at the result.
    /// </summary>
    private void Background()
    {
        host.headless.hasFocus = false;
        host.Step();
    }

    private void Foreground()
    {
        host.headless.hasFocus = true;
        host.Step();
    }

    /// <summary>
    /// The cast holds because Start installs a factory that returns a FileNotificationService; it
    /// gives the tests access to the scheduled list.
    /// </summary>
    private static FileNotificationService Service(LocalNotificationsManager manager) => (FileNotificationService)manager.service;

    /// <summary>
    /// Two hours after 23:30 is 01:30 on the 25th, too early, so it waits until 10:00 that day.
    /// 20:15 gives 22:15, too late, so it moves to 10:00 the next day. 9:00 gives 11:00, which
    /// stays, and 7:59 gives 9:59, which moves up one minute to 10:00.
    /// </summary>
    [Theory]
    [InlineData(23, 30, 25, 10, 0)]
    [InlineData(20, 15, 25, 10, 0)]
    [InlineData(9, 0, 24, 11, 0)]
    [InlineData(7, 59, 24, 10, 0)]
    public void The_two_hour_reminder_falls_inside_the_display_window(int hour, int minute, int day, int firesAt, int firesAtMinute)
    {
        m_now = new DateTime(2026, 12, 24, hour, minute, 0, DateTimeKind.Local);
        LocalNotificationsManager manager = Start();

        Assert.Equal(new DateTime(2026, 12, day, firesAt, firesAtMinute, 0), manager.GetNotificationDate(TimeSpan.FromHours(2)));
    }

    /// <summary>
    /// The cases are no setting at all, an empty window, a reversed one and hours outside the day;
    /// each must end as 10 to 22.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(0, 0)]
    [InlineData(22, 10)]
    [InlineData(-2, 30)]
    public void Without_a_usable_window_in_the_configuration_reminders_keep_to_ten_to_twenty_two(int? min, int? max)
    {
        // The constructor has already set valid hours, so they are cleared here; otherwise the
        // null case would test those.
        Config.instance.Reset();
        if (min is int from && max is int to)
        {
            Config.instance.SetValue("notifications.minHour", from);
            Config.instance.SetValue("notifications.maxHour", to);
        }

        m_now = new DateTime(2026, 12, 24, 23, 30, 0, DateTimeKind.Local);
        LocalNotificationsManager manager = Start();

        Assert.Equal((10, 22), (manager.displayWindowHourMin, manager.displayWindowHourMax));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0), manager.GetNotificationDate(TimeSpan.FromHours(2)));
        // Missing hours are normal and pass silently; only hours that were set and refused give a
        // warning.
        Assert.Equal(min != null, log.Contains(LogLevel.Warning, "notifications.minHour"));
    }

    [Fact]
    public void Going_to_the_background_schedules_every_reminder_with_the_level_number_and_coming_back_cancels_them()
    {
        Profile.instance.progress.level = 4;
        // The string manager comes before Start so that the reminder texts can be looked up when
        // they are scheduled.
        AddManager<StringManager>("StringManager");
        LocalNotificationsManager manager = Start();

        Background();
        var scheduled = Service(manager).scheduled;
        Assert.Equal(LocalNotificationsManager.SCHEDULE.Select(s => s.name), scheduled.Select(n => LocalNotificationManagerBase.FromPlatform(n).name));
        // The stored level is 4 but the texts say 5: the number shown to the player is one higher
        // than progress.level.
        Assert.All(scheduled, n => Assert.Contains("5", n.text));
        Assert.Equal("Finish level 5", scheduled[^1].text);
        // The last entry is the two-hour reminder, moved from 22:15 to the next morning. The first
        // is due 24 hours on, at 20:15, inside the window, so it keeps its time.
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0), scheduled[^1].fireTime);
        Assert.Equal(new DateTime(2026, 12, 25, 20, 15, 0), scheduled[0].fireTime);
        Assert.True(File.Exists(file));

        Foreground();
        Assert.Empty(Service(manager).scheduled);
        // A new run finds nothing either, so the cancelling also reached the file and not just the
        // list in memory.
        Assert.Empty(Start().notifications);
    }

    [Fact]
    public void With_notifications_off_nothing_is_scheduled_and_coming_back_still_cancels_everything()
    {
        LocalNotificationsManager manager = Start();
        // This one is scheduled by hand before the setting is turned off. It must still be there
        // after Background, which adds nothing to it, and be gone after Foreground.
        manager.ScheduleNotification("comeBack", m_now.AddHours(30), repeatDaily: false);
        Profile.instance.settings.general.notifications = false;

        Background();
        Assert.Single(Service(manager).scheduled);
        Foreground();
        Assert.Empty(Service(manager).scheduled);
        Assert.Empty(new FileNotificationService(dataDir).scheduled);
    }

    [Fact]
    public void A_gift_whose_time_came_while_the_game_was_closed_opens_the_next_run_once()
    {
        // The run before ends in the background, with everything scheduled.
        Start().ScheduleNotifications();

        // Back after 31 days: the latest reminder that came is the thirty-day gift.
        m_now = m_now.AddDays(31);
        Start();
        Assert.True(PlayServices.TryTakeOpenedNotification(out string name));
        Assert.Equal("comeBackGift30", name);
        // Taking the name also removes it, so one launch opens the gift only once.
        Assert.False(PlayServices.TryTakeOpenedNotification(out _));

        // A second start before the gift was claimed does not bring it back.
        Start();
        Assert.False(PlayServices.TryTakeOpenedNotification(out _));
    }

    /// <summary>
    /// In order: JSON cut short, a version newer than the known ones, a time that is no date, a
    /// version 2 entry with the zoneless time that only version 1 may use, and a root that is not
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"notifications\": [ { \"fireTime\": \"2026\"")]
    [InlineData("{ \"version\": 3, \"notifications\": [ { \"fireTime\": \"2026-12-01T00:00:00Z\", \"intentData\": \"{\\\"name\\\":\\\"comeBackGift\\\"}\" } ] }")]
    [InlineData("{ \"version\": 1, \"notifications\": [ { \"fireTime\": \"yesterday\", \"intentData\": \"{}\" } ] }")]
    [InlineData("{ \"version\": 2, \"notifications\": [ { \"fireTime\": \"20261201000000\", \"intentData\": \"{}\" } ] }")]
    [InlineData("[]")]
    public void A_damaged_or_future_file_is_ignored_with_a_warning(string content)
    {
        // The file is written before Start because the service reads it when it is constructed.
        File.WriteAllText(file, content);

        LocalNotificationsManager manager = Start();

        Assert.Empty(manager.notifications);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains(FileNotificationService.FILE_NAME, StringComparison.Ordinal));
        Assert.True(manager.initialized);
    }

    [Fact]
    public void Fire_times_are_kept_in_universal_time_and_a_file_of_local_times_still_loads()
    {
        LocalNotificationsManager manager = Start();
        Background();
        JsonArray saved = JsonNode.Parse(File.ReadAllText(file))!["notifications"]!.AsArray();
        Assert.Equal(FileNotificationService.FILE_VERSION, (int)JsonNode.Parse(File.ReadAllText(file))!["version"]!);
        // The saved text is compared with the times in memory converted to UTC, in the same order,
        // so a local time written by mistake fails wherever the local zone is not UTC.
        Assert.Equal(
            Service(manager).scheduled.Select(n => n.fireTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture)),
            saved.Select(n => (string)n!["fireTime"]!));

        // What the version before wrote: the local time of day, without a zone.
        File.WriteAllText(file, """
            { "version": 1, "notifications": [
              { "id": 1, "fireTime": "20261224201000", "intentData": "{\"name\":\"comeBack\"}" },
              { "id": 2, "fireTime": "20261224202000", "intentData": "{\"name\":\"unsolvedLevel\"}" } ] }
            """);
        var service = new FileNotificationService(dataDir);
        // The clock stands at 20:15, between the two entries. The one for 20:10 has come and
        // becomes the launch notification, while the one for 20:20 stays scheduled.
        PlatformNotification later = Assert.Single(service.scheduled);
        // DateTime equality compares ticks and ignores the kind, so the loaded time must really
        // have been converted to UTC.
        Assert.Equal(new DateTime(2026, 12, 24, 20, 20, 0, DateTimeKind.Local).ToUniversalTime(), later.fireTime);
        Assert.Equal("comeBack", LocalNotificationManagerBase.FromPlatform(service.GetLaunchNotification()!).name);
    }

    [Fact]
    public void Coming_back_takes_back_what_the_desktop_still_shows()
    {
        int withdrawn = 0;
        FileNotificationService.withdrawShown = () => withdrawn++;
        Start();
        // Starting may withdraw notifications too, so the count is taken after it and only later
        // calls satisfy the test.
        int atStart = withdrawn;

        Background();
        Foreground();

        Assert.True(withdrawn > atStart);
    }

    [Fact]
    public void A_trial_delay_shows_that_reminder_soon_whatever_the_hour()
    {
        // Spaces around names and values are dropped and zero is a valid delay. The unknown name,
        // the negative number and the word are left out with one warning each, three in all; the
        // trailing comma gives none.
        Assert.Equal(
            new Dictionary<string, TimeSpan> { ["unsolvedLevel"] = TimeSpan.FromSeconds(2.5), ["comeBack"] = TimeSpan.Zero },
            NotificationDelays.Read(" unsolvedLevel = 2.5,comeBack=0,nope=3,comeBackGift=-1,comeBackGift7=soon,"));
        Assert.Equal(3, log.lines.Count(l => l.level == LogLevel.Warning && l.message.Contains(NotificationDelays.VARIABLE, StringComparison.Ordinal)));
        Assert.Empty(NotificationDelays.Read(null));

        m_now = new DateTime(2026, 12, 24, 23, 30, 0, DateTimeKind.Local);
        NotificationDelays.fromEnvironment = NotificationDelays.Read("unsolvedLevel=5");
        LocalNotificationsManager manager = Start();
        Background();

        PlatformNotification soon = Service(manager).scheduled.Single(n => LocalNotificationManagerBase.FromPlatform(n).name == "unsolvedLevel");
        // 23:30:05 is outside the window, yet the trial delay keeps it. comeBack has no trial
        // delay here, so it still follows the window and lands on 10:00.
        Assert.Equal(m_now.AddSeconds(5), soon.fireTime);
        Assert.Equal(new DateTime(2026, 12, 26, 10, 0, 0), Service(manager).scheduled.Single(n => LocalNotificationManagerBase.FromPlatform(n).name == "comeBack").fireTime);
    }

    [Fact]
    public void A_launch_with_unreadable_data_is_still_queued_without_a_name()
    {
        // The file itself is valid JSON; only the text inside intentData cannot be parsed. The
        // entry is already due, so it counts as the one that launched the game and keeps its id
        // and title.
        File.WriteAllText(file, """{ "version": 1, "notifications": [ { "id": 3, "fireTime": "20261201000000", "title": "t", "intentData": "{ nope" } ] }""");

        LocalNotificationsManager manager = Start();

        LocalNotification opened = Assert.Single(manager.notifications);
        Assert.Equal(("", 3, "t"), (opened.name, opened.id, opened.title));
    }

    [Fact]
    public void The_intent_carries_the_name_and_the_payload_there_and_back()
    {
        var notification = new LocalNotification { name = "comeBackGift", title = "T", body = "B", payload = new JsonObject { ["coins"] = 5 } };

        PlatformNotification record = LocalNotificationManagerBase.ToPlatform(notification);
        LocalNotification back = LocalNotificationManagerBase.FromPlatform(record);

        Assert.True(record.autoCancel);
        Assert.Equal(("comeBackGift", "T", "B", 5), (back.name, back.title, back.body, (int)back.payload!["coins"]!));
        // Without a payload the intent holds the name alone, with no null entry for the payload.
        Assert.Equal("""{"name":"comeBackGift"}""", LocalNotificationManagerBase.ToPlatform(new LocalNotification { name = "comeBackGift" }).intentData);
    }

    [Fact]
    public void A_notification_due_while_minimised_is_shown_and_a_click_queues_it()
    {
        var shown = new List<(string title, Action click)>();
        FileNotificationService.presenter = (n, click) =>
        {
            shown.Add((n.title, click));
            return true;
        };
        AddManager<StringManager>("StringManager");
        LocalNotificationsManager manager = Start();
        Background();

        // Nothing is due at 20:15, so two seconds of running in the background must not call the
        // presenter.
        StepSeconds(2f);
        Assert.Empty(shown);

        // The two-hour reminder, moved to the next morning by the display window.
        m_now = new DateTime(2026, 12, 25, 10, 0, 1);
        StepSeconds(2f);
        var (title, click) = Assert.Single(shown);
        Assert.Equal("Unsolved", title);
        // The reminder that was shown leaves the schedule, and the others stay.
        Assert.Equal(LocalNotificationsManager.SCHEDULE.Length - 1, Service(manager).scheduled.Count);

        // The click comes from another thread, as a desktop callback may. Join makes sure it has
        // finished, so the check that follows shows that the click alone queues nothing until the
        // host steps again.
        var clicker = new Thread(() => click());
        clicker.Start();
        clicker.Join();
        Assert.False(PlayServices.TryTakeOpenedNotification(out _));
        host.headless.hasFocus = true;
        host.Step(2);
        Assert.True(PlayServices.TryTakeOpenedNotification(out string name));
        Assert.Equal("unsolvedLevel", name);
    }

    [Fact]
    public void The_program_can_start_the_game_as_if_from_a_notification()
    {
        FileNotificationService.launchName = "comeBackGift7";

        Start();

        Assert.True(PlayServices.TryTakeOpenedNotification(out string name));
        Assert.Equal("comeBackGift7", name);
        // The launch name is used up by the first run; a second start in the same process must not
        // open it again.
        Start();
        Assert.False(PlayServices.TryTakeOpenedNotification(out _));
    }
}
