using System.Numerics;

namespace Quorvel.Engine;

/// <summary>One vertex of an interface mesh: position in the element's space, colour, texture coordinate (v up).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}

/// <summary>
/// Collects the triangles a graphic draws, in its element's space. A graphic may switch texture between
/// sub-meshes (text with inline sprites does); buffers are reused between rebuilds.
/// </summary>
public sealed class MeshBuilder
{
    private UIVertex[] m_vertices = new UIVertex[16];
    private int[] m_indices = new int[24];
    private SubMesh[] m_subMeshes = new SubMesh[2];

    public struct SubMesh
    {
        public Texture2D? texture;
        public int indexStart;
        public int indexCount;
    }

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    public int subMeshCount { get; private set; }

    public ReadOnlySpan<UIVertex> vertices => m_vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> indices => m_indices.AsSpan(0, indexCount);

    public ReadOnlySpan<SubMesh> subMeshes => m_subMeshes.AsSpan(0, subMeshCount);

    public Span<UIVertex> writableVertices => m_vertices.AsSpan(0, vertexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        subMeshCount = 0;
    }

    /// <summary>Starts a run of triangles drawn with the given texture (null: the graphic's main texture).</summary>
    public void BeginSubMesh(Texture2D? texture)
    {
        CloseSubMesh();
        if (subMeshCount == m_subMeshes.Length)
        {
            Array.Resize(ref m_subMeshes, subMeshCount * 2);
        }

        m_subMeshes[subMeshCount++] = new SubMesh { texture = texture, indexStart = indexCount };
    }

    public int AddVert(Vector3 position, Color32 color, Vector2 uv)
    {
        if (vertexCount == m_vertices.Length)
        {
            Array.Resize(ref m_vertices, vertexCount * 2);
        }

        m_vertices[vertexCount] = new UIVertex(position, color, uv);
        return vertexCount++;
    }

    public int AddVert(Vector2 position, Color32 color, Vector2 uv) => AddVert(new Vector3(position, 0f), color, uv);

    public void AddTriangle(int a, int b, int c)
    {
        if (subMeshCount == 0)
        {
            BeginSubMesh(null);
        }

        if (indexCount + 3 > m_indices.Length)
        {
            Array.Resize(ref m_indices, Math.Max(m_indices.Length * 2, indexCount + 3));
        }

        m_indices[indexCount++] = a;
        m_indices[indexCount++] = b;
        m_indices[indexCount++] = c;
    }

    /// <summary>Adds a quad from four corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = AddVert(bl, color, uvMin);
        AddVert(tl, color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(tr, color, uvMax);
        AddVert(br, color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public void AddRect(Rect r, Color32 color, Rect uv) =>
        AddQuad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin), color, uv.min, uv.max);

    private void CloseSubMesh()
    {
        if (subMeshCount > 0)
        {
            ref SubMesh last = ref m_subMeshes[subMeshCount - 1];
            last.indexCount = indexCount - last.indexStart;
        }
    }

    /// <summary>Finishes the last sub-mesh; called by the renderer after the graphic has populated.</summary>
    internal void Seal() => CloseSubMesh();
}

/// <summary>One run of triangles with one texture, material and clip rectangle.</summary>
public struct DrawBatch
{
    public Texture2D texture;
    public Material material;

    /// <summary>Clip rectangle in window pixels (y up), or a rectangle with negative width for none.</summary>
    public Rect scissor;
    public int indexStart;
    public int indexCount;

    /// <summary>The element whose graphic started the batch (for tests and debugging).</summary>
    public Element source;

    public readonly bool hasScissor => scissor.width >= 0f;
}

/// <summary>What one graphic added to a frame: its vertices, indices and batches, and where on screen they fall.</summary>
public struct DrawItem
{
    public Element source;
    public int vertexStart;
    public int vertexCount;
    public int indexStart;
    public int indexCount;

    /// <summary>The batches its triangles went into, first and one past the last (shared with neighbours when merged).</summary>
    public int batchStart;
    public int batchEnd;

    /// <summary>The window pixels (y up) its triangles can touch: their bounds, clipped to the batch's scissor.</summary>
    public Rect bounds;
}

