/*
 * Builds an isolated Linux desktop out of child processes and plays its notification service from
 * inside the test process. Start returns once openbox manages the display and the recorder owns
 * its name on the private bus, so a program given display and busAddress can begin at once. Tests
 * drive it through Tool and WindowOf and then read what NotificationRecorder has stored. Dispose
 * takes the parts down in reverse order, and also cleans up when the constructor fails halfway.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tmds.DBus.Protocol;

namespace Quorvel.Tests.Support;

/// <summary>
/// A desktop of a test's own: a private Xvfb with a real window manager (openbox), a private session bus and, on
/// it, a notification service that records what it is asked to show and take back. Everything is stopped on dispose.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    /// <summary>
    /// Looked up on PATH by unavailableReason. Start does not check them, so callers should ask for
    /// the reason first.
    /// </summary>
    private static readonly string[] TOOLS = ["Xvfb", "openbox", "xdotool", "dbus-daemon"];

    private readonly VirtualDisplay m_display;
    private readonly Process m_windowManager;
    private readonly Process m_bus;
    private readonly DBusConnection m_connection;
    /// <summary>
    /// Holds the bus's socket, so it has to outlive the daemon.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorvel-desktop-").FullName;

    private DesktopSession()
    {
        m_display = VirtualDisplay.StartXvfb();
        try
        {
            m_windowManager = StartTool("openbox", ["--sm-disable"]);
            // The current desktop is a property that the window manager publishes, so xdotool
            // succeeds once openbox has taken over.
            WaitFor(() => Tool("xdotool", "get_desktop").exitCode == 0, "openbox to manage the display");

            // With --nofork the daemon stays the process started here, which Stop can then kill;
            // --print-address makes it write its address to standard output.
            m_bus = StartTool("dbus-daemon", ["--config-file=/usr/share/dbus-1/session.conf", "--nofork", "--nosyslog", $"--address=unix:path={m_folder}/bus", "--print-address"]);
            // Blocks until the daemon prints its address. A null means the output closed first,
            // for instance because the daemon ended.
            busAddress = m_bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            m_connection = new DBusConnection(busAddress);
            m_connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
            // The handler goes in before the name is requested, so that a client that sees the
            // name already gets answers.
            m_connection.AddMethodHandler(notifications);
            m_connection.RequestNameAsync(NotificationRecorder.SERVICE).GetAwaiter().GetResult();
        }
        catch
        {
            // Some fields may still be null at this point, which Dispose and Stop allow for.
            Dispose();
            throw;
        }
    }

    /// <summary>Why such a desktop cannot be had here, or null when it can.</summary>
    public static string? unavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "Desktop tests run on Linux only";
            }

            string[] missing = [.. TOOLS.Where(t => VirtualDisplay.FindOnPath(t) == null)];
            return missing.Length == 0 ? null : $"{string.Join(", ", missing)} not installed (apt-get install xvfb openbox xdotool dbus-daemon)";
        }
    }

    public static DesktopSession Start() => new();

    public string display => m_display.display;

    public string busAddress { get; } = "";

    public NotificationRecorder notifications { get; } = new();

    /// <summary>Runs xdotool (or another tool) on this display; returns its exit code and output.</summary>
    public (int exitCode, string output) Tool(string tool, params string[] args)
    {
        using Process p = StartTool(tool, args);
        // Output is read before waiting for the exit, since a child blocked on a full pipe would
        // not end.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Trim());
    }

    /// <summary>The id of the process's first visible window, once it has one.</summary>
    public string WindowOf(Process process)
    {
        string id = "";
        // A new process has no window for a while and xdotool then finds nothing, so the search
        // repeats until it prints an id; of several lines the first is taken.
        WaitFor(() =>
        {
            (int code, string output) = Tool("xdotool", "search", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture));
            id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            return code == 0 && id.Length > 0;
        }, "the game's window", process);
        return id;
    }

    /// <summary>
    /// Polls about every 50 ms until the condition holds. The condition is tested first, so one
    /// that is already true returns at once, even if the process has ended. The time limit is
    /// looked at between polls and does not interrupt a slow condition; details is called just for
    /// the message of a failure.
    /// </summary>
    public static void WaitFor(Func<bool> condition, string what, Process? alive = null, double seconds = 60, Func<string>? details = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (alive is { HasExited: true })
            {
                throw new InvalidOperationException($"The process ended while waiting for {what}\n{details?.Invoke()}");
            }

            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited {seconds} s for {what}\n{details?.Invoke()}");
            }

            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        // The connection goes before the bus it talks to, and openbox before the display it is a
        // client of.
        m_connection?.Dispose();
        Stop(m_bus);
        Stop(m_windowManager);
        m_display.Dispose();
        try
        {
            // The daemon has been stopped by now. A folder that still cannot be deleted should not
            // fail the test, so an IOException is ignored.
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Starts a tool on the private display; the caller owns the process and has to dispose it.
    /// </summary>
    private Process StartTool(string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = m_display.display;
        // Drops an inherited address so that tools do not reach the session bus of whoever runs
        // the tests.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
    }

    /// <summary>
    /// Accepts null for a tool that was not started, and waits up to 5 s for a killed one to go.
    /// </summary>
    private static void Stop(Process? process)
    {
        if (process == null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}

/// <summary>What a notification service was asked: each notification shown and each one taken back.</summary>
public sealed class NotificationRecorder : IPathMethodHandler
{
    /// <summary>
    /// Serves both as the name claimed on the bus and as the interface that requests must carry.
    /// </summary>
    public const string SERVICE = "org.freedesktop.Notifications";

    /// <summary>
    /// Queues that allow concurrent use, because the connection calls the handler while a test may
    /// be reading.
    /// </summary>
    private readonly ConcurrentQueue<Shown> m_shown = new();
    private readonly ConcurrentQueue<uint> m_closed = new();
    private int m_lastID;

    public sealed record Shown(uint id, string appName, string appIcon, string summary, string body, string[] actions, Dictionary<string, string> hints);

    /// <summary>
    /// Each read copies the queue, so a test waiting for a notification must read the property
    /// again.
    /// </summary>
    public IReadOnlyList<Shown> shown => [.. m_shown];

    public IReadOnlyList<uint> closed => [.. m_closed];

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    /// <summary>
    /// Every branch replies before returning, so the finished default task is enough.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message request = context.Request;
        if (request.InterfaceAsString != SERVICE)
        {
            context.ReplyUnknownMethodError();
            return default;
        }

        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The reads must follow the order of the arguments in the message. The expiry time
                // at the end is left unread.
                Reader reader = request.GetBodyReader();
                string appName = reader.ReadString();
                // The id of a notification to replace is read just to move past it; a replacement
                // is recorded as a new entry with a new id.
                reader.ReadUInt32();
                string icon = reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                string[] actions = reader.ReadArrayOfString();
                // Text hints keep their plain text, and other types are stored in their printed
                // form.
                var hints = reader.ReadDictionaryOfStringToVariantValue().ToDictionary(h => h.Key, h => h.Value.Type == VariantValueType.String ? h.Value.GetString() : h.Value.ToString());
                // Increment returns the new value, so ids start at 1; the protocol does not allow
                // 0.
                uint id = (uint)Interlocked.Increment(ref m_lastID);
                // Recorded before the reply is sent, so a caller that has its id can already be
                // found in shown.
                m_shown.Enqueue(new Shown(id, appName, icon, summary, body, actions, hints));
                using MessageWriter writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }

            case "CloseNotification":
            {
                // The id is stored without checking that it was handed out, so a test can compare
                // it with those in shown.
                m_closed.Enqueue(request.GetBodyReader().ReadUInt32());
                using MessageWriter writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }

            case "GetCapabilities":
            {
                using MessageWriter writer = context.CreateReplyWriter("as");
                // Announces actions, since a client may leave out its buttons when the server does
                // not list them.
                writer.WriteArray(new[] { "body", "actions" });
                context.Reply(writer.CreateMessage());
                break;
            }

            case "GetServerInformation":
            {
                using MessageWriter writer = context.CreateReplyWriter("ssss");
                // The protocol fixes the order: name, vendor, version, then the version of the
                // specification.
                writer.WriteString("recorder");
                writer.WriteString("quorvel-tests");
                writer.WriteString("1");
                writer.WriteString("1.2");
                context.Reply(writer.CreateMessage());
                break;
            }

            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return default;
    }
}
