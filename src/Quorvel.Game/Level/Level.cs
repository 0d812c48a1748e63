using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Runs one puzzle from its layout to its win or loss: the board, the tray, the pieces and the hints, the
/// countdown, the solution test, the victory and exit animations, and the copy of the level kept in the
/// profile so that a level interrupted at any moment resumes where it was.
/// </summary>
public sealed class Level : Component
{
    /// <summary>
    /// Play leads to GAME_ON directly, or through HIDDEN and the entering states. A win runs from
    /// VICTORY_ANIMATION_PRE_DELAY to COMPLETE, where the level waits for PlayExitingAnimation, and
    /// ends in DONE. DEFEAT is left by Revive or Restart. The values index STATE_DURATION, so the
    /// two must be changed together.
    /// </summary>
    public enum State
    {
        HIDDEN = 0,
        ENTERING_ANIMATION = 1,
        ENTERING_ANIMATION_DELAY = 2,
        GAME_ON = 3,
        VICTORY_ANIMATION_PRE_DELAY = 4,
        VICTORY_ANIMATION = 5,
        VICTORY_ANIMATION_POST_DELAY = 6,
        COMPLETE = 7,
        EXITING_ANIMATION = 8,
        EXITING_ANIMATION_DELAY = 9,
        DEFEAT = 10,
        DONE = 11,
    }

    public delegate void StartedEventHandler(Level level);

    public delegate void ResumedEventHandler(Level level);

    public delegate void VictoryEventHandler(Level level);

    public delegate void DefeatEventHandler(Level level);

    public delegate void RevivedEventHandler(Level level);

    public delegate void ResetEventHandler(Level level);

    public delegate void CompleteEventHandler(Level level);

    public delegate void HintShownEventHandler(Level level);

    public delegate void PausedHandler(Level level);

    /// <summary>
    /// Seconds a saved level keeps at the least: one saved with 3 seconds left is resumed with 10.
    /// </summary>
    public const float MINIMUM_SERIALIZED_TIME_REMAINING = 10f;
    /// <summary>
    /// Seconds between the starts of two pieces: the first starts at 0, the third at 0.1.
    /// </summary>
    public const float VICTORY_ANIMATION_PIECE_ANIMATION_DELAY = 0.05f;

    public const string IMAGE_SHADER = "Custom/UIShine";
    public const string HINT_SHADER = "Custom/UIGrayscale";
    public const string TIME_FACTOR_KEY = "game.timeFactor";
    public const string TUTORIALS_ENABLED_KEY = "game.tutorialsEnabled";
    public const string REVIVE_PERCENT_KEY_1 = "game.revive.timePercent1";
    public const string REVIVE_PERCENT_KEY_2 = "game.revive.timePercent2";
    public const string REVIVE_PERCENT_KEY_3 = "game.revive.timePercent3";

    /// <summary>
    /// Seconds by state value, one entry for each of the 12 states. Only the delay states look
    /// themselves up here; with 0 they last until the next Update.
    /// </summary>
    public static readonly IReadOnlyList<float> STATE_DURATION = Array.AsReadOnly(new float[]
    {
        0f, 0f, 0f, 0f,
        0.25f, // VICTORY_ANIMATION_PRE_DELAY
        0f,
        0.05f, // VICTORY_ANIMATION_POST_DELAY
        0f, 0f, 0f, 0f, 0f,
    });

    /// <summary>The tutorial of a level number, by resource path.</summary>
    public static readonly IReadOnlyDictionary<int, string> TUTORIAL_PATHS = new Dictionary<int, string>
    {
        [0] = "Prefabs/Tutorials/TutorialBasicGameplay",
    };

    private State m_state;
    private float m_timer;
    private bool m_paused;
    private Board? m_board;
    private Palette? m_palette;
    private Piece[] m_pieces = [];
    private Hints? m_hints;
    private Piece[] m_animatingPieces = [];
    private Element? m_draggingContainer;
    private Material? m_imageMaterial;
    private Material? m_hintMaterial;
    private ShineEffect? m_shineEffect;
    private LevelStats m_stats = new();
    private bool m_resetting;
    private PieceCursor? m_cursor;
    private bool m_relaxed;
    private PeekLayer? m_peek;
    private bool m_heldForAdvert;
    private bool m_moveMadeUnsaved;
    private FreePlay? m_freePlay;

    /// <summary>
    /// The events are static, so handlers hear every level and should compare the sender with their
    /// own, as GameScreen does.
    /// </summary>
    public static event StartedEventHandler? OnStarted;

    public static event ResumedEventHandler? OnResumed;

    public static event VictoryEventHandler? OnVictory;

    public static event DefeatEventHandler? OnDefeat;

    public static event RevivedEventHandler? OnRevived;

    public static event ResetEventHandler? OnReset;

    public static event CompleteEventHandler? OnComplete;

    public static event HintShownEventHandler? OnHintShown;

    public static event PausedHandler? OnPaused;

    /// <summary>Level number (from 0) of the level being played.</summary>
    public int index { get; private set; }

    /// <summary>Full time of the level, in seconds.</summary>
    public float duration { get; private set; }

    /// <summary>Seconds left; never below 0.</summary>
    public float timeRemaining { get; private set; }

