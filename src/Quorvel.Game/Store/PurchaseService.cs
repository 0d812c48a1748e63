using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

// The in-app purchase service as the store sees it: products registered from the catalogue, a controller that
// starts purchases, callbacks for readiness, failures and deliveries. The desktop's implementation is the
// sandbox service; a platform build would put its store's client behind the same interfaces.

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

public enum PayoutType
{
    Other = 0,
    Currency = 1,
    Item = 2,
    Resource = 3,
}

public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What one purchase grants.</summary>
public sealed class PayoutDefinition
{
    public PayoutDefinition(PayoutType type, string subtype, double quantity, string data)
    {
        this.type = type;
        this.subtype = subtype;
        this.quantity = quantity;
        this.data = data;
    }

    public PayoutType type { get; }

    public string subtype { get; }

    public double quantity { get; }

    public string data { get; }

    /// <summary>"currency", "item" and "resource" after lower-casing; anything else is other.</summary>
    public static PayoutType ParseType(string? text) => (text ?? "").Trim().ToLowerInvariant() switch
    {
        "currency" => PayoutType.Currency,
        "item" => PayoutType.Item,
        "resource" => PayoutType.Resource,
        _ => PayoutType.Other,
    };
}

/// <summary>The store-specific ids of a product, by store name.</summary>
public sealed class StoreIDs
{
    public const string GOOGLE_PLAY = "GooglePlay";
    public const string APPLE_APP_STORE = "AppleAppStore";

    private readonly Dictionary<string, string> m_ids = new(StringComparer.Ordinal);

    public int count => m_ids.Count;

    public void Add(string id, string storeName) => m_ids[storeName] = id;

    public string? Get(string storeName) => m_ids.TryGetValue(storeName, out string? id) ? id : null;
}

/// <summary>A product as registered: its game id, the id the store knows it by, its kind and payouts.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, string storeSpecificId, ProductType type, IReadOnlyList<PayoutDefinition> payouts)
    {
        this.id = id;
        this.storeSpecificId = storeSpecificId;
        this.type = type;
        this.payouts = payouts;
    }

    public string id { get; }

    public string storeSpecificId { get; }

    public ProductType type { get; }

    public IReadOnlyList<PayoutDefinition> payouts { get; }

    /// <summary>"consumable", "nonconsumable" or "subscription" after normalising; anything else is consumable.</summary>
    public static ProductType ParseType(string? text) => Utils.NormalizedString((text ?? "").Trim()) switch
    {
        "nonconsumable" => ProductType.NonConsumable,
        "subscription" => ProductType.Subscription,
        _ => ProductType.Consumable,
    };
}

/// <summary>A price as the store tells it: its display text, the amount and the ISO 4217 code.</summary>
public abstract class PriceData
{
    protected PriceData(string localizedPriceString, decimal localizedPrice, string isoCurrencyCode)
    {
        this.localizedPriceString = localizedPriceString;
        this.localizedPrice = localizedPrice;
        this.isoCurrencyCode = isoCurrencyCode;
    }

    public string localizedPriceString { get; }

    public decimal localizedPrice { get; }

    public string isoCurrencyCode { get; }
}

/// <summary>What the store tells about a product's price, in the player's currency.</summary>
public sealed class ProductMetadata : PriceData
{
    public ProductMetadata(string localizedPriceString, decimal localizedPrice, string isoCurrencyCode)
        : base(localizedPriceString, localizedPrice, isoCurrencyCode)
    {
    }
}

/// <summary>One product of the store with its price and, once bought, its receipt.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }

    public ProductMetadata metadata { get; set; }

    public bool availableToPurchase { get; set; }

    public bool hasReceipt => !string.IsNullOrEmpty(receipt);

    public string transactionID { get; set; } = "";

    /// <summary>The receipt's JSON text; empty when the product has none.</summary>
    public string receipt { get; set; } = "";
}

