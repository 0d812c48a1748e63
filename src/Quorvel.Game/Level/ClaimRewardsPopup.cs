/*
 * Shows the configured coin amount when opened, then on a button click adds it to the player's
 * coins, saves the profile, reports the transaction and closes.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Pays the come-back gift of a notification the player opened the game from; any button claims it.</summary>
public sealed class ClaimRewardsPopup : Popup
{
    /// <summary>
    /// AutoPlayer looks for a button with this same text as its name, so the two constants must
    /// change together.
    /// </summary>
    public const string CLAIM_BUTTON = "ClaimButton";

    private Label? m_coinsRewardText;

    private static int reward => Config.instance.GetValue("notifications.comeBackCoinReward", 0);

    protected override void OnInit() => Utils.BindComponent(ref m_coinsRewardText, "CoinRewardText", element);

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        if (m_coinsRewardText != null)
        {
            m_coinsRewardText.text = reward.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(CLAIM_BUTTON);
        }
    }

    protected override void OnButtonClicked(string name)
    {
        // Read once so that the coins added and the amount reported agree; at 0 the profile is
        // still saved and the popup closes, but no transaction is reported.
        int amount = reward;
        Profile.instance.player.coins += amount;
        Profile.instance.Save(true);
        if (amount != 0)
        {
            AnalyticsManager.ReportTransaction(
                "transaction", "", "", 0, "currency", "coins", amount,
                new Dictionary<string, object> { ["transactionName"] = "notificationReward", ["transactionType"] = "REWARD" });
        }

        Close(false, null);
    }
}
