using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The generated meshes of a set of cells: the picture, one triangle fan per cell, and a band along the
/// outline of the set with a thin transparent fringe on both sides of it for anti-aliasing.
/// </summary>
public sealed class PieceVisual : Component
{
    public enum Border
    {
        NONE = 0,
        SOLID = 1,
        GRADIENT = 2,
        BEVELED = 3,
    }

    public const float DEFAULT_BORDER_WIDTH = 2.5f;
    public const float BEVEL_SOFTNESS = 0.9f;
    public const float BEVEL_TERMINATOR_FACTOR = 0.75f;

    public static readonly Color BEVEL_COLOR_HIGHLIGHT = new(1f, 1f, 1f, 0.45f);
    public static readonly Color BEVEL_COLOR_SHADOW = new(0f, 0f, 0f, 0.45f);

    private const float RADIUS = HexGrid.CELL_WIDTH * 0.5f;

    // The perpendicular width of a band along a cell's edge, per unit of band width (√3/2).
    private const float EDGE_NORMAL_FACTOR = 0.8660254f;

    private const float CURVE_FIRST = 0.333f;
    private const float CURVE_SECOND = 0.666f;

    // The two corners of an edge in the frame where the edge's first corner lies on +x.
    private static readonly Vector3 s_terminatorA = new(54.5f, 0f, 0f);
    private static readonly Vector3 s_terminatorB = new(27.249998f, 47.198387f, 0f);

    private static readonly int[] s_bandTriangles = [0, 1, 4, 1, 5, 4, 1, 2, 5, 2, 6, 5, 2, 3, 6, 3, 7, 6];

    private static readonly int[] s_terminatorTriangles =
    [
        1, 4, 0, 4, 3, 0, 2, 5, 1, 5, 4, 1, 4, 6, 3, 4, 8, 6, 8, 7, 6, 8, 9, 7, 9, 11, 7, 9, 10, 11, 8, 4, 5, 9, 8, 5, 10, 9, 5,
    ];

    // Corner directions: the first corner of edge e lies at (60e − 60)°, the second at 60e°.
    private static readonly Vector3[] s_firstCorner = CornerDirections(-60f);
    private static readonly Vector3[] s_secondCorner = CornerDirections(0f);

    // Picture fan corners at 30° + 60°·k from +y, clockwise from the corner at 60°.
    private static readonly Vector2[] s_hexCorner = HexCorners();

    private static Material? m_borderMaterial;

    private UIMeshRenderer? m_hexRenderer;
    private UIMeshRenderer? m_borderRenderer;
    private Color m_borderColor = Color.white;
    private float m_antiAliasing = 0.01f;

    /// <summary>The picture's fade (0 without a picture); setting it fades the picture and the band.</summary>
    public float alpha
    {
        get => m_hexRenderer != null ? m_hexRenderer.alpha : 0f;
        set
        {
            if (m_hexRenderer != null)
            {
                m_hexRenderer.alpha = value;
            }

            if (m_borderRenderer != null)
            {
                m_borderRenderer.alpha = value;
            }
        }
    }

    /// <summary>Tints the picture.</summary>
    public Color color
    {
        set
        {
            if (m_hexRenderer != null)
            {
                m_hexRenderer.color = value;
            }
        }
    }

    /// <summary>The band's fade.</summary>
    public float borderAlpha
    {
        get => m_borderRenderer != null ? m_borderRenderer.alpha : 0f;
        set
        {
            if (m_borderRenderer != null)
            {
                m_borderRenderer.alpha = value;
            }
        }
    }

    /// <summary>The picture's material; none without a picture.</summary>
    public Material? material
    {
        get => m_hexRenderer != null && m_hexRenderer.hasCustomMaterial ? m_hexRenderer.material : null;
        set
        {
            if (m_hexRenderer != null && value != null)
            {
                m_hexRenderer.material = value;
            }
        }
    }

    public UIMeshRenderer? hexRenderer => m_hexRenderer;

    public UIMeshRenderer? borderRenderer => m_borderRenderer;

    /// <summary>Width of the anti-aliasing fringe per unit of cell radius.</summary>
    public float antiAliasing => m_antiAliasing;

    /// <summary>The material every band is drawn with: plain vertex colours.</summary>
    public static Material borderMaterial => m_borderMaterial ??= new Material(Shader.DEFAULT) { name = "PieceVisual Border" };

