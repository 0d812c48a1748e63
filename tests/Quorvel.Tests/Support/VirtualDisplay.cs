using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quorvel.Tests.Support;

/// <summary>
/// An X display for window tests and benchmarks: the one in DISPLAY, or a private Xvfb started for the
/// purpose (and stopped on dispose) when DISPLAY is not set.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? m_xvfb;

    private VirtualDisplay(string display, Process? xvfb)
    {
        this.display = display;
        m_xvfb = xvfb;
    }

    /// <summary>The display name, e.g. ":123".</summary>
    public string display { get; }

    /// <summary>True when this object started the display server.</summary>
    public bool started => m_xvfb != null;

    /// <summary>Why windows cannot be opened here, or null when they can.</summary>
    public static string? unavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "Window tests run on Linux only";
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return null;
            }

            return FindOnPath("Xvfb") == null ? "No display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)" : null;
        }
    }

    /// <summary>Uses DISPLAY when set, otherwise starts Xvfb on a free display number between 100 and 499.</summary>
    public static VirtualDisplay Open()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null);
        }

        return StartXvfb();
    }

    /// <summary>Starts a private Xvfb whatever DISPLAY says (for a test that brings its own window manager).</summary>
    public static VirtualDisplay StartXvfb()
    {
        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        var random = new Random();
        string lastError = "";
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int n = random.Next(100, 500);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            {
                psi.ArgumentList.Add(a);
            }

            var process = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitForServer(n, process, TimeSpan.FromSeconds(15)))
            {
                return new VirtualDisplay($":{n}", process);
            }

            lastError = process.HasExited ? $"Xvfb :{n} exited with {process.ExitCode}" : $"Xvfb :{n} did not accept connections";
            Stop(process);
        }

        throw new InvalidOperationException($"Could not start Xvfb: {lastError}");
    }

    /// <summary>Makes this process's native code (GLFW reads DISPLAY itself) open windows on this display.</summary>
    public void UseInThisProcess()
    {
        _ = SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    public void Dispose()
    {
        if (m_xvfb != null)
        {
            Stop(m_xvfb);
        }
    }

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool WaitForServer(int n, Process process, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        string socketPath = $"/tmp/.X11-unix/X{n}";
        while (clock.Elapsed < timeout)
        {
            if (process.HasExited)
            {
                return false;
            }

            if (File.Exists(socketPath))
            {
                try
                {
                    using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                    return true;
                }
                catch (SocketException)
                {
                    // Not listening yet.
                }
            }

            Thread.Sleep(50);
        }

        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            // A terminated server removes its socket and lock file; a killed one leaves them behind.
            if (!process.HasExited && (Kill(process.Id, SIGTERM) != 0 || !process.WaitForExit(5000)))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }

    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