/// <summary>
/// Everything one frame draws, in order: world-space vertices (window pixels, y up), triangle indices and
/// batches, and the items (one per graphic) they came from. The arrays grow as needed and are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private UIVertex[] m_vertices = new UIVertex[4096];
    private int[] m_indices = new int[8192];
    private DrawBatch[] m_batches = new DrawBatch[256];
    private DrawItem[] m_items = new DrawItem[256];
    private UIVertex[]? m_spareVertices;
    private int[]? m_spareIndices;

    public int vertexCount { get; private set; }

    public int indexCount { get; private set; }

    public int batchCount { get; private set; }

    public int itemCount { get; private set; }

    public ReadOnlySpan<DrawItem> items => m_items.AsSpan(0, itemCount);

    public ReadOnlySpan<UIVertex> vertices => m_vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> indices => m_indices.AsSpan(0, indexCount);

    public ReadOnlySpan<DrawBatch> batches => m_batches.AsSpan(0, batchCount);

    /// <summary>The window size the list was built for.</summary>
    public int width { get; internal set; }

    public int height { get; internal set; }

    public Color clearColor { get; set; } = Color.black;

    public void Clear()
    {
        if (m_spareVertices != null)
        {
            (m_vertices, m_indices) = (m_spareVertices, m_spareIndices!);
            (m_spareVertices, m_spareIndices) = (null, null);
        }

        vertexCount = 0;
        indexCount = 0;
        batchCount = 0;
        itemCount = 0;
    }

    /// <summary>
    /// Gives the filled vertex and index arrays to whoever keeps the frame (the host's copy of the last drawn
    /// one) in exchange for theirs, which the list fills from its next <see cref="Clear"/> on: keeping a frame
    /// copies nothing. Until then both read the same arrays.
    /// </summary>
    internal void Lend(ref UIVertex[] vertices, ref int[] indices)
    {
        if (ReferenceEquals(vertices, m_vertices))
        {
            return;
        }

        (m_spareVertices, m_spareIndices) = (vertices, indices);
        (vertices, indices) = (m_vertices, m_indices);
    }

    internal void Append(MeshBuilder mesh, in Matrix4x4 toWorld, Color32 tint, float alpha, Texture2D defaultTexture, Material material, Rect scissor, Element source)
    {
        int baseVertex = vertexCount;
        ReadOnlySpan<UIVertex> src = mesh.vertices;
        EnsureVertices(baseVertex + src.Length);
        Span<UIVertex> dst = m_vertices.AsSpan(baseVertex, src.Length);
        bool plainTint = tint.r == 255 && tint.g == 255 && tint.b == 255 && tint.a == 255 && alpha >= 1f;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;

        // Every vertex of every graphic passes here each drawn frame: plain comparisons for the bounds (a NaN
        // corner is left out rather than spoiling them), and the tint only where there is one.
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly UIVertex v = ref src[i];
            Vector3 p = Vector3.Transform(v.position, toWorld);
            x0 = p.X < x0 ? p.X : x0;
            x1 = p.X > x1 ? p.X : x1;
            y0 = p.Y < y0 ? p.Y : y0;
            y1 = p.Y > y1 ? p.Y : y1;
            dst[i] = new UIVertex(p, v.color, v.uv0);
        }

        if (!plainTint)
        {
            for (int i = 0; i < dst.Length; i++)
            {
                Color32 c = dst[i].color;
                dst[i].color = new Color32(
                    (byte)((c.r * tint.r) / 255),
                    (byte)((c.g * tint.g) / 255),
                    (byte)((c.b * tint.b) / 255),
                    (byte)MathF.Round(c.a * tint.a / 255f * alpha));
            }
        }

        vertexCount = baseVertex + src.Length;

        int itemIndexStart = indexCount;
        int itemBatchStart = -1;
        foreach (MeshBuilder.SubMesh sub in mesh.subMeshes)
        {
            if (sub.indexCount == 0)
            {
                continue;
            }

            Texture2D texture = sub.texture ?? defaultTexture;
            ref DrawBatch batch = ref StartBatch(texture, material, scissor, source);
            if (itemBatchStart < 0)
            {
                itemBatchStart = batchCount - 1;
            }

            EnsureIndices(indexCount + sub.indexCount);
            Offset(mesh.indices.Slice(sub.indexStart, sub.indexCount), baseVertex, m_indices.AsSpan(indexCount, sub.indexCount));
            indexCount += sub.indexCount;
            batch.indexCount += sub.indexCount;
        }

        if (itemBatchStart < 0)
        {
            // Nothing to draw: the vertices stay, unreferenced, and no item is recorded.
            return;
        }

        var bounds = Rect.MinMax(x0, y0, x1, y1);
        if (scissor.width >= 0f)
        {
            bounds = Rect.Intersect(bounds, scissor);
        }

        if (itemCount == m_items.Length)
        {
            Array.Resize(ref m_items, itemCount * 2);
        }

        m_items[itemCount++] = new DrawItem
        {
            source = source,
            vertexStart = baseVertex,
            vertexCount = vertexCount - baseVertex,
            indexStart = itemIndexStart,
            indexCount = indexCount - itemIndexStart,
            batchStart = itemBatchStart,
            batchEnd = batchCount,
            bounds = bounds,
        };
    }

    /// <summary>Copies indices shifted by a graphic's first vertex.</summary>
    private static void Offset(ReadOnlySpan<int> from, int shift, Span<int> to)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && from.Length >= Vector<int>.Count)
        {
            var by = new Vector<int>(shift);
            for (; i <= from.Length - Vector<int>.Count; i += Vector<int>.Count)
            {
                (new Vector<int>(from[i..]) + by).CopyTo(to[i..]);
            }
        }

        for (; i < from.Length; i++)
        {
            to[i] = from[i] + shift;
        }
    }

    private ref DrawBatch StartBatch(Texture2D texture, Material material, Rect scissor, Element source)
    {
        if (batchCount > 0)
        {
            ref DrawBatch last = ref m_batches[batchCount - 1];
            if (ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) && last.scissor == scissor && last.indexStart + last.indexCount == indexCount)
            {
                return ref last;
            }
        }

        if (batchCount == m_batches.Length)
        {
            Array.Resize(ref m_batches, batchCount * 2);
        }

        m_batches[batchCount] = new DrawBatch { texture = texture, material = material, scissor = scissor, indexStart = indexCount, indexCount = 0, source = source };
        return ref m_batches[batchCount++];
    }

    private void EnsureVertices(int n)
    {
        if (n > m_vertices.Length)
        {
            Array.Resize(ref m_vertices, Math.Max(n, m_vertices.Length * 2));
        }
    }

    private void EnsureIndices(int n)
    {
        if (n > m_indices.Length)
        {
            Array.Resize(ref m_indices, Math.Max(n, m_indices.Length * 2));
        }
    }
}