    public static PieceVisual Create(Element parent, PieceProperties props, int boardWidth, int boardHeight, ImageProperties? image, Material? material, Border borderType, float borderWidth, Color borderColor)
    {
        var element = new Element("PieceVisual");
        element.SetParent(parent, false);
        element.localScale = Vector3.One;
        element.localPosition = Vector3.Zero;
        PieceVisual visual = element.AddComponent<PieceVisual>();
        visual.Init(props, boardWidth, boardHeight, image, material, borderType, borderWidth, borderColor);
        return visual;
    }

    public void Init(PieceProperties props, int boardWidth, int boardHeight, ImageProperties? image, Material? material, Border borderType, float borderWidth, Color borderColor)
    {
        ArgumentNullException.ThrowIfNull(props);
        m_borderColor = borderColor;

        // About 1.36 screen pixels of fringe, whatever the window's size.
        float s = Canvas.rootScaleFactor;
        m_antiAliasing = s > 0f ? 0.025f / s : 0.025f;
        if (image != null && material != null)
        {
            CreateHex(props, boardWidth, boardHeight, image, material);
        }

        if (borderType != Border.NONE)
        {
            CreateBorder(props, borderType, borderWidth);
        }
    }

    public void CreateHex(PieceProperties props, int boardWidth, int boardHeight, ImageProperties image, Material material)
    {
        ArgumentNullException.ThrowIfNull(props);
        ArgumentNullException.ThrowIfNull(image);
        if (m_hexRenderer == null)
        {
            var hex = new Element("Hex");
            hex.SetParent(element, false);
            hex.localScale = Vector3.One;
            hex.localPosition = Vector3.Zero;
            m_hexRenderer = hex.AddComponent<UIMeshRenderer>();
            m_hexRenderer.raycastTarget = false;
        }

        m_hexRenderer.material = material;
        var mesh = new MeshData();
        BuildHexMesh(props, boardWidth, boardHeight, image, mesh);
        m_hexRenderer.SetMesh(mesh.vertices, mesh.triangles, mesh.uvs, null, false);
    }

    public void CreateBorder(PieceProperties props, Border borderType, float width)
    {
        ArgumentNullException.ThrowIfNull(props);
        if (m_borderRenderer == null)
        {
            var border = new Element("Border");
            border.SetParent(element, false);
            border.localScale = Vector3.One;
            border.localPosition = Vector3.Zero;
            border.SetAsLastSibling();
            m_borderRenderer = border.AddComponent<UIMeshRenderer>();
            m_borderRenderer.raycastTarget = false;
            m_borderRenderer.material = borderMaterial;
        }

        var mesh = new MeshData();
        BuildBorderMesh(props, borderType, width, RADIUS * m_antiAliasing, m_borderColor, mesh);
        m_borderRenderer.SetMesh(mesh.vertices, mesh.triangles, null, mesh.colors, true);
    }

    // ---- mesh building ----------------------------------------------------------------------------------

    /// <summary>Vertex lists of a mesh being built.</summary>
    public sealed class MeshData
    {
        public readonly List<Vector3> vertices = [];
        public readonly List<int> triangles = [];
        public readonly List<Vector2> uvs = [];
        public readonly List<Color> colors = [];
    }

    public static bool IsShifted(PieceProperties props) => (props.palette.x & 1) != 0;

    /// <summary>The picture mesh: seven vertices and six triangles per cell, cells not sharing vertices.</summary>
    public static void BuildHexMesh(PieceProperties props, int boardWidth, int boardHeight, ImageProperties image, MeshData mesh)
    {
        Vector2 size = image.size;
        Vector2 anchor = HexGrid.GetCenteredPixelPosition(props.board.x, props.board.y, boardWidth, boardHeight);
        Vector2 uvOrigin = new Vector2(0.5f, 0.5f) + new Vector2(Ratio(anchor.X - image.offset.X, size.X), Ratio(anchor.Y - image.offset.Y, size.Y));
        bool shift = IsShifted(props);
        foreach (Vector2Int offset in props.tileOffsets ?? [])
        {
            AddHexMesh(offset, uvOrigin, size, shift, mesh);
        }
    }

