using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// The whole game as a player meets it: the real executable in a real window, driven through the mouse by the
/// autoplayer or a script, its profile read back with --dump-profile after every step.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class GameEndToEndTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-e2e-").FullName;
    private readonly string m_shots = Directory.CreateTempSubdirectory("quorvel-e2e-shots-").FullName;

    public GameEndToEndTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Resources.ClearMounts();
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_shots, recursive: true);
    }

    [WindowFact]
    public void A_new_player_plays_levels_wins_coins_runs_out_of_time_and_resumes_after_a_quit_and_a_kill()
    {
        // Consent, then level after level through the autoplayer.
        GameRun first = Game("--autoplay", "--frames", "2400", "--screenshot", Shot("1-levels"));
        Assert.Equal(0, first.exitCode);
        JsonNode profile = TestProfiles.Dump(m_data);
        Assert.True(profile["player"]!["consentGranted"]!.GetValue<bool>(), first.log);
        int level = profile["progress"]!["level"]!.GetValue<int>();
        int coins = profile["player"]!["coins"]!.GetValue<int>();
        Assert.True(level >= 2, $"only reached level {level}\n{first.log}");
        Assert.True(coins > 100, $"no coins were paid: {coins}");

        // Quit in the middle of a level (as a session that ends asks): it comes back exactly as it was.
        StopMidLevel(kill: false);
        JsonNode quit = TestProfiles.Dump(m_data);
        Assert.True(quit["progress"]!["canResume"]!.GetValue<bool>());
        string quitPieces = Pieces(quit);
        Game("--frames", "90", "--screenshot", Shot("2-resumed"));
        Assert.Equal(quitPieces, Pieces(TestProfiles.Dump(m_data)));

        // Killed in the middle of a level: the last move survives and the level resumes.
        StopMidLevel(kill: true);
        JsonNode killed = TestProfiles.Dump(m_data);
        Assert.True(killed["progress"]!["canResume"]!.GetValue<bool>());
        string killedPieces = Pieces(killed);
        Assert.Contains("\"onBoard\":true", killedPieces, StringComparison.Ordinal);
        Game("--frames", "90", "--screenshot", Shot("3-after-kill"));
        Assert.Equal(killedPieces, Pieces(TestProfiles.Dump(m_data)));

        // Out of time twice: declining restarts the puzzle with its full time, then coins buy a revive.
        int before = TestProfiles.WriteLevelAboutToTimeOut(m_data);
        GameRun timeUp = Game("--input", TimeUpScript(), "--frames", "3000", "--screenshot", Shot("4-revived"));
        JsonNode revived = TestProfiles.Dump(m_data);
        Assert.Equal(before - 40, revived["player"]!["coins"]!.GetValue<int>());
        JsonNode saved = revived["progress"]!["savedGame"]!;
        Assert.Equal(1, saved["stats"]!["timeUpRevives"]!.GetValue<int>());
        Assert.Equal(20f, saved["duration"]!.GetValue<float>());
    }

    private string Shot(string name) => Path.Combine(m_shots, name + ".png");

    private GameRun Game(params string[] args)
    {
        GameRun run = GameProcess.Run(m_display.display, m_data, [.. args, "--no-audio"]);
        Assert.True(run.exitCode == 0, run.output + run.log);
        return run;
    }

    private static string Pieces(JsonNode profile) => profile["progress"]!["savedGame"]!["pieces"]!.ToJsonString();

    /// <summary>Starts the autoplayer and, once a move of a level in progress has been saved, asks the game to quit (SIGTERM) or kills it (SIGKILL).</summary>
    private void StopMidLevel(bool kill)
    {
        var output = new StringBuilder();
        using Process game = GameProcess.Start(m_display.display, m_data, output, "--autoplay", "--no-audio");
        try
        {
            // Only a move made by this run counts: the profile may already hold a level in progress.
            string before = TestProfiles.Dump(m_data)["progress"]!["savedGame"]?.ToJsonString() ?? "";
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(100);
                JsonNode now = TestProfiles.Dump(m_data);
                string saved = now["progress"]!["savedGame"]?.ToJsonString() ?? "";
                if (saved != before && now["progress"]!["canResume"]!.GetValue<bool>() && Pieces(now).Contains("\"onBoard\":true", StringComparison.Ordinal))
                {
                    break;
                }
            }

            Assert.False(game.HasExited, output.ToString());
            if (kill)
            {
                game.Kill(entireProcessTree: true);
            }
            else
            {
                using Process signal = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]);
                signal.WaitForExit();
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), output.ToString());
            game.WaitForExit();
            if (!kill)
            {
                Assert.True(game.ExitCode == 0, output.ToString());
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }
    }

    /// <summary>Declines the first time-up and buys a revive on the second, at the time-up popup's buttons.</summary>
    private string TimeUpScript()
    {
        (Vector2 close, Vector2 coins) = TimeUpButtons();
        string path = Path.Combine(m_shots, "timeup.txt");
        File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture, $"""
            at 20 click {close.X:F0} {close.Y:F0}
            at 46 click {coins.X:F0} {coins.Y:F0}
            """));
        return path;
    }

    /// <summary>Where the time-up popup's decline and coins buttons lie in a 540 × 960 window, y down.</summary>
    private static (Vector2 close, Vector2 coins) TimeUpButtons()
    {
        // A headless host puts its own default font in place; the window tests of this process need theirs back.
        Font font = Font.defaultFont;
        try
        {
            using var host = new HeadlessHost(540, 960);
            Element popup = Templates.InstantiateOrThrow("Prefabs/UI/Popups/TimeUpPopup", host.rootCanvas);
            host.Step();
            Vector2 Of(string name)
            {
                Vector2 p = HeadlessHost.ScreenPointOf(Quorvel.Game.Utils.FindElement(popup, name)!);
                return new Vector2(p.X, 960 - p.Y);
            }

            return (Of("CloseButton"), Of("CoinsButton"));
        }
        finally
        {
            Font.defaultFont = font;
        }
    }
}
