using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>The window's place between runs: size and position of the windowed state, and whether it was full screen.</summary>
public sealed record WindowSettings
{
    public const string FILE_NAME = "window.json";
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int MIN_WIDTH = 270;
    public const int MIN_HEIGHT = 480;

    // Anything larger is a corrupt file rather than a real monitor.
    private const int MAX_SIZE = 16384;

    public int width { get; init; } = DEFAULT_WIDTH;

    public int height { get; init; } = DEFAULT_HEIGHT;

    /// <summary>Top-left corner on the desktop; null lets the window system choose.</summary>
    public int? x { get; init; }

    public int? y { get; init; }

    public bool fullScreen { get; init; }

    /// <summary>Multisampling samples: 0 (off) or 4.</summary>
    public int msaa { get; init; }

    /// <summary>The same settings with the size brought inside the allowed range.</summary>
    public WindowSettings Clamped() => this with
    {
        width = Math.Clamp(width, MIN_WIDTH, MAX_SIZE),
        height = Math.Clamp(height, MIN_HEIGHT, MAX_SIZE),
    };

    /// <summary>
    /// What a run leaves for the next one: the window as it ended. A size given for one run only (<paramref name="runSize"/>,
    /// the size the window opened at) keeps the remembered size, place and full-screen state, unless the player resized
    /// the window or switched to full screen during the run. Multisampling is remembered either way.
    /// </summary>
    public static WindowSettings AfterRun(WindowSettings remembered, WindowSettings final, (int width, int height)? runSize)
    {
        bool untouched = runSize is (int w, int h) && !final.fullScreen && final.width == w && final.height == h;
        return untouched ? remembered with { msaa = final.msaa } : final;
    }

    /// <summary>Reads the settings file of a data folder; a missing or unreadable file gives the defaults.</summary>
    public static WindowSettings Load(string folder)
    {
        string path = Path.Combine(folder, FILE_NAME);
        if (!File.Exists(path))
        {
            return new WindowSettings();
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o)
            {
                Log.Warning($"Ignoring {FILE_NAME}: not a JSON object");
                return new WindowSettings();
            }

            return new WindowSettings
            {
                width = ReadInt(o, "width") ?? DEFAULT_WIDTH,
                height = ReadInt(o, "height") ?? DEFAULT_HEIGHT,
                x = ReadInt(o, "x"),
                y = ReadInt(o, "y"),
                fullScreen = o["fullScreen"] is JsonValue f && f.TryGetValue(out bool b) && b,
                msaa = ReadInt(o, "msaa") == 4 ? 4 : 0,
            }.Clamped();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Ignoring {FILE_NAME}: {e.Message}");
            return new WindowSettings();
        }
    }

    public void Save(string folder)
    {
        var o = new JsonObject
        {
            ["width"] = width,
            ["height"] = height,
            ["x"] = x,
            ["y"] = y,
            ["fullScreen"] = fullScreen,
            ["msaa"] = msaa,
        };

        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FILE_NAME);
            string temp = path + ".tmp";
            File.WriteAllText(temp, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save {FILE_NAME}: {e.Message}");
        }
    }

    private static int? ReadInt(JsonObject o, string key)
    {
        if (o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && Math.Abs(d) < int.MaxValue)
        {
            return (int)Math.Round(d);
        }

        return null;
    }
}
