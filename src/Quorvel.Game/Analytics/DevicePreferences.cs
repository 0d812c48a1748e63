using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A small key-value store of the device in the data folder, for answers kept between runs.</summary>
public static class DevicePreferences
{
    public const string FILE_NAME = "Preferences.json";
    private const int MAX_FILE_BYTES = 64 * 1024;

    private static JsonObject? s_values;
    private static string? s_folder;

    public static string GetString(string key, string defaultValue = "") =>
        Values()[key] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public static void SetString(string key, string value) => Values()[key] = value;

    public static void DeleteKey(string key) => Values().Remove(key);

    /// <summary>Writes the store; a failure (full disk, read-only folder) only costs the remembered answers.</summary>
    public static void Save()
    {
        try
        {
            string path = Path.Combine(Application.configPath, FILE_NAME);
            File.WriteAllText(path + ".tmp", Values().ToJsonString());
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DevicePreferences] The preferences could not be saved: {e.Message}");
        }
    }

    internal static void ResetForTests()
    {
        s_values = null;
        s_folder = null;
    }

    private static JsonObject Values()
    {
        string folder = Application.configPath;
        if (s_values != null && s_folder == folder)
        {
            return s_values;
        }

        s_folder = folder;
        s_values = Read(Path.Combine(folder, FILE_NAME)) ?? [];
        return s_values;
    }

    private static JsonObject? Read(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length <= MAX_FILE_BYTES ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
