using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The level sequence: level n (from 0) gets a difficulty and a time per piece. Past the end the final
/// <see cref="FINAL_LEVELS_LOOP"/> entries repeat, picked by the level number's last digit.
/// </summary>
public sealed class LevelManager : ManagerBase
{
    public const string PATH = "JSON/Levels.json";
    public const int FINAL_LEVELS_LOOP = 10;

    private static LevelManager? s_instance;

    private LevelProperties[]? m_properties;

    public delegate void LoadedEventHandler();

    /// <summary>Raised once the catalogue has been read at initialisation.</summary>
    public static event LoadedEventHandler? OnLoaded;

    public static LevelManager? instance => s_instance;

    /// <summary>The current sequence; empty before anything was read.</summary>
    public IReadOnlyList<LevelProperties> levels => m_properties ?? [];

    public override void Init()
    {
        LevelProperties[]? read;
        string? problem;
        try
        {
            read = Read(LevelsOf(JSONUtils.LoadResource(PATH)), out problem);
        }
        catch (Exception e) when (PuzzleJson.IsDocumentError(e))
        {
            read = null;
            problem = e.Message;
        }

        if (read == null)
        {
            Log.Warning($"[LevelManager] Failed to load levels from '{PATH}' ({problem})");
            return;
        }

        m_properties = read;
        m_initialized = true;
        OnLoaded?.Invoke();
    }

    /// <summary>The seconds per piece of the first level of a difficulty in the sequence; the default when none has it.</summary>
    public float GetTimePerPiece(int difficulty)
    {
        foreach (LevelProperties level in levels)
        {
            if (level.difficulty == difficulty)
            {
                return level.timePerPiece;
            }
        }

        return LevelProperties.DEFAULT_TIME_PER_PIECE;
    }

    /// <summary>Replaces the sequence with the node's "levels" array when every entry reads; otherwise keeps it.</summary>
    public void Load(JsonNode? node)
    {
        try
        {
            LevelProperties[]? read = Read(LevelsOf(node), out _);
            if (read != null)
            {
                m_properties = read;
            }
        }
        catch (Exception e) when (PuzzleJson.IsDocumentError(e))
        {
            // A broken replacement leaves the current sequence in place.
        }
    }

    /// <summary>Replaces the sequence with a JSON array of level objects given as text; anything else is ignored.</summary>
    public void LoadRemote(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return;
        }

        try
        {
            LevelProperties[]? read = Read(node, out _);
            if (read != null)
            {
                m_properties = read;
            }
        }
        catch (Exception e) when (PuzzleJson.IsDocumentError(e))
        {
            // As with a document: a broken replacement changes nothing.
        }
    }

    /// <summary>
    /// The entry for a level number. Past the end of a sequence of n entries, level i maps to entry
    /// n − L + (i mod L) with L = min(FINAL_LEVELS_LOOP, n), so a short sequence repeats as a whole.
    /// </summary>
    public LevelProperties? GetProperties(int index)
    {
        LevelProperties[]? levels = m_properties;
        if (!m_initialized || levels == null || index < 0 || levels.Length == 0)
        {
            return null;
        }

        int n = levels.Length;
        if (index < n)
        {
            return levels[index];
        }

        int loop = Math.Min(FINAL_LEVELS_LOOP, n);
        return levels[n - loop + (index % loop)];
    }

    /// <summary>Forgets the instance and every handler of the class-wide event (tests start from a clean slate).</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        OnLoaded = null;
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
            return;
        }

        Log.Warning("Multiple instances of LevelManager found");
        Destroy();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    // Reading a member can throw: a parsed object with a repeated key fails when first looked into.
    private static JsonNode? LevelsOf(JsonNode? node) => (node as JsonObject)?["levels"];

    private static LevelProperties[]? Read(JsonNode? node, out string? problem)
    {
        if (node is not JsonArray array)
        {
            problem = "no array of levels";
            return null;
        }

        var result = new LevelProperties[array.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (array[i] is not JsonObject entry)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"level {i} is not an object");
                return null;
            }

            try
            {
                result[i] = new LevelProperties(entry);
            }
            catch (Exception e) when (PuzzleJson.IsDocumentError(e))
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"level {i}: {e.Message}");
                return null;
            }
        }

        problem = null;
        return result;
    }
}
