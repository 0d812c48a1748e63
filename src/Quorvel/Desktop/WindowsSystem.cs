using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>
/// What Windows itself says of the user (the language of its interface, the regional locale), and the console a
/// windowed program was started from. The runtime runs with invariant globalization, so it cannot say either.
/// </summary>
[SupportedOSPlatform("windows")]
internal static unsafe partial class WindowsSystem
{
    private const int LOCALE_NAME_MAX_LENGTH = 85;
    private const uint ATTACH_PARENT_PROCESS = uint.MaxValue;
    private const int STD_OUTPUT_HANDLE = -11;

    /// <summary>The language Windows shows its own interface in, as a locale name ("fr-FR"); the regional locale when it cannot tell.</summary>
    public static string? DisplayLanguage()
    {
        char* name = stackalloc char[LOCALE_NAME_MAX_LENGTH];
        int length = LCIDToLocaleName(GetUserDefaultUILanguage(), name, LOCALE_NAME_MAX_LENGTH, 0);
        return length > 1 ? new string(name, 0, length - 1) : RegionalLocale();
    }

    /// <summary>The locale the user's regional settings format numbers and money for ("de-CH"); null when none is set.</summary>
    public static string? RegionalLocale()
    {
        char* name = stackalloc char[LOCALE_NAME_MAX_LENGTH];
        int length = GetUserDefaultLocaleName(name, LOCALE_NAME_MAX_LENGTH);
        return length > 1 ? new string(name, 0, length - 1) : null;
    }

    /// <summary>
    /// A windowed program starts without a console. Started from one (cmd, PowerShell), it writes there, so --help
    /// and --dump-profile print where they were asked for; output already going to a file or a pipe stays there.
    /// </summary>
    public static void UseParentConsole()
    {
        nint output = GetStdHandle(STD_OUTPUT_HANDLE);
        if (output == 0 || output == -1)
        {
            _ = AttachConsole(ATTACH_PARENT_PROCESS);
        }
    }

    /// <summary>The language and the regional locale, logged once so a player's report says what the game saw.</summary>
    public static void LogLocale(string? language, string? region) =>
        Log.Info($"Windows shows its interface in {language ?? "an unknown language"}; the regional settings are {region ?? "not set"}");

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll")]
    private static partial int LCIDToLocaleName(uint locale, char* name, int capacity, uint flags);

    [LibraryImport("kernel32.dll")]
    private static partial int GetUserDefaultLocaleName(char* name, int capacity);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
