using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>A level played in another process that is killed without warning, then resumed here.</summary>
public sealed class LevelProcessTests : LevelTest
{
    private static string DriverPath =>
        typeof(LevelProcessTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "LevelDriver").Value!;

    /// <summary>Runs the driver until it is ready, kills it a little later, and returns the saved levels it printed.</summary>
    private List<string> PlayAndKill(Random random, params string[] options)
    {
        Assert.True(File.Exists(DriverPath), $"the level driver is not built at {DriverPath}");
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(DriverPath);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(dataDir);
        foreach (string option in options)
        {
            start.ArgumentList.Add(option);
        }

        using Process child = Process.Start(start) ?? throw new InvalidOperationException("the level driver did not start");
        var saved = new List<string>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null && line != "ready")
        {
            saved.Add(line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
        }

        if (line != "ready")
        {
            Assert.Fail("the driver stopped early: " + child.StandardError.ReadToEnd());
        }

        // The level goes on running in the other process; then the process dies without saving anything.
        Thread.Sleep(random.Next(50, 400));
        Assert.False(child.HasExited, "the driver exited by itself");
        child.Kill();
        Assert.True(child.WaitForExit(10000));
        return saved;
    }

    [Fact]
    public void AKilledLevelResumesWithItsPiecesHintsTimeAndStatistics()
    {
        var random = new Random(20240613);
        progress.level = 3;
        progress.canResume = false;
        profile.Save(true);

        // The first run starts level 3, places two pieces and shows a hint.
        List<string> first = PlayAndKill(random, "--place", "2", "--hint");
        Assert.Equal(4, first.Count);
        JsonNode lastFirst = JsonNode.Parse(first[^1])!;
        Assert.Equal(FIVE, lastFirst["worldID"]!.GetValue<string>());

        // The second run resumes it where the first was killed and places one more.
        List<string> second = PlayAndKill(random, "--place", "1");
        JsonNode resumed = JsonNode.Parse(second[0])!;
        Assert.Equal(first[^1], resumed.ToJsonString());

        // This process resumes what the second left behind, exactly.
        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.True(progress.canResume);
        level.Resume();

        Assert.False(log.Contains(LogLevel.Warning, "Could not restore the saved level"));
        Assert.Equal(Level.State.GAME_ON, level.state);
        JsonNode last = JsonNode.Parse(second[^1])!;
        last["stats"]!["resumes"] = 2;
        Assert.Equal(last.ToJsonString(), level.Serialize().ToJsonString());

        Assert.Equal(3, level.pieces.Count(p => p.onBoard && p.isInCorrectPose));
        Assert.Single(level.hints!.hintPieces, h => h.shown);
        Assert.Equal(3, level.stats.moves);
        Assert.Equal(1, level.stats.hintsUsed);
        Assert.Equal(2, level.stats.resumes);
        Assert.InRange(level.timeRemaining, 10f, 40f);
        Assert.Equal((float)last["timeRemaining"]!.GetValue<double>(), level.timeRemaining);
    }
}
