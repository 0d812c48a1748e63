using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A notification the player opened the game from, waiting for the game screen to handle it.</summary>
public interface IOpenedNotificationQueue
{
    /// <summary>Takes the oldest opened notification; its name may be empty when its data could not be read.</summary>
    bool TryDequeue(out string name);

    /// <summary>How many opened notifications wait to be handled.</summary>
    int count { get; }
}

/// <summary>
/// Everything play asks of the services that own adverts, the store, ratings, the version check, notifications
/// and cross promotion. Each answer here is the one that service gives when it has nothing to show, so the game
/// screen, its panel and its popups take their plain paths; a service that arrives changes only its member here.
/// Callbacks of the "shown" kind always come, at once when nothing was shown.
/// </summary>
public static class PlayServices
{
    private static IOpenedNotificationQueue? s_openedNotifications;

    /// <summary>The queue of opened notifications: the notification manager's, unless a test puts a double here.</summary>
    public static IOpenedNotificationQueue? openedNotifications
    {
        get => s_openedNotifications ?? LocalNotificationsManager.instance;
        set => s_openedNotifications = value;
    }

    // ---- adverts ----------------------------------------------------------------------------------------

    /// <summary>An interstitial or a rewarded video covers the game.</summary>
    public static bool fullScreenAdShowing => overrides?.fullScreenAdShowing ?? AdvertisingManager.instance?.fullScreenAdShowing ?? false;

    public static bool CanShowInterstitial() => overrides?.CanShowInterstitial() ?? AdvertisingManager.instance?.CanShowInterstitial() ?? false;

    /// <summary>Shows an interstitial; <paramref name="shown"/> runs once the interstitial step is over.</summary>
    public static void ShowInterstitial(string placement, Action shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        if (overrides != null)
        {
            overrides.ShowInterstitial(placement, shown);
            return;
        }

        ShowInterstitialThroughManager(placement, shown);
    }

    /// <summary>Holds interstitials back for the given seconds.</summary>
    public static void DelayInterstitial(float seconds)
    {
        if (overrides != null)
        {
            overrides.DelayInterstitial(seconds);
            return;
        }

        AdvertisingManager.instance?.DelayInterstitial(seconds);
    }

    public static bool CanShowRewardedVideo() => overrides?.CanShowRewardedVideo() ?? AdvertisingManager.instance?.CanShowRewardedVideo(false) ?? false;

    /// <summary>Shows a rewarded video; <paramref name="shown"/> gets true only when the reward was earned.</summary>
    public static void ShowRewardedVideo(string placement, Action<bool> shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        if (overrides != null)
        {
            overrides.ShowRewardedVideo(placement, shown);
            return;
        }

        ShowRewardedVideoThroughManager(placement, shown);
    }

    /// <summary>Whether the next return to the game may show an interstitial; set false just before opening an outside page.</summary>
    public static bool showInterstitialOnResume
    {
        get => AdvertisingManager.instance?.showInterstitialOnResume ?? s_showInterstitialOnResume;
        set
        {
            s_showInterstitialOnResume = value;
            if (AdvertisingManager.instance is { } manager)
            {
                manager.showInterstitialOnResume = value;
            }
        }
    }

    // ---- adverts through the advertising manager ---------------------------------------------------------

    private static bool s_showInterstitialOnResume = true;

    /// <summary>An opened notification waits for the game screen.</summary>
    public static bool hasOpenedNotification => openedNotifications is { count: > 0 };

    // The one-shot handlers stand for the caller waiting on the manager's event; each removes itself when it runs.
    private static void ShowInterstitialThroughManager(string placement, Action shown)
    {
        if (AdvertisingManager.instance is not { } manager)
        {
            shown();
            return;
        }

        Action? handler = null;
        handler = () =>
        {
            AdvertisingManager.OnInterstitialShown -= handler;
            shown();
        };
        AdvertisingManager.OnInterstitialShown += handler;
        manager.ShowInterstitial(placement, false);
    }

    private static void ShowRewardedVideoThroughManager(string placement, Action<bool> shown)
    {
        if (AdvertisingManager.instance is not { } manager)
        {
            shown(false);
            return;
        }

        Action<bool>? handler = null;
        handler = completed =>
        {
            AdvertisingManager.OnRewardedVideoShown -= handler;
            shown(completed);
        };
        AdvertisingManager.OnRewardedVideoShown += handler;
        manager.ShowRewardedVideo(placement, false);
    }

    // ---- store ------------------------------------------------------------------------------------------

    /// <summary>Raised when the store's products become available (or could not be had: then the flag is false).</summary>
    public static event Action<bool>? OnStoreProductsInitialized;

    /// <summary>Opens the store popup over whatever shows; false when no store can open, and then the callback is not called.</summary>
    public static bool OpenStore(Popup.ClosedCallback? closed)
    {
        if (overrides != null)
        {
            return overrides.OpenStore(closed);
        }

        return StoreSeam.OpenStore(closed);
    }

