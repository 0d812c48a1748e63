using System.Globalization;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>Changes a frame's device state after the real devices were read.</summary>
public interface IInputInjector
{
    /// <summary>Called once per frame with the window's height (to turn y-down coordinates into y-up).</summary>
    void Apply(InputState input, int windowHeight);
}

/// <summary>
/// Replays a scripted pointer and keyboard. Time is counted in frames of 1/60 s, so a replay does the same
/// thing on a fast machine and a slow one. The script's pointer replaces the real mouse; its keys are
/// pressed on top of the real keyboard.
/// </summary>
public sealed class ScriptedInput : IInputInjector
{
    public const float FRAME_TIME = 1f / 60f;

    public enum Action
    {
        Move,
        Down,
        Up,
        Key,
        Click,
        Tap,
        Pad,
        PadConnect,
        Drop,
    }

    /// <summary>One line of a script; positions are window pixels with y down from the top-left.</summary>
    public readonly record struct Command(float time, Action action, Vector2 position = default, KeyCode key = KeyCode.None, bool down = false, int line = 0, GamepadButton button = GamepadButton.South, string? path = null);

    private readonly Command[] m_commands;
    private readonly bool[] m_keys = new bool[InputState.KEY_COUNT];
    private readonly List<KeyCode> m_taps = [];
    private readonly bool[] m_pad = new bool[InputState.GAMEPAD_BUTTON_COUNT];
    private bool m_padConnected;
    private int m_next;
    private int m_frame;
    private Vector2 m_pointer = new(-1f, -1f);
    private bool m_button;
    private bool m_releaseNextFrame;

    public ScriptedInput(IEnumerable<Command> commands)
    {
        // Stable: commands at the same time keep the order they were written in.
        m_commands = [.. commands.Select((c, i) => (c, i)).OrderBy(p => p.c.time).ThenBy(p => p.i).Select(p => p.c)];
    }

    public IReadOnlyList<Command> commands => m_commands;

    /// <summary>Frames applied so far.</summary>
    public int frame => m_frame;

    /// <summary>True once every command has been applied (and a last click released).</summary>
    public bool finished => m_next >= m_commands.Length && !m_releaseNextFrame;

    public static ScriptedInput Load(string path) =>
        Parse(File.ReadAllText(path), Path.GetFileName(path), Path.GetDirectoryName(Path.GetFullPath(path)));

    /// <summary>
    /// Reads a script; a line that cannot be understood throws <see cref="FormatException"/> naming it. A dropped
    /// file's relative path counts from <paramref name="folder"/> (the script's own folder when loaded from a file).
    /// </summary>
    public static ScriptedInput Parse(string text, string source = "input", string? folder = null)
    {
        var commands = new List<Command>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
            {
                continue;
            }

            Command command = ParseLine(w, i + 1, source);
            if (command.action == Action.Drop)
            {
                // The path is the rest of the line, spaces and all, as a file manager would hand it over.
                string rest = line.TrimStart();
                for (int word = 0; word < 3; word++)
                {
                    rest = rest[rest.IndexOf(w[word], StringComparison.Ordinal)..][w[word].Length..].TrimStart();
                }

                command = command with { path = Path.GetFullPath(rest.TrimEnd(), folder ?? Directory.GetCurrentDirectory()) };
            }

            commands.Add(command);
        }

