using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>One piece: its anchor on the board, its anchor in the tray and its tiles as offsets from the anchor.</summary>
public sealed class PieceProperties
{
    public PieceProperties()
    {
    }

    public PieceProperties(Vector2Int board, Vector2Int palette, Vector2Int[]? tileOffsets)
    {
        this.board = board;
        this.palette = palette;
        this.tileOffsets = tileOffsets ?? [];
    }

    public PieceProperties(JsonNode? node) => Deserialize(node);

    /// <summary>The board cell on which the piece's first tile belongs.</summary>
    public Vector2Int board { get; set; }

    /// <summary>The anchor cell in the tray's grid.</summary>
    public Vector2Int palette { get; set; }

    /// <summary>Each tile's (column, row) offset from the anchor; the first is (0, 0) in valid content.</summary>
    public Vector2Int[] tileOffsets { get; set; } = [];

    public void Deserialize(JsonNode? node)
    {
        JsonObject? obj = node as JsonObject;
        board = JSONUtils.DecodeVector2Int(PuzzleJson.Member(obj, "board"), Vector2Int.zero);
        palette = JSONUtils.DecodeVector2Int(PuzzleJson.Member(obj, "palette"), Vector2Int.zero);
        JsonArray? offsets = PuzzleJson.ReadArray(obj, "offsets");
        if (offsets == null)
        {
            tileOffsets = [];
            return;
        }

        var tiles = new Vector2Int[offsets.Count];
        for (int i = 0; i < tiles.Length; i++)
        {
            tiles[i] = JSONUtils.DecodeVector2Int(offsets[i], Vector2Int.zero);
        }

        tileOffsets = tiles;
    }

    public JsonObject Serialize()
    {
        var offsets = new JsonArray();
        foreach (Vector2Int tile in tileOffsets ?? [])
        {
            offsets.Add(JSONUtils.EncodeVector2Int(tile));
        }

        return new JsonObject
        {
            ["board"] = JSONUtils.EncodeVector2Int(board),
            ["palette"] = JSONUtils.EncodeVector2Int(palette),
            ["offsets"] = offsets,
        };
    }
}
