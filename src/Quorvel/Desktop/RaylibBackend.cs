using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine;
using Raylib_cs;
using Color = Quorvel.Engine.Color;
using EngineFont = Quorvel.Engine.Font;
using EngineTexture = Quorvel.Engine.Texture2D;
using NativeImage = Raylib_cs.Image;

namespace Quorvel.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed record RaylibWindowOptions
{
    /// <summary>Where screenshots go.</summary>
    public required string dataFolder { get; init; }

    /// <summary>Where window.json goes; the data folder when not given.</summary>
    public string? configFolder { get; init; }

    /// <summary>A size that overrides the remembered one.</summary>
    public int? width { get; init; }

    public int? height { get; init; }

    public string title { get; init; } = "Quorvel";

    public bool vsync { get; init; } = true;

    /// <summary>Multisampling samples, 0 or 4; null takes the remembered choice (off unless chosen). The meshes carry their own anti-aliasing fringe.</summary>
    public int? msaa { get; init; }

    /// <summary>False makes frame pacing return at once, for measuring the work a frame takes.</summary>
    public bool pace { get; init; } = true;

    /// <summary>Keep the window's size and place in window.json.</summary>
    public bool rememberWindow { get; init; } = true;

    public bool audio { get; init; } = true;

    /// <summary>Load the bundled font and make it the default one.</summary>
    public bool loadDefaultFont { get; init; } = true;
}

/// <summary>A frame's pixels, rows from the top.</summary>
public sealed record ScreenCapture(int width, int height, byte[] rgba)
{
    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}

/// <summary>
/// The desktop: a raylib window with its input, the frame clock, drawing through rlgl, fonts, images and
/// sound. F11 or Alt+Enter switch to a borderless full screen and back; F12 saves a screenshot into the
/// data folder. Escape never closes the window: it is the game's Back key.
/// </summary>
public sealed class RaylibBackend : EngineBackend, IDisposable
{
    public const string DEFAULT_FONT = "Fonts/DejaVuSans";

    /// <summary>The icon theme sizes handed to the window system, which picks the one it needs.</summary>
    public static readonly int[] ICON_SIZES = [16, 32, 48, 64, 128, 256];

    private readonly long m_clockOrigin = Stopwatch.GetTimestamp();
    private readonly RaylibWindowOptions m_options;
    private readonly RaylibRenderer m_renderer = new();
    private readonly KeptFrame m_frames = new();
    private int m_presented;
    private readonly RaylibFontLoader m_fonts;
    private readonly IAudioDevice m_audio;
    private bool m_eventsPolled = true;
    private bool m_everFocused;
    private int m_restoreRequested;
    private bool m_swallowReturn;
    private int m_gamepad = -1;
    private bool m_closed;
    private int m_dpiMonitor = -1;
    private float m_dpi = 96f;
    private bool m_fullScreen;
    private (int x, int y, int width, int height) m_windowed;
    private string? m_screenshotPath;
    private bool m_captureRequested;
    private int m_msaa;
    private WindowSettings m_remembered = new();
    private (int width, int height)? m_runSize;
    private double m_lastPresent = double.NegativeInfinity;

