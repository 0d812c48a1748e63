namespace Quorvel.Game;

/// <summary>How the analytics service is started; the environment is always the live one.</summary>
public sealed record AnalyticsServiceConfiguration(string environmentKey, string collectUrl, string engageUrl, string clientVersion)
{
    public const int LIVE_ENVIRONMENT = 1;

    public int environment => LIVE_ENVIRONMENT;

    /// <summary>The collect host's path for this game's events.</summary>
    public string collectEndpoint => collectUrl.TrimEnd('/') + "/collect/api";

    public string engageEndpoint => engageUrl.TrimEnd('/');
}

/// <summary>The analytics service as the game uses it: start, events with their triggered actions, engagements.</summary>
public interface IAnalyticsServiceClient : IEngagementClient
{
    /// <summary>The client reports its own start event, so the logger does not send "gameStarted".</summary>
    bool sendsOwnStartEvent { get; }

    bool multipleActionsForEventTrigger { get; set; }

    /// <summary>Runs with the game parameters of a campaign that a recorded event triggered (on the main thread).</summary>
    Action<Dictionary<string, object?>?>? defaultGameParameterHandler { get; set; }

    string clientVersion { get; }

    string clientLocale { get; }

    void Start(AnalyticsServiceConfiguration configuration, string userID);

    /// <summary>Records an event and runs the actions it triggers; nested maps and lists travel as JSON.</summary>
    void RecordEvent(string eventName, Dictionary<string, object> parameters);

    /// <summary>A price in minor units of its currency (cents for USD, yen for JPY).</summary>
    long ConvertCurrency(string currencyCode, decimal price);

    /// <summary>Delivers finished exchanges; called once per frame on the main thread.</summary>
    void Update();
}

/// <summary>The install-attribution service as the game uses it.</summary>
public interface IAttributionClient
{
    /// <summary>Prepares the client; <paramref name="onConversionData"/> later receives the install's data as a JSON text.</summary>
    void Init(string developerKey, Action<string> onConversionData);

    void SetCustomerUserID(string userID);

    void Start();

    void SendEvent(string eventName, Dictionary<string, string>? values);

    void Update();
}
