using System.Globalization;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The worlds of puzzles and the puzzle being played: picks a puzzle of a difficulty, reads its document and
/// picture from the world's content bundle and keeps them until the next load.
/// </summary>
public sealed class PuzzleManager : ManagerBase
{
    public const string PATH = "JSON/Puzzles.json";

    /// <summary>Puzzle i of a world (from 0) is the entry with number i + 1.</summary>
    public const string PUZZLE_ENTRY_FORMAT = "Puzzle{0:D3}.json";

    private static PuzzleManager? s_instance;

    private WorldProperties[] m_worlds = [];
    private Dictionary<string, WorldProperties> m_worldsByID = new(StringComparer.Ordinal);
    private readonly List<WorldProperties> m_candidates = [];
    private string m_worldID = string.Empty;
    private WorldProperties? m_world;
    private int m_puzzleIndex = -1;
    private PuzzleProperties? m_puzzleProperties;
    private Texture2D? m_image;

    // The picture of a puzzle that is no longer current but may still be drawn: the level keeps its board when a
    // load fails, so the picture is released only once another load has succeeded.
    private Texture2D? m_retiredImage;
    private PictureDecodeAhead? m_ahead;
    private (int difficulty, string worldID, int index, string fromWorld)? m_reserved;

    public delegate void LoadedEventHandler();

    /// <summary>Raised once the catalogue has been read at initialisation.</summary>
    public static event LoadedEventHandler? OnLoaded;

    public static PuzzleManager? instance => s_instance;

    public IReadOnlyList<WorldProperties> worlds => m_worlds;

    /// <summary>The current puzzle's world id; empty when no puzzle is loaded.</summary>
    public string worldID => m_worldID;

    public WorldProperties? world => m_world;

    /// <summary>The current puzzle's index within its world; −1 when none.</summary>
    public int puzzleIndex => m_puzzleIndex;

    public PuzzleProperties? puzzleProperties => m_puzzleProperties;

    public Texture2D? image => m_image;

    public override void Init()
    {
        try
        {
            JsonNode? root = JSONUtils.LoadResource(PATH);
            if ((root as JsonObject)?["worlds"] is not JsonArray list)
            {
                Log.Warning($"[PuzzleManager] Failed to load worlds from '{PATH}' (no \"worlds\" array)");
                return;
            }

            var read = new WorldProperties[list.Count];
            var byID = new Dictionary<string, WorldProperties>(StringComparer.Ordinal);
            for (int i = 0; i < read.Length; i++)
            {
                var w = new WorldProperties(list[i]);
                if (!byID.TryAdd(w.id, w))
                {
                    Log.Warning($"[PuzzleManager] Failed to load worlds from '{PATH}' (world id '{w.id}' appears twice)");
                    return;
                }

                read[i] = w;
            }

            m_worlds = read;
            m_worldsByID = byID;
        }
        catch (Exception e) when (PuzzleJson.IsDocumentError(e))
        {
            Log.Warning($"[PuzzleManager] Failed to load worlds from '{PATH}' ({e.Message})");
            return;
        }

        m_initialized = true;
        OnLoaded?.Invoke();
    }

    public WorldProperties? GetWorld(string? id) =>
        !string.IsNullOrEmpty(id) && m_worldsByID.TryGetValue(id, out WorldProperties? w) ? w : null;

