using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A board outline before it is cut: which cells are playable, locked or empty, and what kind of outline it is.</summary>
public sealed class BoardShape
{
    public const int PLAYABLE = 0;

    public BoardShape(string kind, int[,] cells)
    {
        this.kind = kind;
        this.cells = cells;
    }

    /// <summary>"rectangle", "hexagon", "diamond" or "irregular", with "+locked" when decorated.</summary>
    public string kind { get; }

    /// <summary>[column, row]: <see cref="PLAYABLE"/>, <see cref="BoardProperties.LOCKED_CELL"/> or <see cref="BoardProperties.EMPTY_CELL"/>.</summary>
    public int[,] cells { get; }

    public int width => cells.GetLength(0);

    public int height => cells.GetLength(1);

    public int playableCount => Count(PLAYABLE);

    public int lockedCount => Count(BoardProperties.LOCKED_CELL);

    /// <summary>The playable cells in column-major order (column, then row).</summary>
    public List<Vector2Int> PlayableCells()
    {
        var list = new List<Vector2Int>();
        for (int column = 0; column < width; column++)
        {
            for (int row = 0; row < height; row++)
            {
                if (cells[column, row] == PLAYABLE)
                {
                    list.Add(new Vector2Int(column, row));
                }
            }
        }

        return list;
    }

    private int Count(int value)
    {
        int n = 0;
        foreach (int v in cells)
        {
            n += v == value ? 1 : 0;
        }

        return n;
    }
}

/// <summary>
/// Draws board outlines that fit the board's 9 × 9 cells: rectangles, hexagons, diamonds and irregular blobs,
/// sometimes with decorative locked cells. Shapes are made in a roomy scratch grid, moved into the corner of
/// the board by a true hex translation (so their look survives), and kept only when they fit.
/// </summary>
public static class BoardShapes
{
    public const int MAX_SIZE = 9;

    private const int SCRATCH = 15;
    private const int TRIES = 200;
    private const int DRAWS_PER_KIND = 16;
    private const float HALF_ROW = HexGrid.CELL_DY * 0.5f;

    private static readonly string[] s_kinds = ["rectangle", "hexagon", "diamond", "irregular"];
    private static readonly double[] s_kindWeights = [0.3, 0.2, 0.2, 0.3];

    /// <summary>
    /// A connected outline whose playable cell count lies in the profile's range. Landscape pictures lean
    /// towards wider boards. Throws <see cref="PuzzleCutException"/> when no outline fits (a profile asking for
    /// more cells than 9 × 9, say).
    /// </summary>
    public static BoardShape Make(Rng rng, DifficultyProfile profile, float pictureAspect)
    {
        if (profile.minCells > MAX_SIZE * MAX_SIZE || profile.maxCells < 1 || profile.minCells > profile.maxCells)
        {
            throw new PuzzleCutException($"{profile}: a board of at most {MAX_SIZE} × {MAX_SIZE} cells cannot have {profile.minCells}-{profile.maxCells} playable cells");
        }

        for (int attempt = 0; attempt < TRIES; attempt++)
        {
            string kind = s_kinds[PickWeighted(rng, s_kindWeights)];
            int[,]? cells = null;
            for (int draw = 0; draw < DRAWS_PER_KIND && cells is null; draw++)
            {
                bool[,]? scratch = kind switch
                {
                    "rectangle" => Rectangle(rng, profile, pictureAspect),
                    "hexagon" => Hexagon(rng),
                    "diamond" => Diamond(rng, pictureAspect),
                    _ => Irregular(rng, profile, pictureAspect),
                };
                if (scratch is not null)
                {
                    TrimSpikes(scratch);
                }

                cells = scratch is null ? null : Normalize(scratch);
                if (cells is not null && (!IsConnected(cells) || !InRange(new BoardShape(kind, cells).playableCount, profile)))
                {
                    cells = null;
                }
            }

            if (cells is null)
            {
                continue;
            }

            if (rng.Chance(profile.lockedChance) && Decorate(rng, cells, kind))
            {
                kind += "+locked";
            }

            var shape = new BoardShape(kind, cells);
            if (InRange(shape.playableCount, profile))
            {
                return shape;
            }
        }

        throw new PuzzleCutException($"{profile}: no board outline within {MAX_SIZE} × {MAX_SIZE} cells has that many playable cells");
    }

    private static bool InRange(int cells, DifficultyProfile profile) => cells >= profile.minCells && cells <= profile.maxCells;

