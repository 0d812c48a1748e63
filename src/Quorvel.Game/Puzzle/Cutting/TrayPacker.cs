using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Finds each piece's anchor in the tray's 17 × 7 grid: every tile inside the grid, no two pieces on one cell,
/// the anchor's column of the same parity as the piece's board anchor (so the shape drawn in the tray is the
/// shape on the board), and a free cell between pieces wherever the tray has room for it.
/// </summary>
public static class TrayPacker
{
    public const int WIDTH = 17;
    public const int HEIGHT = 7;

    private const int ORDER_TRIES = 12;

    /// <summary>One piece to place: where its first tile lies on the board and its tile offsets.</summary>
    public readonly record struct Item(Vector2Int board, IReadOnlyList<Vector2Int> offsets);

    /// <summary>How strictly pieces are kept apart.</summary>
    private enum Spacing
    {
        /// <summary>A free cell around every piece.</summary>
        APART,

        /// <summary>A free cell where there is room; a piece that finds none goes where it touches the fewest others.</summary>
        APART_WHERE_ROOM,

        /// <summary>Pieces packed as close as they go.</summary>
        TIGHT,
    }

    /// <summary>The tray anchor of each item, or none when the pieces cannot all be placed.</summary>
    public static Vector2Int[]? Pack(Rng rng, IReadOnlyList<Item> items)
    {
        // Largest first; a few reshuffled orders of equal sizes at each spacing before giving up on it.
        int[] order = [.. Enumerable.Range(0, items.Count).OrderByDescending(i => items[i].offsets.Count).ThenBy(i => i)];
        foreach (Spacing spacing in new[] { Spacing.APART, Spacing.APART_WHERE_ROOM, Spacing.TIGHT })
        {
            int[] attempt = [.. order];
            for (int t = 0; t < ORDER_TRIES; t++)
            {
                Vector2Int[]? anchors = Place(items, attempt, spacing);
                if (anchors != null)
                {
                    return anchors;
                }

                ShuffleWithinSizes(rng, items, attempt);
            }
        }

        return null;
    }

    /// <summary>The tray cells a piece covers at an anchor.</summary>
    public static IEnumerable<Vector2Int> Cells(Vector2Int anchor, IReadOnlyList<Vector2Int> offsets) => offsets.Select(o => anchor + o);

    private static Vector2Int[]? Place(IReadOnlyList<Item> items, int[] order, Spacing spacing)
    {
        var owner = new int[WIDTH, HEIGHT];
        for (int c = 0; c < WIDTH; c++)
        {
            for (int r = 0; r < HEIGHT; r++)
            {
                owner[c, r] = -1;
            }
        }

        var anchors = new Vector2Int[items.Count];
        foreach (int index in order)
        {
            Item item = items[index];
            Vector2Int? spot = spacing switch
            {
                Spacing.APART => BestSpot(item, owner, gap: true, fewestContacts: false),
                Spacing.APART_WHERE_ROOM => BestSpot(item, owner, gap: true, fewestContacts: false) ?? BestSpot(item, owner, gap: false, fewestContacts: true),
                _ => BestSpot(item, owner, gap: false, fewestContacts: false),
            };
            if (spot is null)
            {
                return null;
            }

            anchors[index] = spot.Value;
            foreach (Vector2Int cell in Cells(spot.Value, item.offsets))
            {
                owner[cell.x, cell.y] = index;
            }
        }

        return anchors;
    }

    /// <summary>
    /// The free spot farthest to the left (by the piece's right edge), then highest; with
    /// <paramref name="fewestContacts"/>, first the spot touching the fewest other pieces. None when nothing fits.
    /// </summary>
    private static Vector2Int? BestSpot(Item item, int[,] owner, bool gap, bool fewestContacts)
    {
        int parity = item.board.x & 1;
        Vector2Int? best = null;
        (int, int, int, int, int) bestKey = (int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);
        for (int x = -WIDTH; x < 2 * WIDTH; x++)
        {
            if ((x & 1) != parity)
            {
                continue;
            }

            for (int y = -HEIGHT; y < 2 * HEIGHT; y++)
            {
                var anchor = new Vector2Int(x, y);
                if (!Fits(anchor, item.offsets, owner, gap, out int minX, out int maxX, out int minY))
                {
                    continue;
                }

                (int pieces, int edges) = fewestContacts ? Contacts(anchor, item.offsets, owner) : (0, 0);
                (int, int, int, int, int) key = (pieces, edges, maxX, minY, minX);
                if (key.CompareTo(bestKey) < 0)
                {
                    bestKey = key;
                    best = anchor;
                }
            }
        }

        return best;
    }

    /// <summary>How many other pieces a piece would touch at an anchor, and along how many cell edges.</summary>
    private static (int pieces, int edges) Contacts(Vector2Int anchor, IReadOnlyList<Vector2Int> offsets, int[,] owner)
    {
        var touched = new List<int>();
        int edges = 0;
        foreach (Vector2Int o in offsets)
        {
            Vector2Int cell = anchor + o;
            foreach (Vector2Int n in HexGrid.GetNeighbors(cell.x, cell.y, 0, WIDTH, 0, HEIGHT))
            {
                int other = owner[n.x, n.y];
                if (other != -1)
                {
                    edges++;
                    if (!touched.Contains(other))
                    {
                        touched.Add(other);
                    }
                }
            }
        }

        return (touched.Count, edges);
    }

    private static bool Fits(Vector2Int anchor, IReadOnlyList<Vector2Int> offsets, int[,] owner, bool gap, out int minX, out int maxX, out int minY)
    {
        minX = int.MaxValue;
        maxX = int.MinValue;
        minY = int.MaxValue;
        foreach (Vector2Int o in offsets)
        {
            Vector2Int cell = anchor + o;
            if (cell.x < 0 || cell.y < 0 || cell.x >= WIDTH || cell.y >= HEIGHT || owner[cell.x, cell.y] != -1)
            {
                return false;
            }

            if (gap && HexGrid.GetNeighbors(cell.x, cell.y, 0, WIDTH, 0, HEIGHT).Any(n => owner[n.x, n.y] != -1))
            {
                return false;
            }

            minX = Math.Min(minX, cell.x);
            maxX = Math.Max(maxX, cell.x);
            minY = Math.Min(minY, cell.y);
        }

        return true;
    }

    private static void ShuffleWithinSizes(Rng rng, IReadOnlyList<Item> items, int[] order)
    {
        int start = 0;
        while (start < order.Length)
        {
            int end = start;
            while (end < order.Length && items[order[end]].offsets.Count == items[order[start]].offsets.Count)
            {
                end++;
            }

            for (int i = end - 1; i > start; i--)
            {
                int j = rng.Range(start, i + 1);
                (order[i], order[j]) = (order[j], order[i]);
            }

            start = end;
        }
    }
}
