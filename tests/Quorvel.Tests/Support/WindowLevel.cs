using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Testing;

namespace Quorvel.Tests.Support;

/// <summary>A level of the game in the test window, with the managers it needs and the autoplayer's hand on it.</summary>
public static class WindowLevel
{
    /// <summary>Makes the managers and the level under the host's canvas and starts it; null keeps the shipped bundles.</summary>
    public static Level Start(EngineHost host, string? streamingAssets)
    {
        var managers = new Element("Managers");
        var bundles = managers.AddComponent<AssetBundleManager>();
        if (streamingAssets != null)
        {
            bundles.streamingAssetsPath = streamingAssets;
        }

        bundles.Init();
        managers.AddComponent<PuzzleManager>().Init();
        managers.AddComponent<LevelManager>().Init();

        Level level = Templates.InstantiateOrThrow("Prefabs/Game/Level", host.rootCanvas).GetComponent<Level>()!;
        level.Init();
        level.GetComponentInChildren<LevelTimer>()!.Init(level);
        level.Resume();
        return level;
    }

    /// <summary>The autoplayer, driving the window's pointer at a brisk pace, one frame of 1/60 s at a time.</summary>
    public static SteppedAutoPlayer Player(Level level, RaylibBackend window, EngineHost host)
    {
        var driver = new AutoPlayer(level) { pace = new AutoPlayer.Pace(0f, 0f, 12f / 60f, 6f / 60f) };
        window.injector = new AutoPlayInput(driver, 1f / 60f);
        return new SteppedAutoPlayer(driver, driver.puzzle!, () => host.RunFrame());
    }
}
