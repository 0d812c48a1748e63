/*
 * Schedules the game's reminders whenever it goes to the background and supplies their texts. The
 * base class drives it: Init cancels what is pending, and each later pause cancels again and calls
 * ScheduleNotifications if the player's setting allows. That walks SCHEDULE, picks a date for each
 * name and hands it to ScheduleNotification, which looks up the texts and sends the result through
 * the base. The first manager to awake is the shared instance, which also serves as the queue of
 * opened notifications for PlayServices.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The game's notifications: come-back reminders and gifts, and the unsolved-level reminder.</summary>
public sealed class LocalNotificationsManager : LocalNotificationManagerBase
{
    public sealed record NotificationProperties(string titleStringID, string bodyStringID, string smallIcon, string largeIcon);

    /// <summary>Every notification, in scheduling order, with its delay from the moment the game is paused.</summary>
    public static readonly (string name, TimeSpan delay)[] SCHEDULE =
    [
        ("comeBack", TimeSpan.FromHours(24)),
        ("comeBackGift", TimeSpan.FromHours(48)),
        ("comeBackGift7", TimeSpan.FromDays(7)),
        ("comeBackGift30", TimeSpan.FromDays(30)),
        ("comeBackGift60", TimeSpan.FromDays(60)),
        ("comeBackGift90", TimeSpan.FromDays(90)),
        ("unsolvedLevel", TimeSpan.FromHours(2)),
    ];

    /// <summary>
    /// Must stay above NOTIFICATION_PROPERTIES: static fields initialize in textual order, so below
    /// it the gift entries would hold null.
    /// </summary>
    private static readonly NotificationProperties s_gift = new("notificationComeBackGiftTitle", "notificationComeBackGiftBody", "", "");

    /// <summary>
    /// Keys must match the names in SCHEDULE, since a name without an entry is silently not
    /// scheduled. NotificationDelays also accepts only these names.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, NotificationProperties> NOTIFICATION_PROPERTIES =
        new Dictionary<string, NotificationProperties>(StringComparer.Ordinal)
        {
            ["comeBack"] = new("notificationComeBackTitle", "notificationComeBackBody", "", ""),
            ["comeBackGift"] = s_gift,
            ["comeBackGift7"] = s_gift,
            ["comeBackGift30"] = s_gift,
            ["comeBackGift60"] = s_gift,
            ["comeBackGift90"] = s_gift,
            ["unsolvedLevel"] = new("notificationUnsolvedLevelTitle", "notificationUnsolvedLevelBody", "", ""),
        };

    private static LocalNotificationsManager? s_instance;

    public static LocalNotificationsManager? instance => s_instance;

    public override bool notificationsEnabled => Profile.instance.settings.general.notifications;

    public override void Init()
    {
        // Runs first because it resets the display window to the defaults, which would overwrite
        // the configured hours set below.
        base.Init();

        // A window the configuration leaves out, or one that holds no hour, would move every reminder to one hour.
        int min = Config.instance.GetValue("notifications.minHour", DEFAULT_DISPLAY_WINDOW_HOUR_MIN);
        int max = Config.instance.GetValue("notifications.maxHour", DEFAULT_DISPLAY_WINDOW_HOUR_MAX);
        // The end hour is exclusive, so 24 is valid and lets hour 23 through. A window across
        // midnight, such as 22 to 8, is rejected because min must be below max.
        if (min < 0 || max > 24 || min >= max)
        {
            Log.Warning($"[LocalNotificationsManager] notifications.minHour {min} and notifications.maxHour {max} leave no hours to show reminders in; "
                + $"{DEFAULT_DISPLAY_WINDOW_HOUR_MIN} to {DEFAULT_DISPLAY_WINDOW_HOUR_MAX} is used");
            (min, max) = (DEFAULT_DISPLAY_WINDOW_HOUR_MIN, DEFAULT_DISPLAY_WINDOW_HOUR_MAX);
        }

        displayWindowHourMin = min;
        displayWindowHourMax = max;
    }

    public override void ScheduleNotifications()
    {
        IReadOnlyDictionary<string, TimeSpan> trial = NotificationDelays.fromEnvironment;
        // With the default window, a pause at 21:30 puts the two-hour reminder at 23:30, which
        // moves to 10:00 the next day.
        foreach ((string name, TimeSpan delay) in SCHEDULE)
        {
            // A delay set for trying a reminder out is taken as it is, outside the display window too.
            DateTime date = trial.TryGetValue(name, out TimeSpan soon) ? localNow + soon : GetNotificationDate(delay);
            ScheduleNotification(name, date, repeatDaily: false);
        }
    }

    public void ScheduleNotification(string name, DateTime date, bool repeatDaily)
    {
        if (!NOTIFICATION_PROPERTIES.TryGetValue(name, out NotificationProperties? properties))
        {
            return;
        }

        StringManager? strings = StringManager.instance;
        // The level is written into the body now, at scheduling time, so the text shows the
        // progress as it was at the pause.
        int level = Profile.instance.progress.level + 1;
        var notification = new LocalNotification
        {
            name = name,
            title = strings?.GetString(properties.titleStringID) ?? "",
            body = strings?.FormatString(properties.bodyStringID, level) ?? "",
            smallIcon = properties.smallIcon,
            largeIcon = properties.largeIcon,
        };
        ScheduleNotification(notification, date, repeatDaily);
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        localClock = null;
        serviceFactory = null;
        // An empty dictionary, not null, because null would make the getter read the environment
        // variable again.
        NotificationDelays.fromEnvironment = new Dictionary<string, TimeSpan>();
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
            return;
        }

        Log.Warning("Multiple instances of LocalNotificationsManager found");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A duplicate being destroyed must not clear the registered instance.
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
