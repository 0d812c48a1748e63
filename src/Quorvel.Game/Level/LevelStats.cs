using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>What the player did in the level being played, and its score and stars once it is won.</summary>
public sealed class LevelStats
{
    /// <summary>Pieces placed on the board while the level was being played.</summary>
    public int moves { get; set; }

    /// <summary>Hints shown through the hint operation, paid or free.</summary>
    public int hintsUsed { get; set; }

    /// <summary>Revives after the time ran out.</summary>
    public int revives { get; set; }

    /// <summary>Times the level was restored from the profile (the first level does not count).</summary>
    public int resumes { get; set; }

    /// <summary>Times every piece was sent back to the tray.</summary>
    public int resets { get; set; }

    /// <summary>Seconds of play, not paused, across revives and resumes.</summary>
    public float totalDuration { get; set; }

    /// <summary>Fraction of the time left at the win, times the score factor; 0 until the level is won.</summary>
    public float score { get; set; }

    /// <summary>Stars of the won level, 0 to 3; 0 until the level is won.</summary>
    public int starsAwarded { get; set; }

    public void Reset()
    {
        moves = 0;
        hintsUsed = 0;
        revives = 0;
        resumes = 0;
        resets = 0;
        totalDuration = 0f;
        score = 0f;
        starsAwarded = 0;
    }

    public JsonObject Serialize() => new()
    {
        ["moves"] = moves,
        ["hintsUsed"] = hintsUsed,
        ["timeUpRevives"] = revives,
        ["resumes"] = resumes,
        ["resets"] = resets,
        ["totalDuration"] = LevelJson.Seconds(totalDuration),
        ["score"] = LevelJson.Number(score),
        ["starsAwarded"] = starsAwarded,
    };

    /// <summary>Reads the saved statistics; anything unreadable leaves every field at 0 and raises nothing.</summary>
    public void Deserialize(JsonNode? node)
    {
        try
        {
            JsonObject obj = LevelJson.AsObject(node, "stats");
            int readMoves = LevelJson.ReadInt(obj, "moves");
            int readHints = LevelJson.ReadInt(obj, "hintsUsed");
            int readRevives = LevelJson.ReadInt(obj, "timeUpRevives");
            int readResumes = LevelJson.ReadInt(obj, "resumes");
            int readResets = LevelJson.ReadInt(obj, "resets");
            float readDuration = LevelJson.ReadFloat(obj, "totalDuration");
            float readScore = LevelJson.ReadFloat(obj, "score");
            int readStars = LevelJson.ReadInt(obj, "starsAwarded");

            moves = readMoves;
            hintsUsed = readHints;
            revives = readRevives;
            resumes = readResumes;
            resets = readResets;
            totalDuration = readDuration;
            score = readScore;
            starsAwarded = readStars;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            Reset();
        }
    }
}
