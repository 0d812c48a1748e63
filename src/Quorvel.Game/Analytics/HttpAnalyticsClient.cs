using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The analytics service over HTTP with JSON. Events wait in a small outbox file in the data folder and go out in
/// batches on the web request's own threads; nothing leaves the machine before the player has accepted the
/// consent of the splash screen. The frame only polls: a refusing, stalling or vanishing service never holds it.
/// </summary>
public sealed class HttpAnalyticsClient : IAnalyticsServiceClient
{
    public const string OUTBOX_FILE_NAME = "AnalyticsOutbox.json";
    public const string CONSENT_PREFS_KEY = "AnalyticsConsent";
    public const string DROPPED_EVENT = "analyticsEventsDropped";
    public const string KEY_HEADER = "X-Quorvel-Key";
    public const string EVENT_ID = "eventUUID";
    public const int MAX_OUTBOX_EVENTS = 500;
    public const int MAX_BATCH_EVENTS = 100;
    /// <summary>
    /// A larger file is not read at start, which bounds the memory and time spent on it.
    /// </summary>
    public const long MAX_OUTBOX_BYTES = 1024 * 1024;
    private const long MAX_RESPONSE_BYTES = 256 * 1024;
    private const double OUTBOX_WRITE_INTERVAL = 1.0;
    private const double FIRST_RETRY = 2.0;
    private const double LAST_RETRY = 60.0;

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    private readonly string m_outboxPath;
    private readonly List<JsonObject> m_outbox = [];
    private readonly List<(WebRequest request, Action<object?> callback)> m_engagements = [];
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private AnalyticsServiceConfiguration? m_configuration;
    private string m_userID = "";
    private WebRequest? m_batch;
    private int m_batchCount;
    private int m_dropped;
    private bool m_outboxDirty;
    private bool m_outboxWarned;
    private bool m_idsGiven;
    private double m_lastOutboxWrite = double.NegativeInfinity;
    private double m_nextSend;
    private double m_retry = FIRST_RETRY;
    private bool? m_savedProfileConsent;

    public HttpAnalyticsClient(string outboxFolder)
    {
        m_outboxPath = Path.Combine(outboxFolder, OUTBOX_FILE_NAME);
        consentGranted = ProfileConsent;
        ReadOutbox();
        GiveMissingIDs();
    }

    public bool started { get; private set; }

    public bool sendsOwnStartEvent => false;

    public bool multipleActionsForEventTrigger { get; set; }

    public Action<Dictionary<string, object?>?>? defaultGameParameterHandler { get; set; }

    public string clientVersion => Application.version;

    /// <summary>The player's locale ("de_DE"), from the system's settings: the build carries no culture data to ask.</summary>
    public string clientLocale => Application.systemLocale;

    /// <summary>
    /// Whether the player has accepted the consent: the profile in use decides, and its answer is remembered on the
    /// device so the next start may ask for the remote configuration before it reads the profile.
    /// </summary>
    public Func<bool> consentGranted { get; set; }

    /// <summary>Events waiting to be sent, oldest first.</summary>
    public int pendingCount => m_outbox.Count;

    public int droppedCount => m_dropped;

    /// <summary>The client of the build's settings, or null when no collect address is set.</summary>
    public static HttpAnalyticsClient? FromSettings() =>
        AnalyticsSettings.collectUrl.Length == 0 ? null : new HttpAnalyticsClient(Application.statePath);

    public void Start(AnalyticsServiceConfiguration configuration, string userID)
    {
        // The address is checked before any field is set, so a failed Start leaves the client not
        // started and RecordEvent goes on ignoring events.
        if (!Uri.TryCreate(configuration.collectEndpoint, UriKind.Absolute, out Uri? collect) || collect.Scheme is not ("http" or "https"))
        {
            throw new InvalidOperationException("the collect address is not an http address");
        }

        m_configuration = configuration;
        m_userID = userID;
        started = true;
    }

    public void RecordEvent(string eventName, Dictionary<string, object> parameters)
    {
        if (!started)
        {
            return;
        }

        m_outbox.Add(Record(eventName, (JsonObject)ToNode(parameters)!));
        if (m_outbox.Count > MAX_OUTBOX_EVENTS)
        {
            int excess = m_outbox.Count - MAX_OUTBOX_EVENTS;
            foreach (JsonObject removed in m_outbox.GetRange(0, excess))
            {
                // A report of earlier losses that is itself lost hands its count back to the next one.
                m_dropped += IsDropReport(removed) && removed["eventParams"]?["droppedCount"] is JsonValue n && n.TryGetValue(out int count) ? count : 1;
            }

            m_outbox.RemoveRange(0, excess);
            // The batch in flight held some of the removed events; its answer must not remove newer ones.
            m_batchCount = Math.Max(0, m_batchCount - excess);
        }

        m_outboxDirty = true;
    }

