/*
 * Runs three of the game's readers through GameFuzzTargets with the shared test seed, count and
 * budget, and passes when the report's tookBothWays holds. The whole report is the failure
 * message. Two tests first call Log.SetSinks() with no sink, which replaces the memory log
 * GameTest installed before the test body.
 */
using Quorvel.Engine;
using Quorvel.Fuzz;

namespace Quorvel.Game.Tests;

/// <summary>The game's readers under the fuzz runs the engine's readers get (see the engine tests' FuzzTests).</summary>
public sealed class FuzzTests : GameTest
{
    [Fact]
    public void Profiles_load_save_and_read_back_the_same()
    {
        Log.SetSinks();
        FuzzReport report = GameFuzzTargets.Profile(FuzzRun.TEST_SEED, FuzzRun.TEST_COUNT, FuzzRun.TEST_BUDGET);
        Assert.True(report.tookBothWays, report.ToString());
    }

    [Fact]
    public void Puzzle_documents_read_within_the_limits_or_fail_as_documents()
    {
        FuzzReport report = GameFuzzTargets.PuzzleDocument(FuzzRun.TEST_SEED, FuzzRun.TEST_COUNT, FuzzRun.TEST_BUDGET);
        Assert.True(report.tookBothWays, report.ToString());
    }

    [Fact]
    public void The_configuration_loads_or_is_refused_and_every_read_gets_a_value()
    {
        Log.SetSinks();
        FuzzReport report = GameFuzzTargets.Configuration(FuzzRun.TEST_SEED, FuzzRun.TEST_COUNT, FuzzRun.TEST_BUDGET);
        Assert.True(report.tookBothWays, report.ToString());
    }
}