    /// <summary>
    /// Makes a puzzle current; the index is clamped into the world. False, with the current puzzle cleared,
    /// when the world, its bundle, the document or its image record is missing or unreadable.
    /// </summary>
    public bool Load(string? worldID, int puzzleIndex)
    {
        WorldProperties? target = m_initialized ? GetWorld(worldID) : null;
        if (target == null)
        {
            Clear();
            if (m_initialized)
            {
                Log.Warning($"[PuzzleManager] Could not load a puzzle of world '{worldID}': no such world");
            }

            return false;
        }

        if (target.puzzleCount < 1)
        {
            return Fail(target, -1, "the world has no puzzles");
        }

        Retire();
        m_worldID = target.id;
        m_world = target;
        m_puzzleIndex = Math.Clamp(puzzleIndex, 0, target.puzzleCount - 1);
        string entry = string.Format(CultureInfo.InvariantCulture, PUZZLE_ENTRY_FORMAT, m_puzzleIndex + 1);

        AssetBundleManager? bundles = AssetBundleManager.instance;
        if (bundles == null)
        {
            return Fail(target, m_puzzleIndex, "there is no bundle manager");
        }

        if (bundles.LoadEmbeddedBundle(target.bundle) == null)
        {
            string why = $"bundle '{target.bundle}' could not be opened";
            return Fail(target, m_puzzleIndex, why);
        }

        JsonNode? document = bundles.LoadJSON(entry);
        if (document == null)
        {
            return Fail(target, m_puzzleIndex, $"'{entry}' could not be read");
        }

        PuzzleProperties puzzle;
        try
        {
            puzzle = new PuzzleProperties(document);
        }
        catch (Exception e) when (PuzzleJson.IsDocumentError(e))
        {
            return Fail(target, m_puzzleIndex, $"'{entry}' is malformed: {e.Message}");
        }

        if (puzzle.image == null)
        {
            return Fail(target, m_puzzleIndex, $"'{entry}' has no image record");
        }

        if (puzzle.board == null)
        {
            return Fail(target, m_puzzleIndex, $"'{entry}' has no board");
        }

        m_puzzleProperties = puzzle;
        m_image = TakeDecodedAhead(puzzle.image.path) ?? bundles.LoadImage(puzzle.image.path);
        ReleaseRetired();
        return true;
    }

    /// <summary>
    /// Makes a puzzle that lives outside the bundles current (one of the player's own pictures), under a world
    /// of its own that the catalogue does not list.
    /// </summary>
    public bool LoadDocument(WorldProperties world, int puzzleIndex, PuzzleProperties puzzle, Texture2D? image)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(puzzle);
        CancelDecodeAhead();
        Retire();
        if (puzzle.board == null || puzzle.image == null)
        {
            image?.Release();
            return Fail(world, puzzleIndex, "the document has no board or image record");
        }

