/*
 * Takes a purchase from connection to confirmation with no real payment behind it. Initialize only
 * starts a timer; Update runs it down, and Connect then builds the products, loads the ledger,
 * reports to the listener and delivers pending receipts again. InitiatePurchase opens the dialog,
 * whose answer returns through OnDialogAnswered; a bought receipt is written to the ledger before
 * Deliver hands it to the listener, and Confirm takes it off the pending list. The two receipt
 * lists mirror the ledger file, and m_dialogProduct marks the one question that may be open.
 * Products must exist before the ledger is read, because its receipts are matched against them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The desktop's purchase service: a store that takes no money. It connects after a delay, prices the products
/// from its price tiers in the player's currency, asks for every purchase in its own dialog over the game, and
/// signs each receipt. Like a real store it keeps a bought purchase in its ledger in the data folder until the
/// game answers that it is processed, and delivers it again at the next start otherwise; non-consumables stay
/// owned in that ledger. Records whose signature does not verify are logged and grant nothing.
/// </summary>
public sealed class SandboxPurchaseService : IPurchaseService, IStoreController, IStoreExtensionProvider
{
    public const string PRICES_PATH = "JSON/SandboxStore.json";
    public const string LEDGER_FILE = "/sandbox-store.json";
    public const string DIALOG_TEMPLATE = "Prefabs/UI/SandboxPurchaseDialog";
    public const int SUBSCRIPTION_DAYS = 30;

    // A receipt is about a kilobyte; no player's ledger comes near this.
    private const long MAX_LEDGER_BYTES = 4 * 1024 * 1024;

    /// <summary>
    /// Initialize moves to CONNECTING, and Connect ends in READY or FAILED. Purchases and restores
    /// are refused in any state but READY.
    /// </summary>
    public enum State
    {
        IDLE = 0,
        CONNECTING = 1,
        READY = 2,
        FAILED = 3,
    }

    private readonly SandboxStoreSettings m_settings;
    private readonly Element m_anchor;
    /// <summary>
    /// Signed receipts of non-consumables, kept as raw text. A new one sits in m_pending as well
    /// until it is confirmed; confirming never removes it from here.
    /// </summary>
    private readonly List<string> m_owned = [];
    /// <summary>
    /// Receipts of every product type that the listener has not yet answered with Complete.
    /// </summary>
    private readonly List<string> m_pending = [];
    private IPurchaseListener? m_listener;
    private PurchaseConfiguration? m_configuration;
    /// <summary>
    /// Starts as an empty collection, so it can be read before Connect replaces it.
    /// </summary>
    private ProductCollection m_products = new([]);
    private State m_state;
    private float m_timer;
    private SandboxPurchaseDialog? m_dialog;
    /// <summary>
    /// Set while the dialog waits for an answer, and so also the lock that refuses a second
    /// purchase.
    /// </summary>
    private Product? m_dialogProduct;
    private Action<bool>? m_answered;

    public SandboxPurchaseService(SandboxStoreSettings settings, Element anchor)
    {
        m_settings = settings;
        m_anchor = anchor;
    }

    public State state => m_state;

    public ProductCollection products => m_products;

    public string ledgerPath => Application.persistentDataPath + LEDGER_FILE;

    /// <summary>The dialog asking about a purchase now, if any.</summary>
    public SandboxPurchaseDialog? openDialog => m_dialogProduct != null ? m_dialog : null;

    /// <summary>
    /// Makes no callback itself: even with a delay of 0 the connection waits for the next Update,
    /// so the caller can finish its own setup first.
    /// </summary>
    public void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration)
    {
        m_listener = listener;
        m_configuration = configuration;
        m_state = State.CONNECTING;
        m_timer = 0f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[SandboxStore] Connecting; prices in {m_settings.currency} for {m_settings.language}_{m_settings.territory}"));
    }

    public void Update(float unscaledDeltaTime)
    {
        if (m_state != State.CONNECTING)
        {
            return;
        }

        m_timer += unscaledDeltaTime;
        // With a delay of 1 second and frames of 0.4, the sums are 0.4, 0.8 and 1.2, so the third
        // call connects. Connect changes the state, which stops the timer.
        if (m_timer >= m_settings.startupDelay)
        {
            Connect();
        }
    }

    /// <summary>
    /// The dialog is made under the topmost element and not under the anchor, so it has to be
    /// destroyed here on its own; the isAlive test covers a tree that has already been torn down.
    /// </summary>
    public void Shutdown()
    {
        if (m_dialog != null && m_dialog.isAlive)
        {
            m_dialog.element.Destroy();
        }

        m_dialog = null;
    }

    // ---- controller ---------------------------------------------------------------------------------------

    public void InitiatePurchase(Product product)
    {
        // The refusals below reach the listener through OnPurchaseFailed before this method
        // returns, so a caller must be ready for the answer inside its own call.
        if (m_state != State.READY || !product.availableToPurchase)
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }

        // Only one question can be open. The new request fails and the dialog stays with the first
        // product.
        if (m_dialogProduct != null)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }

        // A non-consumable with a receipt is already owned. Consumables skip this test because
        // they may be bought again and again.
        if (product.definition.type != ProductType.Consumable && product.hasReceipt)
        {
            Fail(product, PurchaseFailureReason.DuplicateTransaction);
            return;
        }

        // Fetched before m_dialogProduct is set: if no dialog can be made, no purchase is left
        // marked as open to block the next ones.
        SandboxPurchaseDialog? dialog = Dialog();
        if (dialog == null)
        {
            Fail(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }

        // Must be set before the dialog shows, since OnDialogAnswered takes the product from here
        // and ignores an answer without one.
        m_dialogProduct = product;
        m_answered ??= OnDialogAnswered;
        dialog.Show(Title(product.definition), product.metadata.localizedPriceString, m_answered);
    }

    /// <summary>
    /// For a listener that returned Pending and finishes its work later; it takes the same path as
    /// an immediate Complete.
    /// </summary>
    public void ConfirmPendingPurchase(Product product) => Confirm(product);

    public void CancelPurchase(Product product)
    {
        // Only the product being asked about can be cancelled. For any other the call does nothing
        // and reports no failure.
        if (m_dialogProduct != product)
        {
            return;
        }

        // Cleared before the listener is told, so a listener that starts another purchase from its
        // callback is not refused as having one pending. Dismiss drops the dialog's callback, so
        // the failure is reported once, from here.
        m_dialogProduct = null;
        m_dialog?.Dismiss();
        Fail(product, PurchaseFailureReason.UserCancelled);
    }

    // ---- extensions ---------------------------------------------------------------------------------------

    /// <summary>The sandbox offers no introductory prices.</summary>
    public Dictionary<string, string> GetProductDetails() => new(StringComparer.Ordinal);

    public void RestoreTransactions(Action<bool> done)
    {
        if (m_state != State.READY)
        {
            done(false);
            return;
        }

        // Rebuilds both lists from the file and puts the receipts of owned products back on them.
        LoadLedger();
        // Works on a copy, because Redeliver removes entries from m_pending on completion or
        // rejection, and changing a list while it is enumerated throws.
        foreach (string receipt in m_pending.ToArray())
        {
            Redeliver(receipt);
        }

        done(true);
    }

    // ---- inner working ------------------------------------------------------------------------------------

    private void Connect()
    {
        if (m_settings.key.Length == 0)
        {
            Log.Warning($"[SandboxStore] No receipt key is configured ({SandboxStoreSettings.KEY_VARIABLE} or the build setting {SandboxStoreSettings.KEY_SETTING}); the store stays closed");
            // Set before the callback, so the listener already sees the final state, and later
            // updates return at once.
            m_state = State.FAILED;
            m_listener?.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }

        // The order matters: LoadLedger looks each receipt's product up in m_products, so run
        // first it would reject the records as unknown products.
        m_products = BuildProducts();
        LoadLedger();
        // READY comes before OnInitialized because the listener may buy or restore from inside
        // that callback, and both check the state.
        m_state = State.READY;
        m_listener?.OnInitialized(this, this);
        // Deliveries follow OnInitialized, so the listener already holds the controller when the
        // first purchase arrives. The copy is needed because completed receipts leave m_pending
        // during the loop.
        foreach (string receipt in m_pending.ToArray())
        {
            Redeliver(receipt);
        }
    }

    /// <summary>
    /// Puts every configured product in the collection, priced or not. One without a readable price
    /// gets price 0, an empty price text and available = false, and InitiatePurchase then refuses
    /// it. A price is found in two steps: the product's store ID gives a tier number, and that
    /// number indexes the currency's list of amounts.
    /// </summary>
    private ProductCollection BuildProducts()
    {
        JsonNode? prices = null;
        try
        {
            prices = JSONUtils.LoadResource(PRICES_PATH);
        }
        catch (JsonException e)
        {
            Log.Warning($"[SandboxStore] Could not read '{PRICES_PATH}': {e.Message}");
        }

        if (prices == null)
        {
            Log.Warning($"[SandboxStore] No prices ('{PRICES_PATH}'); nothing is for sale");
        }

        string currency = m_settings.currency;
        JsonArray? tiers = prices?["tiers"]?[currency] as JsonArray;
        if (tiers == null && prices != null)
        {
            Log.Warning($"[SandboxStore] '{PRICES_PATH}' has no prices in {currency}; US dollars are used");
            // The currency changes together with the tiers, since it also goes into the formatted
            // text and the metadata; otherwise dollar amounts would carry another currency's code.
            currency = "USD";
            tiers = prices["tiers"]?[currency] as JsonArray;
        }

        var list = new List<Product>();
        foreach ((string id, ProductType type, StoreIDs? ids, IReadOnlyList<PayoutDefinition> payouts) in m_configuration?.products ?? [])
        {
            // The Google ID is preferred, then Apple's, then the game's own ID. The result is the
            // key into the price file and also the productId written in receipts, so changing this
            // order would make existing ledger records unknown.
            string storeID = ids?.Get(StoreIDs.GOOGLE_PLAY) ?? ids?.Get(StoreIDs.APPLE_APP_STORE) ?? id;
            var definition = new ProductDefinition(id, storeID, type, payouts);
            decimal price = 0m;
            bool available = false;
            try
            {
                // A product missing from the price file gets -1, which the range test below turns
                // away.
                int tier = prices?["products"]?[storeID]?.GetValue<int>() ?? -1;
                // With amounts 0.99, 1.99 and 2.99, tier 1 gives 1.99, while tier 3 is out of
                // range and leaves the product unavailable.
                if (tiers != null && tier >= 0 && tier < tiers.Count)
                {
                    price = (decimal)tiers[tier]!.GetValue<double>();
                    available = true;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // Caught per product, so one malformed price takes only that product off sale.
                Log.Warning($"[SandboxStore] The price of '{storeID}' does not read: {e.Message}");
            }

            string text = available ? SandboxPrices.Format(price, currency, m_settings.language, m_settings.territory) : "";
            list.Add(new Product(definition, new ProductMetadata(text, price, currency), available));
        }

        return new ProductCollection(list);
    }

    /// <summary>
    /// Reuses the dialog while its element lives and makes a new one otherwise. On failure m_dialog
    /// stays null, so the next purchase tries again.
    /// </summary>
    private SandboxPurchaseDialog? Dialog()
    {
        if (m_dialog != null && m_dialog.isAlive)
        {
            return m_dialog;
        }

        // Climbs to the topmost element, because the dialog brings itself to the front only among
        // its siblings; deeper in the tree, other branches could still cover it.
        Element root = m_anchor;
        while (root.parent != null)
        {
            root = root.parent;
        }

        Element? made = Templates.Instantiate(DIALOG_TEMPLATE, root);
        m_dialog = made?.GetComponent<SandboxPurchaseDialog>();
        if (m_dialog == null)
        {
            Log.Warning($"[SandboxStore] The purchase dialog '{DIALOG_TEMPLATE}' could not be made; purchases fail");
            // A template that was instantiated but lacks the dialog component would otherwise stay
            // in the tree with nothing to close it.
            made?.Destroy();
        }

        return m_dialog;
    }

    private void OnDialogAnswered(bool buy)
    {
        Product? product = m_dialogProduct;
        // Released before any callback, so the listener can start the next purchase from within
        // its answer.
        m_dialogProduct = null;
        if (product == null)
        {
            return;
        }

        if (!buy)
        {
            Fail(product, PurchaseFailureReason.UserCancelled);
            return;
        }

        // NextDouble gives values from 0 up to but not including 1, so a rate of 0.25 declines
        // about one purchase in four and a rate of 1 declines them all. A rate of 0 draws no
        // number.
        if (m_settings.failureRate > 0.0 && m_settings.random.NextDouble() < m_settings.failureRate)
        {
            Fail(product, PurchaseFailureReason.PaymentDeclined);
            return;
        }

        // This ID is what the listener remembers as granted and what Confirm searches for, so it
        // has to be unique per purchase; a new GUID in 32 hex digits provides that.
        string transactionID = "SANDBOX." + Guid.NewGuid().ToString("N");
        long now = (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        var purchase = new JsonObject
        {
            ["orderId"] = transactionID,
            ["productId"] = product.definition.storeSpecificId,
            ["purchaseTime"] = now,
            ["purchaseState"] = 0,
            ["quantity"] = 1,
            ["price"] = product.metadata.localizedPrice.ToString(CultureInfo.InvariantCulture),
            ["currency"] = product.metadata.isoCurrencyCode,
        };
        if (product.definition.type == ProductType.Subscription)
        {
            // 30 days are 2,592,000,000 ms, more than an int can hold, hence the cast to long
            // before the multiplication.
            purchase["expiryTime"] = now + ((long)SUBSCRIPTION_DAYS * 24 * 3600 * 1000);
        }

        string receipt = PurchaseReceipt.Create(m_settings.key, transactionID, purchase);

        // The ledger holds the purchase before the game hears of it, so a crash from here on loses nothing.
        m_pending.Add(receipt);
        // A non-consumable enters both lists: pending until the game answers, owned for good.
        if (product.definition.type != ProductType.Consumable)
        {
            m_owned.Add(receipt);
        }

        WriteLedger();
        Log.Info($"[SandboxStore] Bought '{product.definition.id}' as {transactionID}");
        Deliver(product, receipt, transactionID);
    }

    private void Redeliver(string receipt)
    {
        // The signature is checked before the product ID is read. An empty reason in the message
        // means the receipt verified but its product was not found.
        if (!PurchaseReceipt.Verify(m_settings.key, receipt, out JsonNode? purchase, out string reason) ||
            m_products.WithStoreSpecificID(purchase?["productId"]?.GetValue<string>()) is not { } product)
        {
            Log.Warning($"[SandboxStore] A pending purchase in '{ledgerPath}' grants nothing: {(reason.Length > 0 ? reason : "unknown product")}");
            // Taken out of the ledger as well, so the same record is not rejected again at each
            // start.
            m_pending.Remove(receipt);
            WriteLedger();
            return;
        }

        string transactionID = purchase!["orderId"]!.GetValue<string>();
        Log.Info($"[SandboxStore] Delivering '{product.definition.id}' ({transactionID}) again; the game never answered it");
        Deliver(product, receipt, transactionID);
    }

    private void Deliver(Product product, string receipt, string transactionID)
    {
        // Receipt and transaction ID go on the product first, because the listener reads the ID
        // from there to recognise a repeated delivery and Confirm reads it to find the receipt.
        product.receipt = receipt;
        product.transactionID = transactionID;
        PurchaseProcessingResult result;
        try
        {
            // Without a listener the result counts as Pending, so the purchase stays in the
            // ledger.
            result = m_listener?.ProcessPurchase(new PurchaseEventArgs(product)) ?? PurchaseProcessingResult.Pending;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The purchase stays in the ledger and comes again at the next start.
            Log.Error($"[SandboxStore] The game failed while processing '{transactionID}': {e}");
            return;
        }

        if (result == PurchaseProcessingResult.Complete)
        {
            Confirm(product);
        }
    }

    /// <summary>
    /// Finds the pending receipt by the transaction ID inside it. A repeated call removes nothing
    /// and so writes nothing. m_owned is left alone, which keeps non-consumables owned.
    /// </summary>
    private void Confirm(Product product)
    {
        string transactionID = product.transactionID;
        int removed = m_pending.RemoveAll(r => TransactionOf(r) == transactionID);
        if (removed > 0)
        {
            WriteLedger();
        }

        if (product.definition.type == ProductType.Consumable)
        {
            // A consumable is used up once processed, so its receipt goes; a non-consumable keeps
            // its receipt, which marks it as owned.
            product.receipt = "";
        }
    }

    private void Fail(Product product, PurchaseFailureReason reason) => m_listener?.OnPurchaseFailed(product, reason);

    /// <summary>
    /// Gives an empty string for a receipt that does not parse, so one bad entry does not stop the
    /// search in Confirm.
    /// </summary>
    private static string TransactionOf(string receipt)
    {
        try
        {
            return JsonNode.Parse(receipt)?["TransactionID"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "";
        }
    }

    private void LoadLedger()
    {
        // Emptied first, so a restore does not double the entries. If the file cannot be read,
        // both lists stay empty.
        m_owned.Clear();
        m_pending.Clear();
        string path = ledgerPath;
        AtomicFile.RemoveStaleTemp(path);
        if (SideFile.TryRead(path, root => (owned: SideFile.Array(root, "owned"), pending: SideFile.Array(root, "pending")), out var lists, MAX_LEDGER_BYTES))
        {
            ReadReceipts(lists.owned, m_owned, owned: true);
            ReadReceipts(lists.pending, m_pending, owned: false);
        }
    }

    /// <summary>
    /// Keeps only receipts that verify and name a known product. A rejected record is merely left
    /// out of the list here, but the next WriteLedger rewrites the file from the lists and so drops
    /// it there too.
    /// </summary>
    private void ReadReceipts(JsonArray? list, List<string> into, bool owned)
    {
        foreach (JsonNode? node in list ?? [])
        {
            string receipt = node is JsonValue value && value.TryGetValue(out string? text) ? text : "";
            if (!PurchaseReceipt.Verify(m_settings.key, receipt, out JsonNode? purchase, out string reason))
            {
                Log.Warning($"[SandboxStore] A record in '{ledgerPath}' grants nothing: {reason}");
                continue;
            }

            Product? product = m_products.WithStoreSpecificID(purchase?["productId"]?.GetValue<string>());
            if (product == null)
            {
                Log.Warning($"[SandboxStore] A record in '{ledgerPath}' grants nothing: unknown product '{purchase?["productId"]}'");
                continue;
            }

            into.Add(receipt);
            // Only the owned list marks products as owned; a pending receipt reaches its product
            // later, in Deliver.
            if (owned && product.definition.type != ProductType.Consumable)
            {
                product.receipt = receipt;
                product.transactionID = purchase!["orderId"]!.GetValue<string>();
            }
        }
    }

    /// <summary>
    /// Rewrites the whole file from both lists, so they must be up to date before the call. A
    /// failed write is logged and not thrown, and the caller carries on with the lists in memory.
    /// </summary>
    private void WriteLedger()
    {
        var root = new JsonObject { ["owned"] = ToArray(m_owned), ["pending"] = ToArray(m_pending) };
        try
        {
            AtomicFile.Write(ledgerPath, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[SandboxStore] Could not write the ledger '{ledgerPath}': {e.Message}");
        }
    }

    private static JsonArray ToArray(List<string> receipts)
    {
        var array = new JsonArray();
        foreach (string receipt in receipts)
        {
            // The cast selects JsonNode's own string conversion instead of the generic Add
            // overload.
            array.Add((JsonNode)receipt);
        }

        return array;
    }

    /// <summary>What the dialog calls the product: its coins, ad removal, or its id.</summary>
    private static string Title(ProductDefinition definition)
    {
        StringManager? strings = StringManager.instance;
        var parts = new List<string>();
        foreach (PayoutDefinition payout in definition.payouts)
        {
            if (payout.type == PayoutType.Currency && payout.subtype == StorePurchaseHandler.COINS)
            {
                int amount = StorePurchaseHandler.CoinAmount(payout.quantity);
                // The + binds tighter than the ??, so " coins" belongs to the fallback only.
                // Without a string table, an amount of 500 together with ad removal gives "500
                // coins + Remove ads".
                parts.Add(strings?.FormatString("storePopupCoinsFormat", amount) ?? amount.ToString(CultureInfo.InvariantCulture) + " coins");
            }
            else if (payout.type == PayoutType.Item && payout.subtype == StorePurchaseHandler.REMOVE_ADS)
            {
                parts.Add(strings?.GetString("storePopupRemoveAds") ?? "Remove ads");
            }
        }

        return parts.Count > 0 ? string.Join(" + ", parts) : definition.id;
    }
}
