using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Everything the gallery keeps: which pictures were won and with how many stars, the player's own pictures
/// in the data folder's pictures/ and the queue of files to add. Files dropped on the window, picked in the
/// desktop's file chooser or named on the command line all join one queue; each is imported on a worker, one
/// at a time, and moved into place here on the main thread. The screens ask what to show and take the
/// picture to open once a player can look at it (never in the middle of a drag or over a popup).
/// </summary>
public sealed class GalleryManager : ManagerBase
{
    public const string SCREEN = "gallery";

    /// <summary>Where another copy of the game leaves the files it was asked to add (one list a file).</summary>
    public const string INBOX_FOLDER = ".inbox";

    /// <summary>How often the inbox is looked at, in seconds of real time.</summary>
    public const float INBOX_INTERVAL = 1f;

    // Room for thousands of own pictures' records; anything larger is damage.
    private const long MAX_FILE_BYTES = 16 * 1024 * 1024;
    public const string PICTURE_POPUP = "picture";

    private static GalleryManager? s_instance;

    /// <summary>Paths handed over before the manager was ready (the command line).</summary>
    private static readonly List<string> s_early = [];

    private string m_dataFolder = string.Empty;
    private GalleryRecords m_records = new();
    private readonly Queue<string> m_queue = new();
    private readonly List<string> m_dropped = [];
    private Task<PictureImport.Result>? m_job;
    private readonly List<string> m_messages = [];
    private GalleryThumbnails? m_thumbnails;
    private int m_batchAdded;
    private string? m_lastAdded;
    private string? m_toOpen;
    private bool m_openGallery;
    private float m_inboxTimer;

    public delegate void ChangedEventHandler(GalleryManager gallery);

    /// <summary>Raised when a picture was added, renamed, cut anew, deleted or won.</summary>
    public static event ChangedEventHandler? OnChanged;

    public static GalleryManager? instance => s_instance;

    public GalleryRecords records => m_records;

    public IReadOnlyList<OwnPicture> own => m_records.own;

    public string dataFolder => m_dataFolder;

    public GalleryThumbnails? thumbnails => m_thumbnails;

    /// <summary>Files waiting to be added or being added now.</summary>
    public int queued => m_queue.Count + (m_job != null ? 1 : 0);

    /// <summary>What the own pictures take on disk.</summary>
    public long ownBytes => m_records.own.Sum(p => p.bytes);

    /// <summary>Files named on the command line before the game was up; added once the gallery is ready.</summary>
    public static void AddAtStart(IEnumerable<string> paths)
    {
        lock (s_early)
        {
            s_early.AddRange(paths);
        }
    }

