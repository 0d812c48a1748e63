/*
 * Checks the store manager over the sandbox purchase service: reading the catalogue, buying,
 * ownership, restoring, price text and the transaction report. A typical test puts its settings,
 * catalogue or ledger in place, starts the store, buys through the sandbox dialog, and then reads
 * the profile, the saved file, the log or the recorded answers. That order matters because the
 * service is built from the settings when the store starts, so settings replaced later count only
 * after a restart. The ledger in the data folder outlives a restart, which is how ownership and
 * tampering are tested.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Store;

public sealed class StoreManagerTests : StoreTest
{
    /// <summary>
    /// Case, outer spaces and the choice of underscore or hyphen make no difference, so the first
    /// two rows give the same type. Both an unknown word such as "bundle" and null fall back to
    /// Consumable instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Non_Consumable", ProductType.NonConsumable)]
    [InlineData("non-consumable", ProductType.NonConsumable)]
    [InlineData(" Subscription ", ProductType.Subscription)]
    [InlineData("consumable", ProductType.Consumable)]
    [InlineData("bundle", ProductType.Consumable)]
    [InlineData(null, ProductType.Consumable)]
    public void Catalogue_types_are_compared_after_normalising_and_anything_else_is_consumable(string? text, ProductType expected) =>
        Assert.Equal(expected, ProductDefinition.ParseType(text));

    [Fact]
    public void The_catalogue_registers_in_order_keeps_a_product_without_store_ids_and_stops_at_a_broken_entry()
    {
        // Takes the place of the fixture catalogue that the base constructor mounted at the same
        // path. The entry with the number 42 as its id is the broken one, and the null payout
        // tests a gap inside a valid product.
        Resources.Mount(StoreManager.PATH, """
            { "products": [
                { "id": "plain", "type": "consumable", "payouts": [ { "type": "Resource", "subType": "gems", "quantity": 3, "data": "x" }, null ] },
                { "id": "both", "googleStoreID": "g.both", "appleStoreID": "a.both", "type": "subscription" },
                { "id": 42 },
                { "id": "after" }
            ] }
            """);
        var configuration = new PurchaseConfiguration();
        StoreManager.AddProducts(configuration);

        // The broken third entry ends the reading: "after" is well formed but is not registered,
        // while the two products before it stay.
        Assert.Equal(["plain", "both"], configuration.products.Select(p => p.id));
        (string _, ProductType _, StoreIDs? ids, IReadOnlyList<PayoutDefinition> payouts) = configuration.products[0];
        // A product without store IDs still gets an ID set, an empty one and not null.
        Assert.Equal(0, ids!.count);
        // The null in the payout list is skipped, so one payout is left of the two entries.
        PayoutDefinition gems = Assert.Single(payouts);
        Assert.Equal((PayoutType.Resource, "gems", 3.0, "x"), (gems.type, gems.subtype, gems.quantity, gems.data));
        Assert.Equal("g.both", configuration.products[1].ids!.Get(StoreIDs.GOOGLE_PLAY));
        Assert.Equal("a.both", configuration.products[1].ids!.Get(StoreIDs.APPLE_APP_STORE));
        Assert.True(log.Contains(LogLevel.Warning, StoreManager.PATH));
    }

    [Fact]
    public void A_missing_catalogue_leaves_an_empty_store_with_empty_prices()
    {
        // Text that does not parse stands in for the missing catalogue. StartStore also asserts
        // readiness, so the store must come up with no products and not stay closed.
        Resources.Mount(StoreManager.PATH, "not json");
        StartStore();
        Assert.Empty(store.products!.all);
        Assert.Equal("", store.GetFormattedPriceString("coins", null));
        Assert.False(store.CanPurchase("coins"));
    }

    /// <summary>
    /// Quantities of 2.5 and 3.5 become 2 and 4, because a half goes to the even neighbour.
    /// Rounding halves up would give 3 for the first, so that row is the one that tells the two
    /// rules apart.
    /// </summary>
    [Theory]
    [InlineData("halfDown", 2)]
    [InlineData("halfUp", 4)]
    [InlineData("coins", 100)]
    public void A_coin_pack_adds_its_quantity_rounded_halves_to_even_and_saves(string productID, int coins)
    {
        // Starting from 10 shows that the pack is added to the balance and does not replace it: 10
        // + 2 = 12 for "halfDown".
        Profile.instance.player.coins = 10;
        StartStore();
        Buy(productID);

        Assert.Equal(10 + coins, Profile.instance.player.coins);
        // Read back from the file on disk, so this fails if the coins are granted in memory but
        // not saved.
        Assert.Equal(10 + coins, SavedCoins());
        Assert.Equal([(true, productID)], completed);
    }

    [Fact]
    public void Ad_removal_is_owned_after_buying_and_after_a_restart_while_a_consumable_never_is()
    {
        bool bannerHidden = false;
        PlayServices.hideBanner = () => bannerHidden = true;
        StartStore();
        Assert.True(store.CanPurchase("removeAds"));
        Buy("removeAds");
        Buy("coins");

        Assert.True(Profile.instance.player.adsRemoved);
        Assert.True(bannerHidden);
        Assert.True(store.IsOwned("removeAds"));
        Assert.False(store.CanPurchase("removeAds"));
        Assert.False(store.IsOwned("coins"));
        Assert.True(store.CanPurchase("coins"));

        // The new service starts from the same data folder, so ownership has to survive without
        // another purchase.
        RestartStore();
        Assert.True(store.IsOwned("removeAds"));
        Assert.False(store.CanPurchase("removeAds"));
        // Asking again for an owned product is dropped before a dialog opens.
        store.Purchase("removeAds");
        Assert.Null(sandbox.openDialog);
    }

    [Fact]
    public void Unknown_and_unpriced_products_cannot_be_bought_and_asking_raises_nothing()
    {
        StartStore();
        // "notForSale" is in the catalogue, but its store ID has no row in the fixture prices;
        // "noSuchProduct" is in neither. Both must be refused in the same way.
        Assert.False(store.CanPurchase("notForSale"));
        Assert.False(store.CanPurchase("noSuchProduct"));
        store.Purchase("notForSale");
        store.Purchase("noSuchProduct");
        Assert.Null(sandbox.openDialog);
        // Such a request gives no answer at all, not even a false one, so a caller that waits for
        // the event has to check CanPurchase first.
        Assert.Empty(completed);
    }

    [Fact]
    public void Before_the_service_is_ready_the_store_answers_nothing_and_it_announces_readiness_once()
    {
        // Set before StartStore, because the service factory reads the settings when it runs. The
        // half-second delay leaves a stretch in which the store exists but is not ready.
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 0.5f, currency = "USD", language = "en", territory = "US" };
        int announced = 0;
        StoreManager.OnProductsInitialized += _ => announced++;
        bool? played = null;
        PlayServices.OnStoreProductsInitialized += ok => played = ok;
        StartStore(ready: false);

        // These ten frames have to stay within the 0.5 s delay, or the checks for an unready store
        // below would fail.
        host.Step(10);
        Assert.Null(store.products);
        Assert.False(store.CanPurchase("coins"));
        Assert.Equal("", store.GetFormattedPriceString("coins", null));
        store.Purchase("coins");
        Assert.Empty(completed);

        // Another 0.6 s is longer than the whole delay, so readiness falls within this stretch
        // however much time the ten frames took.
        StepSeconds(0.6f);
        Assert.True(store.initialized);
        Assert.Equal(1, announced);
        Assert.True(played);
        Assert.Equal("$1.99", store.GetFormattedPriceString("coins", null));
    }

    [Fact]
    public void Without_a_receipt_key_the_store_stays_closed_and_says_so()
    {
        // An empty key keeps the service from becoming ready even with no delay.
        settings = new SandboxStoreSettings { key = [], startupDelay = 0f };
        bool? played = null;
        PlayServices.OnStoreProductsInitialized += ok => played = ok;
        StartStore(ready: false);
        host.Step();

        Assert.False(store.initialized);
        // A null here would fail too, so the readiness event must be raised with false; staying
        // silent is not enough.
        Assert.False(played);
        Assert.True(log.Contains(LogLevel.Warning, SandboxStoreSettings.KEY_VARIABLE));
    }

    [Fact]
    public void Cancelling_and_a_declined_payment_answer_false_and_pay_nothing()
    {
        StartStore();
        Buy("coins", confirm: false);
        Assert.Equal([(false, "coins")], completed);

        // A failure rate of 1.0 declines the payment after the player has confirmed it. The
        // running service still holds the earlier settings object, hence the restart.
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 0f, failureRate = 1.0 };
        RestartStore();
        Buy("coins");
        Assert.Equal((false, "coins"), completed[^1]);
        Assert.Equal(0, Profile.instance.player.coins);
        // A ledger that was never written counts as empty text, so the check holds whether or not
        // the file exists.
        Assert.DoesNotContain("SANDBOX.", File.Exists(ledgerPath) ? File.ReadAllText(ledgerPath) : "", StringComparison.Ordinal);
    }

    [Fact]
    public void A_product_without_payouts_completes_but_grants_saves_and_reports_nothing()
    {
        StartStore();
        // Removes the saved profile first, so that finding the file after the purchase would prove
        // a save had happened.
        File.Delete(Profile.GetPath(true));
        Buy("nothing");

        Assert.Equal([(true, "nothing")], completed);
        Assert.False(File.Exists(Profile.GetPath(true)));
        Assert.Equal(0, LevelEventRecorder.Count("transaction"));
    }

    /// <summary>
    /// Minor units depend on the currency: 0.99 USD becomes 99 and 1234.50 EUR becomes 123450, but
    /// 160 JPY stays 160 because the yen has no smaller unit in use.
    /// </summary>
    [Theory]
    [InlineData("USD", "halfDown", 99)]
    [InlineData("JPY", "halfDown", 160)]
    [InlineData("EUR", "coins", 123450)]
    public void The_transaction_report_gives_the_price_in_minor_units_and_the_signed_receipt(string currency, string productID, int minorUnits)
    {
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 0f, currency = currency, language = "en", territory = "" };
        StartStore();
        Buy(productID);

        Dictionary<string, object> report = LevelEventRecorder.Last("transaction");
        // The names are compared in sequence, so a missing, extra or moved field fails the test.
        Assert.Equal(
            ["transactionName", "transactionType", "transactionID", "productID", "transactionServer", "transactionReceipt", "transactionReceiptSignature", "productsSpent", "productsReceived"],
            report.Keys);
        Assert.Equal(("IAP", "PURCHASE", "GOOGLE", productID), (report["transactionName"], report["transactionType"], report["transactionServer"], report["productID"]));
        string json = (string)report["transactionReceipt"];
        // The signature is computed again over the exact text in the report; writing the same JSON
        // with other spacing would no longer match.
        Assert.Equal(PurchaseReceipt.Sign(KEY, json), report["transactionReceiptSignature"]);
        Assert.Equal(report["transactionID"], JsonNode.Parse(json)!["orderId"]!.GetValue<string>());

        var real = (Dictionary<string, object>)((Dictionary<string, object>)report["productsSpent"])["realCurrency"];
        Assert.Equal(minorUnits, real["realCurrencyAmount"]);
        Assert.Equal(currency, real["realCurrencyType"]);
        var items = (List<object>)((Dictionary<string, object>)report["productsReceived"])["items"];
        var item = (Dictionary<string, object>)((Dictionary<string, object>)Assert.Single(items))["item"];
        Assert.Equal(("currency", "coins"), (item["itemType"], item["itemName"]));
    }

    /// <summary>
    /// No-break spaces become plain ones in the first row. With the ASCII font the euro sign has no
    /// glyph, so the whole text is rebuilt from the currency code and the amount, while "$0.99" can
    /// be drawn and stays as it is. A null font skips the glyph check.
    /// </summary>
    [Theory]
    [InlineData("1\u00A0234,50\u00A0€", false, "1 234,50 €")]
    [InlineData("1\u00A0234,50\u00A0€", true, "EUR 1,234.50")]
    [InlineData("$0.99", true, "$0.99")]
    public void A_price_shows_plain_spaces_and_falls_back_to_the_code_when_the_font_lacks_a_glyph(string localized, bool asciiFont, string expected) =>
        Assert.Equal(expected, StoreManager.FormatPrice(localized, localized.StartsWith('$') ? 0.99m : 1234.50m, localized.StartsWith('$') ? "USD" : "EUR", asciiFont ? new AsciiFont() : null));

    /// <summary>
    /// The localized text and the amount are the same in each row, so the separators must come from
    /// the system locale: 1234.50 is grouped with a comma for en_US and a dot for de_DE. The Swiss
    /// apostrophe is expected although the test font lacks it, so the rebuilt text is not checked
    /// against the font again.
    /// </summary>
    [Theory]
    [InlineData("en_US", "EUR 1,234.50")]
    [InlineData("de_DE", "EUR 1.234,50")]
    [InlineData("fr_FR", "EUR 1 234,50")]
    [InlineData("de_CH", "EUR 1’234.50")]
    public void The_price_a_font_cannot_draw_is_written_as_the_players_locale_writes_numbers(string locale, string expected)
    {
        Application.services.systemLocale = locale;

        Assert.Equal(expected, StoreManager.FormatPrice("1 234,50 €", 1234.50m, "EUR", new AsciiFont()));
    }

    [Fact]
    public void The_store_price_uses_the_label_font_of_the_caller()
    {
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 0f, currency = "EUR", language = "fr", territory = "FR" };
        StartStore();
        Assert.Equal("1 234,50 €", store.GetFormattedPriceString("coins", null));
        // The French form of the line above is dropped once the font cannot draw it, and the
        // number is written with English separators although the store language is "fr".
        Assert.Equal("EUR 1,234.50", store.GetFormattedPriceString("coins", new AsciiFont()));
        // A consumable has no introductory price, so the answer is an empty string together with a
        // logged warning.
        Assert.Equal("", store.GetFormattedIntroductoryPriceString("coins", null));
        Assert.True(log.Contains(LogLevel.Warning, "Empty subscription info"));
    }

    [Fact]
    public void Restore_answers_false_at_once_before_readiness_and_off_ios_and_asks_the_store_on_ios()
    {
        var restored = new List<bool>();
        StoreManager.OnPurchaseRestored += restored.Add;
        // The ten-second delay keeps this store unready for the first restore request.
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 10f };
        StartStore(ready: false);
        store.RestorePurchases();
        Assert.Equal([false], restored);

        settings = new SandboxStoreSettings { key = KEY, startupDelay = 0f };
        RestartStore();
        store.RestorePurchases();
        // The store is ready now, but the platform is not iOS yet, so the answer is still false.
        Assert.Equal([false, false], restored);

        // On iOS the request reaches the service, and the result goes both to the event and to the
        // caller's callback without a frame being stepped.
        Application.services.platform = "ios";
        bool? done = null;
        PlayServices.RestorePurchases(ok => done = ok);
        Assert.Equal([false, false, true], restored);
        Assert.True(done);
    }

    /// <summary>A ledger record of the sandbox store, signed with the test key unless told otherwise.</summary>
    private static string Record(string transactionID, string storeID, byte[]? key = null) =>
        PurchaseReceipt.Create(key ?? KEY, transactionID, new JsonObject { ["orderId"] = transactionID, ["productId"] = storeID });

    [Theory]
    [InlineData("badJson")]
    [InlineData("otherKey")]
    [InlineData("editedRecord")]
    [InlineData("unknownProduct")]
    public void A_tampered_ledger_grants_neither_ownership_nor_coins_and_is_logged(string tampering)
    {
        // Both records start out valid and each case below spoils them in its own way; the
        // "badJson" case keeps the first one and breaks the text around it.
        string ownership = Record("T1", "test.removeads");
        string pending = Record("T2", "test.coins");
        switch (tampering)
        {
            case "otherKey":
                // Well formed and signed, but with a key the store does not use.
                ownership = Record("T1", "test.removeads", "another key"u8.ToArray());
                pending = Record("T2", "test.coins", "another key"u8.ToArray());
                break;
            case "editedRecord":
                // Signed for a coin pack, then edited to name ad removal or a bigger pack.
                ownership = Record("T1", "test.coins").Replace("test.coins", "test.removeads", StringComparison.Ordinal);
                pending = Record("T2", "test.half.down").Replace("test.half.down", "test.coins", StringComparison.Ordinal);
                break;
            case "unknownProduct":
                // The signature is right here; the records fail only because no catalogue product
                // has this store ID.
                ownership = Record("T1", "test.elsewhere");
                pending = Record("T2", "test.elsewhere");
                break;
        }

        // The "badJson" text leaves its array and object open, so it cannot be parsed. The other
        // cases give valid JSON, so it is the records themselves that must be rejected.
        string text = tampering == "badJson"
            ? "{ \"owned\": [ " + ownership
            : new JsonObject { ["owned"] = new JsonArray(ownership), ["pending"] = new JsonArray(pending) }.ToJsonString();
        // The ledger has to be on disk before the store starts, since its records are judged
        // during startup.
        File.WriteAllText(ledgerPath, text);
        StartStore();

        Assert.False(store.IsOwned("removeAds"));
        Assert.True(store.CanPurchase("removeAds"));
        Assert.False(Profile.instance.player.adsRemoved);
        Assert.Equal(0, Profile.instance.player.coins);
        Assert.Empty(completed);
        // An unreadable ledger is reported by its file name, a rejected record by the words
        // "grants nothing".
        Assert.True(log.Contains(LogLevel.Warning, tampering == "badJson" ? SandboxPurchaseService.LEDGER_FILE : "grants nothing"));
    }

    [Fact]
    public void The_play_services_forward_to_the_store_and_answer_once_for_the_product_asked()
    {
        Assert.False(PlayServices.CanPurchase("coins"));
        // With no store manager the request returns false and must leave the callback alone; the
        // callback throws to prove it.
        Assert.False(PlayServices.Purchase("coins", (_, _) => throw new InvalidOperationException("no store")));
        bool? restoredWithout = null;
        PlayServices.RestorePurchases(ok => restoredWithout = ok);
        Assert.False(restoredWithout);

        StartStore();
        var answers = new List<(bool, string)>();
        // A refused request returns false and drops its callback, so nothing from this line
        // appears in the answers.
        Assert.False(PlayServices.Purchase("notForSale", (ok, id) => answers.Add((ok, id))));
        Assert.True(PlayServices.Purchase("coins", (ok, id) => answers.Add((ok, id))));
        host.Click(Utils.FindElement(sandbox.openDialog!.element, SandboxPurchaseDialog.BUY_BUTTON)!);
        // This second purchase goes straight to the store. The earlier callback must not hear of
        // it, so there is one answer although two packs of 100 bring the coins to 200.
        Buy("coins");

        Assert.Equal([(true, "coins")], answers);
        Assert.Equal(200, Profile.instance.player.coins);
    }
}
