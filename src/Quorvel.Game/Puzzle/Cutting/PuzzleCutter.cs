using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>What to cut: the document's id, the picture's entry name and size, the difficulty and the seed.</summary>
public sealed record CutRequest(string id, string imagePath, int pictureWidth, int pictureHeight, DifficultyProfile profile, ulong seed)
{
    /// <summary>A fixed number of pieces instead of the difficulty's range (the first level has exactly two).</summary>
    public int? pieceCount { get; init; }
}

/// <summary>A cut puzzle and the outline it was cut from.</summary>
public sealed record CutResult(PuzzleProperties puzzle, string shapeKind);

/// <summary>
/// Cuts a picture into a puzzle document: a board outline for the difficulty, pieces grown on it, their places
/// in the tray, and the picture laid over the board. A cut that does not work out (a piece too small, the
/// tray too full) is drawn again from the same seed's stream, so the same request always gives the same puzzle.
/// </summary>
public static class PuzzleCutter
{
    public const int ATTEMPTS = 80;

    public static CutResult Cut(CutRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.pictureWidth < 1 || request.pictureHeight < 1)
        {
            throw new PuzzleCutException($"{request.id}: the picture has no pixels");
        }

        DifficultyProfile profile = request.profile;
        float aspect = request.pictureWidth / (float)request.pictureHeight;
        var rng = Rng.For(request.seed, "cut/" + request.id);
        int trayFailures = 0;
        int splitFailures = 0;
        for (int attempt = 0; attempt < ATTEMPTS; attempt++)
        {
            BoardShape shape = BoardShapes.Make(rng.Fork("shape"), profile, aspect);
            int cells = shape.playableCount;
            int pieces;
            int minSize;
            int maxSize;
            if (request.pieceCount is int fixedCount)
            {
                if (fixedCount < 1 || fixedCount > cells)
                {
                    throw new PuzzleCutException($"{request.id}: {fixedCount} pieces cannot be cut from a board of {profile.minCells}-{profile.maxCells} cells");
                }

                pieces = fixedCount;
                minSize = Math.Max(1, (int)Math.Floor(cells * 0.6 / pieces));
                maxSize = (int)Math.Ceiling(cells * 1.4 / pieces);
            }
            else
            {
                pieces = PieceCount(rng, profile, cells);
                minSize = profile.minPieceSize;
                maxSize = profile.maxPieceSize;
            }

            List<List<Vector2Int>>? regions = PieceGrower.Grow(rng.Fork("pieces"), shape, pieces, minSize, maxSize);
            if (regions is null)
            {
                splitFailures++;
                continue;
            }

            // Reading order (top row first) keeps documents tidy; the first tile is the piece's leftmost, topmost cell.
            regions.Sort((a, b) => a[0].y != b[0].y ? a[0].y.CompareTo(b[0].y) : a[0].x.CompareTo(b[0].x));
            var items = new List<TrayPacker.Item>(regions.Count);
            foreach (List<Vector2Int> region in regions)
            {
                Vector2Int anchor = region[0];
                items.Add(new TrayPacker.Item(anchor, [.. region.Select(c => c - anchor)]));
            }

            Vector2Int[]? palette = TrayPacker.Pack(rng.Fork("tray"), items);
            if (palette is null)
            {
                trayFailures++;
                continue;
            }

            return new CutResult(Build(request, shape, items, palette, aspect), shape.kind);
        }

        if (trayFailures > 0)
        {
            throw new PuzzleCutException(
                $"{request.id}: {profile} — the pieces cannot be packed into the {TrayPacker.WIDTH} × {TrayPacker.HEIGHT} tray " +
                $"(every tile inside it, no two pieces on one cell; {trayFailures} of {ATTEMPTS} cuts did not fit)");
        }

        throw new PuzzleCutException(
            $"{request.id}: {profile} — no board could be split into pieces of those sizes ({splitFailures} of {ATTEMPTS} cuts failed)");
    }

    /// <summary>A piece count in the profile's range that the board's cells can fill with pieces of the allowed sizes.</summary>
    public static int PieceCount(Rng rng, DifficultyProfile profile, int cells)
    {
        int low = Math.Max(profile.minPieces, (int)Math.Ceiling(cells / (0.85 * profile.maxPieceSize)));
        int high = Math.Min(profile.maxPieces, (int)Math.Floor(cells / (1.2 * profile.minPieceSize)));
        if (low > high)
        {
            low = high = Math.Clamp((int)Math.Round(cells / ((profile.minPieceSize + profile.maxPieceSize) * 0.5)), profile.minPieces, profile.maxPieces);
        }

        return rng.Range(low, high + 1);
    }

    /// <summary>
    /// The picture's placement: centred on the box of the board's drawn cells and scaled, keeping the picture's
    /// proportions, until it covers that box.
    /// </summary>
    public static (Vector2 offset, Vector2 size) CoverBoard(int[,] cells, float pictureAspect)
    {
        int width = cells.GetLength(0);
        int height = cells.GetLength(1);
        var drawn = new List<Vector2Int>();
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                if (cells[c, r] != BoardProperties.EMPTY_CELL)
                {
                    drawn.Add(new Vector2Int(c, r));
                }
            }
        }

        Bounds box = HexGrid.GetBounds(drawn, width, height);
        float boxWidth = box.size.X;
        float boxHeight = box.size.Y;
        Vector2 size = boxWidth / boxHeight > pictureAspect
            ? new Vector2(boxWidth, boxWidth / pictureAspect)
            : new Vector2(boxHeight * pictureAspect, boxHeight);

        // Documents keep four decimals; rounding the size up (and the centre to the nearest step) keeps the cover whole.
        size = new Vector2(RoundUp(size.X + 0.001f), RoundUp(size.Y + 0.001f));
        var offset = new Vector2(MathF.Round(box.center.X * 10000f) / 10000f, MathF.Round(box.center.Y * 10000f) / 10000f);
        return (offset, size);
    }

    private static float RoundUp(float value) => (float)(Math.Ceiling(value * 10000.0) / 10000.0);

    /// <summary>Compact JSON, as the game reads it from a bundle.</summary>
    public static string ToText(PuzzleProperties puzzle) => puzzle.Serialize().ToJsonString() + "\n";

    /// <summary>Reads a document back the way the game does.</summary>
    public static PuzzleProperties FromText(string text) => new(JsonNode.Parse(text));

    private static PuzzleProperties Build(CutRequest request, BoardShape shape, List<TrayPacker.Item> items, Vector2Int[] palette, float aspect)
    {
        int width = shape.width;
        int height = shape.height;
        var cells = (int[,])shape.cells.Clone();
        var pieces = new PieceProperties[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            TrayPacker.Item item = items[i];
            foreach (Vector2Int o in item.offsets)
            {
                Vector2Int cell = item.board + o;
                cells[cell.x, cell.y] = i;
            }

            pieces[i] = new PieceProperties(item.board, palette[i], [.. item.offsets]);
        }

        (Vector2 offset, Vector2 size) = CoverBoard(cells, aspect);
        return new PuzzleProperties
        {
            id = request.id,
            board = new BoardProperties(width, height, cells),
            image = new ImageProperties { path = request.imagePath, offset = offset, size = size },
            pieces = pieces,
        };
    }
}
