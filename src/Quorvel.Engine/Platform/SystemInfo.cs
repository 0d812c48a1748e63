using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Engine;

/// <summary>Facts about the machine: the user's language, a stable device identifier, the operating system.</summary>
public static class SystemInfo
{
    public const string DEVICE_ID_FILE = "device-id";
    public const string UNKNOWN_LANGUAGE = "Unknown";
    public const string DEFAULT_LANGUAGE = "English";

    /// <summary>
    /// Mixed in before hashing, so the identifier differs from a plain hash of the machine id.
    /// Changing it changes every derived identifier.
    /// </summary>
    private const string DEVICE_ID_SALT = "quorvel:";
    /// <summary>
    /// Counted in hex characters: 20 bytes, the size of a SHA-1 digest, so derived and random
    /// identifiers look alike.
    /// </summary>
    private const int DEVICE_ID_LENGTH = 40;

    /// <summary>
    /// Tried in this order; the first file with any text decides.
    /// </summary>
    private static readonly string[] s_machineIdPaths = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    // ISO 639-1 codes (plus a few legacy aliases) to the English language names the game compares against.
    private static readonly Dictionary<string, string> s_languages = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["zh"] = "Chinese",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["iw"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["in"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["no"] = "Norwegian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sh"] = "SerboCroatian",
        ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    public static string operatingSystem { get; } = $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    /// <summary>
    /// The language of the first set variable of LC_ALL, LC_MESSAGES and LANG, else the first entry of LANGUAGE, as an
    /// English name ("French", "ChineseTraditional"). The C and POSIX locales, and no setting at all, mean English.
    /// </summary>
    public static string DetectSystemLanguage(Func<string, string?> getEnv) => LanguageOfLocale(LocaleSetting(getEnv));

    /// <summary>
    /// The player's locale from the same variables as <see cref="DetectSystemLanguage"/>, as "language_TERRITORY"
    /// ("de_DE"), the language alone when no territory is set, and "en" for the C and POSIX locales or none.
    /// </summary>
    public static string DetectSystemLocale(Func<string, string?> getEnv) => LocaleFormat.Name(LocaleSetting(getEnv));

    private static string? LocaleSetting(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        string? locale = FirstSet(getEnv("LC_ALL"), getEnv("LC_MESSAGES"), getEnv("LANG"));
        if (locale == null)
        {
            string? list = getEnv("LANGUAGE");
            locale = list?.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        }

        return locale;
    }

    /// <summary>The English name of a locale such as "pt_BR.UTF-8", "sr_RS@latin" or "zh-Hant-TW".</summary>
    public static string LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return DEFAULT_LANGUAGE;
        }

        // language[_territory][.codeset][@modifier]; BCP 47 tags with '-' are accepted too.
        string tag = locale.Trim();
        // Cuts at whichever mark comes first: "pt_BR.UTF-8" becomes "pt_BR" and "sr_RS@latin"
        // becomes "sr_RS".
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            tag = tag[..cut];
        }

        // Must follow the cut, so that "C.UTF-8" is recognised as "C". The comparison is
        // case-sensitive.
        if (tag.Length == 0 || tag == "C" || tag == "POSIX")
        {
            return DEFAULT_LANGUAGE;
        }

        string[] parts = tag.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            return ChineseVariant(parts);
        }

        // A locale that is set but not in the table gives "Unknown", unlike a missing one, which
        // gives English.
        return s_languages.TryGetValue(language, out string? name) ? name : UNKNOWN_LANGUAGE;
    }

    /// <summary>
    /// 40 lower-case hex characters, the same on every run: derived from the machine id when the system has one,
    /// otherwise generated once and kept in the data folder. Windows has no machine id file (and under Wine the
    /// Unix one would be read through the drive mapping), so there the data folder's one is used.
    /// </summary>
    public static string GetDeviceIdentifier(string dataFolder) => GetDeviceIdentifier(dataFolder, OperatingSystem.IsWindows() ? [] : s_machineIdPaths);

    /// <summary>
    /// A file that is missing, unreadable or blank is skipped, and the stored identifier is used
    /// when none is left. Taking the paths as a parameter lets a caller substitute other files.
    /// </summary>
    internal static string GetDeviceIdentifier(string dataFolder, IReadOnlyList<string> machineIdPaths)
    {
        foreach (string machineIdPath in machineIdPaths)
        {
            string? machineId = ReadTrimmed(machineIdPath);
            if (!string.IsNullOrEmpty(machineId))
            {
                return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(DEVICE_ID_SALT + machineId)));
            }
        }

        return StoredDeviceIdentifier(dataFolder);
    }

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    /// <summary>
    /// The first recognised subtag wins, so in "zh-Hant-CN" the script decides before the region
    /// and the result is traditional. A bare "zh" or an unlisted region gives plain "Chinese".
    /// </summary>
    private static string ChineseVariant(string[] parts)
    {
        foreach (string part in parts.Skip(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS":
                case "CN":
                case "SG":
                    return "ChineseSimplified";
                case "HANT":
                case "TW":
                case "HK":
                case "MO":
                    return "ChineseTraditional";
            }
        }

        return "Chinese";
    }

    private static string StoredDeviceIdentifier(string dataFolder)
    {
        string path = Path.Combine(Path.GetFullPath(dataFolder), DEVICE_ID_FILE);
        string? stored = ReadTrimmed(path);
        if (stored != null && IsDeviceIdentifier(stored))
        {
            return stored;
        }

        // Null means missing or unreadable and passes quietly; an empty file reads as "" and is
        // reported as damaged.
        if (stored != null)
        {
            Log.Warning($"Device identifier file '{path}' is damaged; a new identifier is made");
        }

        // Half as many bytes as characters, since each byte becomes two hex digits; the result
        // passes IsDeviceIdentifier when read back.
        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(DEVICE_ID_LENGTH / 2));
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The temporary file sits in the target's folder, so the move is a rename and readers
            // never see a half-written identifier. The GUID keeps concurrent writers apart.
            temp = $"{path}.{Guid.NewGuid():N}.tmp";
            File.WriteAllText(temp, fresh + "\n", new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            // Clearing the name after the move tells the finally block there is nothing left to
            // delete.
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not store the device identifier in '{path}': {e.Message}");
        }
        finally
        {
            if (temp != null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not remove '{temp}': {e.Message}");
                }
            }
        }

        // Returned even if storing failed, so the caller still has an identifier for this run.
        return fresh;
    }

    /// <summary>
    /// Upper-case digits are rejected too, as both sources write lower case.
    /// </summary>
    private static bool IsDeviceIdentifier(string text) => text.Length == DEVICE_ID_LENGTH && text.All(char.IsAsciiHexDigitLower);

    private static string? ReadTrimmed(string path)
    {
        try
        {
            // Trimming drops the newline written after the identifier, which would otherwise fail
            // the length check.
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read failure counts as a missing file, so callers move on to their next source.
            return null;
        }
    }
}
