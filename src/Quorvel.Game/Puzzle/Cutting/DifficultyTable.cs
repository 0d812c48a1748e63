namespace Quorvel.Game;

/// <summary>
/// How a puzzle of one difficulty is cut: how many playable cells its board has, how many pieces, how large
/// each piece may be, and how often the board gets decorative locked cells.
/// </summary>
public sealed record DifficultyProfile(
    int difficulty,
    int minCells,
    int maxCells,
    int minPieces,
    int maxPieces,
    int minPieceSize,
    int maxPieceSize,
    double lockedChance)
{
    public override string ToString() =>
        $"difficulty {difficulty}: {minCells}-{maxCells} cells, {minPieces}-{maxPieces} pieces of {minPieceSize}-{maxPieceSize} tiles";
}

/// <summary>
/// The shipped difficulties. Boards grow from a small patch to the full 9 × 9 while pieces shrink, so a harder
/// puzzle has many more, smaller pieces. Every row fits the 17 × 7 tray: even the hardest puts at most 81
/// tiles into its 119 cells, small enough to pack without trouble.
/// </summary>
public static class DifficultyTable
{
    public const int MIN_DIFFICULTY = 1;
    public const int MAX_DIFFICULTY = 5;

    public static IReadOnlyList<DifficultyProfile> all { get; } =
    [
        new(1, 16, 30, 3, 5, 4, 10, 0.0),
        new(2, 28, 42, 6, 9, 3, 7, 0.15),
        new(3, 40, 56, 10, 14, 3, 6, 0.2),
        new(4, 52, 68, 15, 20, 2, 5, 0.25),
        new(5, 58, 81, 21, 28, 2, 4, 0.25),
    ];

    public static bool IsKnown(int difficulty) => difficulty is >= MIN_DIFFICULTY and <= MAX_DIFFICULTY;

    public static DifficultyProfile Get(int difficulty) =>
        IsKnown(difficulty)
            ? all[difficulty - MIN_DIFFICULTY]
            : throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, $"difficulties run from {MIN_DIFFICULTY} to {MAX_DIFFICULTY}");
}
