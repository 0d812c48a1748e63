namespace Quorvel.Engine;

/// <summary>Finds the folder that holds the player's data: profile, preferences, log and bundle cache.</summary>
public static class DataFolder
{
    public const string ARGUMENT = "--data-dir";
    public const string ENVIRONMENT_VARIABLE = "QUORVEL_DATA_DIR";
    public const string APPLICATION_FOLDER = "quorvel";

    /// <summary>The folder's name under %LOCALAPPDATA% on Windows, spelt as Windows programs spell theirs.</summary>
    public const string WINDOWS_FOLDER = "Quorvel";

    /// <summary>
    /// "--data-dir PATH" or "--data-dir=PATH" (the last one given wins), else QUORVEL_DATA_DIR, else
    /// $XDG_DATA_HOME/quorvel (when absolute), else $HOME/.local/share/quorvel; on Windows %LOCALAPPDATA%\Quorvel
    /// in place of the last two. Returns the full path and creates the folder; a folder that cannot be created is
    /// logged, and the path is still returned.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> getEnv) => Resolve(args, getEnv, OperatingSystem.IsWindows());

    internal static string Resolve(IReadOnlyList<string> args, Func<string, string?> getEnv, bool windows)
    {
        string path = Locate(args, getEnv, windows);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not create the data folder '{path}': {e.Message}");
        }

        return path;
    }

    /// <summary>The full path <see cref="Resolve"/> would give, without creating anything.</summary>
    public static string Locate(IReadOnlyList<string> args, Func<string, string?> getEnv) => Locate(args, getEnv, OperatingSystem.IsWindows());

    internal static string Locate(IReadOnlyList<string> args, Func<string, string?> getEnv, bool windows)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        return Path.GetFullPath(Choose(args ?? [], getEnv, windows));
    }

    private static string Choose(IReadOnlyList<string> args, Func<string, string?> getEnv, bool windows)
    {
        string? fromArgs = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == ARGUMENT)
            {
                if (i + 1 < args.Count && !string.IsNullOrEmpty(args[i + 1]))
                {
                    fromArgs = args[++i];
                }
                else
                {
                    Log.Warning($"{ARGUMENT} needs a folder; ignored");
                }
            }
            else if (arg.StartsWith(ARGUMENT + "=", StringComparison.Ordinal))
            {
                string value = arg[(ARGUMENT.Length + 1)..];
                if (value.Length > 0)
                {
                    fromArgs = value;
                }
                else
                {
                    Log.Warning($"{ARGUMENT} needs a folder; ignored");
                }
            }
        }

        if (fromArgs != null)
        {
            return fromArgs;
        }

        string? fromEnv = getEnv(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }

        if (windows)
        {
            // The user's own, unroamed application data; the variable is what the shell's known folder says.
            string? local = getEnv("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
            {
                local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            }

            if (!string.IsNullOrEmpty(local))
            {
                return Path.Combine(local, WINDOWS_FOLDER);
            }
        }

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? dataHome = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
        {
            return Path.Combine(dataHome, APPLICATION_FOLDER);
        }

        string? home = getEnv("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            return Path.Combine(home, ".local", "share", APPLICATION_FOLDER);
        }

        string fallback = Path.Combine(Path.GetTempPath(), APPLICATION_FOLDER);
        Log.Warning($"Neither {ENVIRONMENT_VARIABLE}, XDG_DATA_HOME nor HOME is set; keeping data in '{fallback}'");
        return fallback;
    }
}
