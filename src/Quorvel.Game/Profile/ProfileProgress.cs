using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>Where the player is: the level number, the level in progress and how many puzzles each world has handed out.</summary>
public sealed class ProfileProgress : ProfileEntry
{
    /// <summary>The first level of the game as a saved level: world "gettingStarted", puzzle 0, two pieces, 60 seconds.</summary>
    public const string TUTORIAL_LEVEL = """{"index":0,"duration":60,"timeRemaining":60.0,"worldID":"gettingStarted","puzzleIndex":0,"pieces":[{"onBoard":false,"boardPosition":"0,0"},{"onBoard":false,"boardPosition":"0,0"}],"hints":[{"index":0,"shown":false},{"index":1,"shown":false}],"stats":{"moves":0,"hintsUsed":0,"timeUpRevives":0,"resumes":0,"resets":0,"totalDuration":0.0,"score":0,"starsAwarded":0}}""";

    private readonly Puzzles m_puzzles = new();

    public ProfileProgress()
    {
        m_puzzles.Reset();
    }

    public override string key => "progress";

    /// <summary>The (0-based) level the player is on.</summary>
    public int level { get; set; }

    public bool canResume { get; set; }

    /// <summary>A piece has been placed in the saved level since it started.</summary>
    public bool moveMade { get; set; }

    /// <summary>The level in progress as a saved-level document, or null when there is none.</summary>
    public JsonNode? savedGame { get; set; }

    public Puzzles puzzles => m_puzzles;

    public override void Reset()
    {
        level = 0;
        canResume = true;
        moveMade = false;
        savedGame = JsonNode.Parse(TUTORIAL_LEVEL);
        m_puzzles.Reset();
    }

    public override void Load(JsonNode? data, int version)
    {
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        level = read.Count("level");
        canResume = read.Bool("canResume");
        moveMade = read.Bool("moveMade");

        // Kept as it is; the level controller decides whether it can be restored.
        savedGame = read["savedGame"]?.DeepClone();
        if (read["puzzles"] is { } puzzles)
        {
            ProfileReader.LoadSection(m_puzzles, puzzles, version, "progress.puzzles");
        }
    }

    public override JsonNode Save(DateTime timestamp) => new JsonObject
    {
        ["level"] = level,
        ["canResume"] = canResume,
        ["moveMade"] = moveMade,
        ["savedGame"] = savedGame?.DeepClone(),
        ["puzzles"] = m_puzzles.Save(timestamp),
    };

    /// <summary>
    /// Per world, how many of its puzzles the random choice has handed out, which is also the index of the next
    /// one to take. Puzzle 0 of "gettingStarted" is the built-in first level, so that world starts at 1.
    /// </summary>
    public sealed class Puzzles : ProfileEntry
    {
        public const string FIRST_WORLD = "gettingStarted";

        private readonly Dictionary<string, int> m_counts = new(StringComparer.Ordinal);

        public override string key => "puzzles";

        /// <summary>The worlds with a count, in the order they were first counted.</summary>
        public IReadOnlyDictionary<string, int> counts => m_counts;

        public int Get(string? worldID) => string.IsNullOrEmpty(worldID) ? 0 : m_counts.GetValueOrDefault(worldID);

        public void Set(string? worldID, int count)
        {
            if (!string.IsNullOrEmpty(worldID))
            {
                m_counts[worldID] = count;
            }
        }

        public override void Reset()
        {
            m_counts.Clear();
            m_counts[FIRST_WORLD] = 1;
        }

        public override void Load(JsonNode? data, int version)
        {
            if (data == null)
            {
                return;
            }

            m_counts.Clear();
            var read = new ProfileReader(data, "progress.puzzles");
            foreach (KeyValuePair<string, JsonNode?> world in read.members)
            {
                m_counts[world.Key] = read.Count(world.Key, world.Value);
            }

            m_counts.TryAdd(FIRST_WORLD, 1);
        }

        public override JsonNode Save(DateTime timestamp)
        {
            var obj = new JsonObject();
            foreach (KeyValuePair<string, int> world in m_counts)
            {
                obj[world.Key] = world.Value;
            }

            return obj;
        }
    }
}
