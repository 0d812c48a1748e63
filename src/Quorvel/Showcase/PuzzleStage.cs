using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Showcase;

/// <summary>
/// One puzzle laid out the way a level lays it out (board, tray, pieces drawn through the picture material),
/// without the level's timer and rules: for the puzzle scene, the window tests and the benchmarks.
/// </summary>
public sealed class PuzzleStage : IAutoPlayPuzzle
{
    public const string LAYOUT_PATH = "Prefabs/Game/PuzzleLayout";
    public const string IMAGE_SHADER = "Custom/UIShine";

    private readonly List<Piece> m_pieces = [];

    private PuzzleStage(Element layout)
    {
        this.layout = layout;
        board = layout.Find("Board")!.GetComponent<Board>()!;
        palette = layout.Find("Palette")!.GetComponent<Palette>()!;
        draggingContainer = layout.Find("DraggingContainer")!;
        board.Init();
        palette.Init();
    }

    public Element layout { get; }

    public Board board { get; }

    public Palette palette { get; }

    public Element draggingContainer { get; }

    public Material imageMaterial { get; } = new(IMAGE_SHADER) { name = "Puzzle picture" };

    public IReadOnlyList<Piece> pieces => m_pieces;

    /// <summary>The stage has no rules of its own: its pieces always take input.</summary>
    public bool acceptsInput => true;

    /// <summary>Instantiates the layout under a parent; throws when the layout template is missing or broken.</summary>
    public static PuzzleStage Create(Element parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Element layout = Templates.InstantiateOrThrow(LAYOUT_PATH, parent);
        return new PuzzleStage(layout);
    }

    /// <summary>
    /// Shows a puzzle: its board, its tray and one piece per definition; the pieces for which
    /// <paramref name="solved"/> says so start on their own cells.
    /// </summary>
    public void Load(PuzzleProperties puzzle, Texture2D? picture, Func<int, bool>? solved = null)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        foreach (Piece p in m_pieces)
        {
            p.element.Destroy();
        }

        m_pieces.Clear();
        BoardProperties map = puzzle.board ?? new BoardProperties();
        PieceProperties[] defs = puzzle.pieces ?? [];
        board.Load(map, false, true);
        imageMaterial.mainTexture = picture;
        palette.Load(defs, false, true);
        for (int i = 0; i < defs.Length; i++)
        {
            m_pieces.Add(Piece.Create(i, layout, defs[i], imageMaterial, board, puzzle.image, palette, draggingContainer, solved?.Invoke(i) ?? false));
        }
    }

    /// <summary>Adds one more piece (a copy of a definition, with the next index), e.g. to drag over a full board.</summary>
    public Piece AddPiece(PieceProperties def, ImageProperties? image)
    {
        Piece piece = Piece.Create(m_pieces.Count, layout, def, imageMaterial, board, image, palette, draggingContainer, false);
        m_pieces.Add(piece);
        return piece;
    }

    /// <summary>The window point (pixels, y up) of a board cell's centre.</summary>
    public Vector2 CellScreenPoint(Vector2Int cell)
    {
        board.GetCellPosition(cell.x, cell.y, out Vector3 world, out _);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>The window point (pixels, y up) of the centre of one of a piece's tiles.</summary>
    public static Vector2 TileScreenPoint(Piece piece, int tile)
    {
        ArgumentNullException.ThrowIfNull(piece);
        Vector3 p = piece.element.TransformPoint(new Vector3(piece.tiles[tile].position, 0f));
        return new Vector2(p.X, p.Y);
    }
}
