using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The desktop's local notifications. Scheduled notifications are kept in a file in the data folder, so one whose time
/// comes while the game is closed is found at the next start and counts as the one the game was opened from; while
/// the game runs in the background, one whose time comes is handed to the desktop's presenter, and a click on it
/// counts as opening the game from it.
/// </summary>
public sealed class FileNotificationService : ILocalNotificationService
{
    public const string FILE_NAME = "notifications.json";
    /// <summary>Version 2 keeps fire times in universal time; version 1 kept them in the local time of the day it was written.</summary>
    public const int FILE_VERSION = 2;
    private const int LOCAL_TIME_VERSION = 1;
    private const string UTC_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>Shows one notification on the desktop; calls back (on any thread) when the player clicks it. False when it could not show.</summary>
    public delegate bool Presenter(PlatformNotification notification, Action clicked);

    private readonly string m_path;
    private readonly List<PlatformNotification> m_scheduled = [];

    // Clicks arrive on the desktop service's own thread; they are delivered on the main thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<PlatformNotification> m_clicked = new();
    private PlatformNotification? m_launch;
    private int m_nextID = 1;

    public FileNotificationService(string dataFolder)
    {
        m_path = Path.Combine(dataFolder, FILE_NAME);
        Load();
    }

    public event Action<PlatformNotification>? received;

    /// <summary>A notification name the program was started with; it wins over whatever the file holds.</summary>
    public static string? launchName { get; set; }

    /// <summary>The desktop's way of showing a notification; none where no notification service exists.</summary>
    public static Presenter? presenter { get; set; }

    /// <summary>Takes back every notification the desktop still shows; the player came back by other means.</summary>
    public static Action? withdrawShown { get; set; }

    /// <summary>The local clock that decides which notifications are due; tests drive it.</summary>
    internal static Func<DateTime>? localClock { get; set; }

    public string path => m_path;

    public IReadOnlyList<PlatformNotification> scheduled => m_scheduled;

    public void RegisterChannel(string id, string name, string description, bool highImportance)
    {
        // The desktop shows every notification alike; there is no channel to set up.
    }

    public PlatformNotification? GetLaunchNotification()
    {
        string? name = launchName;
        if (!string.IsNullOrEmpty(name))
        {
            launchName = null;
            return new PlatformNotification { intentData = new JsonObject { ["name"] = name }.ToJsonString() };
        }

        return m_launch;
    }

    public void CancelAll()
    {
        m_launch = null;
        Withdraw();
        if (m_scheduled.Count == 0 && !File.Exists(m_path))
        {
            return;
        }

        m_scheduled.Clear();
        Save();
    }

    public void Send(string channelID, PlatformNotification notification)
    {
        notification.id = m_nextID++;
        m_scheduled.Add(notification);
        Save();
    }

    /// <summary>Raises <see cref="received"/> for every shown notification the player clicked since the last call.</summary>
    public void DeliverClicks()
    {
        while (m_clicked.TryDequeue(out PlatformNotification? notification))
        {
            received?.Invoke(notification);
        }
    }

    /// <summary>Shows the notifications whose time has come while the game runs in the background.</summary>
    public void Poll()
    {
        DeliverClicks();
        if (m_scheduled.Count == 0)
        {
            return;
        }

        DateTime now = Universal(localClock?.Invoke() ?? DateTime.Now);
        bool changed = false;
        for (int i = m_scheduled.Count - 1; i >= 0; i--)
        {
            PlatformNotification notification = m_scheduled[i];
            if (Universal(notification.fireTime) > now)
            {
                continue;
            }

            Present(notification);
            changed = true;
            if (notification.repeatInterval is { } repeat && repeat > TimeSpan.Zero)
            {
                while (Universal(notification.fireTime) <= now)
                {
                    notification.fireTime += repeat;
                }
            }
            else
            {
                m_scheduled.RemoveAt(i);
            }
        }

        if (changed)
        {
            Save();
        }
    }

    // A time zone or daylight-saving change moves the local clock, not the moment a reminder is due.
    private static DateTime Universal(DateTime time) => time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();

    private static void Withdraw()
    {
        try
        {
            withdrawShown?.Invoke();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning($"[Notifications] Could not take back the shown notifications: {e.Message}");
        }
    }

