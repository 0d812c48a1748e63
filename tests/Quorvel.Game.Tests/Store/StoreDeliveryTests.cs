/*
 * Tests that a purchase is paid exactly once when a handler throws or when an older record of paid
 * purchases is damaged. FailingPurchaseHandler throws on demand, EarlierBuildRecord writes the old
 * record in a chosen state, and StoreDeliveryTests starts the store, buys, and restarts it on the
 * same folder. The checks compare the coins in memory, the saved profile and the purchases still
 * pending in the store's ledger, since all three must agree after a restart.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Store;

/// <summary>A purchase handler that fails the way a test asks: before anything, or after changing the player.</summary>
public sealed class FailingPurchaseHandler : Component, StoreManager.IPurchaseHandler
{
    /// <summary>
    /// Empty means succeed, "grant then fail" adds coins before throwing, and any other text throws
    /// at once. Being static, it can be set without a reference to the handler and keeps its value
    /// across a store restart.
    /// </summary>
    public static string failure = "";

    public void Apply(Product? product)
    {
        switch (failure)
        {
            case "":
                return;
            case "grant then fail":
                // These coins are added without being saved; the delivery that fails afterwards
                // has to take them back.
                Profile.instance.player.coins += 100;
                break;
        }

        throw new InvalidOperationException("the handler failed");
    }
}

/// <summary>The record of granted purchases an earlier build left beside the profile: T1 done, then T0 after it, and then damaged or not.</summary>
internal static class EarlierBuildRecord
{
    /// <summary>
    /// "as it was" has no case in Write, so the record stays whole.
    /// </summary>
    public static readonly string[] DAMAGES = ["as it was", "missing", "unreadable", "truncated"];

    public static void Write(string folder, string damage)
    {
        string record = folder + ProcessedTransactions.FILE_NAME;
        AtomicFile.Write(record, Encoding.UTF8.GetBytes("""{"transactions":[{"id":"T1","state":"done"}]}"""));
        // T1 is in both writes and T0 only in the second. The damage below touches the record
        // alone, through plain File calls, and leaves any backup that AtomicFile keeps.
        AtomicFile.Write(record, Encoding.UTF8.GetBytes("""{"transactions":[{"id":"T1","state":"done"},{"id":"T0","state":"done"}]}"""));
        switch (damage)
        {
            case "missing":
                File.Delete(record);
                break;
            case "unreadable":
                File.WriteAllBytes(record, [0x00, 0xFF, 0x13, 0x37]);
                break;
            case "truncated":
                // The first 30 characters end just after the id T1, inside the next property name,
                // so the id is still in the text but the JSON no longer parses.
                File.WriteAllText(record, File.ReadAllText(record)[..30]);
                break;
        }
    }
}

/// <summary>Deliveries that fail or meet a damaged record, and the next start on the same data folder.</summary>
public sealed class StoreDeliveryTests : StoreTest
{
    private string recordPath => dataDir + ProcessedTransactions.FILE_NAME;

    private int PendingCount() => JsonNode.Parse(File.ReadAllText(ledgerPath))!["pending"]!.AsArray().Count;

    public StoreDeliveryTests()
    {
        // The field is static and outlives each test instance, so a failure left by an earlier
        // case is cleared here.
        FailingPurchaseHandler.failure = "";
    }

    [Theory]
    [InlineData("fail", false)]
    [InlineData("grant then fail", false)]
    [InlineData("fail after the save", true)]
    public void A_delivery_whose_handler_fails_stays_with_the_store_and_is_paid_exactly_once(string failure, bool savedAsPaid)
    {
        // The order of the handlers decides the case. With the real handler first, the coins are
        // granted and saved before the other throws; with the failing one first, the real handler
        // has paid nothing yet.
        string[] handlers = failure == "fail after the save"
            ? ["StorePurchaseHandler", nameof(FailingPurchaseHandler)]
            : [nameof(FailingPurchaseHandler), "StorePurchaseHandler"];
        FailingPurchaseHandler.failure = failure == "grant then fail" ? failure : "fail";
        StartStore(true, handlers);

        Buy("coins");

        Assert.Empty(completed);
        Assert.Equal(1, PendingCount());
        // For "grant then fail" this is 0 although the handler added 100, so the change was
        // undone.
        Assert.Equal(savedAsPaid ? 100 : 0, Profile.instance.player.coins);

        // Anything else the run saves (a level, a setting) must not carry a payment that is not recorded.
        Profile.instance.Save(true);
        Assert.Equal(savedAsPaid ? 100 : 0, SavedCoins());

        FailingPurchaseHandler.failure = "";
        RestartStore(handlers);
        Assert.Equal(100, Profile.instance.player.coins);
        Assert.Equal(100, SavedCoins());
        Assert.Equal(0, PendingCount());
        // If the payment was saved before the failure, the restart only settles it with the store
        // and reports no completion. Otherwise the restart makes the payment and reports it once.
        Assert.Equal(savedAsPaid ? [] : [(true, "coins")], completed);

        RestartStore(handlers);
        Assert.Equal(100, SavedCoins());
    }

    [Theory]
    [InlineData("as it was")]
    [InlineData("missing")]
    [InlineData("unreadable")]
    [InlineData("truncated")]
    public void A_purchase_an_earlier_build_paid_is_not_paid_again_whatever_became_of_its_record(string damage)
    {
        // An earlier build paid T1 and recorded it beside the profile, then stopped before the store heard.
        Profile.instance.player.coins = 100;
        Profile.instance.Save(true);
        File.WriteAllText(ledgerPath, new JsonObject { ["owned"] = new JsonArray(), ["pending"] = new JsonArray(Receipt("T1")) }.ToJsonString());
        EarlierBuildRecord.Write(dataDir, damage);

        StartStore();

        Assert.Equal(100, Profile.instance.player.coins);
        Assert.Equal(0, PendingCount());
        Assert.Empty(completed);
        // The id moves into the profile, and the old record and its backup are then removed, so
        // from here on the profile alone tells that T1 was paid.
        Assert.Contains("T1", Profile.instance.player.grantedPurchases);
        Assert.False(File.Exists(recordPath) || File.Exists(AtomicFile.BackupPath(recordPath)));
        // A missing record is no cause for a warning; only one that exists but cannot be read is.
        Assert.Equal(damage is "unreadable" or "truncated", log.Contains(LogLevel.Warning, recordPath));

        RestartStore();
        Assert.Equal(100, SavedCoins());
    }

    [Fact]
    public void The_paid_purchases_travel_with_the_coins_and_a_profile_without_purchases_reads_as_before()
    {
        Profile.instance.Save(true);
        // With no purchases the property is left out altogether, not written as an empty list.
        Assert.DoesNotContain("grantedPurchases", Profile.ReadText(Profile.GetPath(true), true), StringComparison.Ordinal);

        StartStore();
        Buy("coins");
        Buy("halfUp");

        JsonNode player = JsonNode.Parse(Profile.ReadText(Profile.GetPath(true), true))!["player"]!;
        // The first purchase gives 100 coins and the second 4.
        Assert.Equal(104, player["coins"]!.GetValue<int>());
        Assert.Equal(2, player["grantedPurchases"]!.AsArray().Count);
        Assert.All(player["grantedPurchases"]!.AsArray(), id => Assert.StartsWith("SANDBOX.", id!.GetValue<string>(), StringComparison.Ordinal));

        // Support sees the list too.
        var dump = new StringWriter();
        Assert.Equal(ProfileDump.EXIT_OK, ProfileDump.Run(dataDir, dump));
        Assert.Equal(player["grantedPurchases"]!.ToJsonString(), JsonNode.Parse(dump.ToString())!["player"]!["grantedPurchases"]!.ToJsonString());
    }

    /// <summary>
    /// The order id equals the transaction id, so a test can look for the same "T1" in the ledger,
    /// the old record and the profile.
    /// </summary>
    private static string Receipt(string transactionID) =>
        PurchaseReceipt.Create(KEY, transactionID, new JsonObject { ["orderId"] = transactionID, ["productId"] = "test.coins" });
}