    public RaylibBackend(RaylibWindowOptions options)
    {
        m_options = options;
        paced = options.pace;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowSettings saved = options.rememberWindow ? WindowSettings.Load(settingsFolder) : new WindowSettings();
        m_remembered = saved;
        if (options.width is int w && options.height is int h)
        {
            saved = (saved with { width = w, height = h, fullScreen = false }).Clamped();
        }

        if (options.msaa is int samples)
        {
            saved = saved with { msaa = samples == 4 ? 4 : 0 };
        }

        m_msaa = saved.msaa;

        // Minimised, raylib would otherwise wait for the next window event inside its event poll, and the game
        // would neither show its reminders nor hear a request to quit until the window came back.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (m_msaa == 4)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (X11Display.Problem() is string problem)
        {
            throw new InvalidOperationException($"Cannot open a window: {problem}");
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(saved.width, saved.height, options.title);
        X11Display.ReleaseProbe();
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Cannot open a window: the window system refused (is OpenGL 3.3 available?)");
        }

        Raylib.SetWindowMinSize(WindowSettings.MIN_WIDTH, WindowSettings.MIN_HEIGHT);
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (saved.x is int x && saved.y is int y && IsOnSomeMonitor(x, y, saved.width, saved.height))
        {
            Raylib.SetWindowPosition(x, y);
        }

        Vector2 pos = Raylib.GetWindowPosition();
        m_windowed = ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (options.width.HasValue && options.height.HasValue)
        {
            m_runSize = (m_windowed.width, m_windowed.height);
        }

        m_renderer.Initialize();
        m_fonts = new RaylibFontLoader(m_renderer);
        Resources.imageDecoder = new SkiaImageDecoder();
        Resources.fontLoader = m_fonts;
        if (options.loadDefaultFont)
        {
            // Building the glyph atlas is a good part of a start; the loading screen shows no text, so it waits
            // for the first frame to be on screen (or for the first text that asks for it).
            EngineFont.SetDefaultFontLoader(LoadDefaultFont);
        }

        m_audio = options.audio ? (IAudioDevice?)RaylibAudioDevice.TryOpen() ?? new SilentAudioDevice() : new SilentAudioDevice();

        if (saved.fullScreen)
        {
            ToggleFullScreen();
        }

        Log.Info($"Window {windowWidth}×{windowHeight} at {dpi:0} dpi, {Rlgl.GetVersion()}, MSAA {(m_msaa == 4 ? "4×" : "off")}, audio {(m_audio.available ? "on" : "off")}, frames paced by {FramePacer.method}");
    }

    private static EngineFont? LoadDefaultFont()
    {
        EngineFont? font = Resources.LoadFont(DEFAULT_FONT);
        if (font is RaylibFont)
        {
            return font;
        }

        Log.Warning($"The default font '{DEFAULT_FONT}' could not be loaded; text will not show");
        return null;
    }

    public override int windowWidth => Raylib.GetScreenWidth();

    private string settingsFolder => m_options.configFolder ?? m_options.dataFolder;

    /// <summary>False makes frame pacing return at once (benchmarks time a frame's work this way).</summary>
    public bool paced { get; set; }

    public override int windowHeight => Raylib.GetScreenHeight();

    /// <summary>The window system's handle of the window (a HWND on Windows).</summary>
    public unsafe nint windowHandle => (nint)Raylib.GetWindowHandle();

    public override IAudioDevice audio => m_audio;

    public bool isFullScreen => m_fullScreen;

    /// <summary>Replays scripted input on top of (pointer: instead of) the real devices.</summary>
    public IInputInjector? injector { get; set; }

    private readonly List<string> m_dropped = [];

    public ScreenCapture? lastCapture { get; private set; }

    public int trianglesDrawn => m_renderer.trianglesDrawn;

    public int batchesDrawn => m_renderer.batchesDrawn;

    public int primitivesDrawn => m_renderer.primitivesDrawn;

    internal RaylibRenderer renderer => m_renderer;