    private void Present(PlatformNotification notification)
    {
        Presenter? show = presenter;
        if (show == null)
        {
            return;
        }

        try
        {
            show(notification, () => m_clicked.Enqueue(notification));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning($"[Notifications] Could not show a notification: {e.Message}");
        }
    }

    // The one whose time came last is the one the player saw last, so it stands for opening the game.
    private void Load()
    {
        if (!SideFile.TryRead(m_path, ReadList, out List<PlatformNotification> list))
        {
            return;
        }

        DateTime now = Universal(localClock?.Invoke() ?? DateTime.Now);
        foreach (PlatformNotification notification in list)
        {
            if (notification.fireTime <= now)
            {
                if (m_launch == null || notification.fireTime > m_launch.fireTime)
                {
                    m_launch = notification;
                }
            }
            else
            {
                m_scheduled.Add(notification);
            }

            m_nextID = Math.Max(m_nextID, notification.id + 1);
        }
    }

    private static List<PlatformNotification> ReadList(JsonObject root)
    {
        int version = SideFile.Int(root, "version") ?? 0;
        if (version is not (FILE_VERSION or LOCAL_TIME_VERSION) || SideFile.Array(root, "notifications") is not JsonArray list)
        {
            throw new FormatException($"it is not a notifications file of version {FILE_VERSION} or {LOCAL_TIME_VERSION}");
        }

        var notifications = new List<PlatformNotification>();
        foreach (JsonNode? item in list)
        {
            if (Read(item, version) is { } notification)
            {
                notifications.Add(notification);
            }
        }

        return notifications;
    }

    private static PlatformNotification? Read(JsonNode? item, int version)
    {
        if (item is not JsonObject entry)
        {
            return null;
        }

        DateTime fireTime = ReadFireTime(entry["fireTime"], version);
        if (fireTime == DateTime.MinValue)
        {
            return null;
        }

        double repeat = entry["repeatSeconds"] is JsonValue r && r.TryGetValue(out double seconds) ? seconds : 0;
        return new PlatformNotification
        {
            id = entry["id"] is JsonValue i && i.TryGetValue(out int id) ? id : 0,
            title = JSONUtils.StringOr(entry["title"], ""),
            text = JSONUtils.StringOr(entry["text"], ""),
            smallIcon = JSONUtils.StringOr(entry["smallIcon"], ""),
            largeIcon = JSONUtils.StringOr(entry["largeIcon"], ""),
            intentData = JSONUtils.StringOr(entry["intentData"], ""),
            fireTime = fireTime,
            repeatInterval = repeat > 0 ? TimeSpan.FromSeconds(repeat) : null,
        };
    }

    /// <summary>The moment in universal time; a file of the older version holds the local time it was written in.</summary>
    private static DateTime ReadFireTime(JsonNode? node, int version)
    {
        if (version == LOCAL_TIME_VERSION)
        {
            DateTime local = JSONUtils.DecodeDate(node, DateTime.MinValue);
            return local == DateTime.MinValue ? local : DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime();
        }

        string text = JSONUtils.StringOr(node, "");
        return text.Length == 0
            ? DateTime.MinValue
            : DateTime.ParseExact(text, UTC_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
    }

    private void Save()
    {
        var list = new JsonArray();
        foreach (PlatformNotification notification in m_scheduled)
        {
            list.Add((JsonNode)new JsonObject
            {
                ["id"] = notification.id,
                ["title"] = notification.title,
                ["text"] = notification.text,
                ["smallIcon"] = notification.smallIcon,
                ["largeIcon"] = notification.largeIcon,
                ["intentData"] = notification.intentData,
                ["fireTime"] = Universal(notification.fireTime).ToString(UTC_FORMAT, CultureInfo.InvariantCulture),
                ["repeatSeconds"] = notification.repeatInterval?.TotalSeconds ?? 0,
            });
        }

        var root = new JsonObject { ["version"] = FILE_VERSION, ["notifications"] = list };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_path)!);
            AtomicFile.Write(m_path, Encoding.UTF8.GetBytes(root.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notifications] Could not write '{m_path}': {e.Message}");
        }
    }
}
