using System.Reflection;
using System.Runtime.InteropServices;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel;

public static class Program
{
    public const string LOG_FILE = "quorvel.log";

    /// <summary>The exit code of a copy that found another one running on its data folder.</summary>
    public const int EXIT_ALREADY_RUNNING = 3;

    /// <summary>The log is started afresh at this size; the two files before it are kept as quorvel.log.1 and .2.</summary>
    public const long LOG_MAX_BYTES = 1024 * 1024;
    public const int LOG_KEEP = 2;

    /// <summary>The folders of this system; the only place that asks which system it runs on.</summary>
    public static readonly FolderConvention SYSTEM_FOLDERS = OperatingSystem.IsWindows() ? FolderConvention.WINDOWS : FolderConvention.XDG;

    /// <summary>What an older version kept in the data folder that now lives in a folder of its kind.</summary>
    public static readonly FolderMove.Entry[] MOVED_FROM_DATA_FOLDER =
    [
        new(WindowSettings.FILE_NAME, FileKind.CONFIG),
        new(DevicePreferences.FILE_NAME, FileKind.CONFIG),
        new(LOG_FILE, FileKind.STATE),
        new(HttpAnalyticsClient.OUTBOX_FILE_NAME, FileKind.STATE),
        new(FileNotificationService.FILE_NAME, FileKind.STATE),
        new(AssetBundleManager.CACHE_FOLDER, FileKind.CACHE),
    ];

    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsSystem.UseParentConsole();
        }

        ProgramOptions options;
        try
        {
            options = ProgramOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ProgramOptions.USAGE);
            return 2;
        }

        if (options.help)
        {
            Console.WriteLine(ProgramOptions.USAGE);
            return 0;
        }

        if (options.version)
        {
            Console.WriteLine($"Quorvel {ApplicationVersion()}");
            return 0;
        }

        string[] folderArgs = options.dataDir == null ? [] : [FolderLayout.ARGUMENT, options.dataDir];
        FolderLayout folders = FolderLayout.Locate(folderArgs, Environment.GetEnvironmentVariable, SYSTEM_FOLDERS);
        if (options.dumpProfile)
        {
            // Reading a profile leaves no trace: a folder that is not there is reported, not made.
            if (!Directory.Exists(folders.data))
            {
                Console.Error.WriteLine($"No data folder at '{folders.data}'");
                return ProfileDump.EXIT_MISSING;
            }

            return ProfileDump.Run(folders.data, Console.Out, Console.Error);
        }

        folders.Create();

        string[] pictures = [.. options.addPictures.Select(p => Path.GetFullPath(p))];

        // One copy per data folder, held until the process ends: two copies would overwrite each other's saves.
        using DataFolderLock? folderLock = LockDataFolder(folders, out int refusal);
        if (folderLock == null)
        {
            // "Open with" on a picture while the game runs: the running copy takes the files over.
            if (refusal == EXIT_ALREADY_RUNNING && pictures.Length > 0 && GalleryManager.HandOver(folders.data, pictures))
            {
                Console.WriteLine($"Handed {pictures.Length} picture(s) to the copy of Quorvel already running.");
                return 0;
            }

            return refusal;
        }

        // Under the lock, so two copies starting at once cannot both move the same files.
        IReadOnlyList<(LogLevel level, string message)> moved = folders.singleFolder ? [] : FolderMove.Run(folders.data, folders, MOVED_FROM_DATA_FOLDER);

        FileLogSink logFile;
        try
        {
            Directory.CreateDirectory(folders.state);
            logFile = new FileLogSink(Path.Combine(folders.state, LOG_FILE), LOG_MAX_BYTES, LOG_KEEP);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the folder {folders.state}: {e.Message}");
            return 1;
        }

        Log.AddSink(logFile);
        foreach ((LogLevel level, string message) in moved)
        {
            Log.Write(level, message);
        }

        try
        {
            return Run(options with { addPictures = pictures }, folders);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("Cannot open a window", StringComparison.Ordinal))
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Quorvel stopped: {e}");
            return 1;
        }
        finally
        {
            Log.RemoveSink(logFile);
            logFile.Dispose();
        }
    }

    /// <summary>The data folder's lock, or null with the exit code when another copy holds it or the folder is unusable.</summary>
    private static DataFolderLock? LockDataFolder(FolderLayout folders, out int refusal)
    {
        refusal = 0;
        try
        {
            DataFolderLock? folderLock = DataFolderLock.TryAcquire(folders.runtime);
            if (folderLock != null && IsOlderCopyRunning(folders))
            {
                folderLock.Dispose();
                folderLock = null;
            }

            if (folderLock != null)
            {
                return folderLock;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the folder {folders.runtime}: {e.Message}");
            refusal = 1;
            return null;
        }

        // The log file belongs to the other copy (lines appended from here would be overwritten by its own).
        Log.Error($"The data folder {folders.data} is locked by another copy of Quorvel ({Path.Combine(folders.runtime, DataFolderLock.FILE_NAME)}); exiting without touching it");
        Console.Error.WriteLine("Quorvel is already running on this data folder. Close the other copy first, or start this one with another --data-dir.");
        refusal = EXIT_ALREADY_RUNNING;
        return null;
    }

    // An older version locked the data folder itself; while one runs there, this copy must not start. Its lock
    // file is of no use afterwards.
    private static bool IsOlderCopyRunning(FolderLayout folders)
    {
        string oldLock = Path.Combine(folders.data, DataFolderLock.FILE_NAME);
        if (folders.runtime == folders.data || !File.Exists(oldLock))
        {
            return false;
        }

        using (DataFolderLock? held = DataFolderLock.TryAcquire(folders.data))
        {
            if (held == null)
            {
                return true;
            }
        }

        File.Delete(oldLock);
        return false;
    }

    private static int Run(ProgramOptions options, FolderLayout folders)
    {
        ScriptedInput? script = null;
        if (options.input != null)
        {
            try
            {
                script = ScriptedInput.Load(options.input);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not read the input script: {e.Message}");
                return 2;
            }
        }

        string version = ApplicationVersion();
        Log.Info(folders.singleFolder
            ? $"Quorvel {version} starting; data folder {folders.data}"
            : $"Quorvel {version} starting; data folder {folders.data}, settings {folders.config}, state {folders.state}, cache {folders.cache}");
        Application.services = DesktopPlatform.Create(folders, version);

        var backend = new RaylibBackend(new RaylibWindowOptions
        {
            dataFolder = folders.data,
            configFolder = folders.config,
            width = options.width,
            height = options.height,
            audio = options.audio,
            msaa = options.msaa,
        })
        {
            injector = options.autoplay ? AutoPlayInput.ForGame() : script,
        };

        FileNotificationService.launchName = options.notification;
        GalleryManager.AddAtStart(options.addPictures);
        DesktopPlatform.InstallNotifications(backend);
        DesktopPlatform.InstallFileChooser(Application.services, () => StringManager.instance?.GetString("galleryChooserTitle") ?? "Add pictures");

        using var host = new EngineHost(backend);
        if (SceneManager.LoadScene(options.scene) == null)
        {
            Log.Error($"Scene '{options.scene}' could not be loaded");
            return 1;
        }

        // A session that ends (logout, shutdown, Ctrl+C in a terminal) asks the game to quit as closing the
        // window does, so the level in progress is saved; the frame loop sees the request between frames.
        bool terminate = false;
        void OnTerminate(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref terminate, true);
        }

        using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate);
        using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnTerminate);
        if (OperatingSystem.IsWindows())
        {
            // Windows may end the process as soon as it has said the session ends: the game saves right then.
            WindowsSession.Install(backend.windowHandle, () =>
            {
                host.SendQuitEvents();
                Volatile.Write(ref terminate, true);
            });
        }

        string? screenshot = options.screenshot != null ? Path.GetFullPath(options.screenshot) : null;
        int frames = 0;
        while (!host.quitRequested && !backend.closeRequested && !Volatile.Read(ref terminate))
        {
            bool last = options.frames > 0 && frames == options.frames - 1;
            if (last && screenshot != null)
            {
                backend.SaveScreenshotOnNextFrame(screenshot);
            }

            host.RunFrame();
            frames++;
            if (last)
            {
                break;
            }
        }

        // The last frame was not drawn (or the window was closed first): draw the final state once more.
        if (screenshot != null && (backend.screenshotPending || options.frames == 0 || frames < options.frames))
        {
            backend.SaveScreenshotOnNextFrame(screenshot);
            host.Render();
        }

        Log.Info($"Ran {frames} frames, drew {host.renderedFrames}, {host.unchangedFrames} unchanged");
        host.Shutdown();
        return 0;
    }

    private static string ApplicationVersion()
    {
        string? v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        // Build metadata after the plus sign is cut: "1.4.2+abc" becomes "1.4.2".
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }
}
