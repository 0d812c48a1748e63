using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The player's persistent state, one object for the whole run, made of named sections. It is read once at
/// start-up and written whole, encrypted, after every persistent change.
/// </summary>
public sealed class Profile
{
    public const int FORMAT_VERSION = 1;
    public const string ENCRYPTED_FILE_NAME = "/profile.dat";
    public const string UNENCRYPTED_FILE_NAME = "/profile.json";

    /// <summary>The key of the encrypted file: a setting of the build, the same for every build so saves keep opening.</summary>
    internal static readonly byte[] ENCRYPTION_KEY = ProfileKeys.ReadProfileKey();

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        WriteIndented = true,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly object s_cipherLock = new();
    private static Aes? s_cipher;
    private static Profile? m_instance;

    private readonly Dictionary<string, ProfileEntry> m_entries = new(StringComparer.Ordinal);
    private readonly ProfileMeta m_meta = new();
    private readonly ProfilePlayer m_player = new();
    private readonly ProfileProgress m_progress = new();
    private readonly ProfileSettings m_settings = new();
    private readonly ProfileSegmentation m_segmentation = new();
    private readonly ProfileVersionUpdate m_versionUpdate = new();
    private readonly ProfileRating m_rating = new();
    private ProfileWriteBehind? m_writeBehind;

    private Profile()
    {
        foreach (ProfileEntry entry in new ProfileEntry[] { m_meta, m_player, m_progress, m_settings, m_segmentation, m_versionUpdate, m_rating })
        {
            entry.Reset();
            m_entries.Add(entry.key, entry);
        }
    }

    public delegate void PreSaveEventHandler();

    public delegate void PostSaveEventHandler(bool success);

    public delegate void PreLoadEventHandler();

    public delegate void PostLoadEventHandler(bool success);

    public static event PreSaveEventHandler? OnPreSave;

    public static event PostSaveEventHandler? OnPostSave;

    public static event PreLoadEventHandler? OnPreLoad;

    public static event PostLoadEventHandler? OnPostLoad;

    public static Profile instance => m_instance ??= new Profile();

    public ProfileMeta meta => m_meta;

    public ProfilePlayer player => m_player;

    public ProfileProgress progress => m_progress;

    public ProfileSettings settings => m_settings;

    public ProfileSegmentation segmentation => m_segmentation;

    public ProfileVersionUpdate versionUpdate => m_versionUpdate;

    public ProfileRating rating => m_rating;

    /// <summary>Whether this run has read the profile from its file yet; until then the sections hold their defaults.</summary>
    public bool loaded { get; private set; }

    /// <summary>The file of the chosen form in the data folder.</summary>
    public static string GetPath(bool encrypted) => GetPath(Application.persistentDataPath, encrypted);

    public static string GetPath(string folder, bool encrypted) => folder + (encrypted ? ENCRYPTED_FILE_NAME : UNENCRYPTED_FILE_NAME);

    /// <summary>
    /// Reads the profile from its file. A missing file starts a default profile. An unreadable one is kept aside
    /// under a new name and the backup of the previous save takes its place; only when that does not read either
    /// does the profile fall back to its defaults.
    /// </summary>
    public void Load(bool encrypted)
    {
        LoadFile(encrypted);
        loaded = true;
    }

    private void LoadFile(bool encrypted)
    {
        string path = GetPath(encrypted);
        if (m_writeBehind == null)
        {
            // A queued write owns the temporary file while it runs.
            AtomicFile.RemoveStaleTemp(path);
        }

        if (!File.Exists(path) && m_writeBehind?.Latest(path) == null)
        {
            Save(true, default);
        }

        OnPreLoad?.Invoke();
        if (TryLoadFrom(path, encrypted, out string? error))
        {
            OnPostLoad?.Invoke(true);
            return;
        }

        Log.Warning($"Could not load profile: {error}");
        string? aside = AtomicFile.SetAside(path);
        if (aside != null)
        {
            Log.Warning($"The unreadable profile is kept as '{aside}'");
        }

        string backup = AtomicFile.BackupPath(path);
        if (File.Exists(backup))
        {
            if (TryLoadFrom(backup, encrypted, out string? backupError))
            {
                Log.Warning("The profile was restored from its backup");
                OnPostLoad?.Invoke(true);
                Save(true, default);
                return;
            }

            Log.Warning($"Could not load profile backup: {backupError}");
            AtomicFile.SetAside(backup);
        }

        OnPostLoad?.Invoke(false);
        Reset();
        Save(true, default);
    }

