using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Keeps the player's segmentation record: where they came from, what they bought, the videos they watched.</summary>
public sealed class SegmentationManager : ManagerBase
{
    public enum Segment
    {
        UNKNOWN = -1,
    }

    /// <summary>A payout of a purchased product as the record needs it: its kind ("item", "coins"...) and sub-type.</summary>
    public readonly record struct Payout(string kind, string subType);

    private static SegmentationManager? m_instance;

    /// <summary>
    /// Keeps a repeated Init from subscribing twice and tells OnDestroy whether there is a
    /// subscription to remove.
    /// </summary>
    private bool m_subscribed;

    // The store's delivery that the record last counted.
    private static int s_countedDelivery = -1;

    public static SegmentationManager? instance => m_instance;

    public Segment GetSegment() => Segment.UNKNOWN;

    /// <summary>
    /// Whether the purchase the store announces now is already in <see cref="ProfileSegmentation.totalPurchaseCount"/>:
    /// the listeners of the announcement run in the order they subscribed, so one that counts on the total asks.
    /// </summary>
    public static bool countedCurrentPurchase => s_countedDelivery == StoreManager.deliveryNumber;

    /// <summary>The store's purchase-complete event, wired here by the store; true when the purchase was counted.</summary>
    public static bool HandlePurchaseComplete(bool success, IReadOnlyList<Payout>? payouts)
    {
        if (m_instance is not { initialized: true } || !success || payouts == null || payouts.Count == 0)
        {
            return false;
        }

        foreach (Payout payout in payouts)
        {
            if (string.Equals(payout.kind, "item", StringComparison.OrdinalIgnoreCase) && payout.subType == "vip")
            {
                return false;
            }
        }

        ProfileSegmentation record = Profile.instance.segmentation;
        record.totalPurchaseCount++;
        record.lastPurchaseDate = DateTime.UtcNow;
        Profile.instance.Save(true);
        return true;
    }

    /// <summary>The adverts' rewarded-video-shown event, wired here by the adverts.</summary>
    public static void HandleRewardedVideoShown(bool completed)
    {
        if (m_instance is not { initialized: true } || !completed)
        {
            return;
        }

        Profile.instance.segmentation.rewardedVideosWatched++;
        Profile.instance.Save(true);
    }

    public override void Init()
    {
        // Attribution may arrive before or after this call: text already there is applied now,
        // otherwise the event delivers it later.
        string data = AppsFlyerInitializer.conversionData;
        if (data.Length > 0)
        {
            HandleAttribution(data);
        }
        else if (!m_subscribed)
        {
            AppsFlyerInitializer.OnCoversionDataReceived += HandleAttribution;
            m_subscribed = true;
        }

        m_initialized = true;
    }

    internal static void ResetForTests()
    {
        m_instance = null;
        s_countedDelivery = -1;
    }

    protected override void Awake() => m_instance ??= this;

    protected override void OnEnable()
    {
        StoreManager.OnPurchaseComplete += OnStorePurchaseComplete;
        AdvertisingManager.OnRewardedVideoShown += HandleRewardedVideoShown;
    }

    /// <summary>
    /// Must mirror OnEnable: a handler left attached would be added again at the next enable and
    /// count each purchase or video twice.
    /// </summary>
    protected override void OnDisable()
    {
        StoreManager.OnPurchaseComplete -= OnStorePurchaseComplete;
        AdvertisingManager.OnRewardedVideoShown -= HandleRewardedVideoShown;
    }

    /// <summary>The store's purchase as the payouts its definition lists.</summary>
    private static void OnStorePurchaseComplete(bool success, Product? product)
    {
        IReadOnlyList<PayoutDefinition>? definitions = product?.definition.payouts;
        var payouts = new Payout[definitions?.Count ?? 0];
        for (int i = 0; i < payouts.Length; i++)
        {
            payouts[i] = new Payout(definitions![i].type.ToString(), definitions[i].subtype);
        }

        if (HandlePurchaseComplete(success, payouts))
        {
            s_countedDelivery = StoreManager.deliveryNumber;
        }
    }

    protected override void OnDestroy()
    {
        if (m_subscribed)
        {
            AppsFlyerInitializer.OnCoversionDataReceived -= HandleAttribution;
            m_subscribed = false;
        }

        // Only the registered instance clears the field, so destroying a duplicate leaves the
        // first one in place.
        if (m_instance == this)
        {
            m_instance = null;
        }
    }

    private static void HandleAttribution(string data)
    {
        // Text that does not parse to an object leaves the stored origin as it was.
        if (DeltaDNAAnalyticsLogger.ParseObject(data) is not { } source)
        {
            return;
        }

        ProfileSegmentation record = Profile.instance.segmentation;
        record.originChannel = DeltaDNAAnalyticsLogger.OriginChannel(source);
        // A missing campaign is stored as empty text, replacing any earlier value, so channel and
        // campaign come from the same data.
        record.originCampaign = DeltaDNAAnalyticsLogger.Text(source, "campaign") ?? "";
        Profile.instance.Save(true);
    }
}