    /// <summary>The raw layout position of a cell (odd columns half a row lower), y up.</summary>
    public static Vector2 Position(int column, int row) =>
        new(column * HexGrid.CELL_DX, -(row * HexGrid.CELL_DY) - ((column & 1) * HALF_ROW));

    private static bool[,]? Rectangle(Rng rng, DifficultyProfile profile, float pictureAspect)
    {
        var sizes = new List<(int w, int h)>();
        var weights = new List<double>();
        float target = Math.Clamp(pictureAspect, 0.9f, 1.25f);
        for (int w = 3; w <= MAX_SIZE; w++)
        {
            for (int h = 3; h <= MAX_SIZE; h++)
            {
                if (w * h < profile.minCells || w * h > profile.maxCells + 6)
                {
                    continue;
                }

                Vector2 size = HexGrid.GetGridPixelDimensions(w, h);
                double misfit = Misfit(size.X / size.Y, target);
                sizes.Add((w, h));
                weights.Add(1 / (1 + (40 * misfit * misfit)));
            }
        }

        if (sizes.Count == 0)
        {
            return null;
        }

        (int width, int height) = sizes[PickWeighted(rng, [.. weights])];
        var grid = new bool[SCRATCH, SCRATCH];
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                grid[c + 2, r + 2] = true;
            }
        }

        return grid;
    }

    /// <summary>Cells within a hex distance of one centre, or of two or three centres in a row (a stretched hexagon).</summary>
    private static bool[,] Hexagon(Rng rng)
    {
        int radius = rng.Range(1, 5);
        int centres = radius >= 4 ? 1 : rng.Range(1, 4);
        int direction = rng.Pick<int>([0, 1, 2]);
        var centre = HexGrid.OffsetToCube(new Vector2Int(6, 6));
        var list = new List<Vector3Int> { centre };
        for (int i = 1; i < centres; i++)
        {
            list.Add(HexGrid.GetNeighbor(list[^1], direction));
        }

        var grid = new bool[SCRATCH, SCRATCH];
        for (int c = 0; c < SCRATCH; c++)
        {
            for (int r = 0; r < SCRATCH; r++)
            {
                Vector3Int cube = HexGrid.OffsetToCube(new Vector2Int(c, r));
                grid[c, r] = list.Any(p => Distance(cube, p) <= radius);
            }
        }

        return grid;
    }

    private static bool[,] Diamond(Rng rng, float pictureAspect)
    {
        float halfWidth = rng.Range(2.2f, 4.6f) * HexGrid.CELL_DX;
        float halfHeight = halfWidth * rng.Range(0.8f, 1.2f) / Math.Clamp(pictureAspect, 0.9f, 1.3f);
        halfHeight = Math.Min(halfHeight, 4.4f * HexGrid.CELL_DY);
        Vector2 centre = Position(6, 6) + new Vector2(0, rng.Chance(0.5) ? 0 : HALF_ROW);
        var grid = new bool[SCRATCH, SCRATCH];
        for (int c = 0; c < SCRATCH; c++)
        {
            for (int r = 0; r < SCRATCH; r++)
            {
                Vector2 d = Position(c, r) - centre;
                grid[c, r] = (Math.Abs(d.X) / halfWidth) + (Math.Abs(d.Y) / halfHeight) <= 1.0001f;
            }
        }

        return grid;
    }

    /// <summary>
    /// A ragged blob: a box of cells carved from its rim inward, the cells that a noisy ellipse ranks lowest
    /// going first, until the wanted count is left. Only rim cells are carved and only while the rest stays in
    /// one piece, so the outline wanders but never gets holes or islands.
    /// </summary>
    private static bool[,]? Irregular(Rng rng, DifficultyProfile profile, float pictureAspect)
    {
        int target = rng.Range(profile.minCells, profile.maxCells + 1);
        float stretch = Math.Clamp(pictureAspect, 0.9f, 1.3f);
        var boxes = new List<(int w, int h)>();
        for (int w = 3; w <= MAX_SIZE; w++)
        {
            for (int h = 3; h <= MAX_SIZE; h++)
            {
                Vector2 size = HexGrid.GetGridPixelDimensions(w, h);
                bool roomy = w * h >= target + Math.Max(4, target / 4) || w * h == MAX_SIZE * MAX_SIZE;
                if (w * h >= target + 3 && roomy && Misfit(size.X / size.Y, stretch) < 0.35)
                {
                    boxes.Add((w, h));
                }
            }
        }

        if (boxes.Count == 0)
        {
            return null;
        }

        (int width, int height) = rng.Pick(boxes);
        Vector2 centre = (Position(0, 0) + Position(width - 1, height - 1)) * 0.5f;
        Vector2 radius = HexGrid.GetGridPixelDimensions(width, height) * 0.5f;
        var waves = new (Vector2 direction, float phase, float weight)[3];
        for (int i = 0; i < waves.Length; i++)
        {
            float angle = rng.Range(0f, MathF.Tau);
            float frequency = rng.Range(1.5f, 3.5f);
            waves[i] = (new Vector2(Sine(angle + (MathF.PI / 2)), Sine(angle)) * frequency, rng.Range(0f, MathF.Tau), rng.Range(0.25f, 0.5f));
        }

        var keep = new float[width, height];
        var inside = new int[width, height];
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                Vector2 d = (Position(c, r) - centre) / radius;
                float noise = 0;
                foreach ((Vector2 direction, float phase, float weight) in waves)
                {
                    noise += weight * Sine(Vector2.Dot(d, direction) + phase);
                }

                keep[c, r] = noise - d.LengthSquared() + (rng.NextFloat() * 0.05f);
                inside[c, r] = BoardShape.PLAYABLE;
            }
        }

        int count = width * height;
        while (count > target)
        {
            Vector2Int? weakest = null;
            for (int c = 0; c < width; c++)
            {
                for (int r = 0; r < height; r++)
                {
                    if (inside[c, r] != BoardShape.PLAYABLE || !OnRim(inside, c, r) || (weakest is Vector2Int w && keep[c, r] >= keep[w.x, w.y]))
                    {
                        continue;
                    }

                    inside[c, r] = BoardProperties.EMPTY_CELL;
                    if (IsConnected(inside))
                    {
                        weakest = new Vector2Int(c, r);
                    }

                    inside[c, r] = BoardShape.PLAYABLE;
                }
            }

            if (weakest is not Vector2Int carved)
            {
                return null;
            }

            inside[carved.x, carved.y] = BoardProperties.EMPTY_CELL;
            count--;
        }

        var grid = new bool[SCRATCH, SCRATCH];
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                grid[c + 2, r + 2] = inside[c, r] == BoardShape.PLAYABLE;
            }
        }

        return grid;
    }

    /// <summary>How far apart two proportions are: 0 when equal, 0.5 when one is half as wide again as the other.</summary>
    private static double Misfit(double ratio, double target) => (Math.Max(ratio, target) / Math.Min(ratio, target)) - 1;

    /// <summary>
    /// Sine from plain arithmetic. The runtime's sine comes from the platform's maths library and may differ in
    /// the last bit between machines; a cut must not, so outlines use this one.
    /// </summary>
    public static float Sine(float x)
    {
        double a = x - (Math.Tau * Math.Round(x / Math.Tau));
        if (a > Math.PI / 2)
        {
            a = Math.PI - a;
        }
        else if (a < -Math.PI / 2)
        {
            a = -Math.PI - a;
        }

        double a2 = a * a;
        double sum = a * (1 - (a2 / 6 * (1 - (a2 / 20 * (1 - (a2 / 42 * (1 - (a2 / 72 * (1 - (a2 / 110))))))))));
        return (float)sum;
    }

    /// <summary>A cell on the box's edge or beside a carved cell.</summary>
    private static bool OnRim(int[,] cells, int column, int row)
    {
        int width = cells.GetLength(0);
        int height = cells.GetLength(1);
        List<Vector2Int> neighbors = HexGrid.GetNeighbors(column, row, 0, width, 0, height);
        return neighbors.Count < 6 || neighbors.Any(n => cells[n.x, n.y] != BoardShape.PLAYABLE);
    }

    /// <summary>Cells hanging on by a single neighbour read as spikes, not outline; they go, repeatedly.</summary>
    private static void TrimSpikes(bool[,] grid)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int c = 0; c < SCRATCH; c++)
            {
                for (int r = 0; r < SCRATCH; r++)
                {
                    if (grid[c, r] && HexGrid.GetNeighbors(c, r, 0, SCRATCH, 0, SCRATCH).Count(n => grid[n.x, n.y]) < 2)
                    {
                        grid[c, r] = false;
                        changed = true;
                    }
                }
            }
        }
    }

    /// <summary>Moves the shape so its first column is 0 and its first row is 0; none when it does not fit 9 × 9.</summary>
    private static int[,]? Normalize(bool[,] scratch)
    {
        int minColumn = int.MaxValue;
        for (int c = 0; c < SCRATCH; c++)
        {
            for (int r = 0; r < SCRATCH; r++)
            {
                if (scratch[c, r])
                {
                    minColumn = Math.Min(minColumn, c);
                }
            }
        }

        if (minColumn == int.MaxValue)
        {
            return null;
        }

        // Translating along the hex lattice keeps the shape; a plain column shift by an odd amount would not.
        var moved = new List<Vector2Int>();
        var step = new Vector2Int(-minColumn, 0);
        for (int c = 0; c < SCRATCH; c++)
        {
            for (int r = 0; r < SCRATCH; r++)
            {
                if (scratch[c, r])
                {
                    moved.Add(HexGrid.AddOffset(new Vector2Int(c, r), step));
                }
            }
        }

        int minRow = moved.Min(v => v.y);
        int width = moved.Max(v => v.x) + 1;
        int height = moved.Max(v => v.y) - minRow + 1;
        if (width > MAX_SIZE || height > MAX_SIZE)
        {
            return null;
        }

        var cells = new int[width, height];
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                cells[c, r] = BoardProperties.EMPTY_CELL;
            }
        }

        foreach (Vector2Int v in moved)
        {
            cells[v.x, v.y - minRow] = BoardShape.PLAYABLE;
        }

        return cells;
    }

    /// <summary>Locks a few cells for decoration: the corners of a rectangle, or holes inside any shape. False when none fit.</summary>
    private static bool Decorate(Rng rng, int[,] cells, string kind)
    {
        int width = cells.GetLength(0);
        int height = cells.GetLength(1);
        var chosen = new List<Vector2Int>();
        if (kind == "rectangle" && rng.Chance(0.5))
        {
            chosen.AddRange([new(0, 0), new(width - 1, 0), new(0, height - 1), new(width - 1, height - 1)]);
        }
        else
        {
            var interior = new List<Vector2Int>();
            for (int c = 0; c < width; c++)
            {
                for (int r = 0; r < height; r++)
                {
                    if (cells[c, r] == BoardShape.PLAYABLE && Neighbors(c, r, width, height).Count(n => cells[n.x, n.y] == BoardShape.PLAYABLE) == 6)
                    {
                        interior.Add(new Vector2Int(c, r));
                    }
                }
            }

            rng.Shuffle(interior);
            int wanted = rng.Range(1, 4);
            foreach (Vector2Int cell in interior)
            {
                if (chosen.Count < wanted && chosen.All(o => Distance(HexGrid.OffsetToCube(o), HexGrid.OffsetToCube(cell)) >= 3))
                {
                    chosen.Add(cell);
                }
            }
        }

        if (chosen.Count == 0)
        {
            return false;
        }

        foreach (Vector2Int cell in chosen)
        {
            cells[cell.x, cell.y] = BoardProperties.LOCKED_CELL;
        }

        if (IsConnected(cells))
        {
            return true;
        }

        foreach (Vector2Int cell in chosen)
        {
            cells[cell.x, cell.y] = BoardShape.PLAYABLE;
        }

        return false;
    }

    public static IEnumerable<Vector2Int> Neighbors(int column, int row, int width, int height) =>
        HexGrid.GetNeighbors(column, row, 0, width, 0, height);

    /// <summary>Whether the playable cells form one connected region.</summary>
    public static bool IsConnected(int[,] cells)
    {
        int width = cells.GetLength(0);
        int height = cells.GetLength(1);
        var seen = new bool[width, height];
        int total = 0;
        Vector2Int? start = null;
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                if (cells[c, r] == BoardShape.PLAYABLE)
                {
                    total++;
                    start ??= new Vector2Int(c, r);
                }
            }
        }

        if (start is null)
        {
            return false;
        }

        var queue = new Queue<Vector2Int>();
        queue.Enqueue(start.Value);
        seen[start.Value.x, start.Value.y] = true;
        int reached = 0;
        while (queue.Count > 0)
        {
            Vector2Int cell = queue.Dequeue();
            reached++;
            foreach (Vector2Int n in Neighbors(cell.x, cell.y, width, height))
            {
                if (!seen[n.x, n.y] && cells[n.x, n.y] == BoardShape.PLAYABLE)
                {
                    seen[n.x, n.y] = true;
                    queue.Enqueue(n);
                }
            }
        }

        return reached == total;
    }

    public static int Distance(Vector3Int a, Vector3Int b) =>
        (Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) + Math.Abs(a.z - b.z)) / 2;

    public static int PickWeighted(Rng rng, IReadOnlyList<double> weights)
    {
        double total = weights.Sum();
        double x = rng.NextDouble() * total;
        for (int i = 0; i < weights.Count; i++)
        {
            x -= weights[i];
            if (x < 0)
            {
                return i;
            }
        }

        return weights.Count - 1;
    }
}