    public void RequestEngagement(string decisionPoint, Action<object?> onResponse)
    {
        AnalyticsServiceConfiguration? configuration = m_configuration;
        if (!started || configuration == null || configuration.engageUrl.Length == 0 || !consentGranted())
        {
            // The callback runs at once, inside this call, when nothing may be asked; a caller
            // such as the remote configuration then finishes loading without waiting.
            onResponse(null);
            return;
        }

        var body = new JsonObject
        {
            ["userID"] = m_userID,
            ["sessionID"] = AnalyticsManager.sessionID,
            ["decisionPoint"] = decisionPoint,
            ["version"] = clientVersion,
        };
        // An exception from Post passes to the caller, and the callback is then not called, since
        // the request is added to the list only afterwards.
        WebRequest request = WebRequest.Post(
            configuration.engageEndpoint + "/engage",
            Encoding.UTF8.GetBytes(body.ToJsonString(s_json)),
            "application/json",
            Options(configuration, TimeSpan.FromSeconds(5)));
        m_engagements.Add((request, onResponse));
    }

    public long ConvertCurrency(string currencyCode, decimal price)
    {
        int digits = currencyCode.ToUpperInvariant() switch
        {
            "JPY" or "KRW" or "CLP" or "ISK" or "VND" or "HUF" or "TWD" or "UGX" => 0,
            "BHD" or "KWD" or "OMR" or "JOD" or "TND" or "IQD" or "LYD" => 3,
            _ => 2,
        };
        decimal scale = digits switch { 0 => 1m, 3 => 1000m, _ => 100m };
        // Gives the price in the currency's smallest unit, with halves rounded away from zero:
        // 4.99 USD becomes 499, 500 JPY stays 500, and 1.2345 KWD is 1234.5, which becomes 1235.
        return (long)decimal.Round(price * scale, MidpointRounding.AwayFromZero);
    }

    public void Update()
    {
        double now = m_clock.Elapsed.TotalSeconds;
        PollEngagements();
        PollBatch(now);
        if (m_batch == null && (m_outbox.Count > 0 || m_dropped > 0) && started && now >= m_nextSend && consentGranted())
        {
            SendBatch();
        }

        if (m_outboxDirty && now - m_lastOutboxWrite >= OUTBOX_WRITE_INTERVAL)
        {
            WriteOutbox();
            m_lastOutboxWrite = now;
        }
    }

    /// <summary>Writes what is unsent now (the game is closing).</summary>
    public void Flush()
    {
        // The write interval is ignored here, because no later Update may come to save the last
        // changes.
        if (m_outboxDirty)
        {
            WriteOutbox();
        }
    }

