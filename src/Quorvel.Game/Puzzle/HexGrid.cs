using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Geometry of the flat-topped hex grid in offset coordinates: columns left to right, rows downward, odd
/// columns half a row lower. Everything that lays out cells asks here, so the shape lives in one place.
/// </summary>
public static class HexGrid
{
    public const float CELL_WIDTH = 109f;

    /// <summary>109·√3/2 in single precision.</summary>
    public const float CELL_HEIGHT = 94.39677f;

    public const float CELL_DX = 0.75f * CELL_WIDTH;

    public const float CELL_DY = CELL_HEIGHT;

    private const float HALF_ROW = CELL_DY * 0.5f;

    public static readonly Vector3 CELL_SIZE = new(CELL_WIDTH, CELL_HEIGHT, 0f);

    // [column parity, direction]; directions run counter-clockwise from lower right.
    private static readonly Vector2Int[][] s_neighborOffset =
    [
        [new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0), new(0, 1)],
        [new(1, 1), new(1, 0), new(0, -1), new(-1, 0), new(-1, 1), new(0, 1)],
    ];

    private static readonly Vector3Int[] s_cubeNeighborOffset =
    [
        new(1, -1, 0), new(1, 0, -1), new(0, 1, -1), new(-1, 1, 0), new(-1, 0, 1), new(0, -1, 1),
    ];

    /// <summary>Neighbour offsets indexed by column parity (0 even, 1 odd), then by direction 0 to 5.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<Vector2Int>> NEIGHBOR_OFFSET =
        Array.AsReadOnly<IReadOnlyList<Vector2Int>>([Array.AsReadOnly(s_neighborOffset[0]), Array.AsReadOnly(s_neighborOffset[1])]);

    /// <summary>The same six directions in cube coordinates.</summary>
    public static readonly IReadOnlyList<Vector3Int> CUBE_NEIGHBOR_OFFSET = Array.AsReadOnly(s_cubeNeighborOffset);

    /// <summary>
    /// Position of a cell relative to an anchor at (0, 0). With <paramref name="shift"/> the anchor's column is
    /// odd, so odd offset columns sit half a row higher than they would from an even anchor.
    /// </summary>
    public static Vector2 GetPixelPosition(int col, int row, bool shift)
    {
        int odd = col & 1;
        if (shift && odd == 1)
        {
            row--;
        }

        return new Vector2(col * CELL_DX, -(row * CELL_DY) - (odd * HALF_ROW));
    }

    /// <summary>
    /// Position of a cell of a colCount × rowCount grid laid roughly around the origin. The vertical term puts
    /// the cells half a row below an exact centring; board and tray re-centre from the real cell boxes.
    /// </summary>
    public static Vector2 GetCenteredPixelPosition(int col, int row, int colCount, int rowCount)
    {
        float x = (col * CELL_DX) - ((colCount - 1) * CELL_DX * 0.5f);
        float y = ((((rowCount - 1) * CELL_DY) - HALF_ROW) * 0.5f) + (((col & 1) * -HALF_ROW) - (row * CELL_DY));
        return new Vector2(x, y);
    }

    public static Bounds GetBounds(int col, int row, int colCount, int rowCount)
    {
        Vector2 c = GetCenteredPixelPosition(col, row, colCount, rowCount);
        return new Bounds(new Vector3(c.X, c.Y, 0f), CELL_SIZE);
    }

    /// <summary>The box around every listed cell; the list must hold at least one cell.</summary>
    public static Bounds GetBounds(IReadOnlyList<Vector2Int> cells, int colCount, int rowCount)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count == 0)
        {
            throw new ArgumentException("A box needs at least one cell.", nameof(cells));
        }

        Bounds bounds = GetBounds(cells[0].x, cells[0].y, colCount, rowCount);
        for (int i = 1; i < cells.Count; i++)
        {
            bounds.Encapsulate(GetBounds(cells[i].x, cells[i].y, colCount, rowCount));
        }

        return bounds;
    }

    /// <summary>Extent of a full grid, including the half-row drop of the odd columns.</summary>
    public static Vector2 GetGridPixelDimensions(int cols, int rows) =>
        new(((cols - 1) * CELL_DX) + CELL_WIDTH, (rows * CELL_DY) + HALF_ROW);

    /// <summary>
    /// The neighbour in a direction; any index wraps (−1 is 5, 6 is 0). With <paramref name="shift"/> the column
    /// counts with the opposite parity, as an offset from an odd-column anchor needs.
    /// </summary>
    public static Vector2Int GetNeighbor(int col, int row, int index, bool shift)
    {
        int parity = unchecked(col + (shift ? 1 : 0)) & 1;
        Vector2Int d = s_neighborOffset[parity][Wrap(index)];
        return new Vector2Int(col + d.x, row + d.y);
    }

    public static Vector2Int GetNeighbor(Vector2Int pos, int index, bool shift) => GetNeighbor(pos.x, pos.y, index, shift);

    /// <summary>Unshifted neighbours in direction order whose column is in [minX, maxX) and row in [minY, maxY).</summary>
    public static List<Vector2Int> GetNeighbors(int col, int row, int minX, int maxX, int minY, int maxY)
    {
        var result = new List<Vector2Int>(6);
        for (int i = 0; i < 6; i++)
        {
            Vector2Int n = GetNeighbor(col, row, i, false);
            if (n.x >= minX && n.x < maxX && n.y >= minY && n.y < maxY)
            {
                result.Add(n);
            }
        }

        return result;
    }

    // ---- cube coordinates ---------------------------------------------------------------------------------

    public static Vector3Int OffsetToCube(Vector2Int cell)
    {
        int x = cell.x;
        int z = cell.y - ((x - (x & 1)) / 2);
        return new Vector3Int(x, -x - z, z);
    }

    public static Vector2Int CubeToOffset(int x, int y, int z) => new(x, z + ((x - (x & 1)) / 2));

    public static Vector2Int CubeToOffset(Vector3Int cube) => CubeToOffset(cube.x, cube.y, cube.z);

    public static Vector2Int AddOffset(Vector2Int a, Vector2Int b) => CubeToOffset(OffsetToCube(a) + OffsetToCube(b));

    public static Vector2Int SubtractOffset(Vector2Int a, Vector2Int b) => CubeToOffset(OffsetToCube(a) - OffsetToCube(b));

    public static Vector3Int GetNeighbor(Vector3Int pos, int index) => pos + s_cubeNeighborOffset[Wrap(index)];

    /// <summary>
    /// The 6 × radius cubes at distance radius, starting in the given direction; the sides are always walked
    /// 0 to 5, so direction 4 gives the ring in walking order.
    /// </summary>
    public static List<Vector3Int> CubeRing(Vector3Int center, int radius, int direction)
    {
        var result = new List<Vector3Int>(radius > 0 ? 6 * radius : 0);
        AppendRing(result, center, radius, direction);
        return result;
    }

    public static List<Vector3Int> CubeSpiral(Vector3Int center, int radius, int direction)
    {
        var result = new List<Vector3Int>(radius > 0 ? 1 + (3 * radius * (radius + 1)) : 1) { center };
        for (int r = 1; r <= radius; r++)
        {
            AppendRing(result, center, r, direction);
        }

        return result;
    }

    public static List<Vector2Int> GetSpiral(int col, int row, int radius, int direction)
    {
        List<Vector3Int> cubes = CubeSpiral(OffsetToCube(new Vector2Int(col, row)), radius, direction);
        var result = new List<Vector2Int>(cubes.Count);
        foreach (Vector3Int c in cubes)
        {
            result.Add(CubeToOffset(c));
        }

        return result;
    }

    /// <summary>Turns pos about pivot by |num| steps of 60° counter-clockwise on screen; the sign is ignored.</summary>
    public static Vector2Int Rotate(Vector2Int pos, Vector2Int pivot, int num)
    {
        Vector3Int p = OffsetToCube(pivot);
        Vector3Int d = OffsetToCube(pos) - p;
        Vector3Int turned = Math.Abs(num % 6) switch
        {
            1 => new Vector3Int(-d.y, -d.z, -d.x),
            2 => new Vector3Int(d.z, d.x, d.y),
            3 => new Vector3Int(-d.x, -d.y, -d.z),
            4 => new Vector3Int(d.y, d.z, d.x),
            5 => new Vector3Int(-d.z, -d.x, -d.y),
            _ => d,
        };
        return CubeToOffset(p + turned);
    }

    private static void AppendRing(List<Vector3Int> result, Vector3Int center, int radius, int direction)
    {
        Vector3Int step = s_cubeNeighborOffset[Wrap(direction)];
        Vector3Int current = center + new Vector3Int(step.x * radius, step.y * radius, step.z * radius);
        for (int side = 0; side < 6; side++)
        {
            for (int i = 0; i < radius; i++)
            {
                result.Add(current);
                current += s_cubeNeighborOffset[side];
            }
        }
    }

    private static int Wrap(int index)
    {
        int i = index % 6;
        return i < 0 ? i + 6 : i;
    }
}
