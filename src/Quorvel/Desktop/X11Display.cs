using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Checks that an X display can be reached before raylib tries: raylib crashes instead of failing when its
/// window system cannot start.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>Why no window can be opened, or null when the display answers.</summary>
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
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");

        // Null asks Xlib for the display named by DISPLAY, exactly as the window system will.
        nint display = open(null);
        if (display == 0)
        {
            string name = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"'{d}'" : "(DISPLAY is not set)";
            return $"no X display could be opened {name}; run on a desktop or under Xvfb";
        }

        _ = close(display);
        return null;
    }
}
