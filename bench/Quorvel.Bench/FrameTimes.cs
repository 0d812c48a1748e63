/*
 * Collects the frame times of one run and reduces them to a count, mean and percentiles, which
 * PrintTable sets out for several runs. Percentile sorts a copy on each call, so At still sees
 * frames in recorded order. Without frames, the mean and percentiles are 0.
 */
namespace Quorvel.Bench;

/// <summary>Frame times of one contender, in milliseconds.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> m_ms;

    /// <summary>Room for the expected frames up front, so recording a frame never allocates.</summary>
    public FrameTimes(string name, int capacity)
    {
        this.name = name;
        m_ms = new List<double>(capacity);
    }

    public string name { get; }

    public int count => m_ms.Count;

    public void Add(double milliseconds) => m_ms.Add(milliseconds);

    public double At(int index) => m_ms[index];

    public int CountOver(double milliseconds) => m_ms.Count(ms => ms > milliseconds);

    public double median => Percentile(0.5);

    public double p95 => Percentile(0.95);

    public double mean => m_ms.Count == 0 ? 0 : m_ms.Average();

    public double Percentile(double p)
    {
        if (m_ms.Count == 0)
        {
            return 0;
        }

        double[] sorted = [.. m_ms.Order()];
        // Interpolates between the two nearest ranks, for p from 0 to 1. With 10, 20, 30, 40 and p
        // = 0.95 the rank is 2.85, giving 30 + 10 × 0.85 = 38.5.
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (rank - lo));
    }

    /// <summary>Prints contenders side by side, each against the last one (the baseline).</summary>
    public static void PrintTable(IReadOnlyList<FrameTimes> rows)
    {
        // Needs at least one row.
        FrameTimes baseline = rows[^1];
        Console.WriteLine($"{"",-22}{"frames",8}{"median ms",12}{"p95 ms",10}{"mean ms",10}{"× baseline",12}");
        foreach (FrameTimes r in rows)
        {
            // Above 1 is slower: 6 ms against 4 ms prints 1.50.
            string ratio = ReferenceEquals(r, baseline) ? "1.00" : $"{r.median / baseline.median:0.00}";
            Console.WriteLine($"{r.name,-22}{r.count,8}{r.median,12:0.000}{r.p95,10:0.000}{r.mean,10:0.000}{ratio,12}");
        }
    }
}