    /// <summary>The store can sell this product now.</summary>
    public static bool CanPurchase(string productID) =>
        overrides != null ? overrides.CanPurchase(productID) : StoreManager.instance?.CanPurchase(productID) ?? false;

    /// <summary>
    /// Starts buying a product; <paramref name="done"/> gets whether it was bought (and delivered) and the product id.
    /// False when no purchase could start, and then the callback is not called.
    /// </summary>
    public static bool Purchase(string productID, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        return overrides != null ? overrides.Purchase(productID, done) : StoreSeam.Purchase(productID, done);
    }

    /// <summary>The last purchase that did not go through was called off by the player, so no failure is shown.</summary>
    public static bool lastPurchaseCancelled => overrides == null && (StoreManager.instance?.lastPurchaseCancelled ?? false);

    /// <summary>Asks the store to restore earlier purchases; <paramref name="done"/> gets whether that worked.</summary>
    public static void RestorePurchases(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (overrides != null)
        {
            overrides.RestorePurchases(done);
            return;
        }

        StoreSeam.RestorePurchases(done);
    }

    /// <summary>Hides the banner at once (after ad removal was bought) in place of the advertising manager; for tests.</summary>
    public static Action? hideBanner { get; set; }

    /// <summary>Hides the banner advert.</summary>
    public static void HideBanner()
    {
        if (hideBanner != null)
        {
            hideBanner();
            return;
        }

        AdvertisingManager.instance?.HideBanner();
    }

    internal static void RaiseStoreProductsInitialized(bool success) => OnStoreProductsInitialized?.Invoke(success);

    // ---- rating, version check, notifications, cross promotion ------------------------------------------

    /// <summary>True when the rating prompt is to be shown now (the prompt is then recorded).</summary>
    public static bool HandleRatingPrompt() => overrides?.HandleRatingPrompt() ?? RatingManager.instance?.HandleRatingPrompt() ?? false;

    /// <summary>True when play must stop for a mandatory update.</summary>
    public static bool HandleMandatoryUpdate() => VersionUpdateManager.instance?.HandleMandatoryUpdate() ?? false;

    /// <summary>True when a suggested update is to be offered now (the offer is then recorded).</summary>
    public static bool HandleSuggestedUpdate() => VersionUpdateManager.instance?.HandleSuggestedUpdate() ?? false;

    /// <summary>Takes the oldest notification the game was opened from.</summary>
    public static bool TryTakeOpenedNotification(out string name)
    {
        if (openedNotifications != null && openedNotifications.TryDequeue(out name))
        {
            return true;
        }

        name = "";
        return false;
    }

    /// <summary>Picks the cross-promotion banner the pause popup shows next.</summary>
    public static void LoadRandomCrossPromotionBanner() => CrossPromotionManager.instance?.LoadRandomBanner();

    /// <summary>The banner to show in the pause popup, or nothing: its id, picture resource and address.</summary>
    public static CrossPromotionBanner? crossPromotionBanner
    {
        get
        {
            if (overrides is ICrossPromotionOverride fake)
            {
                return fake.crossPromotionBanner;
            }

            CrossPromotionManager? manager = CrossPromotionManager.instance;
            return manager != null && manager.CanShowBanner() ? manager.bannerRecord : null;
        }
    }

    // ---- doubles for tests ------------------------------------------------------------------------------

    /// <summary>When set, the advert, store and rating members above ask it instead of answering "nothing to show".</summary>
    internal static IPlayServices? overrides { get; set; }

    internal static void ResetForTests()
    {
        s_openedNotifications = null;
        overrides = null;
        s_showInterstitialOnResume = true;
        OnStoreProductsInitialized = null;
        hideBanner = null;
    }
}

/// <summary>What a test double of the services answers in place of <see cref="PlayServices"/>.</summary>
internal interface IPlayServices
{
    bool fullScreenAdShowing { get; }

    bool CanShowInterstitial();

    void ShowInterstitial(string placement, Action shown);

    void DelayInterstitial(float seconds);

    bool CanShowRewardedVideo();

    void ShowRewardedVideo(string placement, Action<bool> shown);

    bool OpenStore(Popup.ClosedCallback? closed);

    bool HandleRatingPrompt();

    // ---- store: a double that does not sell anything need not implement these -----------------------------

    bool CanPurchase(string productID) => false;

    bool Purchase(string productID, Action<bool, string> done) => false;

    void RestorePurchases(Action<bool> done) => done(false);
}

/// <summary>A double of <see cref="IPlayServices"/> that also offers a cross-promotion banner.</summary>
internal interface ICrossPromotionOverride
{
    CrossPromotionBanner? crossPromotionBanner { get; }
}

/// <summary>One banner for another game or world: shown in the pause popup, opening its address when tapped.</summary>
public sealed record CrossPromotionBanner(string id, string image, string url);
