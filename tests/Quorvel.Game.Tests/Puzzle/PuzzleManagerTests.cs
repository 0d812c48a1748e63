/*
 * Runs PuzzleManager over catalogues and bundles made for each test, and checks which world,
 * puzzle and picture are current afterwards. A test ships its bundles, then Start mounts the
 * catalogue and initialises the bundle manager and the puzzle manager, and only then can Load or
 * LoadRandom be called. LoadRandom also reads and advances the per-world counters in the shared
 * profile, which tests set beforehand to force a choice. A failed load empties the manager's
 * current values, which AssertCleared checks, but leaves the last picture unreleased.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class PuzzleManagerTests : BundleTest
{
    /// <summary>
    /// Holds, per world, how many puzzles LoadRandom has handed out, which is also the index of the
    /// next one. It is read from the profile on each use, so it follows the current instance.
    /// </summary>
    private static ProfileProgress.Puzzles counters => Profile.instance.progress.puzzles;

    /// <summary>
    /// Without a bundle name the entry points to "world-" plus the id, the same name that Ship
    /// writes, so the two match by default.
    /// </summary>
    private static string World(string id, int difficulty, int count, string? bundle = null) =>
        $$"""{ "id": "{{id}}", "difficulty": {{difficulty}}, "bundle": "{{bundle ?? "world-" + id}}", "embedded": true, "sourcePath": "", "puzzleCount": {{count}} }""";

    /// <summary>Ships a bundle per world (unless told otherwise) and starts both managers over the catalogue.</summary>
    private PuzzleManager Start(params string[] worlds)
    {
        // Init reads the catalogue, so it has to be mounted first. Nothing is shipped here: a test
        // must call Ship or ShipBundle for each world whose puzzles should load.
        Resources.Mount("JSON/Puzzles.json", "{ \"worlds\": [" + string.Join(",", worlds) + "] }");
        AddBundleManager();
        var manager = managers.AddComponent<PuzzleManager>();
        manager.Init();
        return manager;
    }

    private void Ship(string id, int count) => ShipBundle("world-" + id, PuzzleFixtures.World(id, count));

    /// <summary>
    /// The cleared state is mixed: index -1, an empty string for the world id, and null for the
    /// rest.
    /// </summary>
    private static void AssertCleared(PuzzleManager manager)
    {
        Assert.Equal(-1, manager.puzzleIndex);
        Assert.Null(manager.puzzleProperties);
        Assert.Null(manager.image);
        Assert.Equal(string.Empty, manager.worldID);
        Assert.Null(manager.world);
    }

    [Fact]
    public void LoadMakesThePuzzleAndItsPictureCurrent()
    {
        Ship("a", 3);
        PuzzleManager manager = Start(World("a", 1, 3));
        Assert.True(manager.initialized);

        // Indexes count from 0 and the fixture's ids from 1, so index 1 is puzzle "a-2".
        Assert.True(manager.Load("a", 1));
        Assert.Equal("a", manager.worldID);
        Assert.Same(manager.GetWorld("a"), manager.world);
        Assert.Equal(1, manager.puzzleIndex);
        Assert.Equal("a-2", manager.puzzleProperties!.id);
        Assert.Equal(2, manager.puzzleProperties.pieces!.Length);
        Assert.NotNull(manager.image);
        Assert.Equal(TextureWrapMode.Clamp, manager.image.wrapMode);
        // The red level tells the fixture's pictures apart, 20 for the second and 30 for the
        // third, with a tolerance of 3.
        Assert.Equal(20, manager.image.GetPixel(0, 0).rByte, 3f);

        Texture2D previous = manager.image;
        Assert.True(manager.Load("a", 2));
        // The manager owns the picture it loaded and must release it once the next one has taken
        // its place, or each load would leave a texture behind.
        Assert.True(previous.released);
        Assert.Equal(30, manager.image!.GetPixel(0, 0).rByte, 3f);
    }

    /// <summary>
    /// Five puzzles allow indexes 0 to 4: 7 and 5 come down to 4, and -3 goes up to 0. int.MinValue
    /// catches index arithmetic that would overflow.
    /// </summary>
    [Theory]
    [InlineData(7, 4, "a-5")]
    [InlineData(5, 4, "a-5")]
    [InlineData(4, 4, "a-5")]
    [InlineData(0, 0, "a-1")]
    [InlineData(-3, 0, "a-1")]
    [InlineData(int.MinValue, 0, "a-1")]
    public void IndexIsClampedIntoTheWorld(int asked, int index, string puzzle)
    {
        Ship("a", 5);
        PuzzleManager manager = Start(World("a", 1, 5));
        Assert.True(manager.Load("a", asked));
        Assert.Equal(index, manager.puzzleIndex);
        Assert.Equal(puzzle, manager.puzzleProperties!.id);
    }

    /// <summary>
    /// "A" differs from the shipped "a" only in case, so world ids must be matched
    /// case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("zzz")]
    [InlineData("A")]
    public void EmptyOrUnknownWorldClearsTheCurrentPuzzle(string? id)
    {
        Ship("a", 1);
        PuzzleManager manager = Start(World("a", 1, 1));
        Assert.True(manager.Load("a", 0));
        Texture2D previous = manager.image!;

        Assert.False(manager.Load(id, 0));
        AssertCleared(manager);
        Assert.Null(manager.GetWorld(id));
        Assert.False(previous.released);
    }

    /// <summary>
    /// Each row gives a name, the bundle for world b and a part of the expected warning; a null
    /// bundle means none is shipped. Index 0 is read from Puzzle001.json, so a bundle with only
    /// Puzzle002.json lacks its entry. 1e39 is beyond the float range of about 3.4e38 and so
    /// becomes infinite. The pieces row puts 3 in front of the document's 2, making 5 for 4 cells.
    /// The last row only adds spaces to a valid document, so nothing but its length can be at
    /// fault.
    /// </summary>
    public static TheoryData<string, FixtureBundle?, string> BrokenPuzzles => new()
    {
        { "no bundle", null, "could not be opened" },
        { "missing entry", new FixtureBundle().Text("Puzzle002.json", PuzzleFixtures.Document("b-2", "p.webp")), "Puzzle001.json" },
        { "not JSON", new FixtureBundle().Text("Puzzle001.json", "{ \"id\": \"b-1\", "), "Puzzle001.json" },
        {
            "letter in a vector",
            new FixtureBundle().Text("Puzzle001.json", PuzzleFixtures.Document("b-1", "p.webp").Replace("\"board\": \"1,0\"", "\"board\": \"1,q\"", StringComparison.Ordinal)),
            "malformed"
        },
        { "no image record", new FixtureBundle().Text("Puzzle001.json", """{ "id": "b-1", "board": { "width": 1, "height": 1 }, "pieces": [] }"""), "no image record" },
        { "no board", new FixtureBundle().Text("Puzzle001.json", """{ "id": "b-1", "image": { "path": "p.webp" }, "pieces": [] }"""), "no board" },
        { "document is an array", new FixtureBundle().Text("Puzzle001.json", "[1, 2]"), "no image record" },
        { "repeated key", new FixtureBundle().Text("Puzzle001.json", PuzzleFixtures.Document("b-1", "p.webp").Replace("\"id\": \"b-1\"", "\"id\": \"b-1\", \"id\": \"b-9\"", StringComparison.Ordinal)), "malformed" },
        { "infinite picture size", Edited("\"size\": \"190,240\"", "\"size\": \"1e39,240\""), "not a finite number" },
        { "picture offset NaN", Edited("\"offset\": \"0,-23.5992\"", "\"offset\": \"NaN,0\""), "not a finite number" },
        { "anchor off the board", Edited("\"board\": \"1,0\"", "\"board\": \"5,0\""), "piece 1 is anchored at 5,0, off the 2 × 2 board" },
        { "negative anchor", Edited("\"board\": \"0,0\"", "\"board\": \"0,-1\""), "piece 0 is anchored at 0,-1" },
        { "more pieces than cells", Edited("\"pieces\": [", "\"pieces\": [" + string.Concat(Enumerable.Repeat("{ \"board\": \"0,0\" }, ", 3))), "5 pieces for a board of 4 cells" },
        { "more tiles than cells", Edited("\"offsets\": [\"0,0\", \"0,1\"]", "\"offsets\": [\"0,0\", \"0,1\", \"1,0\", \"1,1\", \"0,2\"]"), "piece 0 has 5 tiles, more than the board's 4 cells" },
        { "document over the size cap", new FixtureBundle().Text("Puzzle001.json", PuzzleFixtures.Document("b-1", "p.webp") + new string(' ', AssetBundleManager.MAX_DOCUMENT_BYTES)), "Puzzle001.json" },
    };

    private static FixtureBundle Edited(string find, string replace)
    {
        string document = PuzzleFixtures.Document("b-1", "p.webp");
        // Replace returns the text unchanged when it finds nothing, so without this check a
        // changed fixture would turn the case into a test of a valid document.
        Assert.Contains(find, document, StringComparison.Ordinal);
        return new FixtureBundle().Text("Puzzle001.json", document.Replace(find, replace, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenPuzzles))]
    public void UnloadablePuzzleFailsWithAWarningAndClears(string name, FixtureBundle? bundle, string reason)
    {
        Ship("a", 1);
        if (bundle != null)
        {
            ShipBundle("world-b", bundle);
        }

        PuzzleManager manager = Start(World("a", 1, 1), World("b", 1, 2));
        // A good puzzle is loaded first, so that the failure has something to clear and a picture
        // to leave alone.
        Assert.True(manager.Load("a", 0), name);
        Texture2D previous = manager.image!;
        // Forgets earlier messages, so the warning found below must come from loading world b.
        log.Clear();

        Assert.False(manager.Load("b", 0));
        AssertCleared(manager);
        Assert.True(HasWarning("[PuzzleManager]", "'b'", reason), LogText);

        // The board still shows the old picture until a load succeeds.
        Assert.False(previous.released);
        Assert.True(manager.Load("a", 0));
        // The picture left over from before the failure is released only now, so the manager must
        // still keep track of it while its image is null.
        Assert.True(previous.released);
        Assert.False(manager.image!.released);
    }

    [Fact]
    public void DamagedArchiveFailsTheLoad()
    {
        Directory.CreateDirectory(bundleFolder);
        // Written straight into the folder and not through ShipBundle, so the bundle exists and
        // the load fails on its content, not on its absence.
        File.WriteAllBytes(Path.Combine(bundleFolder, "world-a"), [0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 1, 2, 3]);
        PuzzleManager manager = Start(World("a", 1, 1));
        Assert.False(manager.Load("a", 0));
        AssertCleared(manager);
        Assert.True(HasWarning("world-a", "damaged"));
    }

    [Fact]
    public void UndecodablePictureStillLoadsThePuzzle()
    {
        ShipBundle("world-a", new FixtureBundle()
            .Text("Puzzle001.json", PuzzleFixtures.Document("a-1", "Picture001.webp"))
            .Bytes("Picture001.webp", [1, 2, 3, 4, 5, 6, 7, 8]));
        PuzzleManager manager = Start(World("a", 1, 1));
        // Only the picture is junk, so the load still succeeds with a null image; a document
        // without an image record fails the whole load.
        Assert.True(manager.Load("a", 0));
        Assert.Equal("a-1", manager.puzzleProperties!.id);
        Assert.Null(manager.image);
        Assert.True(HasWarning("Picture001.webp", "could not be decoded"));
    }

    [Fact]
    public void RepeatedWorldIDLeavesTheCatalogueUninitialised()
    {
        Ship("a", 1);
        int raised = 0;
        void Count() => raised++;
        PuzzleManager.OnLoaded += Count;
        try
        {
            // The repeat comes last, after two good entries, and still the whole catalogue is
            // refused.
            PuzzleManager manager = Start(World("a", 1, 1), World("b", 2, 1), World("a", 3, 1));
            Assert.False(manager.initialized);
            Assert.Equal(0, raised);
            Assert.True(HasWarning("[PuzzleManager]", "'a'", "twice"));
            // World a has been shipped, so this can fail only because the catalogue was not taken.
            Assert.False(manager.Load("a", 0));
            Assert.False(manager.LoadRandom(1));
            AssertCleared(manager);
        }
        finally
        {
            // The event is static, so a handler left behind would go on counting for managers in
            // later tests.
            PuzzleManager.OnLoaded -= Count;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"worlds\": 3 }")]
    [InlineData("{ \"worlds\": [ { \"id\": \"a\", \"difficulty\": \"easy\" } ] }")]
    [InlineData("{ \"worlds\": [ ")]
    [InlineData("{ \"worlds\": [ { \"id\": \"a\", \"id\": \"b\" } ] }")]
    public void UnreadableCatalogueLeavesTheManagerUninitialised(string? document)
    {
        // Without a document of its own the test looks into an empty folder, not the shipped resources.
        string shipped = Resources.root;
        if (document != null)
        {
            Resources.Mount("JSON/Puzzles.json", document);
        }
        else
        {
            Resources.root = dataDir;
        }

        try
        {
            // Start is not used, because it would mount a catalogue of its own over the one under
            // test.
            var manager = managers.AddComponent<PuzzleManager>();
            manager.Init();
            Assert.False(manager.initialized);
            Assert.Empty(manager.worlds);
            Assert.True(HasWarning("[PuzzleManager]", PuzzleManager.PATH));
        }
        finally
        {
            // The root is shared by all resource lookups, so it is put back even when an assertion
            // fails.
            Resources.root = shipped;
        }
    }

    [Fact]
    public void InitReadsWorldsInOrderAndRaisesOnLoaded()
    {
        int raised = 0;
        void Count() => raised++;
        PuzzleManager.OnLoaded += Count;
        try
        {
            PuzzleManager manager = Start(World("b", 2, 4), World("a", 1, 3));
            Assert.Equal(1, raised);
            // The worlds keep the catalogue's order and are not sorted by id.
            Assert.Equal(["b", "a"], manager.worlds.Select(w => w.id));
            Assert.Equal(4, manager.GetWorld("b")!.puzzleCount);
            // Init reads only the catalogue; no puzzle is current until a load.
            AssertCleared(manager);
        }
        finally
        {
            PuzzleManager.OnLoaded -= Count;
        }
    }

    [Fact]
    public void TwoWorldsOfADifficultyAlternate()
    {
        Ship("a", 5);
        Ship("b", 5);
        // World c has another difficulty and no bundle, so picking it by mistake would make
        // LoadRandom fail.
        PuzzleManager manager = Start(World("a", 1, 5), World("b", 1, 5), World("c", 2, 5));
        Assert.True(manager.Load("a", 0));

        var picked = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(manager.LoadRandom(1));
            picked.Add(manager.worldID);
        }

        // World a is current at the start, so the first pick is b, and each later pick avoids the
        // world just played.
        Assert.Equal(["b", "a", "b", "a", "b", "a"], picked);
        // Three picks each give 3, so the direct Load of world a did not count. The last pick
        // found a's counter at 2 and loaded index 2, which is "a-3".
        Assert.Equal(3, counters.Get("a"));
        Assert.Equal(3, counters.Get("b"));
        Assert.Equal("a-3", manager.puzzleProperties!.id);
        Assert.Equal(2, manager.puzzleIndex);
    }

    [Fact]
    public void ExhaustedDifficultyStartsOverAwayFromTheCurrentWorld()
    {
        Ship("c", 2);
        Ship("d", 2);
        PuzzleManager manager = Start(World("a", 1, 2), World("c", 2, 2), World("d", 2, 2));
        counters.Set("a", 2);
        counters.Set("c", 2);
        counters.Set("d", 2);
        // Makes c the current world, so that the fresh start has a world to avoid.
        Assert.True(manager.Load("c", 1));

        Assert.True(manager.LoadRandom(2));
        Assert.Equal("d", manager.worldID);
        Assert.Equal(0, manager.puzzleIndex);
        // Both counters of difficulty 2 go back to 0 and the pick then raises d to 1, while world
        // a, of difficulty 1, keeps its 2.
        Assert.Equal(1, counters.Get("d"));
        Assert.Equal(0, counters.Get("c"));
        Assert.Equal(2, counters.Get("a"));
    }

    [Fact]
    public void SingleCandidateThatIsCurrentIsPickedAgain()
    {
        Ship("a", 3);
        Ship("b", 3);
        PuzzleManager manager = Start(World("a", 1, 3), World("b", 1, 3));
        // With 3 of 3 played, world b is used up, which leaves the current world a as the only
        // candidate. Avoiding the current world must give way here, and a's counter of 1 selects
        // "a-2".
        counters.Set("b", 3);
        counters.Set("a", 1);
        Assert.True(manager.Load("a", 0));

        Assert.True(manager.LoadRandom(1));
        Assert.Equal("a", manager.worldID);
        Assert.Equal("a-2", manager.puzzleProperties!.id);
        Assert.Equal(2, counters.Get("a"));
    }

    [Fact]
    public void CounterAdvancesEvenWhenThePuzzleFailsToLoad()
    {
        // No bundle is shipped, so the pick itself works and only the load fails. The counter
        // still moves from 1 to 2, so a broken puzzle is not offered again on the next pick.
        PuzzleManager manager = Start(World("a", 1, 3));
        counters.Set("a", 1);
        Assert.False(manager.LoadRandom(1));
        Assert.Equal(2, counters.Get("a"));
        AssertCleared(manager);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void NoWorldOfTheDifficultyReturnsFalseAndClears(int difficulty)
    {
        Ship("a", 1);
        PuzzleManager manager = Start(World("a", 1, 1), World("e", 2, 0));
        Assert.True(manager.Load("a", 0));

        Assert.False(manager.LoadRandom(difficulty));
        AssertCleared(manager);
        Assert.True(HasWarning("[PuzzleManager]", "difficulty"));

        // A world that holds no puzzles is no candidate either.
        Assert.False(manager.LoadRandom(2));
        // A refused pick must not touch the counter.
        Assert.Equal(0, counters.Get("e"));
    }

    [Fact]
    public void ShippedPuzzlesLoadWhileABundleDownloads_AndTheDownloadStillArrives()
    {
        Ship("a", 1);
        using var server = new LoopbackServer();
        // The server holds back its answer until this is set, so the download is certain to be
        // still running while the shipped puzzle loads.
        var gate = new TaskCompletionSource();
        PuzzleManager manager = Start(World("a", 1, 1));
        AssetBundleManager bundles = AssetBundleManager.instance!;
        // Set before the next line, which takes the path to serve from the manager's own download
        // address.
        bundles.bundleServer = server.address;
        server.ServeHeld(new Uri(bundles.GetExternalBundleURL("world-x")).AbsolutePath, PuzzleFixtures.World("x", 1).ToZip(), gate.Task);
        var loaded = new List<string>();

        bundles.LoadExternalBundle("world-x", (id, bundle, bytes, duration) => loaded.Add(id), null, null);
        // Waits for the request to reach the server, so the load below really overlaps a download.
        Assert.True(StepUntil(() => server.requests == 1));
        Assert.True(manager.Load("a", 0));
        // The local load changes the current bundle to world-a but must leave the download's state
        // alone.
        Assert.Equal(AssetBundleManager.State.DOWNLOADING, bundles.state);
        Assert.Equal("world-a", bundles.bundleID);

        gate.SetResult();
        Assert.True(StepUntil(() => loaded.Count > 0));
        Assert.Equal(["world-x"], loaded);
        // The finished download becomes the current bundle in turn, replacing world-a.
        Assert.Equal("world-x", bundles.bundleID);
        Assert.True(bundles.IsCached("world-x"));
    }
}
