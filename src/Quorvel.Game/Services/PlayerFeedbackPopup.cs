using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Offers to write to support after a low rating; sending opens the player's mail program.</summary>
public sealed class PlayerFeedbackPopup : Popup
{
    public const string SUBMIT_BUTTON = "SubmitButton";
    public const string DECLINE_BUTTON = "DeclineButton";
    public const string SUBJECT_FORMAT = "Quorvel - Player Feedback ({0}, version {1}{2}, {3})";

    // Markers of a phone system's API level and the system version each stands for, tested in this order.
    private static readonly (string marker, string version)[] s_apiLevels =
    [
        ("API-16", "4.1"), ("API-17", "4.2"), ("API-18", "4.3"), ("API-19", "4.4"), ("API-21", "5.0"),
        ("API-22", "5.1"), ("API-23", "6.0"), ("API-24", "7.0"), ("API-25", "7.1"), ("API-26", "8.0"),
        ("API-27", "8.1"), ("API-28", "9.0"), ("API-29", "10.0"), ("API-30", "11.0"),
    ];

    /// <summary>The subject of the feedback e-mail for this player, build and system.</summary>
    public static string FeedbackSubject(string userID, string version, int totalPurchaseCount, string operatingSystem) =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            SUBJECT_FORMAT,
            userID.ToUpperInvariant(),
            version,
            totalPurchaseCount > 0 ? ", +++" : "",
            OperatingSystemText(operatingSystem));

    /// <summary>A phone system's description turned into its version name; any other description unchanged.</summary>
    public static string OperatingSystemText(string? description)
    {
        if (description == null)
        {
            return "";
        }

        string upper = description.ToUpperInvariant();
        foreach ((string marker, string version) in s_apiLevels)
        {
            if (upper.Contains(marker, StringComparison.Ordinal))
            {
                return "Android " + version;
            }
        }

        return description;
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
        switch (name)
        {
            case SUBMIT_BUTTON:
                PlayServices.showInterstitialOnResume = false;
                string subject = FeedbackSubject(
                    AnalyticsManager.userID, Application.version, Profile.instance.segmentation.totalPurchaseCount, Application.operatingSystem);
                Utils.SendEmail(Config.instance.GetValue("general.supportEmail", ""), subject, null);
                Close(false, null);
                break;
            case DECLINE_BUTTON:
                Close(true, null);
                break;
        }
    }
}
