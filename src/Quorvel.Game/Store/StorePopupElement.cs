/*
 * Binds one store offer to a product and turns taps into a callback carrying that product. Init
 * must come first, since it binds the labels and stores the callback; Refresh can then be
 * repeated, looking the product up by its ID and filling in price and coins. Clicks on the element
 * and on its buttons both pass the product property to the callback.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>One offer of the store popup: the product's coins, its price and an optional discount badge; a tap buys it.</summary>
public class StorePopupElement : Component, IPointerClickHandler
{
    public const string COINS_FORMAT_ID = "storePopupCoinsFormat";
    public const string DISCOUNT_FORMAT = "-{0}%";
    public const string SIZE_FORMAT = "<size={0}%>{1}</size>";

    private string m_productID = "";
    private int m_discount = 0;
    private int m_valueScale = 100;
    private Product? m_product;
    private Label? m_valueText;
    private Label? m_priceText;
    private Label? m_discountText;
    private ClickCallback? m_clickCallback;

    public delegate void ClickCallback(Product? product);

    /// <summary>
    /// Null until a Refresh has found the product. Both click paths read this property, so an
    /// override also changes what a tap buys.
    /// </summary>
    public virtual Product? product => m_product;

    public string productID => m_productID;

    public virtual void Init(ClickCallback callback)
    {
        m_clickCallback = callback;
        Utils.BindComponent(ref m_valueText, "ValueText", element);
        Utils.BindComponent(ref m_priceText, "PriceText", element);
        Utils.BindComponent(ref m_discountText, "DiscountText", element);

        // The offer's buttons buy; they must not also close the popup as its other buttons do.
        foreach (Button button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnButtonClick);
        }
    }

    public virtual void Refresh()
    {
        // A discount of 25 shows as "-25%"; at zero or below the label keeps the text it has.
        if (m_discount > 0 && m_discountText != null)
        {
            m_discountText.text = string.Format(CultureInfo.InvariantCulture, DISCOUNT_FORMAT, m_discount);
        }

        StoreManager? store = StoreManager.instance;
        // Without an ID or a product list there is nothing to look up, so the product and texts
        // from an earlier Refresh stay as they are.
        if (string.IsNullOrEmpty(m_productID) || store?.products == null)
        {
            return;
        }

        Product? found = store.products.WithID(m_productID);
        if (found == null)
        {
            return;
        }

        m_product = found;
        if (m_priceText != null)
        {
            m_priceText.text = store.GetFormattedPriceString(m_productID, m_priceText.font);
        }

        if (m_valueText != null)
        {
            int amount = 0;
            foreach (PayoutDefinition payout in found.definition.payouts)
            {
                if (payout.type == PayoutType.Currency)
                {
                    // CoinAmount is also what StorePurchaseHandler.Apply uses, so the shown and
                    // the granted quantity are rounded alike.
                    amount = StorePurchaseHandler.CoinAmount(payout.quantity);
                }
            }

            // At scale 100 the plain number is passed on; at 150, an amount of 500 becomes
            // "<size=150%>500</size>".
            object value = m_valueScale == 100 ? amount : string.Format(CultureInfo.InvariantCulture, SIZE_FORMAT, m_valueScale, amount);
            m_valueText.text = StringManager.instance?.FormatString(COINS_FORMAT_ID, value) ?? string.Format(CultureInfo.InvariantCulture, "{0}", value);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => m_clickCallback?.Invoke(product);

    private void OnButtonClick() => m_clickCallback?.Invoke(product);
}
