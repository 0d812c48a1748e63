using System.Globalization;
using System.Text.Json;

namespace Quorvel.Collector;

/// <summary>One event as the game sent it: its id, who and when, its parameters as a JSON object text, and what the page counts of it.</summary>
public sealed record CollectedEvent(
    Guid id,
    string eventName,
    string userID,
    string sessionID,
    DateTime timestamp,
    int? userLevel,
    string clientVersion,
    string parameters,
    string? locale,
    IReadOnlyList<CoinFlow> coins,
    LevelMark? level)
{
    public DateOnly day => DateOnly.FromDateTime(timestamp);
}

public sealed record CoinFlow(string direction, string source, long amount);

/// <summary>A level the event says the player started, won or lost.</summary>
public sealed record LevelMark(int level, string kind)
{
    public const string STARTED = "started";
    public const string WON = "won";
    public const string LOST = "lost";
}

/// <summary>Reads a batch from the game and refuses it whole when any part is not what the game sends.</summary>
public static class EventParser
{
    public const int MAX_EVENTS_PER_BATCH = 1000;
    public const int MAX_TEXT_LENGTH = 2048;
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The event names the game reports; anything else is refused.</summary>
    public static readonly HashSet<string> KNOWN_EVENTS = new(StringComparer.Ordinal)
    {
        "levelStarted", "levelEnded", "powerUpUsed", "transaction", "adStarted", "uiInteraction", "options", "playerStats",
        "tutorial", "crossPromotion", "rateUs", "localNotificationOpened", "gameStarted", "appsFlyerAttribution",
        "analyticsEventsDropped", "peek",
    };

    /// <summary>The batch's events, or null with the reason it is refused.</summary>
    public static List<CollectedEvent>? Parse(ReadOnlyMemory<byte> body, out string? problem)
    {
        using JsonDocument? document = StrictJson.Parse(body, out problem);
        return document == null ? null : Parse(document.RootElement, out problem);
    }

    public static List<CollectedEvent>? Parse(string body, out string? problem) => Parse(System.Text.Encoding.UTF8.GetBytes(body), out problem);

    private static List<CollectedEvent>? Parse(JsonElement root, out string? problem)
    {
        problem = null;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("eventList", out JsonElement list)
            || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() is 0 or > MAX_EVENTS_PER_BATCH)
        {
            problem = $"the body must be an object with an \"eventList\" of 1 to {MAX_EVENTS_PER_BATCH} events";
            return null;
        }

        var events = new List<CollectedEvent>(list.GetArrayLength());
        var ids = new HashSet<Guid>();
        foreach (JsonElement item in list.EnumerateArray())
        {
            if (ParseEvent(item, out problem) is not { } e)
            {
                return null;
            }

            if (!ids.Add(e.id))
            {
                problem = "two events of the batch have the same eventUUID";
                return null;
            }

            events.Add(e);
        }

