/*
 * Runs the import and cut commands from start to finish on pictures made in a scratch folder, then
 * opens the catalogue and bundles they write. Run captures the exit code and both outputs, Holiday
 * supplies a folder of good pictures, and Snapshot records the bytes of each file so that a failed
 * import can be shown to have changed nothing. The last tests call BundleWriter and Catalogue
 * directly for repeatable bytes and for merging worlds.
 */
using System.Text.Json.Nodes;
using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Content.Packing;
using Quorvel.Engine;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Tests;

public sealed class ImportTests : IDisposable
{
    private readonly TestPictures.Folder m_scratch = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so each
    /// test starts with its own scratch folder.
    /// </summary>
    public void Dispose() => m_scratch.Dispose();

    /// <summary>
    /// Lies inside the scratch folder, so Snapshot also covers the catalogue and bundles, and they
    /// are deleted with it.
    /// </summary>
    private string resources => Path.Combine(m_scratch.path, "resources");

    private (int code, string output, string error) Run(params string[] arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = CommandTable.Run(arguments, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A folder of the player's pictures: one of each format, and a file that is no picture.</summary>
    private string Holiday()
    {
        string folder = m_scratch.Sub("holiday");
        File.WriteAllBytes(Path.Combine(folder, "beach.png"), TestPictures.Encode(120, 90, SKEncodedImageFormat.Png));
        // The upper-case extension checks that pictures are recognised whatever the case of their
        // file name.
        File.WriteAllBytes(Path.Combine(folder, "hills.JPG"), TestPictures.Encode(90, 120, SKEncodedImageFormat.Jpeg));
        File.WriteAllBytes(Path.Combine(folder, "pier.webp"), TestPictures.Encode(100, 100, SKEncodedImageFormat.Webp));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        return folder;
    }

    /// <summary>Every file under the scratch folder with its bytes, to see that a failed run changed nothing.</summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.EnumerateFiles(m_scratch.path, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    [Fact]
    public void ImportMakesAWorldTheGameCanOpen()
    {
        (int code, string output, string error) = Run("import", Holiday(), "--world", "holiday", "--difficulty", "2", "--resources", resources);
        // Passing the error text as the message shows why the import failed, where comparing codes
        // would show only the number.
        Assert.True(code == 0, error);
        Assert.Contains("3 puzzles", output, StringComparison.Ordinal);

        List<WorldProperties> worlds = Catalogue.Read(Catalogue.CataloguePath(resources));
        WorldProperties world = Assert.Single(worlds);
        Assert.Equal(("holiday", 2, "holiday", 3, true), (world.id, world.difficulty, world.bundle, world.puzzleCount, world.embedded));

        using ContentBundle bundle = ContentBundle.Open(Catalogue.BundlePath(resources, "holiday"))!;
        // Entry order is part of the check: the puzzles come first, then the pictures, each in
        // number order.
        Assert.Equal(["Puzzle001.json", "Puzzle002.json", "Puzzle003.json", "Picture001.webp", "Picture002.webp", "Picture003.webp"], bundle.entryNames);
        for (int i = 1; i <= 3; i++)
        {
            var puzzle = new PuzzleProperties(JsonNode.Parse(bundle.ReadText($"Puzzle{i:D3}.json")!));
            Assert.Empty(PuzzleRules.Check(puzzle));
            Assert.Equal($"Picture{i:D3}.webp", puzzle.image!.path);
            using SKBitmap picture = SKBitmap.Decode(bundle.ReadBytes(puzzle.image.path));
            Assert.NotNull(picture);
            // The puzzle's size is in its own units, so only the proportions are compared with the
            // stored picture, to two decimals.
            Assert.Equal(picture.Width / (double)picture.Height, puzzle.image.size.X / puzzle.image.size.Y, 2);
        }

        // Files are taken in name order: hills.JPG is the portrait one.
        using SKBitmap second = SKBitmap.Decode(bundle.ReadBytes("Picture002.webp"));
        // By name the order is beach, hills, pier, so hills is number 2. Its 90 × 120 size also
        // shows that the picture was not scaled or turned.
        Assert.Equal((90, 120), (second.Width, second.Height));
        // The staging folder must be gone once the import has finished.
        Assert.Empty(Directory.EnumerateDirectories(m_scratch.path, ".content-stage-*"));
    }

    [Fact]
    public void ImportingAgainReplacesTheWorldWithTheSameBytes()
    {
        string folder = Holiday();
        Assert.Equal(0, Run("import", folder, "--world", "holiday", "--difficulty", "1", "--resources", resources).code);
        // A second world goes in between, so the repeated import has to replace one entry in a
        // catalogue that holds others.
        Assert.Equal(0, Run("import", folder, "--world", "other", "--difficulty", "3", "--resources", resources).code);
        byte[] first = File.ReadAllBytes(Catalogue.BundlePath(resources, "holiday"));

        Assert.Equal(0, Run("import", folder, "--world", "holiday", "--difficulty", "1", "--resources", resources).code);
        Assert.Equal(first, File.ReadAllBytes(Catalogue.BundlePath(resources, "holiday")));
        // Two entries after three imports: importing a known id again replaces it and does not add
        // a duplicate.
        Assert.Equal(["holiday", "other"], Catalogue.Read(Catalogue.CataloguePath(resources)).Select(w => w.id));

        Assert.Equal(0, Run("import", folder, "--world", "holiday", "--difficulty", "1", "--seed", "2", "--resources", resources).code);
        // Only the seed differs, so the change of bytes shows that --seed reaches the cutter and
        // that the equality above is not trivial.
        Assert.NotEqual(first, File.ReadAllBytes(Catalogue.BundlePath(resources, "holiday")));
    }

    /// <summary>
    /// Each row holds the breakage, the exit code and part of the error text. Code 1 stands for
    /// folders or pictures that cannot be used, code 2 for a mistake in the options.
    /// </summary>
    public static TheoryData<string, int, string> BadImports() => new()
    {
        { "empty", 1, "holds no pictures" },
        { "missing", 1, "no such folder" },
        { "broken", 1, "broken.png: not a picture that can be read" },
        { "no world", 2, "'--world' is required" },
        { "bad id", 2, "must start with a letter" },
        { "shipped id", 2, "is a shipped world" },
        { "difficulty 6", 2, "between 1 and 5" },
        { "no difficulty", 2, "'--difficulty' is required" },
    };

    [Theory]
    [MemberData(nameof(BadImports))]
    public void BadInputFailsClearlyAndWritesNothing(string breakage, int expectedCode, string expected)
    {
        // An earlier import is in place; a failed run must leave it exactly as it was.
        string good = Holiday();
        Assert.Equal(0, Run("import", good, "--world", "holiday", "--difficulty", "2", "--resources", resources).code);
        string folder = good;
        // Good options by default. Each case below spoils either the folder or the options, so
        // only one thing is wrong at a time.
        string[] tail = ["--world", "trip", "--difficulty", "2"];
        switch (breakage)
        {
            case "empty":
                folder = m_scratch.Sub("empty");
                // The folder is not literally empty: a file that is no picture must not count as
                // one.
                File.WriteAllText(Path.Combine(folder, "readme.txt"), "nothing here");
                break;
            case "missing":
                folder = Path.Combine(m_scratch.path, "nowhere");
                break;
            case "broken":
                folder = m_scratch.Sub("mixed");
                // A readable picture comes first by name, so the import meets the broken one with
                // good input already at hand and still must write nothing.
                File.Copy(Path.Combine(good, "beach.png"), Path.Combine(folder, "a.png"));
                File.WriteAllBytes(Path.Combine(folder, "broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5]);
                break;
            case "no world": tail = ["--difficulty", "2"]; break;
            case "bad id": tail = ["--world", "9lives", "--difficulty", "2"]; break;
            case "shipped id": tail = ["--world", "mosaic", "--difficulty", "2"]; break;
            case "difficulty 6": tail = ["--world", "trip", "--difficulty", "6"]; break;
            case "no difficulty": tail = ["--world", "trip"]; break;
            // A misspelt breakage name in the data stops the test here instead of running a good
            // import.
            default: throw new ArgumentOutOfRangeException(nameof(breakage));
        }

        Dictionary<string, byte[]> before = Snapshot();
        (int code, _, string error) = Run(["import", folder, .. tail, "--resources", resources]);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Dictionary<string, byte[]> after = Snapshot();
        // The names are compared first. This catches added and removed files, and guarantees that
        // the lookup on the next line finds each key.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, pair => Assert.Equal(pair.Value, after[pair.Key]));
        Assert.Empty(Directory.EnumerateDirectories(m_scratch.path, ".content-stage-*"));
    }

    [Fact]
    public void CutPrintsADocumentAndRefusesMorePiecesThanCells()
    {
        string picture = Path.Combine(m_scratch.path, "small.png");
        File.WriteAllBytes(picture, TestPictures.Encode(80, 60, SKEncodedImageFormat.Png));

        (int code, string output, _) = Run("cut", picture, "--difficulty", "3", "--seed", "4");
        Assert.Equal(0, code);
        PuzzleProperties puzzle = PuzzleCutter.FromText(output);
        Assert.Empty(PuzzleRules.Check(puzzle));
        // The id comes from the file name without its extension, and the picture is named .webp
        // although the source is a PNG.
        Assert.Equal(("small", "small.webp"), (puzzle.id, puzzle.image!.path));

        (code, _, string error) = Run("cut", picture, "--difficulty", "1", "--pieces", "40");
        // The options are well formed and the request fails only against the board: at most 30
        // cells cannot give 40 pieces. That is code 1, not 2.
        Assert.Equal(1, code);
        Assert.Contains("40 pieces cannot be cut from a board of 16-30 cells", error, StringComparison.Ordinal);
    }

    [Fact]
    public void BundlesAreTheSameBytesEveryTimeAndKeepTheirEntryOrder()
    {
        // Builds a new writer on each call, so equal bytes show that nothing from the moment of
        // writing, such as a ZIP entry's time, gets into the file.
        static byte[] Make() => new BundleWriter()
            .AddText("Puzzle001.json", "{\"id\":\"a\"}")
            .AddText("Puzzle002.json", "{\"id\":\"b\"}")
            .AddPicture("a.webp", [1, 2, 3, 4])
            .ToZip();

        byte[] zip = Make();
        Assert.Equal(zip, Make());
        using ContentBundle bundle = ContentBundle.FromBytes(zip, "test")!;
        Assert.Equal(["Puzzle001.json", "Puzzle002.json", "a.webp"], bundle.entryNames);
        Assert.Equal("{\"id\":\"b\"}", bundle.ReadText("Puzzle002.json"));
        Assert.Equal([1, 2, 3, 4], bundle.ReadBytes("a.webp"));
    }

    [Fact]
    public void PackingTheShippedWorldsKeepsImportedOnesWhoseBundleIsThere()
    {
        static WorldProperties World(string id) => new() { id = id, bundle = id.ToLowerInvariant(), difficulty = 2, puzzleCount = 3, embedded = true };
        List<WorldProperties> previous = [World("gettingStarted"), World("holiday"), World("lost"), World("trip")];
        using var notes = new StringWriter();
        List<WorldProperties> merged = Catalogue.WithImported(
            [World("gettingStarted"), World("mosaic")], previous, ShippedWorlds.IsShipped, w => w.id != "lost", notes);

        // The shipped worlds come first in their new order. The old "gettingStarted" is not added
        // again, "lost" is dropped with a note, and "holiday" and "trip" follow in their earlier
        // order.
        Assert.Equal(["gettingStarted", "mosaic", "holiday", "trip"], merged.Select(w => w.id));
        Assert.Contains("dropped world 'lost'", notes.ToString(), StringComparison.Ordinal);
    }
}
