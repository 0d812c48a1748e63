using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>Counts the application's starts and stamps when the profile was created and last saved.</summary>
public sealed class ProfileMeta : ProfileEntry
{
    public override string key => "meta";

    /// <summary>Application starts; the start-up sequence adds one after every load.</summary>
    public int sessions { get; set; }

    public DateTime createdTimestamp { get; set; }

    public DateTime modifiedTimestamp { get; set; }

    public override void Reset()
    {
        sessions = 0;
        createdTimestamp = DateTime.UtcNow;
        modifiedTimestamp = createdTimestamp;
    }

    public override void Load(JsonNode? data, int version)
    {
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        sessions = read.Count("sessions");
        createdTimestamp = read.Date("createdTimestamp", DateTime.MinValue);
        modifiedTimestamp = read.Date("modifiedTimestamp", DateTime.MinValue);
    }

    /// <summary>Stamps the save time (now, when <paramref name="timestamp"/> is the default date) and writes the section.</summary>
    public override JsonNode Save(DateTime timestamp)
    {
        modifiedTimestamp = timestamp == default ? DateTime.UtcNow : timestamp;
        return new JsonObject
        {
            ["sessions"] = sessions,
            ["createdTimestamp"] = JSONUtils.EncodeDate(createdTimestamp),
            ["modifiedTimestamp"] = JSONUtils.EncodeDate(modifiedTimestamp),
        };
    }
}
