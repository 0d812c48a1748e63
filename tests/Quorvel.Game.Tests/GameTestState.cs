using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>Puts every global of the game back to how a fresh process starts.</summary>
internal static class GameTestState
{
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
        WallClock.source = null;
        AssetBundleManager.ResetForTests();
        PuzzleManager.ResetForTests();
        LevelManager.ResetForTests();
        Piece.ClearEvents();
        Level.ClearEventHandlersForTests();
        Resources.imageDecoder = null;
        PlayServices.ResetForTests();
    }
}
