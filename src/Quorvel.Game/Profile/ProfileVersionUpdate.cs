/*
 * Holds the outcome of the version check as one profile entry stored under the key
 * "versionUpdate". Save writes the four properties under the same names that Load reads, so a name
 * changed in one must change in the other. Reset and Load share DateTime.MinValue as the date
 * fallback.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>The last answer of the version check and when the player was last told about an update.</summary>
public sealed class ProfileVersionUpdate : ProfileEntry
{
    public override string key => "versionUpdate";

    public DateTime checkTime { get; set; }

    public VersionUpdateManager.Action result { get; set; }

    /// <summary>The application version that <see cref="result"/> belongs to.</summary>
    public string version { get; set; } = "";

    public DateTime messageShownTime { get; set; }

    public override void Reset()
    {
        checkTime = DateTime.MinValue;
        result = VersionUpdateManager.Action.NONE;
        version = "";
        messageShownTime = DateTime.MinValue;
    }

    public override void Load(JsonNode? data, int version)
    {
        // Without saved data the properties keep what they held; a caller that wants the defaults
        // runs Reset first.
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        checkTime = read.Date("checkTime", DateTime.MinValue);
        result = VersionUpdateManager.ParseAction(read.String("result"));
        // The qualifier matters: the parameter of the same name hides the property.
        this.version = read.String("version");
        messageShownTime = read.Date("messageShownTime", DateTime.MinValue);
    }

    public override JsonNode Save(DateTime timestamp) => new JsonObject
    {
        ["checkTime"] = JSONUtils.EncodeDate(checkTime),
        ["result"] = JSONUtils.EncodeEnum(result),
        ["version"] = version,
        ["messageShownTime"] = JSONUtils.EncodeDate(messageShownTime),
    };
}
