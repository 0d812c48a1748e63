/*
 * Turns the first command-line argument into a benchmark and hands it the rest. Main looks the
 * name up in one table of IBenchmark objects, runs the match and returns its exit code to the
 * shell. Larger benchmarks implement the interface themselves, while PlainBenchmark wraps a
 * function that needs no options, such as RunPuzzleLoad. The table is built before Main runs, even
 * just to print the list, so constructors should stay cheap and leave the work to Run.
 */
namespace Quorvel.Bench;

/// <summary>One benchmark, run by name from the command line.</summary>
internal interface IBenchmark
{
    string name { get; }

    string description { get; }

    /// <summary>Runs with the arguments after the benchmark's name; returns the process exit code.</summary>
    int Run(BenchArgs args);
}

internal static class Program
{
    // Add a benchmark here to make it a command.
    private static readonly IBenchmark[] s_benchmarks =
    [
        new WindowBenchmark(),
        new BareWindowBenchmark(),
        new MeshBenchmark(),
        new DragBenchmark(),
        new LevelBenchmark(),
        new TransitionBenchmark(),
        new IdleBenchmark(),
        new IdleBenchmark.Part(),
        new MinimisedBenchmark(),
        new PlainBenchmark("profile-save", "saving the profile, encrypted and plain", ProfileSaveBenchmark.Run),
        new StartupBenchmark(),
        new PlainBenchmark("bare-start", "a raylib window that presents one frame and closes (the start-up yardstick)", StartupBenchmark.RunBare),
        new PlainBenchmark("puzzle-load", "making a 9 × 9 puzzle current from an open bundle", RunPuzzleLoad),
        new FuzzBenchmark(),
        new TemplateBenchmark(),
        new PicturesBenchmark(),
        new CollectorIngestBenchmark(),
        new CollectorPageBenchmark(),
        new HttpFloorServer(),
    ];

    /// <summary>
    /// Measures the same load at two sizes, 1024 and then 512, and prints a line for each.
    /// </summary>
    private static int RunPuzzleLoad()
    {
        foreach (int size in new[] { 1024, 512 })
        {
            PuzzleLoadBenchmark.Result result = PuzzleLoadBenchmark.Run(new Quorvel.Desktop.SkiaImageDecoder(), size);
            Console.WriteLine(PuzzleLoadBenchmark.Format(result, size));
        }

        return 0;
    }

    public static int Main(string[] args)
    {
        // Asking for the list is a success and returns 0; giving no benchmark prints the same text
        // but returns 2, so a script notices the missing name.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Quorvel.Bench -- <benchmark> [options]");
            Console.WriteLine();
            foreach (IBenchmark b in s_benchmarks)
            {
                Console.WriteLine($"  {b.name,-12} {b.description}");
            }

            return args.Length == 0 ? 2 : 0;
        }

        // The match is exact and case-sensitive, and the first entry wins, so names in the table
        // have to be unique.
        IBenchmark? benchmark = s_benchmarks.FirstOrDefault(b => b.name == args[0]);
        if (benchmark == null)
        {
            Console.Error.WriteLine($"Unknown benchmark '{args[0]}'; try 'list'");
            return 2;
        }

        try
        {
            // The name is cut off first: "startup --runs 3" passes on only "--runs 3". An
            // ArgumentException thrown from here on becomes a one-line message and exit code 2;
            // other exceptions are not caught.
            return benchmark.Run(new BenchArgs(args[1..]));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}

/// <summary>A benchmark without options.</summary>
internal sealed class PlainBenchmark : IBenchmark
{
    private readonly Func<int> m_run;

    public PlainBenchmark(string name, string description, Func<int> run)
    {
        this.name = name;
        this.description = description;
        m_run = run;
    }

    public string name { get; }

    public string description { get; }

    public int Run(BenchArgs args) => m_run();
}
