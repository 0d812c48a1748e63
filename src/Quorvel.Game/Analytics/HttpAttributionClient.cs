/*
 * Sends attribution events and obtains the install's conversion data, handing it as JSON text to
 * the callback given to Init. Init and SetCustomerUserID supply the values that requests carry, so
 * they belong before Start, which lets SendEvent and Update act. Update, called regularly, clears
 * finished events and takes the conversion data from DevicePreferences or, failing that, from the
 * service. A fetched answer is saved there, so later runs need no request for it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The attribution service over HTTP with JSON: the install's conversion data is fetched once and kept on the
/// device, and the short events go out one request each, only after the player's consent.
/// </summary>
public sealed class HttpAttributionClient : IAttributionClient
{
    public const string CONVERSION_PREFS_KEY = "AttributionConversionData";
    public const string KEY_HEADER = "X-Quorvel-Key";
    public const int MAX_REQUESTS_IN_FLIGHT = 8;
    private const long MAX_RESPONSE_BYTES = 16 * 1024;

    private readonly string m_url;
    private readonly List<WebRequest> m_events = [];
    private string m_key = "";
    private string m_userID = "";
    private Action<string>? m_onConversionData;
    private WebRequest? m_conversion;
    private bool m_started;
    /// <summary>
    /// Set once the stored data has been delivered or the request tried. It is not cleared again,
    /// so a failed request is not repeated by this client.
    /// </summary>
    private bool m_conversionAsked;

    /// <summary>
    /// Paths passed to Post begin with a slash, so a trailing one here would double it.
    /// </summary>
    public HttpAttributionClient(string url) => m_url = url.TrimEnd('/');

    public Func<bool> consentGranted { get; set; } = () => Profile.instance.player.consentGranted;

    public static HttpAttributionClient? FromSettings() =>
        AnalyticsSettings.attributionUrl.Length == 0 ? null : new HttpAttributionClient(AnalyticsSettings.attributionUrl);

    public void Init(string developerKey, Action<string> onConversionData)
    {
        m_key = developerKey;
        m_onConversionData = onConversionData;
    }

    public void SetCustomerUserID(string userID) => m_userID = userID;

    public void Start() => m_started = true;

    public void SendEvent(string eventName, Dictionary<string, string>? values)
    {
        // Events that cannot go out now are dropped, not queued: before Start, without consent, or
        // with eight requests still in the list. Finished requests hold their place until Update
        // removes them.
        if (!m_started || m_events.Count >= MAX_REQUESTS_IN_FLIGHT || !consentGranted())
        {
            return;
        }

        var body = new JsonObject { ["customerUserID"] = m_userID, ["eventName"] = eventName, ["eventValues"] = new JsonObject() };
        if (values != null)
        {
            foreach (KeyValuePair<string, string> value in values)
            {
                body["eventValues"]![value.Key] = value.Value;
            }
        }

        if (Post("/attribution/event", body) is { } request)
        {
            m_events.Add(request);
        }
    }

    public void Update()
    {
        // Event answers are not read; a finished request is only disposed. Going backwards keeps
        // the remaining indexes valid after a removal.
        for (int i = m_events.Count - 1; i >= 0; i--)
        {
            if (m_events[i].isDone)
            {
                m_events[i].Dispose();
                m_events.RemoveAt(i);
            }
        }

        if (!m_started)
        {
            return;
        }

        if (!m_conversionAsked)
        {
            string stored = DevicePreferences.GetString(CONVERSION_PREFS_KEY);
            // Stored data is delivered without asking for consent, as nothing is sent. Without
            // stored data or consent the flag stays false, so the check is made again at each
            // Update until the player accepts.
            if (stored.Length > 0)
            {
                m_conversionAsked = true;
                m_onConversionData?.Invoke(stored);
            }
            else if (consentGranted())
            {
                m_conversionAsked = true;
                m_conversion = Post("/attribution/conversion", new JsonObject { ["customerUserID"] = m_userID });
            }
        }

        if (m_conversion is { isDone: true } conversion)
        {
            // Cleared first, so the answer is handled once and the disposed request is not polled
            // again.
            m_conversion = null;
            string? text = conversion.result == WebRequestResult.Success ? conversion.text : null;
            conversion.Dispose();
            // Only a JSON object is kept: whatever is stored here is replayed at every later start
            // instead of a new request.
            if (text != null && IsObject(text))
            {
                DevicePreferences.SetString(CONVERSION_PREFS_KEY, text);
                DevicePreferences.Save();
                m_onConversionData?.Invoke(text);
            }
        }
    }

    private static bool IsObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns null when the request cannot be built; SendEvent then tracks nothing, and Update has
    /// no conversion request to poll.
    /// </summary>
    private WebRequest? Post(string path, JsonObject body)
    {
        try
        {
            return WebRequest.Post(m_url + path, Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json", new WebRequestOptions
            {
                timeout = TimeSpan.FromSeconds(10),
                idleTimeout = TimeSpan.FromSeconds(5),
                maxBodyBytes = MAX_RESPONSE_BYTES,
                headers = new Dictionary<string, string> { [KEY_HEADER] = m_key },
            });
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"[HttpAttributionClient] The attribution address is not usable: {e.Message}");
            return null;
        }
    }
}