/// <summary>The products of the store, in registration order.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> m_all;

    public ProductCollection(List<Product> all) => m_all = all;

    public IReadOnlyList<Product> all => m_all;

    public Product? WithID(string? id)
    {
        foreach (Product product in m_all)
        {
            if (product.definition.id == id)
            {
                return product;
            }
        }

        return null;
    }

    public Product? WithStoreSpecificID(string? id)
    {
        foreach (Product product in m_all)
        {
            if (product.definition.storeSpecificId == id)
            {
                return product;
            }
        }

        return null;
    }
}

/// <summary>The products to register with the purchase service.</summary>
public sealed class PurchaseConfiguration
{
    private readonly List<(string id, ProductType type, StoreIDs? ids, IReadOnlyList<PayoutDefinition> payouts)> m_products = [];

    public IReadOnlyList<(string id, ProductType type, StoreIDs? ids, IReadOnlyList<PayoutDefinition> payouts)> products => m_products;

    public PurchaseConfiguration AddProduct(string id, ProductType type, StoreIDs? ids, IReadOnlyList<PayoutDefinition>? payouts)
    {
        m_products.Add((id, type, ids, payouts ?? []));
        return this;
    }
}

/// <summary>A delivered purchase.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public Product purchasedProduct { get; }
}

/// <summary>When a subscription was bought and when it runs out; read from the product's receipt.</summary>
public sealed class SubscriptionInfo
{
    public SubscriptionInfo(DateTime purchaseDate, DateTime expireDate)
    {
        this.purchaseDate = purchaseDate;
        this.expireDate = expireDate;
    }

    public DateTime purchaseDate { get; }

    public DateTime expireDate { get; }

    /// <summary>Throws for a product that is not an owned subscription or whose receipt lacks the dates.</summary>
    public static SubscriptionInfo FromProduct(Product product)
    {
        if (product.definition.type != ProductType.Subscription || !product.hasReceipt)
        {
            throw new InvalidOperationException($"'{product.definition.id}' is not an owned subscription");
        }

        JsonNode purchase = PurchaseReceipt.ReadPurchase(product.receipt) ?? throw new FormatException("The receipt has no purchase");
        long purchased = purchase["purchaseTime"]?.GetValue<long>() ?? throw new FormatException("The receipt has no purchase time");
        long expires = purchase["expiryTime"]?.GetValue<long>() ?? throw new FormatException("The receipt has no expiry time");
        return new SubscriptionInfo(DateTime.UnixEpoch.AddMilliseconds(purchased), DateTime.UnixEpoch.AddMilliseconds(expires));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{purchaseDate:yyyy-MM-dd HH:mm:ss} - {expireDate:yyyy-MM-dd HH:mm:ss}");
}

/// <summary>The store's side of the service once it is ready.</summary>
public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>Starts buying; the service answers later with a delivery or a failure.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Tells the service that a purchase answered pending is now processed.</summary>
    void ConfirmPendingPurchase(Product product);

    /// <summary>Takes down the service's own question about a purchase that nobody waits for any more; it then fails as cancelled.</summary>
    void CancelPurchase(Product product);
}

/// <summary>What a particular store adds beyond buying.</summary>
public interface IStoreExtensionProvider
{
    /// <summary>The store's product-details JSON text by store-specific id (Google Play's extension).</summary>
    Dictionary<string, string> GetProductDetails();

    /// <summary>Asks the store to deliver earlier purchases again (the Apple extension).</summary>
    void RestoreTransactions(Action<bool> done);
}

/// <summary>What the service calls back; every call arrives on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    /// <summary>A purchase to grant; the service keeps it and delivers it again until this answers complete.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
}

/// <summary>The in-app purchase service of the platform.</summary>
public interface IPurchaseService
{
    void Initialize(IPurchaseListener listener, PurchaseConfiguration configuration);

    /// <summary>Called once per frame: the service hands its answers to the listener here.</summary>
    void Update(float unscaledDeltaTime);

    /// <summary>Releases what the service shows or holds.</summary>
    void Shutdown();
}
