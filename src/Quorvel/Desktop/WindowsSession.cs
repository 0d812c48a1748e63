using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>
/// Log-off and shutdown on Windows. A windowed program hears neither through console signals: Windows asks each
/// top-level window whether the session may end, then tells it that it ends, and may end the process as soon as
/// the window procedure returns from that. So the window's procedure is wrapped, and when the session ends the
/// game's quit events run (and save) before it returns; the frame loop quits as well, should there be time.
/// </summary>
[SupportedOSPlatform("windows")]
internal static unsafe partial class WindowsSession
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_QUERYENDSESSION = 0x0011;
    private const uint WM_ENDSESSION = 0x0016;

    private static nint s_previous;
    private static Action? s_ending;

    /// <summary>Wraps the procedure of <paramref name="window"/>; <paramref name="ending"/> runs on the window's thread as the session ends.</summary>
    public static void Install(nint window, Action ending)
    {
        if (window == 0 || s_previous != 0)
        {
            return;
        }

        s_ending = ending;
        delegate* unmanaged<nint, uint, nuint, nint, nint> procedure = &WindowProcedure;
        s_previous = SetWindowLongPtrW(window, GWLP_WNDPROC, (nint)procedure);
        if (s_previous == 0)
        {
            Log.Warning($"Could not watch the Windows session (error {Marshal.GetLastPInvokeError()}); a log-off quits without saving the level in progress");
        }
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(nint window, uint message, nuint wParam, nint lParam)
    {
        switch (message)
        {
            case WM_QUERYENDSESSION:
                // The game saves when the session ends, so it never holds the session back.
                return 1;
            case WM_ENDSESSION when wParam != 0:
                try
                {
                    Log.Info("[Session] Windows ends the session: saving and quitting");
                    s_ending?.Invoke();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Nothing may cross back into the window system; the game's own handlers have logged what they could.
                    Log.Error($"Saving as the session ended failed: {e}");
                }

                return 0;
            default:
                return CallWindowProcW(s_previous, window, message, wParam, lParam);
        }
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
}
