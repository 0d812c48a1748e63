/*
 * Loads the default configuration document before each test and checks it in two ways: its keys
 * and types against a fixed table, and its values against the relations that game balance depends
 * on. Both read through Config.GetValue, choosing defaults that a valid document cannot hold or
 * that would fail the check, so that a missing or unconvertible entry usually shows up as a
 * failure.
 */
using System.Numerics;

namespace Quorvel.Game.Tests.App;

/// <summary>The shipped configuration document: every key the game reads is there, of its type, with sensible values.</summary>
public sealed class ConfigDocumentTests : GameTest
{
    /// <summary>
    /// Must match the document exactly in both directions. Adding, renaming or removing a key there
    /// needs the same change here, or the presence or count check below fails.
    /// </summary>
    private static readonly (string key, Type type)[] s_keys =
    [
        ("ads.banners.minimumLevel", typeof(int)),
        ("ads.interstitials.minimumLevel", typeof(int)),
        ("ads.interstitials.minimumInterval", typeof(float)),
        ("ads.rewardedVideo.gracePeriod", typeof(float)),
        ("ads.rewardedVideo.minimumLevel", typeof(int)),
        ("ads.crossPromotion.bannersEnabled", typeof(bool)),
        ("game.tutorialsEnabled", typeof(bool)),
        ("game.timeFactor", typeof(float)),
        ("game.scoreFactor", typeof(float)),
        ("game.levelCompleteRewards.star1.scoreThreshold", typeof(float)),
        ("game.levelCompleteRewards.star2.scoreThreshold", typeof(float)),
        ("game.levelCompleteRewards.star3.scoreThreshold", typeof(float)),
        ("game.levelCompleteRewards.star1.coins", typeof(int)),
        ("game.levelCompleteRewards.star2.coins", typeof(int)),
        ("game.levelCompleteRewards.star3.coins", typeof(int)),
        ("game.levelCompleteRewards.rewardedVideoMultiplier", typeof(int)),
        ("game.hint.priceFirst", typeof(int)),
        ("game.hint.priceSecond", typeof(int)),
        ("game.hint.priceThird", typeof(int)),
        ("game.hint.order", typeof(string)),
        ("game.revive.price", typeof(int)),
        ("game.revive.timePercent1", typeof(float)),
        ("game.revive.timePercent2", typeof(float)),
        ("game.revive.timePercent3", typeof(float)),
        ("general.supportEmail", typeof(string)),
        ("general.privacyPolicyURL", typeof(string)),
        ("general.termsAndConditionsURL", typeof(string)),
        ("notifications.minHour", typeof(int)),
        ("notifications.maxHour", typeof(int)),
        ("notifications.comeBackCoinReward", typeof(int)),
        ("profile.initialCoins", typeof(int)),
        ("rating.minimumVictories", typeof(int)),
        ("rating.feedbackThreshold", typeof(int)),
        ("rating.playStoreUrl", typeof(string)),
        ("settings.musicVolumeModifier", typeof(float)),
        ("settings.sfxVolumeModifier", typeof(float)),
        ("versionUpdate.playStoreUrl", typeof(string)),
        ("versionUpdate.suggestedRequestInterval", typeof(int)),
    ];

    private static Config config => Config.instance;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts from a fresh load and stops
    /// here if the document cannot be read.
    /// </summary>
    public ConfigDocumentTests()
    {
        Assert.True(Config.instance.Load(Config.DEFAULT_PATH));
    }

    [Fact]
    public void Every_key_the_game_reads_is_present_and_of_its_type()
    {
        foreach ((string key, Type type) in s_keys)
        {
            Assert.Contains(key, config.documentKeys);
            // GetValue returns the default when conversion fails, so each type uses a default that
            // gives the failure away. For int it is int.MinValue and for float NaN, neither of
            // which the document should contain. A bool has no spare value, so it is read with
            // both defaults: a real entry gives the same result twice, a failed one gives false
            // and then true. A string must also be non-empty.
            bool converts = type == typeof(int) ? config.GetValue(key, int.MinValue) != int.MinValue
                : type == typeof(float) ? !float.IsNaN(config.GetValue(key, float.NaN))
                : type == typeof(bool) ? config.GetValue(key, false) == config.GetValue(key, true)
                : config.GetValue<string?>(key, null) is { Length: > 0 };
            Assert.True(converts, $"{key} is not a {type.Name}");
        }

        // With each table key already found in the document, equal counts mean that the document
        // holds no key the table lacks.
        Assert.Equal(s_keys.Length, config.documentKeys.Count());
        // Names marked with # are notes, and none of them may come through as a key.
        Assert.DoesNotContain(config.documentKeys, k => k.Contains('#', StringComparison.Ordinal));
    }

    [Fact]
    public void The_values_make_a_pleasant_game()
    {
        // The default of -1 makes a missing threshold fail, because the first star must be at
        // least 0 and the others must rise from there. Coins below works the same way, since the
        // first reward must be positive.
        float Star(int i) => config.GetValue($"game.levelCompleteRewards.star{i}.scoreThreshold", -1f);
        int Coins(int i) => config.GetValue($"game.levelCompleteRewards.star{i}.coins", -1);

        Assert.True(Star(1) < Star(2) && Star(2) < Star(3) && Star(3) <= 100f);
        Assert.True(Star(1) >= 0f);
        Assert.True(Coins(1) > 0 && Coins(1) < Coins(2) && Coins(2) < Coins(3));
        Assert.True(config.GetValue("game.hint.priceFirst", 0) < config.GetValue("game.hint.priceSecond", 0));
        Assert.True(config.GetValue("game.hint.priceSecond", 0) < config.GetValue("game.hint.priceThird", 0));
        float revive1 = config.GetValue("game.revive.timePercent1", 0f);
        float revive2 = config.GetValue("game.revive.timePercent2", 0f);
        float revive3 = config.GetValue("game.revive.timePercent3", 0f);
        // The percentages may stay equal or shrink from one revive to the next, but must remain
        // above 0 and at most 100. A missing entry reads as 0 and fails, as the last one must be
        // positive.
        Assert.True(revive1 >= revive2 && revive2 >= revive3 && revive3 > 0f && revive1 <= 100f);
        int minHour = config.GetValue("notifications.minHour", -1);
        int maxHour = config.GetValue("notifications.maxHour", -1);
        // The hours must form a window within one day, so a range that crosses midnight, such as
        // 22 to 6, is rejected.
        Assert.True(minHour >= 0 && minHour < maxHour && maxHour <= 23);
        // A new player must be able to afford the first hint from the starting coins.
        Assert.True(config.GetValue("profile.initialCoins", 0) >= config.GetValue("game.hint.priceFirst", 0));
        Assert.InRange(config.GetValue("settings.musicVolumeModifier", -1f), 0f, 1f);
        Assert.InRange(config.GetValue("settings.sfxVolumeModifier", -1f), 0f, 1f);
        Assert.InRange(config.GetValue("rating.feedbackThreshold", 0), 1, 5);
        Assert.True(config.GetValue("ads.interstitials.minimumLevel", 0) >= config.GetValue("ads.banners.minimumLevel", 0));
        // The order is a word, so reading it as a vector must yield zero and must not throw. The
        // next check normalizes the text before comparing, so the document is not held to one
        // exact spelling.
        Assert.Equal(Vector2.Zero, config.GetValue("game.hint.order", Vector2.Zero));
        Assert.Contains(Utils.NormalizedString(config.GetValue("game.hint.order", "")), new[] { "largest", "smallest", "random" });
    }
}
