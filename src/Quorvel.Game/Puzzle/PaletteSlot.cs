/*
 * Builds the outline that marks where a puzzle piece rests in the tray. Create makes the element
 * and hands over to Init, which lays one tile per offset, draws a solid band around them and
 * positions the slot in the tray grid. The tiles get no pointer handlers, so pressing a slot calls
 * nothing here.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A piece's place in the tray: its silhouette as tray-slot cells with an outline around them.</summary>
public sealed class PaletteSlot : Component
{
    public const float BORDER_WIDTH = 8.5f;
    public const string PREFAB_PATH = "Prefabs/Game/PaletteSlot";

    public static readonly Color32 BORDER_COLOR = new(34, 100, 212, 255);

    private int m_index;
    private Tile[] m_tiles = [];
    private PieceVisual? m_borderVisual;
    private Element? m_rectTransform;

    public int index => m_index;

    public IReadOnlyList<Tile> tiles => m_tiles;

    public PieceVisual? borderVisual => m_borderVisual;

    public static PaletteSlot Create(int index, Element parent, PieceProperties props, int gridWidth, int gridHeight)
    {
        // Without the prefab a bare element takes its place, and GetOrAddComponent below supplies
        // the component in either case.
        Element element = Resources.Instantiate(PREFAB_PATH, parent) ?? new Element();
        element.SetParent(parent, false);
        element.name = FormattableString.Invariant($"Slot {index}");
        element.localScale = Vector3.One;
        element.localPosition = Vector3.Zero;
        PaletteSlot slot = element.GetOrAddComponent<PaletteSlot>();
        slot.Init(index, props, gridWidth, gridHeight);
        return slot;
    }

    public void Init(int index, PieceProperties props, int gridWidth, int gridHeight)
    {
        ArgumentNullException.ThrowIfNull(props);
        m_index = index;
        m_rectTransform = element;
        Vector2Int[] offsets = props.tileOffsets ?? [];
        // The shift follows the parity of palette.x, as in Piece.Init, so slot and piece cells
        // line up: column 3 is shifted, column 4 is not.
        bool shift = PieceVisual.IsShifted(props);
        m_tiles = new Tile[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            Tile tile = Tile.Create(element, Tile.Type.PALETTE_SLOT, null, null, null, null);
            tile.position = HexGrid.GetPixelPosition(offsets[i].x, offsets[i].y, shift);
            tile.element.name = FormattableString.Invariant($"{element.name} - {offsets[i].x}, {offsets[i].y}");
            m_tiles[i] = tile;
        }

        // A negative width puts the band outside the cells.
        m_borderVisual = PieceVisual.Create(element, props, 0, 0, null, null, PieceVisual.Border.SOLID, -BORDER_WIDTH, BORDER_COLOR);
        m_borderVisual.element.name = "BorderVisual";
        // palette is the cell of offset (0, 0), so the slot is placed by that cell, not by the
        // middle of its silhouette.
        m_rectTransform.anchoredPosition = HexGrid.GetCenteredPixelPosition(props.palette.x, props.palette.y, gridWidth, gridHeight);
    }
}
