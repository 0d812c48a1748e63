/*
 * Turns a bought product's payouts into changes to the player's profile. Apply walks the payouts,
 * collects what it granted in a list, saves the profile and then hands the list to
 * BuildTransaction for the analytics report. The static helpers do the rounding and currency
 * arithmetic; CoinAmount also serves the store's offer labels.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Grants what a delivered purchase pays out (coins, ad removal), saves the profile and reports the transaction.</summary>
public sealed class StorePurchaseHandler : Component, StoreManager.IPurchaseHandler
{
    public const string COINS = "coins";
    public const string REMOVE_ADS = "removeAds";

    /// <summary>One payout granted.</summary>
    public readonly record struct ReceivedItem(int amount, string type, string name);

    public void Apply(Product? product)
    {
        // A product without payouts ends here, with neither a save nor a report.
        if (product == null || product.definition.payouts.Count == 0)
        {
            return;
        }

        var received = new List<ReceivedItem>();
        ProfilePlayer player = Profile.instance.player;
        foreach (PayoutDefinition payout in product.definition.payouts)
        {
            // Type and subtype must both match; a payout that fits neither branch is skipped and
            // does not appear in the report.
            if (payout.type == PayoutType.Item && payout.subtype == REMOVE_ADS)
            {
                player.adsRemoved = true;
                PlayServices.HideBanner();
                received.Add(new ReceivedItem(1, REMOVE_ADS, REMOVE_ADS));
            }
            else if (payout.type == PayoutType.Currency && payout.subtype == COINS)
            {
                int amount = CoinAmount(payout.quantity);
                player.coins += amount;
                received.Add(new ReceivedItem(amount, "currency", COINS));
            }
        }

        // Saving comes before reporting, so a failure while the report is built or sent cannot
        // cost the player the granted items.
        Profile.instance.Save(true);
        try
        {
            AnalyticsManager.ReportEvent("transaction", BuildTransaction(product, received));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"[StorePurchaseHandler] The transaction of '{product.definition.id}' was not reported: {e.Message}");
        }
    }

    /// <summary>A payout's quantity as whole coins, halves to even.</summary>
    public static int CoinAmount(double quantity) => (int)Math.Round(quantity, MidpointRounding.ToEven);

    /// <summary>The price as a count of the currency's minor units (1.99 in a two-decimal currency is 199).</summary>
    public static int MinorUnits(decimal price, string isoCurrencyCode) =>
        (int)Math.Round(price * Pow10(CurrencyExponent(isoCurrencyCode)), MidpointRounding.AwayFromZero);

    /// <summary>The number of decimals of a currency's minor unit (its ISO 4217 exponent).</summary>
    public static int CurrencyExponent(string? isoCurrencyCode) => (isoCurrencyCode ?? "").ToUpperInvariant() switch
    {
        "BIF" or "CLP" or "DJF" or "GNF" or "ISK" or "JPY" or "KMF" or "KRW" or "PYG" or "RWF" or "UGX" or "UYI" or "VND" or "VUV" or "XAF" or "XOF" or "XPF" => 0,
        "BHD" or "IQD" or "JOD" or "KWD" or "LYD" or "OMR" or "TND" => 3,
        "CLF" or "UYW" => 4,
        _ => 2,
    };

    /// <summary>
    /// Describes one purchase as nested dictionaries: the price goes under productsSpent in minor
    /// units, and each granted item gets its own entry under productsReceived. The receipt is split
    /// into its JSON and signature, which are reported as separate fields.
    /// </summary>
    internal static Dictionary<string, object> BuildTransaction(Product product, List<ReceivedItem> received)
    {
        (string json, string signature) = PurchaseReceipt.ReadPayload(product.receipt);
        var items = new List<object>(received.Count);
        foreach (ReceivedItem item in received)
        {
            items.Add(new Dictionary<string, object>
            {
                ["item"] = new Dictionary<string, object> { ["itemAmount"] = item.amount, ["itemName"] = item.name, ["itemType"] = item.type },
            });
        }

        return new Dictionary<string, object>
        {
            ["transactionName"] = "IAP",
            ["transactionType"] = "PURCHASE",
            ["transactionID"] = product.transactionID,
            ["productID"] = product.definition.id,
            ["transactionServer"] = "GOOGLE",
            ["transactionReceipt"] = json,
            ["transactionReceiptSignature"] = signature,
            ["productsSpent"] = new Dictionary<string, object>
            {
                ["realCurrency"] = new Dictionary<string, object>
                {
                    ["realCurrencyAmount"] = MinorUnits(product.metadata.localizedPrice, product.metadata.isoCurrencyCode),
                    ["realCurrencyType"] = product.metadata.isoCurrencyCode.ToUpperInvariant(),
                },
            },
            ["productsReceived"] = new Dictionary<string, object> { ["items"] = items },
        };
    }

    /// <summary>
    /// Multiplies in decimal, so the power is exact and the price picks up no binary rounding
    /// error; exponent 0 gives 1.
    /// </summary>
    private static decimal Pow10(int exponent)
    {
        decimal result = 1m;
        for (int i = 0; i < exponent; i++)
        {
            result *= 10m;
        }

        return result;
    }
}
