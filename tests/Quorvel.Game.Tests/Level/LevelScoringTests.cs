/*
 * Checks how a win turns into a score, stars, coins and a video bonus by calling LevelScoring
 * directly, with no level or host involved. A test first writes the reward settings into
 * Config.instance, then scores a LevelStats, which receives the score and the stars; GetCoins
 * works out the coins again from the score alone. Settings must therefore be in place before
 * either call. Thresholds are percentages, while scores are fractions of one.
 */
namespace Quorvel.Game.Tests;

public sealed class LevelScoringTests : GameTest
{
    private static void Thresholds(float star1, float star2, float star3)
    {
        Config.instance.SetValue("game.levelCompleteRewards.star1.scoreThreshold", star1);
        Config.instance.SetValue("game.levelCompleteRewards.star2.scoreThreshold", star2);
        Config.instance.SetValue("game.levelCompleteRewards.star3.scoreThreshold", star3);
    }

    private static void Coins(int star1, int star2, int star3)
    {
        Config.instance.SetValue("game.levelCompleteRewards.star1.coins", star1);
        Config.instance.SetValue("game.levelCompleteRewards.star2.coins", star2);
        Config.instance.SetValue("game.levelCompleteRewards.star3.coins", star3);
    }

    /// <summary>
    /// The score is time left over duration, and a threshold counts as reached when it is equalled:
    /// 57/60 is 0.95 and earns the star set at 95, while 18/60 is 0.3 and stays under the first
    /// star at 50.
    /// </summary>
    [Theory]
    [InlineData(48f, 60f, 0.8f, 2, 20)]
    [InlineData(57f, 60f, 0.95f, 3, 30)]
    [InlineData(18f, 60f, 0.3f, 0, 0)]
    [InlineData(30f, 60f, 0.5f, 1, 10)]
    [InlineData(60f, 60f, 1f, 3, 30)]
    public void ScoreStarsAndCoinsWithThresholds50_75_95(float left, float duration, float score, int stars, int coins)
    {
        Thresholds(50f, 75f, 95f);
        Coins(10, 20, 30);

        var stats = new LevelStats();
        LevelScoring.Score(stats, left, duration);
        Assert.Equal(score, stats.score, 5);
        Assert.Equal(stars, stats.starsAwarded);
        Assert.Equal(coins, LevelScoring.GetCoins(stats.score));
    }

    /// <summary>Relaxed play rates by hints: a fifth off for each, never below the first star.</summary>
    [Theory]
    [InlineData(0f, 30f, 60f, 0, 1f, 3, 20)]
    [InlineData(0f, 30f, 60f, 2, 0.6f, 3, 20)]
    [InlineData(0f, 30f, 60f, 3, 0.4f, 2, 10)]
    [InlineData(0f, 30f, 60f, 4, 0.2f, 1, 5)]
    [InlineData(0f, 30f, 60f, 5, 0f, 1, 5)]
    [InlineData(0f, 30f, 60f, 9, 0f, 1, 5)]
    [InlineData(50f, 75f, 95f, 1, 0.8f, 2, 10)]
    [InlineData(50f, 75f, 95f, 3, 0.5f, 1, 5)]
    [InlineData(50f, 75f, 95f, 4, 0.5f, 1, 5)]
    public void A_relaxed_win_scores_by_the_hints_bought_and_pays_the_coins_of_the_stars_reached(float star1, float star2, float star3, int hints, float score, int stars, int coins)
    {
        // With the first star at 50, three hints would give 1 - 0.6 = 0.4, which is raised to 0.5.
        // With it at 0, five or nine hints both end at 0 and still keep one star.
        Thresholds(star1, star2, star3);
        Coins(5, 10, 20);
        var stats = new LevelStats { hintsUsed = hints };
        LevelScoring.ScoreRelaxed(stats);
        Assert.Equal(score, stats.score, 5);
        Assert.Equal(stars, stats.starsAwarded);
        Assert.Equal(coins, LevelScoring.GetCoins(stats.score));
    }

    /// <summary>
    /// Unset thresholds act as zero, so even 0.5 s left of 60 reaches three stars, and unset coin
    /// amounts pay nothing.
    /// </summary>
    [Fact]
    public void WithoutConfigurationEveryWinEarnsThreeStarsAndNoCoins()
    {
        var stats = new LevelStats();
        LevelScoring.Score(stats, 0.5f, 60f);
        Assert.Equal(3, stats.starsAwarded);
        Assert.Equal(0, LevelScoring.GetCoins(stats.score));
    }

    [Fact]
    public void TheScoreFactorScalesTheShareOfTimeLeft()
    {
        // 30/60 times 1.5 is 0.75, which just reaches the second star.
        Config.instance.SetValue("game.scoreFactor", 1.5f);
        Thresholds(50f, 75f, 95f);
        var stats = new LevelStats();
        LevelScoring.Score(stats, 30f, 60f);
        Assert.Equal(0.75f, stats.score, 5);
        Assert.Equal(2, stats.starsAwarded);
    }

    /// <summary>
    /// Dividing 0 by 0 in floating point gives NaN, which would spread into stars, coins and
    /// reports.
    /// </summary>
    [Fact]
    public void ALevelWithoutTimeScoresZeroNotNaN()
    {
        Thresholds(50f, 75f, 95f);
        var stats = new LevelStats();
        LevelScoring.Score(stats, 0f, 0f);
        Assert.Equal(0f, stats.score);
        Assert.Equal(0, stats.starsAwarded);
    }

    /// <summary>
    /// The bonus is only what comes on top of the award, award × (multiplier - 1): 20 at 3 adds 40
    /// for a total of 60, and at 1 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 20, 20, 40)]
    [InlineData(3, 20, 40, 60)]
    [InlineData(1, 20, 0, 20)]
    public void TheVideoMultipliesTheAwardInTotal(int multiplier, int award, int bonus, int total)
    {
        Config.instance.SetValue("game.levelCompleteRewards.rewardedVideoMultiplier", multiplier);
        Assert.True(LevelScoring.CanMultiply(award, 5));
        Assert.Equal(bonus, LevelScoring.GetMultiplierBonus(award));
        Assert.Equal(total, award + LevelScoring.GetMultiplierBonus(award));
    }

    /// <summary>
    /// The minimum level is inclusive: level 5 is offered the video at a minimum of 5 but not at 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0, 5, false)]
    [InlineData(20, 0, 0, 5, false)]
    [InlineData(20, 2, 6, 5, false)]
    [InlineData(20, 2, 5, 5, true)]
    [InlineData(20, 2, 0, 0, true)]
    public void TheVideoIsOfferedOnlyWithCoinsAMultiplierAndALevelAtTheMinimum(int award, int multiplier, int minimumLevel, int level, bool offered)
    {
        Config.instance.SetValue("game.levelCompleteRewards.rewardedVideoMultiplier", multiplier);
        Config.instance.SetValue("ads.rewardedVideo.minimumLevel", minimumLevel);
        Assert.Equal(offered, LevelScoring.CanMultiply(award, level));
    }

    /// <summary>
    /// Halves round to the even number, so 80.5 becomes 80 and 81.5 becomes 82; NaN is reported as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.805f, 80)]
    [InlineData(0.815f, 82)]
    [InlineData(1.4f, 100)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    public void ReportsUseTheClampedScoreInPercent(float score, int percent)
    {
        Assert.Equal(percent, LevelScoring.GetScorePercent(score));
    }
}
