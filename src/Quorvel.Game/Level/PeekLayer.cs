using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The whole picture laid faintly over the board while the player peeks: every playable cell with its part of
/// the picture, at <see cref="ALPHA"/>, over the placed pieces and the hints and under the piece being dragged.
/// </summary>
public sealed class PeekLayer : Component
{
    public const float ALPHA = 0.4f;

    private PieceVisual? m_visual;

    /// <summary>Makes the layer in the board's space just below the dragging layer, hidden.</summary>
    public static PeekLayer Create(Board board, Element draggingContainer)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(draggingContainer);
        var e = new Element("Peek");
        e.SetParent(draggingContainer.parent, false);
        e.SetSiblingIndex(draggingContainer.GetSiblingIndex());
        e.sizeDelta = Vector2.Zero;
        e.AddComponent<CanvasGroup>().alpha = ALPHA;
        e.AddComponent<SpaceFollower>().target = board.offset ?? board.element;
        PeekLayer layer = e.AddComponent<PeekLayer>();
        e.SetActive(false);
        return layer;
    }

    public bool shown => element.activeSelf;

    /// <summary>The picture of the board's current map, drawn as the pieces draw it.</summary>
    public void Load(Board board, ImageProperties? image, Material? material)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (m_visual != null)
        {
            m_visual.element.Destroy();
        }

        var everything = new PieceProperties(Vector2Int.zero, Vector2Int.zero, [.. board.playableOrder]);
        m_visual = PieceVisual.Create(element, everything, board.width, board.height, image, material, PieceVisual.Border.NONE, 0f, Color.white);
        m_visual.element.name = "Picture";
        m_visual.element.anchoredPosition = HexGrid.GetCenteredPixelPosition(0, 0, board.width, board.height);
        element.SetActive(false);
    }

    public void Show(bool shown)
    {
        if (element.activeSelf != shown)
        {
            element.SetActive(shown);
        }
    }
}
