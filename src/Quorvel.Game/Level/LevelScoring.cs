using System.Globalization;

namespace Quorvel.Game;

/// <summary>
/// Score, stars and coins of a won level, and the rewarded-video multiplier, all tuned by the configuration.
/// </summary>
public static class LevelScoring
{
    public const string SCORE_FACTOR_KEY = "game.scoreFactor";
    public const string SCORE_THRESHOLD_KEY_FORMAT = "game.levelCompleteRewards.star{0}.scoreThreshold";
    public const string COINS_KEY_FORMAT = "game.levelCompleteRewards.star{0}.coins";
    public const string MULTIPLIER_KEY = "game.levelCompleteRewards.rewardedVideoMultiplier";
    public const string MULTIPLIER_MINIMUM_LEVEL_KEY = "ads.rewardedVideo.minimumLevel";

    private const string TRANSACTION_EVENT = "transaction";
    private const string TRANSACTION_NAME = "levelComplete";

    private const string STAR1_THRESHOLD_KEY = "game.levelCompleteRewards.star1.scoreThreshold";
    private const string STAR2_THRESHOLD_KEY = "game.levelCompleteRewards.star2.scoreThreshold";
    private const string STAR3_THRESHOLD_KEY = "game.levelCompleteRewards.star3.scoreThreshold";

    /// <summary>
    /// The fraction of the level's time still left, times the score factor. A level without time (duration 0)
    /// scores 0 rather than an undefined ratio.
    /// </summary>
    public static float GetScore(float timeRemaining, float duration)
    {
        if (!(duration > 0f))
        {
            return 0f;
        }

        return timeRemaining / duration * Config.instance.GetValue(SCORE_FACTOR_KEY, 1f);
    }

    /// <summary>Stars for a score: the thresholds (percent) are tested from star 3 down and the first one met wins.</summary>
    public static int GetStars(float score)
    {
        Config config = Config.instance;
        if (score >= config.GetValue(STAR3_THRESHOLD_KEY, 0f) / 100f)
        {
            return 3;
        }

        if (score >= config.GetValue(STAR2_THRESHOLD_KEY, 0f) / 100f)
        {
            return 2;
        }

        return score >= config.GetValue(STAR1_THRESHOLD_KEY, 0f) / 100f ? 1 : 0;
    }

    /// <summary>
    /// Rates a won level: its score and stars go into its statistics, and the coins of the highest star reached
    /// come back. The rating is the level's score; a way of playing that rates levels otherwise passes its own.
    /// </summary>
    public static int Award(LevelStats stats, float rating)
    {
        stats.score = rating;
        stats.starsAwarded = GetStars(rating);
        return GetCoins(rating);
    }

    /// <summary>Rates a won level by the share of its time left; gives the coins of the stars reached.</summary>
    public static int Score(LevelStats stats, float timeRemaining, float duration) => Award(stats, GetScore(timeRemaining, duration));

    /// <summary>The points (of 100) a relaxed level's score loses for each hint bought.</summary>
    public const int RELAXED_HINT_PENALTY = 20;

    /// <summary>
    /// The score of a level won in relaxed play, where there is no clock: full without a hint, a fifth less for
    /// every hint bought, never below what the first star needs. Counted in whole points, so a score meets a
    /// threshold of the same percent exactly.
    /// </summary>
    public static float GetRelaxedScore(int hintsUsed)
    {
        float floor = Config.instance.GetValue(STAR1_THRESHOLD_KEY, 0f) / 100f;
        long points = Math.Max(0L, 100L - ((long)RELAXED_HINT_PENALTY * Math.Max(0, hintsUsed)));
        return MathF.Max(points / 100f, floor);
    }

    /// <summary>Rates a level won in relaxed play by the hints bought; gives the coins of the stars reached.</summary>
    public static int ScoreRelaxed(LevelStats stats) => Award(stats, GetRelaxedScore(stats.hintsUsed));

    /// <summary>The coins of the highest star the score reaches (not a sum); 0 when it reaches none.</summary>
    public static int GetCoins(float score)
    {
        Config config = Config.instance;
        int award = 0;
        for (int star = 1; star <= 3; star++)
        {
            float threshold = config.GetValue(string.Format(CultureInfo.InvariantCulture, SCORE_THRESHOLD_KEY_FORMAT, star), 0f) / 100f;
            int coins = config.GetValue(string.Format(CultureInfo.InvariantCulture, COINS_KEY_FORMAT, star), 0);
            if (threshold <= score)
            {
                award = coins;
            }
        }

        return award;
    }

    /// <summary>The coins a number of stars pays: those of its star (1 to 3), 0 for none.</summary>
    public static int GetCoinsForStars(int stars) =>
        stars is >= 1 and <= 3 ? Config.instance.GetValue(string.Format(CultureInfo.InvariantCulture, COINS_KEY_FORMAT, stars), 0) : 0;

    /// <summary>The rewarded-video total multiplier of the level's coins (0 when none is configured).</summary>
    public static int multiplier => Config.instance.GetValue(MULTIPLIER_KEY, 0);

    /// <summary>
    /// Whether the panel offers the video: there are coins to multiply, a multiplier, and the player's level
    /// (already advanced past the won level) is at least the configured minimum.
    /// </summary>
    public static bool CanMultiply(int award, int profileLevel) =>
        award != 0 && multiplier != 0 && profileLevel >= Config.instance.GetValue(MULTIPLIER_MINIMUM_LEVEL_KEY, 0);

    /// <summary>The coins a watched video adds on top of the award, so the level pays award × multiplier in all.</summary>
    public static int GetMultiplierBonus(int award) => award * (multiplier - 1);

    /// <summary>Reports coins a won level paid, for its stars or on top for a watched video.</summary>
    public static void ReportCoinsReceived(int amount) =>
        AnalyticsManager.ReportTransaction(
            TRANSACTION_EVENT,
            "",
            "",
            0,
            "currency",
            "coins",
            amount,
            new Dictionary<string, object> { ["transactionName"] = TRANSACTION_NAME, ["transactionType"] = "REWARD" });

    /// <summary>The score as reports and displays use it: clamped to 0…1, in percent, halves rounded to even.</summary>
    public static int GetScorePercent(float score)
    {
        float clamped = float.IsNaN(score) ? 0f : Math.Clamp(score, 0f, 1f);
        return (int)Utils.RoundToNearest(clamped * 100f, 1f);
    }
}
