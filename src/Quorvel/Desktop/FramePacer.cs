using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Sleeps until a deadline on the monotonic clock without spinning: on Linux one absolute
/// <c>clock_nanosleep</c> (a signal that wakes it early sleeps again to the same deadline), on Windows a
/// high-resolution waitable timer. A relative sleep in whole milliseconds would end up to a millisecond early
/// or late every frame; these wake within tens of microseconds of the deadline.
/// </summary>
internal static partial class FramePacer
{
    private const int CLOCK_MONOTONIC = 1;
    private const int TIMER_ABSTIME = 1;
    private const int EINTR = 4;

    private static string s_method = "";

    // After s_method, which Choose sets: static fields are initialised in the order they are written.
    private static readonly Wait s_wait = Choose();

    private delegate void Wait(long timestamp);

    /// <summary>Returns once <see cref="Stopwatch.GetTimestamp"/> has reached <paramref name="timestamp"/>.</summary>
    public static void SleepUntil(long timestamp)
    {
        if (Stopwatch.GetTimestamp() < timestamp)
        {
            s_wait(timestamp);
        }
    }

    /// <summary>The name of the wait in use, for the log.</summary>
    public static string method => s_method;

    private static Wait Choose()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            s_method = "clock_nanosleep (absolute)";
            return SleepPosix;
        }

        if (OperatingSystem.IsWindows() && WindowsTimer.TryCreate() is WindowsTimer timer)
        {
            s_method = "high-resolution waitable timer";
            return timer.SleepUntil;
        }

        s_method = "Thread.Sleep";
        return SleepPlain;
    }

    private static void SleepPosix(long timestamp)
    {
        // The stopwatch's ticks and the monotonic clock are read back to back, so the deadline maps to the
        // clock the kernel sleeps on; any later wake-up retries the same absolute time.
        if (clock_gettime(CLOCK_MONOTONIC, out TimeSpec now) != 0)
        {
            SleepPlain(timestamp);
            return;
        }

        long remainingNs = TicksToNanoseconds(timestamp - Stopwatch.GetTimestamp());
        if (remainingNs <= 0)
        {
            return;
        }

        long deadlineNs = (now.seconds * 1_000_000_000L) + now.nanoseconds + remainingNs;
        var deadline = new TimeSpec { seconds = deadlineNs / 1_000_000_000L, nanoseconds = deadlineNs % 1_000_000_000L };
        int result;
        do
        {
            result = clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, in deadline, IntPtr.Zero);
        }
        while (result == EINTR);

        if (result != 0)
        {
            SleepPlain(timestamp);
        }
    }

    private static void SleepPlain(long timestamp)
    {
        long remainingNs = TicksToNanoseconds(timestamp - Stopwatch.GetTimestamp());
        if (remainingNs > 0)
        {
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, remainingNs / 100)));
        }
    }

    private static long TicksToNanoseconds(long ticks) => (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);

    /// <summary>A waitable timer that keeps to the 100 ns it is set with rather than the scheduler's tick.</summary>
    private sealed partial class WindowsTimer
    {
        private const uint CREATE_WAITABLE_TIMER_HIGH_RESOLUTION = 0x2;
        private const uint TIMER_ALL_ACCESS = 0x1F0003;
        private const uint INFINITE = 0xFFFFFFFF;

        private readonly IntPtr m_handle;

        private WindowsTimer(IntPtr handle) => m_handle = handle;

        public static WindowsTimer? TryCreate()
        {
            try
            {
                IntPtr handle = CreateWaitableTimerExW(IntPtr.Zero, IntPtr.Zero, CREATE_WAITABLE_TIMER_HIGH_RESOLUTION, TIMER_ALL_ACCESS);
                return handle == IntPtr.Zero ? null : new WindowsTimer(handle);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        public void SleepUntil(long timestamp)
        {
            // The timer takes a relative time in 100 ns units (negative); it is computed at the last moment.
            long remaining100ns = TicksToNanoseconds(timestamp - Stopwatch.GetTimestamp()) / 100;
            if (remaining100ns <= 0)
            {
                return;
            }

            long due = -remaining100ns;
            if (!SetWaitableTimer(m_handle, in due, 0, IntPtr.Zero, IntPtr.Zero, false))
            {
                SleepPlain(timestamp);
                return;
            }

            _ = WaitForSingleObject(m_handle, INFINITE);
        }

        [LibraryImport("kernel32.dll", SetLastError = true)]
        private static partial IntPtr CreateWaitableTimerExW(IntPtr attributes, IntPtr name, uint flags, uint access);

        [LibraryImport("kernel32.dll", SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool SetWaitableTimer(IntPtr timer, in long dueTime, int period, IntPtr completion, IntPtr argument, [MarshalAs(UnmanagedType.Bool)] bool resume);

        [LibraryImport("kernel32.dll")]
        private static partial uint WaitForSingleObject(IntPtr handle, uint milliseconds);
    }
}
