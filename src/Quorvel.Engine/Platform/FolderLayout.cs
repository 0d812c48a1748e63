namespace Quorvel.Engine;

/// <summary>The folder conventions of the systems the game runs on; the executable says which one applies.</summary>
public enum FolderConvention
{
    /// <summary>The XDG base directories: data, config, state and cache homes, and the session's runtime folder.</summary>
    XDG = 0,

    /// <summary>One folder under %LOCALAPPDATA% holding the data, with settings, state and cache in folders of their own.</summary>
    WINDOWS = 1,
}

/// <summary>The kinds of file the game keeps, each in its own folder of a <see cref="FolderLayout"/>.</summary>
public enum FileKind
{
    DATA = 0,
    CONFIG = 1,
    STATE = 2,
    CACHE = 3,
    RUNTIME = 4,
}

/// <summary>
/// Where each kind of file lives. The data folder holds what the player earned (profile, purchases); the config
/// folder the settings of this machine; the state folder what the game keeps for itself between runs (the log,
/// the outbox, scheduled notifications); the cache folder what can be downloaded again; the runtime folder the
/// lock. "--data-dir PATH" or QUORVEL_DATA_DIR put all of them in that one folder.
/// </summary>
public sealed record FolderLayout
{
    public const string ARGUMENT = "--data-dir";
    public const string ENVIRONMENT_VARIABLE = "QUORVEL_DATA_DIR";
    public const string APPLICATION_FOLDER = "quorvel";
    public const string WINDOWS_APPLICATION_FOLDER = "Quorvel";
    public const string WINDOWS_CONFIG_FOLDER = "Settings";
    public const string WINDOWS_STATE_FOLDER = "State";
    public const string WINDOWS_CACHE_FOLDER = "Cache";

    public required string data { get; init; }

    public required string config { get; init; }

    public required string state { get; init; }

    public required string cache { get; init; }

    public required string runtime { get; init; }

    /// <summary>Every kind of file in the data folder: a folder given for the run, or the place of an older version.</summary>
    public bool singleFolder => config == data && state == data && cache == data && runtime == data;

    /// <summary>The folder of one kind of file.</summary>
    public string this[FileKind kind] => kind switch
    {
        FileKind.CONFIG => config,
        FileKind.STATE => state,
        FileKind.CACHE => cache,
        FileKind.RUNTIME => runtime,
        _ => data,
    };

    public IEnumerable<string> folders => new[] { data, config, state, cache, runtime }.Distinct(StringComparer.Ordinal);

    /// <summary>Everything in one folder (the full path of <paramref name="folder"/>).</summary>
    public static FolderLayout InOneFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        return new FolderLayout { data = full, config = full, state = full, cache = full, runtime = full };
    }

    /// <summary>
    /// "--data-dir PATH" or "--data-dir=PATH" (the last one given wins), else QUORVEL_DATA_DIR, each meaning one
    /// folder for everything; else the convention's own folders. Full paths; nothing is created.
    /// </summary>
    public static FolderLayout Locate(IReadOnlyList<string> args, Func<string, string?> getEnv, FolderConvention convention)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        string? chosen = ChosenFolder(args ?? [], getEnv);
        if (chosen != null)
        {
            return InOneFolder(chosen);
        }

        return convention == FolderConvention.WINDOWS ? Windows(getEnv) : Xdg(getEnv);
    }

    /// <summary>The XDG base directories; a variable that is unset, empty or relative is ignored, as the convention asks.</summary>
    public static FolderLayout Xdg(Func<string, string?> getEnv)
    {
        string? home = Absolute(getEnv("HOME"));
        if (home == null && Absolute(getEnv("XDG_DATA_HOME")) == null)
        {
            string fallback = Path.Combine(Path.GetTempPath(), APPLICATION_FOLDER);
            Log.Warning($"Neither {ENVIRONMENT_VARIABLE}, XDG_DATA_HOME nor HOME is set; keeping everything in '{fallback}'");
            return InOneFolder(fallback);
        }

        // Without HOME, a kind whose own variable is unset stays with the data.
        string? Home(string variable, params string[] underHome)
        {
            string? set = Absolute(getEnv(variable));
            string? folder = set ?? (home != null ? Path.Combine([home, .. underHome]) : null);
            return folder != null ? Path.GetFullPath(Path.Combine(folder, APPLICATION_FOLDER)) : null;
        }

        string data = Home("XDG_DATA_HOME", ".local", "share")!;
        return new FolderLayout
        {
            data = data,
            config = Home("XDG_CONFIG_HOME", ".config") ?? data,
            state = Home("XDG_STATE_HOME", ".local", "state") ?? data,
            cache = Home("XDG_CACHE_HOME", ".cache") ?? data,

            // Without a session's runtime folder the lock stays beside the data it guards.
            runtime = Absolute(getEnv("XDG_RUNTIME_DIR")) is string session ? Path.GetFullPath(Path.Combine(session, APPLICATION_FOLDER)) : data,
        };
    }

    /// <summary>%LOCALAPPDATA%\Quorvel for the data, with Settings, State and Cache inside it; the lock beside the data.</summary>
    public static FolderLayout Windows(Func<string, string?> getEnv)
    {
        string? local = Absolute(getEnv("LOCALAPPDATA"));
        if (local == null && Absolute(getEnv("USERPROFILE")) is string profile)
        {
            local = Path.Combine(profile, "AppData", "Local");
        }

        if (local == null)
        {
            string fallback = Path.Combine(Path.GetTempPath(), WINDOWS_APPLICATION_FOLDER);
            Log.Warning($"Neither {ENVIRONMENT_VARIABLE}, LOCALAPPDATA nor USERPROFILE is set; keeping everything in '{fallback}'");
            return InOneFolder(fallback);
        }

        string data = Path.GetFullPath(Path.Combine(local, WINDOWS_APPLICATION_FOLDER));
        return new FolderLayout
        {
            data = data,
            config = Path.Combine(data, WINDOWS_CONFIG_FOLDER),
            state = Path.Combine(data, WINDOWS_STATE_FOLDER),
            cache = Path.Combine(data, WINDOWS_CACHE_FOLDER),
            runtime = data,
        };
    }

    /// <summary>Creates every folder; one that cannot be created is logged, as its files then fail on their own.</summary>
    public void Create()
    {
        foreach (string folder in folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not create the folder '{folder}': {e.Message}");
            }
        }
    }

    private static string? ChosenFolder(IReadOnlyList<string> args, Func<string, string?> getEnv)
    {
        string? fromArgs = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = null;
            if (arg == ARGUMENT)
            {
                value = i + 1 < args.Count ? args[++i] : "";
            }
            else if (arg.StartsWith(ARGUMENT + "=", StringComparison.Ordinal))
            {
                value = arg[(ARGUMENT.Length + 1)..];
            }

            if (value == null)
            {
                continue;
            }

            if (value.Length > 0)
            {
                fromArgs = value;
            }
            else
            {
                Log.Warning($"{ARGUMENT} needs a folder; ignored");
            }
        }

        if (fromArgs != null)
        {
            return fromArgs;
        }

        string? fromEnv = getEnv(ENVIRONMENT_VARIABLE);
        return string.IsNullOrEmpty(fromEnv) ? null : fromEnv;
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
