using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The first screen after loading: it fades the loading bar out, asks for consent on the first start, starts
/// the music and hands over to the game screen with a fresh navigation stack.
/// </summary>
public sealed class SplashScreen : MenuScreen, ILinkClickHandler
{
    public enum State
    {
        INITIAL = 0,
        PROGRESS_BAR_FADING_OUT = 1,
        PROGRESS_BAR_FADING_OUT_DELAY = 2,
        CONSENT_POPUP = 3,
        FADING_OUT = 4,
        DONE = 5,
    }

    public static readonly float[] STATE_DURATION = [0f, 0.5f, 0.25f, 0f, 0f, 0f];

    public const string ACCEPT_BUTTON = "ButtonAccept";
    public const string GAME_SCREEN = "game";
    public const string MUSIC_TRACK = "loop";
    public const float MUSIC_FADE_DURATION = 3f;
    public const float FADE_OUT_DURATION = 0.125f;

    /// <summary>Space between the consent text and the Accept button, in layout units.</summary>
    public const float CONSENT_TEXT_GAP = 48f;

    /// <summary>Link indices of the consent text: the terms of use come first, the privacy policy second.</summary>
    public const int TERMS_LINK = 0;
    public const int PRIVACY_LINK = 1;

    private State m_state = State.INITIAL;
    private float m_timer;
    private CanvasGroup? m_progressContainer;
    private Element? m_consentContainer;
    private Label? m_consentText;

    public State state => m_state;

    protected override void OnInit()
    {
        // The bar is the loading scene's when the screen has no copy of its own.
        Utils.BindComponent(ref m_progressContainer, "ProgressContainer", element);
        if (m_progressContainer == null)
        {
            Utils.BindComponent(ref m_progressContainer, "ProgressContainer", null);
        }

        Utils.BindElement(ref m_consentContainer, "ConsentContainer", element);
        if (m_consentContainer != null)
        {
            Utils.BindComponent(ref m_consentText, "ConsentText", m_consentContainer);
        }
    }

    protected override void OnShow(Dictionary<string, object?>? param) => SetState(State.INITIAL);

    protected override void OnButtonClicked(string name)
    {
        if (name != ACCEPT_BUTTON || m_state != State.CONSENT_POPUP)
        {
            return;
        }

        Profile.instance.player.consentGranted = true;
        Profile.instance.Save(true);
        SetState(State.FADING_OUT);
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        switch (m_state)
        {
            case State.INITIAL:
                SetState(State.PROGRESS_BAR_FADING_OUT);
                break;
            case State.PROGRESS_BAR_FADING_OUT:
                float duration = STATE_DURATION[(int)State.PROGRESS_BAR_FADING_OUT];
                SetProgressAlpha(Easing.Apply(1f, 0f, m_timer, duration, EasingType.OUT_CUBIC));
                if (m_timer >= duration)
                {
                    SetState(State.PROGRESS_BAR_FADING_OUT_DELAY);
                }

                break;
            case State.PROGRESS_BAR_FADING_OUT_DELAY:
                if (m_timer >= STATE_DURATION[(int)State.PROGRESS_BAR_FADING_OUT_DELAY])
                {
                    SetState(Profile.instance.player.consentGranted ? State.FADING_OUT : State.CONSENT_POPUP);
                }

                break;
            case State.CONSENT_POPUP:
                if (Input.GetMouseButtonDown(0) && IsInputEnabled())
                {
                    OpenLinkAt(Input.mousePosition);
                }

                break;
            case State.FADING_OUT:
                if (Fader.instance is not { animating: true })
                {
                    SetState(State.DONE);
                }

                break;
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.INITIAL:
                MusicManager.instance?.CrossFade(MUSIC_TRACK, MUSIC_FADE_DURATION);
                m_consentContainer?.SetActive(false);
                break;
            case State.PROGRESS_BAR_FADING_OUT:
                SetProgressAlpha(1f);
                break;
            case State.PROGRESS_BAR_FADING_OUT_DELAY:
                SetProgressAlpha(0f);
                break;
            case State.CONSENT_POPUP:
                m_consentContainer?.SetActive(true);
                FitConsentPanel();
                StartupClock.Interactive("consent asked");
                break;
            case State.FADING_OUT:
                Fader.instance?.FadeOut(FADE_OUT_DURATION, null);
                break;
            case State.DONE:
                Finish();
                break;
        }
    }

    private void Finish()
    {
        AdvertisingManager.instance?.ShowBanner();
        AnalyticsManager.ReportEvent("playerStats", "rewardedVideosWatched", Profile.instance.segmentation.rewardedVideosWatched);

        // The first level starts fresh at every start while the tutorial is still ahead.
        if (Profile.instance.progress.level <= 0 && Config.instance.GetValue("game.tutorialsEnabled", false))
        {
            Profile.instance.progress.Reset();
        }

        ScreenManager.instance?.SetScreen(GAME_SCREEN, resetNavigation: true);
    }

    /// <summary>
    /// Sizes the consent text to its lines in the player's language and the panel around it, so there is no
    /// gap under the title and no text runs into the button. The panel stands on its bottom edge, so the button stays put.
    /// </summary>
    private void FitConsentPanel()
    {
        if (m_consentText == null || m_consentText.element.parent is not Element panel)
        {
            return;
        }

        Element text = m_consentText.element;
        Element? button = null;
        Utils.BindElement(ref button, ACCEPT_BUTTON, panel);
        float textTop = -text.anchoredPosition.Y;
        float below = CONSENT_TEXT_GAP + (button != null ? button.anchoredPosition.Y + button.rect.height : 0f);
        float height = MathF.Ceiling(m_consentText.preferredHeight);
        text.SetSizeWithCurrentAnchors(false, height);
        panel.SetSizeWithCurrentAnchors(false, textTop + height + below);
    }

    /// <summary>A link of the consent text opened from the keyboard.</summary>
    public void OnLinkClick(Label label, int linkIndex)
    {
        if (m_state == State.CONSENT_POPUP && label == m_consentText && IsInputEnabled())
        {
            OpenLink(linkIndex);
        }
    }

    private void OpenLinkAt(System.Numerics.Vector3 pointer)
    {
        if (m_consentText != null)
        {
            OpenLink(m_consentText.FindLinkIndex(new System.Numerics.Vector2(pointer.X, pointer.Y)));
        }
    }

    private static void OpenLink(int linkIndex)
    {
        string key = linkIndex switch
        {
            PRIVACY_LINK => "general.privacyPolicyURL",
            TERMS_LINK => "general.termsAndConditionsURL",
            _ => "",
        };

        if (key.Length == 0)
        {
            return;
        }

        string url = Config.instance.GetValue(key, "");
        if (IsWebAddress(url))
        {
            Application.OpenURL(url);
        }
        else
        {
            Log.Warning($"[SplashScreen] '{key}' is not an http or https address");
        }
    }

    /// <summary>Only web pages open from the consent text, whatever the configuration holds.</summary>
    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void SetProgressAlpha(float alpha)
    {
        if (m_progressContainer != null)
        {
            m_progressContainer.alpha = alpha;
        }
    }
}
