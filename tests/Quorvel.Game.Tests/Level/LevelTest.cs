using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests;

/// <summary>Keeps every analytics report of a test, in order.</summary>
public sealed class LevelEventRecorder : AnalyticsLoggerBase
{
    public static readonly List<(string id, Dictionary<string, object>? parameters)> events = [];

    public static readonly List<string> transactions = [];

    public static int Count(string id) => events.Count(e => e.id == id);

    /// <summary>An analytics manager under the parent whose only logger is a recorder, initialised, with the records cleared.</summary>
    public static void Install(Element parent)
    {
        events.Clear();
        transactions.Clear();
        Element analytics = Templates.InstantiateJson("""{ "name": "Analytics", "components": [ { "$type": "AnalyticsManager" } ], "children": [ { "name": "Recorder", "components": [ { "$type": "LevelEventRecorder" } ] } ] }""", parent);
        analytics.GetComponent<AnalyticsManager>()!.Init();
    }

    public static Dictionary<string, object> Last(string id) => events.Last(e => e.id == id).parameters!;

    public override void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters) =>
        events.Add((eventID, parameters));

    public override void ReportTransaction(string userID, string sessionID, DateTime timestamp, string eventID, string spentType, string spentName, int spentAmount, string receivedType, string receivedName, int receivedAmount, Dictionary<string, object>? parameters) =>
        transactions.Add(FormattableString.Invariant($"{eventID}:{spentType}/{spentName}/{spentAmount}->{receivedType}/{receivedName}/{receivedAmount}:{parameters?["transactionName"]}/{parameters?["transactionType"]}"));
}

/// <summary>
/// A level on fixture content, in a headless host: the managers it needs, its layout from the game's
/// template, and small worlds whose puzzles have known shapes.
/// </summary>
public abstract class LevelTest : BundleTest
{
    public const string FIRST = LevelContent.FIRST;
    public const string QUAD = LevelContent.QUAD;
    public const string TRIO = LevelContent.TRIO;
    public const string FIVE = LevelContent.FIVE;

    private Level? m_level;

    protected LevelTest()
    {
        LevelContent.Write(dataDir);
        MountContent(dataDir);
        _ = host;
        AddBundleManager();
        managers.AddComponent<PuzzleManager>().Init();
        managers.AddComponent<LevelManager>().Init();
        LevelEventRecorder.Install(managers);
    }

    protected Level level => m_level ??= CreateLevel();

    protected Profile profile => Profile.instance;

    protected ProfileProgress progress => Profile.instance.progress;

    protected string? savedGame => progress.savedGame?.ToJsonString();

    /// <summary>A fresh level from the game's layout, initialised, as the game screen makes it.</summary>
    protected Level CreateLevel()
    {
        Element e = Templates.InstantiateOrThrow("Prefabs/Game/Level", host.rootCanvas);
        var created = e.GetComponent<Level>()!;
        created.Init();
        m_level = created;
        return created;
    }

    /// <summary>Drops the level as a closing program would, without saving, and makes a new one.</summary>
    protected Level ReplaceLevel()
    {
        m_level?.element.Destroy();
        host.FlushDestroys();
        return CreateLevel();
    }

    protected SteppedAutoPlayer AutoPlayer(Level? of = null, AutoPlayer.Pace? pace = null) => SteppedAutoPlayer.Headless(host, of ?? level, pace);

    /// <summary>Steps frames of the host's fixed 1/60 s.</summary>
    protected void StepSeconds(float seconds) => host.Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>A saved level of a world's puzzle, with the given time and all pieces in the tray unless told otherwise.</summary>
    protected static JsonObject SavedLevel(string world, int pieces, float timeRemaining = 30f, float duration = 40f, int index = 0, string? stats = null, string? hints = null, string? piecesJson = null)
    {
        string defaultPieces = "[" + string.Join(",", Enumerable.Range(0, pieces).Select(_ => """{"onBoard":false,"boardPosition":"0,0"}""")) + "]";
        string defaultHints = "[" + string.Join(",", Enumerable.Range(0, pieces).Select(i => $$"""{"index":{{i}},"shown":false}""")) + "]";
        string text = $$"""
            {"index":{{index}},"duration":{{F(duration)}},"timeRemaining":{{F(timeRemaining)}},"worldID":"{{world}}","puzzleIndex":0,
             "pieces":{{piecesJson ?? defaultPieces}},"hints":{{hints ?? defaultHints}},
             "stats":{{stats ?? """{"moves":0,"hintsUsed":0,"timeUpRevives":0,"resumes":0,"resets":0,"totalDuration":0.0,"score":0,"starsAwarded":0}"""}}}
            """;
        return JsonNode.Parse(text)!.AsObject();
    }

    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Makes the catalogue and sequence written by <see cref="LevelContent.Write"/> the game's resources.</summary>
    public static void MountContent(string folder)
    {
        Resources.Mount(PuzzleManager.PATH, File.ReadAllText(Path.Combine(folder, LevelContent.PUZZLES_FILE)));
        Resources.Mount(LevelManager.PATH, File.ReadAllText(Path.Combine(folder, LevelContent.LEVELS_FILE)));
    }

    protected static void MountSound(string path, float seconds) => TestSounds.Mount(path, seconds);
}
