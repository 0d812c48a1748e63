using Quorvel.Tests.Support;

namespace Quorvel.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        ProgramOptions o = ProgramOptions.Parse(["--frames", "12", "--screenshot", "a.png", "--input", "in.txt", "--data-dir", "/tmp/d",
            "--width", "640", "--height", "900", "--scene", "Main", "--no-audio", "--msaa", "4"]);
        Assert.Equal(new ProgramOptions
        {
            frames = 12,
            screenshot = "a.png",
            input = "in.txt",
            dataDir = "/tmp/d",
            width = 640,
            height = 900,
            scene = "Main",
            audio = false,
            msaa = 4,
        }, o);
        Assert.Equal(ProgramOptions.DEFAULT_SCENE, ProgramOptions.Parse([]).scene);
        Assert.Equal(0, ProgramOptions.Parse(["--msaa", "0"]).msaa);
        Assert.Null(ProgramOptions.Parse([]).msaa);
    }

    [Fact]
    public void AutoplayIsAFlagThatCannotShareThePointerWithAScript()
    {
        Assert.True(ProgramOptions.Parse(["--autoplay", "--frames", "5"]).autoplay);
        Assert.False(ProgramOptions.Parse([]).autoplay);
        foreach (string[] args in new[] { new[] { "--autoplay", "--input", "in.txt" }, ["--input", "in.txt", "--autoplay"] })
        {
            ArgumentException e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
            Assert.Equal("--autoplay and --input cannot be used together", e.Message);
        }

        Assert.Contains("--autoplay", ProgramOptions.USAGE, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "unknown", "--frames takes a positive whole number")]
    [InlineData("--frames", "0", "--frames takes a positive whole number")]
    [InlineData("--frames", "-3", "--frames takes a positive whole number")]
    [InlineData("--frames", null, "--frames needs a value")]
    [InlineData("--screenshot", "--frames", "--screenshot needs a value")]
    [InlineData("--width", "600", "--width and --height go together")]
    [InlineData("--fast", null, "Unknown option '--fast'")]
    [InlineData("--msaa", "2", "--msaa takes 0 or 4, not '2'")]
    [InlineData("--msaa", null, "--msaa needs a value")]
    public void RefusesWrongOptions(string option, string? value, string message)
    {
        string[] args = value == null ? [option] : [option, value];
        ArgumentException e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayItSaysSoInsteadOfCrashing()
    {
        string data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            GameRun run = GameProcess.Run(null, data, "--frames", "3", "--no-audio");
            Assert.Equal(1, run.exitCode);
            Assert.Contains("Cannot open a window: no X display could be opened (DISPLAY is not set)", run.log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AWrongOptionExitsWithUsageBeforeOpeningAWindow()
    {
        string data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            GameRun run = GameProcess.Run(null, data, "--frames", "many");
            Assert.Equal(2, run.exitCode);
            Assert.Contains("--frames takes a positive whole number", run.output, StringComparison.Ordinal);
            Assert.Contains("Usage: Quorvel", run.output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
