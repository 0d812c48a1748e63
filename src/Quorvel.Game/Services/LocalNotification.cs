using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>A notification as the game sees it: its kind, its texts and the data it carries.</summary>
public sealed class LocalNotification
{
    public int id;
    public string name = "";
    public string title = "";
    public string body = "";
    public string smallIcon = "";
    public string largeIcon = "";
    public JsonNode? payload;
}

/// <summary>A notification as the platform's service keeps it.</summary>
public sealed class PlatformNotification
{
    public int id;
    public string title = "";
    public string text = "";
    public string smallIcon = "";
    public string largeIcon = "";

    /// <summary>The JSON text {"name": ..., "payload": ...} that comes back when the notification is opened.</summary>
    public string intentData = "";

    public bool autoCancel = true;

    /// <summary>Local time at which it shows.</summary>
    public DateTime fireTime;

    /// <summary>Time between repeats, or none.</summary>
    public TimeSpan? repeatInterval;
}

/// <summary>What the game needs of the platform's local notifications.</summary>
public interface ILocalNotificationService
{
    /// <summary>Raised with a notification the platform reports as received while the game runs.</summary>
    event Action<PlatformNotification>? received;

    void RegisterChannel(string id, string name, string description, bool highImportance);

    /// <summary>The notification the game was opened from, or nothing.</summary>
    PlatformNotification? GetLaunchNotification();

    /// <summary>Cancels every notification, shown and scheduled.</summary>
    void CancelAll();

    void Send(string channelID, PlatformNotification notification);
}
