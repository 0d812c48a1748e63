/*
 * Builds the level sequence, writes it as text to one file and prints how many levels fall on each
 * difficulty. The document is written before the counting, so the report describes a file that
 * already exists.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Levels;

namespace Quorvel.Content.Commands;

/// <summary>Writes the level sequence document.</summary>
public sealed class LevelsCommand : Command
{
    public const string DEFAULT_OUT = "resources/JSON/Levels.json";

    public override string name => "levels";

    public override string summary => "write the level sequence (difficulty and time per piece of every level)";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("out", "FILE", $"output file (default {DEFAULT_OUT})"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string file = context.PathOption(options, "out", DEFAULT_OUT);
        IReadOnlyList<LevelEntry> levels = LevelSequence.Build();
        string? folder = Path.GetDirectoryName(file);
        // A path without a folder part needs no folder, and CreateDirectory throws on an empty
        // string.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(file, LevelSequence.ToText(levels));
        // One slot more than the highest difficulty lets a difficulty serve directly as the index.
        // A level above MAX_DIFFICULTY would throw an index error here.
        int[] counts = new int[LevelSequence.MAX_DIFFICULTY + 1];
        foreach (LevelEntry level in levels)
        {
            counts[level.difficulty]++;
        }

        context.output.WriteLine($"{levels.Count} levels written to {file}");
        for (int d = LevelSequence.MIN_DIFFICULTY; d <= LevelSequence.MAX_DIFFICULTY; d++)
        {
            context.output.WriteLine($"  difficulty {d}: {counts[d]} levels, {LevelSequence.timePerPiece[d]} s per piece");
        }

        return 0;
    }
}
