using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A small key-value store of the device in the data folder, for answers kept between runs.</summary>
public static class DevicePreferences
{
    public const string FILE_NAME = "Preferences.json";
    private const int MAX_FILE_BYTES = 64 * 1024;

    private static Preferences? s_values;
    private static string? s_folder;

    public static string GetString(string key, string defaultValue = "") => Values().GetString(key, defaultValue);

    public static void SetString(string key, string value) => Values().SetString(key, value);

    public static void DeleteKey(string key) => Values().DeleteKey(key);

    /// <summary>Writes the store; a failure (full disk, read-only folder) only costs the remembered answers.</summary>
    public static void Save() => Values().Save();

    internal static void ResetForTests()
    {
        s_values = null;
        s_folder = null;
    }

    // Asked every frame by some callers, so the store is kept per settings folder without building its path again.
    private static Preferences Values()
    {
        string folder = Application.configPath;
        if (s_values == null || s_folder != folder)
        {
            s_folder = folder;
            s_values = new Preferences(Path.Combine(folder, FILE_NAME), MAX_FILE_BYTES);
        }

        return s_values;
    }
}
