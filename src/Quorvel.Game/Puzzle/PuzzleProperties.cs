/*
 * Turns one puzzle's JSON into typed board, image and piece records, and back. Deserialize reads
 * into locals through the PuzzleJson readers, checks sizes and positions, and assigns the
 * properties last, so an exception on the way leaves the earlier values untouched. A document
 * without a board or image still reads successfully here; PuzzleManager.Load tests both for null
 * and turns the exceptions into a failed load. Serialize writes the same four keys that
 * Deserialize reads.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>A puzzle document: its board, its picture and its pieces. A piece's index is its position in the list.</summary>
public sealed class PuzzleProperties
{
    public PuzzleProperties()
    {
    }

    public PuzzleProperties(JsonNode? node) => Deserialize(node);

    public string? id { get; set; }

    public BoardProperties? board { get; set; }

    public ImageProperties? image { get; set; }

    public PieceProperties[]? pieces { get; set; }

    /// <summary>Reads a document; a missing or null one (or one that is no object) leaves every field unset.</summary>
    public void Deserialize(JsonNode? node)
    {
        if (node is not JsonObject obj)
        {
            id = null;
            board = null;
            image = null;
            pieces = null;
            return;
        }

        // A missing id reads as an empty text, so id is null only when the node was no object.
        string readId = PuzzleJson.ReadString(obj, "id");
        JsonObject? boardNode = PuzzleJson.ReadObject(obj, "board");
        JsonObject? imageNode = PuzzleJson.ReadObject(obj, "image");
        JsonArray? pieceNodes = PuzzleJson.ReadArray(obj, "pieces");
        BoardProperties? readBoard = boardNode == null ? null : new BoardProperties(boardNode);
        ImageProperties? readImage = imageNode == null ? null : new ImageProperties(imageNode);
        if (readImage != null && !(IsFinite(readImage.offset) && IsFinite(readImage.size)))
        {
            throw new FormatException("'image' has an offset or size that is not a finite number");
        }

        // Limits that only a broken or forged document breaks, checked before anything is built from it.
        int cells = readBoard == null ? BoardProperties.MAX_SIZE * BoardProperties.MAX_SIZE : readBoard.width * readBoard.height;
        // A missing list gives an empty array, not null. On a 4 × 3 board, 12 pieces pass and 13
        // throw.
        var readPieces = new PieceProperties[pieceNodes?.Count ?? 0];
        if (readPieces.Length > cells)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{readPieces.Length} pieces for a board of {cells} cells"));
        }

        for (int i = 0; i < readPieces.Length; i++)
        {
            JsonNode? pieceNode = pieceNodes![i];
            // Counted on the raw JSON so that an oversized list is refused before PieceProperties
            // reads it; offsets of another kind count as 0 here.
            int tiles = pieceNode is JsonObject pieceObject && PuzzleJson.Member(pieceObject, "offsets") is JsonArray offsets ? offsets.Count : 0;
            if (tiles > cells)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"piece {i} has {tiles} tiles, more than the board's {cells} cells"));
            }

            PieceProperties piece = new(pieceNode);
            // Anchors count from 0, so a board 4 wide takes x from 0 to 3. Without a board there
            // are no bounds to test.
            if (readBoard != null && (piece.board.x < 0 || piece.board.y < 0 || piece.board.x >= readBoard.width || piece.board.y >= readBoard.height))
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"piece {i} is anchored at {piece.board.x},{piece.board.y}, off the {readBoard.width} × {readBoard.height} board"));
            }

            readPieces[i] = piece;
        }

        id = readId;
        board = readBoard;
        image = readImage;
        pieces = readPieces;
    }

    private static bool IsFinite(System.Numerics.Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Unset board and image become JSON nulls, which read back as unset; a null id reads back as
    /// an empty text.
    /// </summary>
    public JsonObject Serialize()
    {
        var list = new JsonArray();
        foreach (PieceProperties piece in pieces ?? [])
        {
            // The cast selects the plain JsonNode overload of Add instead of the generic one.
            list.Add((JsonNode)piece.Serialize());
        }

        return new JsonObject
        {
            ["id"] = id,
            ["board"] = board?.Serialize(),
            ["image"] = image?.Serialize(),
            ["pieces"] = list,
        };
    }
}
