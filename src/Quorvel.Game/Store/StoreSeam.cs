/*
 * Gives callers outside the store popup a way to open it, buy a product or restore purchases.
 * Purchase and RestorePurchases each subscribe a handler that removes itself once its answer
 * arrives, so a callback runs once per request.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>How the play services reach the store: the store popup and one-shot answers to purchases and restores.</summary>
internal static class StoreSeam
{
    public const string STORE_POPUP = "store";

    public static bool OpenStore(Popup.ClosedCallback? closed)
    {
        PopupManager? popups = PopupManager.instance;
        if (StoreManager.instance == null || popups == null || !popups.HasTemplate(STORE_POPUP))
        {
            return false;
        }

        popups.Show(STORE_POPUP, closed, null, resetNavigation: false, immediate: false);
        // Show returns nothing that is used here, so the current popup's name tells whether the
        // store really came up.
        bool shown = popups.currentPopupName == STORE_POPUP;
        if (!shown)
        {
            Log.Warning("[StoreManager] The store popup could not be shown");
        }

        return shown;
    }

    /// <summary>
    /// False means no purchase was started and done will not be called; after true, done runs when
    /// the store answers for this product.
    /// </summary>
    public static bool Purchase(string productID, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        StoreManager? store = StoreManager.instance;
        if (store == null || !store.CanPurchase(productID))
        {
            return false;
        }

        // Declared before the lambda is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        StoreManager.PurchaseCompleteEventHandler? handler = null;
        handler = (success, product) =>
        {
            // The event is shared by all purchases, so answers for another product are passed over
            // and the handler keeps listening.
            if (product?.definition.id != productID)
            {
                return;
            }

            StoreManager.OnPurchaseComplete -= handler;
            done(success, productID);
        };
        StoreManager.OnPurchaseComplete += handler;
        store.Purchase(productID);
        return true;
    }

    public static void RestorePurchases(Action<bool> done)
    {
        if (StoreManager.instance == null)
        {
            done(false);
            return;
        }

        StoreManager.PurchaseRestoredEventHandler? handler = null;
        handler = success =>
        {
            StoreManager.OnPurchaseRestored -= handler;
            done(success);
        };
        // Subscribed before the request, so an answer raised during the call is not missed.
        StoreManager.OnPurchaseRestored += handler;
        StoreManager.instance.RestorePurchases();
    }
}
