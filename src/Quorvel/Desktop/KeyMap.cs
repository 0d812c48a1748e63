/*
 * Translates raylib's keyboard and controller codes into the engine's own. The keyboard pairs are
 * built once, when the class is initialised, and kept in two forms: a list to walk through and a
 * dictionary that finds the engine key for a single raylib code. A code outside the table makes
 * that lookup return false. Controller buttons have only a list.
 */
using Quorvel.Engine;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>Which raylib key stands for which engine key.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above s_byRaylib: static fields are initialised in the order they are written, and
    /// the dictionary is filled from this array.
    /// </summary>
    public static readonly (KeyboardKey raylib, KeyCode key)[] KEYS = Build();

    /// <summary>
    /// ToDictionary throws on a repeated raylib key, which would make the whole class fail to
    /// initialise, so Build may list each raylib key only once. Two raylib keys may share an engine
    /// key.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> s_byRaylib = KEYS.ToDictionary(k => (int)k.raylib, k => k.key);

    /// <summary>Which raylib button of a controller stands for which engine button.</summary>
    public static readonly (Raylib_cs.GamepadButton raylib, Engine.GamepadButton button)[] GAMEPAD_BUTTONS =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.GamepadButton.Select),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DPadRight),
    ];

    /// <summary>The engine key of a raylib key code, as the queue of presses gives them.</summary>
    public static bool TryGetKey(int raylibKey, out KeyCode key) => s_byRaylib.TryGetValue(raylibKey, out key);

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };

        // Adding i steps the underlying enum value, so both enums must number A to Z without gaps;
        // the last step, i = 25, pairs Z with Z.
        for (int i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        // The digits above the letters, not the keypad's: i = 3 pairs Three with Alpha3.
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }

        // Ends at i = 11, which is F12; higher function keys get no entry.
        for (int i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return [.. keys];
    }
}
