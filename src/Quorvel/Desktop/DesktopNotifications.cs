using System.Collections.Concurrent;
using Quorvel.Engine;
using Quorvel.Game;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>
/// Shows the game's notifications through the desktop's notification service on the session bus; a click on one
/// brings the window back. Where no session bus or no notification service exists, notifications stay in the data
/// folder and count at the next start.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    private const string SERVICE = "org.freedesktop.Notifications";
    private const string PATH = "/org/freedesktop/Notifications";
    /// <summary>
    /// The notification standard reserves this key for a click on the notification itself, rather
    /// than on a button.
    /// </summary>
    private const string DEFAULT_ACTION = "default";

    /// <summary>The icon's name in the icon theme and the desktop entry's name, as the package installs them.</summary>
    public const string DESKTOP_ENTRY = "quorvel";

    // Never shown for ever: the desktop hides it after this long, and the data folder still holds nothing of it.
    private const int EXPIRE_MILLISECONDS = 60_000;

    private readonly DBusConnection m_connection;
    private readonly RaylibBackend m_backend;
    private readonly ConcurrentDictionary<uint, Action> m_shown = new();
    private readonly string m_icon;

    // Counts withdrawals, so a notification whose id arrives after the player came back is taken back at once.
    private int m_withdrawals;

    private DesktopNotifications(DBusConnection connection, RaylibBackend backend)
    {
        m_connection = connection;
        m_backend = backend;
        m_icon = AppIcon(Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// The installed icon's theme name when an icon theme folder holds it, else the shipped icon's file address,
    /// so a notification shows the game's icon whether the game was installed or runs from its folder.
    /// </summary>
    public static string AppIcon(Func<string, string?> getEnv)
    {
        string? dataHome = getEnv("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            string? home = getEnv("HOME");
            dataHome = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
        }

        string? dataDirs = getEnv("XDG_DATA_DIRS");
        IEnumerable<string> bases = (string.IsNullOrEmpty(dataDirs) ? "/usr/local/share:/usr/share" : dataDirs)
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Where(Path.IsPathRooted);
        foreach (string folder in dataHome != null ? bases.Prepend(dataHome) : bases)
        {
            string theme = Path.Combine(folder, "icons", "hicolor");
            if (RaylibBackend.ICON_SIZES.Any(size => File.Exists(Path.Combine(theme, $"{size}x{size}", "apps", DESKTOP_ENTRY + ".png"))))
            {
                return DESKTOP_ENTRY;
            }
        }

        string shipped = RaylibBackend.IconPath(RaylibBackend.ICON_SIZES[^1]);
        return File.Exists(shipped) ? new Uri(Path.GetFullPath(shipped)).AbsoluteUri : "";
    }

    /// <summary>Connects in the background; until (and unless) it is connected, nothing is shown.</summary>
    public static void Install(RaylibBackend backend)
    {
        string? address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("[Notifications] No session bus; notifications wait for the next start");
            return;
        }

        _ = Task.Run(async () =>
        {
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                var notifications = new DesktopNotifications(connection, backend);
                await connection.WatchSignalAsync(
                    SERVICE, PATH, SERVICE, "ActionInvoked",
                    static (Message m, object? _) =>
                    {
                        Reader reader = m.GetBodyReader();
                        return (reader.ReadUInt32(), reader.ReadString());
                    },
                    notifications.OnActionInvoked,
                    ObserverFlags.None,
                    false,
                    null).ConfigureAwait(false);
                FileNotificationService.presenter = notifications.Show;
                FileNotificationService.withdrawShown = notifications.WithdrawShown;
                Log.Info("[Notifications] Reminders due while the game is in the background show on the desktop");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info($"[Notifications] The desktop's notification service is not available ({e.Message}); notifications wait for the next start");
                connection.Dispose();
            }
        });
    }

    public void Dispose() => m_connection.Dispose();

    private bool Show(PlatformNotification notification, Action clicked)
    {
        MessageBuffer message;
        using (MessageWriter writer = m_connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(SERVICE, PATH, SERVICE, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString("Quorvel");
            writer.WriteUInt32(0);
            writer.WriteString(m_icon);
            writer.WriteString(notification.title);
            writer.WriteString(notification.text);
            writer.WriteArray(new[] { DEFAULT_ACTION, "Play" });
            ArrayStart hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString(DESKTOP_ENTRY);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(EXPIRE_MILLISECONDS);
            message = writer.CreateMessage();
        }

        _ = ShowAsync(message, clicked, Volatile.Read(ref m_withdrawals));
        return true;
    }

    private async Task ShowAsync(MessageBuffer message, Action clicked, int withdrawals)
    {
        try
        {
            uint id = await m_connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            m_shown[id] = clicked;
            if (Volatile.Read(ref m_withdrawals) != withdrawals)
            {
                WithdrawShown();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[Notifications] The desktop did not show a notification: {e.Message}");
        }
    }

    // Called when the player is back; the desktop's answers are not waited for.
    private void WithdrawShown()
    {
        Interlocked.Increment(ref m_withdrawals);
        foreach (uint id in m_shown.Keys)
        {
            if (!m_shown.TryRemove(id, out _))
            {
                continue;
            }

            MessageBuffer message;
            using (MessageWriter writer = m_connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(SERVICE, PATH, SERVICE, "CloseNotification", "u", MessageFlags.None);
                writer.WriteUInt32(id);
                message = writer.CreateMessage();
            }

            _ = CloseAsync(message);
        }
    }

    private async Task CloseAsync(MessageBuffer message)
    {
        try
        {
            await m_connection.CallMethodAsync(message).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The desktop may have closed it already (it expired, or the player dismissed it).
            Log.Info($"[Notifications] A shown notification could not be taken back: {e.Message}");
        }
    }

    private void OnActionInvoked(Notification<(uint id, string action)> invoked)
    {
        // Signals can concern notifications this instance did not show, and those ids are not
        // found. Removing the entry makes each callback run at most once.
        if (!invoked.HasValue || !m_shown.TryRemove(invoked.Value.id, out Action? clicked))
        {
            return;
        }

        clicked();
        m_backend.RequestRestore();
    }
}
