using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// The real program killed without warning the moment a won level reaches its profile: the level's coins must
/// already be there, and the next start neither loses them nor pays them twice.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class WonLevelKillTests : IDisposable
{
    private const int START_COINS = 100;
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-won-kill-").FullName;

    public WonLevelKillTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        // The next test's first load of a folder without a profile writes what is in memory: leave it fresh.
        Profile.instance.Reset();
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Resources.ClearMounts();
        Directory.Delete(m_data, recursive: true);
    }

    [WindowFact]
    public void A_game_killed_as_soon_as_the_won_level_is_saved_keeps_the_coins_the_level_paid()
    {
        WritePlayerAtLevel(1);
        string profilePath = Profile.GetPath(m_data, encrypted: true);
        var output = new StringBuilder();
        JsonNode atKill;
        using (Process game = GameProcess.Start(m_display.display, m_data, output, "--autoplay", "--no-audio"))
        {
            try
            {
                JsonNode? advanced = null;
                var clock = Stopwatch.StartNew();
                while (advanced == null && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
                {
                    JsonNode? now = ReadProfile(profilePath);
                    if (now?["progress"]?["level"]?.GetValue<int>() >= 2)
                    {
                        advanced = now;
                    }
                }

                Assert.False(game.HasExited, output.ToString());
                game.Kill(entireProcessTree: true);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)));
                Assert.True(advanced != null, "the level was never won\n" + output);
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                    game.WaitForExit();
                }
            }

            atKill = TestProfiles.Dump(m_data);
        }

        Assert.Equal(2, atKill["progress"]!["level"]!.GetValue<int>());
        int coins = atKill["player"]!["coins"]!.GetValue<int>();
        Assert.True(coins >= START_COINS + 5, $"the won level's coins were lost: {coins}");

        // The next start plays level 3 with exactly those coins: nothing is paid twice.
        GameRun after = GameProcess.Run(m_display.display, m_data, "--frames", "120", "--no-audio");
        Assert.True(after.exitCode == 0, after.output + after.log);
        JsonNode restarted = TestProfiles.Dump(m_data);
        Assert.Equal(2, restarted["progress"]!["level"]!.GetValue<int>());
        Assert.Equal(coins, restarted["player"]!["coins"]!.GetValue<int>());
    }

    /// <summary>A player past the first level with its consent given and no level in progress.</summary>
    private void WritePlayerAtLevel(int level)
    {
        Application.services = new PlatformServices { persistentDataPath = m_data };
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Load(true);
        Profile.instance.player.consentGranted = true;
        Profile.instance.player.coins = START_COINS;
        Profile.instance.progress.level = level;
        Profile.instance.progress.canResume = false;
        Profile.instance.progress.savedGame = null;
        Profile.instance.Save(true);
    }

    // Each save replaces the file whole, so a read sees one save or the next; a read that loses the race retries.
    private static JsonNode? ReadProfile(string path)
    {
        try
        {
            return JsonNode.Parse(Profile.ReadText(path, encrypted: true));
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }
}