    public override float dpi
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            if (monitor != m_dpiMonitor)
            {
                m_dpiMonitor = monitor;
                m_dpi = MonitorDpi(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
            }

            return m_dpi;
        }
    }

    /// <summary>
    /// False while minimised, hidden or while another window has the focus. A display that never reports focus
    /// (a virtual one without a window manager) counts as focused, or the game would never run there.
    /// </summary>
    public override bool focused
    {
        get
        {
            if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
            {
                return false;
            }

            bool hasFocus = Raylib.IsWindowFocused();
            m_everFocused |= hasFocus;
            return hasFocus || !m_everFocused;
        }
    }

    public override bool closeRequested => !m_closed && Raylib.WindowShouldClose();

    /// <summary>Pixels per inch from the monitor's size in pixels and millimetres; 96 when that is not believable.</summary>
    public static float MonitorDpi(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0)
        {
            return 96f;
        }

        float dpi = pixels / (millimetres / 25.4f);
        return dpi is >= 50f and <= 1000f ? dpi : 96f;
    }

    public override double GetTime() => (Stopwatch.GetTimestamp() - m_clockOrigin) / (double)Stopwatch.Frequency;

    /// <summary>Sleeps to the deadline in one absolute wait: nothing spins, and a late wake-up is not carried into the next frame's deadline.</summary>
    public override void WaitUntil(double time)
    {
        if (paced)
        {
            FramePacer.SleepUntil(m_clockOrigin + (long)(time * Stopwatch.Frequency));
        }
    }

    public override void PollInput(InputState input)
    {
        // The frame after the first picture builds the font that frame did without.
        if (m_presented > 0 && EngineFont.defaultFontPending)
        {
            _ = EngineFont.defaultFont;
        }

        // EndDrawing polls the window's events; a frame that drew nothing must poll itself.
        if (!m_eventsPolled)
        {
            Raylib.PollInputEvents();
        }

        m_eventsPolled = false;
        CollectDroppedFiles();
        foreach (string path in m_dropped)
        {
            input.AddDroppedFile(path);
        }

        m_dropped.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.AddTypedCharacter(c);
        }

        foreach ((KeyboardKey raylib, KeyCode key) in KeyMap.KEYS)
        {
            input.SetKey(key, Raylib.IsKeyDown(raylib));
        }

        // A key pressed and released within one poll is down in no state, only in the queue of presses.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (KeyMap.TryGetKey(pressed, out KeyCode tapped))
            {
                input.TapKey(tapped);
            }
        }

        PollGamepad(input);

        Vector2 mouse = Raylib.GetMousePosition();
        input.mousePosition = new Vector2(mouse.X, windowHeight - mouse.Y);
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.mouseScrollDelta = Raylib.GetMouseWheelMoveV();
        input.touchCount = 0;

        injector?.Apply(input, windowHeight);
        HandleHotkeys(input);
    }

    /// <summary>Raylib's controller slots; the first one with a pad in it is the game's.</summary>
    private const int GAMEPAD_SLOTS = 4;

    /// <summary>Stick readings closer to the centre than this are a resting stick's noise.</summary>
    private const float STICK_DEAD_ZONE = 0.2f;

    private void PollGamepad(InputState input)
    {
        int pad = -1;
        for (int slot = 0; slot < GAMEPAD_SLOTS && pad < 0; slot++)
        {
            if (Raylib.IsGamepadAvailable(slot))
            {
                pad = slot;
            }
        }

        if (pad != m_gamepad)
        {
            // Plugged in or pulled out while the game runs: the next pad in the slots takes over.
            Log.Info(pad >= 0 ? $"Gamepad {pad} connected: {Raylib.GetGamepadName_(pad)}" : "Gamepad disconnected");
            m_gamepad = pad;
        }

        input.gamepadConnected = pad >= 0;
        if (pad < 0)
        {
            input.gamepadStick = Vector2.Zero;
            return;
        }

        foreach ((Raylib_cs.GamepadButton raylib, Engine.GamepadButton button) in KeyMap.GAMEPAD_BUTTONS)
        {
            input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, raylib));
        }

        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        float y = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        input.gamepadStick = new Vector2(MathF.Abs(x) < STICK_DEAD_ZONE ? 0f : x, MathF.Abs(y) < STICK_DEAD_ZONE ? 0f : y);
    }

    private void HandleHotkeys(InputState input)
    {
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (input.GetKeyDown(KeyCode.F11) || (alt && input.GetKeyDown(KeyCode.Return)))
        {
            m_swallowReturn |= alt && input.GetKey(KeyCode.Return);
            ToggleFullScreen();
        }

        // The Enter of Alt+Enter belongs to the window, not to the game, for as long as it is held.
        if (m_swallowReturn)
        {
            if (input.GetKey(KeyCode.Return))
            {
                input.SwallowKey(KeyCode.Return);
            }
            else
            {
                m_swallowReturn = false;
            }
        }

        if (input.GetKeyDown(KeyCode.F12))
        {
            SaveScreenshotOnNextFrame(Path.Combine(m_options.dataFolder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
        }
    }

    /// <summary>Switches between the window and a borderless window covering the current monitor.</summary>
    public void ToggleFullScreen()
    {
        if (!m_fullScreen)
        {
            Vector2 pos = Raylib.GetWindowPosition();
            m_windowed = ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            Vector2 origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            m_fullScreen = true;
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowSize(m_windowed.width, m_windowed.height);
            Raylib.SetWindowPosition(m_windowed.x, m_windowed.y);
            m_fullScreen = false;
        }

        Raylib.SetWindowFocused();
    }

    /// <summary>Saves the next drawn frame as a PNG at the given path.</summary>
    public void SaveScreenshotOnNextFrame(string path) => m_screenshotPath = Path.GetFullPath(path);

    /// <summary>True while a screenshot waits for a frame to be drawn.</summary>
    public bool screenshotPending => m_screenshotPath != null;

    /// <summary>Keeps the next drawn frame's pixels in <see cref="lastCapture"/>.</summary>
    public void CaptureNextFrame() => m_captureRequested = true;

    // An unchanged frame is still presented now and then: a window uncovered on a display without a
    // compositor shows whatever was left there until something draws.
    private const double REFRESH_SECONDS = 1.0;

    public override bool redrawRequired => m_screenshotPath != null || m_captureRequested || GetTime() - m_lastPresent >= REFRESH_SECONDS;

    /// <summary>Multisampling samples the window was opened with.</summary>
    public int msaaSamples => m_msaa;

    public override void Render(DrawList list) => Draw(list, null);

    public override void Render(DrawList list, FrameDamage damage) => Draw(list, damage);

    /// <summary>
    /// Draws into the kept frame (all of it, or only the damaged rectangles, each cleared and redrawn under its
    /// scissor) and presents that by one blit; a run of frames drawn whole goes straight into the window after
    /// its first (see <see cref="KeptFrame.Keeps"/>). Without a kept frame (multisampling, or a GPU that cannot
    /// make one) every frame is drawn whole into the window.
    /// </summary>
    private void Draw(DrawList list, FrameDamage? damage)
    {
        Raylib.BeginDrawing();
        Color c = list.clearColor;
        var clear = new Raylib_cs.Color(c.rByte, c.gByte, c.bByte, (byte)255);
        // The first frame goes straight to the window: the copy from a kept frame costs a software renderer a
        // one-time set-up that would delay the first picture.
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        if (m_frames.Begin(width, height, m_msaa == 0 && partialRedraw && m_presented > 0) && m_frames.Keeps(list, damage))
        {
            m_frames.Draw(m_renderer, list, damage, clear);
        }
        else
        {
            Raylib.ClearBackground(clear);
            m_renderer.Draw(list);
            m_frames.DrewDirectly(list);
        }

        if (m_screenshotPath != null || m_captureRequested)
        {
            Capture();
        }

        Raylib.EndDrawing();
        m_eventsPolled = true;
        m_lastPresent = GetTime();
        m_presented++;
    }

    /// <summary>False draws every frame whole, straight into the window (to compare the two, and for benchmarks of whole frames).</summary>
    public bool partialRedraw { get; set; } = true;

    /// <summary>What the last frame drew: whole, some rectangles or nothing (only presented again), and how many pixels.</summary>
    public RedrawKind lastRedraw => m_frames.lastKind;

    public long lastRedrawPixels => m_frames.lastPixels;

    /// <summary>Whether the last frame went straight into the window rather than through the kept frame.</summary>
    public bool lastRedrawStraight => m_frames.lastStraight;

    /// <summary>Frames drawn whole, in part and not at all, and pixels drawn, since the window opened (for the benchmarks).</summary>
    public RedrawTotals redrawTotals => m_frames.totals;

    private unsafe void Capture()
    {
        // Everything queued must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        byte[] rgba = new byte[w * h * 4];
        new ReadOnlySpan<byte>(pixels, rgba.Length).CopyTo(rgba);
        Raylib.MemFree(pixels);

        // The window is opaque whatever blending left in the alpha channel.
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }

        var capture = new ScreenCapture(w, h, rgba);
        if (m_captureRequested)
        {
            lastCapture = capture;
            m_captureRequested = false;
        }

        if (m_screenshotPath is string path)
        {
            m_screenshotPath = null;
            try
            {
                PngWriter.Save(path, w, h, rgba);
                Log.Info($"Screenshot saved to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not save the screenshot to {path}: {e.Message}");
            }
        }
    }

    public override void IdleInBackground()
    {
        Thread.Sleep(50);
        Raylib.PollInputEvents();
        m_eventsPolled = true;
        CollectDroppedFiles();
        if (Interlocked.Exchange(ref m_restoreRequested, 0) != 0)
        {
            Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        }
    }

    // Raylib keeps one drop at a time and frees it when the next arrives, so each is read after every poll.
    // Files dropped from a file manager arrive while the window is in the background; it comes forward, so
    // the game takes them at once instead of at the next click.
    private void CollectDroppedFiles()
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }

        string[] paths = Raylib.GetDroppedFiles();
        m_dropped.AddRange(paths);
        if (paths.Length > 0 && !Raylib.IsWindowFocused())
        {
            Raylib.SetWindowFocused();
        }
    }

    public override void SetCursor(CursorShape shape)
    {
        if (!m_closed)
        {
            Raylib.SetMouseCursor(shape == CursorShape.PointingHand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>Brings the window back on the next idle step; callable from any thread (a notification's click).</summary>
    public void RequestRestore() => Interlocked.Exchange(ref m_restoreRequested, 1);

    public override void ReleaseTexture(EngineTexture texture)
    {
        if (!m_closed)
        {
            m_renderer.Release(texture);
        }
    }

    public override void Shutdown()
    {
        if (m_closed)
        {
            return;
        }

        if (m_options.rememberWindow)
        {
            WindowSettings.AfterRun(m_remembered, RememberWindow(), m_runSize).Save(settingsFolder);
        }

        if (m_audio is RaylibAudioDevice device)
        {
            device.Dispose();
        }

        if (Resources.fontLoader == m_fonts)
        {
            Resources.fontLoader = null;
        }

        if (EngineFont.defaultFontPending || EngineFont.defaultFont is RaylibFont)
        {
            EngineFont.defaultFont = new HeadlessFont();
        }

        m_fonts.UnloadAll();
        m_frames.Unload();
        m_renderer.Shutdown();
        Raylib.CloseWindow();
        m_closed = true;

        // Cached fonts and sounds point into the device copies just freed; a later window loads them afresh.
        Resources.ClearCaches();
    }

    public void Dispose() => Shutdown();

    private WindowSettings RememberWindow()
    {
        if (m_fullScreen)
        {
            return new WindowSettings { x = m_windowed.x, y = m_windowed.y, width = m_windowed.width, height = m_windowed.height, fullScreen = true, msaa = m_msaa };
        }

        Vector2 pos = Raylib.GetWindowPosition();
        return new WindowSettings { x = (int)pos.X, y = (int)pos.Y, width = windowWidth, height = windowHeight, msaa = m_msaa }.Clamped();
    }

    /// <summary>The icon theme folder shipped with the desktop entry, under the resources.</summary>
    public static string IconPath(int size) => Path.Combine(Resources.root, "desktop", "icons", "hicolor", $"{size}x{size}", "apps", "quorvel.png");

    private static unsafe void SetIcon()
    {
        var images = new NativeImage[ICON_SIZES.Length];
        int count = 0;
        foreach (int size in ICON_SIZES)
        {
            string path = IconPath(size);
            if (!File.Exists(path))
            {
                continue;
            }

            NativeImage image = Raylib.LoadImage(path);
            if (!Raylib.IsImageValid(image))
            {
                continue;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }

        if (count == 0)
        {
            Log.Warning($"No window icon under {Path.GetDirectoryName(IconPath(ICON_SIZES[0]))}; the window shows the desktop's default one");
            return;
        }

        // The window system keeps its own copy of the pixels.
        fixed (NativeImage* first = images)
        {
            Raylib.SetWindowIcons(first, count);
        }

        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(images[i]);
        }
    }

    /// <summary>A remembered position is used only if the window's title area still lands on a monitor.</summary>
    private static bool IsOnSomeMonitor(int x, int y, int width, int height)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            Vector2 o = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m);
            int mh = Raylib.GetMonitorHeight(m);
            int cx = x + Math.Min(width / 2, 100);
            int cy = y + 16;
            if (cx >= o.X && cx < o.X + mw && cy >= o.Y && cy < o.Y + mh)
            {
                return true;
            }
        }

        return false;
    }
}