    /// <summary>Writes the whole profile; a failure is logged, reported through <see cref="OnPostSave"/> and leaves the old file.</summary>
    public void Save(bool encrypted, DateTime timestamp = default)
    {
        string path = GetPath(encrypted);
        try
        {
            OnPreSave?.Invoke();
            string text = Serialize(timestamp);
            byte[] data = s_utf8.GetBytes(encrypted ? EncryptData(text) : text);
            if (m_writeBehind != null)
            {
                m_writeBehind.Enqueue(path, data);
                return;
            }

            AtomicFile.Write(path, data);
            OnPostSave?.Invoke(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Could not save profile: {e.Message}");
            OnPostSave?.Invoke(false);
        }
    }

    /// <summary>Whether saves made since <see cref="BeginWriteBehind"/> are still on their way to the file.</summary>
    internal bool writesPending => m_writeBehind?.pending ?? false;

    /// <summary>
    /// From now on a save serialises and encrypts at once but writes on a worker, in order, until
    /// <see cref="EndWriteBehind"/>; its <see cref="OnPostSave"/> is raised then. Start-up uses it so the
    /// file system's flushes do not hold up a loading frame.
    /// </summary>
    internal void BeginWriteBehind() => m_writeBehind ??= new ProfileWriteBehind();

    /// <summary>Waits for the queued writes (at once when they are done), then reports each as a direct save would, in order.</summary>
    internal void EndWriteBehind()
    {
        ProfileWriteBehind? writeBehind = m_writeBehind;
        m_writeBehind = null;
        if (writeBehind == null)
        {
            return;
        }

        foreach (Exception? failure in writeBehind.Finish())
        {
            if (failure != null)
            {
                Log.Warning($"Could not save profile: {failure.Message}");
            }

            OnPostSave?.Invoke(failure == null);
        }
    }

    /// <summary>Every section back to its defaults.</summary>
    public void Reset()
    {
        foreach (ProfileEntry entry in m_entries.Values)
        {
            entry.Reset();
        }
    }

    /// <summary>The profile's JSON text, indented by four spaces, as the file holds it before encryption.</summary>
    public string Serialize(DateTime timestamp = default)
    {
        var root = new JsonObject { ["version"] = FORMAT_VERSION };
        foreach (ProfileEntry entry in m_entries.Values)
        {
            root[entry.key] = entry.Save(timestamp);
        }

        return root.ToJsonString(s_writeOptions);
    }

    /// <summary>Runs the reading and writing code once on a throwaway document, so its first real use is not also its compilation. Touches no file.</summary>
    internal static void WarmUp()
    {
        var root = new JsonObject { ["version"] = FORMAT_VERSION, ["meta"] = new JsonObject { ["sessions"] = 0 } };
        _ = ParseDocument(DecryptData(EncryptData(root.ToJsonString(s_writeOptions))));
    }

    /// <summary>Base64 of the AES-128 (ECB, PKCS#7) encryption of the text's UTF-8 bytes.</summary>
    public static string EncryptData(string text)
    {
        byte[] plain = s_utf8.GetBytes(text);
        lock (s_cipherLock)
        {
            return Convert.ToBase64String(Cipher().EncryptEcb(plain, PaddingMode.PKCS7));
        }
    }

    /// <summary>The exact reverse of <see cref="EncryptData"/>; throws on text that is not Base64, a wrong key or padding, or bytes that are not UTF-8.</summary>
    public static string DecryptData(string text)
    {
        byte[] data = Convert.FromBase64String(text.Trim());
        byte[] plain;
        lock (s_cipherLock)
        {
            plain = Cipher().DecryptEcb(data, PaddingMode.PKCS7);
        }

        return s_utf8.GetString(plain);
    }

    /// <summary>Reads a profile document's text from a file of either form; throws when it cannot.</summary>
    public static string ReadText(string path, bool encrypted)
    {
        string text = File.ReadAllText(path, s_utf8);
        return encrypted ? DecryptData(text) : text;
    }

    private static string Decode(byte[] data, bool encrypted)
    {
        string text = s_utf8.GetString(data);
        return encrypted ? DecryptData(text) : text;
    }

    /// <summary>
    /// The profile of the file at <paramref name="path"/> exactly as <see cref="Load"/> would take it in, as the
    /// text a save would write (with its own modification time); nothing is written. Throws when the file is
    /// unreadable.
    /// </summary>
    internal static string ReadAsLoaded(string path, bool encrypted)
    {
        var profile = new Profile();
        if (!profile.TryLoadFrom(path, encrypted, out string? error))
        {
            throw new FormatException(error);
        }

        return profile.Serialize(profile.meta.modifiedTimestamp);
    }

    /// <summary>A fresh profile and no handlers, as at the start of a process.</summary>
    internal static void ResetForTests()
    {
        m_instance = null;
        OnPreSave = null;
        OnPostSave = null;
        OnPreLoad = null;
        OnPostLoad = null;
        ProfilePlayer.ClearEventHandlers();
        AtomicFile.stepHook = null;
    }

    private bool TryLoadFrom(string path, bool encrypted, out string? error)
    {
        try
        {
            JsonObject root = ParseDocument(m_writeBehind?.Latest(path) is byte[] queued ? Decode(queued, encrypted) : ReadText(path, encrypted));
            int version = new ProfileReader(root, "").Int("version");
            foreach (ProfileEntry entry in m_entries.Values)
            {
                ProfileReader.LoadSection(entry, root[entry.key], version, entry.key);
            }

            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The profile's document as the game reads it: repeated keys keep their later value and text that could not
    /// be written again is left out, each with a warning, so only text that is no JSON object fails the load.
    /// </summary>
    private static JsonObject ParseDocument(string text)
    {
        return JsonTree.Parse(text, report: problem => Log.Warning($"Profile: {problem}")) as JsonObject
            ?? throw new FormatException("the profile is not a JSON object");
    }

    private static Aes Cipher()
    {
        if (s_cipher == null)
        {
            s_cipher = Aes.Create();
            s_cipher.Key = ENCRYPTION_KEY;
        }

        return s_cipher;
    }
}
