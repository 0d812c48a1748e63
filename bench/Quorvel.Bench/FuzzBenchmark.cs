using Quorvel.Engine;
using Quorvel.Fuzz;

namespace Quorvel.Bench;

/// <summary>
/// The readers' fuzz runs of the tests at full length: --count inputs per reader (10^5 by default), --seed, and
/// --reader to run one of profile, puzzle, config, zip, richtext, template. Stops at the first input that escapes
/// the documented result, printing it; otherwise prints each reader's figures.
/// </summary>
internal sealed class FuzzBenchmark : IBenchmark
{
    private static readonly string[] s_readers = ["profile", "puzzle", "config", "zip", "richtext", "template"];

    public string name => "fuzz";

    public string description => "mutated inputs for every reader of outside data (--count, --seed, --reader)";

    public int Run(BenchArgs args)
    {
        int count = args.Int("count", 100_000);
        int seed = args.Int("seed", FuzzRun.TEST_SEED);
        string only = args.Text("reader", "all");
        if (only != "all" && !s_readers.Contains(only))
        {
            throw new ArgumentException($"--reader is one of {string.Join(", ", s_readers)} or all, not '{only}'");
        }

        string folder = Path.Combine(Path.GetTempPath(), "quorvel-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Log.SetSinks();
        Application.services = new PlatformServices { persistentDataPath = folder };
        TimeSpan budget = TimeSpan.FromHours(1);
        try
        {
            using var host = new HeadlessHost();
            foreach (string reader in s_readers.Where(r => only == "all" || r == only))
            {
                FuzzReport report = reader switch
                {
                    "profile" => GameFuzzTargets.Profile(seed, count, budget),
                    "puzzle" => GameFuzzTargets.PuzzleDocument(seed, count, budget),
                    "config" => GameFuzzTargets.Configuration(seed, count, budget),
                    "zip" => EngineFuzzTargets.Zip(seed, count, budget),
                    "richtext" => EngineFuzzTargets.RichText(seed, count, budget),
                    _ => EngineFuzzTargets.Template(host.rootCanvas, seed, count, budget),
                };
                host.Step();
                Console.WriteLine(report);
            }

            return 0;
        }
        catch (FuzzFailure failure)
        {
            Console.Error.WriteLine(failure.Message);
            return 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
