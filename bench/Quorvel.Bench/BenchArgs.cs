/*
 * Reads the arguments into a dictionary once, in the constructor; Int and Text then look values up
 * by name with a fallback.
 */
using System.Globalization;

namespace Quorvel.Bench;

/// <summary>"--name value" options of a benchmark, each read once with its default.</summary>
internal sealed class BenchArgs
{
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);

    public BenchArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
            {
                throw new ArgumentException($"Expected '--option value', got '{args[i]}'");
            }

            // The two dashes are cut and ++i consumes the value, so "--frames 600" stores "600"
            // under "frames"; a repeated option keeps its last value.
            m_values[args[i][2..]] = args[++i];
        }
    }

    public int Int(string name, int fallback)
    {
        if (!m_values.TryGetValue(name, out string? v))
        {
            return fallback;
        }

        // NumberStyles.None admits digits alone, so "-5", "+5" and "1,000" throw just as "0" does.
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"--{name} takes a positive whole number, not '{v}'");
    }

    public string Text(string name, string fallback) => m_values.TryGetValue(name, out string? v) ? v : fallback;
}
