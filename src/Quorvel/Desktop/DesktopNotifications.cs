/*
 * Sends game notifications over D-Bus and routes clicks on them back to the game. Install connects
 * on a background task, subscribes to the click signal and only then hands Show to
 * FileNotificationService as its presenter. Show builds the message and leaves the sending to
 * ShowAsync, which stores the click callback under the id the service replies with.
 * OnActionInvoked later finds the callback by that id, runs it and asks the backend to restore the
 * window.
 */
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

    // Never shown for ever: the desktop hides it after this long, and the data folder still holds nothing of it.
    private const int EXPIRE_MILLISECONDS = 60_000;

    private readonly DBusConnection m_connection;
    private readonly RaylibBackend m_backend;
    /// <summary>
    /// Click callbacks by the id the service gave. ShowAsync adds and the signal handler removes,
    /// possibly on different threads, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<uint, Action> m_shown = new();

    private DesktopNotifications(DBusConnection connection, RaylibBackend backend)
    {
        m_connection = connection;
        m_backend = backend;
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
                // Set last, so nothing is shown before clicks can be heard. The delegate also
                // keeps the instance and its connection referenced after this task ends.
                FileNotificationService.presenter = notifications.Show;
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
            // The writes below must follow this signature in order and type: string, uint, three
            // strings, string array, dictionary, int. A mismatch makes the message malformed.
            writer.WriteMethodCallHeader(SERVICE, PATH, SERVICE, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString("Quorvel");
            // Zero asks for a new notification; another id would replace the one already shown
            // under it.
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(notification.title);
            writer.WriteString(notification.text);
            // Actions go as pairs of key and label, so this array holds one action.
            writer.WriteArray(new[] { DEFAULT_ACTION, "Play" });
            ArrayStart hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(EXPIRE_MILLISECONDS);
            message = writer.CreateMessage();
        }

        // Not awaited, so the caller is not held up by the bus. The true below means handed over,
        // not displayed; a later failure only reaches the log.
        _ = ShowAsync(message, clicked);
        return true;
    }

    private async Task ShowAsync(MessageBuffer message, Action clicked)
    {
        try
        {
            uint id = await m_connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            m_shown[id] = clicked;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[Notifications] The desktop did not show a notification: {e.Message}");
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
