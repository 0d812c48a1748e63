/*
 * Checks partial redrawing by drawing the same content twice, once limited to the changed area and
 * once whole, and comparing the two pictures. The scene tests build a fixed set of graphics, let
 * the host draw it, change one thing and read from the backend how the next frame was drawn. The
 * level test puts a comparing backend between the host and the real window, so the check happens
 * inside the frames of play. Work on the window runs through `Invoke`, which hands results back
 * for the assertions outside. The window is shared, so what a test switches on it has to be put
 * back.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Testing;
using Quorvel.Tests.Support;
using Color = Quorvel.Engine.Color;
using Image = Quorvel.Engine.Image;

namespace Quorvel.Tests;

/// <summary>
/// Frames that redraw only where they changed come out pixel for pixel as the same frame drawn whole: in a
/// scene of overlapping, translucent, clipped graphics changed in every way a frame changes, and in a level
/// played by the autoplayer.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class PartialRedrawTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-redraw-").FullName;

    public PartialRedrawTests(DisplayFixture display)
    {
        m_display = display;
    }

    /// <summary>
    /// Puts back process-wide state that playing a level sets, so a later test does not start with
    /// this one's decoder, config or data path. The services are replaced before the folder they
    /// name is deleted.
    /// </summary>
    public void Dispose()
    {
        Resources.ClearMounts();
        Resources.imageDecoder = null;
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Time.timeScale = 1f;
        Directory.Delete(m_data, recursive: true);
    }

    /// <summary>The graphics a change is made to, over a full-window background and under a masked strip.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Covers the whole window, so recolouring it is the large change; the other graphics make
        /// small ones.
        /// </summary>
        public required Image back;
        public required Image square;
        /// <summary>
        /// Overlaps the square from (140, 130) to (180, 180), so a change to either has to redraw
        /// both, the square first.
        /// </summary>
        public required Image glass;
        public required Label clock;
        public required Element strip;
        public required Image inMask;
        /// <summary>
        /// Kept so that a change can add a new element to the scene already shown.
        /// </summary>
        public required TestScene test;
    }

    /// <summary>
    /// Each text is both a case label in `Apply` and the name used in a failure message. Only
    /// "change nothing" may lack a case there: any other text without one would leave the frame
    /// unchanged and fail on `RedrawKind.None`.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move a square by a fraction of a pixel",
        "recolour a translucent image over others",
        "change a text",
        "hide an element",
        "show a new element",
        "raise an element above its siblings",
        "scroll content inside a mask",
        "fade a group",
        "change nothing",
    };

    private static void Apply(string change, Scene s)
    {
        switch (change)
        {
            case "move a square by a fraction of a pixel":
                // With fractional offsets the edges need not land on pixel borders, so the redrawn
                // area has to take in partly covered pixels at the old place and at the new one.
                s.square.element.anchoredPosition += new Vector2(0.4f, 3.25f);
                break;
            case "recolour a translucent image over others":
                // Blending the new colour over the old glass would show both, so what lies beneath
                // has to be drawn again first.
                s.glass.color = new Color(0.2f, 0.9f, 0.3f, 0.35f);
                break;
            case "change a text":
                s.clock.text = "0:28";
                break;
            case "hide an element":
                s.square.element.SetActive(false);
                break;
            case "show a new element":
                // Lies between the strip, which ends at y 350, and the clock, which starts at y
                // 500, so only the background is beneath it.
                s.test.Add<Image>(30, 400, 40, 25).color = new Color(1f, 0.5f, 0f, 0.8f);
                break;
            case "raise an element above its siblings":
                // Nothing moves or changes colour here; the pixels differ only where the square
                // now covers the glass instead of lying under it.
                s.square.element.SetAsLastSibling();
                break;
            case "scroll content inside a mask":
                // Inside the strip the image goes from -40..160 to -57..143. Its right end
                // uncovers 17 pixels of the strip, while the part left of 0 must stay clipped in
                // the partial redraw too.
                s.inMask.element.anchoredPosition += new Vector2(-17f, 0f);
                break;
            case "fade a group":
                // The group takes in the strip and the image inside it, so both fade although
                // neither one's own colour is touched.
                s.strip.AddComponent<CanvasGroup>().alpha = 0.5f;
                break;
        }
    }

    /// <summary>
    /// The order of the calls is the drawing order: the glass comes after the square and so lies
    /// over it.
    /// </summary>
    private static Scene Build(TestScene t)
    {
        Image back = t.Add<Image>(0, 0, RaylibThread.WIDTH, RaylibThread.HEIGHT);
        back.color = new Color(0.15f, 0.2f, 0.35f, 1f);
        Image square = t.Add<Image>(100, 100, 80, 80);
        square.color = Color.red;
        Image glass = t.Add<Image>(140, 130, 120, 90);
        glass.color = new Color(1f, 1f, 1f, 0.5f);
        Label clock = t.Add<Label>(150, 500, 200, 60);
        clock.text = "0:29";
        clock.fontSize = 40;
        clock.color = Color.white;
        Image strip = t.Add<Image>(50, 300, 300, 50);
        strip.color = new Color(0.9f, 0.9f, 0.2f, 1f);
        strip.element.AddComponent<RectMask>();
        Image inMask = t.Add<Image>(-40, 10, 200, 30, strip.element);
        inMask.color = new Color(0.1f, 0.6f, 0.9f, 0.9f);
        return new Scene { back = back, square = square, glass = glass, clock = clock, strip = strip.element, inMask = inMask, test = t };
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_changed_frame_redrawn_in_part_equals_the_same_frame_drawn_whole_into_the_window(string change)
    {
        var (partial, whole, kind, damaged) = m_display.window.Invoke(b =>
        {
            using var t = new TestScene(b);
            Scene scene = Build(t);
            t.host.RenderIfChanged();

            // The window's very first frame goes straight into it; drawn again whole, the kept frame holds it.
            b.Render(t.host.drawList);
            Apply(change, scene);

            // Asked for before drawing, since it is the next frame that gets captured. The results
            // are then read into locals at once, because the reference frame below is drawn and
            // captured by the same backend.
            b.CaptureNextFrame();
            t.host.RenderIfChanged();
            (ScreenCapture partial, RedrawKind kind, long pixels) = (b.lastCapture!, b.lastRedraw, b.lastRedrawPixels);

            // The reference goes straight to the window, as every frame did before frames were kept.
            b.partialRedraw = false;
            // The switch belongs to the shared window. Left off after an exception, it would make
            // later cases draw whole and fail on the kind of redraw.
            try
            {
                return (partial, t.Capture(), kind, pixels);
            }
            finally
            {
                b.partialRedraw = true;
            }
        });

        Assert.Equal(change == "change nothing" ? RedrawKind.None : RedrawKind.Partial, kind);
        // Without this bound a "partial" redraw of nearly everything would pass. The largest
        // graphic changed is the strip, 300 × 50 = 15000 pixels.
        Assert.True(damaged < RaylibThread.WIDTH * RaylibThread.HEIGHT / 4, $"{damaged} pixels redrawn for a small change");
        AssertSamePixels(whole, partial, change);
    }

    /// <summary>
    /// Alternates changes to the full-window background with changes to the 80 × 80 square, because
    /// how a frame is drawn depends on the frames before it as well as on its own change.
    /// </summary>
    [WindowFact]
    public void Large_changes_and_a_new_scene_draw_the_whole_window_and_a_run_of_them_goes_straight_into_it()
    {
        var frames = m_display.window.Invoke(b =>
        {
            var seen = new List<(RedrawKind, bool)>();
            void Frame(TestScene t)
            {
                // The backend's properties describe its latest frame only, so they are noted right
                // after each draw.
                t.host.RenderIfChanged();
                seen.Add((b.lastRedraw, b.lastRedrawStraight));
            }

            // The block disposes the first scene and its host before the second one is built on
            // the same window.
            using (var t = new TestScene(b))
            {
                Scene scene = Build(t);
                Frame(t);
                scene.back.color = Color.black;
                Frame(t);
                scene.back.color = Color.gray;
                Frame(t);
                scene.square.color = Color.green;
                Frame(t);
                scene.square.color = Color.blue;
                Frame(t);
                scene.back.color = Color.white;
                Frame(t);
                scene.square.color = Color.red;
                Frame(t);
            }

            // Another host's first frame knows nothing of what the window holds.
            using (var t = new TestScene(b))
            {
                Build(t);
                Frame(t);
            }

            return seen;
        });

        // The window's very first frame goes straight into it, any other first frame into the kept frame.
        Assert.Equal(RedrawKind.Full, frames[0].Item1);
        // The rows are frames 1 to 7: background twice, square twice, background, square, new
        // host. Frame 0 is checked by its kind alone, since whether it goes straight depends on
        // whether an earlier test has already drawn into the window.
        Assert.Equal(
            [
                (RedrawKind.Full, true), // large changes right after a whole frame go straight into the window
                (RedrawKind.Full, true),
                (RedrawKind.Full, false), // so the small change after them redraws the kept frame whole
                (RedrawKind.Partial, false),
                (RedrawKind.Full, false), // a large change after one drawn in part keeps the kept frame current
                (RedrawKind.Partial, false),
                (RedrawKind.Full, false), // another host's first frame
            ],
            frames.Skip(1));
    }

    [WindowFact]
    public void Every_frame_of_a_level_played_by_the_autoplayer_equals_its_whole_redraw()
    {
        (int compared, int partial, string? fault) = m_display.window.Invoke(PlayComparing);

        Assert.Null(fault);
        // A run without partial redraws would compare nothing and report no fault, so the count
        // shows that the check took place.
        Assert.True(partial > 30, $"only {partial} of {compared} drawn frames were redrawn in part");
    }

    private (int compared, int partial, string? fault) PlayComparing(RaylibBackend window)
    {
        // Set before the profile is reset and saved, so that the save goes into this test's
        // folder.
        Application.services = new PlatformServices { persistentDataPath = m_data };
        Resources.imageDecoder = new SkiaImageDecoder();
        Config.instance.Load(Config.DEFAULT_PATH);
        Profile.instance.Reset();
        Profile.instance.Save(true);

        // The host draws through the wrapper, while the autoplayer below gets the window itself;
        // the wrapper passes the window's input on to the host.
        var comparing = new ComparingBackend(window);
        var host = new EngineHost(comparing);
        try
        {
            // Drags, drops, the ticking timer, the win's animation and shine: every kind of frame play draws.
            Level level = WindowLevel.Start(host, null);
            WindowLevel.Player(level, window, host).Solve();
            // Ends at the first fault, when the level is done, or after 600 frames at the latest.
            for (int frame = 0; frame < 600 && level.state != Level.State.DONE && comparing.fault == null; frame++)
            {
                host.RunFrame();
            }

            return (comparing.compared, comparing.partial, comparing.fault);
        }
        finally
        {
            // The window outlives this test, so input injected for this level must not reach the
            // next one.
            window.injector = null;
            host.Shutdown();
            Profile.instance.Reset();
        }
    }

    /// <summary>Draws each frame as the host asks, then whole into the kept frame, and compares the two pictures.</summary>
    private sealed class ComparingBackend : EngineBackend
    {
        private readonly RaylibBackend m_inner;

        public ComparingBackend(RaylibBackend inner)
        {
            m_inner = inner;
        }

        /// <summary>
        /// Counts the frames drawn with damage, including those that came out whole and so were not
        /// compared.
        /// </summary>
        public int compared { get; private set; }

        /// <summary>
        /// Counts the frames redrawn in part, which are the ones compared with a whole redraw.
        /// </summary>
        public int partial { get; private set; }

        /// <summary>
        /// Stays null while the pictures match. Once set it keeps the first difference and stops
        /// further comparing.
        /// </summary>
        public string? fault { get; private set; }

        public override int windowWidth => m_inner.windowWidth;

        public override int windowHeight => m_inner.windowHeight;

        public override double GetTime() => m_inner.GetTime();

        public override void PollInput(InputState input) => m_inner.PollInput(input);

        public override bool redrawRequired => m_inner.redrawRequired;

        public override void WaitUntil(double time) => m_inner.WaitUntil(time);

        public override void ReleaseTexture(Engine.Texture2D texture) => m_inner.ReleaseTexture(texture);

        public override void Render(DrawList list) => m_inner.Render(list);

        public override void Render(DrawList list, FrameDamage damage)
        {
            // The capture has to be requested before it is known how the frame will be drawn, so
            // whole frames are captured as well and then left alone.
            m_inner.CaptureNextFrame();
            m_inner.Render(list, damage);
            compared++;
            if (m_inner.lastRedraw != RedrawKind.Partial || fault != null)
            {
                return;
            }

            // Held here before the second capture replaces it as the latest.
            ScreenCapture drawn = m_inner.lastCapture!;
            m_inner.CaptureNextFrame();
            // The overload without damage draws the same list whole, which gives the reference
            // picture.
            m_inner.Render(list);
            partial++;
            fault ??= FirstDifference(m_inner.lastCapture!, drawn, $"drawn frame {compared}");
        }
    }

    private static void AssertSamePixels(ScreenCapture expected, ScreenCapture actual, string what)
    {
        string? fault = FirstDifference(expected, actual, what);
        Assert.True(fault == null, fault);
    }

    /// <summary>
    /// Returns null when the pictures match, otherwise a message with the number of differing
    /// pixels and the place of the first. A text instead of an assertion lets the comparing backend
    /// use it in the middle of a frame.
    /// </summary>
    private static string? FirstDifference(ScreenCapture expected, ScreenCapture actual, string what)
    {
        // Checked first, because the loop uses one index for both byte arrays.
        if (expected.width != actual.width || expected.height != actual.height)
        {
            return $"{what}: {actual.width} × {actual.height} against {expected.width} × {expected.height}";
        }

        int differing = 0;
        int first = -1;
        for (int i = 0; i < expected.rgba.Length; i += 4)
        {
            // Compares red, green and blue; the fourth byte, alpha, is left out.
            if (expected.rgba.AsSpan(i, 3).SequenceEqual(actual.rgba.AsSpan(i, 3)))
            {
                continue;
            }

            differing++;
            if (first < 0)
            {
                // Four bytes make a pixel: byte 4340 is pixel 1085, which in a picture 540 wide is
                // column 5 of row 2.
                first = i / 4;
            }
        }

        if (differing == 0)
        {
            return null;
        }

        (int x, int y) = (first % expected.width, first / expected.width);
        return $"{what}: {differing} pixels differ from the whole redraw, the first at ({x}, {y}) from the top-left: {actual.Pixel(x, y)} instead of {expected.Pixel(x, y)}";
    }
}
