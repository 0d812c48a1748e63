using System.Numerics;

namespace Quorvel.Engine;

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

    private readonly bool[] m_keys = new bool[KEY_COUNT];
    private readonly bool[] m_previousKeys = new bool[KEY_COUNT];
    private readonly bool[] m_buttons = new bool[BUTTON_COUNT];
    private readonly bool[] m_previousButtons = new bool[BUTTON_COUNT];
    private readonly Touch[] m_touches = new Touch[10];

    /// <summary>Mouse position in window pixels, y up from the bottom-left corner.</summary>
    public Vector2 mousePosition;

    public Vector2 mouseScrollDelta;

    public int touchCount;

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
        if (i > 0 && i < KEY_COUNT)
        {
            m_keys[i] = down;
        }
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button >= 0 && button < BUTTON_COUNT)
        {
            m_buttons[button] = down;
        }
    }

    public void SetTouch(int index, Touch touch) => m_touches[index] = touch;

    public bool GetKey(KeyCode key) => Index(key, out int i) && m_keys[i];

    public bool GetKeyDown(KeyCode key) => Index(key, out int i) && m_keys[i] && !m_previousKeys[i];

    public bool GetKeyUp(KeyCode key) => Index(key, out int i) && !m_keys[i] && m_previousKeys[i];

    public bool GetMouseButton(int b) => b >= 0 && b < BUTTON_COUNT && m_buttons[b];

    public bool GetMouseButtonDown(int b) => b >= 0 && b < BUTTON_COUNT && m_buttons[b] && !m_previousButtons[b];

    public bool GetMouseButtonUp(int b) => b >= 0 && b < BUTTON_COUNT && !m_buttons[b] && m_previousButtons[b];

    public Touch GetTouch(int index) => m_touches[index];

    /// <summary>Consumes a key press so nothing in the game sees it (e.g. the Enter of Alt+Enter).</summary>
    public void SwallowKey(KeyCode key)
    {
        if (Index(key, out int i))
        {
            m_keys[i] = false;
            m_previousKeys[i] = false;
        }
    }

    /// <summary>Remembers this frame's state as the previous one; called once at the start of every frame.</summary>
    internal void NextFrame()
    {
        Array.Copy(m_keys, m_previousKeys, KEY_COUNT);
        Array.Copy(m_buttons, m_previousButtons, BUTTON_COUNT);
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
        touchCount = 0;
    }

    private static bool Index(KeyCode key, out int i)
    {
        i = (int)key;
        return i > 0 && i < KEY_COUNT;
    }
}

/// <summary>The game's view of the input devices for the current frame.</summary>
public static class Input
{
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

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => State.inputString;

    /// <summary>Takes the files dropped on the window since the last call.</summary>
    public static void TakeDroppedFiles(List<string> into) => State.TakeDroppedFiles(into);
}
