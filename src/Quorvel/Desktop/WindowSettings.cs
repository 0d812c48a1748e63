using System.Text;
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
    private const long MAX_FILE_BYTES = 64 * 1024;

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
    public static WindowSettings Load(string folder) =>
        SideFile.TryRead(Path.Combine(folder, FILE_NAME), Parse, out WindowSettings settings, MAX_FILE_BYTES) ? settings : new WindowSettings();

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
            AtomicFile.Write(Path.Combine(folder, FILE_NAME), Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save {FILE_NAME}: {e.Message}");
        }
    }

    private static WindowSettings Parse(JsonObject o) => new WindowSettings
    {
        width = ReadInt(o, "width") ?? DEFAULT_WIDTH,
        height = ReadInt(o, "height") ?? DEFAULT_HEIGHT,
        x = ReadInt(o, "x"),
        y = ReadInt(o, "y"),
        fullScreen = SideFile.Flag(o, "fullScreen") ?? false,
        msaa = ReadInt(o, "msaa") == 4 ? 4 : 0,
    }.Clamped();

    // A number of the wrong kind spoils the file; one too large for any screen only falls back to the default.
    private static int? ReadInt(JsonObject o, string key) =>
        SideFile.Number(o, key) is double d && Math.Abs(d) < int.MaxValue ? (int)Math.Round(d) : null;
}
