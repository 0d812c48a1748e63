/*
 * Starts the game twice as a separate process on one data folder. The first run is left idle and
 * its screenshot is searched for the hand's orange; the second plays by itself, and its log and
 * dumped profile show that the lesson ended and the level counted. The idle run has to come first,
 * while the profile is still that of a new player.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>A new player's first level in the real program: the hand teaches it and the autoplayer learns it.</summary>
[Collection(WindowCollection.NAME)]
public sealed class TutorialWindowTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-tutorial-").FullName;

    public TutorialWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        // Services and configuration are static to the test process, so they are put back for the
        // tests that follow.
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Directory.Delete(m_data, recursive: true);
    }

    [WindowFact]
    public void The_hand_shows_a_new_player_the_first_level_and_the_lesson_ends_when_both_pieces_lie_in_place()
    {
        TestProfiles.WriteConsentGiven(m_data);

        // Left alone, the first level waits with the hand over it; its orange cuff is the only orange between the
        // top bar and the advice line.
        string shot = Path.Combine(m_data, "hand.png");
        GameRun waiting = Run("--frames", "420", "--screenshot", shot);
        // The closing bracket matters: lines tagged [TutorialBasicGameplay] do not match this.
        Assert.DoesNotContain("[Tutorial]", waiting.log, StringComparison.Ordinal);
        Screenshot screen = Screenshot.Load(shot);
        int cuff = 0;
        // Rows 120 to 863 of 960 are searched, which leaves out the top bar and the advice line.
        for (int y = HEIGHT / 8; y < HEIGHT * 9 / 10; y++)
        {
            for (int x = 0; x < WIDTH; x++)
            {
                (int r, int g, int b) = screen[x, y];
                if (r > 215 && g is >= 90 and <= 150 && b < 75)
                {
                    cuff++;
                }
            }
        }

        Assert.True(cuff > 150, $"no hand in sight ({cuff} orange pixels)\n{waiting.log}");

        GameRun played = Run("--autoplay", "--frames", "900");
        Assert.Contains("[TutorialBasicGameplay] The lesson is over", played.log, StringComparison.Ordinal);
        JsonNode profile = TestProfiles.Dump(m_data);
        Assert.True(profile["progress"]!["level"]!.GetValue<int>() >= 1, played.log);
    }

    private GameRun Run(params string[] args)
    {
        // The size given here must equal WIDTH and HEIGHT, since the pixel search indexes the
        // screenshot by them.
        GameRun run = GameProcess.Run(m_display.display, m_data, [.. args, "--no-audio", "--width", "540", "--height", "960"]);
        Assert.True(run.exitCode == 0, run.output + run.log);
        return run;
    }
}
