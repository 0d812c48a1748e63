/*
 * Checks the arithmetic of HexGrid, which turns cells into pixels, finds neighbours, converts to
 * cube coordinates and builds rotations and rings. The cells are flat-topped hexagons in offset
 * coordinates: rows count downwards while pixel y grows upwards, and odd columns sit half a row
 * lower than even ones. That stagger makes results depend on column parity, so the shared Anchors
 * and Cells sets mix even, odd and negative columns. Some tests compare with fixed numbers, others
 * check two routes through HexGrid against each other.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public class HexGridTests
{
    private const float TOLERANCE = 1e-4f;

    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = TOLERANCE)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A column is 81.75 wide and a row 94.39677 high. The flag says that the anchor column is odd,
    /// which flips the half row: one column to the right is 47.2 lower from an even anchor and 47.2
    /// higher from an odd one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 81.75f, -47.198383f)]
    [InlineData(1, 0, true, 81.75f, 47.198383f)]
    [InlineData(0, 1, false, 0f, -94.39677f)]
    [InlineData(0, 1, true, 0f, -94.39677f)]
    [InlineData(-1, 0, false, -81.75f, -47.198383f)]
    [InlineData(-1, 2, true, -81.75f, -141.59515f)]
    [InlineData(2, -1, true, 163.5f, 94.39677f)]
    [InlineData(-3, 1, false, -245.25f, -141.59515f)]
    public void PixelPositionRelativeToAnchor(int col, int row, bool shift, float x, float y)
    {
        AssertClose(new Vector2(x, y), HexGrid.GetPixelPosition(col, row, shift));
    }

    /// <summary>
    /// Column 0 of 9 lies four columns left of the middle, -4 × 81.75 = -327. Row 0 of 7 lies three
    /// rows up less a quarter row, 283.19 - 23.6 = 259.59; the quarter row balances the lower odd
    /// columns.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0f, -23.599192f)]
    [InlineData(0, 0, 9, 7, -327f, 259.5911f)]
    [InlineData(1, 0, 9, 7, -245.25f, 212.39272f)]
    [InlineData(8, 6, 9, 7, 327f, -306.78946f)]
    [InlineData(-1, 0, 3, 3, -163.5f, 23.599192f)]
    public void CenteredPixelPosition(int col, int row, int cols, int rows, float x, float y)
    {
        AssertClose(new Vector2(x, y), HexGrid.GetCenteredPixelPosition(col, row, cols, rows));
    }

    /// <summary>
    /// A hexagon is 109 wide and each further column adds 81.75, so 9 columns give 109 + 8 × 81.75
    /// = 763. The height is the rows plus half a row for the stagger, even with a single column.
    /// </summary>
    [Theory]
    [InlineData(9, 7, 763f, 707.9757f)]
    [InlineData(1, 1, 109f, 141.59515f)]
    [InlineData(17, 7, 1417f, 707.9757f)]
    public void GridPixelDimensions(int cols, int rows, float w, float h)
    {
        AssertClose(new Vector2(w, h), HexGrid.GetGridPixelDimensions(cols, rows));
    }

    public static TheoryData<int, int> Anchors => new()
    {
        { 0, 0 }, { 1, 0 }, { -1, 0 }, { 2, 3 }, { 3, -2 }, { -4, 5 }, { -5, -5 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void ShiftedOffsetsMatchCentredDifferences(int ax, int ay)
    {
        // A piece's tiles are laid out from its anchor with GetPixelPosition; the board places the same cells
        // with centred positions. Both must agree for anchors of either parity, negative columns included.
        for (int ox = -3; ox <= 3; ox++)
        {
            for (int oy = -3; oy <= 3; oy++)
            {
                // True for odd columns on both sides of zero: -5 gives 1 just as 5 does.
                bool shift = (Math.Abs(ax) & 1) == 1;
                Vector2 expected = HexGrid.GetCenteredPixelPosition(ax + ox, ay + oy, 9, 7) - HexGrid.GetCenteredPixelPosition(ax, ay, 9, 7);
                // From anchor (1, 0) the cell one to the right is in an even column, so it lies
                // 47.2 higher, as the shifted offset says. The wider tolerance absorbs the
                // rounding of the subtraction.
                AssertClose(expected, HexGrid.GetPixelPosition(ox, oy, shift), 2e-3f);
            }
        }
    }

    /// <summary>
    /// Direction 0 is down and to the right, and the index turns counter-clockwise. From an even
    /// column it keeps the row, (0, 0) to (1, 0), but from an odd one it adds one, (1, 0) to (2,
    /// 1).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 1, -1)]
    [InlineData(0, 0, 3, -1, -1)]
    [InlineData(1, 0, 0, 2, 1)]
    [InlineData(1, 0, 3, 0, 0)]
    [InlineData(-1, 4, 0, 0, 5)]
    [InlineData(-1, 4, 4, -2, 5)]
    [InlineData(-2, 4, 1, -1, 3)]
    [InlineData(3, 3, 2, 3, 2)]
    [InlineData(3, 3, 5, 3, 4)]
    public void NeighborTable(int col, int row, int dir, int nx, int ny)
    {
        Assert.Equal(new Vector2Int(nx, ny), HexGrid.GetNeighbor(col, row, dir, false));
        Assert.Equal(new Vector2Int(nx, ny), HexGrid.GetNeighbor(new Vector2Int(col, row), dir, false));
    }

    [Theory]
    [MemberData(nameof(Anchors))]
    public void NeighborsLieOneRowAwayAtTheirEdgeNormal(int col, int row)
    {
        Vector2 c = HexGrid.GetCenteredPixelPosition(col, row, 9, 7);
        for (int k = 0; k < 6; k++)
        {
            Vector2Int n = HexGrid.GetNeighbor(col, row, k, false);
            // Direction k points at 60k - 30 degrees: 0 is -30, down and right, and 2 is 90,
            // straight up. Adjacent centres are one row height apart in all six directions.
            float angle = ((60f * k) - 30f) * MathF.PI / 180f;
            Vector2 expected = c + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * HexGrid.CELL_DY);
            AssertClose(expected, HexGrid.GetCenteredPixelPosition(n.x, n.y, 9, 7), 2e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Anchors))]
    public void ShiftedNeighborOfAnOffsetIsTheNeighborOfTheAbsoluteCell(int ax, int ay)
    {
        var anchor = new Vector2Int(ax, ay);
        bool shift = (Math.Abs(ax) & 1) == 1;
        for (int ox = -2; ox <= 2; ox++)
        {
            for (int k = -6; k <= 12; k++)
            {
                var offset = new Vector2Int(ox, 1);
                // The flag lets a relative cell act as if it were in its absolute column. With
                // anchor (1, 0), offset (0, 1) and direction 0, both sides reach (2, 2), because
                // the shifted offset moves to (1, 2).
                Assert.Equal(HexGrid.GetNeighbor(anchor + offset, k, false), anchor + HexGrid.GetNeighbor(offset, k, shift));
            }
        }
    }

    [Fact]
    public void NeighborIndexWraps()
    {
        for (int k = -6; k < 0; k++)
        {
            Assert.Equal(HexGrid.GetNeighbor(3, 2, k + 6, false), HexGrid.GetNeighbor(3, 2, k, false));
        }

        Assert.Equal(HexGrid.GetNeighbor(-1, 0, 5, true), HexGrid.GetNeighbor(-1, 0, -1, true));
        Assert.Equal(HexGrid.GetNeighbor(-1, 0, 0, true), HexGrid.GetNeighbor(-1, 0, 6, true));
        // -11 and 1 differ by two full turns, so more than one wrap is covered as well.
        Assert.Equal(HexGrid.GetNeighbor(2, 2, 1, false), HexGrid.GetNeighbor(2, 2, -11, false));
    }

    [Fact]
    public void NeighborsAreFilteredByHalfOpenRangesInDirectionOrder()
    {
        // The limits are minimum inclusive, maximum exclusive. Directions 1 to 4 leave the grid at
        // this corner, so just 0 and 5 remain, in that order.
        Assert.Equal([new(1, 0), new(0, 1)], HexGrid.GetNeighbors(0, 0, 0, 9, 0, 7));
        Assert.Equal(
            [new(2, 2), new(2, 1), new(1, 0), new(0, 1), new(0, 2), new(1, 2)],
            HexGrid.GetNeighbors(1, 1, 0, 9, 0, 7));
        Assert.Equal([new(8, 5), new(7, 5), new(7, 6)], HexGrid.GetNeighbors(8, 6, 0, 9, 0, 7));
        // The starting cell may itself lie outside the range; only its neighbours are filtered.
        Assert.Equal([new(0, 1), new(0, 0)], HexGrid.GetNeighbors(-1, 0, 0, 1, 0, 7));
    }

    [Fact]
    public void CellBoxes()
    {
        Bounds one = HexGrid.GetBounds(0, 0, 1, 1);
        AssertClose(new Vector2(0f, -23.599192f), new Vector2(one.center.X, one.center.Y));
        Assert.Equal(HexGrid.CELL_SIZE, one.size);

        Bounds pair = HexGrid.GetBounds([new(0, 0), new(1, 0)], 2, 1);
        // The two centres are at x = ±40.875 and each box reaches 54.5 to the side and 47.2 up and
        // down. The top comes from column 0 and the bottom from column 1, which hangs half a row
        // lower.
        AssertClose(new Vector2(-40.875f - 54.5f, -23.599192f + 47.198383f), new Vector2(pair.min.X, pair.max.Y));
        AssertClose(new Vector2(40.875f + 54.5f, -23.599192f - 47.198383f - 47.198383f), new Vector2(pair.max.X, pair.min.Y));
        // No cells means no box to return, so an empty list is an error.
        Assert.Throws<ArgumentException>(() => HexGrid.GetBounds([], 1, 1));
    }

    public static TheoryData<int, int> Cells => new()
    {
        { 0, 0 }, { 1, 0 }, { -1, 0 }, { -1, -1 }, { -2, 3 }, { 5, -7 }, { -7, 4 }, { 100, -33 },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void CubeRoundTrip(int col, int row)
    {
        var cell = new Vector2Int(col, row);
        Vector3Int cube = HexGrid.OffsetToCube(cell);
        // A valid cube coordinate always sums to zero; the conversion back relies on the same
        // rule.
        Assert.Equal(0, cube.x + cube.y + cube.z);
        Assert.Equal(cell, HexGrid.CubeToOffset(cube));
        Assert.Equal(cell, HexGrid.CubeToOffset(cube.x, cube.y, cube.z));
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void CubeDirectionsAreOffsetDirections(int col, int row)
    {
        var cell = new Vector2Int(col, row);
        for (int k = 0; k < 6; k++)
        {
            // Direction k has to mean the same edge in both systems, or code that mixes them would
            // walk the wrong way.
            Assert.Equal(HexGrid.GetNeighbor(cell, k, false), HexGrid.CubeToOffset(HexGrid.GetNeighbor(HexGrid.OffsetToCube(cell), k)));
        }
    }

    [Fact]
    public void CubeArithmetic()
    {
        // Half the column is rounded down, not towards zero. Column -1 gives -1, so z becomes 1;
        // rounding to zero would give 0 and break negative odd columns.
        Assert.Equal(new Vector3Int(-1, 0, 1), HexGrid.OffsetToCube(new Vector2Int(-1, 0)));
        Assert.Equal(new Vector2Int(3, 0), HexGrid.AddOffset(new Vector2Int(1, 0), new Vector2Int(2, 0)));
        Assert.Equal(new Vector2Int(3, 1), HexGrid.AddOffset(new Vector2Int(1, 0), new Vector2Int(2, 1)));
        Assert.Equal(new Vector2Int(1, 0), HexGrid.SubtractOffset(new Vector2Int(3, 0), new Vector2Int(2, 0)));
        // Sums and differences are taken in cube space. Plain subtraction would give (-1, 0), but
        // the step opposite to (0, 0) → (1, 0) ends at (-1, -1).
        Assert.Equal(new Vector2Int(-1, -1), HexGrid.SubtractOffset(new Vector2Int(0, 0), new Vector2Int(1, 0)));
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void RotateTurnsDirectionsCounterClockwise(int col, int row)
    {
        var pivot = new Vector2Int(col, row);
        for (int k = 0; k < 6; k++)
        {
            Vector2Int n = HexGrid.GetNeighbor(pivot, k, false);
            Assert.Equal(HexGrid.GetNeighbor(pivot, k + 1, false), HexGrid.Rotate(n, pivot, 1));
            // The sign of the count is ignored: -2 turns two steps counter-clockwise, just like 2.
            // Callers that want a clockwise step must pass 5.
            Assert.Equal(HexGrid.GetNeighbor(pivot, k + 2, false), HexGrid.Rotate(n, pivot, -2));
            // Counts wrap at six, so 9 turns as far as 3.
            Assert.Equal(HexGrid.GetNeighbor(pivot, k + 3, false), HexGrid.Rotate(n, pivot, 9));
        }
    }

    /// <summary>
    /// int.MinValue has no positive counterpart and Math.Abs throws on it, so this case guards how
    /// the sign is dropped.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(int.MinValue)]
    public void RotateKeepsThePivotAndCyclesInSix(int num)
    {
        var pivot = new Vector2Int(-3, 2);
        var p = new Vector2Int(1, -4);
        Assert.Equal(pivot, HexGrid.Rotate(pivot, pivot, num));
        Vector2Int q = p;
        // Six turns of num steps are a multiple of six steps for any num, so the point must come
        // home.
        for (int i = 0; i < 6; i++)
        {
            q = HexGrid.Rotate(q, pivot, num);
        }

        Assert.Equal(p, q);
        Assert.Equal(p, HexGrid.Rotate(p, pivot, 6));
        Assert.Equal(HexGrid.Rotate(p, pivot, 2), HexGrid.Rotate(p, pivot, -2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RingOfDirectionFourIsTheRingAtThatDistance(int radius)
    {
        var center = new Vector3Int(2, -5, 3);
        List<Vector3Int> ring = HexGrid.CubeRing(center, radius, 4);
        // Radius 0 gives an empty ring, not the centre.
        Assert.Equal(6 * radius, ring.Count);
        Assert.Equal(ring.Count, ring.Distinct().Count());
        foreach (Vector3Int c in ring)
        {
            Vector3Int d = c - center;
            // The largest absolute component of a cube difference is the distance in cells.
            Assert.Equal(radius, Math.Max(Math.Abs(d.x), Math.Max(Math.Abs(d.y), Math.Abs(d.z))));
        }

        if (radius > 0)
        {
            Assert.Equal(center + new Vector3Int(-radius, 0, radius), ring[0]);
        }
    }

    [Fact]
    public void RingStartsInItsDirectionAndWalksSidesInOrder()
    {
        // The walk begins radius steps out in the given direction and then takes its sides in
        // directions 0 to 5. That encircles the centre when starting from direction 4; from
        // direction 0 the same walk circles (2, -1, -1) instead of the origin.
        List<Vector3Int> ring = HexGrid.CubeRing(new Vector3Int(0, 0, 0), 1, 0);
        Assert.Equal(
            [new(1, -1, 0), new(2, -2, 0), new(3, -2, -1), new(3, -1, -2), new(2, 0, -2), new(1, 0, -1)],
            ring);
    }

    [Fact]
    public void SpiralIsCentreThenRingsOutward()
    {
        List<Vector2Int> spiral = HexGrid.GetSpiral(-1, 2, 2, 4);
        // The centre plus rings of 6 and 12 cells make 19 for radius 2.
        Assert.Equal(19, spiral.Count);
        Assert.Equal(new Vector2Int(-1, 2), spiral[0]);
        Assert.Equal(19, spiral.Distinct().Count());
        Vector3Int c = HexGrid.OffsetToCube(new Vector2Int(-1, 2));
        List<Vector3Int> ring1 = HexGrid.CubeRing(c, 1, 4);
        Assert.Equal(ring1.Select(HexGrid.CubeToOffset), spiral.Skip(1).Take(6));
        // Unlike a ring, a spiral of radius 0 still holds its centre.
        Assert.Equal([c], HexGrid.CubeSpiral(c, 0, 4));
    }
}