    /// <summary>
    /// Leaves files for the copy of the game that holds the data folder: written under a temporary name and
    /// renamed, so that copy never reads half a list. False when the inbox cannot be written.
    /// </summary>
    public static bool HandOver(string dataFolder, IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string inbox = Path.Combine(OwnPictures.Folder(dataFolder), INBOX_FOLDER);
        try
        {
            Directory.CreateDirectory(inbox);
            string name = Guid.NewGuid().ToString("N");
            string temp = Path.Combine(inbox, name + ".tmp");
            File.WriteAllLines(temp, paths);
            File.Move(temp, Path.Combine(inbox, name + ".txt"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not hand the pictures over: {e.Message}");
            return false;
        }
    }

    public override void Init()
    {
        m_dataFolder = Application.persistentDataPath;
        m_thumbnails = new GalleryThumbnails(Path.Combine(Application.cachePath, GalleryThumbnails.CACHE_FOLDER), () => Resources.imageDecoder);
        m_records = Load();
        m_initialized = true;
        lock (s_early)
        {
            Add(s_early);
            s_early.Clear();
        }
    }

    /// <summary>Queues files to add; a folder or a missing file is refused with its message when its turn comes.</summary>
    public void Add(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (string path in paths)
        {
            if (!string.IsNullOrEmpty(path))
            {
                m_queue.Enqueue(path);
            }
        }
    }

    /// <summary>The next message for the player, or null.</summary>
    public string? TakeMessage()
    {
        if (m_messages.Count == 0)
        {
            return null;
        }

        string message = m_messages[0];
        m_messages.RemoveAt(0);
        return message;
    }

    /// <summary>Shows a message to the player (the gallery's and the file chooser's).</summary>
    public void Say(string message) => m_messages.Add(message);

    /// <summary>
    /// The picture whose popup should open now that files were added (one file: its popup; several: the gallery
    /// alone, with the id null), or false when there is none.
    /// </summary>
    public bool TakeAdded(out string? id)
    {
        id = m_toOpen;
        bool any = m_openGallery;
        m_toOpen = null;
        m_openGallery = false;
        return any;
    }

    /// <summary>Whether a picture was added and waits to be shown.</summary>
    public bool hasAdded => m_openGallery;

    // ---- wins and coins ---------------------------------------------------------------------------------

    /// <summary>The coins a win pays under the gallery's rule (see <see cref="GalleryRecords.CoinsForWin"/>).</summary>
    public int CoinsForWin(string key, int stars) => m_records.CoinsForWin(key, stars, LevelScoring.GetCoinsForStars);

    /// <summary>Keeps a win and its stars, and saves.</summary>
    public void RecordWin(string key, int stars)
    {
        m_records.RecordWin(key, stars);
        Save();
        OnChanged?.Invoke(this);
    }

    // ---- own pictures -----------------------------------------------------------------------------------

    public OwnPicture? FindOwn(string? id) => id == null ? null : m_records.FindOwn(id);

    public string PictureFolder(string id) => OwnPictures.PictureFolder(m_dataFolder, id);

    /// <summary>Renames a picture; false when the new name is empty once cleaned or the gallery could not be saved.</summary>
    public bool Rename(string id, string name)
    {
        OwnPicture? picture = FindOwn(id);
        string clean = OwnPictures.CleanName(name, OwnPictures.MAX_NAME_LENGTH);
        if (picture == null || clean.Length == 0)
        {
            return false;
        }

        string before = picture.name;
        picture.name = clean;
        if (!Save())
        {
            picture.name = before;
            return false;
        }

        WriteAbout(picture);
        OnChanged?.Invoke(this);
        return true;
    }

    /// <summary>Keeps a new cut of a picture (another difficulty or seed): the puzzle file first, then the gallery.</summary>
    public bool SetCut(string id, int difficulty, int seed, PuzzleProperties puzzle)
    {
        OwnPicture? picture = FindOwn(id);
        if (picture == null || !DifficultyTable.IsKnown(difficulty))
        {
            return false;
        }

        byte[] document = Encoding.UTF8.GetBytes(PuzzleCutter.ToText(puzzle));
        (int d, int s, int p) before = (picture.difficulty, picture.seed, picture.pieces);
        try
        {
            AtomicFile.Write(Path.Combine(PictureFolder(id), OwnPictures.PUZZLE_FILE), document);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Gallery] The new cut of '{picture.name}' could not be saved: {e.Message}");
            return false;
        }

        picture.difficulty = difficulty;
        picture.seed = seed;
        picture.pieces = puzzle.pieces?.Length ?? 0;
        if (!Save())
        {
            (picture.difficulty, picture.seed, picture.pieces) = before;
            return false;
        }

        WriteAbout(picture);
        OnChanged?.Invoke(this);
        return true;
    }

    /// <summary>Deletes a picture and its files; its stars stay known, so adding it again pays no first win twice.</summary>
    public bool Delete(string id)
    {
        OwnPicture? picture = FindOwn(id);
        if (picture == null)
        {
            return false;
        }

        m_records.own.Remove(picture);
        if (!Save())
        {
            m_records.own.Add(picture);
            return false;
        }

        // Renamed first, so a crash half-way leaves a folder the next start removes, never half a picture.
        string folder = PictureFolder(id);
        string doomed = Path.Combine(OwnPictures.Folder(m_dataFolder), OwnPictures.DELETING_PREFIX + id);
        try
        {
            if (Directory.Exists(doomed))
            {
                Directory.Delete(doomed, true);
            }

            Directory.Move(folder, doomed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Gallery] The folder of '{picture.name}' could not be moved away: {e.Message}");
            doomed = folder;
        }

        PictureImport.RemoveFolder(doomed);
        m_thumbnails?.Forget(picture.starsKey);
        OnChanged?.Invoke(this);
        return true;
    }

    /// <summary>An own picture's puzzle and picture, read from its folder; null with the reason logged when they cannot be read.</summary>
    public (PuzzleProperties puzzle, Texture2D? image)? LoadOwn(string id)
    {
        OwnPicture? picture = FindOwn(id);
        if (picture == null)
        {
            return null;
        }

        string folder = PictureFolder(id);
        try
        {
            var puzzle = new PuzzleProperties(JsonNode.Parse(File.ReadAllText(Path.Combine(folder, OwnPictures.PUZZLE_FILE))));
            if (puzzle.board == null || puzzle.image == null || PuzzleRules.Check(puzzle).Count > 0)
            {
                Log.Warning($"[Gallery] The puzzle of '{picture.name}' breaks the rules; cutting it again");
                puzzle = OwnPictures.Cut(picture, picture.difficulty, picture.seed);
            }

            byte[] data = File.ReadAllBytes(Path.Combine(folder, OwnPictures.PICTURE_FILE));
            Texture2D? image = Resources.DecodeTexture(data, picture.name);
            if (image != null)
            {
                image.wrapMode = TextureWrapMode.Clamp;
                image.keepPixels = false;
            }

            return (puzzle, image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or PuzzleCutException or InvalidOperationException)
        {
            Log.Warning($"[Gallery] The picture '{picture.name}' cannot be played: {e.Message}");
            return null;
        }
    }

    // ---- the frame --------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!m_initialized)
        {
            return;
        }

        m_dropped.Clear();
        Input.TakeDroppedFiles(m_dropped);
        if (m_dropped.Count > 0)
        {
            Log.Info($"[Gallery] {m_dropped.Count} file(s) dropped on the window");
            Add(m_dropped);
        }

        m_inboxTimer += Time.unscaledDeltaTime;
        if (m_inboxTimer >= INBOX_INTERVAL)
        {
            m_inboxTimer = 0f;
            ReadInbox();
        }

        m_thumbnails?.Step();
        StepImport();
    }

    private void ReadInbox()
    {
        string inbox = Path.Combine(OwnPictures.Folder(m_dataFolder), INBOX_FOLDER);
        if (!Directory.Exists(inbox))
        {
            return;
        }

        try
        {
            foreach (string file in Directory.GetFiles(inbox, "*.txt").Order(StringComparer.Ordinal))
            {
                string[] paths = File.ReadAllLines(file);
                File.Delete(file);
                Log.Info($"[Gallery] {paths.Length} file(s) handed over by another copy of the game");
                Add(paths.Where(p => p.Length > 0));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Gallery] The inbox could not be read: {e.Message}");
        }
    }

    /// <summary>Finishes the import under way when it is done and starts the next; also called by tests.</summary>
    internal void StepImport()
    {
        if (m_job != null)
        {
            if (!m_job.IsCompleted)
            {
                return;
            }

            PictureImport.Result result = m_job.Status == TaskStatus.RanToCompletion
                ? m_job.Result
                : new PictureImport.Result(PictureImport.Outcome.NOT_SAVED, "?", detail: m_job.Exception?.InnerException?.Message);
            m_job = null;
            Finish(result);
        }

        if (m_queue.Count == 0)
        {
            return;
        }

        string path = m_queue.Dequeue();
        IImageDecoder? decoder = Resources.imageDecoder;
        if (decoder == null)
        {
            Finish(new PictureImport.Result(PictureImport.Outcome.NOT_A_PICTURE, path, detail: "no image decoder is installed"));
            return;
        }

        var known = new HashSet<string>(m_records.own.Select(p => p.id), StringComparer.Ordinal);
        int count = m_records.own.Count;
        string folder = m_dataFolder;
        DateTime now = DateTime.UtcNow;
        m_job = Task.Run(() => PictureImport.Run(path, folder, decoder, known, count, now));
    }

    /// <summary>Waits for the queue to empty; for tests and the benchmark, which have no frames to wait in.</summary>
    internal void Drain()
    {
        while (m_job != null || m_queue.Count > 0)
        {
            m_job?.Wait();
            StepImport();
        }
    }

    private void Finish(PictureImport.Result result)
    {
        string shown = OwnPictures.ShownFileName(result.path);
        if (result.outcome == PictureImport.Outcome.ADDED && result.picture != null && result.stagingFolder != null && Commit(result.picture, result.stagingFolder))
        {
            Log.Info($"[Gallery] Added '{result.path}' as {result.picture.id} ({result.picture.width} × {result.picture.height}, {result.picture.pieces} pieces)");
            m_batchAdded++;
            m_lastAdded = result.picture.id;
            if (result.thumbnail != null && m_thumbnails != null)
            {
                m_thumbnails.Forget(result.picture.starsKey);
            }

            Say(Format(PictureImport.MessageID(PictureImport.Outcome.ADDED), shown));
            OnChanged?.Invoke(this);
        }
        else if (result.outcome == PictureImport.Outcome.DUPLICATE && result.picture != null)
        {
            // The same file again: it is shown where it already is.
            Log.Info($"[Gallery] '{result.path}' is already picture {result.picture.id}");
            Say(Format(PictureImport.MessageID(result.outcome), shown));
            m_batchAdded++;
            m_lastAdded = result.picture.id;
        }
        else
        {
            PictureImport.Outcome outcome = result.outcome == PictureImport.Outcome.ADDED ? PictureImport.Outcome.NOT_SAVED : result.outcome;
            Log.Warning($"[Gallery] '{result.path}' was not added: {outcome}{(result.detail != null ? " (" + result.detail + ")" : "")}");
            Say(Format(PictureImport.MessageID(outcome), shown));
        }

        if (m_queue.Count == 0 && m_batchAdded > 0)
        {
            m_openGallery = true;
            m_toOpen = m_batchAdded == 1 ? m_lastAdded : null;
            m_batchAdded = 0;
        }
    }

    // The staging folder becomes the picture's in one rename; the gallery then lists it. If the list cannot be
    // saved the folder goes again, so the disk never holds a picture the gallery does not know.
    private bool Commit(OwnPicture picture, string staging)
    {
        string folder = PictureFolder(picture.id);
        try
        {
            if (m_records.FindOwn(picture.id) != null)
            {
                PictureImport.RemoveFolder(staging);
                return false;
            }

            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }

            Directory.Move(staging, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Gallery] '{picture.name}' could not be moved into place: {e.Message}");
            PictureImport.RemoveFolder(staging);
            return false;
        }

        m_records.own.Add(picture);
        if (!Save())
        {
            m_records.own.Remove(picture);
            PictureImport.RemoveFolder(folder);
            return false;
        }

        return true;
    }

