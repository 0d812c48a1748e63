/*
 * Sets up the store tests: a fixture catalogue and price list, a sandbox purchase service in place
 * of a real one, and helpers to start, restart and buy. The constructor installs the service
 * factory, StartStore builds the manager from a template, and Buy sends a request and clicks the
 * dialog it opens. Settings are read when the factory runs, so a test must replace them before it
 * starts or restarts the store. Purchase answers collect in one list that runs on across restarts.
 */
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Store;

/// <summary>A font that draws only ASCII, as a font without the currency's symbol would.</summary>
internal sealed class AsciiFont : Font
{
    public override float GetAdvance(int codepoint, float fontSize) => fontSize * 0.5f;

    public override float GetLineHeight(float fontSize) => fontSize;

    public override float GetAscent(float fontSize) => fontSize * 0.8f;

    /// <summary>
    /// Covers 0x20 to 0x7E, the printable ASCII characters. "$0.99" can be drawn, but the euro sign
    /// and the no-break space cannot.
    /// </summary>
    public override bool HasGlyph(int codepoint) => codepoint is >= 0x20 and < 0x7F;
}

/// <summary>The store manager over the sandbox service, with analytics recorded and a fixture catalogue.</summary>
public abstract class StoreTest : InterfaceTest
{
    /// <summary>
    /// The entries differ on purpose: type names vary in case, 2.5 and 3.5 test rounding, "nothing"
    /// has an unknown type and no payouts, and "notForSale" has a store ID without a price.
    /// </summary>
    public const string FIXTURE_CATALOGUE = """
        {
          "products": [
            { "id": "coins", "googleStoreID": "test.coins", "type": "consumable", "payouts": [ { "type": "Currency", "subType": "coins", "quantity": 100 } ] },
            { "id": "halfDown", "googleStoreID": "test.half.down", "type": "consumable", "payouts": [ { "type": "currency", "subType": "coins", "quantity": 2.5 } ] },
            { "id": "halfUp", "googleStoreID": "test.half.up", "type": "consumable", "payouts": [ { "type": "currency", "subType": "coins", "quantity": 3.5 } ] },
            { "id": "removeAds", "googleStoreID": "test.removeads", "type": "Non_Consumable", "payouts": [ { "type": "ITEM", "subType": "removeAds", "quantity": 1 } ] },
            { "id": "nothing", "googleStoreID": "test.nothing", "type": "bundle" },
            { "id": "notForSale", "googleStoreID": "test.unpriced", "type": "consumable", "payouts": [ { "type": "currency", "subType": "coins", "quantity": 5 } ] }
          ]
        }
        """;

    /// <summary>
    /// Each product number is an index into the tier list of the chosen currency: test.coins has 0,
    /// so it costs 1.99 USD, 300 JPY or 1234.5 EUR. Store ID test.unpriced is left out so that its
    /// product cannot be sold.
    /// </summary>
    public const string FIXTURE_PRICES = """
        {
          "tiers": { "USD": [1.99, 0.99, 4.99], "JPY": [300, 160, 800], "EUR": [1234.5, 1.09, 5.49] },
          "products": { "test.coins": 0, "test.half.down": 1, "test.half.up": 1, "test.removeads": 2, "test.nothing": 1 }
        }
        """;

    protected static readonly byte[] KEY = Encoding.UTF8.GetBytes("a test key for sandbox receipts");

    private StoreManager? m_store;

    protected StoreTest()
    {
        _ = host;
        LevelEventRecorder.Install(canvas);
        Resources.Mount(StoreManager.PATH, FIXTURE_CATALOGUE);
        Resources.Mount(SandboxPurchaseService.PRICES_PATH, FIXTURE_PRICES);
        // An answer without a product is recorded with an empty id, so the list can hold it
        // without failing.
        StoreManager.OnPurchaseComplete += (success, product) => completed.Add((success, product?.definition.id ?? ""));
        // The lambda reads the settings property when it is called, not here, so each start picks
        // up the object set at that time.
        StoreManager.serviceFactory = manager => new SandboxPurchaseService(settings, manager.element);
    }