    public static void AddHexMesh(Vector2Int offset, Vector2 uvOrigin, Vector2 size, bool shift, MeshData mesh)
    {
        Vector2 p = HexGrid.GetPixelPosition(offset.x, offset.y, shift);
        Vector2 c = uvOrigin + new Vector2(Ratio(p.X, size.X), Ratio(p.Y, size.Y));
        int b = mesh.vertices.Count;
        for (int k = 0; k < 6; k++)
        {
            Vector2 corner = s_hexCorner[k];
            mesh.vertices.Add(new Vector3(p.X + corner.X, p.Y + corner.Y, 0f));
            mesh.uvs.Add(c + new Vector2(Ratio(corner.X, size.X), Ratio(corner.Y, size.Y)));
            mesh.triangles.Add(b + 6);
            mesh.triangles.Add(b + k);
            mesh.triangles.Add(b + ((k + 1) % 6));
        }

        mesh.vertices.Add(new Vector3(p.X, p.Y, 0f));
        mesh.uvs.Add(c);
    }

    /// <summary>The band along the outline of the set of tile offsets, in the given style.</summary>
    public static void BuildBorderMesh(PieceProperties props, Border borderType, float width, float fringe, Color borderColor, MeshData mesh)
    {
        Vector2Int[] offsets = props.tileOffsets ?? [];
        var set = new HashSet<Vector2Int>(offsets.Length);
        var cells = new List<Vector2Int>(offsets.Length);
        foreach (Vector2Int o in offsets)
        {
            if (set.Add(o))
            {
                cells.Add(o);
            }
        }

        bool shift = IsShifted(props);
        foreach (Vector2Int cell in cells)
        {
            Vector2 p2 = HexGrid.GetPixelPosition(cell.x, cell.y, shift);
            var p = new Vector3(p2, 0f);
            for (int e = 0; e < 6; e++)
            {
                if (set.Contains(HexGrid.GetNeighbor(cell, e, shift)))
                {
                    continue;
                }

                bool l = !set.Contains(HexGrid.GetNeighbor(cell, e - 1, shift));
                bool r = !set.Contains(HexGrid.GetNeighbor(cell, e + 1, shift));
                switch (borderType)
                {
                    case Border.SOLID:
                        AddInnerBorderMeshEdgeSolid(p, e, l, r, width, fringe, borderColor, mesh);
                        break;
                    case Border.GRADIENT:
                        AddInnerBorderMeshEdgeGradient(p, e, l, r, width, fringe, borderColor, mesh);
                        break;
                    case Border.BEVELED:
                        AddInnerBorderMeshEdgeBeveled(p, e, l, r, width, fringe, mesh);
                        break;
                }
            }
        }
    }

    public static void AddInnerBorderMeshEdgeSolid(Vector3 center, int edge, bool left, bool right, float width, float fringe, Color color, MeshData mesh)
    {
        Color clear = color.WithAlpha(0f);
        AddStraightBand(center, edge, left, right, width, fringe, mesh);
        AddColors(mesh, clear, color, color, clear, clear, color, color, clear);
    }

    public static void AddInnerBorderMeshEdgeGradient(Vector3 center, int edge, bool left, bool right, float width, float fringe, Color color, MeshData mesh)
    {
        Color clear = color.WithAlpha(0f);
        AddStraightBand(center, edge, left, right, width, fringe, mesh);
        AddColors(mesh, clear, color, clear, clear, clear, color, clear, clear);
    }

    private static void AddStraightBand(Vector3 center, int edge, bool left, bool right, float w, float a, MeshData mesh)
    {
        Vector3 u1 = s_firstCorner[edge];
        Vector3 u2 = s_secondCorner[edge];
        Vector3 c1 = center + (RADIUS * u1);
        Vector3 c2 = center + (RADIUS * u2);

        // Where the outline does not turn at a corner, the band end is cut parallel to the neighbouring edge so
        // that it meets the next cell's band.
        Vector3 q1 = left ? c1 - (w * u1) : c1 - (w * u2);
        Vector3 q2 = right ? c2 - (w * u2) : c2 - (w * u1);
        AddBandQuad(
            mesh,
            c1 - (a * Normalized(q1 - c1)),
            c1,
            q1 + (a * Normalized(c1 - q1)),
            q1,
            c2 - (a * Normalized(q2 - c2)),
            c2,
            q2 + (a * Normalized(c2 - q2)),
            q2);
    }

