/*
 * Drives DeltaDNARemoteConfig.Load through its possible outcomes: no started service, an answer, a
 * malformed answer and a request that throws. A fake client keeps the callback handed to it, so
 * the test decides when the answer arrives and checks the loaded flag on either side of that
 * moment. Accepted parameters are then read back through the shared Config instance.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

public sealed class DeltaDNARemoteConfigTests : GameTest
{
    private sealed class FakeClient : IEngagementClient
    {
        public bool started { get; set; }

        public bool fail;

        public Action<object?>? pending;

        /// <summary>
        /// Throws before the callback is stored, so a failing request leaves pending null and no
        /// answer can follow.
        /// </summary>
        public void RequestEngagement(string decisionPoint, Action<object?> onResponse)
        {
            Assert.Equal("Config", decisionPoint);
            if (fail)
            {
                throw new InvalidOperationException("offline");
            }

            pending = onResponse;
        }
    }

    private DeltaDNARemoteConfig Create()
    {
        _ = host;
        return new Element("DeltaDNA").AddComponent<DeltaDNARemoteConfig>();
    }

    [Fact]
    public void Without_a_started_service_it_reports_loaded_at_once()
    {
        DeltaDNARemoteConfig remote = Create();
        Assert.False(remote.loaded);

        remote.Load();
        Assert.True(remote.loaded);

        DeltaDNARemoteConfig.client = new FakeClient { started = false };
        remote.Load();
        Assert.True(remote.loaded);
    }

    [Fact]
    public void A_started_service_is_asked_and_its_parameters_become_configuration()
    {
        var client = new FakeClient { started = true };
        DeltaDNARemoteConfig.client = client;
        DeltaDNARemoteConfig remote = Create();

        remote.Load();
        Assert.False(remote.loaded);

        // Underscores in parameter names become dots and a leading config_ is dropped:
        // config_ads_interstitials_minimumInterval is read back as
        // ads.interstitials.minimumInterval. The long.MaxValue entry does not fit an int, so it
        // must cost only a warning naming it while the other entries still apply.
        client.pending!(new Dictionary<string, object?>
        {
            ["parameters"] = new Dictionary<string, object?>
            {
                ["config_ads_interstitials_minimumInterval"] = 45.5,
                ["game_revive_price"] = 80,
                ["game_tutorialsEnabled"] = true,
                ["game_huge"] = long.MaxValue,
                ["general_supportEmail"] = "help@quorvel.example",
            },
        });

        Assert.True(remote.loaded);
        Assert.Equal(45.5f, Config.instance.GetValue("ads.interstitials.minimumInterval", 20f));
        Assert.Equal(80, Config.instance.GetValue("game.revive.price", 0));
        Assert.True(Config.instance.GetValue("game.tutorialsEnabled", false));
        Assert.Equal("help@quorvel.example", Config.instance.GetValue("general.supportEmail", ""));
        Assert.True(log.Contains(LogLevel.Warning, "game_huge"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a map")]
    public void A_malformed_response_still_ends_the_wait(object? response)
    {
        DeltaDNARemoteConfig remote = Create();

        // Called directly, without Load or a client, because only the handling of the answer
        // matters here.
        remote.OnResponse(response);

        Assert.True(remote.loaded);
    }

    [Fact]
    public void A_request_that_throws_leaves_loading_to_its_time_limit()
    {
        DeltaDNARemoteConfig.client = new FakeClient { started = true, fail = true };
        DeltaDNARemoteConfig remote = Create();

        // The exception must not escape Load, and it must not count as an answer either, so loaded
        // stays false.
        remote.Load();

        Assert.False(remote.loaded);
    }
}
