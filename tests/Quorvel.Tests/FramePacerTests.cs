using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvel.Desktop;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The desktop's frame wait: never returns early, and sleeps rather than spins.</summary>
[Collection(WindowCollection.NAME)]
public sealed partial class FramePacerTests
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [Fact]
    public void Waits_reach_their_deadline_and_cost_the_thread_next_to_no_processor_time()
    {
        long tick = Stopwatch.Frequency / 250;
        double cpuBefore = ThreadCpuSeconds();
        long start = Stopwatch.GetTimestamp();
        for (int i = 1; i <= 50; i++)
        {
            long deadline = start + (i * tick);
            FramePacer.SleepUntil(deadline);
            Assert.True(Stopwatch.GetTimestamp() >= deadline, $"wait {i} returned before its deadline");
        }

        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = ThreadCpuSeconds() - cpuBefore;

        // A wait that spins burns its whole length; a busy machine can only lower that, never raise a sleeper's.
        Assert.True(cpu < wall * 0.25, $"the waiting thread used {cpu * 1000:0.0} ms of processor time in {wall * 1000:0} ms");
    }

    [Fact]
    public void The_log_names_the_absolute_wait_in_use()
    {
        Assert.Equal("clock_nanosleep (absolute)", FramePacer.method);
    }

    [Fact]
    public void A_deadline_already_past_returns_at_once()
    {
        long before = Stopwatch.GetTimestamp();
        FramePacer.SleepUntil(before - Stopwatch.Frequency);
        FramePacer.SleepUntil(before);

        // Not a timing budget: a second of sleep would be the fault.
        Assert.True(Stopwatch.GetElapsedTime(before) < TimeSpan.FromSeconds(0.5));
    }

    private static double ThreadCpuSeconds()
    {
        Assert.Equal(0, clock_gettime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec t));
        return t.seconds + (t.nanoseconds / 1e9);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