    /// <summary>
    /// Played without the clock: the time never runs out and the win is rated by the hints bought. Taken from
    /// the settings when a level starts and kept with the saved level, so switching it applies from the next level.
    /// </summary>
    public bool relaxed => m_relaxed;

    /// <summary>Whether the level may be written into the profile; off while a tutorial runs.</summary>
    public bool canSave { get; set; }

    public State state => m_state;

    public bool interactable => m_state == State.GAME_ON;

    /// <summary>
    /// GameScreen waits for this to turn false before it moves on. COMPLETE and DONE are therefore
    /// resting points, where the level stays until it is told to go on.
    /// </summary>
    public bool animating => m_state is State.ENTERING_ANIMATION or State.ENTERING_ANIMATION_DELAY
        or State.VICTORY_ANIMATION_PRE_DELAY or State.VICTORY_ANIMATION or State.VICTORY_ANIMATION_POST_DELAY
        or State.EXITING_ANIMATION or State.EXITING_ANIMATION_DELAY;

    public float score => m_stats.score;

    /// <summary>The coins the won level paid for the stars it reached; 0 until the level is won.</summary>
    public int coinsAwarded { get; private set; }

    public LevelStats stats => m_stats;

    public int hintPrice => m_hints?.price ?? 0;

    public Board? board => m_board;

    public Palette? palette => m_palette;

    public Hints? hints => m_hints;

    public IReadOnlyList<Piece> pieces => m_pieces;

    public Element? draggingContainer => m_draggingContainer;

    public Material? imageMaterial => m_imageMaterial;

    public Material? hintMaterial => m_hintMaterial;

    public ShineEffect? shineEffect => m_shineEffect;

    /// <summary>The whole picture over the board while the player peeks.</summary>
    public PeekLayer? peek => m_peek;

    /// <summary>Whether the whole picture shows over the board now.</summary>
    public bool peeking => m_peek != null && m_peek.shown;

    /// <summary>Carries pieces for the keyboard and a controller.</summary>
    public PieceCursor? cursor => m_cursor;

    /// <summary>The picture played again from the gallery, outside the level sequence; none while the sequence is played.</summary>
    public FreePlay? freePlay => m_freePlay;

    /// <summary>The tutorial resource of the profile's current level, when tutorials are on and the level has one.</summary>
    public string? tutorial =>
        m_freePlay == null && Config.instance.GetValue(TUTORIALS_ENABLED_KEY, false) && TUTORIAL_PATHS.TryGetValue(Profile.instance.progress.level, out string? path)
            ? path
            : null;

    /// <summary>
    /// Pausing stops everything that runs on game time, the countdown included, and ends any drag. A full-screen
    /// advert holds the level paused while it shows, whatever is set here meanwhile.
    /// </summary>
    public bool paused
    {
        get => m_paused;
        set
        {
            // Whoever sets it now owns the pause: an advert that closes later does not lift it.
            m_heldForAdvert = false;
            SetPaused(value);
        }
    }

    /// <summary>Sends every piece being dragged or carried back to the tray.</summary>
    public void ReleaseDrags()
    {
        foreach (Piece piece in m_pieces)
        {
            if (piece != null)
            {
                piece.CancelDrag();
            }
        }
    }

    // ---- set-up ---------------------------------------------------------------------------------------

    public void Init()
    {
        m_board = Utils.FindTransform(element, "Board")?.GetComponent<Board>();
        m_palette = Utils.FindTransform(element, "Palette")?.GetComponent<Palette>();
        m_draggingContainer = Utils.FindTransform(element, "DraggingContainer");
        m_hints = Utils.FindTransform(element, "Hints")?.GetComponent<Hints>();
        if (m_board == null || m_palette == null || m_draggingContainer == null || m_hints == null)
        {
            Log.Error($"The level '{element.path}' needs the children Board, Palette, DraggingContainer and Hints");
            return;
        }

        m_board.Init();
        m_palette.Init();
        m_hints.Init();
        m_shineEffect = element.GetComponent<ShineEffect>() ?? element.AddComponent<ShineEffect>();
        m_cursor = element.GetComponent<PieceCursor>() ?? element.AddComponent<PieceCursor>();
        m_peek = PeekLayer.Create(m_board, m_draggingContainer);
        m_stats = new LevelStats();
        m_paused = false;
        canSave = true;
    }

    protected override void OnEnable()
    {
        Piece.OnPlaced += OnPiecePlaced;
        Piece.OnRemoved += OnPieceRemoved;
    }

    protected override void OnDisable()
    {
        Piece.OnPlaced -= OnPiecePlaced;
        Piece.OnRemoved -= OnPieceRemoved;
        if (m_heldForAdvert)
        {
            m_heldForAdvert = false;
            SetPaused(false);
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            // Moves, hints and resets save by themselves; this keeps the time used since the last
            // of them, in case the process does not come back.
            Save();
        }
    }

    // ---- starting a level -------------------------------------------------------------------------------

