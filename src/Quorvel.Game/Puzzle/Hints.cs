using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The level's hint manager: one overlay per piece, the order in which pieces are hinted, the price of the
/// next paid hint, and the hint state kept in the saved level. Its element shares the board's layout space.
/// </summary>
public sealed class Hints : Component
{
    public enum Order
    {
        LARGEST = 0,
        SMALLEST = 1,
        RANDOM = 2,
    }

    public const string PRICE_FIRST_KEY = "game.hint.priceFirst";
    public const string PRICE_SECOND_KEY = "game.hint.priceSecond";
    public const string PRICE_THIRD_KEY = "game.hint.priceThird";
    public const string ORDER_KEY = "game.hint.order";

    private Board? m_board;
    private Piece[] m_pieces = [];
    private HintPiece[] m_hintPieces = [];
    private readonly int[] m_price = new int[3];
    private int m_shownCount;
    private Order m_order;

    /// <summary>The overlays in hint order.</summary>
    public IReadOnlyList<HintPiece> hintPieces => m_hintPieces;

    public Order order => m_order;

    /// <summary>Paid hints shown in this level (after a restore: every hint shown before saving).</summary>
    public int shownCount => m_shownCount;

    /// <summary>The price of the next paid hint: first, second, then the third price for every later one.</summary>
    public int price => m_price[Math.Min(m_shownCount, 2)];

    public bool animating
    {
        get
        {
            for (int i = 0; i < m_hintPieces.Length; i++)
            {
                if (m_hintPieces[i] != null && m_hintPieces[i].animating)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Init()
    {
        Config config = Config.instance;
        m_price[0] = config.GetValue(PRICE_FIRST_KEY, 0);
        m_price[1] = config.GetValue(PRICE_SECOND_KEY, 0);
        m_price[2] = config.GetValue(PRICE_THIRD_KEY, 0);
    }

    public static Order ParseOrder(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Order.LARGEST;
        }

        return Utils.NormalizedString(text) switch
        {
            "smallest" => Order.SMALLEST,
            "random" => Order.RANDOM,
            _ => Order.LARGEST,
        };
    }

    /// <summary>Builds the overlays and the hint order for a new puzzle; the material draws the picture in grey.</summary>
    public void Load(Board board, Piece[] pieces, Palette palette, Material? material, PuzzleProperties puzzleProps, bool tutorial)
    {
        m_board = board;
        m_pieces = pieces;
        m_shownCount = 0;
        foreach (HintPiece old in m_hintPieces)
        {
            if (old != null)
            {
                old.element.Destroy();
            }
        }

        var overlays = new List<HintPiece>(pieces.Length);
        foreach (Piece piece in pieces)
        {
            overlays.Add(HintPiece.Create(element, piece, board, palette, material, puzzleProps));
        }

        m_order = tutorial ? Order.LARGEST : ParseOrder(Config.instance.GetValue<string?>(ORDER_KEY, null));

        // The sorts are stable, so pieces of the same size keep their piece order (the tutorial relies on it).
        IEnumerable<HintPiece> ordered = m_order switch
        {
            Order.SMALLEST => overlays.OrderBy(TileCount),
            Order.RANDOM => Shuffled(overlays),
            _ => overlays.OrderByDescending(TileCount),
        };
        m_hintPieces = [.. ordered];
    }

    private static int TileCount(HintPiece overlay) => overlay.piece?.tiles.Count ?? 0;

    private static List<HintPiece> Shuffled(List<HintPiece> overlays)
    {
        Utils.Shuffle(overlays);
        return overlays;
    }

    public bool CanShow() => FirstCandidate() >= 0;

    /// <summary>Shows the first overlay in hint order that is not shown and whose piece is not in its place.</summary>
    public void ShowNext(bool free, bool animate)
    {
        int i = FirstCandidate();
        if (i < 0)
        {
            return;
        }

        m_hintPieces[i].Show(animate, true);
        if (!free)
        {
            m_shownCount++;
        }
    }

    private int FirstCandidate()
    {
        for (int i = 0; i < m_hintPieces.Length; i++)
        {
            HintPiece overlay = m_hintPieces[i];
            if (overlay != null && !overlay.shown && overlay.piece != null && !overlay.piece.isInCorrectPose)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Shows the overlay at a position of the hint order (not a piece index), at once and for free.</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= m_hintPieces.Length || m_hintPieces[index] == null)
        {
            return;
        }

        m_hintPieces[index].Show(false, true);
    }

    public void Hide()
    {
        foreach (HintPiece overlay in m_hintPieces)
        {
            if (overlay != null)
            {
                overlay.Hide();
            }
        }
    }

    /// <summary>
    /// World position of the board overlay at position <c>piece.index</c> of the hint order; the tutorial's order
    /// is the piece order, so there it is the piece's own place.
    /// </summary>
    public Vector3 GetPosition(Piece? piece)
    {
        if (piece == null || piece.index < 0 || piece.index >= m_hintPieces.Length || m_hintPieces[piece.index] == null)
        {
            return Vector3.Zero;
        }

        return m_hintPieces[piece.index].position;
    }

    public JsonArray Serialize()
    {
        var array = new JsonArray();
        foreach (HintPiece overlay in m_hintPieces)
        {
            array.Add((JsonNode)new JsonObject
            {
                ["index"] = overlay.piece?.index ?? -1,
                ["shown"] = overlay.shown,
            });
        }

        return array;
    }

    /// <summary>
    /// Restores the order and the shown hints. The list must name every overlay exactly once; otherwise it
    /// throws and nothing changes, so the level can abandon the restore.
    /// </summary>
    public void Deserialize(JsonNode? node)
    {
        JsonArray array = node as JsonArray ?? throw new FormatException("The saved hints are not a list");
        if (array.Count != m_hintPieces.Length)
        {
            throw new FormatException($"The saved hints name {array.Count} pieces, the puzzle has {m_hintPieces.Length}");
        }

        var byPiece = new Dictionary<int, HintPiece>(m_hintPieces.Length);
        foreach (HintPiece overlay in m_hintPieces)
        {
            if (overlay.piece != null)
            {
                byPiece[overlay.piece.index] = overlay;
            }
        }

        var order = new HintPiece[array.Count];
        var shown = new bool[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            JsonObject entry = array[i] as JsonObject ?? throw new FormatException($"Saved hint {i} is not an object");
            int pieceIndex = LevelJson.ReadInt(entry, "index");
            if (!byPiece.Remove(pieceIndex, out HintPiece? overlay))
            {
                throw new FormatException($"Saved hint {i} names piece {pieceIndex}, which has no overlay or is named twice");
            }

            order[i] = overlay;
            shown[i] = LevelJson.ReadBool(entry, "shown");
        }

        m_shownCount = 0;
        for (int i = 0; i < order.Length; i++)
        {
            if (shown[i])
            {
                Piece? piece = order[i].piece;
                order[i].Show(false, !(piece != null && piece.onBoard && piece.isInCorrectPose));
                m_shownCount++;
            }
        }

        m_hintPieces = order;
    }
}
