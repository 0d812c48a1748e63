/*
 * Brings up the analytics service and feeds campaign parameters into the game. Awake settles the
 * shared client, Start asks for the country once, and OnCountry applies the filter before
 * StartService configures and starts the client. Parameters then arrive through OnGameParameters,
 * which applies them to whatever is already loaded, caches them and tells its listeners. The cache
 * is replayed whenever the configuration or the levels report a load, so parameters and game data
 * may arrive in either order.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Starts the analytics service once the player's country is known and served, and routes the game parameters
/// of triggered campaigns into the configuration and the level sequence, again when either loads later.
/// </summary>
public sealed class DeltaDNAInitializer : Component
{
    public const string CONFIG_PREFIX = "config_";
    public const string LEVELS_KEY = "levels";

    /// <summary>
    /// Entries must be upper case, since IsAllowedCountry trims and upper-cases its input before an
    /// exact search: " us " matches "US".
    /// </summary>
    public static readonly string[] ALLOWED_COUNTRIES =
        ["US", "GB", "UK", "CA", "AU", "NZ", "DE", "AT", "CH", "FR", "SE", "DK", "NO", "FI", "RU", "JP", "IL"];

    // A setting of the scene: start only for the countries above.
    private bool m_countryFilter = false;

    /// <summary>
    /// Maps are kept in order of arrival and are not removed after use, because each later load of
    /// the configuration or levels applies them again.
    /// </summary>
    private readonly List<Dictionary<string, object?>> m_cachedGameParameters = [];
    /// <summary>
    /// Set before the lookup begins, so the country is requested once even if Start runs again.
    /// </summary>
    private bool m_asked;
    private bool m_subscribed;

    public delegate void GameParametersReceivedEventHandler(Dictionary<string, object?> parameters);

    public static event GameParametersReceivedEventHandler? OnGameParametersReceived;

    /// <summary>The service's client: the desktop's own when its address is set, or one a test gives.</summary>
    public static IAnalyticsServiceClient? client { get; set; }

    public static DeltaDNAInitializer? instance { get; private set; }

    public bool countryFilter
    {
        get => m_countryFilter;
        set => m_countryFilter = value;
    }

    public IReadOnlyList<Dictionary<string, object?>> cachedGameParameters => m_cachedGameParameters;

    /// <summary>
    /// An unknown country, null or empty, counts as allowed, so a failed lookup does not keep
    /// analytics off.
    /// </summary>
    public static bool IsAllowedCountry(string? country) =>
        string.IsNullOrEmpty(country) || Array.IndexOf(ALLOWED_COUNTRIES, country.Trim().ToUpperInvariant()) >= 0;

    /// <summary>"config_game_revive_price" becomes "game.revive.price"; without the prefix, null.</summary>
    public static string? GameParameterConfigKey(string name) =>
        name.StartsWith(CONFIG_PREFIX, StringComparison.Ordinal) ? name[CONFIG_PREFIX.Length..].Replace('_', '.') : null;

    internal static void ResetForTests()
    {
        client = null;
        instance = null;
        OnGameParametersReceived = null;
    }

    /// <summary>The country is known: start the service unless the filter keeps it off.</summary>
    internal void OnCountry(string country)
    {
        if (m_countryFilter && !IsAllowedCountry(country))
        {
            Log.Info($"[DeltaDNAInitializer] Analytics stay off in this run for the country '{country}'");
            return;
        }

        StartService();
    }

    /// <summary>The handler of a triggered campaign's game parameters.</summary>
    internal void OnGameParameters(Dictionary<string, object?>? parameters)
    {
        if (parameters == null)
        {
            return;
        }

        // The configuration and the levels load independently, so each is checked on its own; one
        // that is not ready gets these parameters later from the cache.
        if (Config.instance.loaded)
        {
            ApplyConfig(parameters);
        }

        if (LevelManager.instance is { initialized: true } levels)
        {
            ApplyLevels(levels, parameters);
        }

        // Cached even if both were applied just now, since a later load would otherwise lose the
        // values. Listeners are told last, after the parameters have been applied to whatever was
        // loaded.
        m_cachedGameParameters.Add(parameters);
        OnGameParametersReceived?.Invoke(parameters);
    }

    protected override void Awake()
    {
        // An instance or client that is already set is kept, so a client supplied before Awake is
        // not replaced. The remote configuration shares this client unless it has one of its own.
        instance ??= this;
        client ??= HttpAnalyticsClient.FromSettings();
        DeltaDNARemoteConfig.client ??= client;
    }

    protected override void Start()
    {
        if (m_asked)
        {
            return;
        }

        m_asked = true;
        UserCountryFinder? finder = element.GetComponent<UserCountryFinder>();
        // Without a finder, or when GetCountry returns false, the start goes on with an empty
        // country, which passes the filter.
        if (finder == null || !finder.GetCountry(OnCountry))
        {
            OnCountry("");
        }
    }

    protected override void Update() => client?.Update();

    protected override void OnApplicationPause(bool paused)
    {
        // Flushes on pausing, not on resuming. The cast yields null for any other kind of client,
        // and the call is then skipped.
        if (paused)
        {
            (client as HttpAnalyticsClient)?.Flush();
        }
    }

    protected override void OnDestroy()
    {
        (client as HttpAnalyticsClient)?.Flush();
        if (m_subscribed)
        {
            Config.OnLoaded -= OnConfigLoaded;
            LevelManager.OnLoaded -= OnLevelsLoaded;
            m_subscribed = false;
        }

        // Another initializer may hold the slot, so only the holder clears it. The static client
        // stays set.
        if (instance == this)
        {
            instance = null;
        }
    }

    private void StartService()
    {
        IAnalyticsServiceClient? service = client;
        // Nothing is subscribed without a client, and a service that is already running is not
        // configured a second time.
        if (service == null || service.started)
        {
            return;
        }

        // Subscribed before the start, and guarded by the flag so that another attempt after a
        // failed start does not add the handlers twice.
        if (!m_subscribed)
        {
            Config.OnLoaded += OnConfigLoaded;
            LevelManager.OnLoaded += OnLevelsLoaded;
            m_subscribed = true;
        }

        try
        {
            var configuration = new AnalyticsServiceConfiguration(
                AnalyticsSettings.environmentKey, AnalyticsSettings.collectUrl, AnalyticsSettings.engageUrl, Application.version);
            // The handler and the trigger option are set before Start, so they are in place for
            // any campaign triggered from then on.
            service.multipleActionsForEventTrigger = true;
            service.defaultGameParameterHandler = OnGameParameters;
            service.Start(configuration, AnalyticsManager.userID);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[DeltaDNAInitializer] The analytics service could not start; the game goes on without it: {e.Message}");
        }
    }

    private void OnConfigLoaded()
    {
        // Replays in order of arrival, so where two campaigns set the same key, the later one is
        // applied last.
        foreach (Dictionary<string, object?> parameters in m_cachedGameParameters)
        {
            ApplyConfig(parameters);
        }
    }

    private void OnLevelsLoaded()
    {
        if (LevelManager.instance is not { } levels)
        {
            return;
        }

        foreach (Dictionary<string, object?> parameters in m_cachedGameParameters)
        {
            ApplyLevels(levels, parameters);
        }
    }

    private static void ApplyConfig(Dictionary<string, object?> parameters)
    {
        foreach (KeyValuePair<string, object?> parameter in parameters)
        {
            string? key = GameParameterConfigKey(parameter.Key);
            if (key == null)
            {
                continue;
            }

            // The catch sits inside the loop so that one value the configuration rejects does not
            // stop the remaining parameters.
            try
            {
                Config.instance.Set(key, parameter.Value);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"[DeltaDNAInitializer] The game parameter '{parameter.Key}' could not be applied: {e.Message}");
            }
        }
    }

    private static void ApplyLevels(LevelManager levels, Dictionary<string, object?> parameters)
    {
        // A map without the "levels" key leaves the level sequence alone; LoadRemote is not called
        // for it.
        if (!parameters.TryGetValue(LEVELS_KEY, out object? value))
        {
            return;
        }

        // The value may be a plain string or a JSON string node, depending on how the parameters
        // were parsed. Anything else, such as a number or an object, becomes null, and LoadRemote
        // is still called with it.
        string? text = value switch
        {
            string s => s,
            JsonValue v when v.TryGetValue(out string? s) => s,
            _ => null,
        };
        levels.LoadRemote(text);
    }
}
