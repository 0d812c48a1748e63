using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Lifts the bottom edge of a screen's full-screen content by the banner's height while a banner shows, so the
/// banner never covers the game's buttons.
/// </summary>
public sealed class BannerAdSpacer : Component
{
    public const float BANNER_HEIGHT_IN_POINTS = 50.0f;

    /// <summary>Density of the display that one point equals one pixel on.</summary>
    private const float POINTS_DPI = 160f;

    private float m_offset;
    private Element? m_rectTransform;
    private bool m_visible;
    private int m_screenHeight;
    private readonly Action m_onBannerShown;
    private readonly Action m_onBannerHidden;

    public BannerAdSpacer()
    {
        m_onBannerShown = () => visible = true;
        m_onBannerHidden = () => visible = false;
    }

    public float offset => m_offset;

    public bool visible
    {
        get => m_visible;
        set
        {
            m_visible = value;
            if (m_rectTransform != null)
            {
                SetBottomInset(m_rectTransform, value ? m_offset : 0f);
            }
        }
    }

    /// <summary>
    /// The banner's height in canvas units: its 50 points in pixels of a display of <paramref name="dpi"/>,
    /// scaled to the canvas's reference height and rounded up.
    /// </summary>
    public static float GetOffset(float referenceHeight, float dpi, int screenHeight)
    {
        // One division at the end, in double: 96 dpi over 160 is not exact in float, and the ceiling would
        // turn its rounding error into a whole unit.
        double pixels = (double)dpi * BANNER_HEIGHT_IN_POINTS;
        return (float)Math.Ceiling(referenceHeight * pixels / (POINTS_DPI * (double)Math.Max(1, screenHeight)));
    }

    /// <summary>The banner's height in canvas units for the window as it is now.</summary>
    public static float GetOffset() => GetOffset(EngineHost.REFERENCE_RESOLUTION.Y, Screen.dpi, Screen.height);

    // Bound at creation, so a banner shown before the first frame already moves the content.
    protected override void Awake() => m_rectTransform = element;

    protected override void Start()
    {
        if (AdvertisingManager.instance?.CanShowBanner() == true)
        {
            ComputeOffset();
            visible = true;
        }
    }

    protected override void OnEnable()
    {
        AdvertisingManager.OnBannerShown += m_onBannerShown;
        AdvertisingManager.OnBannerHidden += m_onBannerHidden;
        ComputeOffset();
    }

    protected override void OnDisable()
    {
        AdvertisingManager.OnBannerShown -= m_onBannerShown;
        AdvertisingManager.OnBannerHidden -= m_onBannerHidden;
    }

    protected override void Update()
    {
        // A desktop window can be resized at any time. The display's density is asked again only then: asking
        // it is a round trip to the window system.
        if (Screen.height != m_screenHeight)
        {
            ComputeOffset();
            visible = m_visible;
        }

        bool showing = AdvertisingManager.instance?.bannerShowing ?? false;
        if (m_visible != showing)
        {
            visible = showing;
        }
    }

    private void ComputeOffset()
    {
        m_screenHeight = Screen.height;
        m_offset = GetOffset(EngineHost.REFERENCE_RESOLUTION.Y, Screen.dpi, m_screenHeight);
    }

    /// <summary>Moves the rectangle's lower edge to <paramref name="inset"/> above its anchor; the top edge stays.</summary>
    private static void SetBottomInset(Element rect, float inset)
    {
        Vector2 size = rect.sizeDelta;
        Vector2 position = rect.anchoredPosition;
        float pivot = rect.pivot.Y;
        float top = position.Y + (size.Y * (1f - pivot));
        float height = top - inset;
        rect.sizeDelta = new Vector2(size.X, height);
        rect.anchoredPosition = new Vector2(position.X, inset + (height * pivot));
    }
}