    protected SandboxStoreSettings settings { get; set; } = new() { key = KEY, startupDelay = 0f, currency = "USD", language = "en", territory = "US" };

    /// <summary>Every purchase answer, in order.</summary>
    protected List<(bool success, string id)> completed { get; } = [];

    /// <summary>
    /// Throws until StartStore has run, and again between the two halves of a restart.
    /// </summary>
    protected StoreManager store => m_store ?? throw new InvalidOperationException("no store yet");

    protected SandboxPurchaseService sandbox => (SandboxPurchaseService)store.service!;

    protected string ledgerPath => dataDir + SandboxPurchaseService.LEDGER_FILE;

    /// <summary>
    /// A store manager with its purchase handler (or the handlers named, in that order), initialised; ready after one
    /// frame when <paramref name="ready"/>.
    /// </summary>
    protected StoreManager StartStore(bool ready = true, params string[] handlers)
    {
        // An empty handler list means the usual single handler. The index gives each child its own
        // name, Handler0, Handler1 and so on, in the order given.
        string children = string.Join(", ", (handlers.Length == 0 ? ["StorePurchaseHandler"] : handlers)
            .Select((type, i) => $$"""{ "name": "Handler{{i}}", "components": [ { "$type": "{{type}}" } ] }"""));
        Element root = Templates.InstantiateJson($$"""
            { "name": "StoreManager", "components": [ { "$type": "StoreManager" } ], "children": [ {{children}} ] }
            """, canvas);
        m_store = root.GetComponent<StoreManager>()!;
        m_store.Init();
        if (ready)
        {
            // One frame is enough only when the startup delay is zero. A test with a longer delay
            // must pass false for ready, or the assertion below fails.
            host.Step();
            Assert.True(m_store.initialized);
        }

        return m_store;
    }

    /// <summary>Ends this run's store as a quit would, and starts a new one on the same data folder.</summary>
    protected StoreManager RestartStore(params string[] handlers)
    {
        store.element.Destroy();
        // A frame runs between destroying the old manager and building the new one, so the two are
        // never stepped together.
        host.Step();
        m_store = null;
        // Always expects readiness after one frame, so a test that used a long delay has to set a
        // short one first. Handlers from the earlier start are not remembered and must be passed
        // again.
        return StartStore(true, handlers);
    }

    /// <summary>Asks to buy and answers the sandbox dialog with the pointer.</summary>
    protected void Buy(string productID, bool confirm = true)
    {
        store.Purchase(productID);
        // The dialog must be open as soon as Purchase returns. A product that is owned, unpriced
        // or unknown opens none and ends here with an exception.
        SandboxPurchaseDialog dialog = sandbox.openDialog ?? throw new InvalidOperationException($"no dialog for '{productID}'");
        host.Click(Utils.FindElement(dialog.element, confirm ? SandboxPurchaseDialog.BUY_BUTTON : SandboxPurchaseDialog.CANCEL_BUTTON)!);
    }

    /// <summary>
    /// Reads the file anew on each call, so it shows what was last saved and not the live balance.
    /// </summary>
    protected static int SavedCoins()
    {
        var profile = new ProfileReader();
        return profile.coins;
    }

    /// <summary>Reads the saved profile without touching the live one.</summary>
    private sealed class ProfileReader
    {
        public ProfileReader()
        {
            string text = Profile.ReadText(Profile.GetPath(true), true);
            // A saved profile without a player or a coins entry throws here, so a broken save is
            // not mistaken for zero coins.
            coins = System.Text.Json.Nodes.JsonNode.Parse(text)!["player"]!["coins"]!.GetValue<int>();
        }

        public int coins { get; }
    }
}
