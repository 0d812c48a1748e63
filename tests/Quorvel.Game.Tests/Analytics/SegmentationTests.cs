/*
 * Calls the static purchase, advert, rating and attribution handlers directly and checks two
 * results: the segmentation record in the profile, and the event strings that the fake attribution
 * service gathers in `sent`. Create attaches the manager that fills the record, and CreateReporter
 * attaches the component that turns the same happenings into events, so a test picks which sides
 * take part. The fake sees nothing until CreateReporter has installed it and added the reporter.
 * Since the record and the reporter watch separate calls, tests that need both must call both
 * handlers.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

public sealed class SegmentationTests : GameTest
{
    private readonly FakeAttributionService m_attribution = new();

    /// <summary>
    /// Looked up on each use, so an assertion reads the profile that is current at that moment.
    /// </summary>
    private static ProfileSegmentation record => Profile.instance.segmentation;

    private SegmentationManager Create()
    {
        // Read for its effect alone: the value is dropped, but the getter runs before the element
        // and component are made.
        _ = host;
        var manager = new Element("Segmentation").AddComponent<SegmentationManager>();
        manager.Init();
        return manager;
    }

    private void CreateReporter()
    {
        AppsFlyerInitializer.client = m_attribution;
        new Element("Reporter").AddComponent<AppsFlyerEventReporter>();
    }

    [Fact]
    public void Attribution_data_sets_the_origin_whether_it_is_known_before_or_after_start()
    {
        AppsFlyerInitializer.OnConversionDataSuccess("""{"media_source":"ads_net","campaign":"spring"}""");
        // The data arrived before any manager existed, so the origin asserted below has to be
        // picked up while the manager is created and initialised.
        SegmentationManager manager = Create();
        Assert.Equal(SegmentationManager.Segment.UNKNOWN, manager.GetSegment());
        Assert.Equal("ads_net", record.originChannel);
        Assert.Equal("spring", record.originCampaign);
        manager.element.Destroy();

        AppsFlyerInitializer.ResetForTests();
        Create();
        // Text that cannot be parsed leaves the origin from the first half in place.
        AppsFlyerInitializer.OnConversionDataSuccess("not json");
        Assert.Equal("ads_net", record.originChannel);
        // The is_fb flag, sent as the text "True", outranks media_source. The payload has no
        // campaign, so "spring" is overwritten with an empty string rather than kept.
        AppsFlyerInitializer.OnConversionDataSuccess("""{"is_fb":"True","media_source":"ads_net"}""");
        Assert.Equal("facebook", record.originChannel);
        Assert.Equal("", record.originCampaign);
        Assert.True(File.Exists(Profile.GetPath(true)));
    }

    [Fact]
    public void Purchases_count_unless_they_carry_the_vip_item_and_the_first_one_is_reported()
    {
        Create();
        CreateReporter();

        // None of these counts: a success that carries the vip item, a failure, and a success with
        // no items.
        SegmentationManager.HandlePurchaseComplete(true, [new("item", "vip"), new("coins", "")]);
        SegmentationManager.HandlePurchaseComplete(false, [new("coins", "")]);
        SegmentationManager.HandlePurchaseComplete(true, []);
        Assert.Equal(0, record.totalPurchaseCount);

        // The reporter is called before the manager counts the same purchase, so the total is 0
        // when coins_small is reported and 1 for coins_large. One first-purchase event results;
        // the failed subscription adds none.
        AppsFlyerEventReporter.HandlePurchaseComplete(true, "coins_small", subscription: false);
        SegmentationManager.HandlePurchaseComplete(true, [new("coins", "")]);
        AppsFlyerEventReporter.HandlePurchaseComplete(true, "coins_large", subscription: false);
        SegmentationManager.HandlePurchaseComplete(true, [new("coins", "")]);
        AppsFlyerEventReporter.HandlePurchaseComplete(true, "monthly", subscription: true);
        AppsFlyerEventReporter.HandlePurchaseComplete(false, "monthly", subscription: true);

        Assert.Equal(2, record.totalPurchaseCount);
        Assert.True(DateTime.UtcNow - record.lastPurchaseDate < TimeSpan.FromMinutes(1));
        Assert.Equal(["i_frst_prchsed", "i_subscribe type=monthly"], m_attribution.sent);
    }

    [Fact]
    public void A_rewarded_video_counts_only_when_watched_to_the_end()
    {
        Create();
        CreateReporter();

        SegmentationManager.HandleRewardedVideoShown(false);
        AppsFlyerEventReporter.HandleRewardedVideoShown(false);
        SegmentationManager.HandleRewardedVideoShown(true);
        AppsFlyerEventReporter.HandleRewardedVideoShown(true);

        Assert.Equal(1, record.rewardedVideosWatched);
        // Both calls report an advert shown, but the one that passed true also reports the end of
        // the video.
        Assert.Equal(
            [
                "i_ad i_action=shown,ad_type=rewarded,ad_source=AdMob",
                "i_ad i_action=shown,ad_type=rewarded,ad_source=AdMob",
                "i_watch_ended ad_source=AdMob",
            ],
            m_attribution.sent);
    }

    [Fact]
    public void Advert_and_rating_events_are_sent_in_order_only_while_the_reporter_is_enabled()
    {
        AppsFlyerEventReporter.HandleInterstitialShown();
        Assert.Empty(m_attribution.sent);

        CreateReporter();
        AppsFlyerEventReporter.HandleInterstitialShown();
        // One banner click yields two events, ce_banner first. A postponed rating goes out as
        // Rate_us with zero stars.
        AppsFlyerEventReporter.HandleBannerClicked();
        AppsFlyerEventReporter.HandleUserRated(4);
        AppsFlyerEventReporter.HandleUserPostponed();

        Assert.Equal(
            [
                "i_ad i_action=shown,ad_type=interstitial,ad_source=AdMob",
                "ce_banner",
                "i_ad i_action=tap,ad_type=banner,ad_source=AdMob",
                "Rate_us i_action=rate,stars=4",
                "Rate_us i_action=later,stars=0",
            ],
            m_attribution.sent);
    }

    /// <summary>
    /// 10 and 200 are the two ends of the range; 210 is a multiple of ten but lies past it.
    /// </summary>
    [Theory]
    [InlineData(10, "level_completed_10")]
    [InlineData(200, "level_completed_200")]
    [InlineData(9, null)]
    [InlineData(210, null)]
    public void Every_tenth_level_up_to_the_two_hundredth_is_a_milestone(int n, string? expected) =>
        Assert.Equal(expected, AppsFlyerEventReporter.MilestoneEvent(n));
}
