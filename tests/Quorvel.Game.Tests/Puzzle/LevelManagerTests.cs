/*
 * Checks how LevelManager reads a difficulty sequence and which entry it hands out for a level
 * number. Start mounts a generated JSON/Levels.json and runs Init on a fresh manager; the tests
 * then ask GetProperties for levels or replace the sequence through LoadRemote and Load. Since
 * Sequence gives entry i the difficulty i, an expected difficulty is also the expected index. The
 * resources and the OnLoaded event are static, so tests that subscribe or move the resource root
 * undo it in a finally block.
 */
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class LevelManagerTests : BundleTest
{
    /// <summary>A sequence whose entry i has difficulty i, so an entry can be recognised by its difficulty.</summary>
    private static string Sequence(int count)
    {
        // Sequence(2) yields
        // [{"difficulty":0,"timePerPiece":1},{"difficulty":1,"timePerPiece":2}]; a count of 0
        // yields an empty array.
        var text = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            text.Append(i == 0 ? "" : ",").Append("{\"difficulty\":").Append(i).Append(",\"timePerPiece\":").Append(i + 1).Append('}');
        }

        return text.Append(']').ToString();
    }

    private LevelManager Start(int count)
    {
        // The document must be mounted before Init, which reads it.
        Resources.Mount("JSON/Levels.json", "{\"levels\":" + Sequence(count) + "}");
        var manager = managers.AddComponent<LevelManager>();
        manager.Init();
        return manager;
    }

    /// <summary>
    /// With at least ten entries, a level past the end maps to count - 10 + level % 10. For 95
    /// entries the final ten start at 85, so level 95 gives 85 + 5 = 90 and level 104 gives 85 + 4
    /// = 89. int.MaxValue ends in 7, which gives entry 7 of 10 and shows that the sum does not
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(30, 29, 29)]
    [InlineData(30, 30, 20)]
    [InlineData(30, 47, 27)]
    [InlineData(100, 100, 90)]
    [InlineData(100, 109, 99)]
    [InlineData(95, 95, 90)]
    [InlineData(95, 100, 85)]
    [InlineData(95, 104, 89)]
    [InlineData(10, 10, 0)]
    [InlineData(10, int.MaxValue, 7)]
    public void LevelsPastTheEndRepeatTheFinalTenByLastDigit(int count, int level, int entry)
    {
        LevelManager manager = Start(count);
        Assert.Equal(entry, manager.GetProperties(level)!.difficulty);
    }

    /// <summary>
    /// Below ten entries there is no final ten to repeat, so the index is level % count: with 3
    /// entries level 11 gives 2, with 9 entries level 26 gives 8.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 57, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 4, 1)]
    [InlineData(3, 11, 2)]
    [InlineData(9, 9, 0)]
    [InlineData(9, 26, 8)]
    public void ShortSequenceRepeatsAsAWhole(int count, int level, int entry)
    {
        LevelManager manager = Start(count);
        Assert.Equal(entry, manager.GetProperties(level)!.difficulty);
    }

    [Fact]
    public void NoEntryForNegativeLevelsEmptySequencesOrBeforeInit()
    {
        LevelManager manager = Start(30);
        Assert.Null(manager.GetProperties(-1));

        // This manager never ran Init, so it has no sequence to look in and must answer null
        // instead of throwing.
        var empty = new LevelManager();
        Assert.Null(empty.GetProperties(0));

        // The first manager is torn down and a frame passes before another one is initialised from
        // the new document.
        managers.Destroy();
        host.Step();
        Resources.Mount("JSON/Levels.json", """{"levels":[]}""");
        var other = new Element("Other").AddComponent<LevelManager>();
        other.Init();
        // An empty array is a valid document: the manager counts as initialised but has no entry
        // to give, and the lookup must not divide by the zero count.
        Assert.True(other.initialized);
        Assert.Null(other.GetProperties(0));
    }

    [Fact]
    public void InitRaisesOnLoadedOnce()
    {
        int raised = 0;
        void Count() => raised++;
        // The handler is attached before Start because Init raises the event before it returns.
        LevelManager.OnLoaded += Count;
        try
        {
            LevelManager manager = Start(12);
            Assert.True(manager.initialized);
            Assert.Equal(1, raised);
            Assert.Equal(12, manager.levels.Count);
        }
        finally
        {
            LevelManager.OnLoaded -= Count;
        }
    }

    /// <summary>
    /// A missing document, cut-off JSON, an object in place of the array, a value of the wrong type
    /// and a repeated key, at the top or inside an entry, all end the same way: no event, no
    /// entries and a warning that names the path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"levels\": [ { \"difficulty\": 1 }, ")]
    [InlineData("{ \"levels\": { \"difficulty\": 1 } }")]
    [InlineData("{ \"levels\": [ { \"difficulty\": \"hard\" } ] }")]
    [InlineData("{ \"levels\": [], \"levels\": [ { \"difficulty\": 1 } ] }")]
    [InlineData("{ \"levels\": [ { \"difficulty\": 1, \"difficulty\": 2 } ] }")]
    public void UnreadableSequenceLeavesTheManagerUninitialised(string? document)
    {
        // Without a document of its own the test looks into an empty folder, not the shipped resources.
        string shipped = Resources.root;
        if (document != null)
        {
            Resources.Mount("JSON/Levels.json", document);
        }
        else
        {
            Resources.root = dataDir;
        }

        int raised = 0;
        void Count() => raised++;
        LevelManager.OnLoaded += Count;
        try
        {
            var manager = managers.AddComponent<LevelManager>();
            manager.Init();
            Assert.False(manager.initialized);
            Assert.Equal(0, raised);
            Assert.Null(manager.GetProperties(0));
            Assert.True(HasWarning("[LevelManager]", LevelManager.PATH));
        }
        finally
        {
            LevelManager.OnLoaded -= Count;
            // The root is shared by later tests, so it goes back even when an assertion fails.
            Resources.root = shipped;
        }
    }

    [Fact]
    public void RemoteSequenceReplacesTheDocumentOne()
    {
        LevelManager manager = Start(30);
        // Remote text is a bare array, without the "levels" wrapper of the document. The second
        // entry leaves out timePerPiece and gets the default.
        manager.LoadRemote("""[{"difficulty":7,"timePerPiece":3},{"difficulty":8}]""");
        Assert.Equal(2, manager.levels.Count);
        Assert.Equal(7, manager.GetProperties(0)!.difficulty);
        Assert.Equal(3f, manager.GetProperties(0)!.timePerPiece);
        Assert.Equal(LevelProperties.DEFAULT_TIME_PER_PIECE, manager.GetProperties(1)!.timePerPiece);
    }

    /// <summary>
    /// Remote text is taken whole or not at all: one bad entry after a good one discards both. The
    /// wrapped form that the document uses is refused here too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("""{"levels":[{"difficulty":1}]}""")]
    [InlineData("""[{"difficulty":1}, 5]""")]
    [InlineData("""[{"difficulty":1}, {"difficulty":"x"}]""")]
    [InlineData("""[{"difficulty":1}, {"timePerPiece":[1]}]""")]
    [InlineData("""[{"difficulty":1, "difficulty":1}]""")]
    public void RemoteTextThatIsNotAnArrayOfLevelsChangesNothing(string? text)
    {
        LevelManager manager = Start(30);
        manager.LoadRemote(text);
        Assert.Equal(30, manager.levels.Count);
        // Level 30 still maps to 30 - 10 + 0 = 20, so the old sequence is in use as well as
        // counted.
        Assert.Equal(20, manager.GetProperties(30)!.difficulty);
    }

    [Fact]
    public void LoadTakesTheLevelsArrayOfANode()
    {
        LevelManager manager = Start(30);
        manager.Load(System.Text.Json.Nodes.JsonNode.Parse("""{"levels":[{"difficulty":5}]}"""));
        // A single entry answers for level 3 as well, since 3 % 1 is 0.
        Assert.Equal(5, manager.GetProperties(3)!.difficulty);

        manager.Load(System.Text.Json.Nodes.JsonNode.Parse("""{"levels":"none"}"""));
        // Parse accepts the repeated key, so it is Load that has to cope with it without throwing
        // or emptying the list.
        manager.Load(System.Text.Json.Nodes.JsonNode.Parse("""{"levels":[], "levels":[]}"""));
        manager.Load(null);
        Assert.Single(manager.levels);
    }
}
