using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The real program left to play on its own.</summary>
[Collection(WindowCollection.NAME)]
public sealed class AutoplayWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-autoplay-").FullName;

    public AutoplayWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    [WindowFact]
    public void WithAutoplayThePuzzleShowcaseIsSolvedWithoutAWrongDropAndTheRunEndsAfterItsFrames()
    {
        // The scene sets no frame rate; enough frames for a few seconds even on a fast machine.
        GameRun run = GameProcess.Run(m_display.display, m_data, "--scene", "PuzzleShowcase", "--autoplay", "--frames", "1200", "--no-audio", "--width", "270", "--height", "480");

        Assert.True(run.exitCode == 0, run.output);
        Assert.Contains("Puzzle showcase: solved", run.log, StringComparison.Ordinal);
        Assert.DoesNotContain("correct: False", run.log, StringComparison.Ordinal);
        Assert.Contains("Ran 1200 frames", run.log, StringComparison.Ordinal);
    }
}
