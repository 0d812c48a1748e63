using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Decides when to ask the player for a rating (enough wins this run, once a calendar day, never after rating)
/// and where a rating leads: high ones to the store page, low ones to the feedback popup.
/// </summary>
public sealed class RatingManager : ManagerBase
{
    public delegate void UserRatedEventHandler(int score);

    public delegate void UserPostponedEventHandler();

    private static RatingManager? s_instance;

    private int m_victoryCount;

    public static event UserRatedEventHandler? OnUserRated;

    public static event UserPostponedEventHandler? OnUserPostponed;

    public static RatingManager? instance => s_instance;

    /// <summary>The local clock of the calendar-day rule; tests drive it.</summary>
    internal static Func<DateTime>? localClock { get; set; }

    private static DateTime localNow => localClock?.Invoke() ?? DateTime.Now;

    public override void Init() => m_initialized = true;

    /// <summary>True when the caller shows the rating popup now; the prompt is then recorded.</summary>
    public bool HandleRatingPrompt()
    {
        ProfileRating rating = Profile.instance.rating;
        if (rating.rated)
        {
            return false;
        }

        DateTime now = localNow;
        if (rating.lastPrompt.Date == now.Date)
        {
            return false;
        }

        if (m_victoryCount < Config.instance.GetValue("rating.minimumVictories", 0))
        {
            return false;
        }

        rating.lastPrompt = now;
        rating.promptCounter++;
        Profile.instance.Save(true);
        return true;
    }

    /// <summary>Records the rating; true when it opened the store page.</summary>
    public bool Rate(int score)
    {
        Profile.instance.rating.rated = true;
        Profile.instance.Save(true);
        OnUserRated?.Invoke(score);
        if (score < Config.instance.GetValue("rating.feedbackThreshold", 0))
        {
            return false;
        }

        PlayServices.showInterstitialOnResume = false;
        Application.OpenURL(Config.instance.GetValue("rating.playStoreUrl", ""));
        return true;
    }

    public void Postpone() => OnUserPostponed?.Invoke();

    internal static void ResetForTests()
    {
        s_instance = null;
        localClock = null;
        OnUserRated = null;
        OnUserPostponed = null;
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
            return;
        }

        Log.Warning("Multiple instances of RatingManager found");
    }

    protected override void OnEnable() => Level.OnVictory += OnLevelVictory;

    protected override void OnDisable() => Level.OnVictory -= OnLevelVictory;

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private void OnLevelVictory(Level level) => m_victoryCount++;
}
