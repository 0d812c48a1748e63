/*
 * Checks that level statistics survive the trip to JSON and back, and that input which cannot be
 * read leaves zeros instead of old values. The tests fill a sample, then serialise, deserialise or
 * reset it and compare the JSON text, so one comparison covers the fields, their keys and their
 * order.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Game.Tests;

public class LevelStatsTests
{
    /// <summary>
    /// No value here is zero, so a field that a reset or a failed read leaves untouched shows up in
    /// the comparison.
    /// </summary>
    private static LevelStats Sample() => new()
    {
        moves = 7,
        hintsUsed = 2,
        revives = 1,
        resumes = 3,
        resets = 4,
        totalDuration = 42.5f,
        score = 0.8f,
        starsAwarded = 2,
    };

    [Fact]
    public void FreshStatisticsWriteTheBuiltInForm()
    {
        // Compared as text because the two zeros differ in form: totalDuration is 0.0 while score
        // is 0.
        Assert.Equal(
            "{\"moves\":0,\"hintsUsed\":0,\"timeUpRevives\":0,\"resumes\":0,\"resets\":0,\"totalDuration\":0.0,\"score\":0,\"starsAwarded\":0}",
            new LevelStats().Serialize().ToJsonString());
    }

    [Fact]
    public void WritesEveryFieldUnderItsKeyAndReadsItBack()
    {
        JsonObject json = Sample().Serialize();
        Assert.Equal(
            "{\"moves\":7,\"hintsUsed\":2,\"timeUpRevives\":1,\"resumes\":3,\"resets\":4,\"totalDuration\":42.5,\"score\":0.8,\"starsAwarded\":2}",
            json.ToJsonString());

        var read = new LevelStats();
        read.Deserialize(JsonNode.Parse(json.ToJsonString()));
        Assert.Equal(Sample().Serialize().ToJsonString(), read.Serialize().ToJsonString());

        // A document kept in memory holds the values it was built from, not parsed numbers.
        var direct = new LevelStats();
        direct.Deserialize(Sample().Serialize());
        Assert.Equal(Sample().Serialize().ToJsonString(), direct.Serialize().ToJsonString());
    }

    [Fact]
    public void MissingKeysReadAsZero()
    {
        LevelStats stats = Sample();
        // The target starts filled, so hintsUsed must fall from 2 to 0: reading replaces the
        // statistics and does not merge into them.
        stats.Deserialize(JsonNode.Parse("{\"moves\":5,\"score\":0.5}"));
        Assert.Equal(5, stats.moves);
        Assert.Equal(0.5f, stats.score);
        Assert.Equal(0, stats.hintsUsed);
        Assert.Equal(0, stats.revives);
        Assert.Equal(0f, stats.totalDuration);
        Assert.Equal(0, stats.starsAwarded);
    }

    /// <summary>
    /// One bad value discards the whole object: the valid hintsUsed of 3 is lost beside the
    /// unreadable moves, and 1e12 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1,2,3]")]
    [InlineData("\"stats\"")]
    [InlineData("{\"moves\":\"many\",\"hintsUsed\":3}")]
    [InlineData("{\"moves\":1e12}")]
    [InlineData("{\"resets\":{\"n\":1}}")]
    public void UnreadableStatisticsBecomeAllZeros(string? json)
    {
        LevelStats stats = Sample();
        // JsonNode.Parse throws on a null string, so the null case is handed over directly.
        stats.Deserialize(json == null ? null : JsonNode.Parse(json));
        Assert.Equal(new LevelStats().Serialize().ToJsonString(), stats.Serialize().ToJsonString());
    }

    [Fact]
    public void ResetClearsEveryField()
    {
        LevelStats stats = Sample();
        stats.Reset();
        Assert.Equal(new LevelStats().Serialize().ToJsonString(), stats.Serialize().ToJsonString());
    }
}
