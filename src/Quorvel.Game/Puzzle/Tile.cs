using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// One hexagonal cell element: a piece's hit area, a board background or footprint cell, or a cell of a tray
/// slot. It passes pointer input on to the callbacks it was given.
/// </summary>
public sealed class Tile : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    public enum Type
    {
        PLAYABLE = 0,
        BACKGROUND = 1,
        FOOTPRINT = 2,
        PALETTE_SLOT = 3,
    }

    public delegate void Callback(Tile tile);

    /// <summary>The template each type is made from, indexed by type.</summary>
    public static readonly IReadOnlyList<string> PREFAB_PATHS = Array.AsReadOnly(
    [
        "Prefabs/Game/TileBackground",
        "Prefabs/Game/TileBackground",
        "Prefabs/Game/TileFootprint",
        "Prefabs/Game/TilePaletteSlot",
    ]);

    private Type m_type;
    private Image? m_image;
    private Element? m_rectTransform;

    public Callback? pointerDownCallback { get; set; }

    public Callback? pointerUpCallback { get; set; }

    public Callback? dragCallback { get; set; }

    public Callback? clickCallback { get; set; }

    public Type type => m_type;

    public Image? image => m_image;

    /// <summary>The anchored position in the parent.</summary>
    public Vector2 position
    {
        get => RectTransform.anchoredPosition;
        set => RectTransform.anchoredPosition = value;
    }

    /// <summary>The image's opacity.</summary>
    public float alpha
    {
        get => m_image != null ? m_image.color.a : 0f;
        set
        {
            if (m_image != null)
            {
                m_image.color = m_image.color.WithAlpha(Mathf.Clamp01(value));
            }
        }
    }

    private Element RectTransform => m_rectTransform ??= element;

    public static Tile Create(Element parent, Type type, Callback? down, Callback? up, Callback? drag, Callback? click)
    {
        string path = (int)type >= 0 && (int)type < PREFAB_PATHS.Count ? PREFAB_PATHS[(int)type] : PREFAB_PATHS[0];

        // A missing template still gives a working, if invisible, tile.
        Element element = Resources.Instantiate(path, parent) ?? FallbackElement(parent);
        element.localScale = Vector3.One;
        element.localPosition = Vector3.Zero;
        Tile tile = element.GetOrAddComponent<Tile>();
        tile.Init(type, down, up, drag, click);
        return tile;
    }

    public void Init(Type type, Callback? down, Callback? up, Callback? drag, Callback? click)
    {
        m_type = type;
        m_rectTransform = element;
        m_image = element.GetComponent<Image>() ?? element.AddComponent<Image>();
        pointerDownCallback = down;
        pointerUpCallback = up;
        dragCallback = drag;
        clickCallback = click;
        m_image.raycastTarget = down != null || up != null || drag != null || click != null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second finger on the screen is not a new press.
        if (Input.touchCount > 1)
        {
            return;
        }

        pointerDownCallback?.Invoke(this);
    }

    public void OnPointerUp(PointerEventData eventData) => pointerUpCallback?.Invoke(this);

    public void OnDrag(PointerEventData eventData) => dragCallback?.Invoke(this);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData != null && eventData.dragging)
        {
            return;
        }

        clickCallback?.Invoke(this);
    }

    private static Element FallbackElement(Element parent)
    {
        var element = new Element("Tile");
        element.SetParent(parent, false);
        element.sizeDelta = new Vector2(HexGrid.CELL_WIDTH, HexGrid.CELL_HEIGHT);
        element.AddComponent<Image>();
        return element;
    }
}
