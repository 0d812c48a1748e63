using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// The real program played from the keyboard alone, keys sent by the window system the way a keyboard sends
/// them (pressed and released at once), and the program's pictures in portrait and landscape.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-keys-").FullName;
    private readonly string m_scratch = Directory.CreateTempSubdirectory("quorvel-keys-plan-").FullName;

    public KeyboardWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Profile.instance.Reset();
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_scratch, recursive: true);
    }

    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    [WindowFact]
    public void A_new_player_accepts_the_consent_and_wins_the_first_level_with_key_presses_only()
    {
        string xdotool = Xdotool() ?? throw new InvalidOperationException("xdotool is not installed (apt-get install xdotool)");
        List<string> plan = PlanFirstLevel();

        var output = new StringBuilder();
        using Process game = GameProcess.Start(m_display.display, m_data, output, "--no-audio", "--width", "540", "--height", "960");
        try
        {
            // The consent step, then the first level: each waits to be ready before its keys go.
            Assert.True(WaitFor(output, "Interactive (consent asked)", game), output.ToString());
            Thread.Sleep(300);
            Keys(xdotool, game, ["Return"]);

            // The lesson starts under the screen's short fade; the pieces take focus once it has cleared.
            Assert.True(WaitFor(output, "The lesson begins", game), output.ToString());
            Thread.Sleep(700);
            Keys(xdotool, game, plan);
            Assert.True(WaitFor(output, "The lesson is over", game), $"{string.Join(' ', plan)}\n{output}");
            Thread.Sleep(500);

            using Process signal = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]);
            signal.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), output.ToString());
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }

        System.Text.Json.Nodes.JsonNode profile = TestProfiles.Dump(m_data);
        Assert.True(profile["player"]!["consentGranted"]!.GetValue<bool>(), output.ToString());
        Assert.Equal(1, profile["progress"]!["level"]!.GetValue<int>());
    }

    [WindowFact]
    public void The_focus_ring_shows_after_a_key_and_a_landscape_window_draws_the_board_larger()
    {
        TestProfiles.WriteConsentGiven(m_data);
        string plain = Path.Combine(m_data, "plain.png");
        string ring = Path.Combine(m_data, "ring.png");
        string wide = Path.Combine(m_data, "wide.png");
        Run(540, 960, plain);
        File.WriteAllText(Path.Combine(m_data, "tab.txt"), "at 2.5 tap Tab\n");
        Run(540, 960, ring, "--input", Path.Combine(m_data, "tab.txt"));
        Run(1600, 900, wide);

        // The ring is a band of white where the first shot has none, around a piece in the tray.
        Screenshot before = Screenshot.Load(plain);
        Screenshot after = Screenshot.Load(ring);
        int white = 0;
        for (int y = before.height / 2; y < before.height; y++)
        {
            for (int x = 0; x < before.width; x++)
            {
                if (IsWhite(after[x, y]) && !IsWhite(before[x, y]))
                {
                    white++;
                }
            }
        }

        Assert.True(white > 300, $"no focus ring ({white} new white pixels)");

        // The board's outline band: taller on screen in the landscape window than in the portrait one.
        int portrait = OutlineHeight(Screenshot.Load(plain));
        int landscape = OutlineHeight(Screenshot.Load(wide));
        Assert.True(portrait > 100, $"no board in portrait ({portrait} pixels)");
        Assert.True(landscape > portrait * 1.2, $"the landscape board is {landscape} pixels tall, the portrait one {portrait}");
    }

    private static bool IsWhite((int r, int g, int b) c) => c.r > 245 && c.g > 245 && c.b > 245;

    // The board's middle outline colour, (34, 100, 212), looked for where the board is (above the tray in portrait,
    // left of it in landscape), so no blue sky of a piece in the tray counts.
    private static int OutlineHeight(Screenshot shot)
    {
        bool wide = shot.width > shot.height;
        int rows = wide ? shot.height : shot.height * 62 / 100;
        int columns = wide ? shot.width * 55 / 100 : shot.width;
        int top = -1, bottom = -1;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x += 2)
            {
                (int r, int g, int b) = shot[x, y];
                if (Math.Abs(r - 34) < 12 && Math.Abs(g - 100) < 14 && Math.Abs(b - 212) < 14)
                {
                    top = top < 0 ? y : top;
                    bottom = y;
                    break;
                }
            }
        }

        return top < 0 ? 0 : bottom - top;
    }

    private void Run(int width, int height, string screenshot, params string[] more)
    {
        GameRun run = GameProcess.Run(m_display.display, m_data, [.. more, "--frames", "200", "--screenshot", screenshot, "--no-audio", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(run.exitCode == 0, run.output + run.log);
    }

    private static bool WaitFor(StringBuilder output, string line, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            lock (output)
            {
                if (output.ToString().Contains(line, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            Thread.Sleep(50);
        }

        return false;
    }

    // Focus goes to the game's window (found by its process: this process may have a window of its own on the
    // display), then each key goes down and straight back up, as a quick tap does: both usually reach the game
    // in one poll of the window's events. Taps are a few frames apart.
    private void Keys(string xdotool, Process game, IReadOnlyList<string> keys)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = m_display.display };
        XRun(xdotool, env, "search", "--sync", "--all", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Quorvel$", "windowfocus", "--sync");
        foreach (string key in keys)
        {
            XRun(xdotool, env, "keydown", "--delay", "0", key, "keyup", "--delay", "0", key);
            Thread.Sleep(120);
        }
    }

    private static void XRun(string xdotool, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (KeyValuePair<string, string> v in env)
        {
            psi.Environment[v.Key] = v.Value;
        }

        using Process p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool hung");
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// The keys that win the first level from the keyboard, found by playing it headless with the game's own code
    /// and content at the window's size: Return lifts the piece focus starts on (the window shows it there since
    /// the consent's Return), the arrows carry it home and Return drops it; focus then moves to the next piece.
    /// </summary>
    private List<string> PlanFirstLevel()
    {
        // A headless host puts its own default font in place; the window tests of this process need theirs back.
        Font font = Font.defaultFont;
        try
        {
            return PlayFirstLevelHeadless();
        }
        finally
        {
            Font.defaultFont = font;
        }
    }

    private List<string> PlayFirstLevelHeadless()
    {
        var keys = new List<string>();
        Application.services = new PlatformServices { persistentDataPath = m_scratch };
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Reset();
        using var host = new HeadlessHost(540, 960);
        var managers = new Element("Managers");
        managers.SetParent(host.rootCanvas, false);
        managers.AddComponent<AssetBundleManager>().Init();
        managers.AddComponent<PuzzleManager>().Init();
        managers.AddComponent<LevelManager>().Init();
        GameScreen screen = Templates.InstantiateOrThrow("Prefabs/UI/Screens/GameScreen", host.rootCanvas).GetComponent<GameScreen>()!;
        screen.Init();
        screen.Show(null);
        Assert.True(host.StepUntil(() => screen.state == GameScreen.State.GAME_ON, 120));
        host.Step(5);
        Level level = screen.level!;

        void Press(KeyCode key, string name)
        {
            host.TapKey(key);
            keys.Add(name);
        }

        for (int guard = 0; guard < level.pieces.Count && !level.IsSolved(); guard++)
        {
            Press(KeyCode.Return, "Return");
            var piece = (Piece)host.focus.focused!;
            Assert.True(piece.carried);
            Vector2Int target = piece.properties.board;
            while (level.cursor!.anchor.x != target.x)
            {
                bool right = level.cursor.anchor.x < target.x;
                Press(right ? KeyCode.RightArrow : KeyCode.LeftArrow, right ? "Right" : "Left");
            }

            while (level.cursor.anchor.y != target.y)
            {
                bool down = level.cursor.anchor.y < target.y;
                Press(down ? KeyCode.DownArrow : KeyCode.UpArrow, down ? "Down" : "Up");
            }

            Press(KeyCode.Return, "Return");
            Assert.True(piece.isInCorrectPose);
        }

        Assert.True(level.IsSolved(), string.Join(' ', keys));
        return keys;
    }
}
