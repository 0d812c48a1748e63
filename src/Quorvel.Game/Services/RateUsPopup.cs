/*
 * Lets the player pick one to five stars and hands the choice on when it is submitted. Clicks
 * arrive in OnButtonClicked, which either changes m_rating through SetRating or calls Submit.
 * SetRating keeps the stars and both submit buttons in step with m_rating. After a low rating the
 * popup stays open until the callback made in OnInit runs, when the feedback popup has closed.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The five-star rating popup; a submitted rating goes to the rating manager, a low one on to the feedback popup.</summary>
public sealed class RateUsPopup : Popup
{
    public const int MAX_STARS = 5;

    public const string SUBMIT_BUTTON = "SubmitButton";
    public const string DECLINE_BUTTON = "DeclineButton";
    public const string FEEDBACK_POPUP = "playerFeedback";

    // "Star1Button" ... "Star5Button", indexed by rating - 1.
    private static readonly string[] s_starButtons = ["Star1Button", "Star2Button", "Star3Button", "Star4Button", "Star5Button"];

    private int m_rating;
    private readonly Element?[] m_fullStars = new Element?[MAX_STARS];
    private readonly Element?[] m_emptyStars = new Element?[MAX_STARS];
    private Element? m_submitButton;
    private Element? m_submitButtonDisabled;
    private Popup.ClosedCallback? m_onFeedbackClosed;

    public int rating => m_rating;

    protected override void OnInit()
    {
        for (int i = 0; i < MAX_STARS; i++)
        {
            string number = (i + 1).ToString(CultureInfo.InvariantCulture);
            Utils.BindElement(ref m_fullStars[i], "Star" + number + "Full", element, nullWarning: true);
            Utils.BindElement(ref m_emptyStars[i], "Star" + number + "Empty", element, nullWarning: true);
        }

        Utils.BindElement(ref m_submitButton, SUBMIT_BUTTON, element, nullWarning: true);
        Utils.BindElement(ref m_submitButtonDisabled, "SubmitButtonDisabled", element, nullWarning: true);
        // Ignores both arguments, so this popup closes as not cancelled however the feedback popup
        // ended.
        m_onFeedbackClosed = (_, _) => Close(false, null);
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        m_rating = 0;
        // Puts out stars left lit by an earlier showing; it is silent, since both sounds need a
        // rating above zero.
        SetRating(0);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick(DECLINE_BUTTON);
        }
    }

    protected override void OnButtonClicked(string name)
    {
        // "Star3Button" has index 2 and gives rating 3; a name that is no star gives -1 and goes
        // on to the switch.
        int star = Array.IndexOf(s_starButtons, name);
        if (star >= 0)
        {
            SetRating(star + 1);
            return;
        }

        switch (name)
        {
            case SUBMIT_BUTTON:
                Submit();
                break;
            case DECLINE_BUTTON:
                Close(true, null);
                break;
        }
    }

    /// <summary>Lights the stars up to <paramref name="rating"/>; a higher rating than before chimes, a lower one clicks.</summary>
    public void SetRating(int rating)
    {
        rating = Math.Clamp(rating, 0, MAX_STARS);
        // Compares with the old m_rating, so it must run before the assignment below; the same
        // star again is silent.
        if (rating > 0 && rating > m_rating)
        {
            SoundEffectManager.instance?.Play("hint");
        }
        else if (rating > 0 && rating < m_rating)
        {
            SoundEffectManager.instance?.Play("buttonClick");
        }

        m_rating = rating;
        for (int i = 0; i < MAX_STARS; i++)
        {
            // Rating 3 turns on indexes 0 to 2 and turns off 3 and 4.
            m_fullStars[i]?.SetActive(rating >= i + 1);
        }

        m_submitButton?.SetActive(rating > 0);
        m_submitButtonDisabled?.SetActive(rating == 0);
    }

    private void Submit()
    {
        if (m_rating <= 0)
        {
            return;
        }

        AnalyticsManager.ReportEvent("rateUs", "playerRating", m_rating);
        RatingManager? manager = RatingManager.instance;
        // Rate returns false when the score is under the feedback threshold, and only then does
        // the feedback popup follow.
        if (manager == null || manager.Rate(m_rating))
        {
            Close(false, null);
            return;
        }

        PopupManager? popups = PopupManager.instance;
        popups?.Show(FEEDBACK_POPUP, m_onFeedbackClosed, null, resetNavigation: false, immediate: false);
        // The callback can only close this popup if the feedback popup came up; otherwise it has
        // to close here or it would stay open.
        if (popups == null || popups.currentPopupName != FEEDBACK_POPUP)
        {
            Log.Warning("[RateUsPopup] The feedback popup could not be shown");
            Close(false, null);
        }
    }
}