    /// <summary>A bevelled edge: two halves, each a straight segment or a taper that fades out toward its corner.</summary>
    public static void AddInnerBorderMeshEdgeBeveled(Vector3 center, int edge, bool left, bool right, float width, float fringe, MeshData mesh)
    {
        // Edges 1 to 3 face up and catch the light; the others lie in shadow. The tapers fall where the
        // outline passes from a highlight edge to a shadow edge.
        Color k = edge is 1 or 2 or 3 ? BEVEL_COLOR_HIGHLIGHT : BEVEL_COLOR_SHADOW;
        bool terminatorSecond;
        bool terminatorFirst;
        switch (edge)
        {
            case 0:
            case 3:
                terminatorSecond = right;
                terminatorFirst = !left;
                break;
            case 1:
            case 4:
                terminatorSecond = !right;
                terminatorFirst = left;
                break;
            default:
                terminatorSecond = false;
                terminatorFirst = false;
                break;
        }

        if (terminatorSecond)
        {
            AddInnerBorderMeshEdgeBeveledTerminator(center, edge, 1, width, fringe, k, mesh);
        }
        else
        {
            AddInnerBorderMeshEdgeBeveledSegment(center, edge, 1, right, width, fringe, k, mesh);
        }

        if (terminatorFirst)
        {
            AddInnerBorderMeshEdgeBeveledTerminator(center, edge, 0, width, fringe, k, mesh);
        }
        else
        {
            AddInnerBorderMeshEdgeBeveledSegment(center, edge, 0, left, width, fringe, k, mesh);
        }
    }

    /// <summary>Half an edge as a straight band: flip 1 is the half at the second corner, flip 0 the half at the first.</summary>
    public static void AddInnerBorderMeshEdgeBeveledSegment(Vector3 center, int edge, int flip, bool connected, float w, float a, Color color, MeshData mesh)
    {
        Vector3 u1 = s_firstCorner[edge];
        Vector3 u2 = s_secondCorner[edge];
        Vector3 c1 = center + (RADIUS * u1);
        Vector3 c2 = center + (RADIUS * u2);
        Vector3 i1 = c1 - (w * u1);
        Vector3 i2 = c2 - (w * u2);
        Vector3 m = (c1 + c2) * 0.5f;
        Vector3 mi = (i1 + i2) * 0.5f;
        if (flip == 0)
        {
            Vector3 q = connected ? i1 : c1 - (w * u2);
            AddBandQuad(
                mesh,
                c1 - (a * Normalized(q - c1)),
                c1,
                Vector3.Lerp(q, c1, BEVEL_SOFTNESS),
                q,
                m - (a * Normalized(mi - m)),
                m,
                Vector3.Lerp(mi, m, BEVEL_SOFTNESS),
                mi);
        }
        else
        {
            Vector3 q = connected ? i2 : c2 - (w * u1);
            AddBandQuad(
                mesh,
                m - (a * Normalized(mi - m)),
                m,
                Vector3.Lerp(mi, m, BEVEL_SOFTNESS),
                mi,
                c2 - (a * Normalized(q - c2)),
                c2,
                q + (BEVEL_SOFTNESS * w * Normalized(c2 - q)),
                q);
        }

        Color clear = color.WithAlpha(0f);
        AddColors(mesh, clear, color, color, clear, clear, color, color, clear);
    }

