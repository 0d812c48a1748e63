using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Checks that an X display can be reached before raylib tries: raylib crashes instead of failing when its
/// window system cannot start. The probe's connection stays open until the window is up, because an X
/// server resets when its last client leaves and refuses connections for that moment.
/// </summary>
internal static unsafe class X11Display
{
    private static nint s_library;
    private static nint s_probe;

    /// <summary>Why no window can be opened, or null when the display answers (the probe is then held).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib))
        {
            return "libX11 is not installed (apt-get install libx11-6)";
        }

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");

        // Null asks Xlib for the display named by DISPLAY, exactly as the window system will. A server that
        // is resetting refuses for a moment, so a few tries are made before giving up.
        nint display = 0;
        for (int attempt = 0; attempt < 5 && display == 0; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(100);
            }

            display = open(null);
        }

        if (display == 0)
        {
            NativeLibrary.Free(lib);
            string name = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"'{d}'" : "(DISPLAY is not set)";
            return $"no X display could be opened {name}; run on a desktop or under Xvfb";
        }

        ReleaseProbe();
        s_library = lib;
        s_probe = display;
        return null;
    }

    /// <summary>Closes the probe's connection once the window has its own.</summary>
    public static void ReleaseProbe()
    {
        if (s_probe != 0)
        {
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(s_library, "XCloseDisplay");
            _ = close(s_probe);
            s_probe = 0;
        }
    }
}
