/*
 * Runs the store popup against the shipped catalogue and prices, with the sandbox service taking
 * the payments. A test starts the store, opens the popup through PlayServices, taps an offer and
 * answers the sandbox dialog, then checks the popup stack, the busy overlay and the coins. The
 * popup manager and the overlay are built once in the constructor and shared by the helpers. The
 * store itself is left to each test, so that it can change the settings first.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Store;

/// <summary>The shipped store popup, catalogue and prices over the sandbox store.</summary>
public sealed class StorePopupTests : StoreTest
{
    private readonly PopupManager m_popups;
    private readonly BusyOverlay m_busy;
    /// <summary>
    /// Collects the flag given to the close callback: false when the store closes after a purchase,
    /// true when the player backs out with Escape.
    /// </summary>
    private readonly List<bool> m_storeClosed = [];

    public StorePopupTests()
    {
        // The base constructor runs first and mounts its fixtures, so they are taken away here to
        // let the shipped catalogue and prices show through.
        Resources.Unmount(StoreManager.PATH);
        Resources.Unmount(SandboxPurchaseService.PRICES_PATH);
        AddManager<StringManager>("StringManager");
        m_popups = PopupManager(Resources.LoadText(Game.PopupManager.PATH)!);
        m_busy = Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", canvas).GetComponent<BusyOverlay>()!;
    }

    private Element popup => m_popups.GetPopup("store")!.element;

    private Element Find(string name) => Utils.FindElement(m_popups.element, name) ?? throw new InvalidOperationException($"no '{name}'");

    /// <summary>
    /// Inactive elements are searched too, because offers hidden after ad removal must still be
    /// found to check that they are hidden. Single also fails if two offers name the same product.
    /// </summary>
    private Element Offer(string productID) =>
        popup.GetComponentsInChildren<StorePopupElement>(includeInactive: true).Single(e => e.productID == productID).element;

    private string Text(Element root, string child) => Utils.FindElement(root, child)!.GetComponent<Label>()!.text;

    /// <summary>
    /// Lets 0.4 s pass after opening, which tests with a startup delay or a time-out have to count
    /// in.
    /// </summary>
    private void OpenStore()
    {
        Assert.True(PlayServices.OpenStore((canceled, _) => m_storeClosed.Add(canceled)));
        StepSeconds(0.4f);
    }

    /// <summary>
    /// The tap goes through the host's pointer click and does not call the handler directly, so
    /// whatever lies over the button can stop it.
    /// </summary>
    private void TapOffer(string productID) => host.Click(Utils.FindElement(Offer(productID), "BuyButton")!);

    private void AnswerDialog(bool buy)
    {
        SandboxPurchaseDialog dialog = sandbox.openDialog ?? throw new InvalidOperationException("no dialog");
        host.Click(Utils.FindElement(dialog.element, buy ? SandboxPurchaseDialog.BUY_BUTTON : SandboxPurchaseDialog.CANCEL_BUTTON)!);
        host.Step();
    }

    [Fact]
    public void Without_a_store_manager_no_store_opens()
    {
        // No test code has started a store at this point, so the call has to return false and
        // accept a null callback.
        Assert.False(PlayServices.OpenStore(null));
        Assert.False(m_popups.showing);
    }

    [Fact]
    public void Opened_before_the_store_is_ready_it_connects_and_then_shows_the_offers_in_place()
    {
        // With a one-second delay the store is still connecting when OpenStore returns after 0.4
        // s. One more second brings the total to 1.4 s, past the delay.
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 1f, currency = "USD", language = "en", territory = "US" };
        StartStore(ready: false);
        OpenStore();
        var storePopup = (StorePopup)m_popups.GetPopup("store")!;
        Assert.True(storePopup.connecting);
        Assert.False(Find("Items").activeSelf);
        Assert.Equal(("popup", popup.name), ((string)LevelEventRecorder.Last("uiInteraction")["UIType"], (string)LevelEventRecorder.Last("uiInteraction")["UIName"]));

        StepSeconds(1f);
        Assert.False(storePopup.connecting);
        Assert.True(Find("Items").activeSelf);
        Assert.Equal("$0.99", Text(Offer("coins500"), "PriceText"));
        Assert.Equal("500 coins", Text(Offer("coins500"), "ValueText"));
        Assert.Equal("<size=120%>8000</size> coins", Text(Offer("coins8000"), "ValueText"));
        Assert.Equal("-20%", Text(Offer("coins8000"), "DiscountText"));
        // The frame has its full size while ads have not been removed; the ad removal test expects
        // a smaller one.
        Assert.Equal(StorePopup.FULL_SIZE, Find("Frame").sizeDelta);
    }

    [Fact]
    public void A_coin_pack_bought_shows_the_coins_arriving_and_closing_the_thanks_closes_the_store()
    {
        Profile.instance.player.coins = 40;
        StartStore();
        OpenStore();
        TapOffer("coins500");
        // The overlay goes up with the tap and stays until the dialog is answered.
        Assert.True(m_busy.showing);
        Assert.Equal(("button", "coins500"), ((string)LevelEventRecorder.Last("uiInteraction")["UIType"], (string)LevelEventRecorder.Last("uiInteraction")["UIName"]));

        AnswerDialog(buy: true);
        Assert.False(m_busy.showing);
        Assert.Equal("purchaseFeedback", m_popups.currentPopupName);
        Element feedback = m_popups.GetPopup("purchaseFeedback")!.element;
        CoinCounter counter = Utils.FindElement(feedback, "CoinCounter")!.GetComponent<CoinCounter>()!;
        Assert.NotEqual(CoinCounter.State.IDLE, counter.state);
        // The counter already shows the final 40 + 500 = 540 while its state is not yet idle, so
        // the animation does not hold back the number.
        Assert.Equal(540, counter.displayedValue);
        Assert.Equal(540, SavedCoins());

        StepSeconds(0.5f);
        host.Click(Utils.FindElement(feedback, "ConfirmButton")!);
        Assert.False(m_popups.showing);
        // Closing the thanks popup also closes the store, and reports it as not cancelled.
        Assert.Equal([false], m_storeClosed);
    }

    [Fact]
    public void After_ad_removal_the_store_shrinks_and_hides_both_ad_offers_and_the_thanks_does_not_bump()
    {
        StartStore();
        OpenStore();
        TapOffer("removeAds");
        AnswerDialog(buy: true);

        CoinCounter counter = Utils.FindElement(m_popups.GetPopup("purchaseFeedback")!.element, "CoinCounter")!.GetComponent<CoinCounter>()!;
        // Ad removal adds no coins, so the counter has nothing to animate.
        Assert.Equal(CoinCounter.State.IDLE, counter.state);
        Assert.Equal(new Vector2(770f, 910f), Find("Frame").sizeDelta);
        Assert.False(Offer("removeAds").activeSelf);
        // Buying ad removal alone also hides the double pack, since that pack would sell the same
        // thing again.
        Assert.False(Offer("removeAdsDoublePack").activeSelf);
        Assert.True(Profile.instance.player.adsRemoved);
    }

    [Fact]
    public void A_tap_while_the_busy_overlay_shows_is_ignored()
    {
        StartStore();
        OpenStore();
        // Counted before the tap, so that an ignored tap is shown to leave no analytics report
        // either.
        int reports = LevelEventRecorder.Count("uiInteraction");
        m_busy.Show();
        TapOffer("coins500");

        Assert.Null(sandbox.openDialog);
        Assert.Equal(reports, LevelEventRecorder.Count("uiInteraction"));
        Assert.Equal("store", m_popups.currentPopupName);
    }

    [Fact]
    public void Cancelling_in_the_sandbox_dialog_closes_it_quietly_over_the_open_store()
    {
        StartStore();
        OpenStore();
        TapOffer("coins1200");
        AnswerDialog(buy: false);

        Assert.False(m_busy.showing);
        Assert.Null(sandbox.openDialog);
        // A cancelled purchase adds no popup, unlike a declined one, although both answer false in
        // the purchase event.
        Assert.Equal(["store"], m_popups.navigationStack);
        Assert.Equal([(false, "coins1200")], completed);
    }

    [Fact]
    public void A_declined_payment_and_an_offer_not_for_sale_show_the_failure_over_the_open_store()
    {
        settings = new SandboxStoreSettings { key = KEY, startupDelay = 0f, failureRate = 1.0, currency = "USD", language = "en", territory = "US" };
        StartStore();
        OpenStore();
        TapOffer("coins1200");
        AnswerDialog(buy: true);
        Assert.False(m_busy.showing);
        // The failure popup lies on top of the store, which stays open beneath it and comes back
        // after the confirmation.
        Assert.Equal(["store", "purchaseFailed"], m_popups.navigationStack);
        Assert.Equal("Purchase failed", Text(m_popups.GetPopup("purchaseFailed")!.element, "Title"));

        host.Click(Utils.FindElement(m_popups.GetPopup("purchaseFailed")!.element, "ConfirmButton")!);
        Assert.Equal("store", m_popups.currentPopupName);

        // Owned already: the store would ignore the request, so the popup answers at once.
        sandbox.products.WithID("removeAdsDoublePack")!.receipt = "owned";
        TapOffer("removeAdsDoublePack");
        // The popup answers by itself here, so the overlay must not be left waiting for a store
        // that will not reply.
        Assert.False(m_busy.showing);
        Assert.Null(sandbox.openDialog);
        Assert.Equal("purchaseFailed", m_popups.currentPopupName);
    }

    [Fact]
    public void A_request_the_store_never_answers_lifts_the_overlay_after_the_time_out_and_logs_it()
    {
        // Set before the purchase is made, so that the wait lasts two seconds.
        Config.instance.Set(StorePopup.PURCHASE_TIMEOUT_KEY, 2f);
        StartStore();
        OpenStore();
        TapOffer("coins500");
        // Hiding the dialog without pressing a button leaves the request with no answer.
        sandbox.openDialog!.element.SetActive(false);
        // At 1.5 s the two-second limit has not passed and the overlay must still be up; the next
        // second brings the wait to 2.5 s.
        StepSeconds(1.5f);
        Assert.True(m_busy.showing);

        StepSeconds(1f);
        Assert.False(m_busy.showing);
        // Waiting has to end together with the overlay, or the popup would still count the lost
        // request as open.
        Assert.False(((StorePopup)m_popups.GetPopup("store")!).waitingForPurchase);
        Assert.True(log.Contains(LogLevel.Warning, "did not answer the purchase of 'coins500'"));
        Assert.Equal("store", m_popups.currentPopupName);
    }

    [Fact]
    public void The_time_out_takes_the_sandbox_dialog_down_too_so_no_later_buy_is_granted_unseen()
    {
        Config.instance.Set(StorePopup.PURCHASE_TIMEOUT_KEY, 2f);
        Profile.instance.player.coins = 40;
        StartStore();
        OpenStore();
        TapOffer("coins500");
        // Kept in a local variable because sandbox.openDialog is null after the time-out, while
        // the old dialog must still be checked.
        SandboxPurchaseDialog dialog = sandbox.openDialog!;

        StepSeconds(2.5f);
        Assert.False(m_busy.showing);
        Assert.False(dialog.showing);
        Assert.Null(sandbox.openDialog);
        Assert.Equal(40, Profile.instance.player.coins);
        Assert.Equal("store", m_popups.currentPopupName);

        // A new purchase must work after the time-out, and it pays once: 40 + 500 = 540, with
        // nothing added for the abandoned request.
        TapOffer("coins500");
        AnswerDialog(buy: true);
        Assert.Equal("purchaseFeedback", m_popups.currentPopupName);
        Assert.Equal(540, Profile.instance.player.coins);
    }

    [Fact]
    public void Escape_closes_the_store_only_when_nothing_covers_it()
    {
        StartStore();
        OpenStore();
        m_busy.Show();
        host.PressKey(KeyCode.Escape);
        // The overlay covers the store, so this Escape is swallowed and the close callback is not
        // called.
        Assert.Equal("store", m_popups.currentPopupName);

        m_busy.Hide();
        host.PressKey(KeyCode.Escape);
        Assert.False(m_popups.showing);
        Assert.Equal([true], m_storeClosed);
    }
}
