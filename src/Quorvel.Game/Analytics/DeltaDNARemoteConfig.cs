using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>What the remote configuration needs from the analytics service's client.</summary>
public interface IEngagementClient
{
    /// <summary>The service has started in this run.</summary>
    bool started { get; }

    /// <summary>Asks for the engagement at a decision point; the answer (a map, or null) arrives later on the main thread.</summary>
    void RequestEngagement(string decisionPoint, Action<object?> onResponse);
}

/// <summary>
/// Fetches the remote configuration once during loading and writes it into the configuration store. While the
/// analytics service has not started (no client yet, or the player's country is not served) it reports loaded
/// at once, so loading never waits for it.
/// </summary>
public sealed class DeltaDNARemoteConfig : Component
{
    public const string DECISION_POINT = "Config";

    private const string CONFIG_PREFIX = "config_";

    private static DeltaDNARemoteConfig? s_instance;

    public static DeltaDNARemoteConfig? instance => s_instance;

    /// <summary>The analytics service's client; none until the service exists in this build.</summary>
    public static IEngagementClient? client { get; set; }

    public bool loaded { get; private set; }

    /// <summary>Starts the request, or reports loaded at once when the service has not started.</summary>
    public void Load()
    {
        IEngagementClient? service = client;
        if (service == null || !service.started)
        {
            loaded = true;
            return;
        }

        loaded = false;
        try
        {
            service.RequestEngagement(DECISION_POINT, OnResponse);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Loading stops waiting at its time limit.
            Log.Warning($"[DeltaDNARemoteConfig] The remote configuration could not be requested: {e.Message}");
        }
    }

    /// <summary>
    /// Applies a response: every entry of its "parameters" map becomes a configuration value, the name turned
    /// into a dotted key ("config_ads_interstitials_minimumInterval" sets "ads.interstitials.minimumInterval").
    /// </summary>
    public void OnResponse(object? response)
    {
        if (response is IDictionary<string, object?> map && map.TryGetValue("parameters", out object? p) && p is IDictionary<string, object?> parameters)
        {
            Log.Info($"[DeltaDNARemoteConfig] The remote configuration sets {parameters.Count} parameters");
            foreach (KeyValuePair<string, object?> parameter in parameters)
            {
                try
                {
                    Config.instance.Set(ToConfigKey(parameter.Key), parameter.Value);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Warning($"[DeltaDNARemoteConfig] The remote parameter '{parameter.Key}' could not be applied: {e.Message}");
                }
            }
        }

        loaded = true;
    }

    public static string ToConfigKey(string parameterName)
    {
        string name = parameterName.StartsWith(CONFIG_PREFIX, StringComparison.Ordinal) ? parameterName[CONFIG_PREFIX.Length..] : parameterName;
        return name.Replace('_', '.');
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        client = null;
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
        }
    }
}