        m_worldID = world.id;
        m_world = world;
        m_puzzleIndex = puzzleIndex;
        m_puzzleProperties = puzzle;
        m_image = image;
        ReleaseRetired();
        return true;
    }

    /// <summary>
    /// Chooses now the puzzle the next <see cref="LoadRandom"/> of this difficulty will take (as long as the
    /// counters have not moved meanwhile) and starts decoding its picture on a worker. False when there is
    /// nothing to decode ahead; the load then decodes on the spot as always.
    /// </summary>
    public bool PrepareRandom(int difficulty)
    {
        CancelDecodeAhead();
        if (!m_initialized)
        {
            return false;
        }

        WorldProperties? chosen = ChooseRandom(difficulty, Profile.instance.progress.puzzles);
        if (chosen == null)
        {
            return false;
        }

        int index = Profile.instance.progress.puzzles.Get(chosen.id);
        m_reserved = (difficulty, chosen.id, index, m_worldID);
        return PrepareDecode(chosen.id, index);
    }

    /// <summary>Starts decoding the picture of a puzzle on a worker, for a coming <see cref="Load"/> of it.</summary>
    public bool PrepareDecode(string worldID, int puzzleIndex)
    {
        CancelDecodeAhead();
        IImageDecoder? decoder = Resources.imageDecoder;
        WorldProperties? target = m_initialized ? GetWorld(worldID) : null;
        AssetBundleManager? bundles = AssetBundleManager.instance;
        if (decoder == null || target == null || target.puzzleCount < 1 || bundles == null || bundles.LoadEmbeddedBundle(target.bundle) == null)
        {
            return false;
        }

        int index = Math.Clamp(puzzleIndex, 0, target.puzzleCount - 1);
        string entry = string.Format(CultureInfo.InvariantCulture, PUZZLE_ENTRY_FORMAT, index + 1);
        string? path = bundles.LoadJSON(entry)?["image"]?["path"] is JsonValue v && v.TryGetValue(out string? p) ? p : null;
        byte[]? data = path != null ? bundles.ReadBytes(path) : null;
        if (path == null || data == null)
        {
            return false;
        }

        m_ahead = PictureDecodeAhead.Start(target.id, index, path, data, decoder);
        return true;
    }

    /// <summary>Forgets a picture decoded ahead; its worker's result is thrown away.</summary>
    public void CancelDecodeAhead()
    {
        m_ahead?.Cancel();
        m_ahead = null;
    }

    // Only the very puzzle the picture was decoded for takes it; anything else drops it.
    private Texture2D? TakeDecodedAhead(string path)
    {
        PictureDecodeAhead? ahead = m_ahead;
        m_ahead = null;
        if (ahead == null)
        {
            return null;
        }

        if (!ahead.IsFor(m_worldID, m_puzzleIndex, path))
        {
            ahead.Cancel();
            return null;
        }

        Texture2D? texture = ahead.Take(out string? failure);
        if (texture == null)
        {
            Log.Warning($"[PuzzleManager] The picture '{path}' decoded ahead is not there ({failure}); decoding it now");
        }

        return texture;
    }

    /// <summary>
    /// Takes the next puzzle of a world of the given difficulty, never the current world twice in a row when
    /// another one has puzzles left; when all are used up their counters start over. False, with the current
    /// puzzle cleared, when no world has that difficulty.
    /// </summary>
    public bool LoadRandom(int difficulty)
    {
        if (!m_initialized)
        {
            Clear();
            return false;
        }

        ProfileProgress.Puzzles counters = Profile.instance.progress.puzzles;
        (int difficulty, string worldID, int index, string fromWorld)? reserved = m_reserved;
        m_reserved = null;

        // The choice made ahead stands while nothing it depended on has moved.
        if (reserved is var (d, id, i, from) && d == difficulty && from == m_worldID && GetWorld(id) is WorldProperties kept && i < kept.puzzleCount && counters.Get(id) == i)
        {
            counters.Set(id, i + 1);
            return Load(id, i);
        }

        WorldProperties? chosen = ChooseRandom(difficulty, counters);
        if (chosen == null)
        {
            foreach (WorldProperties w in m_worlds)
            {
                if (w.difficulty == difficulty)
                {
                    counters.Set(w.id, 0);
                }
            }

            chosen = ChooseRandom(difficulty, counters);
        }

        if (chosen == null)
        {
            Clear();
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[PuzzleManager] No world has puzzles of difficulty {difficulty}"));
            return false;
        }

        int index = counters.Get(chosen.id);
        counters.Set(chosen.id, index + 1);
        return Load(chosen.id, index);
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

        Log.Warning("Multiple instances of PuzzleManager found");
        Destroy();
    }

    protected override void OnDestroy()
    {
        CancelDecodeAhead();
        m_reserved = null;
        Clear();
        ReleaseRetired();
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    /// <summary>A world of the difficulty with puzzles left, away from the current one when another has some; none when all are used up.</summary>
    private WorldProperties? ChooseRandom(int difficulty, ProfileProgress.Puzzles counters)
    {
        CollectCandidates(difficulty, counters);
        if (m_candidates.Count == 0)
        {
            return null;
        }

        if (m_candidates.Count > 1)
        {
            int current = m_candidates.FindIndex(w => w.id == m_worldID);
            if (current >= 0)
            {
                m_candidates.RemoveAt(current);
            }
        }

        WorldProperties chosen = Utils.GetRandomElement(m_candidates)!;
        m_candidates.Clear();
        return chosen;
    }

    private void CollectCandidates(int difficulty, ProfileProgress.Puzzles counters)
    {
        m_candidates.Clear();
        foreach (WorldProperties w in m_worlds)
        {
            if (w.difficulty == difficulty && counters.Get(w.id) < w.puzzleCount)
            {
                m_candidates.Add(w);
            }
        }
    }

    private bool Fail(WorldProperties target, int index, string reason)
    {
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[PuzzleManager] Could not load puzzle {index} of world '{target.id}': {reason}"));
        Clear();
        return false;
    }

    // The puzzle stops being current; its picture waits for the next successful load to be released.
    private void Retire()
    {
        if (m_image != null)
        {
            if (m_retiredImage != null && m_retiredImage != m_image)
            {
                m_retiredImage.Release();
            }

            m_retiredImage = m_image;
        }

        m_image = null;
        m_puzzleProperties = null;
    }

    // Nothing draws the retired picture once the level has the new puzzle's.
    private void ReleaseRetired()
    {
        if (m_retiredImage != null && m_retiredImage != m_image)
        {
            m_retiredImage.Release();
        }

        m_retiredImage = null;
    }

    private void Clear()
    {
        Retire();
        m_puzzleIndex = -1;
        m_worldID = string.Empty;
        m_world = null;
    }
}
