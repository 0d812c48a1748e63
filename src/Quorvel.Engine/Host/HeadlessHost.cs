using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// A backend without a window: a fixed clock, input injected at the device level, and the last frame's
/// draw list kept for inspection.
/// </summary>
public sealed class HeadlessBackend : EngineBackend
{
    private readonly List<KeyCode> m_keysDown = [];
    private readonly List<KeyCode> m_taps = [];
    private readonly bool[] m_pad = new bool[InputState.GAMEPAD_BUTTON_COUNT];
    private double m_time;
    private Vector2 m_mouse;
    private bool m_mouseDown;
    private Vector2? m_touch;

    public HeadlessBackend(int width = 540, int height = 960, float step = 1f / 60f)
    {
        this.width = width;
        this.height = height;
        this.step = step;
    }

    public int width { get; set; }

    public int height { get; set; }

    /// <summary>Seconds each frame advances the clock by.</summary>
    public float step { get; set; }

    public override int windowWidth => width;

    public override int windowHeight => height;

    public float displayDpi { get; set; } = 96f;

    public override float dpi => displayDpi;

    public bool hasFocus { get; set; } = true;

    public override bool focused => hasFocus;

    public bool close { get; set; }

    public override bool closeRequested => close;

    /// <summary>The draw list of the last rendered frame (the host's list, valid until the next render).</summary>
    public DrawList? lastFrame { get; private set; }

    public int renderCount { get; private set; }

    public override double GetTime() => m_time;

    public override void PollInput(InputState input)
    {
        m_time += step;
        input.mousePosition = m_mouse;
        input.SetMouseButton(0, m_mouseDown);
        input.touchCount = m_touch.HasValue ? 1 : 0;
        if (m_touch is Vector2 finger)
        {
            input.SetTouch(0, new Touch { fingerId = 0, position = finger });
        }

        for (int k = 1; k < InputState.KEY_COUNT; k++)
        {
            input.SetKey((KeyCode)k, false);
        }

        foreach (KeyCode key in m_keysDown)
        {
            input.SetKey(key, true);
        }

        // Taps come after the held keys, as a real keyboard's queue of presses does.
        foreach (KeyCode key in m_taps)
        {
            input.TapKey(key);
        }

        m_taps.Clear();
        input.gamepadConnected = gamepadConnected;
        input.gamepadStick = gamepadStick;
        for (int b = 0; b < m_pad.Length; b++)
        {
            input.SetGamepadButton((GamepadButton)b, gamepadConnected && m_pad[b]);
        }
    }

    public bool gamepadConnected { get; set; }

    /// <summary>The left stick, x right and y up, each −1 to 1.</summary>
    public Vector2 gamepadStick { get; set; }

    public override void Render(DrawList list)
    {
        lastFrame = list;
        renderCount++;
    }

    public override void IdleInBackground() => m_time += step;

    /// <summary>How many times the host set the cursor, and the last one it set (counted, not listed, so frames stay allocation-free).</summary>
    public int cursorChanges { get; private set; }

    public CursorShape lastCursor { get; private set; }

    public override void SetCursor(CursorShape shape)
    {
        cursorChanges++;
        lastCursor = shape;
    }

    /// <summary>Lets wall-clock time pass without a frame (e.g. a long hitch).</summary>
    public void AdvanceClock(double seconds) => m_time += seconds;

    public void MoveMouse(Vector2 screen) => m_mouse = screen;

    public void SetMouseButton(bool down) => m_mouseDown = down;

    /// <summary>One finger on the screen at a point, or none.</summary>
    public void SetTouch(Vector2? position) => m_touch = position;

    public void SetKey(KeyCode key, bool down)
    {
        m_keysDown.Remove(key);
        if (down)
        {
            m_keysDown.Add(key);
        }
    }

    /// <summary>A key pressed and released between two polls, too fast for the held state to show it.</summary>
    public void TapKey(KeyCode key) => m_taps.Add(key);

    public void SetGamepadButton(GamepadButton button, bool down) => m_pad[(int)button] = down;
}

/// <summary>An engine host for tests: a headless backend plus helpers that drive it frame by frame.</summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(int width = 540, int height = 960, float step = 1f / 60f)
        : base(new HeadlessBackend(width, height, step))
    {
        headless = (HeadlessBackend)backend;
        Font.defaultFont = new HeadlessFont();
    }

    public HeadlessBackend headless { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false when it does not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>The screen point at the centre of an element's rectangle.</summary>
    public static Vector2 ScreenPointOf(Element element)
    {
        Rect r = element.rect;
        Vector3 p = element.TransformPoint(new Vector3(r.center, 0f));
        return new Vector2(p.X, p.Y);
    }

    public void PressKey(KeyCode key)
    {
        headless.SetKey(key, true);
        Step();
        headless.SetKey(key, false);
        Step();
    }

    /// <summary>Presses and releases a key within one frame, then runs the frame after it (where its release shows).</summary>
    public void TapKey(KeyCode key)
    {
        headless.TapKey(key);
        Step(2);
    }

    /// <summary>Presses a controller button for a frame and lets it go in the next.</summary>
    public void PressGamepadButton(GamepadButton button)
    {
        headless.SetGamepadButton(button, true);
        Step();
        headless.SetGamepadButton(button, false);
        Step();
    }

    public void PointerMove(Vector2 screen, int frames = 1)
    {
        headless.MoveMouse(screen);
        Step(frames);
    }

    public void PointerDown(Vector2 screen)
    {
        headless.MoveMouse(screen);
        headless.SetMouseButton(true);
        Step();
    }

    public void PointerUp(Vector2 screen)
    {
        headless.MoveMouse(screen);
        headless.SetMouseButton(false);
        Step();
    }

    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    public void Click(Element element) => Click(ScreenPointOf(element));

    /// <summary>Presses at one point, moves to another in even steps, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        }

        PointerUp(to);
    }
}
