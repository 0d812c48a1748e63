/*
 * Holds the grid-based VertexMerge to the plain quadratic search, which serves as the definition
 * of a correct result. Hand-made edge cases, random point clouds and border meshes of random
 * shapes all go through AssertSameAsReference, which runs both merges and compares them index by
 * index. A last test checks that UIMeshRenderer applies the same merge to positions, colours and
 * triangles when asked to optimize.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class VertexMergeTests
{
    /// <summary>
    /// Taken from the renderer, so the comparison runs at the distance the renderer itself merges
    /// at.
    /// </summary>
    private const float T = UIMeshRenderer.OPTIMIZATION_DISTANCE_THRESHOLD;

    private static void AssertSameAsReference(Vector3[] positions, string what)
    {
        // Both maps must match number for number, not merely group the same vertices, because
        // triangles are rewritten with these numbers. The counts are compared first, since a
        // differing count explains a differing map.
        int[] fast = new int[positions.Length];
        int[] reference = new int[positions.Length];
        int fastCount = VertexMerge.Merge(positions, fast, T);
        int referenceCount = QuadraticVertexMerge.Merge(positions, reference, T);
        Assert.True(referenceCount == fastCount, $"{what}: kept {fastCount}, the reference keeps {referenceCount}");
        for (int i = 0; i < positions.Length; i++)
        {
            Assert.True(reference[i] == fast[i], $"{what}: vertex {i} at {positions[i]} maps to {fast[i]}, the reference to {reference[i]}");
        }
    }

    public static TheoryData<string, Vector3[]> HandMadeCases()
    {
        // The largest float below the threshold. Merging needs a distance strictly less than T, so
        // T itself must stay apart while this value must merge.
        float below = MathF.BitDecrement(T);
        // A comparison with NaN is false, so the reference keeps every vertex that has a NaN
        // coordinate, even two alike. Equal infinities behave the same way, because their
        // difference is NaN.
        float nan = float.NaN;
        // For the chain case, take a threshold above 0.06 and below 0.12. Vertex 0.06 joins 0,
        // 0.12 is too far from 0 and is kept, 0.18 joins 0.12, and 0.24 is kept again, giving the
        // map 0, 0, 1, 1, 2. Merged vertices never attract others; only kept ones do.
        return new TheoryData<string, Vector3[]>
        {
            { "empty", [] },
            { "exactly at the threshold does not merge", [Vector3.Zero, new(T, 0, 0), new(0, -T, 0)] },
            { "just below the threshold merges", [Vector3.Zero, new(below, 0, 0), new(0, 0, below)] },
            { "a chain merges to the first kept, not transitively", [new(0, 0, 0), new(0.06f, 0, 0), new(0.12f, 0, 0), new(0.18f, 0, 0), new(0.24f, 0, 0)] },
            { "the earlier of two kept candidates wins", [new(0.19f, 0, 0), new(0.01f, 0, 0), new(0.1f, 0, 0)] },
            { "straddling cell borders", [new(0.1999f, 0.3999f, 0), new(0.2001f, 0.4001f, 0), new(-0.0001f, 0.0001f, 0), new(0.0001f, -0.0001f, 0), new(-0.2f, -0.2f, 0), new(-0.2999f, -0.1001f, 0)] },
            { "depth counts in the distance", [Vector3.Zero, new(0, 0, 0.2f), new(0.05f, 0, 0.15f)] },
            { "negative zero", [new(-0f, -0f, 0), new(0f, 0f, 0)] },
            { "not-a-number never merges", [new(nan, 0, 0), new(nan, 0, 0), Vector3.Zero, new(0, nan, 0)] },
            { "infinities", [new(float.PositiveInfinity, 0, 0), new(float.PositiveInfinity, 0, 0), new(float.NegativeInfinity, 1, 0), new(0, float.NegativeInfinity, 0)] },
            { "far out", [new(1e6f, 1e6f, 0), new(1e6f + 0.0625f, 1e6f, 0), new(1e9f, -1e9f, 0), new(1e9f, -1e9f, 0), new(3e38f, 3e38f, 0), new(3.0000002e38f, 3e38f, 0), new(-3e38f, 0, 0)] },
        };
    }

    [Theory]
    [MemberData(nameof(HandMadeCases))]
    public void The_grid_merge_equals_the_plain_search_on_hand_made_cases(string what, Vector3[] positions)
    {
        AssertSameAsReference(positions, what);
    }

    [Fact]
    public void The_grid_merge_equals_the_plain_search_on_random_clouds()
    {
        // A fixed seed produces the same clouds on each run with the same generator, so a failing
        // round number can be replayed.
        var random = new Random(20240611);
        for (int round = 0; round < 300; round++)
        {
            int n = random.Next(1, 400);
            float spacing = (float)(0.02 + (random.NextDouble() * 0.3));
            // The points fill rows of this length. With n = 10 the side is 3, so point 7 falls in
            // column 1 of row 2.
            int side = Math.Max(1, (int)MathF.Sqrt(n));
            var positions = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                // A jittered lattice near the threshold, with repeats and offsets far from the origin.
                float x = ((i % side) * spacing) + (float)(random.NextDouble() * spacing * 0.5) - 1000f;
                float y = ((i / side) * spacing) + (float)(random.NextDouble() * spacing * 0.5) + 333.3f;
                // About one point in eight repeats an earlier one exactly. Next(i) stays below i,
                // so it picks a position already filled, and the i > 0 test spares the first
                // point, which has none before it.
                positions[i] = random.Next(8) == 0 && i > 0 ? positions[random.Next(i)] : new Vector3(x, y, random.Next(5) == 0 ? 0.05f : 0f);
            }

            AssertSameAsReference(positions, $"cloud {round}");
        }
    }

    [Fact]
    public void The_grid_merge_equals_the_plain_search_on_band_meshes_of_random_shapes()
    {
        var random = new Random(7);
        // Positive, negative and zero widths are mixed so that bands of differing direction and
        // thickness, including a collapsed one, reach the merge.
        float[] widths = [10f, -14f, -11f, -3f, -8.5f, 15f, -24.999998f, PieceVisual.DEFAULT_BORDER_WIDTH, 0f];
        PieceVisual.Border[] types = [PieceVisual.Border.SOLID, PieceVisual.Border.GRADIENT, PieceVisual.Border.BEVELED];
        for (int round = 0; round < 200; round++)
        {
            PieceProperties shape = RandomShape(random, random.Next(1, 30));
            var mesh = new PieceVisual.MeshData();
            PieceVisual.BuildBorderMesh(shape, types[round % 3], widths[random.Next(widths.Length)], (float)(random.NextDouble() * 3), Color.white, mesh);
            AssertSameAsReference([.. mesh.vertices], $"shape {round}");
        }
    }

    [Fact]
    public void Optimize_keeps_the_first_vertex_of_each_place_and_rewrites_the_triangles()
    {
        PieceProperties shape = RandomShape(new Random(3), 12);
        var mesh = new PieceVisual.MeshData();
        PieceVisual.BuildBorderMesh(shape, PieceVisual.Border.BEVELED, 10f, 1.5f, Color.white, mesh);
        var renderer = new Element("Band").AddComponent<UIMeshRenderer>();
        renderer.SetMesh(mesh.vertices, mesh.triangles, null, mesh.colors, true);

        Vector3[] positions = [.. mesh.vertices];
        int[] map = new int[positions.Length];
        // The expected map comes from the reference rather than the grid merge, so the renderer is
        // not checked against its own code.
        int kept = QuadraticVertexMerge.Merge(positions, map, T);
        Assert.Equal(kept, renderer.vertexCount);
        // IndexOf finds the lowest index holding a number, so with the map 0, 0, 1 vertices 0 and
        // 2 are compared and vertex 1 is skipped.
        for (int i = 0; i < positions.Length; i++)
        {
            // The first vertex mapped to a kept number is the one whose colour it keeps.
            if (Array.IndexOf(map, map[i]) == i)
            {
                Assert.Equal(positions[i], renderer.vertices[map[i]].position);
                Assert.Equal((Color32)mesh.colors[i], renderer.vertices[map[i]].color);
            }
        }

        // The list keeps its length and order: triangles whose corners merge together are expected
        // to remain, not to be dropped.
        Assert.Equal(mesh.triangles.Select(t => map[t]), renderer.triangles);
    }

    /// <summary>
    /// Grows a connected shape from the origin by repeatedly stepping from a random existing cell
    /// to one of its six neighbours.
    /// </summary>
    internal static PieceProperties RandomShape(Random random, int cells)
    {
        var palette = new Vector2Int(random.Next(-3, 17), random.Next(0, 7));
        // The lowest bit is 1 for odd negative columns too, such as -3, so it needs no sign
        // handling.
        bool shift = (palette.x & 1) != 0;
        var list = new List<Vector2Int> { Vector2Int.zero };
        var set = new HashSet<Vector2Int> { Vector2Int.zero };
        int guard = 0;
        // A step onto an occupied cell adds nothing but still uses up a try, so the limit ends the
        // loop even if the shape has fewer cells than asked for.
        while (list.Count < cells && guard++ < 1000)
        {
            Vector2Int next = HexGrid.GetNeighbor(list[random.Next(list.Count)], random.Next(6), shift);
            if (set.Add(next))
            {
                list.Add(next);
            }
        }

        return new PieceProperties(Vector2Int.zero, palette, [.. list]);
    }
}
