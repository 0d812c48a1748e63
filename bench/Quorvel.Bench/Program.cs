using System.Globalization;

namespace Quorvel.Bench;

/// <summary>Runs one benchmark by name: dotnet run --project bench/Quorvel.Bench -c Release -- NAME [options].</summary>
public static class Program
{
    private static readonly Dictionary<string, (string help, Func<string[], int> run)> s_commands = new(StringComparer.Ordinal)
    {
        ["meshes"] = ("time to build every mesh of the largest puzzle, grid merge against the plain search", MeshBenchmark.Run),
        ["drag"] = ("frame time while a piece is dragged over a full board in a real window", DragBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_commands.TryGetValue(args[0], out (string help, Func<string[], int> run) command))
        {
            Console.WriteLine("Usage: Quorvel.Bench COMMAND [options]");
            foreach (KeyValuePair<string, (string help, Func<string[], int> run)> c in s_commands)
            {
                Console.WriteLine($"  {c.Key,-10} {c.Value.help}");
            }

            return args.Length == 0 ? 0 : 2;
        }

        return command.run(args[1..]);
    }

    /// <summary>The integer after an option, or the default when the option is absent.</summary>
    internal static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    internal static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }
}
