/*
 * Checks the vertices, triangles, alphas and texture coordinates that PieceVisual builds for
 * hexagonal pieces, and how UIMeshRenderer and UIUVAnimation treat what they are given. The mesh
 * tests fill a fresh MeshData and compare it by raw index, so the order in which each edge emits
 * its vertices is part of what they fix. Tests that need a canvas, stepping or rendering go
 * through a host: m_host in the first class, the inherited host in the second. Expected positions
 * are worked out from a cell radius of 54.5 layout units.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class PieceVisualTests : IDisposable
{
    /// <summary>
    /// In layout units, like the radius and the band width, and passed unchanged to the builders.
    /// </summary>
    private const float FRINGE = 1.5f;
    private const float TOLERANCE = 1e-3f;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no canvas state carries over from one
    /// case to the next.
    /// </summary>
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Both anchors are zero, so mesh coordinates are relative to the centre of cell (0, 0).
    /// </summary>
    private static PieceProperties Cells(params (int x, int y)[] offsets) =>
        new(Vector2Int.zero, Vector2Int.zero, [.. offsets.Select(o => new Vector2Int(o.x, o.y))]);

    private static PieceVisual.MeshData Border(PieceProperties props, PieceVisual.Border type, float width)
    {
        var mesh = new PieceVisual.MeshData();
        PieceVisual.BuildBorderMesh(props, type, width, FRINGE, Color.white, mesh);
        return mesh;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Angles run counter-clockwise from the right-hand corner with y up: Polar(54.5, 60) is about
    /// (27.25, 47.198).
    /// </summary>
    private static Vector3 Polar(float radius, float degrees) =>
        new(radius * MathF.Cos(degrees * Mathf.Deg2Rad), radius * MathF.Sin(degrees * Mathf.Deg2Rad), 0f);

    /// <summary>
    /// The inner radius is 54.5 minus the width, so 10 gives 44.5 and a negative width grows the
    /// band outward to 64.5. Six edges of 8 vertices and 6 triangles each give 48 vertices and 36
    /// triangles.
    /// </summary>
    [Theory]
    [InlineData(10f, 44.5f)]
    [InlineData(-10f, 64.5f)]
    public void A_single_solid_cell_has_six_mitred_bands_between_two_hexagons(float width, float innerRadius)
    {
        PieceVisual.MeshData mesh = Border(Cells((0, 0)), PieceVisual.Border.SOLID, width);

        Assert.Equal(48, mesh.vertices.Count);
        Assert.Equal(36 * 3, mesh.triangles.Count);
        for (int e = 0; e < 6; e++)
        {
            // Each edge owns 8 vertices: four across the band at its first corner, then four at
            // its second. Offsets 1 and 5 lie on the cell outline, 3 and 7 on the other hexagon.
            int b = e * 8;
            // Edge 0 runs from -60° to 0°, edge 1 from 0° to 60°, and so on round the cell.
            float first = (60f * e) - 60f;
            float second = 60f * e;
            AssertNear(Polar(54.5f, first), mesh.vertices[b + 1]);
            AssertNear(Polar(innerRadius, first), mesh.vertices[b + 3]);
            AssertNear(Polar(54.5f, second), mesh.vertices[b + 5]);
            AssertNear(Polar(innerRadius, second), mesh.vertices[b + 7]);

            // The fringes lie outside the band on both sides, along the spokes.
            float outward = MathF.Sign(width) * FRINGE;
            // With width 10 the four radii at a corner are 56, 54.5, 46 and 44.5; with width -10
            // they are 53, 54.5, 63 and 64.5. The sign keeps the offset pointing away from the
            // band at the outline.
            AssertNear(Polar(54.5f + outward, first), mesh.vertices[b]);
            AssertNear(Polar(innerRadius + outward, first), mesh.vertices[b + 2]);
            // Only the two middle vertices at each corner are opaque, so alpha fades to zero
            // across both fringes.
            Assert.Equal([0f, 1f, 1f, 0f, 0f, 1f, 1f, 0f], mesh.colors.Skip(b).Take(8).Select(c => c.a));
        }
    }

    /// <summary>
    /// The last SetMesh argument merges equal vertices. The four vertices that end one edge
    /// coincide with the four that start the next, so 48 become 6 corners × 4 = 24, while the
    /// triangle list keeps its length and only its indices change.
    /// </summary>
    [Fact]
    public void Merging_a_single_cell_band_shares_every_corner_between_its_two_edges()
    {
        var renderer = new Element("Band").AddComponent<UIMeshRenderer>();
        PieceVisual.MeshData mesh = Border(Cells((0, 0)), PieceVisual.Border.SOLID, 10f);
        renderer.SetMesh(mesh.vertices, mesh.triangles, null, mesh.colors, true);

        Assert.Equal(24, renderer.vertexCount);
        Assert.Equal(mesh.triangles.Count, renderer.triangles.Count);
        Assert.All(renderer.triangles, i => Assert.InRange(i, 0, 23));
    }

    /// <summary>
    /// Of twelve edges the two that touch are dropped, which leaves ten. Because dropped edges emit
    /// nothing, a vertex block is found by counting drawn edges, not by edge number.
    /// </summary>
    [Fact]
    public void Two_cells_side_by_side_leave_out_the_shared_edge_and_cut_the_ends_meeting_it()
    {
        // Cell (1, 0) is the lower-right neighbour of (0, 0); they share its edge 0 and the other's edge 3.
        PieceVisual.MeshData mesh = Border(Cells((0, 0), (1, 0)), PieceVisual.Border.SOLID, 10f);
        Assert.Equal(10 * 8, mesh.vertices.Count);

        // Cell (0, 0) draws edges 1 to 5, cell (1, 0) edges 0, 1, 2, 4, 5, in that order.
        int down = 4 * 8;
        // Five edges of the first cell come before, then edges 0, 1 and 2 of the second, so its
        // edge 4 starts at vertex 64.
        int lowerLeftOfSecond = (5 + 3) * 8;
        Vector3 shared = Polar(54.5f, 300f);
        AssertNear(shared, mesh.vertices[down + 5]);
        // The second cell's centre is at (81.75, -47.198), so its 180° corner is (27.25, -47.198),
        // the same point as the first cell's 300° corner.
        AssertNear(shared, new Vector3(81.75f, -47.198383f, 0f) + Polar(54.5f, 180f));

        // Not turning at the shared corner, both bands end on the line of the other cell's edge and meet there.
        Vector3 cut = shared - (10f * Polar(1f, 240f));
        // The cut point is about (32.25, -38.538): ten units up the shared edge from its lower
        // corner. If the two bands ended anywhere else, a gap or an overlap would show where the
        // cells join.
        AssertNear(cut, mesh.vertices[down + 7]);
        AssertNear(cut, mesh.vertices[lowerLeftOfSecond + 3]);

        // Edge 1 of the first cell starts at the other shared corner (0°) and is cut along edge 1's direction.
        int upperRight = 0;
        AssertNear(Polar(54.5f, 0f) - (10f * Polar(1f, 60f)), mesh.vertices[upperRight + 3]);
    }

    /// <summary>
    /// Edges are built as two halves, with 8 vertices for a plain half and 12 for a taper. Edges 0,
    /// 1, 3 and 4 touch the right or left corner and have one of each (20); edges 2 and 5 have two
    /// plain halves (16). The corner is a taper's vertex 3, so 11 means that the taper follows a
    /// plain half.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 3, 54.5f)]
    [InlineData(1, 20, 11, 54.5f)]
    [InlineData(2, 16, -1, 0f)]
    [InlineData(3, 20, 3, -54.5f)]
    [InlineData(4, 20, 11, -54.5f)]
    [InlineData(5, 16, -1, 0f)]
    public void A_single_bevelled_cell_tapers_only_at_its_right_and_left_corners(int edge, int vertexCount, int cornerVertex, float cornerX)
    {
        var mesh = new PieceVisual.MeshData();
        PieceVisual.AddInnerBorderMeshEdgeBeveled(Vector3.Zero, edge, true, true, 10f, FRINGE, mesh);

        Assert.Equal(vertexCount, mesh.vertices.Count);
        // The upper edges 1 to 3 are highlighted and the lower ones shaded, so the colours change
        // exactly at the right and left corners, where the tapers are.
        Color expected = edge is 1 or 2 or 3 ? PieceVisual.BEVEL_COLOR_HIGHLIGHT : PieceVisual.BEVEL_COLOR_SHADOW;
        Assert.All(mesh.colors, c => Assert.Equal((expected.r, expected.g, expected.b), (c.r, c.g, c.b)));
        // Edges 2 and 5 have no taper to inspect, so the count and the colour are all there is to
        // check.
        if (cornerVertex < 0)
        {
            return;
        }

        // The taper ends transparent in its corner; its opaque part runs from the edge's middle to 3/4 of the way.
        AssertNear(new Vector3(cornerX, 0f, 0f), mesh.vertices[cornerVertex]);
        Assert.Equal(0f, mesh.colors[cornerVertex].a);
        // The vertex after the corner is the opaque end of the taper, and the one after that is
        // the middle from which it starts.
        int t = cornerVertex + 1;
        Assert.Equal(expected.a, mesh.colors[t].a);
        Vector3 middle = mesh.vertices[t + 1];
        AssertNear(middle + ((mesh.vertices[cornerVertex] - middle) * 0.75f), mesh.vertices[t]);
        // The taper's block starts three vertices before its corner. The helper counts indices,
        // hence 13 triangles times 3.
        Assert.Equal(13 * 3, CountTerminatorTriangles(mesh, cornerVertex - 3));
    }

    /// <summary>
    /// Agrees with the edges taken singly: 4 × 20 + 2 × 16 = 112 vertices. A taper has 13 triangles
    /// and a plain half 6, which makes 100 triangles in all.
    /// </summary>
    [Fact]
    public void A_whole_bevelled_cell_has_four_tapers_and_eight_segments()
    {
        PieceVisual.MeshData mesh = Border(Cells((0, 0)), PieceVisual.Border.BEVELED, 10f);
        Assert.Equal((4 * 12) + (8 * 8), mesh.vertices.Count);
        Assert.Equal(((4 * 13) + (8 * 6)) * 3, mesh.triangles.Count);
    }

    /// <summary>
    /// The third argument picks the corner, 0 for the first and 1 for the second. A mirrored shape
    /// turns its triangles over, so the index order must be reversed for both tapers to face the
    /// same way.
    /// </summary>
    [Fact]
    public void Terminators_at_both_corners_mirror_each_other_in_winding()
    {
        var second = new PieceVisual.MeshData();
        var first = new PieceVisual.MeshData();
        PieceVisual.AddInnerBorderMeshEdgeBeveledTerminator(Vector3.Zero, 2, 1, 10f, FRINGE, Color.white, second);
        PieceVisual.AddInnerBorderMeshEdgeBeveledTerminator(Vector3.Zero, 2, 0, 10f, FRINGE, Color.white, first);

        Assert.Equal(second.triangles.Count, first.triangles.Count);
        for (int i = 0; i < second.triangles.Count; i += 3)
        {
            // Triangle (a, b, c) of one taper must appear as (c, b, a) at the same place in the
            // other.
            Assert.Equal([second.triangles[i], second.triangles[i + 1], second.triangles[i + 2]], [first.triangles[i + 2], first.triangles[i + 1], first.triangles[i]]);
        }

        // The taper's inner curve eases in toward the first corner and out toward the second.
        Vector3 p = new(1f, 2f, 0f);
        Vector3 q = new(5f, 10f, 0f);
        // Halfway, x is simply the midpoint 3. Only y is eased: a quarter of the rise gives 4 for
        // corner 0, three quarters gives 8 for corner 1.
        Assert.Equal(new Vector3(3f, 2f + (8f * 0.25f), 0f), PieceVisual.GetPointOnCurve(p, q, 0.5f, 0));
        Assert.Equal(new Vector3(3f, 2f + (8f * 0.75f), 0f), PieceVisual.GetPointOnCurve(p, q, 0.5f, 1));
    }

    /// <summary>
    /// Alpha and colour act differently: alpha scales the alphas the mesh came with, while colour
    /// overwrites the whole vertex colour.
    /// </summary>
    [Fact]
    public void Fading_keeps_the_alphas_set_with_the_mesh_and_tinting_replaces_them_until_the_mesh_is_set_again()
    {
        var renderer = new Element("Band").AddComponent<UIMeshRenderer>();
        Vector3[] vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Color[] colors = [new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 0.45f), new Color(0f, 0f, 1f, 0f)];
        renderer.SetMesh(vertices, [0, 1, 2], null, colors, false);
        byte[] original = [.. renderer.vertices.Select(v => v.color.a)];

        renderer.alpha = 0.4f;
        // The stored alphas are 255, 115 (0.45 × 255 rounded) and 0, and 0.4 of each is 102, 46
        // and 0.
        Assert.Equal([102, 46, 0], renderer.vertices.Select(v => (int)v.color.a));
        // Going back to 1 restores the exact bytes, which works only if fading starts from the
        // mesh's own alphas and not from the last faded ones.
        renderer.alpha = 1f;
        Assert.Equal(original, renderer.vertices.Select(v => v.color.a));

        // Values above 1 are clamped.
        renderer.alpha = 7f;
        Assert.Equal(1f, renderer.alpha);

        renderer.color = new Color(1f, 1f, 0f, 0.5f);
        Assert.All(renderer.vertices, v => Assert.Equal(new Color32(255, 255, 0, 128), v.color));

        // The same tint again still recolours a freshly set mesh.
        renderer.SetMesh(vertices, [0, 1, 2], null, colors, false);
        Assert.Equal(original, renderer.vertices.Select(v => v.color.a));
        // Equal to the tint set before, so a setter that returned early on an unchanged value
        // would leave the mesh colours in place.
        renderer.color = new Color(1f, 1f, 0f, 0.5f);
        Assert.All(renderer.vertices, v => Assert.Equal(new Color32(255, 255, 0, 128), v.color));
    }

    /// <summary>
    /// Null and empty vertex arrays are both accepted, even with indices that point at nothing.
    /// Alpha still reads 1 after being set to 0.3, so a fade has to be applied once the mesh has
    /// vertices.
    /// </summary>
    [Fact]
    public void A_renderer_without_vertices_ignores_fading_and_tinting_and_draws_nothing()
    {
        Element e = new("Empty");
        e.SetParent(m_host.rootCanvas, false);
        var renderer = e.AddComponent<UIMeshRenderer>();
        renderer.SetMesh(null, [0, 1, 2], null, null, true);
        renderer.SetMesh(Array.Empty<Vector3>(), Array.Empty<int>(), null, null, true);
        renderer.alpha = 0.3f;
        renderer.color = Color.red;
        renderer.Optimize();
        m_host.Render();

        Assert.Equal(0, renderer.vertexCount);
        Assert.Equal(1f, renderer.alpha);
        Assert.Equal(0, m_host.headless.lastFrame!.indexCount);
    }

    /// <summary>
    /// An image and a material are passed, so both renderers exist, but with zero vertices; fading
    /// and stepping them must not throw.
    /// </summary>
    [Fact]
    public void A_piece_without_offsets_gets_empty_meshes()
    {
        var props = new PieceProperties(new Vector2Int(1, 1), new Vector2Int(3, 3), []);
        PieceVisual visual = PieceVisual.Create(m_host.rootCanvas, props, 9, 9, new ImageProperties { size = new Vector2(100, 100) }, new Material(Shader.DEFAULT), PieceVisual.Border.BEVELED, 10f, Color.white);
        visual.alpha = 0.5f;
        m_host.Step();

        Assert.Equal(0, visual.hexRenderer!.vertexCount);
        Assert.Equal(0, visual.borderRenderer!.vertexCount);
    }

    /// <summary>
    /// A cell has six corners and then its centre, so the centres are vertices 6 and 13. Offset (1,
    /// 0) lies above the anchor here but below it with zero anchors, so the anchor affects where an
    /// offset lands.
    /// </summary>
    [Fact]
    public void Texture_coordinates_follow_the_picture_size_from_the_anchor_cell()
    {
        var image = new ImageProperties { offset = new Vector2(40f, -30f), size = new Vector2(1000f, 800f) };
        PieceProperties props = new(new Vector2Int(2, 1), new Vector2Int(5, 2), [new Vector2Int(0, 0), new Vector2Int(1, 0)]);
        var mesh = new PieceVisual.MeshData();
        PieceVisual.BuildHexMesh(props, 9, 7, image, mesh);

        Assert.Equal(14, mesh.vertices.Count);
        Assert.Equal(12 * 3, mesh.triangles.Count);
        Vector2 anchor = HexGrid.GetCenteredPixelPosition(2, 1, 9, 7);
        // The picture's centre, uv (0.5, 0.5), sits at image.offset in board layout space, and one
        // full picture size spans one uv unit.
        Vector2 centerUv = new Vector2(0.5f, 0.5f) + ((anchor - image.offset) / image.size);
        Assert.True(Vector2.Distance(centerUv, mesh.uvs[6]) < 1e-6f);
        for (int i = 0; i < mesh.vertices.Count; i++)
        {
            // Every vertex shows the picture point under it.
            Vector2 layout = anchor + new Vector2(mesh.vertices[i].X, mesh.vertices[i].Y);
            Vector2 expected = new Vector2(0.5f, 0.5f) + ((layout - image.offset) / image.size);
            Assert.True(Vector2.Distance(expected, mesh.uvs[i]) < 1e-5f, $"vertex {i}: {expected} vs {mesh.uvs[i]}");
        }

        // The first corner lies 47.198 above the centre, so 47.198 / 800 higher in the picture.
        Assert.Equal(mesh.vertices[0].Y / 800f, mesh.uvs[0].Y - mesh.uvs[6].Y, 5);

        // The second cell uses the odd anchor column's layout: half a row up.
        AssertNear(new Vector3(81.75f, 47.198383f, 0f), mesh.vertices[13]);
    }

    /// <summary>
    /// antiAliasing is a fraction of the cell radius. Times 54.5 it is in layout units, and times
    /// the canvas scale in pixels, so it must shrink as the scale grows to keep the product at
    /// 1.3625.
    /// </summary>
    [Fact]
    public void The_fringe_is_about_one_and_a_third_screen_pixels_at_any_canvas_scale()
    {
        PieceVisual visual = PieceVisual.Create(m_host.rootCanvas, Cells((0, 0)), 1, 1, null, null, PieceVisual.Border.SOLID, 10f, Color.white);
        float fringeLayout = 54.5f * visual.antiAliasing;
        Assert.Equal(1.3625f, fringeLayout * Canvas.rootScaleFactor, 4);
        // Without an image and a material no hex renderer is created, so callers must allow for
        // null.
        Assert.Null(visual.hexRenderer);
        Assert.Same(PieceVisual.borderMaterial, visual.borderRenderer!.material);
        Assert.Equal(Shader.DEFAULT, visual.borderRenderer.material.shader.name);
        Assert.False(visual.borderRenderer.raycastTarget);
        Assert.Equal(visual.element.childCount - 1, visual.borderRenderer.element.GetSiblingIndex());
    }

    /// <summary>
    /// Returns how many triangle indices fall in the 12 vertices from start, which is three for
    /// each triangle lying wholly inside that block.
    /// </summary>
    private static int CountTerminatorTriangles(PieceVisual.MeshData mesh, int start)
    {
        int count = 0;
        foreach (int i in mesh.triangles)
        {
            if (i >= start && i < start + 12)
            {
                count++;
            }
        }

        return count;
    }
}

/// <summary>
/// Builds its element from JSON, so the component type names and the m_speed field name are
/// exercised along with the scrolling.
/// </summary>
public sealed class UIUVAnimationTests : GameTest
{
    [Fact]
    public void The_texture_rectangle_scrolls_by_its_speed_in_unscaled_time()
    {
        Element e = Templates.InstantiateJson("""
            {
              "name": "Stripes",
              "components": [ { "$type": "RawImage", "uvRect": [0.25, 0.5, 2, 3] }, { "$type": "UIUVAnimation", "m_speed": [0.6, -1.2] } ]
            }
            """, host.rootCanvas);
        RawImage image = e.GetComponent<RawImage>()!;
        Time.timeScale = 0f;
        host.Step(30);
        // The time scale is static and would otherwise stay at zero for tests that run later.
        Time.timeScale = 1f;

        // Thirty frames of 1/60 s move the rectangle for half a second, whatever the time scale.
        Rect r = image.uvRect;
        Assert.Equal(0.25f + (0.6f * 0.5f), r.x, 4);
        // Ends at -0.1: the position is not wrapped back into 0 to 1.
        Assert.Equal(0.5f - (1.2f * 0.5f), r.y, 4);
        Assert.Equal((2f, 3f), (r.width, r.height));
    }
}
