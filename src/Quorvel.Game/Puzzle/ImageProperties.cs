using System.Numerics;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// Where the puzzle's picture lies on the board: a layout point q shows texture coordinate
/// (0.5, 0.5) + (q − offset) / size.
/// </summary>
public sealed class ImageProperties
{
    public ImageProperties()
    {
    }

    public ImageProperties(JsonNode? node) => Deserialize(node);

    /// <summary>The picture's entry in the world's bundle.</summary>
    public string path { get; set; } = string.Empty;

    /// <summary>The board layout point under the picture's centre.</summary>
    public Vector2 offset { get; set; }

    /// <summary>The picture's width and height in board layout units.</summary>
    public Vector2 size { get; set; }

    public void Deserialize(JsonNode? node)
    {
        JsonObject? obj = node as JsonObject;
        path = PuzzleJson.ReadString(obj, "path");
        offset = JSONUtils.DecodeVector2(PuzzleJson.Member(obj, "offset"), Vector2.Zero);
        size = JSONUtils.DecodeVector2(PuzzleJson.Member(obj, "size"), Vector2.Zero);
    }

    public JsonObject Serialize() => new()
    {
        ["path"] = path,
        ["offset"] = JSONUtils.EncodeVector2(offset),
        ["size"] = JSONUtils.EncodeVector2(size),
    };
}
