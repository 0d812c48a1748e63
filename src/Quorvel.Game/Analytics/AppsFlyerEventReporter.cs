/*
 * Turns game events into named attribution events whose values are all strings. While the
 * component is enabled it is subscribed to the static events of levels, rating, store and adverts.
 * The handlers are static too, and each one ends in Send, which hands the event to the client held
 * by AppsFlyerInitializer. The shared s_active field is the gate: with no active reporter or no
 * client, an event is dropped and not kept for later, even when a handler is called directly.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Sends the attribution service short events for levels, rating, purchases and adverts. Levels are heard here;
/// the rating, store and advert events reach it through the static handlers below.
/// </summary>
public sealed class AppsFlyerEventReporter : Component
{
    public const int MILESTONE_STEP = 10;
    /// <summary>
    /// Inclusive: 200 still gives "level_completed_200", while 210 gives null.
    /// </summary>
    public const int MILESTONE_LAST = 200;
    private const string AD_SOURCE = "AdMob";

    /// <summary>
    /// The first enabled reporter takes this and keeps it until it is disabled; the static handlers
    /// only test it for null.
    /// </summary>
    private static AppsFlyerEventReporter? s_active;

    public static void HandleUserRated(int score) =>
        Send("Rate_us", new() { ["i_action"] = "rate", ["stars"] = score.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// Shares its event name with a real rating, so "i_action" tells them apart; "0" stars stands
    /// for no score.
    /// </summary>
    public static void HandleUserPostponed() => Send("Rate_us", new() { ["i_action"] = "later", ["stars"] = "0" });

    /// <summary>
    /// A purchase finished; <paramref name="productID"/> null when the product or its definition is missing.
    /// <paramref name="counted"/> tells whether the purchase count already includes this purchase, so the first
    /// purchase is told once whichever of this reporter and segmentation hears of it first.
    /// </summary>
    public static void HandlePurchaseComplete(bool success, string? productID, bool subscription, bool counted = false)
    {
        if (!success || productID == null)
        {
            return;
        }

        // Both orders give the count before this purchase. For a first purchase that is 1 - 1 = 0
        // when already counted and 0 - 0 = 0 when not; for a second, 2 - 1 or 1 - 0 leaves 1 and
        // the event is not sent.
        int before = Profile.instance.segmentation.totalPurchaseCount - (counted ? 1 : 0);
        if (before <= 0)
        {
            Send("i_frst_prchsed", null);
        }

        if (subscription)
        {
            Send("i_subscribe", new() { ["type"] = productID });
        }
    }

    public static void HandleBannerShown() => SendAd("shown", "banner");

    /// <summary>
    /// A click goes out twice under different names: once as its own event without values, once as
    /// the general "i_ad" tap.
    /// </summary>
    public static void HandleBannerClicked()
    {
        Send("ce_banner", null);
        SendAd("tap", "banner");
    }

    public static void HandleInterstitialShown() => SendAd("shown", "interstitial");

    public static void HandleInterstitialClicked()
    {
        Send("ce_interstitial", null);
        SendAd("tap", "interstitial");
    }

    public static void HandleRewardedVideoShown(bool completed)
    {
        // Sent for an abandoned video as well; only the "i_watch_ended" event depends on
        // completion.
        SendAd("shown", "rewarded");
        if (completed)
        {
            Send("i_watch_ended", new() { ["ad_source"] = AD_SOURCE });
        }
    }

    public static void HandleRewardedVideoClicked() => SendAd("tap", "rewarded");

    /// <summary>The milestone event of a won level number (from 1), or null: every tenth up to the two hundredth.</summary>
    public static string? MilestoneEvent(int n) =>
        n > 0 && n <= MILESTONE_LAST && n % MILESTONE_STEP == 0 ? "level_completed_" + n.ToString(CultureInfo.InvariantCulture) : null;

    internal static void ResetForTests() => s_active = null;

    protected override void OnEnable()
    {
        s_active ??= this;
        Level.OnStarted += OnLevelStarted;
        Level.OnVictory += OnLevelVictory;
        Level.OnDefeat += OnLevelDefeat;
        RatingManager.OnUserRated += HandleUserRated;
        RatingManager.OnUserPostponed += HandleUserPostponed;
        StoreManager.OnPurchaseComplete += OnStorePurchaseComplete;
        AdvertisingManager.OnBannerShown += HandleBannerShown;
        AdvertisingManager.OnBannerClicked += HandleBannerClicked;
        AdvertisingManager.OnInterstitialShown += HandleInterstitialShown;
        AdvertisingManager.OnInterstitialClicked += HandleInterstitialClicked;
        AdvertisingManager.OnRewardedVideoShown += HandleRewardedVideoShown;
        AdvertisingManager.OnRewardedVideoClicked += HandleRewardedVideoClicked;
    }

    /// <summary>
    /// Must mirror OnEnable line for line: a handler left on a static event would be added again at
    /// the next enable, and its event would then be sent twice.
    /// </summary>
    protected override void OnDisable()
    {
        Level.OnStarted -= OnLevelStarted;
        Level.OnVictory -= OnLevelVictory;
        Level.OnDefeat -= OnLevelDefeat;
        RatingManager.OnUserRated -= HandleUserRated;
        RatingManager.OnUserPostponed -= HandleUserPostponed;
        StoreManager.OnPurchaseComplete -= OnStorePurchaseComplete;
        AdvertisingManager.OnBannerShown -= HandleBannerShown;
        AdvertisingManager.OnBannerClicked -= HandleBannerClicked;
        AdvertisingManager.OnInterstitialShown -= HandleInterstitialShown;
        AdvertisingManager.OnInterstitialClicked -= HandleInterstitialClicked;
        AdvertisingManager.OnRewardedVideoShown -= HandleRewardedVideoShown;
        AdvertisingManager.OnRewardedVideoClicked -= HandleRewardedVideoClicked;
        // A reporter that never held the slot must not clear it for the one that does.
        if (s_active == this)
        {
            s_active = null;
        }
    }

    /// <summary>
    /// A null product yields a null id and a false subscription flag, so HandlePurchaseComplete
    /// returns without sending.
    /// </summary>
    private static void OnStorePurchaseComplete(bool success, Product? product) =>
        HandlePurchaseComplete(success, product?.definition.id, product?.definition.type == ProductType.Subscription, SegmentationManager.countedCurrentPurchase);

    /// <summary>
    /// Sends the stored level plus one, so a stored 9 is reported as "10".
    /// </summary>
    private static Dictionary<string, string> MaxLevel() =>
        new() { ["i_max_level"] = (Profile.instance.progress.level + 1).ToString(CultureInfo.InvariantCulture) };

    // A picture replayed from the gallery is no level of the sequence: no level events, no milestones.
    private static void OnLevelStarted(Level level)
    {
        if (level.freePlay == null)
        {
            Send("level_started", MaxLevel());
        }
    }

    private static void OnLevelVictory(Level level)
    {
        if (level.freePlay != null)
        {
            return;
        }

        Send("level_completed", MaxLevel());
        // Uses the same number as MaxLevel: a stored 9 gives 10 and sends "level_completed_10". It
        // relies on progress not having advanced yet when the victory is raised; otherwise every
        // milestone would shift by one level.
        if (MilestoneEvent(Profile.instance.progress.level + 1) is { } milestone)
        {
            Send(milestone, null);
        }
    }

    private static void OnLevelDefeat(Level level)
    {
        if (level.freePlay == null)
        {
            Send("level_failed", MaxLevel());
        }
    }

    private static void SendAd(string action, string type) =>
        Send("i_ad", new() { ["i_action"] = action, ["ad_type"] = type, ["ad_source"] = AD_SOURCE });

    private static void Send(string eventName, Dictionary<string, string>? values)
    {
        if (s_active == null || AppsFlyerInitializer.client is not { } service)
        {
            return;
        }

        // Handlers run inside the raiser's event call, so an exception escaping here would reach
        // the game code and skip the remaining subscribers.
        try
        {
            service.SendEvent(eventName, values);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[AppsFlyerEventReporter] The event '{eventName}' was not sent: {e.Message}");
        }
    }
}