    /// <summary>
    /// Starts a new level for the profile's level number. With an empty world the puzzle and the time per piece
    /// come from the level sequence.
    /// </summary>
    public void Play(bool hidden, string? worldID, int puzzleIndex, float timePerPiece)
    {
        m_freePlay = null;
        index = Profile.instance.progress.level;
        PuzzleManager? puzzles = PuzzleManager.instance;
        bool loaded;
        if (string.IsNullOrEmpty(worldID))
        {
            LevelProperties? level = LevelManager.instance?.GetProperties(index);
            loaded = level != null && puzzles != null && puzzles.LoadRandom(level.difficulty);
            timePerPiece = level?.timePerPiece ?? 0f;
        }
        else
        {
            loaded = puzzles != null && puzzles.Load(worldID, puzzleIndex);
        }

        if (!loaded)
        {
            Log.Error($"No puzzle could be loaded for level {index}");
            return;
        }

        LoadPuzzle(hidden);
        m_relaxed = Profile.instance.settings.general.relaxedPlay;
        duration = Utils.RoundToNearest(Config.instance.GetValue(TIME_FACTOR_KEY, 1f) * timePerPiece * m_pieces.Length, 10f);
        timeRemaining = duration;
        paused = false;
        canSave = true;
        m_stats.Reset();
        coinsAwarded = 0;

        ProfileProgress progress = Profile.instance.progress;
        progress.savedGame = Serialize();
        progress.canResume = true;
        progress.moveMade = false;
        Profile.instance.Save(true, default);

        SetState(hidden ? State.HIDDEN : State.GAME_ON);
    }

    /// <summary>
    /// Plays a picture again outside the level sequence: the board, tray, hints and time of a level of its
    /// difficulty, but nothing of it goes into the profile's progress, so the level in progress waits as it
    /// was. False, with nothing changed, when its puzzle cannot be loaded.
    /// </summary>
    public bool PlayFree(bool hidden, FreePlay play)
    {
        ArgumentNullException.ThrowIfNull(play);
        if (!LoadFreePlayPuzzle(play))
        {
            return false;
        }

        m_freePlay = play;
        index = Profile.instance.progress.level;
        LoadPuzzle(hidden);
        float timePerPiece = LevelManager.instance?.GetTimePerPiece(play.difficulty) ?? LevelProperties.DEFAULT_TIME_PER_PIECE;
        duration = Utils.RoundToNearest(Config.instance.GetValue(TIME_FACTOR_KEY, 1f) * timePerPiece * m_pieces.Length, 10f);
        timeRemaining = duration;
        paused = false;
        canSave = false;
        coinsAwarded = 0;
        m_stats.Reset();
        SetState(hidden ? State.HIDDEN : State.GAME_ON);
        if (!hidden)
        {
            OnStarted?.Invoke(this);
        }

        return true;
    }

    private static bool LoadFreePlayPuzzle(FreePlay play)
    {
        PuzzleManager? puzzles = PuzzleManager.instance;
        if (puzzles == null)
        {
            return false;
        }

        if (play.ownID == null)
        {
            return puzzles.Load(play.worldID, play.puzzleIndex);
        }

        if (GalleryManager.instance?.LoadOwn(play.ownID) is not var (puzzle, image))
        {
            return false;
        }

        var world = new WorldProperties { id = OwnPictures.WORLD_ID, difficulty = play.difficulty, puzzleCount = 1 };
        return puzzles.LoadDocument(world, 0, puzzle, image);
    }

    private void LoadPuzzle(bool hidden)
    {
        PuzzleManager puzzles = PuzzleManager.instance!;
        PuzzleProperties puzzle = puzzles.puzzleProperties ?? throw new InvalidOperationException("No puzzle is loaded");
        PieceProperties[] definitions = puzzle.pieces ?? [];

        m_board!.Load(puzzle.board!, hidden, true);

        m_imageMaterial ??= new Material(IMAGE_SHADER) { name = "Puzzle Image" };
        m_imageMaterial.mainTexture = puzzles.image;
        m_hintMaterial ??= new Material(HINT_SHADER) { name = "Puzzle Hint" };
        m_hintMaterial.mainTexture = puzzles.image;

        m_palette!.Load(definitions, hidden, true);
        m_peek?.Load(m_board, puzzle.image, m_imageMaterial);

        foreach (Piece old in m_pieces)
        {
            if (old != null)
            {
                old.element.Destroy();
            }
        }

        m_pieces = new Piece[definitions.Length];
        for (int i = 0; i < definitions.Length; i++)
        {
            m_pieces[i] = Piece.Create(i, element, definitions[i], m_imageMaterial, m_board, puzzle.image!, m_palette, m_draggingContainer!, false);
        }

        m_animatingPieces = [];
        m_moveMadeUnsaved = false;
        m_hints!.Load(m_board, m_pieces, m_palette, m_hintMaterial, puzzle, tutorial != null);
        m_shineEffect?.Stop();
        FollowBoardSpace();
    }

    // The dragging and hint layers share the board's space, which the board has just fitted to the screen.
    private void FollowBoardSpace()
    {
        foreach (SpaceFollower follower in element.GetComponentsInChildren<SpaceFollower>(true))
        {
            follower.Follow();
        }
    }

