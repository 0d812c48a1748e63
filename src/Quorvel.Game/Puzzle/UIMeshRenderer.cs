using System.Buffers;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Draws a triangle mesh with per-vertex colours and texture coordinates. Fading and tinting only rewrite the
/// vertex colours, so a mesh is built once and never again during play.
/// </summary>
public class UIMeshRenderer : Graphic
{
    public const float OPTIMIZATION_DISTANCE_THRESHOLD = 0.1f;

    private readonly List<UIVertex> m_uiVertices = [];
    private readonly List<int> m_indices = [];
    private readonly List<float> m_originalAlpha = [];
    private float m_alpha = 1f;

    /// <summary>The vertices as they are drawn (after merging, fading and tinting).</summary>
    public IReadOnlyList<UIVertex> vertices => m_uiVertices;

    /// <summary>The triangle list, three indices a triangle.</summary>
    public IReadOnlyList<int> triangles => m_indices;

    public int vertexCount => m_uiVertices.Count;

    /// <summary>The current fade factor, 0 to 1.</summary>
    public float alpha
    {
        get => m_alpha;
        set
        {
            if (m_uiVertices.Count == 0)
            {
                return;
            }

            m_alpha = Mathf.Clamp01(value);
            for (int i = 0; i < m_uiVertices.Count; i++)
            {
                UIVertex v = m_uiVertices[i];
                v.color.a = (byte)Math.Clamp(MathF.Round(m_originalAlpha[i] * 255f * m_alpha), 0f, 255f);
                m_uiVertices[i] = v;
            }

            SetVerticesDirty();
        }
    }

    /// <summary>Setting a colour makes it every vertex's colour, alpha included, until the mesh is set again.</summary>
    public new Color color
    {
        get => base.color;
        set
        {
            if (base.color == value)
            {
                ApplyTint(value);
            }
            else
            {
                // The base setter calls back into OnColorChanged, which applies the tint.
                base.color = value;
            }
        }
    }

    public override Texture2D mainTexture => hasCustomMaterial && material.mainTexture != null ? material.mainTexture : Texture2D.white;

    /// <summary>
    /// Replaces the mesh. Missing texture coordinates read as zero and missing colours as white. Nothing
    /// happens when the vertices or the triangles are missing.
    /// </summary>
    public void SetMesh(IReadOnlyList<Vector3>? vertices, IReadOnlyList<int>? triangles, IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color>? colors, bool optimize)
    {
        if (vertices == null || triangles == null)
        {
            return;
        }

        m_uiVertices.Clear();
        m_indices.Clear();
        m_originalAlpha.Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            Vector2 uv = uvs != null && i < uvs.Count ? uvs[i] : Vector2.Zero;
            Color32 c = colors != null && i < colors.Count ? colors[i] : Color32.white;
            m_uiVertices.Add(new UIVertex(vertices[i], c, uv));
        }

        for (int i = 0; i < triangles.Count; i++)
        {
            m_indices.Add(triangles[i]);
        }

        if (optimize)
        {
            Optimize();
        }

        StoreOriginalAlpha();
        SetVerticesDirty();
    }

    /// <summary>Takes an engine mesh with its own colours and texture coordinates.</summary>
    public void SetMesh(MeshBuilder mesh, bool optimize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CopyFrom(mesh, null);
        if (optimize)
        {
            Optimize();
        }

        StoreOriginalAlpha();
        SetVerticesDirty();
    }

    /// <summary>Takes an engine mesh and gives every vertex the same colour.</summary>
    public void SetMesh(MeshBuilder mesh, Color color, bool optimize)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CopyFrom(mesh, color);
        if (optimize)
        {
            Optimize();
        }

        StoreOriginalAlpha();
        SetVerticesDirty();
    }

    /// <summary>
    /// Merges vertices nearer than <see cref="OPTIMIZATION_DISTANCE_THRESHOLD"/>: each vertex maps to the
    /// first vertex kept so far within the threshold, whose colour and texture coordinate it then shares.
    /// </summary>
    public void Optimize()
    {
        int n = m_uiVertices.Count;
        if (n == 0)
        {
            return;
        }

        Vector3[] positions = ArrayPool<Vector3>.Shared.Rent(n);
        int[] map = ArrayPool<int>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                positions[i] = m_uiVertices[i].position;
            }

            int kept = VertexMerge.Merge(positions.AsSpan(0, n), map.AsSpan(0, n), OPTIMIZATION_DISTANCE_THRESHOLD);
            if (kept < n)
            {
                Compact(map, n, kept);
            }

            for (int i = 0; i < m_indices.Count; i++)
            {
                int index = m_indices[i];
                m_indices[i] = (uint)index < (uint)n ? map[index] : -1;
            }
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(positions);
            ArrayPool<int>.Shared.Return(map);
        }

        SetVerticesDirty();
    }

    protected override void OnColorChanged() => ApplyTint(base.color);

    /// <summary>Keeps the vertices the merge kept, in order, with their fade alphas.</summary>
    private void Compact(int[] map, int n, int kept)
    {
        // A vertex is kept exactly when it maps to a new number, and kept vertices keep their order.
        bool alphas = m_originalAlpha.Count == n;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            if (map[i] == write)
            {
                m_uiVertices[write] = m_uiVertices[i];
                if (alphas)
                {
                    m_originalAlpha[write] = m_originalAlpha[i];
                }

                write++;
            }
        }

        m_uiVertices.RemoveRange(kept, n - kept);
        if (alphas)
        {
            m_originalAlpha.RemoveRange(kept, n - kept);
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        int n = m_uiVertices.Count;
        if (n == 0 || m_indices.Count < 3)
        {
            return;
        }

        for (int i = 0; i < n; i++)
        {
            UIVertex v = m_uiVertices[i];
            mesh.AddVert(v.position, v.color, v.uv0);
        }

        int count = m_indices.Count - (m_indices.Count % 3);
        for (int i = 0; i < count; i += 3)
        {
            int a = m_indices[i];
            int b = m_indices[i + 1];
            int c = m_indices[i + 2];
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                mesh.AddTriangle(a, b, c);
            }
        }
    }

    private void ApplyTint(Color value)
    {
        if (m_uiVertices.Count == 0)
        {
            return;
        }

        Color32 c = value;
        for (int i = 0; i < m_uiVertices.Count; i++)
        {
            UIVertex v = m_uiVertices[i];
            v.color = c;
            m_uiVertices[i] = v;
        }

        SetVerticesDirty();
    }

    private void CopyFrom(MeshBuilder mesh, Color? color)
    {
        m_uiVertices.Clear();
        m_indices.Clear();
        m_originalAlpha.Clear();
        ReadOnlySpan<UIVertex> source = mesh.vertices;
        for (int i = 0; i < source.Length; i++)
        {
            UIVertex v = source[i];
            if (color is { } c)
            {
                v.color = c;
            }

            m_uiVertices.Add(v);
        }

        ReadOnlySpan<int> indices = mesh.indices;
        for (int i = 0; i < indices.Length; i++)
        {
            m_indices.Add(indices[i]);
        }
    }

    private void StoreOriginalAlpha()
    {
        m_originalAlpha.Clear();
        for (int i = 0; i < m_uiVertices.Count; i++)
        {
            m_originalAlpha.Add(m_uiVertices[i].color.a / 255f);
        }
    }
}
