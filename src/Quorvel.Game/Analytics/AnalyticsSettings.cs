namespace Quorvel.Game;

/// <summary>
/// Addresses and keys of the analytics, attribution and country services. They are settings of the build
/// (assembly metadata) that environment variables of the same meaning replace at run time. An empty address
/// leaves that service off. Keys are never written to the log.
/// </summary>
internal static class AnalyticsSettings
{
    public static string collectUrl => Read("QuorvelAnalyticsCollectUrl", "QUORVEL_ANALYTICS_COLLECT_URL");

    public static string engageUrl => Read("QuorvelAnalyticsEngageUrl", "QUORVEL_ANALYTICS_ENGAGE_URL");

    public static string environmentKey => Read("QuorvelAnalyticsKey", "QUORVEL_ANALYTICS_KEY");

    public static string attributionUrl => Read("QuorvelAttributionUrl", "QUORVEL_ATTRIBUTION_URL");

    public static string attributionKey => Read("QuorvelAttributionKey", "QUORVEL_ATTRIBUTION_KEY");

    public static string countryUrl => Read("QuorvelCountryUrl", "QUORVEL_COUNTRY_URL");

    public static string countryToken => Read("QuorvelCountryToken", "QUORVEL_COUNTRY_TOKEN");

    private static string Read(string setting, string variable)
    {
        string? overridden = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(overridden) ? ProfileKeys.BuildSetting(setting).Trim() : overridden.Trim();
    }
}
