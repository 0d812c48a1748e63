using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Values index the key arrays in InputState, so they must stay below KEY_COUNT. Members without a
/// number count up from the one before: Alpha9 is 57, Z is 122 and F12 is 293. Inserting one inside
/// a run shifts those after it.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    A = 97,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Delete = 127,
    UpArrow = 273,
    DownArrow,
    RightArrow,
    LeftArrow,
    Insert,
    Home,
    End,
    PageUp,
    PageDown,
    F1 = 282,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    RightShift = 303,
    LeftShift,
    RightControl,
    LeftControl,
    RightAlt,
    LeftAlt,
    KeypadEnter = 271,
}

/// <summary>The buttons of a game controller, by their place (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

public struct Touch
{
    public int fingerId;
    public Vector2 position;
}

/// <summary>Device state for one frame, filled by the backend before the frame runs.</summary>
public sealed class InputState
{
    internal const int KEY_COUNT = 512;
    internal const int BUTTON_COUNT = 3;
    internal const int GAMEPAD_BUTTON_COUNT = 12;

    /// <summary>How far the stick must lean to count as a direction, and how far back it must come to let go.</summary>
    public const float STICK_PRESS = 0.5f;
    public const float STICK_RELEASE = 0.35f;

    private readonly bool[] m_keys = new bool[KEY_COUNT];
    private readonly bool[] m_previousKeys = new bool[KEY_COUNT];
    private readonly bool[] m_consumed = new bool[KEY_COUNT];
    private readonly bool[] m_buttons = new bool[BUTTON_COUNT];
    private readonly bool[] m_previousButtons = new bool[BUTTON_COUNT];
    private readonly bool[] m_pad = new bool[GAMEPAD_BUTTON_COUNT];
    private readonly bool[] m_previousPad = new bool[GAMEPAD_BUTTON_COUNT];
    private readonly Touch[] m_touches = new Touch[10];
    private int m_stickX;
    private int m_stickY;

    /// <summary>Mouse position in window pixels, y up from the bottom-left corner.</summary>
    public Vector2 mousePosition;

    public Vector2 mouseScrollDelta;

    /// <summary>
    /// Set separately from the touch slots. GetTouch does not check it, so slots at or past this
    /// count return whatever was last stored there.
    /// </summary>
    public int touchCount;

    /// <summary>Whether a game controller is connected (the first one the backend found).</summary>
    public bool gamepadConnected;

    /// <summary>The left stick, each axis −1 to 1, x to the right and y up.</summary>
    public Vector2 gamepadStick;

    private readonly List<string> m_droppedFiles = [];
    private readonly System.Text.StringBuilder m_typed = new();

    /// <summary>Characters typed this frame, in order (text entry; keys are read with <see cref="GetKey"/>).</summary>
    public string inputString { get; private set; } = string.Empty;

    /// <summary>Files dropped on the window; they wait until taken, whatever frames pass, so none is lost.</summary>
    public int droppedFileCount => m_droppedFiles.Count;

    public void AddDroppedFile(string path)
    {
        if (!string.IsNullOrEmpty(path))
        {
            m_droppedFiles.Add(path);
        }
    }

    /// <summary>Moves every dropped file into <paramref name="into"/>, oldest first.</summary>
    public void TakeDroppedFiles(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(m_droppedFiles);
        m_droppedFiles.Clear();
    }

