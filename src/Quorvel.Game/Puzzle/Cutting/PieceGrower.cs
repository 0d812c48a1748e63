using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Splits a board's playable cells into pieces: seeds spread far apart, then each piece grows one cell at a
/// time, the piece that lags furthest behind its share growing next, always into the free neighbour that
/// touches it most. Pieces come out connected and compact, with sizes that vary a little.
/// </summary>
public static class PieceGrower
{
    /// <summary>The pieces, each a list of cells in column-major order; none when a size falls outside [minSize, maxSize].</summary>
    public static List<List<Vector2Int>>? Grow(Rng rng, BoardShape shape, int pieceCount, int minSize, int maxSize)
    {
        List<Vector2Int> playable = shape.PlayableCells();
        if (pieceCount < 1 || pieceCount > playable.Count)
        {
            return null;
        }

        int width = shape.width;
        int height = shape.height;
        var owner = new int[width, height];
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                owner[c, r] = -1;
            }
        }

        List<Vector2Int> seeds = SpreadSeeds(rng, playable, pieceCount);
        var sizes = new int[pieceCount];
        var shares = new double[pieceCount];
        var seedCubes = new Vector3Int[pieceCount];
        for (int i = 0; i < pieceCount; i++)
        {
            owner[seeds[i].x, seeds[i].y] = i;
            sizes[i] = 1;
            shares[i] = rng.Range(0.75f, 1.3f);
            seedCubes[i] = HexGrid.OffsetToCube(seeds[i]);
        }

        var blocked = new bool[pieceCount];
        int free = playable.Count - pieceCount;
        while (free > 0)
        {
            int grower = -1;
            for (int i = 0; i < pieceCount; i++)
            {
                if (!blocked[i] && (grower < 0 || sizes[i] / shares[i] < sizes[grower] / shares[grower]))
                {
                    grower = i;
                }
            }

            if (grower < 0)
            {
                return null;
            }

            Vector2Int? best = null;
            double bestScore = double.MinValue;
            foreach (Vector2Int cell in playable)
            {
                if (owner[cell.x, cell.y] != -1)
                {
                    continue;
                }

                int touching = 0;
                foreach (Vector2Int n in BoardShapes.Neighbors(cell.x, cell.y, width, height))
                {
                    touching += owner[n.x, n.y] == grower ? 1 : 0;
                }

                if (touching == 0)
                {
                    continue;
                }

                int reach = BoardShapes.Distance(HexGrid.OffsetToCube(cell), seedCubes[grower]);
                double score = (2.0 * touching) - (0.6 * reach) + rng.Range(0f, 1.6f);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = cell;
                }
            }

            if (best is null)
            {
                blocked[grower] = true;
                continue;
            }

            owner[best.Value.x, best.Value.y] = grower;
            sizes[grower]++;
            free--;
        }

        if (sizes.Any(s => s < minSize || s > maxSize))
        {
            return null;
        }

        var pieces = new List<List<Vector2Int>>(pieceCount);
        for (int i = 0; i < pieceCount; i++)
        {
            pieces.Add([]);
        }

        foreach (Vector2Int cell in playable)
        {
            pieces[owner[cell.x, cell.y]].Add(cell);
        }

        return pieces;
    }

    /// <summary>A random first seed, then each next one among the cells farthest from the seeds so far.</summary>
    private static List<Vector2Int> SpreadSeeds(Rng rng, List<Vector2Int> playable, int count)
    {
        var seeds = new List<Vector2Int> { rng.Pick(playable) };
        var nearest = new int[playable.Count];
        Array.Fill(nearest, int.MaxValue);
        while (seeds.Count < count)
        {
            Vector3Int last = HexGrid.OffsetToCube(seeds[^1]);
            int bestIndex = -1;
            double bestScore = double.MinValue;
            for (int i = 0; i < playable.Count; i++)
            {
                nearest[i] = Math.Min(nearest[i], BoardShapes.Distance(HexGrid.OffsetToCube(playable[i]), last));
                if (nearest[i] == 0)
                {
                    continue;
                }

                double score = nearest[i] + rng.Range(0f, 0.9f);
                if (score > bestScore)
                {
                    bestScore = score;
                    bestIndex = i;
                }
            }

            seeds.Add(playable[bestIndex]);
        }

        return seeds;
    }
}
