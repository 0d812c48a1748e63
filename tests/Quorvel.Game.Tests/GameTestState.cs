/*
 * Clears the game's process-wide state in one flat pass: settings and their listeners, singletons,
 * class-wide events, and replaceable hooks such as the clock and the image decoder. GameTest calls
 * it before its own setup and again once the test's host is disposed, so one test's globals do not
 * reach the next.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>Puts every global of the game back to how a fresh process starts.</summary>
internal static class GameTestState
{
    /// <summary>
    /// A global that a test can change needs its own line here, or its value carries over into the
    /// next test run by the same process.
    /// </summary>
    public static void Reset()
    {
        Config.instance.Reset();
        Config.ClearEventHandlers();
        InitializationManager.ResetForTests();
        Utils.random = new Random();
        Profile.ResetForTests();
        AnalyticsManager.ResetForTests();
        DeltaDNARemoteConfig.ResetForTests();
        DeltaDNAInitializer.ResetForTests();
        AppsFlyerInitializer.ResetForTests();
        AppsFlyerEventReporter.ResetForTests();
        SegmentationManager.ResetForTests();
        DevicePreferences.ResetForTests();
        ScreenManager.ResetForTests();
        // Null takes away a clock that a test has put in, such as the one tied to frame time for
        // adverts.
        WallClock.source = null;
        AssetBundleManager.ResetForTests();
        PuzzleManager.ResetForTests();
        LevelManager.ResetForTests();
        RatingManager.ResetForTests();
        VersionUpdateManager.ResetForTests();
        CrossPromotionManager.ResetForTests();
        LocalNotificationsManager.ResetForTests();
        FileNotificationService.launchName = null;
        FileNotificationService.presenter = null;
        FileNotificationService.withdrawShown = null;
        FileNotificationService.localClock = null;
        Piece.ClearEvents();
        Level.ClearEventHandlersForTests();
        Tutorial.ClearEventHandlers();
        Resources.imageDecoder = null;
        PlayServices.ResetForTests();
        AdvertisingManager.ResetForTests();
        StoreManager.ResetForTests();
        GalleryManager.ResetForTests();
        PictureImport.writeHook = null;
    }
}
