using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Bench;

/// <summary>What the benchmarks of the whole game share: a player's profile to start from, waiting for a screen, clean-up.</summary>
internal static class RealGame
{
    /// <summary>A data folder whose profile starts the game at the given level, with or without the consent given.</summary>
    public static void PrepareProfile(string data, int level, bool consentGranted)
    {
        Application.services = new PlatformServices { persistentDataPath = data, version = "0.0.0", platform = "linux" };
        Resources.imageDecoder = new Desktop.SkiaImageDecoder();
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Reset();
        Profile.instance.player.consentGranted = consentGranted;
        Profile.instance.progress.level = level;
        Profile.instance.progress.canResume = false;
        Profile.instance.Save(true);
    }

    /// <summary>Runs frames until the condition holds; throws when the game has not got there within two minutes.</summary>
    public static void RunUntil(EngineHost host, Func<bool> reached, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!reached())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new InvalidOperationException($"The game never reached {what}");
            }

            host.RunFrame();
        }
    }

    /// <summary>Runs frames until the game screen is in play.</summary>
    public static GameScreen WaitForPlay(EngineHost host)
    {
        GameScreen? screen = null;
        RunUntil(host, () => (screen = ScreenManager.instance?.GetScreen("game") as GameScreen) is { state: GameScreen.State.GAME_ON }, "play");
        return screen!;
    }

    /// <summary>Unmounts what a run mounted and removes its data folder.</summary>
    public static void CleanUp(string data)
    {
        Resources.ClearMounts();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
