/*
 * Runs the store screen from opening to the end of a purchase. OnInit binds the layout and hands
 * OnElementClicked to the offers; OnShow then shows either the offers or the connecting overlay,
 * which OnProductsInitialized swaps for the offers later. A tap sets m_waitingForPurchase, and
 * from there either OnPurchaseComplete or the timeout in OnUpdate ends the wait through
 * StopWaiting. The store events are static, so subscriptions must be paired with removals: the
 * products one lasts from OnShow to OnHide, the purchase one from the tap to StopWaiting.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Sells coin packs and ad removal. Each offer is a <see cref="StorePopupElement"/>; a tap buys it behind the busy
/// overlay, and the answer opens the thanks popup (which closes the store with it) or the failure popup. Until the
/// store is ready a connecting overlay stands where the offers go.
/// </summary>
public sealed class StorePopup : Popup
{
    public const string CLOSE_BUTTON = "CloseButton";
    public const string REMOVE_ADS_PRODUCT_ID = "removeAds";
    public const string FEEDBACK_POPUP = "purchaseFeedback";
    public const string FAILED_POPUP = "purchaseFailed";
    public const string PURCHASE_TIMEOUT_KEY = "store.purchaseTimeout";
    /// <summary>
    /// In seconds, as it is compared with a sum of frame times; handed to Config as the default for
    /// PURCHASE_TIMEOUT_KEY.
    /// </summary>
    public const float DEFAULT_PURCHASE_TIMEOUT = 120f;

    public static readonly Vector2 FULL_SIZE = new(770f, 1334f);
    /// <summary>
    /// Used once ads are removed: 1334 - 910 leaves the frame 424 units shorter, as the two
    /// ad-removal offers are hidden.
    /// </summary>
    public static readonly Vector2 COMPACT_SIZE = new(770f, 910f);

    private Element? m_frame;
    private Element? m_itemContainer;
    private Element? m_removeAdsItem;
    private Element? m_douclePackItem;
    private Element? m_connectingOverlay;
    private Tweener? m_connectingOverlayTweener;
    private CoinCounter? m_coinCounter;
    private StorePopupElement[] m_elements = [];

    /// <summary>
    /// The delegates are created once in OnInit and reused for subscribing and unsubscribing, so
    /// OnInit has to run before OnShow.
    /// </summary>
    private StoreManager.ProductsInitializedEventHandler? m_productsInitialized;
    private StoreManager.PurchaseCompleteEventHandler? m_purchaseComplete;
    private ClosedCallback? m_feedbackClosed;
    private bool m_waitingForPurchase;
    private float m_purchaseTimer;
    private float m_purchaseTimeout;
    private string m_purchaseProductID = "";

    /// <summary>
    /// Without a bound "Frame" the whole popup element is animated instead.
    /// </summary>
    public override Element animatingElement => m_frame ?? element;

    /// <summary>A purchase was asked for and the store has not answered yet.</summary>
    public bool waitingForPurchase => m_waitingForPurchase;

    public bool connecting => m_connectingOverlay != null && m_connectingOverlay.activeSelf;

    protected override void OnInit()
    {
        // Inactive children are included so that offers hidden at this moment still get their
        // click handler.
        m_elements = GetComponentsInChildren<StorePopupElement>(includeInactive: true);
        foreach (StorePopupElement offer in m_elements)
        {
            offer.Init(OnElementClicked);
        }

        Utils.BindElement(ref m_frame, "Frame", element, nullWarning: true);
        Utils.BindElement(ref m_itemContainer, "Items", element, nullWarning: true);
        Utils.BindElement(ref m_removeAdsItem, "RemoveAds", element, nullWarning: true);
        Utils.BindElement(ref m_douclePackItem, "DoublePack", element, nullWarning: true);
        Utils.BindElement(ref m_connectingOverlay, "ConnectingOverlay", element, nullWarning: true);
        Utils.BindComponent(ref m_coinCounter, "CoinCounter", element, nullWarning: true);
        m_connectingOverlayTweener = m_connectingOverlay?.GetComponentInChildren<Tweener>(includeInactive: true);
        m_productsInitialized = OnProductsInitialized;
        m_purchaseComplete = OnPurchaseComplete;
        m_feedbackClosed = OnFeedbackClosed;
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        // Removing before adding keeps one subscription even if OnShow runs twice without an
        // OnHide between; removing an absent handler does nothing.
        StoreManager.OnProductsInitialized -= m_productsInitialized;
        StoreManager.OnProductsInitialized += m_productsInitialized;
        m_coinCounter?.Refresh();
        if (StoreManager.instance?.products != null)
        {
            Refresh();
            ShowItems(true);
        }
        else
        {
            m_connectingOverlayTweener?.Reset();
            m_connectingOverlayTweener?.Play();
            ShowItems(false);
        }

        AnalyticsManager.ReportEvent("uiInteraction", "UIType", "popup", "UIName", element.name);
    }

    /// <summary>
    /// Drops only the products subscription; the purchase one is left to StopWaiting.
    /// </summary>
    protected override void OnHide() => StoreManager.OnProductsInitialized -= m_productsInitialized;

    protected override void OnUpdate()
    {
        bool busy = BusyOverlay.instance != null && BusyOverlay.instance.showing;
        // Unscaled time keeps the timeout running when the game's time scale is zero. The return
        // below also keeps Escape from closing the popup during a purchase.
        if (m_waitingForPurchase)
        {
            m_purchaseTimer += Time.unscaledDeltaTime;
            if (m_purchaseTimer >= m_purchaseTimeout)
            {
                Log.Warning($"[StorePopup] The store did not answer the purchase of '{m_purchaseProductID}' in time; the popup takes input again");
                // Unsubscribes before the cancel below, so an answer raised by CancelPurchase
                // itself would not reach OnPurchaseComplete.
                StopWaiting();

                // A question still open would otherwise grant a later "Buy" with nobody listening for it.
                StoreManager.instance?.CancelPurchase(m_purchaseProductID);
                Refresh();
            }

            return;
        }

        if (!busy && !PlayServices.fullScreenAdShowing && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(CLOSE_BUTTON);
        }
    }

    /// <summary>
    /// The name is not checked, so any button reported here closes the popup. It passes true, while
    /// closing after the thanks popup passes false.
    /// </summary>
    protected override void OnButtonClicked(string name) => Close(true, null);

    /// <summary>Shows or hides the ad-removal offers and sizes the frame to match, then refreshes every offer.</summary>
    private void Refresh()
    {
        // An exception is logged and ends the pass, so offers after the failing one keep their old
        // look, but the caller goes on, for example to ShowItems or the feedback popup.
        try
        {
            bool removed = Profile.instance.player.adsRemoved;
            m_removeAdsItem?.SetActive(!removed);
            m_douclePackItem?.SetActive(!removed);
            if (m_frame != null)
            {
                m_frame.sizeDelta = removed ? COMPACT_SIZE : FULL_SIZE;
            }

            foreach (StorePopupElement offer in m_elements)
            {
                offer.Refresh();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[StorePopup] Could not refresh the offers: {e.Message}");
        }
    }

    private void ShowItems(bool show)
    {
        m_connectingOverlay?.SetActive(!show);
        m_itemContainer?.SetActive(show);
    }

    private void OnProductsInitialized(ProductCollection products)
    {
        // Offers are brought up to date while still hidden, so they do not appear with old
        // contents.
        Refresh();
        ShowItems(true);
    }

    /// <summary>
    /// Handler given to every offer in OnInit. A tap is dropped without a message while the overlay
    /// shows, a purchase is pending, or the product or store is missing; a product the store
    /// refuses opens the failure popup instead.
    /// </summary>
    private void OnElementClicked(Product? product)
    {
        if (BusyOverlay.instance != null && BusyOverlay.instance.showing)
        {
            return;
        }

        StoreManager? store = StoreManager.instance;
        if (product == null || store == null || m_waitingForPurchase)
        {
            return;
        }

        string id = product.definition.id;
        AnalyticsManager.ReportEvent("uiInteraction", "UIType", "button", "UILocation", element.name, "UIName", id);

        // The store ignores a request it cannot serve and would never answer it; say so at once instead.
        if (!store.CanPurchase(id))
        {
            Log.Info($"[StorePopup] '{id}' cannot be bought now");
            ShowFailed();
            return;
        }

        BusyOverlay.instance?.Show();
        // The flag, timer, id and subscription are all set before Purchase is called, so an answer
        // raised inside that call finds them ready and StopWaiting is not undone afterwards.
        m_waitingForPurchase = true;
        m_purchaseTimer = 0f;
        m_purchaseTimeout = Config.instance.GetValue(PURCHASE_TIMEOUT_KEY, DEFAULT_PURCHASE_TIMEOUT);
        m_purchaseProductID = id;
        StoreManager.OnPurchaseComplete -= m_purchaseComplete;
        StoreManager.OnPurchaseComplete += m_purchaseComplete;
        store.Purchase(id);
    }

    private void OnPurchaseComplete(bool success, Product? product)
    {
        // Comes first so that the busy overlay is gone and the handler removed before another
        // popup opens. The refresh follows on success and failure alike.
        StopWaiting();
        Refresh();
        if (!success)
        {
            // A purchase the player cancelled ends quietly, with no failure popup.
            if (!PlayServices.lastPurchaseCancelled)
            {
                ShowFailed();
            }

            return;
        }

        // False only for the ad-removal product. A null product gives a null id, which differs
        // from "removeAds", so animate is true.
        bool animate = product?.definition.id != REMOVE_ADS_PRODUCT_ID;
        PopupManager.instance?.Show(FEEDBACK_POPUP, m_feedbackClosed, "animate", animate, resetNavigation: false);
    }

    /// <summary>
    /// Shared end of a wait, for an answer as well as a timeout. It leaves m_purchaseProductID in
    /// place, which the timeout path still needs for CancelPurchase.
    /// </summary>
    private void StopWaiting()
    {
        StoreManager.OnPurchaseComplete -= m_purchaseComplete;
        m_waitingForPurchase = false;
        BusyOverlay.instance?.Hide();
    }

    private void OnFeedbackClosed(bool canceled, Dictionary<string, object?>? param)
    {
        // Closes the store only if it is the current popup, so one opened on top in the meantime
        // is not disturbed.
        if (PopupManager.instance?.GetCurrentPopup() == this)
        {
            Close(false, null);
        }
    }

    private static void ShowFailed()
    {
        // The English texts stand in when there is no StringManager or it returns null; the body
        // then stays empty.
        StringManager? strings = StringManager.instance;
        var param = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["title"] = strings?.GetString("purchaseFailedTitle") ?? "Purchase failed",
            ["body"] = strings?.GetString("purchaseFailedBody") ?? "",
            ["confirm"] = strings?.GetString("purchaseFailedOk") ?? "OK",
        };
        PopupManager.instance?.Show(FAILED_POPUP, null, param, resetNavigation: false, immediate: false);
    }
}
