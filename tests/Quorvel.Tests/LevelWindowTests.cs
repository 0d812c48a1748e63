/*
 * Plays the first level in the display fixture's shared window and checks the win, the shine over
 * the picture and the saved progress. The test hands Play to the window; Play prepares the profile
 * and content, solves the level, then runs frames while taking one picture before the shine and
 * one under it. It returns what it saw as a WindowRun, and the assertions follow outside.
 * Services, configuration, profile and mounted resources are process-wide, so Play's finally block
 * and Dispose put them back.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Testing;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>A level played to its win in the real window, through the mouse, as a player would.</summary>
[Collection(WindowCollection.NAME)]
public sealed class LevelWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-level-").FullName;

    public LevelWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        // Drops the fixture catalogues that UseContent may have mounted, so later tests don't load
        // them.
        Resources.ClearMounts();
        Resources.imageDecoder = null;
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Time.timeScale = 1f;
        Directory.Delete(m_data, recursive: true);
    }

    [WindowFact]
    public void TheAutoplayerWinsTheFirstLevelAndTheVictoryShineAndNextLevelFollow()
    {
        WindowRun run = m_display.window.Invoke(Play);

        Assert.True(run.solved, run.about);
        // The autoplayer is expected to place each piece with a single move.
        Assert.Equal(run.pieces, run.moves);
        // Comparing the whole list checks the order, and also that neither event was raised twice.
        Assert.Equal(["victory", "complete"], run.events);
        Assert.True(run.shineSeen, "the shine never swept the picture");

        // Where the band passes, the picture lights up: some pixels of the board get clearly brighter.
        Assert.True(run.brightened > 0.01, $"only {run.brightened:P1} of the board brightened under the shine ({run.about})");

        // The win moved the player on before any animation, on disk too.
        Assert.Equal(1, run.levelAfter);
        // Reads the file itself rather than the profile in memory, which proves that the win was
        // saved.
        JsonNode saved = JsonNode.Parse(Profile.ReadText(Profile.GetPath(m_data, true), encrypted: true))!;
        Assert.Equal(1, saved["progress"]!["level"]!.GetValue<int>());
        Assert.Null(saved["progress"]!["savedGame"]);
        Assert.False(saved["progress"]!["canResume"]!.GetValue<bool>());
    }

    /// <summary>
    /// The brightened value is a share from 0 to 1, and is also 0 if either picture is missing;
    /// about describes the content and window for failure messages.
    /// </summary>
    private sealed record WindowRun(bool solved, int pieces, int moves, List<string> events, bool shineSeen, double brightened, int levelAfter, string about);

    private WindowRun Play(RaylibBackend window)
    {
        // The data path has to be set before the profile is saved below, so that the save lands in
        // this test's folder.
        Application.services = new PlatformServices { persistentDataPath = m_data };
        Resources.imageDecoder = new SkiaImageDecoder();
        string about = UseContent(out string? streamingAssets);
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Reset();
        Profile.instance.Save(true);

        var host = new EngineHost(new SharedWindowBackend(window));
        var events = new List<string>();
        // Kept in variables so that the finally block can remove these same delegates from the
        // static events, which outlive the test.
        Level.VictoryEventHandler onVictory = _ => events.Add("victory");
        Level.CompleteEventHandler onComplete = _ => events.Add("complete");
        Level.OnVictory += onVictory;
        Level.OnComplete += onComplete;
        try
        {
            Level level = WindowLevel.Start(host, streamingAssets);
            for (int i = 0; i < 10; i++)
            {
                host.RunFrame();
            }

            about += $"; {PuzzleManager.instance!.worldID} puzzle {PuzzleManager.instance.puzzleIndex}, {level.pieces.Count} pieces, window {window.windowWidth} × {window.windowHeight}";
            bool solved = WindowLevel.Player(level, window, host).Solve();

            // The victory plays out; the picture, with its borders gone, is taken before the band and under it.
            ScreenCapture? before = null;
            ScreenCapture? under = null;
            bool shineSeen = false;
            // The frame limit keeps a victory that never finishes from hanging the test.
            for (int frame = 0; frame < 1200 && level.state != Level.State.DONE; frame++)
            {
                ShineEffect shine = level.shineEffect!;
                // Asks for at most one picture per phase: the first while the shine waits in
                // DELAY, the second once its factor is above 0.6 and its location past 0.35, when
                // the band is strong and well into the picture.
                bool capture = (before == null && shine.state == ShineEffect.State.DELAY)
                    || (under == null && shine.state == ShineEffect.State.ANIMATING && shine.currentFactor > 0.6f && shine.currentLocation > 0.35f);
                if (capture)
                {
                    // The request must come before RunFrame, which draws the frame to be captured;
                    // lastCapture is read after it.
                    window.CaptureNextFrame();
                }

                host.RunFrame();
                if (capture)
                {
                    if (before == null)
                    {
                        before = window.lastCapture;
                    }
                    else
                    {
                        under = window.lastCapture;
                    }
                }

                shineSeen |= shine.state == ShineEffect.State.ANIMATING;
                // Stops early once the level is complete, both pictures are taken and the shine
                // has ended, rather than waiting for DONE.
                if (level.state == Level.State.COMPLETE && under != null && !shine.playing)
                {
                    break;
                }
            }

            // The solved pieces lie in their places by now, so their tiles mark out the board. The
            // fallback of 0 fails the test's 0.01 threshold.
            double brightened = before != null && under != null ? Brightened(before, under, BoardArea(level)) : 0;
            return new WindowRun(solved, level.pieces.Count, level.stats.moves, events, shineSeen, brightened, Profile.instance.progress.level, about);
        }
        finally
        {
            Level.OnVictory -= onVictory;
            Level.OnComplete -= onComplete;
            // The window is shared with other tests, so it must not keep this test's injector.
            window.injector = null;
            host.Shutdown();
            Profile.instance.Reset();
        }
    }

    /// <summary>Shipped puzzles when the game has them, otherwise the fixture worlds written into the data folder.</summary>
    private string UseContent(out string? streamingAssets)
    {
        if (Resources.LoadText(PuzzleManager.PATH, warnIfMissing: false) != null)
        {
            streamingAssets = null;
            return "shipped puzzles";
        }

        // The fixture files must be written before they can be read and mounted under the paths
        // the game loads from.
        LevelContent.Write(m_data);
        Resources.Mount(PuzzleManager.PATH, File.ReadAllText(Path.Combine(m_data, LevelContent.PUZZLES_FILE)));
        Resources.Mount(LevelManager.PATH, File.ReadAllText(Path.Combine(m_data, LevelContent.LEVELS_FILE)));
        streamingAssets = LevelContent.StreamingAssets(m_data);
        return "fixture puzzles (no puzzle catalogue ships yet)";
    }

    /// <summary>The window rectangle (y up) that the board's cells cover.</summary>
    private static (int x0, int y0, int x1, int y1) BoardArea(Level level)
    {
        // Starting from reversed extremes lets the first tile set all four bounds. They come from
        // the tiles' positions, without adding any tile size.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Piece piece in level.pieces)
        {
            foreach (Tile tile in piece.tiles)
            {
                Vector3 p = tile.element.position;
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }

        return ((int)x0, (int)y0, (int)x1, (int)y1);
    }

    /// <summary>The share of the area's pixels that are at least 40 levels brighter in the second frame.</summary>
    private static double Brightened(ScreenCapture before, ScreenCapture after, (int x0, int y0, int x1, int y1) area)
    {
        int total = 0;
        int brighter = 0;
        // Both ends are included: x from 10 to 12 covers three columns.
        for (int y = area.y0; y <= area.y1; y++)
        {
            for (int x = area.x0; x <= area.x1; x++)
            {
                (int r0, int g0, int b0) = before.At(x, y);
                (int r1, int g1, int b1) = after.At(x, y);
                total++;
                // The three channels are summed, so 120 means 40 levels on average: (100, 100,
                // 100) to (140, 140, 140) just counts, and so does a rise of 120 in one channel
                // alone.
                if ((r1 + g1 + b1) - (r0 + g0 + b0) >= 120)
                {
                    brighter++;
                }
            }
        }

        // The cast avoids integer division: 5 of 200 pixels gives 0.025, not 0. An empty area
        // gives 0 instead of dividing by zero.
        return total == 0 ? 0 : brighter / (double)total;
    }
}
