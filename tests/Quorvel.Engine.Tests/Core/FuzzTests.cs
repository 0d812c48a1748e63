using Quorvel.Fuzz;

namespace Quorvel.Engine.Tests;

/// <summary>
/// A few thousand mutated inputs per reader on every run, from a fixed seed: nothing may escape but the documented
/// result. The same runs go to 10^5 inputs and more with `dotnet run -c Release --project bench/Quorvel.Bench -- fuzz`.
/// </summary>
public sealed class FuzzTests : HostTest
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
    public void Zip_bundles_open_whole_or_are_refused()
    {
        Log.SetSinks();
        AssertCoversBothWays(EngineFuzzTargets.Zip(SEED, COUNT, BUDGET));
    }

    [Fact]
    public void Rich_text_parses_to_finite_sizes()
    {
        FuzzReport report = EngineFuzzTargets.RichText(SEED, COUNT, BUDGET);
        Assert.True(report.inputs >= COUNT / 10, report.ToString());
    }

    [Fact]
    public void Templates_build_or_fail_with_a_template_error()
    {
        Log.SetSinks();
        AssertCoversBothWays(EngineFuzzTargets.Template(canvas, SEED, COUNT, BUDGET));
        host.Step();
    }
}
