using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>One entry of the level sequence: how hard the level is and how much time each piece gives.</summary>
public sealed class LevelProperties
{
    public const float DEFAULT_TIME_PER_PIECE = 10f;

    /// <summary>An empty entry: difficulty 0 and no time at all (not the default of a document entry).</summary>
    public LevelProperties()
    {
    }

    public LevelProperties(int difficulty, float timePerPiece)
    {
        this.difficulty = difficulty;
        this.timePerPiece = timePerPiece;
    }

    public LevelProperties(JsonNode? node) => Deserialize(node);

    public int difficulty { get; set; }

    public float timePerPiece { get; set; }

    public void Deserialize(JsonNode? node)
    {
        JsonObject? obj = node as JsonObject;
        difficulty = Math.Max(0, PuzzleJson.ReadInt(obj, "difficulty"));
        timePerPiece = PuzzleJson.Has(obj, "timePerPiece") ? MathF.Max(0f, PuzzleJson.ReadFloat(obj, "timePerPiece")) : DEFAULT_TIME_PER_PIECE;
    }

    public JsonObject Serialize() => new()
    {
        ["difficulty"] = difficulty,
        ["timePerPiece"] = timePerPiece,
    };
}
