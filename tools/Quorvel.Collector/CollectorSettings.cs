using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Collector;

/// <summary>
/// What the collector answers with, from a JSON file of its own: remote parameters, campaigns (an event name and
/// the game parameters it triggers), the country, the install's conversion data, the versions file and the keys
/// the game must present.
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
        };
    }

    private static JsonObject? Object(JsonObject root, string key) =>
        root[key] is JsonObject o ? (JsonObject)o.DeepClone() : root.ContainsKey(key) ? throw new InvalidDataException($"\"{key}\" must be an object") : null;

    private static string? Text(JsonObject root, string key) =>
        root[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
        : root.ContainsKey(key) ? throw new InvalidDataException($"\"{key}\" must be a text") : null;
}
