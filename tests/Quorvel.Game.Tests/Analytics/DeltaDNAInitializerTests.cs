/*
 * Checks how the DeltaDNA initializer starts the service for a country and applies the game
 * parameters the service sends. OnCountry comes first, since the tests use the fake's
 * defaultGameParameterHandler only after it, calling it in place of the service. Parameters can
 * arrive before the configuration or the levels are loaded; they are then kept and applied on
 * loading, and later ones take effect at once.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

public sealed class DeltaDNAInitializerTests : GameTest
{
    private readonly FakeAnalyticsService m_service = new();

    public DeltaDNAInitializerTests() => DeltaDNAInitializer.client = m_service;

    /// <summary>
    /// The filter is set before OnCountry is called, because that call decides whether to start.
    /// </summary>
    private DeltaDNAInitializer Create(bool filter)
    {
        _ = host;
        var initializer = new Element("Analytics").AddComponent<DeltaDNAInitializer>();
        initializer.countryFilter = filter;
        return initializer;
    }

    /// <summary>
    /// With the filter on, BR is refused, while an empty country and lower-case "uk" still start
    /// the service. With it off, BR starts too.
    /// </summary>
    [Theory]
    [InlineData(true, "FR", true)]
    [InlineData(true, "BR", false)]
    [InlineData(true, "", true)]
    [InlineData(true, "uk", true)]
    [InlineData(false, "BR", true)]
    public void The_country_filter_decides_whether_the_service_starts(bool filter, string country, bool starts)
    {
        DeltaDNAInitializer initializer = Create(filter);
        initializer.OnCountry(country);

        Assert.Equal(starts, m_service.started);

        // Remote configuration is only asked of a started service; otherwise loading goes on at once.
        var remote = new Element("Remote").AddComponent<DeltaDNARemoteConfig>();
        remote.Load();
        Assert.Equal(!starts, remote.loaded);
    }

    /// <summary>
    /// The exception from the start must end as a logged error and not reach the caller.
    /// </summary>
    [Fact]
    public void A_service_that_fails_to_start_leaves_the_game_without_analytics()
    {
        m_service.throwOnStart = true;
        Create(filter: false).OnCountry("US");

        Assert.False(m_service.started);
        Assert.True(log.Contains(LogLevel.Error, "no service"));
    }

    /// <summary>
    /// config_game_revive_price becomes game.revive.price. game_tutorialsEnabled lacks the config_
    /// prefix and is dropped, which is why one entry is cached and the flag later reads as its
    /// default.
    /// </summary>
    [Fact]
    public void Game_parameters_use_only_prefixed_names_and_are_applied_again_when_the_configuration_loads_later()
    {
        DeltaDNAInitializer initializer = Create(filter: false);
        initializer.OnCountry("US");
        Assert.False(Config.instance.loaded);

        m_service.defaultGameParameterHandler!(new Dictionary<string, object?>
        {
            ["config_game_revive_price"] = 75,
            ["game_tutorialsEnabled"] = true,
        });
        // A null map is ignored and leaves the cached price in place.
        m_service.defaultGameParameterHandler!(null);
        Assert.Single(initializer.cachedGameParameters);
        Assert.Equal(0, Config.instance.GetValue("game.revive.price", 0));

        Resources.Mount("JSON/Test.json", """{ "game": { "revive": { "price": 50 } } }""");
        Assert.True(Config.instance.Load("JSON/Test.json"));
        // The file says 50, but the cached 75 is applied over it on loading.
        Assert.Equal(75, Config.instance.GetValue("game.revive.price", 0));
        Assert.False(Config.instance.GetValue("game.tutorialsEnabled", false));

        // Once loaded, a new map applies at once and later maps win over earlier ones.
        m_service.defaultGameParameterHandler!(new Dictionary<string, object?> { ["config_game_revive_price"] = 90 });
        Assert.Equal(90, Config.instance.GetValue("game.revive.price", 0));
    }

    [Fact]
    public void A_levels_parameter_replaces_the_sequence_now_or_when_the_levels_load()
    {
        DeltaDNAInitializer initializer = Create(filter: false);
        initializer.OnCountry("");
        const string remote = """[{"difficulty":3,"timePerPiece":9}]""";
        m_service.defaultGameParameterHandler!(new Dictionary<string, object?> { ["levels"] = remote });
        // A value that is not text is ignored, so the list received before it stays in force.
        m_service.defaultGameParameterHandler!(new Dictionary<string, object?> { ["levels"] = 12 });

        Resources.Mount("JSON/Levels.json", """{"levels":[{"difficulty":1,"timePerPiece":5},{"difficulty":2,"timePerPiece":6}]}""");
        var levels = new Element("Levels").AddComponent<LevelManager>();
        levels.Init();
        // The remote list replaces the file's two levels as a whole; nothing is merged, so one
        // level remains.
        Assert.Equal(3, Assert.Single(levels.levels).difficulty);

        // Applied at once from now on.
        m_service.defaultGameParameterHandler!(new Dictionary<string, object?> { ["levels"] = """[{"difficulty":4,"timePerPiece":9},{"difficulty":5,"timePerPiece":9}]""" });
        Assert.Equal([4, 5], levels.levels.Select(l => l.difficulty));
    }

    /// <summary>
    /// The prefix is cut off and the other underscores become dots, with the case kept. A name
    /// without the prefix gives null, so "levels" never becomes a configuration key.
    /// </summary>
    [Theory]
    [InlineData("config_ads_interstitials_minimumInterval", "ads.interstitials.minimumInterval")]
    [InlineData("ads_interstitials_minimumInterval", null)]
    [InlineData("levels", null)]
    public void Game_parameter_names_map_to_configuration_keys(string name, string? key) =>
        Assert.Equal(key, DeltaDNAInitializer.GameParameterConfigKey(name));
}