    /// <summary>Adds a typed character to this frame's text.</summary>
    public void AddTypedCharacter(int codePoint)
    {
        if (codePoint > 0 && codePoint <= 0x10FFFF && (codePoint < 0xD800 || codePoint > 0xDFFF))
        {
            m_typed.Append(char.ConvertFromUtf32(codePoint));
            inputString = m_typed.ToString();
        }
    }

    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        // None and codes outside the arrays are ignored here, and the queries answer false for
        // them.
        if (i > 0 && i < KEY_COUNT)
        {
            m_keys[i] = down;
        }
    }

    /// <summary>
    /// A key pressed and already released since the last poll: it counts as held for this frame, so the
    /// press is seen and its release comes with the next frame.
    /// </summary>
    public void TapKey(KeyCode key) => SetKey(key, true);

    public void SetMouseButton(int button, bool down)
    {
        if (button >= 0 && button < BUTTON_COUNT)
        {
            m_buttons[button] = down;
        }
    }

    /// <summary>
    /// The index must be 0 to 9; unlike keys and buttons, it is not checked and the array throws
    /// outside that range.
    /// </summary>
    public void SetTouch(int index, Touch touch) => m_touches[index] = touch;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (i >= 0 && i < GAMEPAD_BUTTON_COUNT)
        {
            m_pad[i] = down;
        }
    }

    public bool GetKey(KeyCode key) => Index(key, out int i) && m_keys[i] && !m_consumed[i];

    public bool GetKeyDown(KeyCode key) => Index(key, out int i) && m_keys[i] && !m_previousKeys[i] && !m_consumed[i];

    public bool GetKeyUp(KeyCode key) => Index(key, out int i) && !m_keys[i] && m_previousKeys[i] && !m_consumed[i];

    public bool GetMouseButton(int b) => b >= 0 && b < BUTTON_COUNT && m_buttons[b];

    public bool GetMouseButtonDown(int b) => b >= 0 && b < BUTTON_COUNT && m_buttons[b] && !m_previousButtons[b];

    public bool GetMouseButtonUp(int b) => b >= 0 && b < BUTTON_COUNT && !m_buttons[b] && m_previousButtons[b];

    public bool GetGamepadButton(GamepadButton b) => PadIndex(b, out int i) && m_pad[i];

    public bool GetGamepadButtonDown(GamepadButton b) => PadIndex(b, out int i) && m_pad[i] && !m_previousPad[i];

    public bool GetGamepadButtonUp(GamepadButton b) => PadIndex(b, out int i) && !m_pad[i] && m_previousPad[i];

    /// <summary>True in the frame a key is pressed, whoever consumed it (the physical key, for code that holds a press).</summary>
    internal bool IsPhysicallyDown(KeyCode key) => Index(key, out int i) && m_keys[i];

    public Touch GetTouch(int index) => m_touches[index];

    /// <summary>Consumes a key press so nothing in the game sees it (e.g. the Enter of Alt+Enter).</summary>
    public void SwallowKey(KeyCode key)
    {
        if (Index(key, out int i))
        {
            // Clearing both arrays matters: with only the current one cleared, a key held since
            // the last frame would report a release. The later real release then goes unnoticed as
            // well.
            m_keys[i] = false;
            m_previousKeys[i] = false;
        }
    }

    /// <summary>
    /// Hides a key from everything after the caller, this frame and until it has been released, its release
    /// included: a press that something has acted on is not acted on again.
    /// </summary>
    public void ConsumeUntilReleased(KeyCode key)
    {
        if (Index(key, out int i) && (m_keys[i] || m_previousKeys[i]))
        {
            m_consumed[i] = true;
        }
    }

    /// <summary>
    /// Turns the controller into the keys every screen already knows: the d-pad and the stick are the arrows,
    /// South confirms (Return), East and Start go back (Escape), the shoulders step through controls
    /// (Shift+Tab, Tab). Held keys of the keyboard stay held.
    /// </summary>
    internal void ApplyGamepadKeys()
    {
        if (!gamepadConnected)
        {
            Array.Clear(m_pad);
            gamepadStick = Vector2.Zero;
            m_stickX = 0;
            m_stickY = 0;
            return;
        }

        m_stickX = StickDirection(gamepadStick.X, m_stickX);
        m_stickY = StickDirection(gamepadStick.Y, m_stickY);
        Or(KeyCode.UpArrow, GetGamepadButton(GamepadButton.DPadUp) || m_stickY > 0);
        Or(KeyCode.DownArrow, GetGamepadButton(GamepadButton.DPadDown) || m_stickY < 0);
        Or(KeyCode.LeftArrow, GetGamepadButton(GamepadButton.DPadLeft) || m_stickX < 0);
        Or(KeyCode.RightArrow, GetGamepadButton(GamepadButton.DPadRight) || m_stickX > 0);
        Or(KeyCode.Return, GetGamepadButton(GamepadButton.South));
        Or(KeyCode.Escape, GetGamepadButton(GamepadButton.East) || GetGamepadButton(GamepadButton.Start));
        Or(KeyCode.Tab, GetGamepadButton(GamepadButton.LeftShoulder) || GetGamepadButton(GamepadButton.RightShoulder));
        Or(KeyCode.LeftShift, GetGamepadButton(GamepadButton.LeftShoulder));
    }

    // A lean past the press mark counts, and keeps counting until the stick is nearly back.
    private static int StickDirection(float value, int held)
    {
        if (value >= STICK_PRESS || (held > 0 && value > STICK_RELEASE))
        {
            return 1;
        }

        return value <= -STICK_PRESS || (held < 0 && value < -STICK_RELEASE) ? -1 : 0;
    }

    private void Or(KeyCode key, bool down)
    {
        if (down)
        {
            m_keys[(int)key] = true;
        }
    }

    /// <summary>Remembers this frame's state as the previous one; called once at the start of every frame.</summary>
    internal void NextFrame()
    {
        for (int i = 0; i < KEY_COUNT; i++)
        {
            // A consumed key is free again once its release has been hidden.
            if (m_consumed[i] && !m_keys[i])
            {
                m_consumed[i] = false;
            }
        }

        Array.Copy(m_keys, m_previousKeys, KEY_COUNT);
        Array.Copy(m_buttons, m_previousButtons, BUTTON_COUNT);
        Array.Copy(m_pad, m_previousPad, GAMEPAD_BUTTON_COUNT);
        mouseScrollDelta = Vector2.Zero;
        if (m_typed.Length > 0)
        {
            m_typed.Clear();
            inputString = string.Empty;
        }
    }

    /// <summary>Releases everything, e.g. when the window loses focus.</summary>
    internal void ReleaseAll()
    {
        Array.Clear(m_keys);
        Array.Clear(m_buttons);
        Array.Clear(m_pad);
        gamepadStick = Vector2.Zero;
        touchCount = 0;
    }

    private static bool Index(KeyCode key, out int i)
    {
        i = (int)key;
        return i > 0 && i < KEY_COUNT;
    }

    private static bool PadIndex(GamepadButton button, out int i)
    {
        i = (int)button;
        return i >= 0 && i < GAMEPAD_BUTTON_COUNT;
    }
}

/// <summary>The game's view of the input devices for the current frame.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so a change of host takes effect at once. With no host, the idle
    /// state answers: nothing pressed, no touches and the mouse at zero.
    /// </summary>
    private static InputState State => EngineHost.current?.input ?? s_none;

    private static readonly InputState s_none = new();

    public static Vector3 mousePosition => new(State.mousePosition, 0f);

    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;

    public static int touchCount => State.touchCount;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool gamepadConnected => State.gamepadConnected;

    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);

    public static bool GetGamepadButtonDown(GamepadButton button) => State.GetGamepadButtonDown(button);

    public static bool GetGamepadButtonUp(GamepadButton button) => State.GetGamepadButtonUp(button);

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => State.inputString;

    /// <summary>Takes the files dropped on the window since the last call.</summary>
    public static void TakeDroppedFiles(List<string> into) => State.TakeDroppedFiles(into);
}
