using System.Reflection;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel;

public static class Program
{
    public const string LOG_FILE = "quorvel.log";

    public static int Main(string[] args)
    {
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

        string dataFolder = DataFolder.Resolve(options.dataDir == null ? [] : ["--data-dir", options.dataDir], Environment.GetEnvironmentVariable);
        if (options.dumpProfile)
        {
            return ProfileDump.Run(dataFolder, Console.Out, Console.Error);
        }

        FileLogSink logFile;
        try
        {
            Directory.CreateDirectory(dataFolder);
            logFile = new FileLogSink(Path.Combine(dataFolder, LOG_FILE));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataFolder}: {e.Message}");
            return 1;
        }

        Log.AddSink(logFile);
        try
        {
            return Run(options, dataFolder);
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

    private static int Run(ProgramOptions options, string dataFolder)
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
        Log.Info($"Quorvel {version} starting; data folder {dataFolder}");
        Application.services = new PlatformServices
        {
            persistentDataPath = dataFolder,
            version = version,
            platform = "linux",
            systemLanguage = SystemInfo.DetectSystemLanguage(Environment.GetEnvironmentVariable),
            deviceUniqueIdentifier = SystemInfo.GetDeviceIdentifier(dataFolder),
            operatingSystem = SystemInfo.operatingSystem,
            openUrl = UrlOpener.Open,
        };

        var backend = new RaylibBackend(new RaylibWindowOptions
        {
            dataFolder = dataFolder,
            width = options.width,
            height = options.height,
            audio = options.audio,
        })
        {
            injector = options.autoplay ? AutoPlayInput.ForGame() : script,
        };

        using var host = new EngineHost(backend);
        if (SceneManager.LoadScene(options.scene) == null)
        {
            Log.Error($"Scene '{options.scene}' could not be loaded");
            return 1;
        }

        string? screenshot = options.screenshot != null ? Path.GetFullPath(options.screenshot) : null;
        int frames = 0;
        while (!host.quitRequested && !backend.closeRequested)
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

        Log.Info($"Ran {frames} frames, drew {host.renderedFrames}");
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

        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }
}
