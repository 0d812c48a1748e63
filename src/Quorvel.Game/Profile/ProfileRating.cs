/*
 * Holds the rating state of the profile and converts it to and from its JSON object. Load leaves
 * the current values alone when there is no data; the defaults for a missing section come from
 * ProfileReader.LoadSection, which calls Reset instead.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>Whether the player has rated the game and when they were last asked.</summary>
public sealed class ProfileRating : ProfileEntry
{
    public override string key => "rating";

    public bool rated { get; set; }

    public int promptCounter { get; set; }

    public DateTime lastPrompt { get; set; }

    public override void Reset()
    {
        rated = false;
        promptCounter = 0;
        lastPrompt = DateTime.MinValue;
    }

    public override void Load(JsonNode? data, int version)
    {
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        rated = read.Bool("rated");
        promptCounter = read.Count("promptCounter");
        // A missing or malformed date falls back to the same value that Reset sets, so both cases
        // look like a player who was never asked.
        lastPrompt = read.Date("lastPrompt", DateTime.MinValue);
    }

    public override JsonNode Save(DateTime timestamp) => new JsonObject
    {
        ["rated"] = rated,
        ["promptCounter"] = promptCounter,
        ["lastPrompt"] = JSONUtils.EncodeDate(lastPrompt),
    };
}
