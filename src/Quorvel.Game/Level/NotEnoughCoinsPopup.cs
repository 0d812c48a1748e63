using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Opens when a hint costs more coins than the player has: a rewarded video earns one free hint (closing not
/// canceled), or the store sells more coins. Coming back from the store with enough coins closes it canceled,
/// so the player simply taps the hint again.
/// </summary>
public sealed class NotEnoughCoinsPopup : Popup
{
    public const string REWARDED_VIDEO_BUTTON = "RewardedVideoButton";
    public const string STORE_BUTTON = "StoreButton";
    public const string CLOSE_BUTTON = "CloseButton";

    private Element? m_frame;
    private Element? m_rewardedVideoButton;
    private Element? m_rewardedVideoButtonDisabled;
    private int m_price;

    private bool m_closeOnNextFrame;
    private Action<bool>? m_rewardedVideoShown;

    /// <summary>The hint price this popup was last opened with.</summary>
    public int price => m_price;

    protected override void OnInit()
    {
        Utils.BindElement(ref m_frame, "Frame", element);
        Utils.BindElement(ref m_rewardedVideoButton, REWARDED_VIDEO_BUTTON, element);
        Utils.BindElement(ref m_rewardedVideoButtonDisabled, "RewardedVideoButtonDisabled", element);
        m_rewardedVideoShown = OnRewardedVideoShown;
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        if (param != null && param.ContainsKey("price"))
        {
            m_price = GetParam(param, "price", m_price);
        }

        m_closeOnNextFrame = Profile.instance.player.coins >= m_price;
        if (m_closeOnNextFrame)
        {
            // The manager puts this popup on its stack only after showing it, so the close waits for the next
            // frame; the frame stays hidden meanwhile.
            m_frame?.SetActive(false);
            return;
        }

        m_frame?.SetActive(true);
        RewardedVideoButtons.Refresh(m_rewardedVideoButton, m_rewardedVideoButtonDisabled);
    }

    protected override void Update()
    {
        if (m_closeOnNextFrame)
        {
            m_closeOnNextFrame = false;
            Close(true, null);
            return;
        }

        base.Update();
    }

    protected override void OnUpdate()
    {
        RewardedVideoButtons.Refresh(m_rewardedVideoButton, m_rewardedVideoButtonDisabled);
        bool busy = BusyOverlay.instance != null && BusyOverlay.instance.showing;
        if (!busy && frameShown && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(CLOSE_BUTTON);
        }
    }

    protected override void OnButtonClicked(string name)
    {
        switch (name)
        {
            case REWARDED_VIDEO_BUTTON:
                m_frame?.SetActive(false);
                AnalyticsManager.ReportEvent("adStarted", "adType", "rewardedVideo", "adName", "hint");
                PlayServices.ShowRewardedVideo("hint", m_rewardedVideoShown!);
                break;
            case STORE_BUTTON:
                if (!PlayServices.OpenStore(null))
                {
                    Log.Info("[NotEnoughCoinsPopup] No store can open");
                }

                break;
            case CLOSE_BUTTON:
                Close(true, null);
                break;
        }
    }

    private bool frameShown => m_frame == null || m_frame.activeSelf;

    private void OnRewardedVideoShown(bool completed)
    {
        if (completed)
        {
            AnalyticsManager.ReportTransaction(
                "transaction", "", "", 0, "powerUp", "hint", 1,
                new Dictionary<string, object> { ["transactionName"] = "notEnoughCoinsRewardedVideo", ["transactionType"] = "REWARD" });
        }

        Close(!completed, null);
    }
}
