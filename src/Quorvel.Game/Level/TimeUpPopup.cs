/*
 * Offers a revive when time is up and reports the answer through the canceled flag of Close: false
 * revives, true restarts. OnButtonClicked sends each choice to BuyRevive, a rewarded video or
 * Decline. Both ad paths hide the frame first and finish in a callback, so the popup stays open
 * but invisible while the ad runs. RewardedVideoButtons is a small helper that keeps the video
 * button and its disabled twin matched to what is available.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Offers more time when a level has run out: bought with coins or earned with a rewarded video. Declining
/// restarts the level, after an interstitial when one is ready. Closing not canceled means revive.
/// </summary>
public sealed class TimeUpPopup : Popup
{
    /// <summary>
    /// Seconds after showing during which button clicks are dropped, so a tap meant for the level
    /// does not pick an answer here.
    /// </summary>
    public const float IGNORE_INPUT_DURATION = 0.35f;
    public const string PRICE_FORMAT = "<sprite=\"Coin\" name=\"CoinLarge\">{0}";

    public const string COINS_BUTTON = "CoinsButton";
    public const string REWARDED_VIDEO_BUTTON = "RewardedVideoButton";
    public const string CLOSE_BUTTON = "CloseButton";

    private Element? m_frame;
    private Label? m_coinsPrice;
    private Element? m_rewardedVideoButton;
    private Element? m_rewardedVideoButtonDisabled;
    private float m_timer;

    private Action<bool>? m_rewardedVideoShown;
    private Action? m_interstitialShown;

    /// <summary>
    /// Read from the config on each use, with 0 when the key is absent; at a price of 0 a player
    /// with no coins still passes the check in BuyRevive.
    /// </summary>
    private static int revivePrice => Config.instance.GetValue("game.revive.price", 0);

    protected override void OnInit()
    {
        Utils.BindElement(ref m_frame, "Frame", element);
        Utils.BindComponent(ref m_coinsPrice, "CoinsPrice", element);
        Utils.BindElement(ref m_rewardedVideoButton, REWARDED_VIDEO_BUTTON, element);
        Utils.BindElement(ref m_rewardedVideoButtonDisabled, "RewardedVideoButtonDisabled", element);
        m_rewardedVideoShown = OnRewardedVideoShown;
        m_interstitialShown = OnInterstitialShown;
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        m_timer = 0f;
        // An earlier showing may have closed with the frame hidden for an ad, so it is switched on
        // again here.
        m_frame?.SetActive(true);
        if (m_coinsPrice != null)
        {
            m_coinsPrice.text = string.Format(CultureInfo.InvariantCulture, PRICE_FORMAT, revivePrice);
        }

        RewardedVideoButtons.Refresh(m_rewardedVideoButton, m_rewardedVideoButtonDisabled);
    }

    protected override void Update()
    {
        // The grace period counts from the showing, through the appear animation, not from its end.
        m_timer += Time.unscaledDeltaTime;
        base.Update();
    }

    protected override void OnUpdate()
    {
        // Polled on each update because a video can become ready, or stop being so, while the
        // popup is open.
        RewardedVideoButtons.Refresh(m_rewardedVideoButton, m_rewardedVideoButtonDisabled);
        if (!PlayServices.fullScreenAdShowing && frameShown && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(CLOSE_BUTTON);
        }
    }

    protected override void OnButtonClicked(string name)
    {
        // Covers all three buttons: a click at 0.2 s is discarded, not queued, and one at 0.35 s
        // goes through.
        if (m_timer < IGNORE_INPUT_DURATION)
        {
            return;
        }

        switch (name)
        {
            case COINS_BUTTON:
                BuyRevive();
                break;
            case REWARDED_VIDEO_BUTTON:
                // A hidden frame also makes frameShown false, which blocks Escape until the
                // video's callback arrives.
                m_frame?.SetActive(false);
                AnalyticsManager.ReportEvent("adStarted", "adType", "rewardedVideo", "adName", "timeContinue");
                PlayServices.ShowRewardedVideo("timeContinue", m_rewardedVideoShown!);
                break;
            case CLOSE_BUTTON:
                Decline();
                break;
        }
    }

    /// <summary>
    /// A template without a frame counts as shown, so Escape still works there.
    /// </summary>
    private bool frameShown => m_frame == null || m_frame.activeSelf;

    private void BuyRevive()
    {
        // One read serves the check, the deduction and the report, so all three use the same
        // amount.
        int price = revivePrice;
        ProfilePlayer player = Profile.instance.player;
        if (player.coins < price)
        {
            if (!PlayServices.OpenStore(null))
            {
                Log.Info("[TimeUpPopup] No store can open; the revive stays unpaid");
            }

            // The popup stays open and nothing is bought; after a visit to the store the player
            // has to press the button again.
            return;
        }

        // Coins are taken and saved before the popup closes, so the revive is granted only after
        // payment. With 120 coins and a price of 100, 20 remain.
        player.coins -= price;
        Profile.instance.Save(true);
        AnalyticsManager.ReportTransaction(
            "transaction", "currency", "coins", price, "revive", "timeUp", 1,
            new Dictionary<string, object> { ["transactionName"] = "powerUp", ["transactionType"] = "SPEND" });
        Close(false, null);
    }

    private void Decline()
    {
        if (!PlayServices.CanShowInterstitial())
        {
            // With no interstitial ready the restart happens at once; otherwise
            // OnInterstitialShown closes the popup.
            Close(true, null);
            return;
        }

        m_frame?.SetActive(false);
        AnalyticsManager.ReportEvent("adStarted", "adType", "interstitial", "adName", "levelRestart");
        PlayServices.ShowInterstitial("levelRestart", m_interstitialShown!);
    }

    private void OnRewardedVideoShown(bool completed)
    {
        if (completed)
        {
            Close(false, null);
        }
        else
        {
            // An unfinished video is not a refusal: the offer returns and the player can choose
            // again.
            m_frame?.SetActive(true);
        }
    }

    private void OnInterstitialShown() => Close(true, null);
}

/// <summary>The rewarded-video button of a popup and its greyed twin: exactly one shows, by whether a video is ready.</summary>
internal static class RewardedVideoButtons
{
    public static void Refresh(Element? enabled, Element? disabled)
    {
        // Asked once, so both elements act on the same answer; an element that was not bound is
        // skipped.
        bool available = PlayServices.CanShowRewardedVideo();
        enabled?.SetActive(available);
        disabled?.SetActive(!available);
    }
}
