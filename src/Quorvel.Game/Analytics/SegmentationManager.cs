/*
 * Updates the segmentation part of the player's profile from three sources: completed purchases,
 * rewarded videos and attribution data. Awake registers the first instance, and OnEnable and
 * OnDisable attach and detach the store and advert handlers. Those handlers are static and do
 * nothing until Init has marked the registered instance as initialized. Init also applies the
 * attribution data, or subscribes to it if it has not arrived. Each accepted change is saved to
 * the profile at once.
 */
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

    public static SegmentationManager? instance => m_instance;

    public Segment GetSegment() => Segment.UNKNOWN;

    /// <summary>The store's purchase-complete event, wired here by the store.</summary>
    public static void HandlePurchaseComplete(bool success, IReadOnlyList<Payout>? payouts)
    {
        // A purchase without payouts is not recorded, just like a failed one or one that arrives
        // before Init.
        if (m_instance is not { initialized: true } || !success || payouts == null || payouts.Count == 0)
        {
            return;
        }

        foreach (Payout payout in payouts)
        {
            // One "item" payout of sub-type "vip" leaves the whole purchase uncounted, even beside
            // others such as coins. The kind is compared without regard to case, the sub-type
            // exactly.
            if (string.Equals(payout.kind, "item", StringComparison.OrdinalIgnoreCase) && payout.subType == "vip")
            {
                return;
            }
        }

        ProfileSegmentation record = Profile.instance.segmentation;
        record.totalPurchaseCount++;
        record.lastPurchaseDate = DateTime.UtcNow;
        Profile.instance.Save(true);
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

    internal static void ResetForTests() => m_instance = null;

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
        // A missing product or payout list gives an empty array, which HandlePurchaseComplete
        // ignores.
        var payouts = new Payout[definitions?.Count ?? 0];
        for (int i = 0; i < payouts.Length; i++)
        {
            payouts[i] = new Payout(definitions![i].type.ToString(), definitions[i].subtype);
        }

        HandlePurchaseComplete(success, payouts);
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
