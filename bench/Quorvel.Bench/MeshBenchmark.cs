using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Game.Tests;

namespace Quorvel.Bench;

/// <summary>
/// Builds every mesh of a puzzle as a level does (the board's three outline bands, one outline per tray slot,
/// each piece's picture and bevelled edge) and merges the bands' vertices, once with the grid merge the game
/// uses and once with the plain search, in the same run.
/// </summary>
internal sealed class MeshBenchmark : IBenchmark
{
    /// <summary>
    /// The shape shared by the three merges: map has one entry per position, and the return value
    /// is the number of vertices kept.
    /// </summary>
    private delegate int Merge(ReadOnlySpan<Vector3> positions, Span<int> map, float threshold);

    // The fringe at the default window (canvas scale 0.5).
    private const float FRINGE = 54.5f * 0.025f / 0.5f;

    public string name => "meshes";

    public string description => "every mesh of the largest shipped puzzle, grid vertex merge vs the plain search (--runs, --warmup)";

    public int Run(BenchArgs args)
    {
        int runs = args.Int("runs", 101);
        int warmUp = args.Int("warmup", 40);
        (PuzzleProperties puzzle, _, string source) = ShippedPuzzles.Largest(new SkiaImageDecoder());
        Console.WriteLine($"Puzzle: {source}");

        int vertices = 0;
        int kept = 0;
        // The warm-up lets the JIT compile both merges before timing. It also supplies the two
        // counts printed below, taken from the last grid-merge pass.
        for (int i = 0; i < warmUp; i++)
        {
            BuildAll(puzzle, VertexMerge.Merge, out vertices, out kept);
            BuildAll(puzzle, QuadraticVertexMerge.Merge, out _, out _);
        }

        var grid = new FrameTimes("grid merge", runs);
        var none = new FrameTimes("geometry, no merge", runs);
        var plain = new FrameTimes("plain search (baseline)", runs);
        var clock = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            clock.Restart();
            BuildAll(puzzle, VertexMerge.Merge, out _, out _);
            grid.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            BuildAll(puzzle, QuadraticVertexMerge.Merge, out _, out _);
            plain.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            BuildAll(puzzle, NoMerge, out _, out _);
            none.Add(clock.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine($"Band vertices {vertices}, kept after merging {kept}; times are for building every mesh once");
        FrameTimes.PrintTable([grid, none, plain]);
        double g = grid.median;
        double p = plain.median;
        double n = none.median;
        // Subtracting the no-merge median removes the geometry that both sides share. With g = 6,
        // p = 14 and n = 4 ms the first ratio is 14 / 6 = 2.3× and the second is 10 / 2 = 5.0×.
        Console.WriteLine($"Plain search / grid merge: {p / g:F1}× for all meshes, {(p - n) / (g - n):F1}× for the merging alone (a 60 Hz frame is 16.7 ms)");
        return 0;
    }

    /// <summary>
    /// Keeps every vertex and leaves map untouched, so a BuildAll with it costs the geometry alone.
    /// </summary>
    private static int NoMerge(ReadOnlySpan<Vector3> positions, Span<int> map, float threshold) => positions.Length;

    private static void BuildAll(PuzzleProperties puzzle, Merge merge, out int vertices, out int kept)
    {
        // The counters restart here and Band adds to them by reference, so they cover one pass
        // over the puzzle.
        vertices = 0;
        kept = 0;
        BoardProperties board = puzzle.board!;
        PieceProperties[] pieces = puzzle.pieces ?? [];

        var playable = new List<Vector2Int>();
        for (int x = 0; x < Math.Min(board.width, Board.MAX_WIDTH); x++)
        {
            for (int y = 0; y < Math.Min(board.height, Board.MAX_HEIGHT); y++)
            {
                // A negative cell is not part of the playable area, so the outline leaves it out.
                if (board.cells[x, y] >= 0)
                {
                    playable.Add(new Vector2Int(x, y));
                }
            }
        }

        // The board is passed off as one big piece whose tile offsets are the playable cells,
        // which lets the piece border code draw its outline.
        var outline = new PieceProperties(Vector2Int.zero, Vector2Int.zero, [.. playable]);
        foreach (float width in new[] { -14f, -11f, -3f })
        {
            Band(outline, PieceVisual.Border.SOLID, width, merge, ref vertices, ref kept);
        }

        foreach (PieceProperties piece in pieces)
        {
            Band(piece, PieceVisual.Border.SOLID, -PaletteSlot.BORDER_WIDTH, merge, ref vertices, ref kept);
            var picture = new PieceVisual.MeshData();
            // The picture mesh goes through no merge: it adds to the time but not to the vertex
            // counts.
            PieceVisual.BuildHexMesh(piece, board.width, board.height, puzzle.image!, picture);
            Band(piece, PieceVisual.Border.BEVELED, Piece.BORDER_WIDTH, merge, ref vertices, ref kept);
        }
    }

    private static void Band(PieceProperties props, PieceVisual.Border type, float width, Merge merge, ref int vertices, ref int kept)
    {
        var mesh = new PieceVisual.MeshData();
        PieceVisual.BuildBorderMesh(props, type, width, FRINGE, Color.white, mesh);
        Vector3[] positions = [.. mesh.vertices];
        // Each merge gets a fresh map, and its contents are dropped afterwards; the benchmark uses
        // just the returned count.
        int[] map = new int[positions.Length];
        kept += merge(positions, map, UIMeshRenderer.OPTIMIZATION_DISTANCE_THRESHOLD);
        vertices += positions.Length;
    }
}