    /// <summary>Half an edge that tapers: opaque from the edge's middle to 3/4 of the way to its corner, then fading.</summary>
    public static void AddInnerBorderMeshEdgeBeveledTerminator(Vector3 center, int edge, int flip, float w, float a, Color color, MeshData mesh)
    {
        Vector3 n = flip == 0 ? s_terminatorA : s_terminatorB;
        Vector3 m = (s_terminatorA + s_terminatorB) * 0.5f;
        Vector3 mi = m - (Normalized(m) * (w * EDGE_NORMAL_FACTOR));
        Vector3 t = m + ((n - m) * BEVEL_TERMINATOR_FACTOR);
        Vector3 s = Vector3.Lerp(mi, m, BEVEL_SOFTNESS);
        Vector3 o = Normalized(mi - m);

        // The local frame is turned so that the edge's first corner lies on +x, then moved to the cell.
        Vector3 turn = s_firstCorner[edge];
        int b = mesh.vertices.Count;
        Span<Vector3> local =
        [
            n - (a * o),
            t - (a * o),
            m - (a * o),
            n,
            t,
            m,
            GetPointOnCurve(n, mi, CURVE_FIRST, flip),
            GetPointOnCurve(n, mi, CURVE_SECOND, flip),
            Vector3.Lerp(t, s, CURVE_FIRST),
            Vector3.Lerp(t, s, CURVE_SECOND),
            s,
            mi,
        ];
        foreach (Vector3 v in local)
        {
            mesh.vertices.Add(center + new Vector3((v.X * turn.X) - (v.Y * turn.Y), (v.X * turn.Y) + (v.Y * turn.X), v.Z));
        }

        for (int i = 0; i < s_terminatorTriangles.Length; i += 3)
        {
            if (flip == 1)
            {
                mesh.triangles.Add(b + s_terminatorTriangles[i]);
                mesh.triangles.Add(b + s_terminatorTriangles[i + 1]);
                mesh.triangles.Add(b + s_terminatorTriangles[i + 2]);
            }
            else
            {
                mesh.triangles.Add(b + s_terminatorTriangles[i + 2]);
                mesh.triangles.Add(b + s_terminatorTriangles[i + 1]);
                mesh.triangles.Add(b + s_terminatorTriangles[i]);
            }
        }

        Color clear = color.WithAlpha(0f);
        for (int i = 0; i < 4; i++)
        {
            mesh.colors.Add(clear);
        }

        mesh.colors.Add(color);
        mesh.colors.Add(color);
        mesh.colors.Add(clear);
        mesh.colors.Add(clear);
        mesh.colors.Add(color);
        mesh.colors.Add(color);
        mesh.colors.Add(color);
        mesh.colors.Add(clear);
    }

    /// <summary>
    /// A point of the taper's inner boundary: linear in x, quadratic in y (easing in for the half at the
    /// first corner, out for the half at the second).
    /// </summary>
    public static Vector3 GetPointOnCurve(Vector3 p, Vector3 q, float t, int flip)
    {
        EasingType curve = flip == 0 ? EasingType.IN_QUADRATIC : EasingType.OUT_QUADRATIC;
        return new Vector3(Easing.Apply(p.X, q.X, t, 1f, EasingType.LINEAR, 1f), Easing.Apply(p.Y, q.Y, t, 1f, curve, 1f), 0f);
    }

    private static void AddBandQuad(MeshData mesh, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, Vector3 v5, Vector3 v6, Vector3 v7)
    {
        int b = mesh.vertices.Count;
        mesh.vertices.Add(v0);
        mesh.vertices.Add(v1);
        mesh.vertices.Add(v2);
        mesh.vertices.Add(v3);
        mesh.vertices.Add(v4);
        mesh.vertices.Add(v5);
        mesh.vertices.Add(v6);
        mesh.vertices.Add(v7);
        foreach (int i in s_bandTriangles)
        {
            mesh.triangles.Add(b + i);
        }
    }

    private static void AddColors(MeshData mesh, Color c0, Color c1, Color c2, Color c3, Color c4, Color c5, Color c6, Color c7)
    {
        mesh.colors.Add(c0);
        mesh.colors.Add(c1);
        mesh.colors.Add(c2);
        mesh.colors.Add(c3);
        mesh.colors.Add(c4);
        mesh.colors.Add(c5);
        mesh.colors.Add(c6);
        mesh.colors.Add(c7);
    }

    /// <summary>The unit vector, or zero for a vector too short to have a direction (a band of width 0).</summary>
    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>A texture coordinate step; a picture of size 0 does not spread over the cells.</summary>
    private static float Ratio(float value, float size) => size != 0f ? value / size : 0f;

    private static Vector3[] CornerDirections(float startDegrees)
    {
        var result = new Vector3[6];
        for (int e = 0; e < 6; e++)
        {
            float angle = (startDegrees + (60f * e)) * Mathf.Deg2Rad;
            result[e] = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        }

        return result;
    }

    private static Vector2[] HexCorners()
    {
        var result = new Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            float alpha = (30f + (60f * k)) * Mathf.Deg2Rad;
            result[k] = new Vector2(RADIUS * MathF.Sin(alpha), RADIUS * MathF.Cos(alpha));
        }

        return result;
    }
}
