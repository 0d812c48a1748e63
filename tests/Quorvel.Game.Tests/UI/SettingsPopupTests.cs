/*
 * Exercises the settings popup by tapping its real buttons and checking what follows: the profile
 * value, the save count, the reported event, the icons and any popup opened on top. The
 * constructor builds the surroundings first, with analytics, strings, a store double and a
 * recorder for opened addresses, and then the manager. Tests set profile, store or config values,
 * call Open, and act through Tap and Child, which find elements by name in the popup. Purchases go
 * through StoreDouble, which holds the callback until the test completes it.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>The settings popup from its shipped template, over the shipped catalogue with journal popups beside it.</summary>
public sealed class SettingsPopupTests : InterfaceTest
{
    private const string TEST_POPUP = "Prefabs/Test/Popup";

    private readonly StoreDouble m_store = new();
    private readonly List<string> m_opened = [];
    private readonly PopupManager m_popups;
    private readonly BusyOverlay m_busy;
    /// <summary>
    /// Counts every profile save since construction, so a test can require exactly one save per
    /// tap.
    /// </summary>
    private int m_saves;

    public SettingsPopupTests()
    {
        // The recorded events are static and would carry over from an earlier test, which would
        // upset the exact lists compared below.
        LevelEventRecorder.events.Clear();
        Element analytics = Templates.InstantiateJson("""{ "name": "Analytics", "components": [ { "$type": "AnalyticsManager" } ], "children": [ { "name": "Recorder", "components": [ { "$type": "LevelEventRecorder" } ] } ] }""", canvas);
        analytics.GetComponent<AnalyticsManager>()!.Init();
        PlayServices.overrides = m_store;
        Application.services.version = "1.4.2";
        Application.services.operatingSystem = "Linux 6.8.0";
        // Stands in for the system's browser and mail program: the address is only noted, and true
        // reports that it was opened.
        Application.services.openUrl = url =>
        {
            m_opened.Add(url);
            return true;
        };
        Profile.OnPostSave += _ => m_saves++;

        AddManager<StringManager>("Strings");
        MountPopupTemplate(TEST_POPUP + ".json");
        // Keeps the shipped settings entry but points the popups it can open at the journal
        // template, so tests can read their parameters and close them. The Game prefix is needed
        // because the inherited PopupManager helper method hides the type of that name here.
        string catalogue = Resources.LoadText(Game.PopupManager.PATH)!
            .Replace("Prefabs/UI/Popups/LanguageSelectionPopup", TEST_POPUP)
            .Replace("Prefabs/UI/Popups/PurchaseFeedbackPopup", TEST_POPUP)
            .Replace("Prefabs/UI/Popups/GenericPopup", TEST_POPUP);
        m_popups = PopupManager(catalogue);
        m_busy = Templates.InstantiateJson("""{ "name": "BusyOverlay", "rect": { "stretch": true }, "components": [ { "$type": "Image", "color": "#00000080" }, { "$type": "BusyOverlay" } ] }""", canvas)
            .GetComponent<BusyOverlay>()!;
    }

    /// <summary>
    /// Half a second passes so that the opening animation is over before anything is tapped. Values
    /// the popup reads as it appears must therefore be set before this call.
    /// </summary>
    private Element Open()
    {
        m_popups.Show("settings", null, resetNavigation: false);
        StepSeconds(0.5f);
        return m_popups.GetPopup("settings")!.element;
    }

    /// <summary>
    /// Looks the popup up anew on each call and also works after it was closed, as long as the
    /// manager still knows it by name.
    /// </summary>
    private Element Child(string name) => Utils.FindElement(m_popups.GetPopup("settings")!.element, name)!;

    private void Tap(string name) => host.Click(Child(name));

    /// <summary>
    /// Evaluated again at each use, giving the "options" events so far in order, for example
    /// "music:off" and then "music:on".
    /// </summary>
    private IEnumerable<string> options =>
        LevelEventRecorder.events.Where(e => e.id == "options").Select(e => $"{e.parameters!["option"]}:{e.parameters["action"]}");

    /// <summary>
    /// Goes through Profile.instance each time, so checks made after Reset and Load see the
    /// reloaded values.
    /// </summary>
    private static ProfileSettings settings => Profile.instance.settings;

    [Theory]
    [InlineData("MusicButton", "music", "MusicIcon")]
    [InlineData("SFXButton", "sfx", "SFXIcon")]
    [InlineData("NotificationsButton", "notifications", "NotificationsIcon")]
    public void Each_switch_flips_its_setting_saves_it_reports_it_and_shows_it_and_twice_is_where_it_began(string button, string option, string icon)
    {
        // Reads the setting afresh at each call. A switch for sound counts as on when its volume
        // is above 0, while notifications is a plain flag.
        Func<bool> isOn = option switch
        {
            "music" => () => settings.audio.musicVolume > 0f,
            "sfx" => () => settings.audio.effectsVolume > 0f,
            _ => () => settings.general.notifications,
        };
        Open();
        Assert.True(isOn());
        Assert.True(Child(icon + "On").activeSelf);
        Assert.False(Child(icon + "Off").activeSelf);

        Tap(button);
        Assert.False(isOn());
        Assert.False(Child(icon + "On").activeSelf);
        Assert.True(Child(icon + "Off").activeSelf);
        Assert.Equal(1, m_saves);

        // What was saved is what a restart reads.
        Profile.instance.Reset();
        Profile.instance.Load(true);
        Assert.False(isOn());

        Tap(button);
        Assert.True(isOn());
        Assert.True(Child(icon + "On").activeSelf);
        Assert.Equal(2, m_saves);
        Assert.Equal([$"{option}:off", $"{option}:on"], options);
        // Switching back on must restore full volume, not just something above 0. For
        // notifications there is no volume to compare, so the expression falls back to 1 and
        // passes.
        Assert.Equal(1f, option == "music" ? settings.audio.musicVolume : option == "sfx" ? settings.audio.effectsVolume : 1f);
        Assert.Equal("settings", m_popups.currentPopupName);
    }

    [Theory]
    [InlineData("RelaxedButton", "relaxedPlay")]
    [InlineData("ReducedMotionButton", "reducedMotion")]
    public void The_relaxed_play_and_motion_switches_start_off_flip_save_report_and_show_their_state(string button, string option)
    {
        Func<bool> isOn = option == "relaxedPlay" ? () => settings.general.relaxedPlay : () => settings.accessibility.reducedMotion;

        // Relaxed play shows its leaf when on; motion shows its waves while the interface moves (reduced motion off).
        Func<bool> iconOn = option == "relaxedPlay" ? () => Child("RelaxedIconOn").activeSelf : () => !Child("MotionIconOn").activeSelf;
        // Both settings begin false. For motion the icon check is inverted: MotionIconOn is active
        // at first, so iconOn gives false and agrees with isOn.
        Open();
        Assert.False(isOn());
        Assert.False(iconOn());

        Tap(button);
        Assert.True(isOn());
        Assert.True(iconOn());
        Profile.instance.Reset();
        Profile.instance.Load(true);
        Assert.True(isOn());

        Tap(button);
        Assert.False(isOn());
        Assert.Equal(2, m_saves);
        Assert.Equal([$"{option}:on", $"{option}:off"], options);
    }

    [Fact]
    public void The_interface_size_steps_through_its_sizes_and_shows_the_one_chosen()
    {
        Open();
        Label text = Child("InterfaceSizeText").GetComponent<Label>()!;
        Assert.Equal("Size 100%", text.text);
        int changes = 0;
        Accessibility.OnChanged += () => changes++;

        Tap("InterfaceSizeButton");
        Assert.Equal(125, settings.accessibility.interfaceSize);
        Assert.Equal("Size 125%", text.text);
        // Two more taps go from 125 to 150 and then wrap round to 100. Every tap, the wrap
        // included, must save, report and raise OnChanged once.
        Tap("InterfaceSizeButton");
        Tap("InterfaceSizeButton");
        Assert.Equal(100, settings.accessibility.interfaceSize);
        Assert.Equal(["interfaceSize:125", "interfaceSize:150", "interfaceSize:100"], options);
        Assert.Equal(3, changes);
        Assert.Equal(3, m_saves);
    }

    [Fact]
    public void Music_and_effects_fall_silent_at_once_and_come_back_at_their_volume()
    {
        MountSound("Sounds/Music/loop.wav", 4f);
        Resources.Mount(MusicManager.PATH, """{ "tracks": { "loop": "Sounds/Music/loop" } }""");
        MountSound("Sounds/buttonClick.wav", 0.2f);
        MountSound("Sounds/long.wav", 5f);
        // Maps the popup's own sound to a five-second file, so it is still playing when the
        // effects are switched off.
        Resources.Mount(SoundEffectManager.PATH, """{ "effects": { "buttonClick": { "files": ["Sounds/buttonClick"] }, "popupAppear": { "files": ["Sounds/long"] } } }""");
        // The modifier scales the player's volume: 1 times 0.8 gives 0.8, so a track that came
        // back at 1 would show the modifier had been lost.
        Config.instance.SetValue("settings.musicVolumeModifier", 0.8f);
        MusicManager music = AddManager<MusicManager>("Music");
        SoundEffectManager effects = AddManager<SoundEffectManager>("Effects");
        music.Play("loop");
        Open();

        Tap("MusicButton");
        Assert.Equal(0f, music.currentTrack!.volume);
        Tap("MusicButton");
        Assert.Equal(0.8f, music.currentTrack.volume, 4);

        // The popup's own long sound is still playing when the effects go off, and the switch's click follows.
        Func<IEnumerable<SoundEffect>> sounding = () => effects.effects.Where(e => e.state != SoundEffect.State.STOPPED);
        Assert.NotEmpty(sounding());
        Tap("SFXButton");
        // Assert.All passes on an empty list, so this check is what proves that sounds are muted
        // while they keep playing and not simply stopped.
        Assert.NotEmpty(sounding());
        Assert.All(sounding(), e => Assert.Equal(0f, e.volume));
        Tap("SFXButton");
        Assert.All(sounding(), e => Assert.Equal(1f, e.volume));
    }

    /// <summary>
    /// Ownership wins over the store: with ads already removed, the owned button shows whether or
    /// not the store is ready. Only when they are not removed does the store decide between the
    /// active and the disabled button.
    /// </summary>
    [Theory]
    [InlineData(true, true, "RemoveAdsButtonOwned")]
    [InlineData(true, false, "RemoveAdsButtonOwned")]
    [InlineData(false, false, "RemoveAdsButtonDisabled")]
    [InlineData(false, true, "RemoveAdsButton")]
    public void One_remove_ads_button_shows_by_whether_ads_are_gone_and_the_store_can_sell(bool owned, bool storeReady, string shown)
    {
        Profile.instance.player.adsRemoved = owned;
        m_store.removeAdsForSale = storeReady;
        Open();
        foreach (string name in new[] { "RemoveAdsButton", "RemoveAdsButtonDisabled", "RemoveAdsButtonOwned" })
        {
            Assert.Equal(name == shown, Child(name).activeSelf);
        }

        Assert.False(Child("RestorePurchasesButton").activeSelf);
    }

    [Fact]
    public void The_store_becoming_ready_while_the_popup_shows_offers_the_purchase_and_a_hidden_popup_stops_listening()
    {
        Open();
        Assert.True(Child("RemoveAdsButtonDisabled").activeSelf);
        m_store.removeAdsForSale = true;
        // The store double can sell by now, but an event reporting false must leave the button
        // disabled; only the one reporting true refreshes it.
        PlayServices.RaiseStoreProductsInitialized(false);
        Assert.True(Child("RemoveAdsButtonDisabled").activeSelf);
        PlayServices.RaiseStoreProductsInitialized(true);
        Assert.True(Child("RemoveAdsButton").activeSelf);
        Assert.False(Child("RemoveAdsButtonDisabled").activeSelf);

        // Shown again, it listens once; closed, it does not listen at all.
        m_popups.Back();
        Open();
        m_popups.Back();
        // The store stops selling and the event is raised while the popup is closed. A popup still
        // listening would switch to the disabled button, so finding RemoveAdsButton active shows
        // that it let go, even after being opened twice.
        m_store.removeAdsForSale = false;
        PlayServices.RaiseStoreProductsInitialized(true);
        Assert.True(Child("RemoveAdsButton").activeSelf);
    }

    /// <summary>
    /// Thanks need both a reported success and ads actually gone. The third row has the store
    /// report success while the profile still shows ads, and that must count as a failure.
    /// </summary>
    [Theory]
    [InlineData(true, true, "purchaseFeedback")]
    [InlineData(false, false, "purchaseFailed")]
    [InlineData(true, false, "purchaseFailed")]
    public void Buying_ad_removal_waits_under_the_busy_cover_and_then_thanks_or_reports_the_failure(bool success, bool adsGone, string popup)
    {
        m_store.removeAdsForSale = true;
        Open();
        Tap("RemoveAdsButton");
        Assert.Equal(["removeAds"], m_store.purchases);
        Assert.True(m_busy.showing);

        // The back key does nothing while the purchase runs.
        host.PressKey(KeyCode.Escape);
        Assert.Equal("settings", m_popups.currentPopupName);

        // The double grants nothing itself, so the test writes the profile before completing the
        // purchase, when the popup's callback reads it.
        Profile.instance.player.adsRemoved = adsGone;
        m_store.Complete(success);
        Assert.False(m_busy.showing);
        Assert.Equal(popup, m_popups.currentPopupName);
        if (popup == "purchaseFailed")
        {
            Assert.Equal("Purchase failed", Popup.GetParam(JournalPopup.lastParam, "title", ""));
        }

        // Back in the settings, the buttons follow the purchase.
        m_popups.Back();
        StepSeconds(0.5f);
        Assert.Equal(adsGone, Child("RemoveAdsButtonOwned").activeSelf);
    }

    /// <summary>
    /// Purchase returns false and its callback never runs, so the popup must lift the cover and
    /// report the failure from the return value alone.
    /// </summary>
    [Fact]
    public void A_purchase_that_cannot_start_does_not_leave_the_player_waiting()
    {
        m_store.removeAdsForSale = true;
        m_store.purchaseStarts = false;
        Open();
        Tap("RemoveAdsButton");
        Assert.False(m_busy.showing);
        Assert.Equal("purchaseFailed", m_popups.currentPopupName);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("'removeAds' could not start", StringComparison.Ordinal));
    }

    /// <summary>
    /// The "+++" marks a player with purchases and doesn't grow with their number: 1 and 3 give the
    /// same text, 0 leaves it out. A recognised Android name is shortened in either letter case, so
    /// "Android OS 9 / API-28 (...)" becomes "Android 9.0"; other system names go in unchanged, as
    /// in the 4.4W and API-31 rows.
    /// </summary>
    [Theory]
    [InlineData(0, "Linux 6.8.0", "version 1.4.2, Linux 6.8.0)")]
    [InlineData(1, "Android OS 9 / API-28 (PPR1.180610.011)", "version 1.4.2, +++, Android 9.0)")]
    [InlineData(3, "android os 4.1 / api-16", "version 1.4.2, +++, Android 4.1)")]
    [InlineData(0, "Android OS 11 / API-30", "version 1.4.2, Android 11.0)")]
    [InlineData(0, "Android OS 4.4W / API-20", "version 1.4.2, Android OS 4.4W / API-20)")]
    [InlineData(0, "Android OS 12 / API-31", "version 1.4.2, Android OS 12 / API-31)")]
    public void Support_writes_an_email_whose_subject_names_the_player_the_version_purchases_and_system(int purchases, string system, string tail)
    {
        Profile.instance.segmentation.totalPurchaseCount = purchases;
        Application.services.operatingSystem = system;
        Config.instance.SetValue("general.supportEmail", "help@quorvel.example");
        Open();
        Tap("SupportButton");

        string subject = $"Quorvel - Support Request ({AnalyticsManager.userID.ToUpperInvariant()}, {tail}";
        Assert.Equal(subject, SettingsPopup.GetSupportSubject());
        Assert.Equal([Utils.EmailAddress("help@quorvel.example", subject, null)], m_opened);
        // Leaving for the mail program must not bring up an advert when the player returns.
        Assert.False(PlayServices.showInterstitialOnResume);
    }

    [Theory]
    [InlineData("PrivacyButton", "general.privacyPolicyURL")]
    [InlineData("TermsButton", "general.termsAndConditionsURL")]
    public void The_outside_pages_open_their_configured_address_without_an_advert_on_return(string button, string key)
    {
        Config.instance.SetValue(key, "https://quorvel.example/" + key);
        Open();
        Tap(button);
        Assert.Equal(["https://quorvel.example/" + key], m_opened);
        Assert.False(PlayServices.showInterstitialOnResume);
        Assert.Equal("settings", m_popups.currentPopupName);
    }

    [Fact]
    public void It_shows_the_version_and_the_player_id_opens_the_languages_on_top_and_closes_by_button_or_back_key()
    {
        Open();
        Assert.Equal("Ver. 1.4.2", Child("VersionText").GetComponent<Label>()!.text);
        Assert.Equal("ID: " + AnalyticsManager.userID.ToUpperInvariant(), Child("PlayerIDText").GetComponent<Label>()!.text);

        Tap("LanguageButton");
        // The stack lists the lowest popup first, so settings remains beneath the languages and
        // Back returns to it.
        Assert.Equal(["settings", "languageSelection"], m_popups.navigationStack);
        m_popups.Back();
        StepSeconds(0.5f);

        host.PressKey(KeyCode.Escape);
        Assert.False(m_popups.showing);
        Open();
        Tap("CloseButton");
        Assert.False(m_popups.showing);
    }

    /// <summary>A store that sells ad removal when told to and finishes a purchase when the test says.</summary>
    private sealed class StoreDouble : IPlayServices
    {
        /// <summary>
        /// The callback of the purchase now running, or null when there is none.
        /// </summary>
        private Action<bool, string>? m_done;

        public bool removeAdsForSale { get; set; }

        public bool purchaseStarts { get; set; } = true;

        public List<string> purchases { get; } = [];

        public bool fullScreenAdShowing => false;

        public bool CanShowInterstitial() => false;

        public void ShowInterstitial(string placement, Action shown) => shown();

        public void DelayInterstitial(float seconds)
        {
        }

        public bool CanShowRewardedVideo() => false;

        public void ShowRewardedVideo(string placement, Action<bool> shown) => shown(false);

        public bool OpenStore(Popup.ClosedCallback? closed) => false;

        public bool HandleRatingPrompt() => false;

        /// <summary>
        /// Needs both the switch and the ad removal product, so any other product ID is refused
        /// even while the store sells.
        /// </summary>
        public bool CanPurchase(string productID) => removeAdsForSale && productID == SettingsPopup.REMOVE_ADS_PRODUCT_ID;

        public bool Purchase(string productID, Action<bool, string> done)
        {
            // A purchase that cannot start leaves no trace: nothing is listed, no callback is
            // kept, and the caller learns of it only from the false result.
            if (!purchaseStarts)
            {
                return false;
            }

            purchases.Add(productID);
            m_done = done;
            return true;
        }

        public void Complete(bool success)
        {
            Action<bool, string> done = m_done ?? throw new InvalidOperationException("no purchase runs");
            // Cleared before the callback runs, so a purchase started from inside it keeps its own
            // callback. A second Complete without a new purchase throws.
            m_done = null;
            done(success, SettingsPopup.REMOVE_ADS_PRODUCT_ID);
        }
    }
}