    /// <summary>A JSON response as plain values: maps, lists, text, int or double, bool; null for anything else.</summary>
    public static object? FromNode(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                // Nested maps and lists are converted by recursion, so the result holds no JSON
                // nodes and callers can test for plain types.
                foreach (KeyValuePair<string, JsonNode?> entry in o)
                {
                    map[entry.Key] = FromNode(entry.Value);
                }

                return map;
            case JsonArray a:
                var list = new List<object?>(a.Count);
                foreach (JsonNode? item in a)
                {
                    list.Add(FromNode(item));
                }

                return list;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return v.GetValue<string>();
            case JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                return v.GetValue<bool>();
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                // Whole numbers that fit become int and other numbers double: 5 gives an int,
                // while 2.5 and 3000000000 give doubles.
                return v.TryGetValue(out int i) ? i : v.TryGetValue(out double d) ? d : null;
            default:
                return null;
        }
    }

    private bool ProfileConsent()
    {
        Profile profile = Profile.instance;
        bool remembered = DevicePreferences.GetString(CONSENT_PREFS_KEY) == "1";
        if (!profile.loaded)
        {
            // Loading asks for the remote configuration before it reads the profile: the remembered answer lets it,
            // but only for the profile that gave it, not a fresh or restored one in its place.
            m_savedProfileConsent ??= remembered && SavedProfileConsents();
            return m_savedProfileConsent.Value;
        }

        bool granted = profile.player.consentGranted;
        if (granted != remembered)
        {
            if (granted)
            {
                DevicePreferences.SetString(CONSENT_PREFS_KEY, "1");
            }
            else
            {
                DevicePreferences.DeleteKey(CONSENT_PREFS_KEY);
            }

            DevicePreferences.Save();
        }

        return granted;
    }

    /// <summary>Whether the profile on disk (or the backup the game would restore it from) has accepted the consent.</summary>
    private static bool SavedProfileConsents()
    {
        string path = Profile.GetPath(true);
        foreach (string file in new[] { path, AtomicFile.BackupPath(path) })
        {
            try
            {
                if (File.Exists(file) && JsonTree.Parse(Profile.ReadText(file, true)) is JsonObject saved)
                {
                    return saved["player"]?["consentGranted"] is JsonValue value && value.GetValueKind() == JsonValueKind.True;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Not readable: the backup, then no consent.
            }
        }

        return false;
    }

    /// <summary>
    /// The order of the cases matters: text, JSON nodes and maps can also be enumerated, so they
    /// must be matched before the general list case. A JSON node is cloned because it can have only
    /// one parent. NaN and infinity become null, as JSON has no number for them.
    /// </summary>
    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : null,
        double d => double.IsFinite(d) ? JsonValue.Create(d) : null,
        decimal m => JsonValue.Create(m),
        JsonNode n => n.DeepClone(),
        System.Collections.IDictionary map => MapNode(map),
        System.Collections.IEnumerable list => ListNode(list),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static JsonObject MapNode(System.Collections.IDictionary map)
    {
        var node = new JsonObject();
        foreach (System.Collections.DictionaryEntry entry in map)
        {
            // Keys become culture-independent text; if two keys give the same text, the later
            // entry replaces the earlier one.
            node[Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? ""] = ToNode(entry.Value);
        }

        return node;
    }

    private static JsonArray ListNode(System.Collections.IEnumerable list)
    {
        var node = new JsonArray();
        foreach (object? item in list)
        {
            node.Add(ToNode(item));
        }

        return node;
    }

    /// <summary>
    /// Shared by batches and engagements, so both carry the environment key and the same limit on
    /// the answer's size. The idle timeout equals the whole timeout and adds no shorter limit.
    /// </summary>
    private static WebRequestOptions Options(AnalyticsServiceConfiguration configuration, TimeSpan timeout) => new()
    {
        timeout = timeout,
        idleTimeout = timeout,
        maxBodyBytes = MAX_RESPONSE_BYTES,
        headers = new Dictionary<string, string> { [KEY_HEADER] = configuration.environmentKey },
    };

    private void PollEngagements()
    {
        // Going backwards lets a finished entry be removed without skipping the ones still to be
        // visited.
        for (int i = m_engagements.Count - 1; i >= 0; i--)
        {
            (WebRequest request, Action<object?> callback) = m_engagements[i];
            if (!request.isDone)
            {
                continue;
            }

            // The entry leaves the list before its callback runs, so the callback may ask for
            // another engagement; that one is appended and looked at in a later poll.
            m_engagements.RemoveAt(i);
            object? response = null;
            if (request.result == WebRequestResult.Success && request.text is { } text)
            {
                try
                {
                    response = FromNode(JsonNode.Parse(text));
                }
                catch (JsonException)
                {
                    Log.Warning("[HttpAnalyticsClient] The engagement answer is not JSON; the local configuration stands");
                }
            }

            request.Dispose();
            // A failed request, a missing text or broken JSON arrives here as null, so the caller
            // hears back once however the request ended. The request is disposed first, as its
            // text has already been read.
            callback(response);
        }
    }

    private void SendBatch()
    {
        AnalyticsServiceConfiguration configuration = m_configuration!;
        if (m_dropped > 0)
        {
            // The report of lost events is an event like the others: it keeps its id until the service has it.
            m_outbox.Insert(Math.Min(m_outbox.Count, MAX_BATCH_EVENTS - 1),
                Record(DROPPED_EVENT, new JsonObject { ["droppedCount"] = m_dropped, ["clientVersion"] = clientVersion }));
            m_dropped = 0;
            m_idsGiven = true;
        }

        // Ids given since the file was written must be on disk before they leave, or a restart would send new ones.
        if (m_idsGiven)
        {
            m_idsGiven = false;
            WriteOutbox();
        }

        var events = new JsonArray();
        int count = Math.Min(MAX_BATCH_EVENTS, m_outbox.Count);
        for (int i = 0; i < count; i++)
        {
            events.Add(m_outbox[i].DeepClone());
        }

        var body = new JsonObject { ["eventList"] = events };
        try
        {
            m_batch = WebRequest.Post(
                configuration.collectEndpoint,
                Encoding.UTF8.GetBytes(body.ToJsonString(s_json)),
                "application/json",
                Options(configuration, TimeSpan.FromSeconds(10)));
            m_batchCount = count;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            m_batch = null;
            m_nextSend = m_clock.Elapsed.TotalSeconds + LAST_RETRY;
        }
    }

    /// <summary>An event as it waits in the outbox and goes out: its id is given now and kept for every re-send.</summary>
    private JsonObject Record(string eventName, JsonObject parameters)
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        return new JsonObject
        {
            [EVENT_ID] = Guid.CreateVersion7(now).ToString("D"),
            ["eventName"] = eventName,
            ["userID"] = m_userID,
            ["sessionID"] = AnalyticsManager.sessionID,
            ["eventTimestamp"] = now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            ["eventParams"] = parameters,
        };
    }

    private static bool IsDropReport(JsonObject record) => record["eventName"] is JsonValue name && name.TryGetValue(out string? text) && text == DROPPED_EVENT;

    /// <summary>An outbox written before events had ids: each event gets one now, kept from here on.</summary>
    private void GiveMissingIDs()
    {
        foreach (JsonObject record in m_outbox)
        {
            if (record[EVENT_ID] is JsonValue id && id.TryGetValue(out string? text) && Guid.TryParseExact(text, "D", out Guid parsed) && parsed != Guid.Empty)
            {
                continue;
            }

            DateTimeOffset stamp = record["eventTimestamp"] is JsonValue t && t.TryGetValue(out string? written)
                && DateTimeOffset.TryParseExact(written, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset at)
                ? at : DateTimeOffset.UtcNow;
            record[EVENT_ID] = Guid.CreateVersion7(stamp).ToString("D");
            m_idsGiven = true;
        }

        m_outboxDirty |= m_idsGiven;
    }

    private void PollBatch(double now)
    {
        WebRequest? batch = m_batch;
        if (batch == null || !batch.isDone)
        {
            return;
        }

        m_batch = null;
        bool delivered = batch.result == WebRequestResult.Success;
        // A batch the service rejects as such is not sent again: it would be rejected for ever.
        bool rejected = batch.result == WebRequestResult.ProtocolError && batch.responseCode is >= 400 and < 500 and not 408 and not 429;
        string? answer = delivered ? batch.text : null;
        batch.Dispose();
        if (!delivered && !rejected)
        {
            m_nextSend = now + m_retry;
            m_retry = Math.Min(LAST_RETRY, m_retry * 2);
            return;
        }

        if (rejected)
        {
            Log.Warning($"[HttpAnalyticsClient] The service refused a batch of {m_batchCount} events ({batch.responseCode}); it is dropped");
        }

        m_retry = FIRST_RETRY;
        m_outbox.RemoveRange(0, Math.Min(m_batchCount, m_outbox.Count));
        m_batchCount = 0;
        // At once, not at the next write: a kill now must not send the delivered batch again.
        WriteOutbox();
        if (answer != null)
        {
            RunTriggeredActions(answer);
        }
    }

    /// <summary>The collector's answer lists the game parameters of the campaigns the batch's events triggered.</summary>
    private void RunTriggeredActions(string answer)
    {
        // An answer whose root is not an object, or that has no "gameParameters" list, gives null
        // and is ignored; the batch is already settled by then.
        JsonArray? triggered;
        try
        {
            triggered = (JsonNode.Parse(answer) as JsonObject)?["gameParameters"] as JsonArray;
        }
        catch (JsonException)
        {
            return;
        }

        if (triggered == null || defaultGameParameterHandler is not { } handler)
        {
            return;
        }

        foreach (JsonNode? parameters in triggered)
        {
            if (FromNode(parameters) is Dictionary<string, object?> map)
            {
                // Each map is guarded on its own, so one that the handler fails on does not stop
                // those after it.
                try
                {
                    handler(map);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning($"[HttpAnalyticsClient] Game parameters could not be applied: {e.Message}");
                }
            }
        }
    }

    private void ReadOutbox()
    {
        if (!SideFile.TryRead(m_outboxPath, saved => (dropped: SideFile.Int(saved, "dropped") ?? 0, events: SideFile.Array(saved, "events")), out var outbox, MAX_OUTBOX_BYTES))
        {
            // An unreadable outbox costs its events, nothing more.
            return;
        }

        m_dropped = Math.Max(0, outbox.dropped);
        foreach (JsonNode? item in outbox.events ?? [])
        {
            if (item is JsonObject record && m_outbox.Count < MAX_OUTBOX_EVENTS)
            {
                m_outbox.Add((JsonObject)record.DeepClone());
            }
        }
    }

    private void WriteOutbox()
    {
        // Cleared before the attempt, so after a failed write the file is tried again only once a
        // new event or an answered batch marks the outbox as changed.
        m_outboxDirty = false;
        try
        {
            string temporary = m_outboxPath + ".tmp";
            // Both the writer and the stream must be closed before the move, or the data might not
            // be complete on disk; the inner block ends their life in time.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteNumber("dropped", m_dropped);
                writer.WriteStartArray("events");
                foreach (JsonObject record in m_outbox)
                {
                    record.WriteTo(writer);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            File.Move(temporary, m_outboxPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the first failure is logged, since a full disk would otherwise repeat the
            // warning at every attempt.
            if (!m_outboxWarned)
            {
                m_outboxWarned = true;
                Log.Warning($"[HttpAnalyticsClient] The analytics outbox cannot be written; unsent events are lost on exit: {e.Message}");
            }
        }
    }
}
