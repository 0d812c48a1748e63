/*
 * Turns the text of one batch into CollectedEvent values of the kind EventStore.Store takes. Parse
 * checks the outer shape and passes each list item to ParseEvent, which checks the required
 * fields, the name and the timestamp, then flattens the parameters to text. For a transaction,
 * CoinFlows also works out the coins moved, with Coins adding up each side. The first item that
 * fails ends the work, and its reason goes back through the out parameter. The class keeps no
 * state between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Collector;

/// <summary>Reads a batch from the game and refuses it whole when any part is not what the game sends.</summary>
public static class EventParser
{
    public const int MAX_EVENTS_PER_BATCH = 1000;
    /// <summary>
    /// Longest parameter value in characters, measured after a value that is not a string has been
    /// turned into JSON text.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 2048;

    /// <summary>The event names the game reports; anything else is refused.</summary>
    public static readonly HashSet<string> KNOWN_EVENTS = new(StringComparer.Ordinal)
    {
        "levelStarted", "levelEnded", "powerUpUsed", "transaction", "adStarted", "uiInteraction", "options", "playerStats",
        "tutorial", "crossPromotion", "rateUs", "localNotificationOpened", "gameStarted", "appsFlyerAttribution",
        "analyticsEventsDropped",
    };

    /// <summary>The batch's events, or null with the reason it is refused.</summary>
    public static List<CollectedEvent>? Parse(string body, out string? problem)
    {
        problem = null;
        JsonNode? root;
        try
        {
            // JSON nested deeper than 16 levels also throws JsonException, so it is refused with
            // the same reason as malformed text. The literal null parses to a null root, which the
            // next check refuses.
            root = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            problem = "the body is not JSON";
            return null;
        }

        if (root is not JsonObject batch || batch["eventList"] is not JsonArray list || list.Count == 0 || list.Count > MAX_EVENTS_PER_BATCH)
        {
            problem = $"the body must be an object with an \"eventList\" of 1 to {MAX_EVENTS_PER_BATCH} events";
            return null;
        }

        var events = new List<CollectedEvent>(list.Count);
        foreach (JsonNode? item in list)
        {
            if (ParseEvent(item, out problem) is not { } e)
            {
                return null;
            }

            events.Add(e);
        }

        return events;
    }

    /// <summary>
    /// Strict about the five required fields, the known name, the timestamp and the parameter
    /// lengths. The level and the coins are optional extras: a userLevel that is not an integer
    /// only leaves the level null.
    /// </summary>
    private static CollectedEvent? ParseEvent(JsonNode? item, out string? problem)
    {
        problem = null;
        if (item is not JsonObject e
            || Text(e, "eventName") is not { } name
            || Text(e, "userID") is not { } user
            || Text(e, "sessionID") is not { } session
            || Text(e, "eventTimestamp") is not { } stamp
            || e["eventParams"] is not JsonObject parameters)
        {
            problem = "an event lacks eventName, userID, sessionID, eventTimestamp or eventParams";
            return null;
        }

        if (!KNOWN_EVENTS.Contains(name))
        {
            problem = $"unknown event \"{Shorten(name)}\"";
            return null;
        }

        // The two styles together read the text as UTC and keep it UTC, so the stored time and the
        // day cut from it do not depend on the machine's time zone.
        if (!DateTime.TryParseExact(stamp, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime timestamp))
        {
            problem = "an eventTimestamp is not \"yyyy-MM-dd HH:mm:ss.fff\"";
            return null;
        }

        var values = new List<(string, string)>();
        foreach (KeyValuePair<string, JsonNode?> parameter in parameters)
        {
            // Strings are kept without their quotes and everything else as JSON: "victory" gives
            // victory, 5 gives 5, {"a":1} stays {"a":1}, and a JSON null becomes the text null.
            string value = parameter.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String
                ? v.GetValue<string>()
                : parameter.Value?.ToJsonString() ?? "null";
            if (parameter.Key.Length > 128 || value.Length > MAX_TEXT_LENGTH)
            {
                problem = $"the parameter \"{Shorten(parameter.Key)}\" is too long";
                return null;
            }

            values.Add((parameter.Key, value));
        }

        int? level = parameters["userLevel"] is JsonValue l && l.TryGetValue(out int n) ? n : null;
        return new CollectedEvent(name, user, session, timestamp, level, values, CoinFlows(name, parameters));
    }

    /// <summary>Coins a transaction moved, by its name (and, for what was bought, the item).</summary>
    private static List<CoinFlow> CoinFlows(string name, JsonObject parameters)
    {
        var flows = new List<CoinFlow>();
        if (name != "transaction")
        {
            return flows;
        }

        string source = Text(parameters, "transactionName") ?? "unknown";
        long received = Coins(parameters["productsReceived"]);
        long spent = Coins(parameters["productsSpent"]);
        if (received > 0)
        {
            flows.Add(new CoinFlow("earned", source, received));
        }

        if (spent > 0)
        {
            string item = parameters["productsReceived"]?["items"]?[0]?["item"]?["itemName"] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
            // The bought item is joined to the source, so a "shop" transaction for "Bomb" counts
            // under "shop:Bomb" and one without an item name under "shop".
            flows.Add(new CoinFlow("spent", item.Length > 0 ? source + ":" + item : source, spent));
        }

        return flows;
    }

    /// <summary>
    /// Sums the virtual currency amounts on one side of a transaction. Entries without a whole
    /// number above zero are skipped, so amounts of 30, -5 and 20 give 50; with no currency list
    /// the result is 0 and no flow is recorded.
    /// </summary>
    private static long Coins(JsonNode? products)
    {
        long total = 0;
        if (products?["virtualCurrencies"] is JsonArray currencies)
        {
            foreach (JsonNode? entry in currencies)
            {
                if (entry?["virtualCurrency"]?["virtualCurrencyAmount"] is JsonValue amount && amount.TryGetValue(out long a) && a > 0)
                {
                    total += a;
                }
            }
        }

        return total;
    }

    /// <summary>
    /// Gives null for a missing key, a value that is not a string, an empty string or one above 256
    /// characters, so callers treat all of these alike as absent.
    /// </summary>
    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 and <= 256 } s ? s : null;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
