/*
 * Runs the pause dialog from setup to its closing result. OnInit finds the layouts once and hides
 * the buttons whose target is not available, then OnShow picks one of the two layouts according to
 * whether LoadBanner returns a banner. Clicks and the Escape key end in OnButtonClicked, which
 * either closes the dialog with a one-key result or leaves it open for the settings or the
 * promotion. The banner kept in m_banner by OnShow is the one OpenBanner later reports and opens.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The pause dialog of play: resume, restart or settings, in a second layout with a cross-promotion banner
/// when one is on offer. It closes with the map {"restart": bool}.
/// </summary>
public sealed class PausePopup : Popup
{
    public const string RESTART_PARAM = "restart";

    /// <summary>Closing with this set leaves play for the gallery.</summary>
    public const string PICTURES_PARAM = "pictures";
    public const string SETTINGS_POPUP = "settings";

    public const string RESUME_BUTTON = "ResumeButton";
    public const string RESTART_BUTTON = "RestartButton";
    public const string SETTINGS_BUTTON = "SettingsButton";
    public const string CROSS_PROMOTION_BUTTON = "CrossPromotionButton";
    public const string CLOSE_BUTTON = "CloseButton";
    public const string PICTURES_BUTTON = "PicturesButton";

    private Element? m_layout0;
    private Element? m_layout1;
    private Image? m_crossPromotionImage;

    private readonly List<Element> m_settingsButtons = [];
    private CrossPromotionBanner? m_banner;

    protected override void OnInit()
    {
        Utils.BindElement(ref m_layout0, "Layout0", element);
        Utils.BindElement(ref m_layout1, "Layout1", element);
        Utils.BindComponent(ref m_crossPromotionImage, "CrossPromotionImage", element);

        // Settings open a popup of their own; until its template ships, the button would do nothing, so it hides.
        bool settings = PopupManager.instance != null && PopupManager.instance.HasTemplate(SETTINGS_POPUP);
        bool pictures = ScreenManager.instance != null && ScreenManager.instance.HasScreen(GalleryManager.SCREEN);
        // Inactive buttons are included because a layout may be switched off at this point, and
        // its copies of the buttons need the same setting.
        foreach (Button button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.name == SETTINGS_BUTTON)
            {
                button.element.SetActive(settings);
            }
            else if (button.name == PICTURES_BUTTON)
            {
                button.element.SetActive(pictures);
            }
        }
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        // Chosen anew at each showing: with no banner, Layout0 goes on and Layout1 off; with one,
        // the reverse.
        m_banner = LoadBanner();
        m_layout0?.SetActive(m_banner == null);
        m_layout1?.SetActive(m_banner != null);
    }

    protected override void OnUpdate()
    {
        if (!PlayServices.fullScreenAdShowing && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(CLOSE_BUTTON);
        }
    }

    protected override void OnButtonClicked(string name)
    {
        switch (name)
        {
            case RESUME_BUTTON:
                Close(false, RESTART_PARAM, false);
                break;
            case RESTART_BUTTON:
                Close(false, RESTART_PARAM, true);
                break;
            case PICTURES_BUTTON:
                Close(false, PICTURES_PARAM, true);
                break;
            case SETTINGS_BUTTON:
                PopupManager.instance?.Show(SETTINGS_POPUP, null, resetNavigation: false);
                break;
            case CROSS_PROMOTION_BUTTON:
                OpenBanner();
                break;
            // The close button lands here, as does any name not listed above, so an unknown button
            // cancels and never restarts.
            default:
                Close(true, RESTART_PARAM, false);
                break;
        }
    }

    /// <summary>
    /// Returns a banner only when the second layout, its image component and the sprite all exist;
    /// a null result therefore makes OnShow fall back to the plain layout.
    /// </summary>
    private CrossPromotionBanner? LoadBanner()
    {
        CrossPromotionBanner? banner = PlayServices.crossPromotionBanner;
        if (banner == null || m_layout1 == null || m_crossPromotionImage == null)
        {
            return null;
        }

        Sprite? sprite = Resources.LoadSprite(banner.image);
        if (sprite == null)
        {
            Log.Warning($"[PausePopup] Banner '{banner.id}' has no picture at '{banner.image}'; the plain layout shows");
            return null;
        }

        m_crossPromotionImage.sprite = sprite;
        return banner;
    }

    private void OpenBanner()
    {
        // Uses the banner picked at showing rather than asking PlayServices again, so the link
        // matches the picture on screen.
        if (m_banner == null)
        {
            return;
        }

        AnalyticsManager.ReportEvent("crossPromotion", new Dictionary<string, object>
        {
            ["crossPromotionType"] = "banner",
            ["crossPromotionLocation"] = "pause",
            ["crossPromotionName"] = m_banner.id,
            ["crossPromotionUrl"] = m_banner.url,
        });
        Application.OpenURL(m_banner.url);
    }
}
