using Quorvel.Bench;

// Benchmarks run on demand: dotnet run -c Release --project bench/Quorvel.Bench -- NAME
var benchmarks = new Dictionary<string, Func<int>>(StringComparer.OrdinalIgnoreCase)
{
    ["profile-save"] = ProfileSaveBenchmark.Run,
    ["startup"] = StartupBenchmark.Run,
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out Func<int>? run))
{
    Console.Error.WriteLine($"usage: Quorvel.Bench {string.Join(" | ", benchmarks.Keys)}");
    return 2;
}

return run();
