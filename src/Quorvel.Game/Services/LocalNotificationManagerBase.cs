using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The platform side of local notifications: the channel, the queue of opened notifications, the daily display
/// window, the conversion to and from the platform's records, and the rule that everything is scheduled when the
/// game goes to the background and cancelled when it comes back.
/// </summary>
public abstract class LocalNotificationManagerBase : ManagerBase, IOpenedNotificationQueue
{
    public const int DEFAULT_DISPLAY_WINDOW_HOUR_MIN = 10;
    public const int DEFAULT_DISPLAY_WINDOW_HOUR_MAX = 22;
    public const string DEFAULT_CHANNEL_ID = "default";

    private Queue<LocalNotification> m_notifications = new();
    private ILocalNotificationService? m_service;

    public Queue<LocalNotification> notifications => m_notifications;

    public int displayWindowHourMin { get; set; } = DEFAULT_DISPLAY_WINDOW_HOUR_MIN;

    public int displayWindowHourMax { get; set; } = DEFAULT_DISPLAY_WINDOW_HOUR_MAX;

    public abstract bool notificationsEnabled { get; }

    /// <summary>The platform's service; the desktop's file-kept one unless the program or a test gives another.</summary>
    public ILocalNotificationService service
    {
        get => m_service ??= serviceFactory?.Invoke() ?? new FileNotificationService(Application.statePath);
        set => m_service = value;
    }

    /// <summary>Makes the service of every manager created from now on; set by the program before the scene loads.</summary>
    public static Func<ILocalNotificationService>? serviceFactory { get; set; }

    /// <summary>The local clock of the display window; tests drive it.</summary>
    internal static Func<DateTime>? localClock { get; set; }

    protected static DateTime localNow => localClock?.Invoke() ?? DateTime.Now;

    public override void Init()
    {
        m_notifications = new Queue<LocalNotification>();
        displayWindowHourMin = DEFAULT_DISPLAY_WINDOW_HOUR_MIN;
        displayWindowHourMax = DEFAULT_DISPLAY_WINDOW_HOUR_MAX;
        ILocalNotificationService platform = service;
        try
        {
            platform.RegisterChannel(DEFAULT_CHANNEL_ID, "Default Channel", "Generic notifications", highImportance: true);
            PlatformNotification? launch = platform.GetLaunchNotification();
            if (launch != null)
            {
                m_notifications.Enqueue(FromPlatform(launch));
            }

            platform.CancelAll();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[LocalNotifications] The notification service failed at start: {e.Message}");
        }

        platform.received -= OnReceived;
        platform.received += OnReceived;
        m_initialized = true;
    }

    public abstract void ScheduleNotifications();

    /// <summary>Opened notifications waiting for the game screen.</summary>
    public int count => m_notifications.Count;

    public bool TryDequeue(out string name)
    {
        if (m_notifications.TryDequeue(out LocalNotification? notification))
        {
            name = notification.name;
            return true;
        }

        name = "";
        return false;
    }

    /// <summary>The moment <paramref name="delay"/> from now, moved into the display window.</summary>
    public DateTime GetNotificationDate(TimeSpan delay) => GetNotificationDate(localNow + delay);

    /// <summary>The date itself inside the window; else the window's first hour of that day or, past it, of the next day.</summary>
    public DateTime GetNotificationDate(DateTime date)
    {
        if (date.Hour >= displayWindowHourMin && date.Hour < displayWindowHourMax)
        {
            return date;
        }

        DateTime day = date.Hour >= displayWindowHourMax ? date.Date.AddDays(1) : date.Date;
        return day.AddHours(displayWindowHourMin);
    }

    public void ScheduleNotification(LocalNotification notification, DateTime date, bool repeatDaily)
    {
        PlatformNotification record = ToPlatform(notification);
        record.fireTime = date;
        record.repeatInterval = repeatDaily ? TimeSpan.FromDays(1) : null;
        service.Send(DEFAULT_CHANNEL_ID, record);
    }

    public static PlatformNotification ToPlatform(LocalNotification notification)
    {
        var intent = new JsonObject { ["name"] = notification.name };
        if (notification.payload != null)
        {
            intent["payload"] = notification.payload.DeepClone();
        }

        return new PlatformNotification
        {
            id = notification.id,
            title = notification.title,
            text = notification.body,
            smallIcon = notification.smallIcon,
            largeIcon = notification.largeIcon,
            intentData = intent.ToJsonString(),
            autoCancel = true,
        };
    }

    /// <summary>Unreadable intent data still gives the notification, without a name or payload.</summary>
    public static LocalNotification FromPlatform(PlatformNotification record)
    {
        var notification = new LocalNotification
        {
            id = record.id,
            title = record.title,
            body = record.text,
            smallIcon = record.smallIcon,
            largeIcon = record.largeIcon,
        };
        if (string.IsNullOrEmpty(record.intentData))
        {
            return notification;
        }

        try
        {
            JsonNode? intent = JsonNode.Parse(record.intentData);
            notification.name = JSONUtils.StringOr(intent?["name"], "");
            notification.payload = intent?["payload"]?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            notification.name = "";
            notification.payload = null;
        }

        return notification;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!m_initialized)
        {
            return;
        }

        try
        {
            if (paused)
            {
                if (notificationsEnabled)
                {
                    service.CancelAll();
                    ScheduleNotifications();
                }
            }
            else
            {
                service.CancelAll();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[LocalNotifications] Could not update the notifications: {e.Message}");
        }
    }

    protected override void OnEnable() => Application.idleInBackground += OnIdleInBackground;

    protected override void Update()
    {
        if (m_service is FileNotificationService desktop)
        {
            desktop.DeliverClicks();
        }
    }

    protected override void OnDisable() => Application.idleInBackground -= OnIdleInBackground;

    protected override void OnDestroy()
    {
        if (m_service != null)
        {
            m_service.received -= OnReceived;
        }
    }

    // While the game is in the background no component updates; the desktop's service shows what falls due from here (a few checks of a short list, every idle step).
    private void OnIdleInBackground()
    {
        if (m_initialized && m_service is FileNotificationService desktop)
        {
            desktop.Poll();
        }
    }

    private void OnReceived(PlatformNotification record) => m_notifications.Enqueue(FromPlatform(record));
}