    /// <summary>Continues the level saved in the profile, or starts a new one when there is none or it cannot be restored.</summary>
    public void Resume()
    {
        m_freePlay = null;
        ProfileProgress progress = Profile.instance.progress;
        if (!progress.canResume || progress.savedGame == null)
        {
            Play(false, string.Empty, 0, 0f);
            return;
        }

        try
        {
            Deserialize(progress.savedGame);
            coinsAwarded = 0;
            if (progress.level > 0)
            {
                m_stats.resumes++;
            }

            paused = false;
            SetState(State.GAME_ON);
            OnResumed?.Invoke(this);
            if (progress.level == 0)
            {
                ReportLevelStarted();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Could not restore the saved level: {e.Message}");
            Play(false, string.Empty, 0, 0f);
        }
    }

    /// <summary>Plays the saved level's puzzle again from the start, with its full time.</summary>
    public void Restart()
    {
        if (m_freePlay != null)
        {
            RestartFree(m_freePlay);
            return;
        }

        JsonObject? saved = Profile.instance.progress.savedGame as JsonObject;
        string worldID;
        int puzzleIndex;
        try
        {
            if (saved == null)
            {
                throw new FormatException("there is no saved level");
            }

            index = LevelJson.ReadInt(saved, "index");
            duration = LevelJson.ReadFloat(saved, "duration");
            worldID = LevelJson.ReadString(saved, "worldID");
            puzzleIndex = LevelJson.ReadInt(saved, "puzzleIndex");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            Log.Warning($"Could not restart the saved level: {e.Message}");
            Play(false, string.Empty, 0, 0f);
            return;
        }

        if (PuzzleManager.instance == null || !PuzzleManager.instance.Load(worldID, puzzleIndex))
        {
            Log.Warning($"Could not restart the saved level: puzzle {puzzleIndex} of world '{worldID}' is gone");
            Play(false, string.Empty, 0, 0f);
            return;
        }

        LoadPuzzle(false);
        m_relaxed = Profile.instance.settings.general.relaxedPlay;
        timeRemaining = duration;
        paused = false;
        m_stats.Reset();
        coinsAwarded = 0;

        ProfileProgress progress = Profile.instance.progress;
        progress.savedGame = Serialize();
        progress.canResume = true;
        progress.moveMade = false;
        Profile.instance.Save(true, default);

        ReportLevelStarted();
        OnStarted?.Invoke(this);
        SetState(State.GAME_ON);
    }

    // The same picture again from the start with its full time; the puzzle is read anew, as a restart does.
    private void RestartFree(FreePlay play)
    {
        if (!LoadFreePlayPuzzle(play))
        {
            Log.Warning($"Could not restart the picture '{play.title}'; it can no longer be loaded");
            SetState(State.DONE);
            return;
        }

        LoadPuzzle(false);
        timeRemaining = duration;
        paused = false;
        m_stats.Reset();
        OnStarted?.Invoke(this);
        SetState(State.GAME_ON);
    }

    /// <summary>Sends every piece back to the tray; outside play only when forced.</summary>
    public void Reset(bool force)
    {
        // A forced reset works in any state, but the Save below still writes only in the states it
        // accepts.
        if (m_state != State.GAME_ON && !force)
        {
            return;
        }

        m_stats.resets++;
        // OnPieceRemoved skips its save while this is set, so the whole reset is written once,
        // after the last piece. The finally block clears it even if a piece throws, since later
        // removals would otherwise go unsaved.
        m_resetting = true;
        try
        {
            foreach (Piece piece in m_pieces)
            {
                piece.Reset();
            }
        }
        finally
        {
            m_resetting = false;
        }

        Save();
        OnReset?.Invoke(this);
    }

    /// <summary>Grants the configured share of the full time after a time-up and goes on playing.</summary>
    public void Revive()
    {
        // Counted first, as the count picks the share: the first revive uses the first key, the
        // second the second, and the third and later ones the third.
        m_stats.revives++;
        string key = m_stats.revives switch
        {
            1 => REVIVE_PERCENT_KEY_1,
            2 => REVIVE_PERCENT_KEY_2,
            _ => REVIVE_PERCENT_KEY_3,
        };
        // A percentage of the full time: 25 with a duration of 120 gives 30 seconds. An unset key
        // gives 0, and the next Update ends the level again.
        timeRemaining = duration * Config.instance.GetValue(key, 0f) / 100f;
        OnRevived?.Invoke(this);
        SetState(State.GAME_ON);
    }

    /// <summary>Writes the level into the profile and saves it, while the level is being played and may be saved.</summary>
    public void Save()
    {
        if (!canSave || m_state is not (State.ENTERING_ANIMATION or State.ENTERING_ANIMATION_DELAY or State.GAME_ON))
        {
            return;
        }

        ProfileProgress progress = Profile.instance.progress;
        progress.savedGame = Serialize();
        progress.canResume = true;
        if (m_moveMadeUnsaved)
        {
            progress.moveMade = true;
            m_moveMadeUnsaved = false;
        }

        Profile.instance.Save(true, default);
    }

    // ---- the saved level --------------------------------------------------------------------------------

    public JsonObject Serialize()
    {
        PuzzleManager? puzzles = PuzzleManager.instance;
        var pieces = new JsonArray();
        foreach (Piece piece in m_pieces)
        {
            pieces.Add((JsonNode)piece.Serialize());
        }

        var saved = new JsonObject
        {
            ["index"] = index,
            ["duration"] = LevelJson.Number(duration),
            ["timeRemaining"] = LevelJson.Seconds(MathF.Max(timeRemaining, MINIMUM_SERIALIZED_TIME_REMAINING)),
            ["worldID"] = puzzles?.worldID ?? string.Empty,
            ["puzzleIndex"] = puzzles?.puzzleIndex ?? 0,
            ["pieces"] = pieces,
            ["hints"] = m_hints?.Serialize() ?? [],
            ["stats"] = m_stats.Serialize(),
        };

        // Only a relaxed level says so, so a timed level's document is what it always was.
        if (m_relaxed)
        {
            saved["relaxed"] = true;
        }

        return saved;
    }

    /// <summary>
    /// Restores a saved level. Any mismatch with the puzzle it names throws; the caller then starts a new level,
    /// which rebuilds everything, so a restore never leaves a half-restored level behind.
    /// </summary>
    public void Deserialize(JsonNode? document)
    {
        JsonObject saved = LevelJson.AsObject(document, "The saved level");
        int savedIndex = LevelJson.ReadInt(saved, "index");
        float savedDuration = LevelJson.ReadFloat(saved, "duration");
        float savedTime = LevelJson.ReadFloat(saved, "timeRemaining");
        string worldID = LevelJson.ReadString(saved, "worldID");
        int puzzleIndex = LevelJson.ReadInt(saved, "puzzleIndex");
        JsonArray savedPieces = LevelJson.ReadArray(saved, "pieces");

        if (PuzzleManager.instance == null || !PuzzleManager.instance.Load(worldID, puzzleIndex))
        {
            throw new FormatException($"puzzle {puzzleIndex} of world '{worldID}' cannot be loaded");
        }

        int pieceCount = PuzzleManager.instance.puzzleProperties?.pieces?.Length ?? 0;
        if (savedPieces.Count > pieceCount)
        {
            throw new FormatException($"{savedPieces.Count} pieces are saved, the puzzle has {pieceCount}");
        }

        index = savedIndex;
        duration = savedDuration;
        timeRemaining = savedTime;
        m_relaxed = saved.TryGetPropertyValue("relaxed", out JsonNode? relaxedNode) && relaxedNode is JsonValue flag && flag.TryGetValue(out bool isRelaxed) && isRelaxed;
        LoadPuzzle(false);

        for (int i = 0; i < savedPieces.Count; i++)
        {
            m_pieces[i].Deserialize(LevelJson.AsObject(savedPieces[i], $"Saved piece {i}"));
        }

        m_hints!.Deserialize(saved.TryGetPropertyValue("hints", out JsonNode? hintsNode) ? hintsNode : null);
        m_stats.Deserialize(saved.TryGetPropertyValue("stats", out JsonNode? statsNode) ? statsNode : null);
    }

    // ---- hints ------------------------------------------------------------------------------------------

    public bool CanShowHint() => m_hints != null && m_hints.CanShow();

    /// <summary>Shows the next hint while the level is played and unsolved; a paid one is charged first.</summary>
    public void ShowHint(bool free, bool animate)
    {
        if (m_state != State.GAME_ON || IsSolved() || m_hints == null || !m_hints.CanShow())
        {
            return;
        }

        ProfilePlayer player = Profile.instance.player;
        // Read once, before the hint is shown, so the check, the charge and the report use the
        // same amount.
        int price = hintPrice;
        // Returns without a message; offering a way to get coins is left to GameScreen, which
        // checks the price before calling.
        if (!free && player.coins < price)
        {
            return;
        }

        SoundEffectManager.instance?.Play("hint");
        if (!free)
        {
            // The coins are taken and saved before the hint appears: 100 coins and a price of 30
            // leave 70 in the profile.
            player.coins -= price;
            Profile.instance.Save(true, default);
            AnalyticsManager.ReportTransaction("transaction", "currency", "coins", price, "powerUp", "hint", 1, new Dictionary<string, object>
            {
                ["transactionName"] = "powerUp",
                ["transactionType"] = "SPEND",
            });
        }

        Dictionary<string, object> parameters = new() { ["powerUpName"] = "hint" };
        AddPuzzleParameters(parameters);
        parameters["levelTimeLeft"] = timeRemaining;
        AnalyticsManager.ReportEvent("powerUpUsed", parameters);

        m_hints.ShowNext(free, animate);
        // Counted before the Save at the end, so the saved stats include this hint.
        m_stats.hintsUsed++;
        OnHintShown?.Invoke(this);

        // The hint stays shown for a level resumed after its process died.
        Save();
    }

    /// <summary>
    /// Shows or hides the whole picture over the board; only while the level is played. Each peek is free and
    /// reported once, as it starts.
    /// </summary>
    public void SetPeeking(bool on)
    {
        on &= m_state == State.GAME_ON;
        if (m_peek == null || on == m_peek.shown)
        {
            return;
        }

        m_peek.Show(on);
        if (on)
        {
            var parameters = new Dictionary<string, object> { ["level"] = index + 1 };
            AddPuzzleParameters(parameters);
            AnalyticsManager.ReportEvent("peek", parameters);
        }
    }

    /// <summary>Shows the hint at a position of the hint order, at once and for free (the tutorial's hints).</summary>
    public void ShowHint(int index) => m_hints?.Show(index);

    public void HideHints() => m_hints?.Hide();

    // ---- positions and tests ----------------------------------------------------------------------------

    /// <summary>World position of a piece's tray slot; the zero point for an index outside the pieces.</summary>
    public Vector3 GetPalettePosition(int pieceIndex) =>
        pieceIndex >= 0 && pieceIndex < m_pieces.Length && m_pieces[pieceIndex] != null && m_palette != null
            ? m_palette.GetPosition(m_pieces[pieceIndex])
            : Vector3.Zero;

    /// <summary>Where the hint of a piece shows its place; the zero point for an index outside the pieces.</summary>
    public Vector3 GetBoardPosition(int pieceIndex) =>
        pieceIndex >= 0 && pieceIndex < m_pieces.Length && m_pieces[pieceIndex] != null && m_hints != null
            ? m_hints.GetPosition(m_pieces[pieceIndex])
            : Vector3.Zero;

    /// <summary>Every piece lies on its own place.</summary>
    public bool IsSolved()
    {
        // Without any pieces the loop finds nothing wrong and the answer is true.
        foreach (Piece piece in m_pieces)
        {
            if (piece == null || !piece.isInCorrectPose)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The board is full but some piece lies elsewhere than its own place.</summary>
    public bool IsSolvedIncorrectly() => m_state == State.GAME_ON && m_board != null && m_board.IsFull() && !IsSolved();

    /// <summary>
    /// Meant to follow Play with hidden set; entering this state also reports the start of the
    /// level.
    /// </summary>
    public void PlayEnteringAnimation() => SetState(State.ENTERING_ANIMATION);

    /// <summary>
    /// Leads to DONE once the board and the palette are still, after which the next level can be
    /// loaded.
    /// </summary>
    public void PlayExitingAnimation() => SetState(State.EXITING_ANIMATION);

    /// <summary>Cuts the victory animation short.</summary>
    public void SkipAnimation()
    {
        // Other states are left alone, so a late tap cannot complete a level twice or cut off its
        // entrance.
        if (m_state is not (State.VICTORY_ANIMATION_PRE_DELAY or State.VICTORY_ANIMATION or State.VICTORY_ANIMATION_POST_DELAY))
        {
            return;
        }

        // Filled as soon as the win begins, so skipping works during the first delay too.
        foreach (Piece piece in m_animatingPieces)
        {
            piece.SkipAnimation();
        }

        m_palette?.SkipAnimation();
        m_shineEffect?.Stop();
        // Jumps over the remaining victory states but still raises OnComplete, as the normal end
        // does.
        SetState(State.COMPLETE);
    }

    /// <summary>How many display frames each drawn frame lasts: 1 while anything moves or may move, else 2.</summary>
    public int GetRenderFrameInterval()
    {
        // An advert covering the game draws itself at half the rate; nothing of the level shows through.
        if (PlayServices.fullScreenAdShowing)
        {
            return 2;
        }

        // Outside play, during a touch or while hints move, every display frame is drawn.
        if (m_state != State.GAME_ON || Input.touchCount > 0 || Input.GetMouseButton(0) || (m_hints != null && m_hints.animating))
        {
            return 1;
        }

        // A piece can still be flying after the finger has left the screen, so the pieces are
        // checked too.
        foreach (Piece piece in m_pieces)
        {
            if (piece.state is Piece.State.MOVING_TO_PALETTE or Piece.State.VICTORY_ANIMATION_DELAY or Piece.State.VICTORY_ANIMATION)
            {
                return 1;
            }
        }

        // A level with a tutorial is drawn at the full rate throughout; otherwise a still board
        // needs only every second frame.
        return tutorial != null ? 1 : 2;
    }

    // ---- states -----------------------------------------------------------------------------------------

    private void SetState(State state)
    {
        // Set before the entry action, so an action may change the state again. A defeat whose
        // popup cannot open restarts the level from within this call, and that GAME_ON must be the
        // last word.
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.ENTERING_ANIMATION:
                m_board?.PlayEnteringAnimation();
                m_palette?.SetState(Palette.State.ENTERING);
                ReportLevelStarted();
                OnStarted?.Invoke(this);
                break;
            case State.GAME_ON:
                StartupClock.Interactive("level playing");
                break;
            case State.VICTORY_ANIMATION_PRE_DELAY:
                EnterVictory();
                break;
            case State.VICTORY_ANIMATION:
                foreach (Piece piece in m_pieces)
                {
                    // Locked before the animation starts, so that the player cannot lift a piece
                    // out of the solved picture.
                    piece.interactable = false;
                }

                m_hints?.Hide();
                for (int i = 0; i < m_animatingPieces.Length; i++)
                {
                    // Staggers the pieces in their shuffled order: with 20 of them the last starts
                    // after 0.95 seconds.
                    m_animatingPieces[i].Animate(i * VICTORY_ANIMATION_PIECE_ANIMATION_DELAY);
                }

                m_palette?.SetState(Palette.State.EXITING);
                SoundEffectManager.instance?.Play("victory");
                break;
            case State.VICTORY_ANIMATION_POST_DELAY:
                // The state lasts 0.05 seconds whatever the effect's own length; SkipAnimation or
                // the next LoadPuzzle stops the effect.
                m_shineEffect?.Play(m_imageMaterial, ShineEffect.DEFAULT_DELAY, ShineEffect.DEFAULT_ANIMATING_DURATION, ShineEffect.DEFAULT_WIDTH);
                break;
            case State.COMPLETE:
                OnComplete?.Invoke(this);
                break;
            case State.EXITING_ANIMATION:
                m_board?.PlayExitingAnimation();
                break;
            case State.DEFEAT:
                EnterDefeat();
                break;
        }
    }

    private void EnterVictory()
    {
        m_animatingPieces = [.. m_pieces];
        Utils.Shuffle(m_animatingPieces);
        float rating = m_relaxed ? LevelScoring.GetRelaxedScore(m_stats.hintsUsed) : LevelScoring.GetScore(timeRemaining, duration);
        GalleryManager? gallery = GalleryManager.instance;
        if (m_freePlay != null)
        {
            // A replay pays only what this picture's best win so far has not paid; the sequence stays where it is.
            // The coins are saved before the gallery keeps the win, so a crash between the two never loses them.
            LevelScoring.Award(m_stats, rating);
            coinsAwarded = gallery?.CoinsForWin(m_freePlay.starsKey, m_stats.starsAwarded) ?? 0;
            Profile.instance.player.coins += coinsAwarded;
            if (coinsAwarded > 0)
            {
                Profile.instance.Save(true, default);
                LevelScoring.ReportCoinsReceived(coinsAwarded);
            }

            gallery?.RecordWin(m_freePlay.starsKey, m_stats.starsAwarded);
            return;
        }

        Award(rating);
        PuzzleManager? puzzles = PuzzleManager.instance;
        if (puzzles != null && puzzles.puzzleIndex >= 0)
        {
            gallery?.RecordWin(GalleryRecords.ShippedKey(puzzles.worldID, puzzles.puzzleIndex), m_stats.starsAwarded);
        }

        ReportLevelEnded("victory");

        // The next level is set up before any animation, so quitting now starts it on return; the coins it
        // earned go into the same save, so no moment holds the one without the other.
        ProfileProgress progress = Profile.instance.progress;
        progress.level++;
        progress.savedGame = null;
        progress.canResume = false;
        progress.moveMade = false;
        Profile.instance.Save(true, default);
        if (coinsAwarded > 0)
        {
            LevelScoring.ReportCoinsReceived(coinsAwarded);
        }
    }

    /// <summary>Rates the won level and adds the coins of the stars it reached to the player's; the caller saves.</summary>
    internal void Award(float rating)
    {
        coinsAwarded = LevelScoring.Award(m_stats, rating);
        Profile.instance.player.coins += coinsAwarded;
    }

    private void EnterDefeat()
    {
        if (m_freePlay != null)
        {
            SoundEffectManager.instance?.Play("defeat");
            OnDefeat?.Invoke(this);
            return;
        }

        // The lost level stays saved for a restart, but a later start plays a new puzzle.
        ProfileProgress progress = Profile.instance.progress;
        progress.savedGame = Serialize();
        progress.canResume = false;
        Profile.instance.Save(true, default);
        SoundEffectManager.instance?.Play("defeat");
        ReportLevelEnded("defeat");
        OnDefeat?.Invoke(this);
    }

    protected override void Update()
    {
        HoldForAdverts();
        m_timer += Time.deltaTime;
        switch (m_state)
        {
            case State.ENTERING_ANIMATION:
                if (!BoardOrPaletteMoving())
                {
                    SetState(State.ENTERING_ANIMATION_DELAY);
                }

                break;
            case State.ENTERING_ANIMATION_DELAY:
                if (m_timer >= STATE_DURATION[(int)State.ENTERING_ANIMATION_DELAY])
                {
                    SetState(State.GAME_ON);
                }

                break;
            case State.GAME_ON:
                float dt = m_paused ? 0f : Time.deltaTime;
                m_stats.totalDuration += dt;
                if (m_relaxed)
                {
                    // No clock runs out in relaxed play.
                    break;
                }

                timeRemaining -= dt;
                timeRemaining = MathF.Max(0f, timeRemaining);
                if (timeRemaining <= 0f)
                {
                    SetState(State.DEFEAT);
                }

                break;
            case State.VICTORY_ANIMATION_PRE_DELAY:
                if (m_timer >= STATE_DURATION[(int)State.VICTORY_ANIMATION_PRE_DELAY])
                {
                    SetState(State.VICTORY_ANIMATION);
                }

                break;
            case State.VICTORY_ANIMATION:
                if (!AnyPieceAnimating())
                {
                    SetState(State.VICTORY_ANIMATION_POST_DELAY);
                }

                break;
            case State.VICTORY_ANIMATION_POST_DELAY:
                if (m_timer >= STATE_DURATION[(int)State.VICTORY_ANIMATION_POST_DELAY])
                {
                    SetState(State.COMPLETE);
                }

                break;
            case State.EXITING_ANIMATION:
                if (!BoardOrPaletteMoving())
                {
                    SetState(State.EXITING_ANIMATION_DELAY);
                }

                break;
            case State.EXITING_ANIMATION_DELAY:
                if (m_timer >= STATE_DURATION[(int)State.EXITING_ANIMATION_DELAY])
                {
                    SetState(State.DONE);
                }

                break;
        }
    }

    private void SetPaused(bool value)
    {
        m_paused = value;
        Time.timeScale = value ? 0f : 1f;

        // A piece carried under a pause could be placed while the clock stands still.
        if (value)
        {
            ReleaseDrags();
        }

        OnPaused?.Invoke(this);
    }

    // A phone suspends the game under a full-screen advert; the window does not, so the level stands still by
    // itself while one shows (whoever asked for it) and goes on once it has closed.
    private void HoldForAdverts()
    {
        bool advert = PlayServices.fullScreenAdShowing;
        if (advert && !m_paused)
        {
            SetPaused(true);
            m_heldForAdvert = true;
        }
        else if (!advert && m_heldForAdvert)
        {
            m_heldForAdvert = false;
            SetPaused(false);
        }
    }

    /// <summary>
    /// A missing board or palette counts as standing still, so it cannot block a transition.
    /// </summary>
    private bool BoardOrPaletteMoving() =>
        (m_board != null && m_board.animating) || (m_palette != null && m_palette.state is Palette.State.ENTERING or Palette.State.EXITING);

    private bool AnyPieceAnimating()
    {
        foreach (Piece piece in m_animatingPieces)
        {
            // The delay state counts as animating; otherwise the victory could end before the
            // later pieces had begun.
            if (piece.state is Piece.State.MOVING_TO_PALETTE or Piece.State.VICTORY_ANIMATION_DELAY or Piece.State.VICTORY_ANIMATION)
            {
                return true;
            }
        }

        return false;
    }

    private void OnPiecePlaced(Piece piece)
    {
        if (m_state != State.GAME_ON)
        {
            return;
        }

        // While the level is not saved (a lesson runs) the profile keeps its level as it was, so it must not
        // claim a move either: any other save would write it, and the next start would skip the lesson.
        // Free play is never saved and never claims one.
        if (canSave)
        {
            Profile.instance.progress.moveMade = true;
        }
        else if (m_freePlay == null)
        {
            m_moveMadeUnsaved = true;
        }

        m_stats.moves++;
        if (IsSolved())
        {
            OnVictory?.Invoke(this);
            SetState(State.VICTORY_ANIMATION_PRE_DELAY);
            return;
        }

        // Every move is kept at once, so a level whose process dies resumes with its pieces where they lay.
        Save();
    }

    private void OnPieceRemoved(Piece piece)
    {
        // During a reset the single save at its end replaces the one made here for each piece.
        if (m_state == State.GAME_ON && !m_resetting)
        {
            Save();
        }
    }

    /// <summary>
    /// Drops all subscribers at once, because static events would otherwise carry handlers from one
    /// test into the next.
    /// </summary>
    internal static void ClearEventHandlersForTests()
    {
        OnStarted = null;
        OnResumed = null;
        OnVictory = null;
        OnDefeat = null;
        OnRevived = null;
        OnReset = null;
        OnComplete = null;
        OnHintShown = null;
        OnPaused = null;
    }

    // ---- analytics --------------------------------------------------------------------------------------

    private void AddPuzzleParameters(Dictionary<string, object> parameters)
    {
        PuzzleManager? puzzles = PuzzleManager.instance;
        parameters["worldName"] = puzzles?.worldID ?? string.Empty;
        parameters["puzzleIndex"] = (puzzles?.puzzleIndex ?? 0) + 1;
        parameters["levelDifficulty"] = puzzles?.world?.difficulty ?? 0;
        parameters["levelSize"] = m_pieces.Length;
        if (m_relaxed)
        {
            parameters["relaxed"] = true;
        }
    }

    // Free play is not a level of the sequence: the level funnel does not count it.
    private void ReportLevelStarted()
    {
        if (m_freePlay != null)
        {
            return;
        }

        var parameters = new Dictionary<string, object>();
        AddPuzzleParameters(parameters);
        parameters["rewardedVideosWatched"] = Profile.instance.segmentation.rewardedVideosWatched;
        AnalyticsManager.ReportEvent("levelStarted", parameters);
    }

    private void ReportLevelEnded(string result)
    {
        if (m_freePlay != null)
        {
            return;
        }

        var parameters = new Dictionary<string, object> { ["levelResult"] = result };
        AddPuzzleParameters(parameters);
        parameters["levelTimeUps"] = m_stats.revives;
        parameters["levelTimeLeft"] = timeRemaining;
        parameters["levelTotalTime"] = m_stats.totalDuration;
        parameters["levelStarScore"] = m_stats.starsAwarded;
        parameters["levelScore"] = LevelScoring.GetScorePercent(m_stats.score);
        parameters["levelHintsUsed"] = m_stats.hintsUsed;
        AnalyticsManager.ReportEvent("levelEnded", parameters);
    }
}
