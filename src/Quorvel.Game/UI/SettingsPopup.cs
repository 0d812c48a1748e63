/*
 * Builds a popup whose whole display is derived from the profile and the store. OnInit binds the
 * child elements, OnShow subscribes to the store's product event and calls Refresh, and OnHide and
 * OnDestroy unsubscribe. Button names arrive in OnButtonClicked, where a switch changes the
 * profile in place, reports the new value and then goes through SaveAndRefresh, so the icons are
 * redrawn from the stored values. Buying and restoring put up the busy overlay first and take it
 * down in their completion callbacks.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The popup "settings": the game's version and the player's id, switches for music, sound effects and
/// notifications (each saved and reported at once), the language, the removal of adverts, the privacy policy,
/// the terms and a support e-mail.
/// </summary>
public sealed class SettingsPopup : Popup
{
    /// <summary>
    /// Used both to ask the store and to check which product a purchase answer is about, so the
    /// three uses must agree.
    /// </summary>
    public const string REMOVE_ADS_PRODUCT_ID = "removeAds";

    /// <summary>
    /// Keys handed to StringManager.FormatString; Refresh has a built-in English or plain text for
    /// each when no text comes back.
    /// </summary>
    public const string VERSION_FORMAT_ID = "settingsPopupVersionFormat";
    public const string PLAYER_ID_FORMAT_ID = "settingsPopupPlayerIDFormat";
    public const string INTERFACE_SIZE_FORMAT_ID = "settingsPopupInterfaceSizeFormat";
    /// <summary>
    /// {2} follows the version without a separator, so its value has to bring its own comma or be
    /// empty.
    /// </summary>
    public const string SUPPORT_SUBJECT_FORMAT = "Quorvel - Support Request ({0}, version {1}{2}, {3})";

    // The system descriptions of the phones the game knows, by API level, and the version each stands for.
    private static readonly string[] API_LEVELS = ["API-16", "API-17", "API-18", "API-19", "API-21", "API-22", "API-23", "API-24", "API-25", "API-26", "API-27", "API-28", "API-29", "API-30"];
    /// <summary>
    /// Paired with API_LEVELS by index, so an entry added to one needs its partner at the same
    /// place in the other: "API-21" is at index 4, and so is "5.0".
    /// </summary>
    private static readonly string[] ANDROID_VERSIONS = ["4.1", "4.2", "4.3", "4.4", "5.0", "5.1", "6.0", "7.0", "7.1", "8.0", "8.1", "9.0", "10.0", "11.0"];

    /// <summary>
    /// Filled by name in OnInit; the code that uses these fields tolerates null, so an unbound one
    /// is skipped.
    /// </summary>
    private Element? m_frame;
    private Image? m_musicIconOn;
    private Image? m_musicIconOff;
    private Image? m_sfxIconOn;
    private Image? m_sfxIconOff;
    private Image? m_notificationsIconOn;
    private Image? m_notificationsIconOff;
    private Image? m_relaxedIconOn;
    private Image? m_relaxedIconOff;
    private Image? m_motionIconOn;
    private Image? m_motionIconOff;
    private Label? m_interfaceSizeText;
    private Button? m_restorePurchasesButton;
    private Button? m_removeAdsButton;
    private Button? m_removeAdsButtonDisabled;
    private Button? m_removeAdsButtonOwned;
    private Label? m_versionText;
    private Label? m_playerIDText;

    /// <summary>
    /// One delegate per callback, made once in the constructor, so subscribing and unsubscribing on
    /// each show and hide allocates nothing new.
    /// </summary>
    private readonly Action<bool> m_onProductsInitialized;
    private readonly Action<bool, string> m_onPurchaseComplete;
    private readonly Action<bool> m_onRestoreComplete;

    public SettingsPopup()
    {
        m_onProductsInitialized = OnProductsInitialized;
        m_onPurchaseComplete = OnPurchaseComplete;
        m_onRestoreComplete = OnRestoreComplete;
    }

    public Element? frame => m_frame;

    /// <summary>
    /// The subject of a support e-mail: the player's id, the version (marked when the player has bought
    /// something) and the system.
    /// </summary>
    public static string GetSupportSubject()
    {
        // A buyer's subject reads "version 1.2, +++, Android 9.0"; with no purchase the part is
        // empty and the system follows the version directly.
        string purchased = Profile.instance.segmentation.totalPurchaseCount >= 1 ? ", +++" : "";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, SUPPORT_SUBJECT_FORMAT,
            AnalyticsManager.userID.ToUpperInvariant(), Application.version, purchased, GetSystemText(Application.operatingSystem));
    }

    /// <summary>The Android version a system description names by its API level; any other description as it stands.</summary>
    public static string GetSystemText(string? description)
    {
        // Null becomes an empty string, so the result can go straight into the subject format.
        if (string.IsNullOrEmpty(description))
        {
            return description ?? "";
        }

        // Upper-casing lets "api-29" match as well, since the comparison below is ordinal. A
        // description containing "API-29" matches at index 12 and gives "Android 10.0".
        string upper = description.ToUpperInvariant();
        for (int i = 0; i < API_LEVELS.Length; i++)
        {
            if (upper.Contains(API_LEVELS[i], StringComparison.Ordinal))
            {
                return "Android " + ANDROID_VERSIONS[i];
            }
        }

        return description;
    }

    protected override void OnInit()
    {
        // The names are those of the child elements in the popup's layout; renaming one there
        // needs the same change here.
        Utils.BindElement(ref m_frame, "Frame", element);
        Utils.BindComponent(ref m_musicIconOn, "MusicIconOn", element);
        Utils.BindComponent(ref m_musicIconOff, "MusicIconOff", element);
        Utils.BindComponent(ref m_sfxIconOn, "SFXIconOn", element);
        Utils.BindComponent(ref m_sfxIconOff, "SFXIconOff", element);
        Utils.BindComponent(ref m_notificationsIconOn, "NotificationsIconOn", element);
        Utils.BindComponent(ref m_notificationsIconOff, "NotificationsIconOff", element);
        Utils.BindComponent(ref m_relaxedIconOn, "RelaxedIconOn", element);
        Utils.BindComponent(ref m_relaxedIconOff, "RelaxedIconOff", element);
        Utils.BindComponent(ref m_motionIconOn, "MotionIconOn", element);
        Utils.BindComponent(ref m_motionIconOff, "MotionIconOff", element);
        Utils.BindComponent(ref m_interfaceSizeText, "InterfaceSizeText", element);
        Utils.BindComponent(ref m_restorePurchasesButton, "RestorePurchasesButton", element);
        Utils.BindComponent(ref m_removeAdsButton, "RemoveAdsButton", element);
        Utils.BindComponent(ref m_removeAdsButtonDisabled, "RemoveAdsButtonDisabled", element);
        Utils.BindComponent(ref m_removeAdsButtonOwned, "RemoveAdsButtonOwned", element);
        Utils.BindComponent(ref m_versionText, "VersionText", element);
        Utils.BindComponent(ref m_playerIDText, "PlayerIDText", element);

        // Purchases come back by themselves in this game; nothing shows this button again.
        m_restorePurchasesButton?.element.SetActive(false);
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        // Removing first keeps a single subscription even if the popup is shown again without
        // being hidden; removing a handler that is not there does nothing.
        PlayServices.OnStoreProductsInitialized -= m_onProductsInitialized;
        PlayServices.OnStoreProductsInitialized += m_onProductsInitialized;
        Refresh();
    }

    protected override void OnHide() => PlayServices.OnStoreProductsInitialized -= m_onProductsInitialized;

    /// <summary>
    /// The event is static, so a handler left on it would keep the destroyed popup alive and still
    /// call Refresh on it.
    /// </summary>
    protected override void OnDestroy() => PlayServices.OnStoreProductsInitialized -= m_onProductsInitialized;

    protected override void OnUpdate()
    {
        // The pattern also holds when there is no overlay at all. While one is showing, Escape is
        // ignored, so the popup stays open during a purchase or restore.
        if (BusyOverlay.instance is not { showing: true } && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick("CloseButton");
        }
    }

    protected override void OnButtonClicked(string name)
    {
        ProfileSettings settings = Profile.instance.settings;
        switch (name)
        {
            case "MusicButton":
                // Flips between silent and full: 1 becomes 0 and 0 becomes 1. The new value is
                // also handed to the running manager, if there is one, so it is heard at once.
                settings.audio.musicVolume = 1f - settings.audio.musicVolume;
                if (MusicManager.instance != null)
                {
                    MusicManager.instance.volume = settings.audio.musicVolume;
                }

                ReportOption("music", settings.audio.musicVolume > 0f);
                SaveAndRefresh();
                break;
            case "SFXButton":
                settings.audio.effectsVolume = 1f - settings.audio.effectsVolume;
                if (SoundEffectManager.instance != null)
                {
                    // The volume is set before the click plays, so the click already sounds at the
                    // new level: audible when switching on, at volume 0 when switching off.
                    SoundEffectManager.instance.volume = settings.audio.effectsVolume;
                    SoundEffectManager.instance.Play("buttonClick");
                }

                ReportOption("sfx", settings.audio.effectsVolume > 0f);
                SaveAndRefresh();
                break;
            case "NotificationsButton":
                settings.general.notifications = !settings.general.notifications;
                ReportOption("notifications", settings.general.notifications);
                SaveAndRefresh();
                break;
            case "RelaxedButton":
                // The level being played keeps its mode; the next one starts with the new choice.
                settings.general.relaxedPlay = !settings.general.relaxedPlay;
                ReportOption("relaxedPlay", settings.general.relaxedPlay);
                SaveAndRefresh();
                break;
            case "InterfaceSizeButton":
                // NextSize picks the size that follows the present one, so repeated clicks step
                // through the sizes. The report carries the number itself, not "on" or "off".
                settings.accessibility.interfaceSize = ProfileSettings.Accessibility.NextSize(settings.accessibility.interfaceSize);
                AnalyticsManager.ReportEvent("options", "option", "interfaceSize", "action", settings.accessibility.interfaceSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
                SaveAndRefresh();
                // Raised after the new value is stored, so listeners that read the setting find
                // the new one.
                Accessibility.RaiseChanged();
                break;
            case "ReducedMotionButton":
                settings.accessibility.reducedMotion = !settings.accessibility.reducedMotion;
                ReportOption("reducedMotion", settings.accessibility.reducedMotion);
                SaveAndRefresh();
                Accessibility.RaiseChanged();
                break;
            case "LanguageButton":
                PopupManager.instance?.Show("languageSelection", null, resetNavigation: false);
                break;
            case "RemoveAdsButton":
                BuyRemoveAds();
                break;
            case "RestorePurchasesButton":
                // Stays up until OnRestoreComplete hides it.
                BusyOverlay.instance?.Show();
                PlayServices.RestorePurchases(m_onRestoreComplete);
                break;
            case "PrivacyButton":
                OpenOutsidePage("general.privacyPolicyURL");
                break;
            case "TermsButton":
                OpenOutsidePage("general.termsAndConditionsURL");
                break;
            case "SupportButton":
                // Cleared before the player leaves for the mail program, as OpenOutsidePage does
                // before opening a web page.
                PlayServices.showInterstitialOnResume = false;
                Utils.SendEmail(Config.instance.GetValue("general.supportEmail", ""), GetSupportSubject(), null);
                break;
            default:
                // Any name without a case of its own closes the popup, "CloseButton" included, so
                // a new button needs a case here.
                Close(false, null);
                break;
        }
    }

    /// <summary>Shows the version, the player's id and every switch and button as they stand now.</summary>
    public void Refresh()
    {
        StringManager? strings = StringManager.instance;
        if (m_versionText != null)
        {
            // The + binds tighter than ??, so the fallback is the whole "Ver. " text with the
            // version, used when there is no StringManager or it returns null.
            m_versionText.text = strings?.FormatString(VERSION_FORMAT_ID, Application.version) ?? "Ver. " + Application.version;
        }

        if (m_playerIDText != null)
        {
            string id = AnalyticsManager.userID.ToUpperInvariant();
            m_playerIDText.text = strings?.FormatString(PLAYER_ID_FORMAT_ID, id) ?? "ID: " + id;
        }

        ProfileSettings settings = Profile.instance.settings;
        ShowPair(m_musicIconOn, m_musicIconOff, settings.audio.musicVolume > 0f);
        ShowPair(m_sfxIconOn, m_sfxIconOff, settings.audio.effectsVolume > 0f);
        ShowPair(m_notificationsIconOn, m_notificationsIconOff, settings.general.notifications);
        ShowPair(m_relaxedIconOn, m_relaxedIconOff, settings.general.relaxedPlay);
        // Inverted on purpose of display: the "on" icon stands for motion, so it shows while
        // reduced motion is off.
        ShowPair(m_motionIconOn, m_motionIconOff, !settings.accessibility.reducedMotion);
        if (m_interfaceSizeText != null)
        {
            int size = settings.accessibility.interfaceSize;
            m_interfaceSizeText.text = strings?.FormatString(INTERFACE_SIZE_FORMAT_ID, size) ?? size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        // Exactly one of the three buttons is shown: owned, for sale, or disabled when it is
        // neither. The store is not asked once the adverts are gone.
        bool owned = Profile.instance.player.adsRemoved;
        bool forSale = !owned && PlayServices.CanPurchase(REMOVE_ADS_PRODUCT_ID);
        m_removeAdsButtonOwned?.element.SetActive(owned);
        m_removeAdsButton?.element.SetActive(forSale);
        m_removeAdsButtonDisabled?.element.SetActive(!owned && !forSale);
    }

    private static void ShowPair(Image? on, Image? off, bool value)
    {
        on?.element.SetActive(value);
        off?.element.SetActive(!value);
    }

    private static void ReportOption(string option, bool on) =>
        AnalyticsManager.ReportEvent("options", "option", option, "action", on ? "on" : "off");

    /// <summary>
    /// Call it after changing the settings object; Refresh reads that same object back.
    /// </summary>
    private void SaveAndRefresh()
    {
        Profile.instance.Save(true, default);
        Refresh();
    }

    private static void OpenOutsidePage(string key)
    {
        PlayServices.showInterstitialOnResume = false;
        Application.OpenURL(Config.instance.GetValue(key, ""));
    }

    private void BuyRemoveAds()
    {
        // Shown before the purchase starts, because an answer that came during the call would
        // otherwise hide the overlay too early and leave it up.
        BusyOverlay.instance?.Show();
        if (!PlayServices.Purchase(REMOVE_ADS_PRODUCT_ID, m_onPurchaseComplete))
        {
            // Nothing started, so no answer will come: the player hears at once that it did not work.
            Log.Warning($"[SettingsPopup] The purchase of '{REMOVE_ADS_PRODUCT_ID}' could not start");
            OnPurchaseComplete(false, REMOVE_ADS_PRODUCT_ID);
        }
    }

    /// <summary>
    /// Ends every purchase attempt, including one that never started. A confirmed removal shows the
    /// thanks popup, a cancelled purchase shows nothing, and any other outcome shows the failure
    /// popup.
    /// </summary>
    private void OnPurchaseComplete(bool success, string productID)
    {
        BusyOverlay.instance?.Hide();
        // Success alone is not enough: the profile must already say the adverts are removed when
        // this callback runs, otherwise the player is told that the purchase failed.
        if (success && productID == REMOVE_ADS_PRODUCT_ID && Profile.instance.player.adsRemoved)
        {
            PopupManager.instance?.Show("purchaseFeedback", null, resetNavigation: false);
            return;
        }

        if (!success && PlayServices.lastPurchaseCancelled)
        {
            return;
        }

        StringManager? strings = StringManager.instance;
        var param = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["title"] = strings?.GetString("purchaseFailedTitle") ?? "",
            ["body"] = strings?.GetString("purchaseFailedBody") ?? "",
            ["confirm"] = strings?.GetString("purchaseFailedOk") ?? "",
        };
        PopupManager.instance?.Show("purchaseFailed", null, param, resetNavigation: false, immediate: false);
    }

    /// <summary>
    /// Redraws whatever the outcome, since Refresh takes ownership from the profile and not from
    /// the success flag.
    /// </summary>
    private void OnRestoreComplete(bool success)
    {
        BusyOverlay.instance?.Hide();
        Refresh();
    }

    /// <summary>
    /// The store may become ready while the popup is open; CanPurchase can then change its answer
    /// and turn the disabled button into the buying one. A failure leaves the display as it is.
    /// </summary>
    private void OnProductsInitialized(bool success)
    {
        if (success)
        {
            Refresh();
        }
    }
}