        return new ScriptedInput(commands);
    }

    private static Command ParseLine(string[] w, int line, string source)
    {
        string where = $"{source}, line {line}";
        if (w.Length < 3 || !w[0].Equals("at", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"{where}: expected 'at <seconds> <command> ...'");
        }

        if (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !float.IsFinite(time) || time < 0f)
        {
            throw new FormatException($"{where}: '{w[1]}' is not a time in seconds");
        }

        string verb = w[2].ToLowerInvariant();
        switch (verb)
        {
            case "move":
            case "click":
                Expect(w, 5, where);
                return new Command(time, verb == "move" ? Action.Move : Action.Click, new Vector2(Number(w[3], where), Number(w[4], where)), line: line);
            case "down":
            case "up":
                Expect(w, 3, where);
                return new Command(time, verb == "down" ? Action.Down : Action.Up, line: line);
            case "key":
                Expect(w, 5, where);
                return new Command(time, Action.Key, key: KeyName(w[3], where), down: UpOrDown(w[4], "key", where), line: line);
            case "tap":
                Expect(w, 4, where);
                return new Command(time, Action.Tap, key: KeyName(w[3], where), line: line);
            case "pad":
                if (w.Length == 4 && w[3].ToLowerInvariant() is "connect" or "disconnect")
                {
                    return new Command(time, Action.PadConnect, down: w[3].Equals("connect", StringComparison.OrdinalIgnoreCase), line: line);
                }

                Expect(w, 5, where);
                if (!Enum.TryParse(w[3], ignoreCase: true, out GamepadButton button) || int.TryParse(w[3], out _))
                {
                    throw new FormatException($"{where}: '{w[3]}' is not a gamepad button (South, East, West, North, LeftShoulder, RightShoulder, Select, Start, DPadUp, DPadDown, DPadLeft, DPadRight)");
                }

                return new Command(time, Action.Pad, button: button, down: UpOrDown(w[4], "pad button", where), line: line);
            case "drop":
                if (w.Length < 4)
                {
                    throw new FormatException($"{where}: 'drop' takes the path of a file");
                }

                return new Command(time, Action.Drop, line: line);
            default:
                throw new FormatException($"{where}: unknown command '{w[2]}' (move, down, up, click, key, tap, pad, drop)");
        }
    }

    private static KeyCode KeyName(string name, string where) =>
        Enum.TryParse(name, ignoreCase: true, out KeyCode key) && key != KeyCode.None && !int.TryParse(name, out _)
            ? key
            : throw new FormatException($"{where}: '{name}' is not a key name");

    private static bool UpOrDown(string word, string what, string where) => word.ToLowerInvariant() switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"{where}: a {what} goes 'down' or 'up', not '{word}'"),
    };

    private static void Expect(string[] w, int count, string where)
    {
        if (w.Length != count)
        {
            throw new FormatException($"{where}: '{w[2]}' takes {count - 3} argument(s), got {w.Length - 3}");
        }
    }

    private static float Number(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw new FormatException($"{where}: '{s}' is not a number");

    public void Apply(InputState input, int windowHeight)
    {
        float now = m_frame * FRAME_TIME;
        m_frame++;

        if (m_releaseNextFrame)
        {
            m_button = false;
            m_releaseNextFrame = false;
        }

        // A small tolerance so "at 0.5" lands on frame 30 despite float rounding.
        while (m_next < m_commands.Length && m_commands[m_next].time <= now + 1e-4f)
        {
            Command c = m_commands[m_next++];
            switch (c.action)
            {
                case Action.Move:
                    m_pointer = c.position;
                    break;
                case Action.Down:
                    m_button = true;
                    break;
                case Action.Up:
                    m_button = false;
                    break;
                case Action.Click:
                    m_pointer = c.position;
                    m_button = true;
                    m_releaseNextFrame = true;
                    break;
                case Action.Key:
                    m_keys[(int)c.key] = c.down;
                    break;
                case Action.Tap:
                    m_taps.Add(c.key);
                    break;
                case Action.Pad:
                    m_pad[(int)c.button] = c.down;
                    break;
                case Action.PadConnect:
                    m_padConnected = c.down;
                    break;
                case Action.Drop:
                    input.AddDroppedFile(c.path!);
                    break;
            }
        }

        foreach (KeyCode key in m_taps)
        {
            input.TapKey(key);
        }

        m_taps.Clear();

        // A scripted pad stands in for a real one only once the script has plugged it in.
        if (m_padConnected)
        {
            input.gamepadConnected = true;
            input.gamepadStick = Vector2.Zero;
            for (int b = 0; b < m_pad.Length; b++)
            {
                input.SetGamepadButton((GamepadButton)b, m_pad[b]);
            }
        }

        input.mousePosition = new Vector2(m_pointer.X, windowHeight - m_pointer.Y);
        input.SetMouseButton(0, m_button);
        input.SetMouseButton(1, false);
        input.SetMouseButton(2, false);
        for (int k = 1; k < m_keys.Length; k++)
        {
            if (m_keys[k])
            {
                input.SetKey((KeyCode)k, true);
            }
        }
    }
}
