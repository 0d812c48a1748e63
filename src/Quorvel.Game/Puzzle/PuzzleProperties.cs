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

        string readId = PuzzleJson.ReadString(obj, "id");
        JsonObject? boardNode = PuzzleJson.ReadObject(obj, "board");
        JsonObject? imageNode = PuzzleJson.ReadObject(obj, "image");
        JsonArray? pieceNodes = PuzzleJson.ReadArray(obj, "pieces");
        BoardProperties? readBoard = boardNode == null ? null : new BoardProperties(boardNode);
        ImageProperties? readImage = imageNode == null ? null : new ImageProperties(imageNode);
        var readPieces = new PieceProperties[pieceNodes?.Count ?? 0];
        for (int i = 0; i < readPieces.Length; i++)
        {
            readPieces[i] = new PieceProperties(pieceNodes![i]);
        }

        id = readId;
        board = readBoard;
        image = readImage;
        pieces = readPieces;
    }

    public JsonObject Serialize()
    {
        var list = new JsonArray();
        foreach (PieceProperties piece in pieces ?? [])
        {
            list.Add(piece.Serialize());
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
