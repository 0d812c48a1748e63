/*
 * Opens the popups of play from the shipped catalogue and checks what a tap, the back key or an
 * advert's end does to the popup, the coins and the reported events. The constructor puts a fake
 * for adverts and the store in place before a popup exists. A test then sets prices and coins,
 * opens a popup through Open, lets its opening moments pass and acts on it. Closings collect in
 * m_closed, opened addresses in m_opened, and transactions and advert starts in
 * LevelEventRecorder. An advert started on the fake ends only when the test calls EndInterstitial
 * or EndRewardedVideo.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>Adverts, the store and cross promotion as a test decides; an advert stays open until the test ends it.</summary>
internal sealed class FakePlayServices : IPlayServices, ICrossPromotionOverride
{
    /// <summary>
    /// Holds the callback of a running interstitial; a value other than null is what makes
    /// advertOpen true.
    /// </summary>
    private Action? m_interstitialShown;
    private Action<bool>? m_rewardedVideoShown;

    /// <summary>
    /// Set by the test alone: starting or ending an advert here does not change it, so it can be
    /// true while advertOpen is false.
    /// </summary>
    public bool fullScreenAdShowing { get; set; }

    public bool interstitialReady { get; set; }

    public bool rewardedVideoReady { get; set; }

    public CrossPromotionBanner? crossPromotionBanner { get; set; }

    /// <summary>What opening the store does; no store can open without it.</summary>
    public Func<bool>? store { get; set; }

    /// <summary>
    /// Requests in call order as kind:placement, for example rewardedVideo:hint. An entry is added
    /// when the advert starts and stays after it ends.
    /// </summary>
    public List<string> shown { get; } = [];

    public int storeRequests { get; private set; }

    public bool advertOpen => m_interstitialShown != null || m_rewardedVideoShown != null;

    public bool CanShowInterstitial() => interstitialReady;

    public void ShowInterstitial(string placement, Action shown)
    {
        // The parameter hides the property of the same name, so the list needs the explicit this.
        this.shown.Add($"interstitial:{placement}");
        m_interstitialShown = shown;
    }

    /// <summary>
    /// Ignores the delay, so interstitialReady alone decides whether an interstitial can show.
    /// </summary>
    public void DelayInterstitial(float seconds)
    {
    }

    public bool CanShowRewardedVideo() => rewardedVideoReady;

    public void ShowRewardedVideo(string placement, Action<bool> shown)
    {
        this.shown.Add($"rewardedVideo:{placement}");
        m_rewardedVideoShown = shown;
    }

    /// <summary>
    /// Counts the request before asking the store delegate, so a refused request is counted too.
    /// Without a delegate the answer is false. The closed callback is not called.
    /// </summary>
    public bool OpenStore(Popup.ClosedCallback? closed)
    {
        storeRequests++;
        return store?.Invoke() ?? false;
    }

    public bool HandleRatingPrompt() => false;

    public void EndInterstitial()
    {
        // Throws when nothing is open, so a test cannot pass by ending an advert that was never
        // started.
        Action done = m_interstitialShown ?? throw new InvalidOperationException("no interstitial is open");
        // Cleared before the callback runs: the callback sees advertOpen without this advert, and
        // a new interstitial it starts is not wiped afterwards.
        m_interstitialShown = null;
        done();
    }

    public void EndRewardedVideo(bool watched)
    {
        Action<bool> done = m_rewardedVideoShown ?? throw new InvalidOperationException("no rewarded video is open");
        // The same order as for the interstitial: forget the callback first, then report whether
        // the video was watched.
        m_rewardedVideoShown = null;
        done(watched);
    }
}

/// <summary>The popups of play over the shipped catalogue and templates.</summary>
public sealed class PlayPopupTests : InterfaceTest
{
    private const string TEST_POPUP = "Prefabs/Test/Popup";

    private readonly FakePlayServices m_services = new();
    private readonly List<string> m_opened = [];
    /// <summary>
    /// One entry for each call of the recording callback, in order. The list is not cleared within
    /// a test, so a single expected entry also proves that the popup did not close twice.
    /// </summary>
    private readonly List<(bool canceled, Dictionary<string, object?>? param)> m_closed = [];

    public PlayPopupTests()
    {
        _ = host;
        LevelEventRecorder.Install(canvas);
        // Goes in before a popup is opened, so that readiness, banners and store requests come
        // from the fake.
        PlayServices.overrides = m_services;
        // Only notes the address and reports success, so a test opens no browser.
        Application.services.openUrl = url =>
        {
            m_opened.Add(url);
            return true;
        };
    }

    private Popup.ClosedCallback record => (canceled, param) => m_closed.Add((canceled, param));

    /// <summary>
    /// Built anew on each read and evaluated lazily, so an assertion sees the events recorded up to
    /// that moment. An entry reads adType:adName, for example interstitial:levelRestart.
    /// </summary>
    private static IEnumerable<string> adsStarted =>
        LevelEventRecorder.events.Where(e => e.id == "adStarted").Select(e => $"{e.parameters!["adType"]}:{e.parameters["adName"]}");

    /// <summary>The shipped catalogue; with <paramref name="withStoreAndSettings"/> the store and settings are test popups.</summary>
    private PopupManager Popups(bool withStoreAndSettings = false)
    {
        // The helper method named PopupManager hides the type in expressions, hence the Game
        // qualifier.
        string catalogue = Resources.LoadText(Game.PopupManager.PATH)!;
        if (withStoreAndSettings)
        {
            // The template is mounted before the manager is built from a catalogue that names it.
            // The mounted path carries the extension, the catalogue's path does not.
            MountPopupTemplate(TEST_POPUP + ".json");
            // Swaps paths in the catalogue text, so the entries keep their names and other
            // settings while both the store and the settings use the one test template.
            catalogue = catalogue.Replace("Prefabs/UI/Popups/StorePopup", TEST_POPUP).Replace("Prefabs/UI/Popups/SettingsPopup", TEST_POPUP);
        }

        return PopupManager(catalogue);
    }

    private Element Open(PopupManager popups, string name, Dictionary<string, object?>? param = null)
    {
        // Passes the recording callback, so the closing of a popup opened here can reach m_closed.
        // One opened straight through Show with a null callback leaves no entry there.
        popups.Show(name, record, param, resetNavigation: false, immediate: false);
        return popups.GetPopup(name)!.element;
    }

    private void Tap(Element root, string name) => host.Click(Utils.FindElement(root, name)!);

    /// <summary>
    /// Asks for the state in the hierarchy: an element that is itself active still counts as hidden
    /// when a parent is switched off.
    /// </summary>
    private static bool Shown(Element root, string name) => Utils.FindElement(root, name)!.activeInHierarchy;

    /// <summary>The coins the profile file holds.</summary>
    private static int SavedCoins()
    {
        // A marker that the load must overwrite. If the load brought nothing back, 12345 would be
        // returned and the comparison would fail instead of repeating the value in memory.
        Profile.instance.player.coins = 12345;
        Profile.instance.Load(true);
        return Profile.instance.player.coins;
    }

    [Fact]
    public void The_time_up_popup_ignores_taps_for_its_first_moment_counted_from_the_showing()
    {
        PopupManager popups = Popups();
        Element root = Open(popups, "timeUp");
        // The tap at 0.3 seconds falls within the grace period and is swallowed: the popup stays
        // open and no closing is recorded.
        StepSeconds(0.3f);
        Tap(root, "CoinsButton");
        Assert.True(popups.showing);
        Assert.Empty(m_closed);

        // Still inside the appear animation's length after it ended: the grace period has passed all the same.
        StepSeconds(0.05f);
        Tap(root, "CoinsButton");
        Assert.False(popups.showing);
        Assert.Equal([(false, null)], m_closed);
    }

    /// <summary>
    /// The rows cover a free revive with no coins at all, and a paid one where 55 coins less 40
    /// leave 15.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(40, 55, 15)]
    public void Coins_buy_a_revive_and_report_the_spend_even_when_it_is_free(int price, int coins, int left)
    {
        // Price and coins are in place before the popup opens, because its price label is read
        // straight after the opening.
        Config.instance.SetValue("game.revive.price", price);
        Profile.instance.player.coins = coins;
        PopupManager popups = Popups();
        Element root = Open(popups, "timeUp");
        Assert.Equal($"<sprite=\"Coin\" name=\"CoinLarge\">{price}", Utils.FindElement(root, "CoinsPrice")!.GetComponent<Label>()!.text);
        StepSeconds(0.5f);

        Tap(root, "CoinsButton");

        Assert.Equal([(false, null)], m_closed);
        // For the second row this is currency/coins/40 exchanged for one revive. The free revive
        // is reported as well, with an amount of 0.
        Assert.Equal([$"transaction:currency/coins/{price}->revive/timeUp/1:powerUp/SPEND"], LevelEventRecorder.transactions);
        // The value in memory is checked first, since SavedCoins overwrites it and reloads the
        // profile.
        Assert.Equal(left, Profile.instance.player.coins);
        Assert.Equal(left, SavedCoins());
        Assert.Equal(0, m_services.storeRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Too_few_coins_for_a_revive_ask_for_the_store_and_the_popup_stays(bool storeOpens)
    {
        Config.instance.SetValue("game.revive.price", 40);
        // One coin short of the price of 40, the closest case that must still be refused.
        Profile.instance.player.coins = 39;
        PopupManager popups = Popups(withStoreAndSettings: true);
        // Stands in for a store that opens: it puts the test popup on top of timeUp and returns
        // true.
        m_services.store = () =>
        {
            popups.Show("store", null, resetNavigation: false);
            return true;
        };
        if (!storeOpens)
        {
            // With no delegate the fake answers false, yet still counts the request, so one
            // request is expected in both rows.
            m_services.store = null;
        }

        Element root = Open(popups, "timeUp");
        StepSeconds(0.5f);
        Tap(root, "CoinsButton");

        Assert.Equal(1, m_services.storeRequests);
        // The stack runs from the bottom to the top, so timeUp stays beneath the store and is not
        // replaced by it.
        Assert.Equal(storeOpens ? ["timeUp", "store"] : ["timeUp"], popups.navigationStack);
        Assert.Empty(m_closed);
        Assert.Empty(LevelEventRecorder.transactions);
        Assert.Equal(39, Profile.instance.player.coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_revives_only_when_watched_and_otherwise_brings_the_popup_back(bool watched)
    {
        m_services.rewardedVideoReady = true;
        PopupManager popups = Popups();
        Element root = Open(popups, "timeUp");
        StepSeconds(0.5f);
        Assert.False(Shown(root, "RewardedVideoButtonDisabled"));

        Tap(root, "RewardedVideoButton");
        // The fake's list proves the video was requested, and the recorder's list in the next
        // check proves the start was also reported as an event.
        Assert.Equal(["rewardedVideo:timeContinue"], m_services.shown);
        Assert.Equal(["rewardedVideo:timeContinue"], adsStarted);
        Assert.False(Shown(root, "Frame"));

        // The frame is hidden while the video plays: the back key does not decline behind it.
        host.PressKey(KeyCode.Escape);
        Assert.Empty(m_closed);
        Assert.True(popups.showing);

        m_services.EndRewardedVideo(watched);
        host.Step();
        // A watched video closes with canceled false. An unwatched one records no closing, and the
        // frame hidden for the video is shown again so the player can choose once more.
        Assert.Equal(watched ? [(false, null)] : [], m_closed);
        Assert.Equal(!watched, popups.showing);
        Assert.Equal(!watched, Shown(root, "Frame"));
        // No coins move, so unlike a free coin revive this one reports no transaction.
        Assert.Empty(LevelEventRecorder.transactions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_declines_the_time_up_popup_after_an_interstitial_when_one_is_ready(bool interstitial)
    {
        m_services.interstitialReady = interstitial;
        PopupManager popups = Popups();
        Element root = Open(popups, "timeUp");
        StepSeconds(0.5f);

        // While a full-screen advert is flagged as showing, the back key must not reach the popup.
        // The flag is cleared again so that the next press counts.
        m_services.fullScreenAdShowing = true;
        host.PressKey(KeyCode.Escape);
        Assert.True(popups.showing);
        m_services.fullScreenAdShowing = false;

        host.PressKey(KeyCode.Escape);
        if (interstitial)
        {
            Assert.Equal(["interstitial:levelRestart"], adsStarted);
            Assert.False(Shown(root, "Frame"));
            // A second press during the interstitial must neither request another advert nor close
            // the popup early; the request list still holds one entry.
            host.PressKey(KeyCode.Escape);
            Assert.Equal(["interstitial:levelRestart"], m_services.shown);
            Assert.Empty(m_closed);
            m_services.EndInterstitial();
        }

        // Without an interstitial the key press has already closed the popup. With one, the
        // closing comes only after EndInterstitial. Both end as canceled.
        Assert.Equal([(true, null)], m_closed);
        Assert.False(popups.showing);
        Assert.Equal(interstitial ? 1 : 0, adsStarted.Count());
    }

    [Theory]
    [InlineData("timeUp")]
    [InlineData("notEnoughCoins")]
    public void The_video_button_gives_way_to_its_greyed_twin_that_takes_no_tap_while_no_video_is_ready(string name)
    {
        Profile.instance.player.coins = 0;
        PopupManager popups = Popups();
        // A price of 30 against 0 coins keeps notEnoughCoins from closing itself, as it does once
        // the coins suffice. The timeUp row receives the same map.
        Element root = Open(popups, name, new() { ["price"] = 30 });
        StepSeconds(0.5f);
        Assert.False(Shown(root, "RewardedVideoButton"));
        Assert.True(Shown(root, "RewardedVideoButtonDisabled"));
        Tap(root, "RewardedVideoButtonDisabled");
        Assert.Empty(m_services.shown);
        Assert.True(popups.showing);

        m_services.rewardedVideoReady = true;
        // Readiness is picked up by a frame while the popup is open, so the two buttons swap
        // without reopening it.
        host.Step();
        Assert.True(Shown(root, "RewardedVideoButton"));
        Assert.False(Shown(root, "RewardedVideoButtonDisabled"));
    }

    [Fact]
    public void Not_enough_coins_closes_canceled_at_once_when_the_coins_already_suffice()
    {
        // Equal to the price on purpose: 40 coins for a price of 40 already count as enough.
        Profile.instance.player.coins = 40;
        PopupManager popups = Popups();
        Open(popups, "notEnoughCoins", new() { ["price"] = 40 });
        host.Step();

        // Canceled is true although the player can pay, so the caller must not take this closing
        // as a purchase or a free hint.
        Assert.Equal([(true, null)], m_closed);
        Assert.False(popups.showing);
        Assert.Empty(popups.navigationStack);
        // After the fade the background must no longer take the pointer, even though the popup
        // closed in its first moments.
        StepSeconds(0.5f);
        Assert.False(popups.background!.raycastTarget);
    }

    [Fact]
    public void Coming_back_from_the_store_with_enough_coins_closes_not_enough_coins_canceled()
    {
        Profile.instance.player.coins = 10;
        PopupManager popups = Popups(withStoreAndSettings: true);
        // The store is shown with a null callback, so its own closing adds nothing to m_closed.
        m_services.store = () =>
        {
            popups.Show("store", null, resetNavigation: false);
            return true;
        };
        Element root = Open(popups, "notEnoughCoins", new() { ["price"] = 40 });
        StepSeconds(0.5f);
        Tap(root, "StoreButton");
        Assert.Equal("store", popups.currentPopupName);

        // The coins rise from 10 to 50 while the store covers the popup. Closing the store brings
        // notEnoughCoins back, which finds its price of 40 covered and closes too.
        Profile.instance.player.coins = 50;
        ((JournalPopup)popups.GetCurrentPopup()!).CloseWith(true, "button", "close");
        host.Step();

        Assert.Equal([(true, null)], m_closed);
        Assert.False(popups.showing);
        // The price survived being covered by the store, where no parameters were passed for the
        // return.
        Assert.Equal(40, ((NotEnoughCoinsPopup)popups.GetPopup("notEnoughCoins")!).price);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_video_earns_a_free_hint_with_its_transaction_and_an_unwatched_one_closes_canceled(bool watched)
    {
        Profile.instance.player.coins = 5;
        m_services.rewardedVideoReady = true;
        PopupManager popups = Popups();
        Element root = Open(popups, "notEnoughCoins", new() { ["price"] = 40 });
        StepSeconds(0.5f);

        Tap(root, "RewardedVideoButton");
        Assert.Equal(["rewardedVideo:hint"], adsStarted);
        Assert.False(Shown(root, "Frame"));
        // The frame is hidden during the video, and the back key must not close the popup behind
        // it.
        host.PressKey(KeyCode.Escape);
        Assert.Empty(m_closed);

        m_services.EndRewardedVideo(watched);

        // The popup closes either way, unlike timeUp, which comes back after an unwatched video.
        // Watched gives canceled false, unwatched gives true.
        Assert.Equal([(!watched, null)], m_closed);
        Assert.False(popups.showing);
        // The hint is reported as a reward that cost 0, and the 5 coins stay untouched.
        Assert.Equal(watched ? ["transaction://0->powerUp/hint/1:notEnoughCoinsRewardedVideo/REWARD"] : [], LevelEventRecorder.transactions);
        Assert.Equal(5, Profile.instance.player.coins);
    }

    [Fact]
    public void The_back_key_closes_not_enough_coins_canceled_except_behind_the_busy_overlay()
    {
        Profile.instance.player.coins = 5;
        // The overlay has to be instantiated before BusyOverlay.instance is used below.
        Element overlay = Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", canvas);
        PopupManager popups = Popups();
        Open(popups, "notEnoughCoins", new() { ["price"] = 40 });
        StepSeconds(0.5f);

        // While the overlay is shown the back key is swallowed. The same key closes the popup once
        // the overlay is hidden.
        BusyOverlay.instance!.Show();
        host.PressKey(KeyCode.Escape);
        Assert.True(popups.showing);

        BusyOverlay.instance.Hide();
        host.PressKey(KeyCode.Escape);
        Assert.Equal([(true, null)], m_closed);
        // Hiding the overlay, and the key press after it, must leave its element alive.
        Assert.True(overlay.isAlive);
    }

    /// <summary>
    /// Covers a claim by button, a claim by the back key and a reward of zero.
    /// </summary>
    [Theory]
    [InlineData(25, false)]
    [InlineData(25, true)]
    [InlineData(0, false)]
    public void Claiming_the_come_back_gift_pays_it_once_with_its_transaction(int reward, bool backKey)
    {
        Config.instance.SetValue("notifications.comeBackCoinReward", reward);
        Profile.instance.player.coins = 10;
        PopupManager popups = Popups();
        Element root = Open(popups, "claimRewards");
        Assert.Equal(reward.ToString(), Utils.FindElement(root, "CoinRewardText")!.GetComponent<Label>()!.text);
        StepSeconds(0.5f);

        if (backKey)
        {
            host.PressKey(KeyCode.Escape);
        }
        else
        {
            Tap(root, "ClaimButton");
        }

        // A further press after the claim must not pay or close again: one closing is expected,
        // and 10 coins plus a reward of 25 give 35, not 60. Canceled is false even when the back
        // key claimed.
        host.PressKey(KeyCode.Escape);
        Assert.Equal([(false, null)], m_closed);
        Assert.Equal(10 + reward, Profile.instance.player.coins);
        Assert.Equal(10 + reward, SavedCoins());
        // A zero reward reports no transaction, in contrast to a revive at price zero.
        Assert.Equal(reward == 0 ? [] : [$"transaction://0->currency/coins/{reward}:notificationReward/REWARD"], LevelEventRecorder.transactions);
    }

    [Theory]
    [InlineData("ResumeButton", false, false)]
    [InlineData("RestartButton", false, true)]
    [InlineData("CloseButton", true, false)]
    [InlineData("Escape", true, false)]
    public void The_pause_popup_closes_with_whether_to_restart(string button, bool canceled, bool restart)
    {
        PopupManager popups = Popups();
        Element root = Open(popups, "pause");
        StepSeconds(0.5f);

        if (button == "Escape")
        {
            host.PressKey(KeyCode.Escape);
        }
        else
        {
            // The search starts at Layout0, so a button of the same name elsewhere in the popup
            // cannot be picked.
            Tap(Utils.FindElement(root, "Layout0")!, button);
        }

        (bool c, Dictionary<string, object?>? param) = Assert.Single(m_closed);
        Assert.Equal(canceled, c);
        // The fallback is the opposite of the expected value, so a missing parameter fails the
        // test. For ResumeButton false is expected and the fallback is true.
        Assert.Equal(restart, Popup.GetParam(param, PausePopup.RESTART_PARAM, !restart));
        Assert.False(popups.showing);
    }

    [Fact]
    public void A_banner_on_offer_shows_the_second_layout_and_a_tap_reports_it_and_opens_its_address()
    {
        PopupManager popups = Popups();
        Element root = Open(popups, "pause");
        Assert.True(Shown(root, "Layout0"));
        Assert.False(Shown(root, "Layout1"));
        // Closes the popup without running its callback, which is why m_closed can still be empty
        // at the end of the test.
        popups.Back();

        // The banner is offered while the popup is closed, and the next opening picks the second
        // layout.
        m_services.crossPromotionBanner = new CrossPromotionBanner("hexgarden", "Sprites/Coin/CoinLarge", "https://example.org/hexgarden");
        root = Open(popups, "pause");
        Assert.False(Shown(root, "Layout0"));
        Assert.True(Shown(root, "Layout1"));
        Assert.NotNull(Utils.FindElement(root, "CrossPromotionImage")!.GetComponent<Image>()!.sprite);
        StepSeconds(0.5f);

        Tap(root, "CrossPromotionButton");
        Assert.Equal(["https://example.org/hexgarden"], m_opened);
        Dictionary<string, object> reported = LevelEventRecorder.Last("crossPromotion");
        // The reported values are read in a fixed key order, so the event is compared
        // independently of the order within its map.
        Assert.Equal(
            ["banner", "pause", "hexgarden", "https://example.org/hexgarden"],
            new[] { "crossPromotionType", "crossPromotionLocation", "crossPromotionName", "crossPromotionUrl" }.Select(k => reported[k]));
        // Following the banner leaves the pause popup open.
        Assert.True(popups.showing);
        Assert.Empty(m_closed);
    }

    [Fact]
    public void A_banner_without_its_picture_leaves_the_plain_layout_with_a_warning()
    {
        m_services.crossPromotionBanner = new CrossPromotionBanner("gone", "Sprites/Promo/Missing", "https://example.org/gone");
        PopupManager popups = Popups();
        Element root = Open(popups, "pause");

        // A banner whose sprite cannot be loaded is treated like no banner, and the missing path
        // appears in a logged warning.
        Assert.True(Shown(root, "Layout0"));
        Assert.False(Shown(root, "Layout1"));
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("Sprites/Promo/Missing"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_button_shows_only_when_the_settings_popup_can_open_and_opens_it_on_top(bool settingsShip)
    {
        // In the negative case the catalogue still lists the settings popup, but its prefab path
        // leads nowhere. That alone has to hide the button.
        PopupManager popups = settingsShip
            ? Popups(withStoreAndSettings: true)
            : PopupManager(Resources.LoadText(Game.PopupManager.PATH)!.Replace("Prefabs/UI/Popups/SettingsPopup", "Prefabs/Test/Missing"));
        Element root = Open(popups, "pause");
        Element settings = Utils.FindElement(Utils.FindElement(root, "Layout0"), "SettingsButton")!;
        Assert.Equal(settingsShip, settings.activeInHierarchy);
        if (!settingsShip)
        {
            return;
        }

        StepSeconds(0.5f);
        host.Click(settings);
        // The settings popup lies on top of pause, so closing it returns to pause. Since pause
        // opened it, its closing does not reach m_closed.
        Assert.Equal(["pause", "settings"], popups.navigationStack);
        ((JournalPopup)popups.GetCurrentPopup()!).CloseWith(true, "button", "close");
        Assert.Equal("pause", popups.currentPopupName);
        Assert.True(Shown(root, "Layout0"));
        Assert.Empty(m_closed);
    }

    [Fact]
    public void A_steady_frame_of_each_popup_allocates_nothing()
    {
        // With no coins and the price of 30 passed below, notEnoughCoins stays open for the whole
        // measurement.
        Profile.instance.player.coins = 0;
        // The banner makes the pause popup measure its second layout, the one with the picture.
        m_services.crossPromotionBanner = new CrossPromotionBanner("hexgarden", "Sprites/Coin/CoinLarge", "https://example.org/hexgarden");
        PopupManager popups = Popups();
        foreach (string name in new[] { "timeUp", "notEnoughCoins", "pause", "claimRewards", "settings" })
        {
            Open(popups, name, new() { ["price"] = 30 });
            // The work of opening and appearing happens before the counter is read.
            StepSeconds(0.5f);

            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(30);
            // The difference is computed before Assert.Equal runs, so the assertion's own
            // allocations are not included.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Guards the measurement: had the popup closed itself, the thirty frames would prove
            // nothing about it.
            Assert.Equal(name, popups.currentPopupName);
            popups.Close();
        }
    }
}
