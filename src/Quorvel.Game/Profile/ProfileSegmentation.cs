/*
 * Carries the segmentation values between memory and the profile's JSON object. Reset, Load and
 * Save each list the fields by hand, so a new field must be added to all three. Otherwise it keeps
 * an old value after a reset or is lost between runs.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>What analytics segments the player by: purchases, rewarded videos and where the install came from.</summary>
public sealed class ProfileSegmentation : ProfileEntry
{
    public int totalPurchaseCount;
    public DateTime lastPurchaseDate;
    public bool wasSubscriber;
    public int rewardedVideosWatched;
    public string originChannel = "";
    public string originCampaign = "";

    public override string key => "segmentation";

    public override void Reset()
    {
        totalPurchaseCount = 0;
        lastPurchaseDate = DateTime.MinValue;
        wasSubscriber = false;
        rewardedVideosWatched = 0;
        originChannel = "";
        originCampaign = "";
    }

    public override void Load(JsonNode? data, int version)
    {
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        totalPurchaseCount = read.Count("totalPurchaseCount");
        lastPurchaseDate = read.Date("lastPurchaseDate", DateTime.MinValue);
        wasSubscriber = read.Bool("wasSubscriber");
        rewardedVideosWatched = read.Count("rewardedVideosWatched");
        // Numbers and booleans are kept as their JSON text, so 12 reads as "12"; an object or
        // array reads as empty with a warning.
        originChannel = read.String("originChannel");
        originCampaign = read.String("originCampaign");
    }

    /// <summary>
    /// The names must match those in Load exactly, since a key that is not found there reads as a
    /// default without a warning.
    /// </summary>
    public override JsonNode Save(DateTime timestamp) => new JsonObject
    {
        ["totalPurchaseCount"] = totalPurchaseCount,
        ["lastPurchaseDate"] = JSONUtils.EncodeDate(lastPurchaseDate),
        ["wasSubscriber"] = wasSubscriber,
        ["rewardedVideosWatched"] = rewardedVideosWatched,
        ["originChannel"] = originChannel,
        ["originCampaign"] = originCampaign,
    };
}
