namespace Quorvel.Game.Tests.Analytics;

/// <summary>An analytics service that records what the game asks of it.</summary>
internal sealed class FakeAnalyticsService : IAnalyticsServiceClient
{
    public readonly List<(string name, Dictionary<string, object> parameters)> events = [];
    /// <summary>
    /// Holds only the latest callback: a second request replaces the first. The fake does not
    /// invoke it, so a test has to do so to deliver an answer.
    /// </summary>
    public Action<object?>? pendingEngagement;
    public int starts;
    public bool throwOnStart;

    public bool started { get; set; }

    public bool sendsOwnStartEvent { get; set; }

    public bool multipleActionsForEventTrigger { get; set; }

    public Action<Dictionary<string, object?>?>? defaultGameParameterHandler { get; set; }

    public string clientVersion => "1.2.3";

    public string clientLocale => "fr_FR";

    public void Start(AnalyticsServiceConfiguration configuration, string userID)
    {
        // Counted before the possible throw, so failed attempts are included in starts, while
        // started turns true only on success.
        starts++;
        if (throwOnStart)
        {
            throw new InvalidOperationException("no service");
        }

        started = true;
    }

    public void RecordEvent(string eventName, Dictionary<string, object> parameters) => events.Add((eventName, parameters));

    public void RequestEngagement(string decisionPoint, Action<object?> onResponse) => pendingEngagement = onResponse;

    public long ConvertCurrency(string currencyCode, decimal price) => 0;

    public void Update()
    {
    }
}

/// <summary>An attribution service that records the events sent.</summary>
internal sealed class FakeAttributionService : IAttributionClient
{
    public readonly List<string> sent = [];

    public void Init(string developerKey, Action<string> onConversionData)
    {
    }

    public void SetCustomerUserID(string userID)
    {
    }

    public void Start()
    {
    }

    /// <summary>
    /// Flattens an event to one string for easy comparison: null values give the bare name,
    /// otherwise pairs follow in enumeration order, as in "i_ad i_action=tap,ad_type=banner".
    /// </summary>
    public void SendEvent(string eventName, Dictionary<string, string>? values) =>
        sent.Add(values == null ? eventName : eventName + " " + string.Join(",", values.Select(v => v.Key + "=" + v.Value)));

    public void Update()
    {
    }
}
