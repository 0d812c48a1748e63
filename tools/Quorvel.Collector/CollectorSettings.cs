using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Collector;

/// <summary>
/// What the collector answers with, from a JSON file of its own: remote parameters, campaigns (an event name and
/// the game parameters it triggers), the country, the install's conversion data, the versions file, the keys
/// the game must present, the token of the page and the export, and how many days of events are kept.
/// </summary>
public sealed class CollectorSettings
{
    public const string DEVELOPMENT_ANALYTICS_KEY = "00000000000000000000000000000000";
    public const string DEVELOPMENT_ATTRIBUTION_KEY = "developmentdevelopment";
    public const string DEVELOPMENT_COUNTRY_TOKEN = "development-token-00000000";

    public JsonObject remoteParameters { get; init; } = [];

    public JsonObject campaigns { get; init; } = [];

    public string country { get; init; } = "";

    public JsonObject conversionData { get; init; } = new() { ["af_status"] = "Organic" };

    public JsonObject versions { get; init; } = [];

    public string analyticsKey { get; init; } = DEVELOPMENT_ANALYTICS_KEY;

    public string attributionKey { get; init; } = DEVELOPMENT_ATTRIBUTION_KEY;

    public string countryToken { get; init; } = DEVELOPMENT_COUNTRY_TOKEN;

    /// <summary>What the page, the export and a deletion must present; empty (the default) keeps them closed.</summary>
    public string dashboardToken { get; init; } = "";

    /// <summary>Days of events kept, counted back from today; 0 keeps every event. The page's counts are kept regardless.</summary>
    public int retentionDays { get; init; }

    /// <summary>
    /// SQLite: whether a batch is answered only once it is on the disk (surviving a power cut), not once the system
    /// holds it (surviving the collector being killed). Off by default, as the database's own commits are.
    /// </summary>
    public bool syncToDisk { get; init; }

    /// <summary>Reads the file; a missing file gives the development defaults, a broken one is an error at start.</summary>
    public static CollectorSettings Load(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            return new CollectorSettings();
        }

        JsonObject root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
            ?? throw new InvalidDataException($"{path} is not a JSON object");
        var defaults = new CollectorSettings();
        return new CollectorSettings
        {
            remoteParameters = Object(root, "remoteParameters") ?? defaults.remoteParameters,
            campaigns = Object(root, "campaigns") ?? defaults.campaigns,
            country = Text(root, "country") ?? defaults.country,
            conversionData = Object(root, "conversionData") ?? defaults.conversionData,
            versions = Object(root, "versions") ?? defaults.versions,
            analyticsKey = Text(root, "analyticsKey") ?? defaults.analyticsKey,
            attributionKey = Text(root, "attributionKey") ?? defaults.attributionKey,
            countryToken = Text(root, "countryToken") ?? defaults.countryToken,
            dashboardToken = Text(root, "dashboardToken") ?? defaults.dashboardToken,
            retentionDays = Days(root, "retentionDays") ?? defaults.retentionDays,
            syncToDisk = Flag(root, "syncToDisk") ?? defaults.syncToDisk,
        };
    }

    private static JsonObject? Object(JsonObject root, string key) =>
        root[key] is JsonObject o ? (JsonObject)o.DeepClone() : root.ContainsKey(key) ? throw new InvalidDataException($"\"{key}\" must be an object") : null;

    private static int? Days(JsonObject root, string key) =>
        root[key] is JsonValue v && v.TryGetValue(out int days) && days is >= 0 and <= 100_000 ? days
        : root.ContainsKey(key) ? throw new InvalidDataException($"\"{key}\" must be a whole number of days, 0 or more") : null;

    private static bool? Flag(JsonObject root, string key) =>
        root[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>()
        : root.ContainsKey(key) ? throw new InvalidDataException($"\"{key}\" must be true or false") : null;

    private static string? Text(JsonObject root, string key) =>
        root[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
        : root.ContainsKey(key) ? throw new InvalidDataException($"\"{key}\" must be a text") : null;
}
