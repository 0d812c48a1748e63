/*
 * Checks the generated level list as a whole: its length and difficulty range, how difficulty
 * climbs, how time per piece follows difficulty, the mix of the closing ten levels, and the JSON
 * text it is written as. The list is built once into a static field and the tests only read it, so
 * they can run in any order.
 */
using System.Text.Json.Nodes;
using Quorvel.Content.Levels;

namespace Quorvel.Content.Tests;

public class LevelTests
{
    private static readonly IReadOnlyList<LevelEntry> s_levels = LevelSequence.Build();

    [Fact]
    public void SequenceIsLongAndUsesOnlyKnownDifficulties()
    {
        Assert.True(s_levels.Count >= 100);
        Assert.All(s_levels, l => Assert.InRange(l.difficulty, LevelSequence.MIN_DIFFICULTY, LevelSequence.MAX_DIFFICULTY));
        Assert.All(s_levels, l => Assert.True(l.timePerPiece > 0));
        // The range check above would still pass if one difficulty were missing, so this loop asks
        // for at least one level of each.
        for (int d = LevelSequence.MIN_DIFFICULTY; d <= LevelSequence.MAX_DIFFICULTY; d++)
        {
            Assert.Contains(s_levels, l => l.difficulty == d);
        }
    }

    [Fact]
    public void DifficultyRisesGentlyFromAnEasyStart()
    {
        Assert.All(s_levels.Take(4), l => Assert.Equal(1, l.difficulty));

        // Averages over runs of ten climb, and no level jumps more than two steps from the one before.
        double[] means = [.. s_levels.Take(90).Chunk(10).Select(c => c.Average(l => l.difficulty))];
        // Ninety levels give nine means; i = 3 compares levels 30-39 with 20-29, and equal means
        // pass. The closing ten levels lie beyond the first ninety, so their mix need not climb.
        for (int i = 1; i < means.Length; i++)
        {
            Assert.True(means[i] >= means[i - 1], $"levels {i * 10}-{(i * 10) + 9} average {means[i]} after {means[i - 1]}");
        }

        Assert.True(means[^1] - means[0] >= 2.5);
        for (int i = 1; i < s_levels.Count; i++)
        {
            Assert.True(Math.Abs(s_levels[i].difficulty - s_levels[i - 1].difficulty) <= 2, $"level {i} jumps");
        }
    }

    [Fact]
    public void HarderLevelsAllowMoreTimePerPiece()
    {
        foreach (LevelEntry a in s_levels)
        {
            // Each pair is compared wherever the two stand in the list. Equal times pass, and
            // levels of the same difficulty are not compared.
            foreach (LevelEntry b in s_levels.Where(b => b.difficulty > a.difficulty))
            {
                Assert.True(b.timePerPiece >= a.timePerPiece);
            }
        }
    }

    [Fact]
    public void FinalTenAreAMixOfTheHarderLevels()
    {
        LevelEntry[] last = [.. s_levels.TakeLast(10)];
        Assert.True(last.Select(l => l.difficulty).Distinct().Count() >= 3);
        Assert.True(last.Average(l => l.difficulty) >= 3.5);
        Assert.Contains(last, l => l.difficulty == LevelSequence.MAX_DIFFICULTY);

        // They repeat for ever, so the loop must not start or end on two hardest levels in a row.
        Assert.False(last[0].difficulty == LevelSequence.MAX_DIFFICULTY && last[^1].difficulty == LevelSequence.MAX_DIFFICULTY);
    }

    [Fact]
    public void DocumentHoldsOnlyTheLevelsArrayOfTwoKeyObjects()
    {
        string text = LevelSequence.ToText(s_levels);
        // A second build must give the same text, so the sequence may not depend on anything that
        // varies between calls.
        Assert.Equal(text, LevelSequence.ToText(LevelSequence.Build()));
        Assert.DoesNotContain("\r", text, StringComparison.Ordinal);
        JsonObject root = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(["levels"], root.Select(p => p.Key));
        JsonArray levels = root["levels"]!.AsArray();
        Assert.Equal(s_levels.Count, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            JsonObject level = levels[i]!.AsObject();
            // The keys are compared in document order, so an added, renamed or reordered key
            // fails.
            Assert.Equal(["difficulty", "timePerPiece"], level.Select(p => p.Key));
            Assert.Equal(s_levels[i].difficulty, level["difficulty"]!.GetValue<int>());
            // There is no tolerance here: the written number must parse back to exactly the value
            // in the list.
            Assert.Equal(s_levels[i].timePerPiece, level["timePerPiece"]!.GetValue<double>());
        }
    }
}
