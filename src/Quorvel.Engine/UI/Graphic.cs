using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Base of everything that draws: builds a mesh in its element's space when something changed, and takes
/// pointer hits inside its rectangle when <see cref="raycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Component
{
    private readonly MeshBuilder m_mesh = new();
    private Color m_color = Color.white;
    private Material? m_material;
    private bool m_meshDirty = true;
    private Rect m_meshRect;

    public Color color
    {
        get => m_color;
        set
        {
            if (m_color != value)
            {
                m_color = value;
                OnColorChanged();
            }
        }
    }

    /// <summary>The material drawn with; the shared default material when none is set.</summary>
    public Material material
    {
        get => m_material ?? Material.defaultMaterial;
        set => m_material = value;
    }

    public bool hasCustomMaterial => m_material != null;

    public bool raycastTarget { get; set; } = true;

    /// <summary>The texture triangles use when their sub-mesh names none.</summary>
    public virtual Texture2D mainTexture => m_material?.mainTexture ?? Texture2D.white;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => m_meshDirty = true;

    public void SetAllDirty() => m_meshDirty = true;

    /// <summary>By default the colour is baked into the vertices, so a new colour rebuilds the mesh.</summary>
    protected virtual void OnColorChanged() => m_meshDirty = true;

    protected override void OnEnable() => m_meshDirty = true;

    /// <summary>Fills the mesh in the element's space. The default draws the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.AddRect(rectTransform.rect, color, new Rect(0, 0, 1, 1));
    }

    /// <summary>True when the screen point lies on the graphic; the default tests the rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!rectTransform.ScreenPointToLocal(screenPoint, out Vector2 local))
        {
            return false;
        }

        Rect r = rectTransform.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>The mesh as it will be drawn, rebuilt if the graphic or its rectangle changed.</summary>
    internal MeshBuilder GetMesh()
    {
        Rect r = rectTransform.rect;
        if (m_meshDirty || r != m_meshRect)
        {
            m_meshRect = r;
            m_meshDirty = false;
            m_mesh.Clear();
            try
            {
                OnPopulateMesh(m_mesh);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                m_mesh.Clear();
                ReportFailure(nameof(OnPopulateMesh), e);
            }

            m_mesh.Seal();
        }

        return m_mesh;
    }

    /// <summary>Extra multiplier applied at draw time (used by graphics that fade without rebuilding).</summary>
    internal virtual Color32 drawTint => highlightTint;

    /// <summary>A control's state tint (hover), kept apart from <see cref="color"/>, which the game owns.</summary>
    internal Color32 highlightTint { get; set; } = Color32.white;
}

/// <summary>Opacity for a subtree, plus whether it takes pointer input.</summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;

    public float alpha
    {
        get => m_alpha;
        set => m_alpha = Mathf.Clamp01(value);
    }

    /// <summary>When false, no graphic in the subtree takes pointer hits.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When false, controls in the subtree ignore input.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>When true, opacity and input flags of groups above are not inherited.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether controls under this element may react, taking every group above into account.</summary>
    public static bool IsInteractable(Element element)
    {
        for (Element? e = element; e != null; e = e.parent)
        {
            if (e.GetComponent<CanvasGroup>() is { } g && g.isActiveAndEnabled)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}

/// <summary>An own drawing layer: when the component is disabled, its subtree is not drawn.</summary>
public sealed class Canvas : Component
{
    /// <summary>Screen pixels per layout unit of the root canvas.</summary>
    public static float rootScaleFactor => EngineHost.current?.canvasScale ?? 1f;
}

/// <summary>Clips the subtree to this element's rectangle (axis-aligned in screen space).</summary>
public sealed class RectMask : Component
{
}
