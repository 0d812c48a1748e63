using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Starts the attribution service and keeps the install's attribution data for analytics and segmentation.</summary>
public sealed class AppsFlyerInitializer : Component
{
    private static string m_conversionData = "";

    public delegate void ConversionDataReceivedEventHandler(string data);

    public static event ConversionDataReceivedEventHandler? OnCoversionDataReceived;

    /// <summary>The attribution service's client: the desktop's own when its address is set, or one a test gives.</summary>
    public static IAttributionClient? client { get; set; }

    /// <summary>The install's attribution data as a JSON object text; empty until it arrives.</summary>
    public static string conversionData => m_conversionData;

    internal static void ResetForTests()
    {
        m_conversionData = "";
        OnCoversionDataReceived = null;
        client = null;
    }

    /// <summary>The client's conversion-data callback.</summary>
    internal static void OnConversionDataSuccess(string data)
    {
        m_conversionData = data ?? "";
        OnCoversionDataReceived?.Invoke(m_conversionData);
    }

    protected override void Awake()
    {
        client ??= HttpAttributionClient.FromSettings();
        if (client == null)
        {
            return;
        }

        try
        {
            client.Init(AnalyticsSettings.attributionKey, OnConversionDataSuccess);
            client.SetCustomerUserID(AnalyticsManager.userID);
            client.Start();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[AppsFlyerInitializer] The attribution service could not start: {e.Message}");
        }
    }

    protected override void Update() => client?.Update();
}
