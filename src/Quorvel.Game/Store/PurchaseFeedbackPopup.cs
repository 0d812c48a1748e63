/*
 * Refreshes the coin counter each time the popup is shown and runs its animation just when the
 * "animate" parameter is true; Escape works as the close button.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Thanks the player after a purchase and shows the coins, bumping the counter when coins arrived.</summary>
public sealed class PurchaseFeedbackPopup : Popup
{
    public const string CLOSE_BUTTON = "CloseButton";

    private Element? m_frame;
    private CoinCounter? m_coinCounter;

    /// <summary>
    /// Falls back to the popup's own element while no frame is bound.
    /// </summary>
    public override Element animatingElement => m_frame ?? element;

    protected override void OnInit()
    {
        Utils.BindElement(ref m_frame, "Frame", element, nullWarning: true);
        Utils.BindComponent(ref m_coinCounter, "CoinCounter", element, nullWarning: true);
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        m_coinCounter?.Refresh();
        if (GetParam(param, "animate", false))
        {
            m_coinCounter?.Animate(0f);
        }
    }

    protected override void OnUpdate()
    {
        // Escape is ignored while the busy overlay or a full-screen ad is up.
        bool busy = BusyOverlay.instance != null && BusyOverlay.instance.showing;
        if (!busy && !PlayServices.fullScreenAdShowing && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(CLOSE_BUTTON);
        }
    }

    /// <summary>
    /// Close receives true just for the close button.
    /// </summary>
    protected override void OnButtonClicked(string name) => Close(name == CLOSE_BUTTON, null);
}
