using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>A world: a pack of puzzles of one difficulty, kept in one content bundle.</summary>
public sealed class WorldProperties
{
    public WorldProperties()
    {
    }

    public WorldProperties(JsonNode? node) => Deserialize(node);

    public string id { get; set; } = string.Empty;

    public int difficulty { get; set; }

    /// <summary>The content bundle that holds the world's puzzle documents and pictures.</summary>
    public string bundle { get; set; } = string.Empty;

    public bool embedded { get; set; }

    public string sourcePath { get; set; } = string.Empty;

    /// <summary>Puzzle i (from 0) is the bundle entry "Puzzle{i + 1:D3}.json".</summary>
    public int puzzleCount { get; set; }

    public void Deserialize(JsonNode? node)
    {
        JsonObject? obj = node as JsonObject;
        id = PuzzleJson.ReadString(obj, "id");
        difficulty = PuzzleJson.ReadInt(obj, "difficulty");
        bundle = PuzzleJson.ReadString(obj, "bundle");
        embedded = PuzzleJson.ReadBool(obj, "embedded");
        sourcePath = PuzzleJson.ReadString(obj, "sourcePath");
        puzzleCount = PuzzleJson.ReadInt(obj, "puzzleCount");
    }

    public JsonObject Serialize() => new()
    {
        ["id"] = id,
        ["difficulty"] = difficulty,
        ["bundle"] = bundle,
        ["embedded"] = embedded,
        ["sourcePath"] = sourcePath,
        ["puzzleCount"] = puzzleCount,
    };
}
