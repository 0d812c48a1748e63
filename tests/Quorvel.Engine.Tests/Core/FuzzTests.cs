using Quorvel.Fuzz;

namespace Quorvel.Engine.Tests;

/// <summary>
/// A few thousand mutated inputs per reader on every run, from a fixed seed: nothing may escape but the documented
/// result. The same runs go to 10^5 inputs and more with `dotnet run -c Release --project bench/Quorvel.Bench -- fuzz`.
/// </summary>
public sealed class FuzzTests : HostTest
{
    [Fact]
    public void Zip_bundles_open_whole_or_are_refused()
    {
        Log.SetSinks();
        FuzzReport report = EngineFuzzTargets.Zip(FuzzRun.TEST_SEED, FuzzRun.TEST_COUNT, FuzzRun.TEST_BUDGET);
        Assert.True(report.tookBothWays, report.ToString());
    }

    [Fact]
    public void Rich_text_parses_to_finite_sizes()
    {
        // Every text parses (there is no refusal), so only the amount is checked.
        FuzzReport report = EngineFuzzTargets.RichText(FuzzRun.TEST_SEED, FuzzRun.TEST_COUNT, FuzzRun.TEST_BUDGET);
        Assert.True(report.inputs >= FuzzRun.TEST_COUNT / 10, report.ToString());
    }

    [Fact]
    public void Templates_build_or_fail_with_a_template_error()
    {
        Log.SetSinks();
        FuzzReport report = EngineFuzzTargets.Template(canvas, FuzzRun.TEST_SEED, FuzzRun.TEST_COUNT, FuzzRun.TEST_BUDGET);
        Assert.True(report.tookBothWays, report.ToString());
        host.Step();
    }
}
