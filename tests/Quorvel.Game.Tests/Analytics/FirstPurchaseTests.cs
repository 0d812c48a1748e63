/*
 * Buys through the sandbox store and checks that the attribution service hears of the first
 * purchase exactly once, while the profile counts them all. The first class loads the real scenes
 * and buys through the dialog; the second builds only the two listeners and adds them in either
 * order. In both, the fake service and the listeners must be in place before the first purchase,
 * since they learn of it as it happens.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>The first-purchase milestone with the shipped scenes' listeners in the order the scenes subscribe them.</summary>
public sealed class FirstPurchaseTests : GameTest
{
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_first_purchase_is_reported_once_and_the_second_not_at_all()
    {
        var attribution = new FakeAttributionService();
        AppsFlyerInitializer.client = attribution;
        WallClock.source = () => m_now;
        // Set before the scene loads, so the store manager builds its service from it, without a
        // startup delay.
        StoreManager.serviceFactory = manager =>
            new SandboxPurchaseService(new SandboxStoreSettings { key = "a key for this test"u8.ToArray(), startupDelay = 0f }, manager.element);
        _ = host;
        SceneManager.LoadScene("Loading");
        // Purchases need both managers ready. The patterns are false while an instance is still
        // null, and 600 frames, 20 seconds of game time, are the limit.
        for (int i = 0; i < 600 && !(StoreManager.instance is { initialized: true } && SegmentationManager.instance is { initialized: true }); i++)
        {
            m_now = m_now.AddSeconds(1.0 / 30.0);
            host.Step();
        }

        Buy("coins500");
        Buy("coins1200");

        Assert.Equal(2, Profile.instance.segmentation.totalPurchaseCount);
        // Only this event is counted, as the full scenes may report others.
        Assert.Single(attribution.sent, e => e == "i_frst_prchsed");
    }

    private void Buy(string productID)
    {
        StoreManager.instance!.Purchase(productID);
        // The dialog is read straight after the purchase call with no frame between, so it must
        // open within that call.
        SandboxPurchaseDialog dialog = ((SandboxPurchaseService)StoreManager.instance.service!).openDialog!;
        host.Click(Utils.FindElement(dialog.element, SandboxPurchaseDialog.BUY_BUTTON)!);
    }
}

/// <summary>The same milestone with the two listeners subscribed either way round.</summary>
public sealed class FirstPurchaseOrderTests : Store.StoreTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Whichever_listener_hears_first_the_first_purchase_is_reported_once(bool reporterFirst)
    {
        var attribution = new FakeAttributionService();
        AppsFlyerInitializer.client = attribution;
        var reporter = new Element("Reporter");
        var segmentation = new Element("Segmentation");
        // The order of this array is the order in which the components are added, and so the order
        // in which they subscribe.
        foreach (Element listener in reporterFirst ? new[] { reporter, segmentation } : [segmentation, reporter])
        {
            if (listener == reporter)
            {
                listener.AddComponent<AppsFlyerEventReporter>();
            }
            else
            {
                listener.AddComponent<SegmentationManager>().Init();
            }
        }

        // The store starts only after both listeners exist, so neither can miss a purchase.
        StartStore();
        Buy("coins");
        Buy("halfUp");
        Buy("coins");

        Assert.Equal(3, Profile.instance.segmentation.totalPurchaseCount);
        // Compares the whole list, so a second report or any other event would fail as well.
        Assert.Equal(["i_frst_prchsed"], attribution.sent);
    }
}
