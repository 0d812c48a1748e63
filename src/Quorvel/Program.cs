using System.Reflection;
using Quorvel.Desktop;
using Quorvel.Engine;

namespace Quorvel;

public static class Program
{
    public const string LOG_FILE = "quorvel.log";

    // The languages the system may name in LANG, by their ISO 639-1 code, spelled as the game's services expect.
    private static readonly Dictionary<string, string> s_languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["be"] = "Belarusian", ["bg"] = "Bulgarian", ["ca"] = "Catalan",
        ["cs"] = "Czech", ["da"] = "Danish", ["de"] = "German", ["el"] = "Greek", ["en"] = "English",
        ["es"] = "Spanish", ["et"] = "Estonian", ["eu"] = "Basque", ["fi"] = "Finnish", ["fo"] = "Faroese",
        ["fr"] = "French", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["id"] = "Indonesian", ["is"] = "Icelandic",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lt"] = "Lithuanian", ["lv"] = "Latvian",
        ["nb"] = "Norwegian", ["nl"] = "Dutch", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sh"] = "SerboCroatian", ["sk"] = "Slovak",
        ["sl"] = "Slovenian", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese", ["zh"] = "Chinese",
    };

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

        string dataFolder = ResolveDataFolder(options.dataDir);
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
            systemLanguage = SystemLanguage(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LANG")),
        };

        var backend = new RaylibBackend(new RaylibWindowOptions
        {
            dataFolder = dataFolder,
            width = options.width,
            height = options.height,
            audio = options.audio,
        })
        {
            injector = script,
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

    /// <summary>The English name of the language a locale string such as "fr_FR.UTF-8" names; English when unknown.</summary>
    public static string SystemLanguage(params string?[] locales)
    {
        foreach (string? locale in locales)
        {
            if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }

            int end = locale.IndexOfAny(['_', '.', '@', '-']);
            string code = end < 0 ? locale : locale[..end];
            return s_languages.TryGetValue(code, out string? name) ? name : "English";
        }

        return "English";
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

    // replaced by DataFolder.Resolve
    private static string ResolveDataFolder(string? explicitPath)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            return Path.GetFullPath(explicitPath);
        }

        string? env = Environment.GetEnvironmentVariable("QUORVEL_DATA_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return Path.GetFullPath(env);
        }

        // A relative XDG_DATA_HOME is invalid and ignored, as the base directory rules say.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "quorvel");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "quorvel");
    }
}
