using Quorvel.Engine;
using Quorvel.Fuzz;

namespace Quorvel.Game.Tests;

/// <summary>
/// A few thousand mutated inputs per reader on every run, from a fixed seed: nothing may escape but the documented
/// result. The same runs go to 10^5 inputs and more with `dotnet run -c Release --project bench/Quorvel.Bench -- fuzz`.
/// </summary>
public sealed class FuzzTests : GameTest
{
    private const int SEED = 20261224;
    private const int COUNT = 3000;
    private static readonly TimeSpan BUDGET = TimeSpan.FromSeconds(20);

    private static void AssertCoversBothWays(FuzzReport report)
    {
        Assert.True(report.inputs >= COUNT / 10, report.ToString());
        Assert.True(report.accepted > 0 && report.refused > 0, report.ToString());
    }

    [Fact]
    public void Profiles_load_save_and_read_back_the_same()
    {
        Log.SetSinks();
        AssertCoversBothWays(GameFuzzTargets.Profile(SEED, COUNT, BUDGET));
    }

    [Fact]
    public void Puzzle_documents_read_within_the_limits_or_fail_as_documents()
    {
        AssertCoversBothWays(GameFuzzTargets.PuzzleDocument(SEED, COUNT, BUDGET));
    }

    [Fact]
    public void The_configuration_loads_or_is_refused_and_every_read_gets_a_value()
    {
        Log.SetSinks();
        AssertCoversBothWays(GameFuzzTargets.Configuration(SEED, COUNT, BUDGET));
    }
}
