/*
 * Passes analytics events to the service client owned by DeltaDNAInitializer, after adding the
 * client version, level and coin balance. Every report first asks startedClient and is dropped
 * while the service has not started. Attribution data takes its own path: Init reports it at once
 * if AppsFlyerInitializer already holds it, or else subscribes for its arrival, and
 * BuildAttribution translates the JSON into the event's parameters. Failures while building or
 * recording a report are logged and go no further, except for running out of memory.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Sends the game's events and transactions to the analytics service with the common parameters, and the
/// install's attribution once it is known. Nothing here ever throws into the game.
/// </summary>
public sealed class DeltaDNAAnalyticsLogger : AnalyticsLoggerBase
{
    public const string ATTRIBUTION_EVENT = "appsFlyerAttribution";

    /// <summary>
    /// Pairs of the field name in the attribution data and the parameter name in the event. Copy
    /// leaves out fields that are missing or null, so a new pair needs no further check.
    /// </summary>
    private static readonly (string from, string to)[] s_attributionTexts =
    [
        ("af_message", "afAttrMessage"), ("media_source", "afAttrMediaSource"), ("campaign", "afAttrCampaign"),
        ("clickid", "afAttrClickID"), ("af_siteid", "afAttrSiteID"), ("af_sub1", "afAttrSub1"), ("af_sub2", "afAttrSub2"),
        ("af_sub3", "afAttrSub3"), ("af_sub4", "afAttrSub4"), ("af_sub5", "afAttrSub5"), ("click_time", "afAttrClickTime"),
        ("install_time", "afAttrInstallTime"), ("agency", "afAttrAgency"),
    ];

    private static readonly (string from, string to)[] s_attributionAdTexts =
    [
        ("ad_id", "afAttrAdID"), ("campaign_id", "afAttrCampaignID"), ("adset", "afAttrAdsetName"), ("adset_id", "afAttrAdsetID"),
    ];

    /// <summary>
    /// Keeps a repeated Init from subscribing twice, which would report the attribution twice, and
    /// tells OnDestroy whether there is anything to remove.
    /// </summary>
    private bool m_subscribed;

    /// <summary>
    /// Null both when there is no client and when there is one that has not started, so a single
    /// test covers both cases in the report methods.
    /// </summary>
    private static IAnalyticsServiceClient? startedClient => DeltaDNAInitializer.client is { started: true } c ? c : null;

    public override void Init(string userID, string sessionID)
    {
        IAnalyticsServiceClient? service = DeltaDNAInitializer.client;
        // A client that sends its own start event is skipped here, or the session would be counted
        // as started twice.
        if (service != null && !service.sendsOwnStartEvent)
        {
            ReportEvent(userID, sessionID, DateTime.UtcNow, "gameStarted", new Dictionary<string, object>
            {
                ["clientVersion"] = service.clientVersion,
                ["userLocale"] = service.clientLocale,
            });
        }

        // The data may arrive before or after this call. Text already present is reported
        // directly, because waiting for an event that has already been raised would miss it.
        string data = AppsFlyerInitializer.conversionData;
        if (data.Length > 0)
        {
            ReportAttribution(data);
        }
        else if (!m_subscribed)
        {
            AppsFlyerInitializer.OnCoversionDataReceived += ReportAttribution;
            m_subscribed = true;
        }
    }

    /// <summary>
    /// Only the event id and the parameters are passed on; the service receives the user id
    /// separately, when DeltaDNAInitializer starts it.
    /// </summary>
    public override void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters)
    {
        if (startedClient is not { } service)
        {
            return;
        }

        try
        {
            // A null map is replaced by a local one, which the other loggers never see. A map that
            // was given is changed in place, so loggers that run later also find the common
            // parameters in it.
            parameters ??= [];
            AddCommonParameters(parameters);
            service.RecordEvent(eventID, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[DeltaDNAAnalyticsLogger] The event '{eventID}' was not reported: {e.Message}");
        }
    }

    /// <summary>
    /// Follows the same path as ReportEvent, with the two sides of the trade added as nested maps.
    /// </summary>
    public override void ReportTransaction(
        string userID,
        string sessionID,
        DateTime timestamp,
        string eventID,
        string spentType,
        string spentName,
        int spentAmount,
        string receivedType,
        string receivedName,
        int receivedAmount,
        Dictionary<string, object>? parameters)
    {
        if (startedClient is not { } service)
        {
            return;
        }

        try
        {
            parameters ??= [];
            AddCommonParameters(parameters);
            // Both keys are written even when a side is empty, in which case the value is an empty
            // map. Assignment replaces an entry of the same name, unlike the common parameters,
            // which give way to the caller's.
            parameters["productsReceived"] = Products(receivedType, receivedName, receivedAmount);
            parameters["productsSpent"] = Products(spentType, spentName, spentAmount);
            service.RecordEvent(eventID, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[DeltaDNAAnalyticsLogger] The transaction '{eventID}' was not reported: {e.Message}");
        }
    }

    /// <summary>Reports the install's attribution data (a JSON object text) as its own event.</summary>
    public void ReportAttribution(string data)
    {
        // Called from Init and as the handler of the conversion-data event, where the text can be
        // empty. The common parameters are not added here; BuildAttribution sets the client
        // version itself.
        if (startedClient is not { } service || string.IsNullOrEmpty(data))
        {
            return;
        }

        try
        {
            if (BuildAttribution(data) is { } parameters)
            {
                service.RecordEvent(ATTRIBUTION_EVENT, parameters);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[DeltaDNAAnalyticsLogger] The attribution was not reported: {e.Message}");
        }
    }

    /// <summary>The attribution event's parameters, or null when the data is not a JSON object.</summary>
    public static Dictionary<string, object>? BuildAttribution(string data)
    {
        if (ParseObject(data) is not { } source)
        {
            return null;
        }

        // Text turns a JSON true into "true", so the flag is understood as a boolean or as a
        // string, in any letter case.
        string? isFacebook = Text(source, "is_fb");
        string? mediaSource = Text(source, "media_source");
        string? status = Text(source, "af_status");
        bool organic = string.Equals(status, "organic", StringComparison.OrdinalIgnoreCase);
        bool facebook = string.Equals(isFacebook, "true", StringComparison.OrdinalIgnoreCase);

        // The first match wins: the facebook flag, then the media source, then an organic status,
        // then "unknown". A status of "Organic" without a media source gives "organic";
        // "Non-organic" without one gives "unknown". OriginChannel applies the same order, so
        // change both together.
        var result = new Dictionary<string, object>
        {
            ["acquisitionChannel"] = facebook ? "facebook" : mediaSource ?? (status == null ? "unknown" : organic ? "organic" : "unknown"),
        };
        // Any status other than "organic" is reported as NON-ORGANIC; without a status the
        // parameter is left out.
        if (status != null)
        {
            result["afAttrStatus"] = organic ? "ORGANIC" : "NON-ORGANIC";
        }

        Copy(source, result, s_attributionTexts);
        // Stored as a boolean, unlike the copied texts, and only when the data has the field, so
        // that "not stated" differs from false.
        if (isFacebook != null)
        {
            result["afAttrIsFacebook"] = facebook;
        }

        Copy(source, result, s_attributionAdTexts);
        // The cost comes in cents and is reported in dollars: "250" becomes 2.5. It is parsed with
        // the invariant culture, so the player's locale cannot change the decimal point. Text that
        // is not a number leaves out both value and currency.
        if (Text(source, "cost_cents_USD") is { } cost && float.TryParse(cost, NumberStyles.Float, CultureInfo.InvariantCulture, out float cents))
        {
            result["afAttrCostValue"] = cents / 100f;
            result["afAttrCostCurrency"] = "USD";
        }

        result["clientVersion"] = Application.version;
        return result;
    }

    /// <summary>The channel that brought the player: facebook, the media source, organic or unknown.</summary>
    public static string OriginChannel(JsonObject source)
    {
        if (string.Equals(Text(source, "is_fb"), "true", StringComparison.OrdinalIgnoreCase))
        {
            return "facebook";
        }

        return Text(source, "media_source")
            ?? (string.Equals(Text(source, "af_status"), "organic", StringComparison.OrdinalIgnoreCase) ? "organic" : "unknown");
    }

    /// <summary>
    /// Malformed JSON and valid JSON of another kind, such as an array, both give null, so callers
    /// have one case to handle.
    /// </summary>
    internal static JsonObject? ParseObject(string data)
    {
        try
        {
            return JsonNode.Parse(data) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A value as text: strings as they stand, anything else as its JSON.</summary>
    internal static string? Text(JsonObject source, string key)
    {
        // A missing key and an explicit JSON null are treated alike.
        if (!source.TryGetPropertyValue(key, out JsonNode? node) || node == null)
        {
            return null;
        }

        // Strings are taken out first because their JSON form would carry quotation marks; a
        // number 5 becomes "5".
        return node is JsonValue value && value.TryGetValue(out string? text) ? text : node.ToJsonString();
    }

    /// <summary>One side of a transaction in the service's shape; an empty type gives an empty map.</summary>
    public static Dictionary<string, object> Products(string type, string name, int amount)
    {
        if (string.IsNullOrEmpty(type))
        {
            return [];
        }

        // Any type containing "currency", in any letter case, takes the currency shape; all others
        // are items. With "SoftCurrency", "coins" and 50, the result is a one-entry
        // "virtualCurrencies" list holding the name "coins" and the amount 50.
        if (type.Contains("currency", StringComparison.OrdinalIgnoreCase))
        {
            return new Dictionary<string, object>
            {
                ["virtualCurrencies"] = new List<object>
                {
                    new Dictionary<string, object>
                    {
                        ["virtualCurrency"] = new Dictionary<string, object>
                        {
                            ["virtualCurrencyType"] = "PREMIUM_GRIND",
                            ["virtualCurrencyName"] = name,
                            ["virtualCurrencyAmount"] = amount,
                        },
                    },
                },
            };
        }

        return new Dictionary<string, object>
        {
            ["items"] = new List<object>
            {
                new Dictionary<string, object>
                {
                    ["item"] = new Dictionary<string, object> { ["itemType"] = type, ["itemName"] = name, ["itemAmount"] = amount },
                },
            },
        };
    }

    protected override void OnDestroy()
    {
        // The event is static, so a handler left on it would keep this logger alive and still
        // reporting after its destruction.
        if (m_subscribed)
        {
            AppsFlyerInitializer.OnCoversionDataReceived -= ReportAttribution;
            m_subscribed = false;
        }
    }

    /// <summary>
    /// TryAdd keeps a value the caller has already set under the same name. The level is stored
    /// from 0 and reported from 1.
    /// </summary>
    private static void AddCommonParameters(Dictionary<string, object> parameters)
    {
        parameters.TryAdd("clientVersion", Application.version);
        parameters.TryAdd("userLevel", Profile.instance.progress.level + 1);
        parameters.TryAdd("userCoinBalance", Profile.instance.player.coins);
    }

    private static void Copy(JsonObject source, Dictionary<string, object> result, (string from, string to)[] names)
    {
        foreach ((string from, string to) in names)
        {
            if (Text(source, from) is { } text)
            {
                result[to] = text;
            }
        }
    }
}
