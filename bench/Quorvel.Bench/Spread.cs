using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench;

/// <summary>A figure over several runs: its median and its range, as the benchmarks quote them.</summary>
internal readonly struct Spread
{
    private readonly double[] m_sorted;

    public Spread(IEnumerable<double> values)
    {
        m_sorted = [.. values.Where(v => !double.IsNaN(v)).Order()];
    }

    public int count => m_sorted.Length;

    public double median => m_sorted.Length == 0 ? double.NaN
        : m_sorted.Length % 2 == 1 ? m_sorted[m_sorted.Length / 2]
        : (m_sorted[(m_sorted.Length / 2) - 1] + m_sorted[m_sorted.Length / 2]) / 2;

    public double min => m_sorted.Length == 0 ? double.NaN : m_sorted[0];

    public double max => m_sorted.Length == 0 ? double.NaN : m_sorted[^1];

    /// <summary>"median (min–max)" in the given number format.</summary>
    public string Format(string format) => m_sorted.Length == 0 ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"{median.ToString(format, CultureInfo.InvariantCulture)} ({min.ToString(format, CultureInfo.InvariantCulture)}–{max.ToString(format, CultureInfo.InvariantCulture)})");
}

/// <summary>How busy the machine is, printed before and after a benchmark so its figures can be judged.</summary>
internal static class MachineLoad
{
    public static string Describe()
    {
        string load = "unknown";
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            load = $"{parts[0]} / {parts[1]} / {parts[2]} (1, 5 and 15 minutes), {parts[3]} runnable / all";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
        }

        return $"machine load {load} on {Environment.ProcessorCount} processors";
    }

    public static void Print(string when) => Console.WriteLine($"[{when}] {Describe()} at {DateTime.Now:HH:mm:ss}");

    /// <summary>The CPU seconds the whole process has used so far (all its threads).</summary>
    public static double ProcessCpuSeconds()
    {
        using Process self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }
}
