using Quorvel.Engine;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>
/// Asks the desktop's file chooser for pictures through the XDG desktop portal on the session bus
/// (org.freedesktop.portal.FileChooser.OpenFile), several at once and filtered to images. The answer comes as
/// the Response signal of a request object; only one sent by the portal itself is taken, and only local files
/// from it. Without a session bus the game is told at once; without a portal, when the call fails.
/// </summary>
public sealed class PortalFileChooser
{
    private const string SERVICE = "org.freedesktop.portal.Desktop";
    private const string PATH = "/org/freedesktop/portal/desktop";
    private const string CHOOSER = "org.freedesktop.portal.FileChooser";
    private const string REQUEST = "org.freedesktop.portal.Request";

    private static readonly (uint kind, string pattern)[] s_filters =
    [
        (1, "image/png"), (1, "image/jpeg"), (1, "image/webp"), (1, "image/gif"),
        (0, "*.png"), (0, "*.jpg"), (0, "*.jpeg"), (0, "*.webp"), (0, "*.gif"),
    ];

    private readonly string m_address;
    private readonly Func<string> m_title;
    private DBusConnection? m_connection;
    private int m_requests;

    private PortalFileChooser(string address, Func<string> title)
    {
        m_address = address;
        m_title = title;
    }

    /// <summary>Offers the chooser to the game when a session bus is there; the game otherwise says to drop files.</summary>
    public static void Install(PlatformServices services, Func<string> title)
    {
        ArgumentNullException.ThrowIfNull(services);
        string? address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("[FileChooser] No session bus; pictures are added by dropping them on the window");
            return;
        }

        var chooser = new PortalFileChooser(address, title);
        services.choosePictures = chooser.Choose;
    }

    private bool Choose(Action<IReadOnlyList<string>?> done)
    {
        string title = m_title();
        _ = Task.Run(async () =>
        {
            IReadOnlyList<string>? result;
            try
            {
                result = await AskAsync(title).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"[FileChooser] The desktop's file chooser did not answer: {e.Message}");
                result = null;
            }

            done(result);
        });
        return true;
    }

    private async Task<IReadOnlyList<string>?> AskAsync(string title)
    {
        DBusConnection connection = await ConnectAsync().ConfigureAwait(false);
        string token = "quorvel" + Environment.ProcessId + "_" + Interlocked.Increment(ref m_requests);
        string sender = (connection.UniqueName ?? throw new InvalidOperationException("no name on the bus")).TrimStart(':').Replace('.', '_');
        string requestPath = $"{PATH}/request/{sender}/{token}";
        var answer = new TaskCompletionSource<IReadOnlyList<string>?>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Watched before the call, so an answer as quick as the call itself is not missed.
        using IDisposable watch = await connection.WatchSignalAsync(
            SERVICE, requestPath, REQUEST, "Response",
            static (Message m, object? _) => ReadResponse(m),
            (Notification<IReadOnlyList<string>?> n) =>
            {
                if (n.HasValue)
                {
                    answer.TrySetResult(n.Value);
                }
                else
                {
                    answer.TrySetException(new InvalidOperationException($"the request ended without an answer ({n.CompletionReason})"));
                }
            },
            ObserverFlags.None,
            false,
            null).ConfigureAwait(false);

        MessageBuffer message = OpenFileMessage(connection, title, token);
        await connection.CallMethodAsync(message).ConfigureAwait(false);
        return await answer.Task.ConfigureAwait(false);
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (m_connection is { } open)
        {
            return open;
        }

        var connection = new DBusConnection(m_address);
        await connection.ConnectAsync().ConfigureAwait(false);
        m_connection = connection;
        return connection;
    }

    private static MessageBuffer OpenFileMessage(DBusConnection connection, string title, string token)
    {
        using MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, PATH, CHOOSER, "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        ArrayStart options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        ArrayStart filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString("Images");
        ArrayStart patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach ((uint kind, string pattern) in s_filters)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(kind);
            writer.WriteString(pattern);
        }

        writer.WriteArrayEnd(patterns);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    /// <summary>The local files of a response; empty when the player cancelled, null when the chooser failed.</summary>
    private static IReadOnlyList<string>? ReadResponse(Message message)
    {
        Reader reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        if (code == 1)
        {
            return [];
        }

        if (code != 0)
        {
            return null;
        }

        Dictionary<string, VariantValue> results = reader.ReadDictionaryOfStringToVariantValue();
        if (!results.TryGetValue("uris", out VariantValue uris))
        {
            return [];
        }

        return LocalFiles(uris.GetArray<string>());
    }

    /// <summary>File addresses turned into paths; anything that is not a local file is left out.</summary>
    public static IReadOnlyList<string> LocalFiles(IEnumerable<string> uris)
    {
        ArgumentNullException.ThrowIfNull(uris);
        var paths = new List<string>();
        foreach (string text in uris)
        {
            if (Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && uri.IsFile && string.IsNullOrEmpty(uri.Host))
            {
                paths.Add(uri.LocalPath);
            }
            else
            {
                Log.Warning($"[FileChooser] Left out '{text}': not a local file");
            }
        }

        return paths;
    }
}
