/*
 * Stands between the game's screens and the purchase service. Init gathers the handlers, takes in
 * older records, hooks the profile's save and only then starts the service, whose connection
 * advances through this component's Update. OnInitialized supplies the controller, and until then
 * price and ownership questions get empty answers. Purchase passes a request on, and its outcome
 * comes back through ProcessPurchase or OnPurchaseFailed, which raise OnPurchaseComplete. While
 * handlers run, m_delivering and m_deliverySaved link ProcessPurchase with the save hook, so that
 * a payout and its transaction ID are saved together.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Font = Quorvel.Engine.Font;

namespace Quorvel.Game;

/// <summary>
/// Sells the game's products through the purchase service: registers the catalogue, answers price and
/// ownership questions, starts purchases and restores, and hands every delivered purchase to the purchase
/// handlers under its element before telling the service that it is processed.
/// </summary>
public sealed class StoreManager : ManagerBase, IPurchaseListener
{
    public const string PATH = "JSON/Store.json";
    public const string IOS_PLATFORM = "ios";

    /// <summary>
    /// Maps ISO currency codes to display symbols. SandboxStoreSettings also uses the keys to
    /// decide which forced currency codes it accepts, so removing an entry makes that code refused.
    /// Lookups are case-sensitive, and the keys are upper case.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> CURRENCY_CODE = BuildCurrencyCodes();

    private static StoreManager? s_instance;

    /// <summary>
    /// Null until OnInitialized, which is why the queries below go through products?. and answer
    /// false, null or empty text before then.
    /// </summary>
    private IStoreController? m_controller;
    private IStoreExtensionProvider? m_extensionProvider;
    private Dictionary<string, SubscriptionInfo>? m_subscriptionInfo;
    private Dictionary<string, IntroductoryPriceData>? m_introductoryPriceInfo;
    private List<IPurchaseHandler> m_purchaseHandlers = [];
    private IPurchaseService? m_service;
    /// <summary>
    /// Held in a field so that the same delegate is added and removed.
    /// </summary>
    private Profile.PreSaveEventHandler? m_preSave;

    // The purchase being granted now, and whether a save of the profile has carried it.
    private string? m_delivering;
    /// <summary>
    /// Set by the save hook during a delivery and read when a handler throws, to decide whether the
    /// payout in memory is taken back.
    /// </summary>
    private bool m_deliverySaved;

    public delegate void ProductsInitializedEventHandler(ProductCollection products);

    public delegate void PurchaseCompleteEventHandler(bool success, Product? product);

    public delegate void PurchaseRestoredEventHandler(bool success);

    /// <summary>
    /// Raised on a successful start only; a failed one is announced through PlayServices alone.
    /// </summary>
    public static event ProductsInitializedEventHandler? OnProductsInitialized;

    /// <summary>
    /// Raised with true after a grant and with false for a failure. A delivery the profile already
    /// holds raises nothing.
    /// </summary>
    public static event PurchaseCompleteEventHandler? OnPurchaseComplete;

    public static event PurchaseRestoredEventHandler? OnPurchaseRestored;

    /// <summary>Grants a delivered purchase.</summary>
    public interface IPurchaseHandler
    {
        void Apply(Product? product);
    }

    public static StoreManager? instance => s_instance;

    /// <summary>The controller's products, or nothing before the service is ready.</summary>
    public ProductCollection? products => m_controller?.products;

    /// <summary>Makes the purchase service at initialisation; the desktop's sandbox service when not set.</summary>
    internal static Func<StoreManager, IPurchaseService>? serviceFactory { get; set; }

    internal IPurchaseService? service => m_service;

    /// <summary>How many purchases were delivered in this run; every listener of one delivery sees the same number.</summary>
    public static int deliveryNumber { get; private set; }

    /// <summary>Why the last purchase that did not go through failed; none once a purchase starts.</summary>
    public PurchaseFailureReason? lastPurchaseFailure { get; private set; }

    /// <summary>The player called the last purchase off themselves: nothing went wrong that needs telling.</summary>
    public bool lastPurchaseCancelled => lastPurchaseFailure == PurchaseFailureReason.UserCancelled;

    public override void Init()
    {
        m_subscriptionInfo = new Dictionary<string, SubscriptionInfo>(StringComparer.Ordinal);
        m_introductoryPriceInfo = new Dictionary<string, IntroductoryPriceData>(StringComparer.Ordinal);
        // Collected once, inactive elements included. A handler added to the tree afterwards is
        // not called unless Init runs again.
        m_purchaseHandlers = [.. GetComponentsInChildren<IPurchaseHandler>(includeInactive: true)];

        // What an earlier build recorded beside the profile is taken in before any purchase can arrive again.
        ImportEarlierRecord();
        m_preSave ??= OnProfilePreSave;
        // Removing before adding leaves a single registration even if Init runs twice.
        Profile.OnPreSave -= m_preSave;
        // Hooked before the service starts, because the service may deliver old purchases as soon
        // as it connects, and the saves made for them must carry their transaction IDs.
        Profile.OnPreSave += m_preSave;

        var configuration = new PurchaseConfiguration();
        AddProducts(configuration);
        m_service = serviceFactory != null ? serviceFactory(this) : new SandboxPurchaseService(SandboxStoreSettings.FromEnvironment(), element);
        // The field is assigned before this call, so a service that calls back from within
        // Initialize already finds it set.
        m_service.Initialize(this, configuration);
    }

    /// <summary>
    /// False for an unknown product, before the service is ready, for a product without a price,
    /// and for one already owned.
    /// </summary>
    public bool CanPurchase(string? productId)
    {
        Product? product = products?.WithID(productId);
        return product != null && product.availableToPurchase && !IsOwned(productId);
    }

    /// <summary>
    /// Consumables are excluded by type because they too carry a receipt between delivery and
    /// confirmation, without being owned.
    /// </summary>
    public bool IsOwned(string? productId)
    {
        Product? product = products?.WithID(productId);
        return product != null && product.definition.type != ProductType.Consumable && product.hasReceipt;
    }

    /// <summary>
    /// Returns silently, with no event, when the store is not ready or the product is unknown or
    /// unavailable. A caller that waits for OnPurchaseComplete should ask CanPurchase first.
    /// </summary>
    public void Purchase(string? productId)
    {
        Product? product = products?.WithID(productId);
        if (m_controller != null && product != null && product.availableToPurchase)
        {
            // Cleared before the request, because the service can refuse inside the call and set
            // the new reason then; clearing afterwards would wipe it.
            lastPurchaseFailure = null;
            m_controller.InitiatePurchase(product);
        }
    }

    /// <summary>Gives up a purchase that was asked for and never answered; the store's own question about it closes.</summary>
    public void CancelPurchase(string? productId)
    {
        Product? product = products?.WithID(productId);
        if (m_controller != null && product != null)
        {
            // If the store is asking about this product, the answer arrives as OnPurchaseFailed
            // with UserCancelled; if not, the sandbox service ignores the call.
            m_controller.CancelPurchase(product);
        }
    }

    /// <summary>
    /// Only the iOS platform, once initialised, asks the service. Everywhere else the event reports
    /// false at once, so a waiting screen still gets its answer.
    /// </summary>
    public void RestorePurchases()
    {
        if (m_initialized && m_extensionProvider != null && string.Equals(Application.platform, IOS_PLATFORM, StringComparison.OrdinalIgnoreCase))
        {
            m_extensionProvider.RestoreTransactions(success => OnPurchaseRestored?.Invoke(success));
            return;
        }

        OnPurchaseRestored?.Invoke(false);
    }

    /// <summary>
    /// Null unless a subscription's details could be read, either when the service started or when
    /// a purchase was delivered.
    /// </summary>
    public SubscriptionInfo? GetSubscriptionInfo(string? productID) =>
        !string.IsNullOrEmpty(productID) && m_subscriptionInfo != null && m_subscriptionInfo.TryGetValue(productID, out SubscriptionInfo? info) ? info : null;

    /// <summary>
    /// Filled only in OnInitialized, from the details the service returns. The sandbox service
    /// returns none, so with it the answer is null.
    /// </summary>
    public IntroductoryPriceData? GetIntroductoryPriceData(string? productID) =>
        !string.IsNullOrEmpty(productID) && m_introductoryPriceInfo != null && m_introductoryPriceInfo.TryGetValue(productID, out IntroductoryPriceData? data) ? data : null;

    public string GetFormattedPriceString(string? productId, Font? font)
    {
        Product? product = products?.WithID(productId);
        return product == null ? "" : FormatPrice(product.metadata, font);
    }

    public string GetFormattedIntroductoryPriceString(string? productId, Font? font)
    {
        // Two cases give empty text: before the products are known this is normal and silent,
        // while a missing introductory price on a running store is logged.
        if (products == null)
        {
            return "";
        }

        IntroductoryPriceData? data = GetIntroductoryPriceData(productId);
        if (data == null)
        {
            Log.Warning("Empty subscription info");
            return "";
        }

        return FormatPrice(data, font);
    }

    public static string FormatPrice(PriceData price, Font? font) => FormatPrice(price.localizedPriceString, price.localizedPrice, price.isoCurrencyCode, font);

    /// <summary>
    /// The store's price text with plain spaces, or "CODE 1,234.50" when the font cannot draw it, the amount
    /// written as the player's locale writes numbers ("EUR 1.234,50" in German).
    /// </summary>
    public static string FormatPrice(string localizedPriceString, decimal localizedPrice, string isoCurrencyCode, Font? font)
    {
        // Store texts often put a no-break space between amount and symbol; it becomes a plain
        // space before the font's glyphs are checked, so that character alone cannot force the
        // fallback.
        string text = (localizedPriceString ?? "").Replace('\u00A0', ' ');
        // With no font to check against, the store's text is returned as it is.
        if (font == null || Engine.Text.TextLayout.HasAllGlyphs(font, text, richText: false))
        {
            return text;
        }

        // The number format may itself use no-break spaces to group digits, so they are replaced
        // here too.
        return isoCurrencyCode + " " + LocaleFormat.Number(localizedPrice, 2, Application.systemLocale).Replace('\u00A0', ' ');
    }

    // ---- purchase service callbacks ---------------------------------------------------------------------

    public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
    {
        // Set first, since it makes products and the queries built on it work for the listeners
        // notified at the end.
        m_controller = controller;
        m_extensionProvider = extensions;
        Dictionary<string, string> details;
        try
        {
            details = extensions.GetProductDetails();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Failing to get the details costs only the introductory prices; the store still
            // opens.
            details = [];
        }

        foreach (Product product in controller.products.all)
        {
            if (product.definition.type != ProductType.Subscription)
            {
                continue;
            }

            // The details are keyed by the store's product ID, whereas both dictionaries here are
            // keyed by the game's own ID.
            if (details.TryGetValue(product.definition.storeSpecificId, out string? json) && !string.IsNullOrEmpty(json))
            {
                try
                {
                    JsonNode node = JsonNode.Parse(json)!;
                    // The amount comes in millionths of the currency unit: 4990000 becomes 4.99.
                    float amount = node["introductoryPriceAmountMicros"]!.GetValue<long>() / 1000000f;
                    m_introductoryPriceInfo![product.definition.id] = new IntroductoryPriceData(
                        node["introductoryPrice"]?.GetValue<string>() ?? "",
                        (decimal)amount,
                        node["price_currency_code"]?.GetValue<string>() ?? "");
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
                {
                    // Details the store could not describe leave the product without an introductory price.
                }
            }

            // A subscription whose information cannot be built is passed over without a log line;
            // the others are still read.
            if (TryBuildSubscriptionInfo(product, out SubscriptionInfo? info))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Subscribed to '{0}': Purchased at {1}, expires at {2}", product.definition.id, info.purchaseDate, info.expireDate));
            }
        }

        // Set before the event, so a listener can already call RestorePurchases.
        m_initialized = true;
        // The sandbox service delivers its pending purchases only after this method returns, so
        // listeners learn of the products before any purchase completes.
        OnProductsInitialized?.Invoke(controller.products);
        PlayServices.RaiseStoreProductsInitialized(true);
    }

    /// <summary>
    /// The controller stays null, so the products remain unknown and CanPurchase keeps answering
    /// false.
    /// </summary>
    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Warning($"[StoreManager] The purchase service did not start: {reason}");
        PlayServices.RaiseStoreProductsInitialized(false);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log.Info($"[StoreManager] Purchase of '{product.definition.id}' failed: {reason}");
        // Stored before the event, so listeners can tell a cancelled purchase from a failed one
        // through lastPurchaseCancelled.
        lastPurchaseFailure = reason;
        OnPurchaseComplete?.Invoke(false, product);
    }

    /// <summary>
    /// Grants a delivered purchase once. Its transaction joins the profile's list of paid purchases in the same
    /// save that holds what it paid, so after a crash at any moment the profile either has both or neither, and a
    /// purchase the store delivers again is paid only when the profile does not have it. A delivery whose handler
    /// fails is not answered: the store keeps it and delivers it again at the next start.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        Product product = args.purchasedProduct;
        ProfilePlayer player = Profile.instance.player;
        if (player.HasGranted(product.transactionID))
        {
            // Granted before the game stopped, but the service never heard that it was processed.
            Log.Info($"[StoreManager] Purchase '{product.transactionID}' of '{product.definition.id}' was already granted");
            // Complete makes the service drop the receipt. Handlers, delivery number and event are
            // all skipped, so nothing is paid or announced twice.
            return PurchaseProcessingResult.Complete;
        }

        if (product.definition.type == ProductType.Subscription)
        {
            // The result is ignored: a subscription whose dates do not read is still granted.
            TryBuildSubscriptionInfo(product, out _);
        }

        // These two values are all that a failed grant puts back. A handler that changes anything
        // else in the profile needs its own snapshot here, or the change would stay in memory
        // after a failure.
        int coins = player.coins;
        bool adsRemoved = player.adsRemoved;
        // Must be set before the handlers run, since one of them may save the profile and
        // OnProfilePreSave then needs the ID to store it with the payout. The flag is reset so
        // that an earlier delivery's save does not count for this one.
        m_delivering = product.transactionID;
        m_deliverySaved = false;
        try
        {
            foreach (IPurchaseHandler handler in m_purchaseHandlers)
            {
                handler.Apply(product);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing of it reached the disk unless a save carried it (and then its record too); what only
            // changed in memory goes back, or a later save would pay it before the store delivers it again.
            if (!m_deliverySaved)
            {
                // For example, with 100 coins before and a handler that adds 500 and then throws
                // before any save, the balance returns to 100, and the next delivery pays the 500
                // once.
                player.coins = coins;
                player.adsRemoved = adsRemoved;
            }

            Log.Warning($"[StoreManager] Granting '{product.transactionID}' of '{product.definition.id}' failed; "
                + (m_deliverySaved ? "it was saved as paid" : "the store keeps it and delivers it again at the next start") + $": {e.Message}");
            // Left set, it would make the next unrelated save record this transaction as paid.
            m_delivering = null;
            // Thrown on so that the service sees the failure: the sandbox catches it in Deliver
            // and leaves the receipt pending.
            throw;
        }

        // The handlers are done. The ID is added directly below, which covers a delivery during
        // which no save ran the hook.
        m_delivering = null;

        // A product that pays nothing saves nothing; its record goes out with the next save.
        player.AddGranted(product.transactionID);
        // Counted before the event, so that every listener reads the new number.
        deliveryNumber++;
        // The transaction is in the profile by now. If a listener throws, the service keeps the
        // receipt, and a later delivery ends at the HasGranted test as long as the profile still
        // holds the ID.
        OnPurchaseComplete?.Invoke(true, product);
        return PurchaseProcessingResult.Complete;
    }

    /// <summary>
    /// Static events, factory and instance outlive a single manager, so without this one test's
    /// listeners would still be called in the next.
    /// </summary>
    internal static void ResetForTests()
    {
        OnProductsInitialized = null;
        OnPurchaseComplete = null;
        OnPurchaseRestored = null;
        serviceFactory = null;
        s_instance = null;
    }

    protected override void Awake()
    {
        // A second manager leaves the living one in place. A destroyed one that is still
        // referenced does not count and is replaced.
        if (s_instance != null && s_instance != this && s_instance.isAlive)
        {
            Log.Warning("Multiple instances of StoreManager found");
            return;
        }

        s_instance = this;
    }

    /// <summary>
    /// Unscaled time keeps the store connecting while game time is slowed or stopped.
    /// </summary>
    protected override void Update() => m_service?.Update(Time.unscaledDeltaTime);

    protected override void OnDestroy()
    {
        if (m_preSave != null)
        {
            // The profile's event is static and would otherwise keep this destroyed manager
            // reachable and go on calling it.
            Profile.OnPreSave -= m_preSave;
        }

        m_service?.Shutdown();
        // A duplicate that Awake turned away must not clear the reference to the manager in use.
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    /// <summary>
    /// Runs before every save of the profile but acts only during a delivery. Adding the ID at this
    /// point puts it in the same write as the coins or ad removal the handlers have just granted.
    /// </summary>
    private void OnProfilePreSave()
    {
        if (m_delivering != null)
        {
            Profile.instance.player.AddGranted(m_delivering);
            m_deliverySaved = true;
        }
    }

    private static void ImportEarlierRecord()
    {
        string folder = Application.persistentDataPath;
        // The save happens only if Import reports true. The older record is then removed only once
        // that save has succeeded; deleting it earlier could lose the IDs and let old purchases be
        // paid again.
        if (ProcessedTransactions.Import(folder, Profile.instance.player) && !SaveProfile())
        {
            // Kept for the next start, which imports it again.
            return;
        }

        ProcessedTransactions.Remove(folder);
    }

    /// <summary>
    /// Learns the result from the post-save event, so it counts only an event raised before Save
    /// returns; with none, the answer is false.
    /// </summary>
    private static bool SaveProfile()
    {
        bool saved = false;
        Profile.PostSaveEventHandler done = success => saved = success;
        Profile.OnPostSave += done;
        try
        {
            Profile.instance.Save(true);
        }
        finally
        {
            // In a finally block, so the temporary listener is removed even when Save throws.
            Profile.OnPostSave -= done;
        }

        return saved;
    }

    /// <summary>
    /// Stores the information under the game's product ID as well as returning it. When the
    /// product's data does not read, the dictionary is not touched, so an entry from an earlier
    /// call remains.
    /// </summary>
    private bool TryBuildSubscriptionInfo(Product product, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SubscriptionInfo? info)
    {
        try
        {
            info = SubscriptionInfo.FromProduct(product);
            m_subscriptionInfo![product.definition.id] = info;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            info = null;
            return false;
        }
    }

    /// <summary>Registers the catalogue's products in order; a broken entry stops the registration there.</summary>
    internal static void AddProducts(PurchaseConfiguration configuration)
    {
        JsonNode? root;
        try
        {
            root = JSONUtils.LoadResource(PATH);
        }
        catch (JsonException e)
        {
            Log.Warning($"[StoreManager] Could not read '{PATH}': {e.Message}");
            return;
        }

        // The type is tested first because indexing a JSON array or plain value by name throws.
        if (root is not JsonObject || root["products"] is not JsonArray list)
        {
            Log.Warning($"[StoreManager] '{PATH}' has no products; the store stays empty");
            return;
        }

        // The try surrounds the whole loop, so products before a broken entry stay registered and
        // those after it are not read: if the third of five is broken, two are for sale.
        try
        {
            foreach (JsonNode? entry in list)
            {
                // The ID is the one required field; a missing one ends the loop through the catch
                // below. Missing store IDs become empty text and are skipped further down.
                string id = entry!["id"]!.GetValue<string>();
                string googleStoreID = entry["googleStoreID"]?.GetValue<string>() ?? "";
                string appleStoreID = entry["appleStoreID"]?.GetValue<string>() ?? "";
                ProductType type = ProductDefinition.ParseType(entry["type"]?.GetValue<string>());
                var payouts = new List<PayoutDefinition>();
                if (entry["payouts"] is JsonArray payoutList)
                {
                    foreach (JsonNode? payout in payoutList)
                    {
                        PayoutDefinition? definition = ParsePayoutDefinition(payout);
                        if (definition != null)
                        {
                            payouts.Add(definition);
                        }
                    }
                }

                // Empty store IDs are left out and not added as empty text, because the sandbox
                // service falls back to the next ID only when a lookup gives null.
                var ids = new StoreIDs();
                if (googleStoreID.Length > 0)
                {
                    ids.Add(googleStoreID, StoreIDs.GOOGLE_PLAY);
                }

                if (appleStoreID.Length > 0)
                {
                    ids.Add(appleStoreID, StoreIDs.APPLE_APP_STORE);
                }

                configuration.AddProduct(id, type, ids, payouts);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Warning($"[StoreManager] Stopped reading '{PATH}' at a broken product: {e.Message}");
        }
    }

    /// <summary>
    /// A null node gives null, which AddProducts skips. Missing fields become empty text or 0, but
    /// a field of the wrong JSON type throws, and that ends the registration in AddProducts.
    /// </summary>
    internal static PayoutDefinition? ParsePayoutDefinition(JsonNode? node)
    {
        if (node == null)
        {
            return null;
        }

        PayoutType type = PayoutDefinition.ParseType(node["type"]?.GetValue<string>());
        string subtype = node["subType"]?.GetValue<string>() ?? "";
        double quantity = node["quantity"]?.GetValue<double>() ?? 0.0;
        string data = node["data"]?.GetValue<string>() ?? "";
        return new PayoutDefinition(type, subtype, quantity, data);
    }

    private static Dictionary<string, string> BuildCurrencyCodes()
    {
        // The right-to-left mark has no visible shape, so it is named here instead of being hidden
        // in the strings. It follows the Arabic abbreviations to keep their closing dot in
        // right-to-left order.
        const string RLM = "\u200F";
        // Symbols are not unique: "$" stands for USD, CAD, AUD and others, so a code cannot be
        // found from its symbol.
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["AED"] = "د.إ." + RLM,
            ["AFN"] = "؋ ",
            ["ALL"] = "Lek",
            ["AMD"] = "դր.",
            ["ARS"] = "$",
            ["AUD"] = "$",
            ["AZN"] = "man.",
            ["BAM"] = "KM",
            ["BDT"] = "৳",
            ["BGN"] = "лв.",
            ["BHD"] = "د.ب." + RLM + " ",
            ["BND"] = "$",
            ["BOB"] = "$b",
            ["BRL"] = "R$",
            ["BYR"] = "р.",
            ["BZD"] = "BZ$",
            ["CAD"] = "$",
            ["CHF"] = "fr.",
            ["CLP"] = "$",
            ["CNY"] = "¥",
            ["COP"] = "$",
            ["CRC"] = "₡",
            ["CSD"] = "Din.",
            ["CZK"] = "Kč",
            ["DKK"] = "kr.",
            ["DOP"] = "RD$",
            ["DZD"] = "DZD",
            ["EEK"] = "kr",
            ["EGP"] = "ج.م." + RLM + " ",
            ["ETB"] = "ETB",
            ["EUR"] = "€",
            ["GBP"] = "£",
            ["GEL"] = "Lari",
            ["GTQ"] = "Q",
            ["HKD"] = "HK$",
            ["HNL"] = "L.",
            ["HRK"] = "kn",
            ["HUF"] = "Ft",
            ["IDR"] = "Rp",
            ["ILS"] = "₪",
            ["INR"] = "रु",
            ["IQD"] = "د.ع." + RLM + " ",
            ["IRR"] = "ريال ",
            ["ISK"] = "kr.",
            ["JMD"] = "J$",
            ["JOD"] = "د.ا." + RLM + " ",
            ["JPY"] = "¥",
            ["KES"] = "S",
            ["KGS"] = "сом",
            ["KHR"] = "៛",
            ["KRW"] = "₩",
            ["KWD"] = "د.ك." + RLM + " ",
            ["KZT"] = "Т",
            ["LAK"] = "₭",
            ["LBP"] = "ل.ل." + RLM + " ",
            ["LKR"] = "රු.",
            ["LTL"] = "Lt",
            ["LVL"] = "Ls",
            ["LYD"] = "د.ل." + RLM + " ",
            ["MAD"] = "د.م." + RLM + " ",
            ["MKD"] = "ден.",
            ["MNT"] = "₮",
            ["MOP"] = "MOP",
            ["MVR"] = "ރ.",
            ["MXN"] = "$",
            ["MYR"] = "RM",
            ["NIO"] = "N",
            ["NOK"] = "kr",
            ["NPR"] = "रु",
            ["NZD"] = "$",
            ["OMR"] = "ر.ع." + RLM + " ",
            ["PAB"] = "B/.",
            ["PEN"] = "S/.",
            ["PHP"] = "PhP",
            ["PKR"] = "Rs",
            ["PLN"] = "zł",
            ["PYG"] = "Gs",
            ["QAR"] = "ر.ق." + RLM + " ",
            ["RON"] = "lei",
            ["RSD"] = "Din.",
            ["RUB"] = "р.",
            ["RWF"] = "RWF",
            ["SAR"] = "ر.س." + RLM + " ",
            ["SEK"] = "kr",
            ["SGD"] = "$",
            ["SYP"] = "ل.س." + RLM + " ",
            ["THB"] = "฿",
            ["TJS"] = "т.р.",
            ["TMT"] = "m.",
            ["TND"] = "د.ت." + RLM + " ",
            ["TRY"] = "TL",
            ["TTD"] = "TT$",
            ["TWD"] = "NT$",
            ["UAH"] = "₴",
            ["USD"] = "$",
            ["UYU"] = "$U",
            ["UZS"] = "so'm",
            ["VEF"] = "Bs. F.",
            ["VND"] = "₫",
            ["XOF"] = "XOF",
            ["YER"] = "ر.ي." + RLM + " ",
            ["ZAR"] = "R",
            ["ZWL"] = "Z$",
        };
    }

    /// <summary>A subscription's introductory price as the store reports it.</summary>
    public sealed class IntroductoryPriceData : PriceData
    {
        public IntroductoryPriceData(string localizedPriceString, decimal localizedPrice, string isoCurrencyCode)
            : base(localizedPriceString, localizedPrice, isoCurrencyCode)
        {
        }

        /// <summary>
        /// The invariant culture writes the decimal point the same way on any system, which keeps
        /// log lines comparable.
        /// </summary>
        public override string ToString() => string.Format(
            CultureInfo.InvariantCulture, "localizedPriceString = '{0}', localizedPrice = '{1}', isoCurrencyCode = '{2}'", localizedPriceString, localizedPrice, isoCurrencyCode);
    }
}
