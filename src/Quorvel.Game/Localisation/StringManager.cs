using System.Globalization;
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The texts of the current language. The language is the player's saved choice, else the device's system
/// language, else the first of the index; its string files load in order into one map, a later file's text
/// replacing an earlier one of the same id.
/// </summary>
public sealed class StringManager : ManagerBase
{
    public const string PATH = "JSON/Strings/Strings.json";

    private List<string> m_languageIDs = [];
    private Dictionary<string, Language> m_languages = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_strings = new(StringComparer.Ordinal);

    public delegate void LanguageChangedEventHandler(string newLanguageID);

    public static event LanguageChangedEventHandler? OnLanguageChanged;

    public static StringManager? instance { get; private set; }

    public string defaultLanguageID { get; private set; } = "";

    public string currentLanguageID { get; private set; } = "";

    public IReadOnlyList<string> languageIDs => m_languageIDs;

    public IReadOnlyDictionary<string, Language> languages => m_languages;

    public override void Init()
    {
        m_languages = new Dictionary<string, Language>(StringComparer.Ordinal);
        m_languageIDs = [];
        string? failure = ReadIndex();
        if (failure != null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[StringManager] Failed to load string index from '{0}' ({1})", PATH, failure));
            m_languages.Clear();
            m_languageIDs.Clear();
            return;
        }

        defaultLanguageID = m_languageIDs[0];
        ProfileSettings.General general = Profile.instance.settings.general;
        if (string.IsNullOrEmpty(general.language))
        {
            general.language = GetSystemLanguageID();
        }

        // Listeners told of the first language may already read its texts.
        m_initialized = true;
        m_initialized = LoadLanguage(general.language) || LoadLanguage(defaultLanguageID);
    }

    /// <summary>The text of an id in the current language; null when unknown or nothing is loaded.</summary>
    public string? GetString(string? id)
    {
        if (!m_initialized || m_strings.Count == 0 || string.IsNullOrEmpty(id))
        {
            return null;
        }

        return m_strings.TryGetValue(id, out string? text) ? text : null;
    }

    /// <summary>The text of an id with its "{0}", "{1}"... placeholders filled; null as for <see cref="GetString"/>.</summary>
    public string? FormatString(string? id, params object?[] args)
    {
        string? text = GetString(id);
        if (text == null)
        {
            return null;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException e)
        {
            Log.Warning($"[StringManager] String '{id}' does not fit its arguments ({e.Message})");
            return text;
        }
    }

    /// <summary>Loads a language's files; false (and no strings at all) for an unknown language.</summary>
    public bool LoadLanguage(string? id)
    {
        m_strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(id) || !m_languages.TryGetValue(id, out Language? language))
        {
            return false;
        }

        foreach (string path in language.paths)
        {
            LoadFile(path);
        }

        currentLanguageID = id;
        OnLanguageChanged?.Invoke(id);
        return true;
    }

    /// <summary>The first language whose system name is the device's language (ignoring case), else the default.</summary>
    public string GetSystemLanguageID()
    {
        string system = Application.systemLanguage;
        foreach (string id in m_languageIDs)
        {
            if (string.Equals(m_languages[id].systemName, system, StringComparison.OrdinalIgnoreCase))
            {
                return id;
            }
        }

        return defaultLanguageID;
    }

    /// <summary>A text as the labels show it: "\n" pairs become line breaks, and " !" and " ?" never wrap apart.</summary>
    public static string PrepareText(string text) => text
        .Replace("\\n", "\n", StringComparison.Ordinal)
        .Replace(" !", "<NOBR> !</NOBR>", StringComparison.Ordinal)
        .Replace(" ?", "<NOBR> ?</NOBR>", StringComparison.Ordinal);

    internal static void ClearEventHandlers() => OnLanguageChanged = null;

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Reads the language index; the reason it is unusable, or null.</summary>
    private string? ReadIndex()
    {
        try
        {
            using JsonDocument? document = JsonCatalogue.Load(PATH);
            if (document == null)
            {
                return "not found";
            }

            if (!document.RootElement.TryGetProperty("languages", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                return "no \"languages\" array";
            }

            foreach (JsonElement entry in list.EnumerateArray())
            {
                var language = Language.FromJson(entry);
                if (language.id.Length == 0)
                {
                    return "a language has no id";
                }

                if (!m_languages.TryAdd(language.id, language))
                {
                    return $"language '{language.id}' appears twice";
                }

                m_languageIDs.Add(language.id);
            }

            return m_languageIDs.Count == 0 ? "no languages" : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    private void LoadFile(string path)
    {
        try
        {
            using JsonDocument? document = JsonCatalogue.Load(path);
            if (document == null || document.RootElement.ValueKind != JsonValueKind.Object)
            {
                string reason = document == null ? "not found" : "not a JSON object";
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[StringManager] Failed to load strings from '{0}' ({1})", path, reason));
                return;
            }

            foreach (JsonProperty entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String)
                {
                    m_strings[entry.Name] = PrepareText(entry.Value.GetString() ?? "");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[StringManager] Failed to load strings from '{0}' ({1})", path, e.Message));
        }
    }

    /// <summary>One language of the index.</summary>
    public sealed class Language
    {
        public Language(string id, string nativeName, string systemName, IReadOnlyList<string> paths)
        {
            this.id = id;
            this.nativeName = nativeName;
            this.systemName = systemName;
            this.paths = paths;
        }

        public string id { get; }

        /// <summary>The language's name in itself, as the selection list shows it.</summary>
        public string nativeName { get; }

        /// <summary>The platform's English name of the device language it matches ("French").</summary>
        public string systemName { get; }

        /// <summary>Resource paths of its string files, in loading order.</summary>
        public IReadOnlyList<string> paths { get; }

        public static Language FromJson(JsonElement json)
        {
            var paths = new List<string>();
            if (json.TryGetProperty("files", out JsonElement files))
            {
                foreach (JsonElement file in files.EnumerateArray())
                {
                    paths.Add(file.GetString() ?? "");
                }
            }

            return new Language(
                JsonCatalogue.GetText(json, "id"),
                JsonCatalogue.GetText(json, "nativeName"),
                JsonCatalogue.GetText(json, "systemName"),
                paths);
        }
    }
}