    // ---- the file ---------------------------------------------------------------------------------------

    public string filePath => Path.Combine(m_dataFolder, GalleryRecords.FILE_NAME);

    /// <summary>Writes gallery.json the way the profile is written; false (logged) when the disk refuses.</summary>
    public bool Save()
    {
        try
        {
            AtomicFile.Write(filePath, Encoding.UTF8.GetBytes(m_records.Serialize().ToJsonString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Gallery] Could not save {GalleryRecords.FILE_NAME}: {e.Message}");
            return false;
        }
    }

    private GalleryRecords Load()
    {
        string path = filePath;
        AtomicFile.RemoveStaleTemp(path);
        GalleryRecords? records = null;
        bool rebuilt = false;
        bool existed = File.Exists(path) || Directory.Exists(path);
        if (SideFile.TryRead(path, GalleryRecords.Deserialize, out GalleryRecords read, MAX_FILE_BYTES))
        {
            records = read;
        }
        else if (existed)
        {
            Log.Warning($"[Gallery] {GalleryRecords.FILE_NAME} is rebuilt from the level progress and the pictures folder");
        }

        if (records == null)
        {
            records = Rebuild();
            rebuilt = true;
        }

        bool changed = Reconcile(records);
        m_records = records;
        if (rebuilt || changed)
        {
            Save();
        }

        return records;
    }

    /// <summary>
    /// What can be known without the file: a shipped picture counts as won when the level sequence has handed it
    /// out and it is not the level in progress, and every picture of a difficulty counts once the player has won
    /// as many levels of it as it has pictures (the sequence deals them all before dealing any again). Their stars
    /// are not known.
    /// </summary>
    internal static GalleryRecords Rebuild()
    {
        var records = new GalleryRecords();
        PuzzleManager? puzzles = PuzzleManager.instance;
        if (puzzles == null || !puzzles.initialized)
        {
            return records;
        }

        ProfileProgress progress = Profile.instance.progress;
        (string world, int index)? current = CurrentLevel(progress);
        var wins = new Dictionary<int, int>();
        LevelManager? levels = LevelManager.instance;
        for (int level = 0; levels != null && level < progress.level; level++)
        {
            if (levels.GetProperties(level) is LevelProperties p)
            {
                wins[p.difficulty] = wins.GetValueOrDefault(p.difficulty) + 1;
            }
        }

        var pictures = new Dictionary<int, int>();
        foreach (WorldProperties w in puzzles.worlds)
        {
            pictures[w.difficulty] = pictures.GetValueOrDefault(w.difficulty) + w.puzzleCount;
        }

        foreach (WorldProperties w in puzzles.worlds)
        {
            bool all = wins.GetValueOrDefault(w.difficulty) >= pictures[w.difficulty] && pictures[w.difficulty] > 0;
            int dealt = all ? w.puzzleCount : Math.Min(progress.puzzles.Get(w.id), w.puzzleCount);
            for (int i = 0; i < dealt; i++)
            {
                if (all || current != (w.id, i))
                {
                    records.stars[GalleryRecords.ShippedKey(w.id, i)] = null;
                }
            }
        }

        return records;
    }

    private static (string world, int index)? CurrentLevel(ProfileProgress progress)
    {
        if (progress.savedGame is not JsonObject saved)
        {
            return null;
        }

        try
        {
            return (LevelJson.ReadString(saved, "worldID"), LevelJson.ReadInt(saved, "puzzleIndex"));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes the list and the folder agree: a folder left half-made or half-deleted by a crash goes; a listed
    /// picture without its files goes from the list; a whole picture folder that the list lost comes back from
    /// its about.json. True when the list changed.
    /// </summary>
    private bool Reconcile(GalleryRecords records)
    {
        string root = OwnPictures.Folder(m_dataFolder);
        if (!Directory.Exists(root))
        {
            bool hadAny = records.own.Count > 0;
            records.own.Clear();
            return hadAny;
        }

        bool changed = false;
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (string dir in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(dir);
            if (name.StartsWith(OwnPictures.STAGING_PREFIX, StringComparison.Ordinal) || name.StartsWith(OwnPictures.DELETING_PREFIX, StringComparison.Ordinal))
            {
                PictureImport.RemoveFolder(dir);
            }
            else if (OwnPictures.IsId(name))
            {
                folders.Add(name);
            }
        }

        for (int i = records.own.Count - 1; i >= 0; i--)
        {
            if (!folders.Remove(records.own[i].id) || !File.Exists(Path.Combine(root, records.own[i].id, OwnPictures.PICTURE_FILE)))
            {
                Log.Warning($"[Gallery] The picture '{records.own[i].name}' has lost its files; it is taken off the list");
                records.own.RemoveAt(i);
                changed = true;
            }
        }

        foreach (string id in folders.Order(StringComparer.Ordinal))
        {
            string folder = Path.Combine(root, id);
            try
            {
                OwnPicture picture = OwnPicture.Deserialize(JsonNode.Parse(File.ReadAllText(Path.Combine(folder, OwnPictures.ABOUT_FILE))));
                if (picture.id == id && File.Exists(Path.Combine(folder, OwnPictures.PICTURE_FILE)))
                {
                    records.own.Add(picture);
                    changed = true;
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
            {
                Log.Warning($"[Gallery] The folder '{id}' holds no readable picture ({e.Message})");
            }
        }

        if (changed)
        {
            records.own.Sort((a, b) => string.CompareOrdinal(a.added, b.added));
        }

        return changed;
    }

    private void WriteAbout(OwnPicture picture)
    {
        try
        {
            AtomicFile.Write(Path.Combine(PictureFolder(picture.id), OwnPictures.ABOUT_FILE), Encoding.UTF8.GetBytes(picture.Serialize().ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a spare copy for rebuilding the list; gallery.json holds the change.
            Log.Warning($"[Gallery] The description of '{picture.name}' could not be updated: {e.Message}");
        }
    }

    private static string Format(string id, string file) =>
        StringManager.instance?.FormatString(id, file) ?? string.Create(CultureInfo.InvariantCulture, $"{file}: {id}");

    internal static void ResetForTests()
    {
        s_instance = null;
        OnChanged = null;
        lock (s_early)
        {
            s_early.Clear();
        }
    }

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
            return;
        }

        Log.Warning("Multiple instances of GalleryManager found");
        Destroy();
    }

    protected override void OnDestroy()
    {
        m_thumbnails?.Clear();
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
