using System.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// Times the start of the process: the first frame presented and the first frame the player can act on are
/// logged once, as milliseconds since the process started, so a start-up can be measured from outside.
/// </summary>
public static class StartupClock
{
    private static int s_firstFrame;
    private static int s_interactive;

    /// <summary>Milliseconds since the operating system started this process; NaN where it cannot tell.</summary>
    public static double SinceProcessStart()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>The first frame reached the screen; later calls do nothing.</summary>
    public static void FirstFramePresented()
    {
        if (Interlocked.Exchange(ref s_firstFrame, 1) == 0)
        {
            Log.Info($"[Start-up] First frame presented {SinceProcessStart():F0} ms after the process started");
        }
    }

    /// <summary>
    /// A frame ended with a wait of one <paramref name="period"/>. From the first frame presented until the player
    /// can act, the periods add up to the time those frames take when none of them has work to do: with the
    /// first frame's time, the earliest the start-up's own pace allows.
    /// </summary>
    public static void FramePaced(double period)
    {
        if (s_firstFrame != 0 && s_interactive == 0)
        {
            s_pacedSeconds += period;
        }
    }

    /// <summary>The player can act from this frame on (<paramref name="what"/> names what they see); later calls do nothing.</summary>
    public static void Interactive(string what)
    {
        if (Interlocked.Exchange(ref s_interactive, 1) == 0)
        {
            Log.Info($"[Start-up] Interactive ({what}) {SinceProcessStart():F0} ms after the process started; its frames since the first take {s_pacedSeconds * 1000:F0} ms at their pace");
        }
    }

    private static double s_pacedSeconds;
}