        return events;
    }

    private static CollectedEvent? ParseEvent(JsonElement e, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object
            || Text(e, "eventName") is not { } name
            || Text(e, "userID") is not { } user
            || Text(e, "sessionID") is not { } session
            || Text(e, "eventTimestamp") is not { } stamp
            || !e.TryGetProperty("eventParams", out JsonElement parameters) || parameters.ValueKind != JsonValueKind.Object)
        {
            problem = "an event lacks eventName, userID, sessionID, eventTimestamp or eventParams";
            return null;
        }

        if (!KNOWN_EVENTS.Contains(name))
        {
            problem = $"unknown event \"{Shorten(name)}\"";
            return null;
        }

        if (!DateTime.TryParseExact(stamp, TIMESTAMP_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime timestamp))
        {
            problem = $"an eventTimestamp is not \"{TIMESTAMP_FORMAT}\"";
            return null;
        }

        Guid id;
        if (!e.TryGetProperty("eventUUID", out JsonElement given))
        {
            // A build from before event ids: stored, though a re-send of it cannot be recognised. The id takes the
            // time it arrives, as the game's own ids take the time they are made, so the index on ids grows at its end.
            id = Guid.CreateVersion7();
        }
        else if (given.ValueKind != JsonValueKind.String || !Guid.TryParseExact(given.GetString(), "D", out id) || id == Guid.Empty)
        {
            problem = "an eventUUID is not a UUID";
            return null;
        }

        foreach (JsonProperty parameter in parameters.EnumerateObject())
        {
            int length = parameter.Value.ValueKind == JsonValueKind.String ? parameter.Value.GetString()!.Length : parameter.Value.GetRawText().Length;
            if (parameter.Name.Length > 128 || length > MAX_TEXT_LENGTH)
            {
                problem = $"the parameter \"{Shorten(parameter.Name)}\" is too long";
                return null;
            }
        }

        return Build(id, name, user, session, timestamp, parameters);
    }

    /// <summary>The event with what the page counts of it, from its parameters (shared with the upgrade of old rows).</summary>
    internal static CollectedEvent Build(Guid id, string name, string user, string session, DateTime timestamp, JsonElement parameters)
    {
        int? level = parameters.TryGetProperty("userLevel", out JsonElement l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int n) ? n : null;
        string version = Text(parameters, "clientVersion") ?? "";
        string? locale = name == "gameStarted" ? Text(parameters, "userLocale") : null;
        LevelMark? mark = (name, level, Text(parameters, "levelResult")) switch
        {
            ("levelStarted", { } started, _) => new LevelMark(started, LevelMark.STARTED),
            ("levelEnded", { } ended, "victory") => new LevelMark(ended, LevelMark.WON),
            ("levelEnded", { } ended, "defeat") => new LevelMark(ended, LevelMark.LOST),
            _ => null,
        };
        return new CollectedEvent(id, name, user, session, timestamp, level, version.Length > 64 ? version[..64] : version,
            parameters.GetRawText(), locale is { Length: <= 35 } ? locale : null, CoinFlows(name, parameters), mark);
    }

    /// <summary>Coins a transaction moved, by its name (and, for what was bought, the item).</summary>
    private static List<CoinFlow> CoinFlows(string name, JsonElement parameters)
    {
        var flows = new List<CoinFlow>();
        if (name != "transaction")
        {
            return flows;
        }

        string source = Text(parameters, "transactionName") ?? "unknown";
        JsonElement received = Property(parameters, "productsReceived");
        long earned = Coins(received);
        long spent = Coins(Property(parameters, "productsSpent"));
        if (earned > 0)
        {
            flows.Add(new CoinFlow("earned", source, earned));
        }

        if (spent > 0)
        {
            string item = Text(Property(First(Property(received, "items")), "item"), "itemName") ?? "";
            flows.Add(new CoinFlow("spent", item.Length > 0 ? source + ":" + item : source, spent));
        }

        return flows;
    }

    /// <summary>
    /// Coins in a products structure: the virtual currencies the game's own transactions use, and the items a purchase
    /// lists, whose type names a currency as the game's logger decides it ("currency" in any letter case).
    /// </summary>
    private static long Coins(JsonElement products)
    {
        long total = 0;
        foreach (JsonElement entry in Items(Property(products, "virtualCurrencies")))
        {
            total += Amount(Property(Property(entry, "virtualCurrency"), "virtualCurrencyAmount"));
        }

        foreach (JsonElement entry in Items(Property(products, "items")))
        {
            JsonElement item = Property(entry, "item");
            if (Text(item, "itemType") is { } type && type.Contains("currency", StringComparison.OrdinalIgnoreCase))
            {
                total += Amount(Property(item, "itemAmount"));
            }
        }

        return total;
    }

    private static long Amount(JsonElement amount) =>
        amount.ValueKind == JsonValueKind.Number && amount.TryGetInt64(out long a) && a > 0 && a < int.MaxValue ? a : 0;

    private static JsonElement Property(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out JsonElement value) ? value : default;

    private static JsonElement First(JsonElement array) =>
        array.ValueKind == JsonValueKind.Array && array.GetArrayLength() > 0 ? array[0] : default;

    private static IEnumerable<JsonElement> Items(JsonElement array) =>
        array.ValueKind == JsonValueKind.Array ? array.EnumerateArray() : [];

    private static string? Text(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String
        && v.GetString() is { Length: > 0 and <= 256 } s ? s : null;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
