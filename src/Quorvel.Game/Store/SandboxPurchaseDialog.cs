using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The sandbox store's confirmation sheet, drawn above everything in the window: the product, its price, a
/// plain notice that nothing is charged, and buy or cancel. Escape cancels, Return buys.
/// </summary>
public sealed class SandboxPurchaseDialog : Component
{
    public const string BUY_BUTTON = "BuyButton";
    public const string CANCEL_BUTTON = "CancelButton";

    private Label? m_productText;
    private Label? m_priceText;
    private Button? m_buyButton;
    private Button? m_cancelButton;
    private Action<bool>? m_answered;

    public bool showing => isAlive && element.activeSelf;

    public void Show(string product, string price, Action<bool> answered)
    {
        m_answered = answered;
        // A label that was not bound is skipped, so the question can still be asked and answered.
        if (m_productText != null)
        {
            m_productText.text = product;
        }

        if (m_priceText != null)
        {
            m_priceText.text = price;
        }

        element.SetActive(true);
        element.SetAsLastSibling();
    }

    /// <summary>Closes without an answer: the game stopped waiting for one.</summary>
    public void Dismiss()
    {
        m_answered = null;
        if (isAlive)
        {
            element.SetActive(false);
        }
    }

    protected override void Awake()
    {
        Utils.BindComponent(ref m_productText, "ProductText", element, nullWarning: true);
        Utils.BindComponent(ref m_priceText, "PriceText", element, nullWarning: true);
        Utils.BindComponent(ref m_buyButton, BUY_BUTTON, element, nullWarning: true);
        Utils.BindComponent(ref m_cancelButton, CANCEL_BUTTON, element, nullWarning: true);
        m_buyButton?.onClick.AddListener(() => Answer(true));
        m_cancelButton?.onClick.AddListener(() => Answer(false));
        element.SetActive(false);
    }

    protected override void Update()
    {
        // Escape is tested first, so it wins when both keys come up in one frame.
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            Answer(false);
        }
        else if (Input.GetKeyUp(KeyCode.Return))
        {
            Answer(true);
        }
    }

    private void Answer(bool buy)
    {
        // The callback is taken and cleared before it runs: a second answer finds nothing to call,
        // and a callback that calls Show again keeps its new one.
        Action<bool>? answered = m_answered;
        m_answered = null;
        element.SetActive(false);
        answered?.Invoke(buy);
    }
}
