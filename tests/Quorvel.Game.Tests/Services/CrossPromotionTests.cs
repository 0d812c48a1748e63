/*
 * Checks which cross-promotion banner the pause popup can get and how the manager reads its
 * configuration file. Start mounts a replacement file when a test gives one, then adds the
 * manager, which reads it at once. Tests look at the manager's own state and at what PlayServices
 * hands out.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class CrossPromotionTests : UiTest
{
    /// <summary>
    /// With null the shipped file stays in place. A replacement has to be mounted before
    /// AddManager, because the tests read the loaded state straight afterwards.
    /// </summary>
    private CrossPromotionManager Start(string? file)
    {
        if (file != null)
        {
            Resources.Mount(CrossPromotionManager.FILE, file);
        }

        return AddManager<CrossPromotionManager>("CrossPromotionManager");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_pause_popup_gets_a_banner_only_when_the_configuration_allows_it(bool enabled, bool shown)
    {
        Config.instance.SetValue("ads.crossPromotion.bannersEnabled", enabled);
        CrossPromotionManager manager = Start(null);
        Assert.True(manager.initialized);
        Assert.NotEmpty(manager.banners!);

        PlayServices.LoadRandomCrossPromotionBanner();
        Assert.NotNull(manager.banner);
        CrossPromotionBanner? banner = PlayServices.crossPromotionBanner;
        // The manager has picked a banner in both cases; the setting only decides whether
        // PlayServices passes it on.
        Assert.Equal(shown, banner != null);
        if (shown)
        {
            Assert.Equal((manager.banner!.id, manager.banner.image, manager.banner.url), (banner!.id, banner.image, banner.url));
            Assert.NotNull(Resources.LoadSprite(banner.image));
        }
    }

    [Fact]
    public void Every_shipped_banner_has_its_picture_and_an_address()
    {
        CrossPromotionManager manager = Start(null);
        Assert.All(manager.banners!, b =>
        {
            Assert.NotNull(Resources.LoadSprite(b.image));
            Assert.StartsWith("https://", b.url);
            Assert.NotEmpty(b.id);
        });
    }

    /// <summary>
    /// The first two texts parse as objects but hold no android banners, so the manager still
    /// counts as initialized. An array root or cut-off text leaves it uninitialized.
    /// </summary>
    [Theory]
    [InlineData("""{ "android": { "banners": [] } }""", true)]
    [InlineData("""{ "ios": { "banners": [ { "id": "a" } ] } }""", true)]
    [InlineData("""[ 1, 2 ]""", false)]
    [InlineData("""{ "android": """, false)]
    public void A_file_without_banners_leaves_the_plain_pause_layout(string file, bool initialized)
    {
        Config.instance.SetValue("ads.crossPromotion.bannersEnabled", true);
        CrossPromotionManager manager = Start(file);

        Assert.Equal(initialized, manager.initialized);
        Assert.Null(manager.banners);
        Assert.False(manager.CanShowBanner());
        manager.LoadRandomBanner();
        Assert.Null(manager.banner);
        Assert.Null(PlayServices.crossPromotionBanner);
    }

    [Fact]
    public void Missing_keys_of_an_entry_read_as_empty_texts()
    {
        CrossPromotionManager manager = Start("""{ "android": { "banners": [ { "id": "only" }, { "image": 3 } ] } }""");

        // The second entry's image is the number 3, which reads as an empty text, and the entry is
        // kept.
        Assert.Equal([("only", "", ""), ("", "", "")], manager.banners!.Select(b => (b.id, b.image, b.url)));
    }
}
