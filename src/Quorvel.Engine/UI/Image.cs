/*
 * Fills meshes for three kinds of graphic: a sprite, a plain texture and a caller-supplied
 * triangle list. Setters that affect geometry store their value and mark the mesh dirty; the base
 * class later calls OnPopulateMesh with a cleared builder, so each override must emit its whole
 * shape again. A changed rectangle triggers the same rebuild. The texture is reported separately
 * through mainTexture, while texture coordinates go into the mesh, so the two have to describe the
 * same source. Pointer tests run outside that cycle and read the current fields directly.
 */
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>A sprite drawn simple, nine-sliced or partially filled.</summary>
public sealed class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private Sprite? m_sprite;
    private Type m_type;
    private float m_fillAmount = 1f;
    private FillMethod m_fillMethod;
    private int m_fillOrigin;
    private bool m_preserveAspect;
    private bool m_fillCenter = true;
    private float m_pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => m_sprite;
        set
        {
            m_sprite = value;
            SetVerticesDirty();
        }
    }

    public Type type
    {
        get => m_type;
        set
        {
            m_type = value;
            SetVerticesDirty();
        }
    }

    public float fillAmount
    {
        get => m_fillAmount;
        set
        {
            // Clamped to 0..1, so AddFilled can scale by it without drawing past the rectangle.
            m_fillAmount = Mathf.Clamp01(value);
            SetVerticesDirty();
        }
    }

    public FillMethod fillMethod
    {
        get => m_fillMethod;
        set
        {
            m_fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin
    {
        get => m_fillOrigin;
        set
        {
            m_fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool preserveAspect
    {
        get => m_preserveAspect;
        set
        {
            m_preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool fillCenter
    {
        get => m_fillCenter;
        set
        {
            m_fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Layout units per sprite pixel of the nine-slice borders are divided by this.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_pixelsPerUnitMultiplier;
        set
        {
            // The floor of 0.01 keeps the division in AddSliced finite when zero or a negative
            // number is set; borders can then grow at most 100 times.
            m_pixelsPerUnitMultiplier = MathF.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    /// <summary>Pixels whose alpha is below this do not take pointer hits (0 tests only the rectangle).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => m_sprite != null && !m_sprite.border.isZero;

    public override Texture2D mainTexture => m_sprite?.texture ?? base.mainTexture;

    public void SetNativeSize()
    {
        if (m_sprite != null)
        {
            // The size becomes one layout unit per sprite pixel; without a sprite the current size
            // stays.
            rectTransform.sizeDelta = new Vector2(m_sprite.width, m_sprite.height);
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        Rect r = rectTransform.rect;
        Rect uv = SpriteUv();
        switch (m_type)
        {
            // A sliced image whose sprite is missing or has no border falls through to the default
            // case and is drawn as one rectangle. The aspect setting is applied only there; the
            // sliced and filled paths use the full rectangle.
            case Type.Sliced when hasBorder:
                AddSliced(mesh, r, uv);
                break;
            case Type.Filled:
                AddFilled(mesh, r, uv);
                break;
            default:
                mesh.AddRect(m_preserveAspect ? FitAspect(r) : r, color, uv);
                break;
        }
    }

    public override bool Raycast(Vector2 screenPoint)
    {
        if (!base.Raycast(screenPoint))
        {
            return false;
        }

        // Without a threshold, a sprite or readable pixels there is no alpha to test, so the
        // rectangle hit already confirmed by the base decides.
        if (alphaHitTestMinimumThreshold <= 0f || m_sprite?.texture.pixels == null)
        {
            return true;
        }

        // The result can be ignored because the base test has just converted the same point
        // successfully.
        rectTransform.ScreenPointToLocal(screenPoint, out Vector2 local);
        Rect r = rectTransform.rect;
        // u and v are the point's fractions across the element's full rectangle, later scaled onto
        // the sprite's pixel rectangle; a zero-sized side gives 0 instead of dividing by zero.
        float u = r.width > 0 ? (local.X - r.xMin) / r.width : 0f;
        float v = r.height > 0 ? (local.Y - r.yMin) / r.height : 0f;
        Rect pr = m_sprite.pixelRect;
        int px = (int)(pr.x + (u * pr.width));
        int pyUp = (int)(pr.y + (v * pr.height));
        // Flips the upward row count into one that starts at the top: with a height of 64, row 0
        // becomes 63. A point exactly on the top edge of a full-height sprite gives 64 and so -1,
        // which is why both coordinates are clamped before the lookup.
        int py = m_sprite.texture.height - 1 - pyUp;
        return m_sprite.texture.GetPixel(Math.Clamp(px, 0, m_sprite.texture.width - 1), Math.Clamp(py, 0, m_sprite.texture.height - 1)).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>
    /// Converts the sprite's pixel rectangle to texture fractions: x 32, y 0, size 32 by 32 in a 64
    /// by 64 texture gives (0.5, 0, 0.5, 0.5). With no sprite or an empty texture it returns the
    /// full range, which also avoids a division by zero.
    /// </summary>
    private Rect SpriteUv()
    {
        if (m_sprite == null || m_sprite.texture.width == 0 || m_sprite.texture.height == 0)
        {
            return new Rect(0, 0, 1, 1);
        }

        Rect p = m_sprite.pixelRect;
        float w = m_sprite.texture.width;
        float h = m_sprite.texture.height;
        return new Rect(p.x / w, p.y / h, p.width / w, p.height / h);
    }

    /// <summary>
    /// Finds the largest rectangle of the sprite's proportions that fits in r, sharing out the
    /// spare space by the pivot. A square sprite in 200 by 100 has aspect 1 against 2, so it
    /// becomes 100 wide and, with pivot 0.5, starts 50 units in.
    /// </summary>
    private Rect FitAspect(Rect r)
    {
        if (m_sprite == null || m_sprite.height <= 0 || r.height <= 0)
        {
            return r;
        }

        float spriteAspect = m_sprite.width / m_sprite.height;
        float rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + ((r.height - h) * rectTransform.pivot.Y), r.width, h);
        }

        float w = r.height * spriteAspect;
        return new Rect(r.x + ((r.width - w) * rectTransform.pivot.X), r.y, w, r.height);
    }

    private void AddSliced(MeshBuilder mesh, Rect r, Rect uv)
    {
        // Not null here, because the only caller takes this path when hasBorder is true.
        Sprite s = m_sprite!;
        Vector4Border b = s.border;
        float scale = 1f / m_pixelsPerUnitMultiplier;
        float left = b.left * scale;
        float right = b.right * scale;
        float bottom = b.bottom * scale;
        float top = b.top * scale;

        // Borders that do not fit shrink in proportion, as a too-small panel should still look closed.
        if (left + right > r.width && left + right > 0)
        {
            // Borders of 20 and 20 in a width of 30 give k = 0.75, so each becomes 15 and the
            // middle column has no width. Each axis shrinks on its own.
            float k = r.width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > r.height && bottom + top > 0)
        {
            float k = r.height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        float tw = s.texture.width;
        float th = s.texture.height;
        // Texture cuts use the unscaled border pixels, so scaling or shrinking a border resizes it
        // on screen but still shows the same part of the sprite.
        Span<float> us = [uv.xMin, uv.xMin + (b.left / tw), uv.xMax - (b.right / tw), uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + (b.bottom / th), uv.yMax - (b.top / th), uv.yMax];
        Color32 c = color;
        for (int ix = 0; ix < 3; ix++)
        {
            for (int iy = 0; iy < 3; iy++)
            {
                if (!m_fillCenter && ix == 1 && iy == 1)
                {
                    continue;
                }

                // Collapsed columns and rows, such as a side with no border, add no geometry.
                if (xs[ix + 1] - xs[ix] <= 0f || ys[iy + 1] - ys[iy] <= 0f)
                {
                    continue;
                }

                mesh.AddRect(Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), c, Rect.MinMax(us[ix], vs[iy], us[ix + 1], vs[iy + 1]));
            }
        }
    }

    /// <summary>
    /// Cuts the rectangle and the texture range by the same fraction, so the sprite is cropped
    /// rather than squeezed. At 0.25 a 200-wide image draws 50 units with a quarter of the texture
    /// width; a non-zero origin anchors both at the far edge.
    /// </summary>
    private void AddFilled(MeshBuilder mesh, Rect r, Rect uv)
    {
        if (m_fillAmount <= 0f)
        {
            return;
        }

        float f = m_fillAmount;
        if (m_fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f;
            float uw = uv.width * f;
            if (m_fillOrigin == 0)
            {
                mesh.AddRect(new Rect(r.x, r.y, w, r.height), color, new Rect(uv.x, uv.y, uw, uv.height));
            }
            else
            {
                mesh.AddRect(new Rect(r.xMax - w, r.y, w, r.height), color, new Rect(uv.xMax - uw, uv.y, uw, uv.height));
            }
        }
        else
        {
            float h = r.height * f;
            float uh = uv.height * f;
            if (m_fillOrigin == 0)
            {
                mesh.AddRect(new Rect(r.x, r.y, r.width, h), color, new Rect(uv.x, uv.y, uv.width, uh));
            }
            else
            {
                mesh.AddRect(new Rect(r.x, r.yMax - h, r.width, h), color, new Rect(uv.x, uv.yMax - uh, uv.width, uh));
            }
        }
    }
}

/// <summary>A texture drawn over the rectangle through a texture rectangle (v up).</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? m_texture;
    private Rect m_uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => m_texture;
        set
        {
            m_texture = value;
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => m_uvRect;
        set
        {
            m_uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// With no texture set, the material's texture is used, or white if it has none.
    /// </summary>
    public override Texture2D mainTexture => m_texture ?? base.mainTexture;

    protected override void OnPopulateMesh(MeshBuilder mesh) => mesh.AddRect(rectTransform.rect, color, m_uvRect);
}

/// <summary>
/// Draws a triangle mesh with per-vertex colours and texture coordinates. Subclasses fill the mesh; the
/// base keeps a vertex list that can be replaced and recoloured without rebuilding geometry.
/// </summary>
public class MeshGraphic : Graphic
{
    /// <summary>
    /// Kept apart from the builder, which is cleared before every rebuild, so recolouring can
    /// refill it from here.
    /// </summary>
    private readonly List<UIVertex> m_vertices = [];
    private readonly List<int> m_indices = [];

    public int vertexCount => m_vertices.Count;

    /// <summary>
    /// A live view of the list, not a snapshot: later calls that set, recolour or clear the mesh
    /// show through it.
    /// </summary>
    public IReadOnlyList<UIVertex> meshVertices => m_vertices;

    public IReadOnlyList<int> meshIndices => m_indices;

    /// <summary>Replaces the mesh with copies of the given vertices and triangle indices.</summary>
    public void SetMesh(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        m_vertices.Clear();
        m_indices.Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            m_vertices.Add(vertices[i]);
        }

        // Indices are stored unchecked; OnPopulateMesh filters them when the mesh is built.
        for (int i = 0; i < indices.Count; i++)
        {
            m_indices.Add(indices[i]);
        }

        SetVerticesDirty();
    }

    /// <summary>Rewrites one vertex's colour in place.</summary>
    public void SetVertexColor(int index, Color32 c)
    {
        // An index outside the list throws here, before anything is changed or marked dirty.
        UIVertex v = m_vertices[index];
        v.color = c;
        m_vertices[index] = v;
        SetVerticesDirty();
    }

    public void ClearMesh()
    {
        m_vertices.Clear();
        m_indices.Clear();
        SetVerticesDirty();
    }

    protected override void OnColorChanged() => SetVerticesDirty();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (m_vertices.Count == 0 || m_indices.Count < 3)
        {
            return;
        }

        Color32 tint = color;
        // Multiplying by white changes nothing, so the stored colours are passed through without
        // the per-channel arithmetic.
        bool plain = tint == Color32.white;
        for (int i = 0; i < m_vertices.Count; i++)
        {
            UIVertex v = m_vertices[i];
            // Each channel is scaled as a fraction of 255 and rounded down: 200 tinted by 128
            // gives 25600 / 255 = 100. The stored vertex keeps its own colour, so tints do not
            // build up over rebuilds.
            Color32 c = plain ? v.color : new Color32((byte)(v.color.r * tint.r / 255), (byte)(v.color.g * tint.g / 255), (byte)(v.color.b * tint.b / 255), (byte)(v.color.a * tint.a / 255));
            // Vertices are added in list order, including ones no triangle uses, so the stored
            // indices stay valid in the builder.
            mesh.AddVert(v.position, c, v.uv0);
        }

        // Drops a trailing incomplete triangle: 8 indices are read as 6.
        int count = m_indices.Count - (m_indices.Count % 3);
        int n = m_vertices.Count;
        for (int i = 0; i < count; i += 3)
        {
            int a = m_indices[i];
            int b = m_indices[i + 1];
            int c = m_indices[i + 2];
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // rejects both ends of the range. A bad index loses only its own triangle.
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                mesh.AddTriangle(a, b, c);
            }
        }
    }
}
