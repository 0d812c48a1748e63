using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Tests.Support;

/// <summary>Profiles of a data folder as the window tests read and prepare them around runs of the real program.</summary>
public static class TestProfiles
{
    /// <summary>The profile as the program prints it with --dump-profile (which never writes).</summary>
    public static JsonNode Dump(string dataFolder)
    {
        GameRun dump = GameProcess.Run(null, dataFolder, "--dump-profile");
        Assert.True(dump.exitCode == 0, dump.output);
        return JsonNode.Parse(dump.output[dump.output.IndexOf('{', StringComparison.Ordinal)..])!;
    }

    public static int Coins(string dataFolder) => Dump(dataFolder)["player"]!["coins"]!.GetValue<int>();

    /// <summary>A new player who has accepted the consent and nothing more: the first level and its lesson come next.</summary>
    public static void WriteConsentGiven(string dataFolder)
    {
        Application.services = new PlatformServices { persistentDataPath = dataFolder };
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Load(true);
        Profile.instance.player.consentGranted = true;
        Profile.instance.Save(true);
    }

    /// <summary>A player who has accepted the consent and is past the first level's lesson (whose bottom bar hides the store button).</summary>
    public static void WritePlayerPastTheLesson(string dataFolder)
    {
        Application.services = new PlatformServices { persistentDataPath = dataFolder };
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Reset();
        Profile.instance.player.consentGranted = true;
        Profile.instance.progress.level = 1;
        Profile.instance.progress.canResume = false;
        Profile.instance.Save(true);
    }

    /// <summary>
    /// A player past the first level, in the middle of level 2 (the first level's puzzle) with 12 s left of 20 and
    /// at least 100 coins; returns the coins held.
    /// </summary>
    public static int WriteLevelAboutToTimeOut(string dataFolder) => WriteLevelInProgress(dataFolder, duration: 20, timeRemaining: 12.0);

    /// <summary>A player past the first level, in the middle of level 2 with <paramref name="timeRemaining"/> s left; returns the coins held.</summary>
    public static int WriteLevelInProgress(string dataFolder, int duration, double timeRemaining)
    {
        Application.services = new PlatformServices { persistentDataPath = dataFolder };
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Load(true);
        Profile.instance.player.consentGranted = true;
        ProfileProgress progress = Profile.instance.progress;
        progress.level = 1;
        progress.canResume = true;
        JsonObject saved = JsonNode.Parse(ProfileProgress.TUTORIAL_LEVEL)!.AsObject();
        saved["index"] = 1;
        saved["duration"] = duration;
        saved["timeRemaining"] = timeRemaining;
        progress.savedGame = saved;
        Profile.instance.player.coins = Math.Max(Profile.instance.player.coins, 100);
        Profile.instance.Save(true);
        return Profile.instance.player.coins;
    }
}
