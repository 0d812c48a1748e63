namespace Quorvel.Game;

/// <summary>
/// What the advertising manager needs from a mobile ads network. Callbacks of the advert objects may come from
/// any thread; the manager hands them to the main thread with <see cref="RunOnMainThread"/> before acting.
/// </summary>
public interface IMobileAds
{
    /// <summary>Whether the app pauses while an advert covers it (only honoured on iOS).</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Consents for the mediation adapters; set once, before <see cref="Initialize"/>.</summary>
    void SetMediationConsents(IReadOnlyList<MediationConsent> consents);

    /// <summary>Starts the network; <paramref name="completed"/> may come from any thread, or never.</summary>
    void Initialize(Action completed);

    IBannerView CreateBannerView(string adUnitID, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitialAd(string adUnitID);

    IRewardedAd CreateRewardedAd(string adUnitID);

    /// <summary>Runs the action on the main thread at the start of the next frame; safe to call from any thread.</summary>
    void RunOnMainThread(Action action);
}

/// <summary>Settings sent with every request.</summary>
public sealed record RequestConfiguration(bool tagForChildDirectedTreatment, IReadOnlyList<string> testDeviceIDs);

/// <summary>A request for one advert; a fresh one is built for every load.</summary>
public sealed class AdRequest
{
}

/// <summary>An advert's size in density-independent points.</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    Bottom = 0,
}

/// <summary>How a mediation adapter may use the player's data.</summary>
public enum DataUseConsent
{
    Unset = 0,
    NonBehavioral = 1,
    Behavioral = 2,
}

/// <summary>The consent given to one mediation adapter, identified by its slot in the network's mediation list.</summary>
public sealed record MediationConsent(int adapter, bool gdprApplies, bool consentGiven, string consentString, DataUseConsent dataUse);

public interface IBannerView
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action? OnAdClosed;

    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    void Destroy();
}

public interface IInterstitialAd
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action? OnAdClosed;

    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}

public interface IRewardedAd
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action<string>? OnAdFailedToShow;

    event Action? OnAdClosed;

    event Action? OnUserEarnedReward;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}
