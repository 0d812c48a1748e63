using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Content.Levels;

/// <summary>One level of the sequence: which puzzles it draws from and how long each piece may take.</summary>
public readonly record struct LevelEntry(int difficulty, double timePerPiece);

/// <summary>
/// The shipped level sequence. Difficulty climbs in waves (a harder level, then a breather) from 1 to 5 over
/// ninety levels; the final ten are a fixed mix of the upper difficulties, because the game repeats them for ever.
/// Harder puzzles have more and smaller pieces, so each piece gets a little more time.
/// </summary>
public static class LevelSequence
{
    public const int LEVEL_COUNT = 100;
    public const int FINAL_LOOP = 10;
    public const int MIN_DIFFICULTY = 1;
    public const int MAX_DIFFICULTY = 5;

    /// <summary>Seconds per piece by difficulty (index = difficulty).</summary>
    public static IReadOnlyList<double> timePerPiece { get; } = [0, 10, 11, 12, 12.5, 13];

    /// <summary>The repeating tail: mostly 4 and 5 with a 3 or a 2 between to breathe.</summary>
    public static IReadOnlyList<int> finalDifficulties { get; } = [4, 3, 5, 4, 2, 4, 5, 3, 5, 4];

    // Offsets around the rising trend inside each run of ten levels: dips after peaks.
    private static readonly double[] s_wave = [-0.5, -0.1, 0.3, -0.4, 0.1, 0.5, -0.3, 0.2, 0.6, -0.2];

    public static IReadOnlyList<LevelEntry> Build()
    {
        var levels = new List<LevelEntry>(LEVEL_COUNT);
        int rising = LEVEL_COUNT - FINAL_LOOP;
        for (int i = 0; i < rising; i++)
        {
            int difficulty;
            if (i < 4)
            {
                difficulty = MIN_DIFFICULTY; // the tutorial and the first few levels stay easy
            }
            else
            {
                double trend = 1.0 + (3.4 * Math.Pow(i / (double)(rising - 1), 0.8));
                difficulty = (int)Math.Round(trend + s_wave[i % s_wave.Length], MidpointRounding.AwayFromZero);
                difficulty = Math.Clamp(difficulty, MIN_DIFFICULTY, MAX_DIFFICULTY);
            }

            levels.Add(new LevelEntry(difficulty, timePerPiece[difficulty]));
        }

        foreach (int difficulty in finalDifficulties)
        {
            levels.Add(new LevelEntry(difficulty, timePerPiece[difficulty]));
        }

        return levels;
    }

    public static JsonObject ToJson(IReadOnlyList<LevelEntry> levels)
    {
        var array = new JsonArray();
        foreach (LevelEntry level in levels)
        {
            array.Add(new JsonObject
            {
                ["difficulty"] = level.difficulty,
                ["timePerPiece"] = level.timePerPiece,
            });
        }

        return new JsonObject { ["levels"] = array };
    }

    /// <summary>Indented JSON with "\n" line ends and a final newline, the same on every machine.</summary>
    public static string ToText(IReadOnlyList<LevelEntry> levels)
    {
        var options = new JsonSerializerOptions { WriteIndented = true, NewLine = "\n" };
        return ToJson(levels).ToJsonString(options) + "\n";
    }
}
