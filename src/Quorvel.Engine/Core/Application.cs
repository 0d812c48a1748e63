namespace Quorvel.Engine;

/// <summary>What the platform tells the game about itself; filled by the host at start-up.</summary>
public sealed class PlatformServices
{
    /// <summary>Where each kind of file lives; setting <see cref="persistentDataPath"/> puts them all in that folder.</summary>
    public FolderLayout folders { get; set; } = FolderLayout.InOneFolder(Path.Combine(Path.GetTempPath(), "quorvel"));

    /// <summary>The data folder: the profile and what the player earned.</summary>
    public string persistentDataPath
    {
        get => folders.data;
        set => folders = FolderLayout.InOneFolder(value);
    }

    public string version { get; set; } = "0.0.0";

    /// <summary>Platform name as the game's services spell it.</summary>
    public string platform { get; set; } = "linux";

    /// <summary>English name of the system language ("English", "French", ...).</summary>
    public string systemLanguage { get; set; } = "English";

    /// <summary>The player's locale as language and territory ("de_DE"; "en" when the system sets none).</summary>
    public string systemLocale { get; set; } = LocaleFormat.DEFAULT_LOCALE;

    /// <summary>
    /// The locale the system's regional settings format money for ("de-CH"), where the system says so itself
    /// (Windows); null where the locale variables say it (LC_ALL, LC_MONETARY, LANG), and they are read instead.
    /// </summary>
    public string? regionLocale { get; set; }

    public string deviceUniqueIdentifier { get; set; } = "";

    public string operatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Opens an address in the user's browser or mail program; returns false when refused.</summary>
    public Func<string, bool> openUrl { get; set; } = _ => false;

    /// <summary>
    /// Opens the desktop's file chooser for pictures, several at once; false at once when there is no chooser
    /// to ask. The answer comes on any thread: the chosen paths, an empty list when the player cancelled, or
    /// null when the chooser failed.
    /// </summary>
    public Func<Action<IReadOnlyList<string>?>, bool> choosePictures { get; set; } = _ => false;

    /// <summary>Whether the device can reach a network now.</summary>
    public Func<bool> networkReachable { get; set; } = NetworkReachability.IsReachable;
}

/// <summary>The running application: its identity, frame rate, focus, quitting and outside links.</summary>
public static class Application
{
    private static int s_targetFrameRate = -1;
    private static int s_renderFrameInterval = 1;

    public static PlatformServices services { get; set; } = new();

    public static string persistentDataPath => services.persistentDataPath;

    /// <summary>Settings of this machine (window, device preferences).</summary>
    public static string configPath => services.folders.config;

    /// <summary>What the game keeps for itself between runs: the log, the analytics outbox, scheduled notifications.</summary>
    public static string statePath => services.folders.state;

    /// <summary>What can be downloaded again.</summary>
    public static string cachePath => services.folders.cache;

    public static string version => services.version;

    public static string platform => services.platform;

    public static string systemLanguage => services.systemLanguage;

    public static string systemLocale => services.systemLocale;

    public static string deviceUniqueIdentifier => services.deviceUniqueIdentifier;

    public static string operatingSystem => services.operatingSystem;

    /// <summary>Frames per second the host aims for; -1 or 0 takes the host's default pace (never uncapped).</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value;
    }

    /// <summary>Render only every n-th frame while nothing asks for more; updates still run every frame.</summary>
    public static int renderFrameInterval
    {
        get => s_renderFrameInterval;
        set => s_renderFrameInterval = Math.Max(1, value);
    }

    /// <summary>The device has a network it could reach the outside through.</summary>
    /// <summary>
    /// Interface animations keep their fades and drop their movement and scaling (a player's reduced-motion
    /// choice): keyframed clips show where their moving parts end.
    /// </summary>
    public static bool reduceMotion { get; set; }

    public static bool internetReachable
    {
        get
        {
            try
            {
                return services.networkReachable();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"Could not tell whether the network is reachable: {e.Message}");
                return false;
            }
        }
    }

    public static bool isFocused => EngineHost.current?.focused ?? true;

    /// <summary>How long the application last stayed in the background, in seconds; read when it comes back.</summary>
    public static double lastSecondsAway => EngineHost.current?.lastSecondsAway ?? 0;

    public static bool isQuitting => EngineHost.current?.quitRequested ?? false;

    /// <summary>Raised when the application goes to the background (true) and comes back (false).</summary>
    public static event Action<bool>? paused;

    public static event Action? quitting;

    /// <summary>Raised on every idle step while the application is in the background, where no component updates.</summary>
    public static event Action? idleInBackground;

    public static void Quit() => EngineHost.current?.RequestQuit();

    public static bool OpenURL(string url)
    {
        try
        {
            return services.openUrl(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>Asks for a full collection of unreferenced memory (used between loading steps).</summary>
    public static void GarbageCollect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);

    internal static void RaisePaused(bool value) => paused?.Invoke(value);

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void RaiseIdleInBackground() => idleInBackground?.Invoke();

    internal static void ResetForHost()
    {
        s_targetFrameRate = -1;
        s_renderFrameInterval = 1;
        reduceMotion = false;
    }
}

/// <summary>The window's size in pixels and the display density.</summary>
public static class Screen
{
    public static int width => EngineHost.current?.backend.windowWidth ?? 1080;

    public static int height => EngineHost.current?.backend.windowHeight ?? 1920;

    /// <summary>Dots per inch of the display; 96 when the platform cannot tell.</summary>
    public static float dpi => EngineHost.current?.backend.dpi ?? 96f;
}
