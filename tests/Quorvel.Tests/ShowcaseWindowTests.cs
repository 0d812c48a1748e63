/*
 * Starts the showcase program as a separate process and judges it by what it leaves: exit code,
 * log, screenshots and saved window settings. A test writes its input script into m_data, calls
 * Run with a frame count, checks the exit code first and then reads pixels at the fixed positions
 * below. Script times count at 60 frames a second, so the frame count must reach past the last
 * command, with some frames to spare for its effect to be drawn. m_data also serves as the
 * program's data folder, which is where F12 pictures and settings turn up.
 */
using System.Text.Json.Nodes;
using Quorvel.Desktop;
using Quorvel.Showcase;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The real program in a real window: what it draws, how scripted input reaches it, what it leaves behind.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ShowcaseWindowTests : IDisposable
{
    // The showcase at 540 × 960 (canvas scale 0.5), in screenshot pixels.
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private static readonly (int r, int g, int b) BACKGROUND = (0x14, 0x23, 0x3F);
    private const int HEX_X = 270;
    /// <summary>
    /// 190 pixels above the window's middle (480 − 290), which is 380 canvas units at scale 0.5;
    /// the full-screen check starts from that 380.
    /// </summary>
    private const int HEX_Y = 290;
    private const int HEX_RADIUS = 140;
    private const int BUTTON_X = 270;
    private const int BUTTON_Y = 790;

    // The button's fill left of its label, where only the image's colour shows.
    private const int FILL_X = 160;

    private readonly DisplayFixture m_display;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own empty folder. The
    /// checks that expect exactly one screenshot file, or particular saved settings, depend on
    /// that.
    /// </summary>
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;

    public ShowcaseWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    /// <summary>
    /// Adds the scene and the muted audio after the caller's arguments, so tests pass only what
    /// differs between them.
    /// </summary>
    private GameRun Run(params string[] args) => GameProcess.Run(m_display.display, m_data, [.. args, "--scene", "Showcase", "--no-audio"]);

    /// <summary>
    /// Alpha is dropped, because screenshot pixels are compared as three channels.
    /// </summary>
    private static (int r, int g, int b) Rgb(Engine.Color c) => (c.rByte, c.gByte, c.bByte);

    private static (int r, int g, int b) Rgb(Engine.Color32 c) => (c.r, c.g, c.b);

    /// <summary>The showcase after 20 frames without input.</summary>
    private Screenshot Still()
    {
        string png = Path.Combine(m_data, "shot.png");
        GameRun run = Run("--frames", "20", "--screenshot", png, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        // The program's output is the failure message, so a crash shows its cause instead of a
        // missing picture in the next step.
        Assert.True(run.exitCode == 0, run.output);
        return Screenshot.Load(png);
    }

    [WindowFact]
    public void DrawsTheShowcaseRightWayUp()
    {
        Screenshot shot = Still();
        Assert.Equal((WIDTH, HEIGHT), (shot.width, shot.height));

        // Corners of the window and the gap between the panel and the button show only the background.
        foreach ((int x, int y) in new[] { (5, 5), (WIDTH - 5, 5), (5, HEIGHT - 5), (WIDTH - 5, HEIGHT - 5), (270, 715) })
        {
            Pixels.AssertColor(BACKGROUND, shot[x, y], 2, $"background at ({x},{y})");
        }

        // The fan: white in the middle, each corner's colour towards it. Red is the top corner, cyan the
        // bottom one, so a flipped y shows at once.
        Pixels.AssertColor(Rgb(ShowcaseMesh.CENTER_COLOR), shot[HEX_X, HEX_Y], 8, "hexagon centre");
        // 80% of the way from the centre to a corner, 112 pixels. The colour there is 80% corner
        // and 20% white, so the channels that are 0 in the corner read 0.2 × 255 = 51.
        int reach = (int)(HEX_RADIUS * 0.8f);
        Pixels.AssertColor((255, 51, 51), shot[HEX_X, HEX_Y - reach], 12, "towards the top (red) corner");
        Pixels.AssertColor((51, 255, 255), shot[HEX_X, HEX_Y + reach], 12, "towards the bottom (cyan) corner");

        // The nine-sliced panel: its fill inside, its outline at the edge, and the rounded corner left clear.
        Pixels.AssertColor((220, 230, 245), shot[270, 580], 3, "panel fill");
        Pixels.AssertColor((220, 230, 245), shot[60, 580], 3, "panel fill near the left border");
        Pixels.AssertColor(BACKGROUND, shot[56, 476], 3, "outside the panel's rounded corner");
        // The fill's red is 220, so a value under 200 means that this pixel, three to the left of
        // the last fill check, is no longer plain fill.
        Assert.True(shot[57, 580].r < 200, $"the panel's outline should show at its left edge, found {shot[57, 580]}");

        Pixels.AssertColor(Rgb(ShowcaseButton.PALETTE[0]), shot[FILL_X, BUTTON_Y], 3, "button before any click");
    }

    [WindowFact]
    public void UnderlinesAndStrikethroughsAreSolidLinesInTheTextsColour()
    {
        Screenshot shot = Still();

        // Glyph strokes of this size are a few pixels long; only a line spans a word.
        Assert.True(LongestRun(shot, (0x1F, 0x56, 0xB0)) >= 100, "the underlined link should have a line under it in the link's colour");
        Assert.True(LongestRun(shot, (0x1E, 0x2A, 0x3A)) >= 45, "the struck word should have a line through it in the text's colour");
    }

    /// <summary>The longest horizontal run of one colour within the rich-text panel.</summary>
    private static int LongestRun(Screenshot shot, (int r, int g, int b) colour)
    {
        // Scans rows 490 to 579 and columns 60 to 479, and returns 0 if the colour is not there.
        // The run restarts on each row and after each pixel that is off by more than 6 in a
        // channel: match, match, miss, match counts 1, 2, 0, 1 and gives 2.
        int longest = 0;
        for (int y = 490; y < 580; y++)
        {
            int run = 0;
            for (int x = 60; x < 480; x++)
            {
                (int r, int g, int b) p = shot[x, y];
                bool match = Math.Abs(p.r - colour.r) <= 6 && Math.Abs(p.g - colour.g) <= 6 && Math.Abs(p.b - colour.b) <= 6;
                run = match ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }

        return longest;
    }

    [WindowFact]
    public void TheButtonIsTintedWhileThePointerIsOverItAndRestoredWhenItLeaves()
    {
        // The pointer arrives at frame 6, F12 takes its picture around frame 18, and the pointer
        // leaves at frame 30, 15 frames before the run ends. One run thus gives both the hovered
        // and the restored button.
        string script = Path.Combine(m_data, "hover.txt");
        File.WriteAllText(script, $"""
            at 0.1 move {FILL_X} {BUTTON_Y}
            at 0.3 key F12 down     # a picture while hovered
            at 0.35 key F12 up
            at 0.5 move 20 20
            """);
        // The name must not match "screenshot-*.png", or the search for the single F12 picture
        // below would find two files.
        string png = Path.Combine(m_data, "left.png");
        GameRun run = Run("--frames", "45", "--input", script, "--screenshot", png, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        Assert.True(run.exitCode == 0, run.output);

        (int r, int g, int b) idle = Rgb(ShowcaseButton.PALETTE[0]);
        (int r, int g, int b) hovered = Screenshot.Load(Assert.Single(Directory.GetFiles(m_data, "screenshot-*.png")))[FILL_X, BUTTON_Y];
        Engine.Color32 tint = Engine.Selectable.HOVER_TINT;
        // The tint multiplies channel by channel: a channel of 100 under a tint of 200 becomes 100
        // × 200 / 255 = 78.
        Pixels.AssertColor((idle.r * tint.r / 255, idle.g * tint.g / 255, idle.b * tint.b / 255), hovered, 3, "button under the pointer");
        // With a white tint the product above would equal the idle colour and pass without any
        // visible hover, so a real difference is required as well.
        Assert.True(Math.Abs(hovered.r - idle.r) + Math.Abs(hovered.g - idle.g) + Math.Abs(hovered.b - idle.b) > 20, $"the hovered button {hovered} should differ from {idle}");
        Pixels.AssertColor(idle, Screenshot.Load(png)[FILL_X, BUTTON_Y], 3, "button after the pointer left");
        Assert.DoesNotContain("Showcase button clicked", run.log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void AScriptedClickChangesTheButton()
    {
        string script = Path.Combine(m_data, "click.txt");
        File.WriteAllText(script, $"""
            # hover first, then click the button
            at 0.1 move {BUTTON_X} {BUTTON_Y}
            at 0.2 click {BUTTON_X} {BUTTON_Y}
            at 0.3 move 20 20   # away again
            """);
        string png = Path.Combine(m_data, "after.png");
        // The pointer leaves at frame 18 and the picture comes from the end of the run, so the
        // hover tint is gone and the bare palette colour can be compared.
        GameRun run = Run("--frames", "30", "--input", script, "--screenshot", png, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        Assert.True(run.exitCode == 0, run.output);

        Pixels.AssertColor(Rgb(ShowcaseButton.PALETTE[1]), Screenshot.Load(png)[FILL_X, BUTTON_Y], 3, "button after one click");
        Assert.Contains("Showcase button clicked (1)", run.log, StringComparison.Ordinal);
        // A single click must not be counted twice, for example on both press and release.
        Assert.DoesNotContain("clicked (2)", run.log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void AClickBesideTheButtonDoesNothing()
    {
        string script = Path.Combine(m_data, "miss.txt");
        // Screenshot and script coordinates both run downwards, so this clicks at y 730, above the
        // button.
        File.WriteAllText(script, $"at 0.1 click {BUTTON_X} {BUTTON_Y - 60}\n");
        string png = Path.Combine(m_data, "miss.png");
        GameRun run = Run("--frames", "20", "--input", script, "--screenshot", png, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        Assert.True(run.exitCode == 0, run.output);

        Pixels.AssertColor(Rgb(ShowcaseButton.PALETTE[0]), Screenshot.Load(png)[FILL_X, BUTTON_Y], 3, "button after a click beside it");
        // The shorter text covers the "clicked" and the "pressed with" log lines alike.
        Assert.DoesNotContain("Showcase button", run.log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void F11FillsTheMonitorAndGivesTheWindowBack()
    {
        // The test display is 1280 × 1024.
        string script = Path.Combine(m_data, "f11.txt");
        File.WriteAllText(script, """
            at 0.1 key F11 down
            at 0.15 key F11 up
            at 0.3 key F12 down     # a picture of the full screen
            at 0.35 key F12 up
            at 0.5 key F11 down
            at 0.55 key F11 up
            """);
        string png = Path.Combine(m_data, "restored.png");
        // The second F11 comes at frame 30, which leaves 15 frames for the window to get its size
        // back before the final picture.
        GameRun run = Run("--frames", "45", "--input", script, "--screenshot", png, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        Assert.True(run.exitCode == 0, run.output);

        Screenshot full = Screenshot.Load(Assert.Single(Directory.GetFiles(m_data, "screenshot-*.png")));
        Assert.Equal((1280, 1024), (full.width, full.height));

        // Landscape: the portrait layout stays whole in the middle, the background stretches to the sides.
        Pixels.AssertColor(BACKGROUND, full[20, 512], 2, "background at the left of the full screen");
        // The canvas scale is now 1024 / 1920, about 0.533, so the centre lies 202 pixels above
        // the middle of the screen, at (640, 310).
        Pixels.AssertColor(Rgb(ShowcaseMesh.CENTER_COLOR), full[640, 512 - (int)(380 * (1024f / 1920f))], 8, "hexagon centre in full screen");

        Screenshot restored = Screenshot.Load(png);
        Assert.Equal((WIDTH, HEIGHT), (restored.width, restored.height));
        JsonObject saved = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(m_data, WindowSettings.FILE_NAME)))!;
        // The saved size must be the window's own and not the monitor's 1280 × 1024.
        Assert.Equal((WIDTH, HEIGHT, false), ((int)saved["width"]!, (int)saved["height"]!, (bool)saved["fullScreen"]!));
    }

    /// <summary>
    /// The first case is Return alone, which presses the button. In the last, Alt is released while
    /// Return is still down; the rest of that key press must stay hidden from the game too.
    /// </summary>
    [WindowTheory]
    [InlineData("at 0.1 key Return down|at 0.2 key Return up", true, false)]
    [InlineData("at 0.1 key LeftAlt down|at 0.15 key Return down|at 0.3 key Return up|at 0.35 key LeftAlt up", false, true)]
    [InlineData("at 0.1 key RightAlt down|at 0.15 key Return down|at 0.2 key RightAlt up|at 0.3 key Return up", false, true)]
    public void AltEnterTogglesFullScreenAndTheGameNeverSeesItsEnter(string lines, bool pressed, bool fullScreen)
    {
        string path = Path.Combine(m_data, "keys.txt");
        // The bars keep a whole script on one InlineData line and become line breaks here.
        File.WriteAllText(path, lines.Replace('|', '\n'));
        string png = Path.Combine(m_data, "keys.png");
        GameRun run = Run("--frames", "30", "--input", path, "--screenshot", png, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        Assert.True(run.exitCode == 0, run.output);

        Assert.Equal(pressed, run.log.Contains("Showcase button pressed with Return (1)", StringComparison.Ordinal));
        // Return is held for several frames but must count as one press.
        Assert.DoesNotContain("(2)", run.log, StringComparison.Ordinal);
        Screenshot shot = Screenshot.Load(png);
        Assert.Equal(fullScreen ? (1280, 1024) : (WIDTH, HEIGHT), (shot.width, shot.height));
    }

    [WindowFact]
    public void ExitsCleanlyAndRemembersTheWindowButNotASizeForOneRun()
    {
        // Written before the first run, so that there is a remembered size which the 600 × 800
        // from the command line could wrongly replace.
        new WindowSettings { width = 500, height = 900 }.Save(m_data);
        GameRun first = Run("--frames", "5", "--width", "600", "--height", "800");
        Assert.True(first.exitCode == 0, first.output);
        Assert.Contains("Ran 5 frames", first.log, StringComparison.Ordinal);
        Assert.Contains("Window 600×800", first.log, StringComparison.Ordinal);

        JsonObject saved = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(m_data, WindowSettings.FILE_NAME)))!;
        Assert.Equal(500, (int)saved["width"]!);
        Assert.Equal(900, (int)saved["height"]!);

        // Without a size on the command line the next run opens at the remembered one.
        string png = Path.Combine(m_data, "second.png");
        GameRun second = Run("--frames", "3", "--screenshot", png);
        Assert.True(second.exitCode == 0, second.output);
        Screenshot shot = Screenshot.Load(png);
        Assert.Equal((500, 900), (shot.width, shot.height));
    }

    [WindowFact]
    public void F12SavesAScreenshotIntoTheDataFolder()
    {
        string script = Path.Combine(m_data, "f12.txt");
        File.WriteAllText(script, "at 0.1 key F12 down\nat 0.15 key F12 up\n");
        // No --screenshot is passed, so the one picture found below can only come from the key.
        // F12 is held for about three frames and must still save a single file.
        GameRun run = Run("--frames", "20", "--input", script, "--width", $"{WIDTH}", "--height", $"{HEIGHT}");
        Assert.True(run.exitCode == 0, run.output);

        string[] shots = Directory.GetFiles(m_data, "screenshot-*.png");
        string only = Assert.Single(shots);
        Assert.Matches(@"screenshot-\d{8}-\d{6}\.png$", only);
        Screenshot shot = Screenshot.Load(only);
        Assert.Equal((WIDTH, HEIGHT), (shot.width, shot.height));
        Pixels.AssertColor(BACKGROUND, shot[5, 5], 2, "background in the F12 screenshot");
    }

    [WindowTheory]
    [InlineData("at 1 jump 3 4\n", "line 1: unknown command 'jump'")]
    [InlineData("# fine\nat 0.5 key NotAKey down\n", "line 2: 'NotAKey' is not a key name")]
    public void ABrokenInputScriptStopsWithItsLine(string script, string message)
    {
        string path = Path.Combine(m_data, "bad.txt");
        File.WriteAllText(path, script);
        GameRun run = Run("--frames", "5", "--input", path);
        Assert.Equal(2, run.exitCode);
        Assert.Contains(message, run.log, StringComparison.Ordinal);
    }
}
