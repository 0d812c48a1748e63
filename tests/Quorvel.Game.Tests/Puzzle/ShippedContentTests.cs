/*
 * Checks the committed puzzle content against the running loaders and against a separate set of
 * rules written out here. StartShipped mounts the real catalogue and points the bundle manager at
 * the real archives; the tests then load puzzles through the manager or open the bundles directly.
 * Problems takes one parsed puzzle with its picture's pixel size and returns a message for each
 * broken rule, so an empty list means the puzzle passes. The file paths hang on s_resources, which
 * is found by searching upwards from the test binaries.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// The committed worlds, opened the way the game opens them: the catalogue through the puzzle manager, every
/// puzzle and picture through the bundle manager, and every document held to the rules the game relies on.
/// </summary>
public sealed class ShippedContentTests : BundleTest
{
    /// <summary>
    /// Tray cells run from column 0 to 16 and row 0 to 6; a tile placed outside that range is
    /// reported by Problems.
    /// </summary>
    private const int TRAY_WIDTH = 17;
    private const int TRAY_HEIGHT = 7;
    private const int MAX_BOARD = 9;

    /// <summary>
    /// Resolved once when the type is initialized, so running outside a checkout fails any test
    /// here that touches the class.
    /// </summary>
    internal static readonly string s_resources = FindResources();

    private static string FindResources()
    {
        // Climbs from the output folder towards the root until a folder holds the solution file.
        // Parent is null at the root, which ends the loop and leads to the exception.
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quorvel.sln")))
            {
                return Path.Combine(folder.FullName, "resources");
            }
        }

        throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }

    private PuzzleManager StartShipped()
    {
        // The catalogue is mounted and the bundle folder set before Init runs, so the manager
        // starts on the committed files. If it does not initialize, the captured log becomes the
        // failure message.
        Resources.Mount(PuzzleManager.PATH, File.ReadAllText(Path.Combine(s_resources, "JSON", "Puzzles.json")));
        AssetBundleManager bundles = AddBundleManager();
        bundles.streamingAssetsPath = Path.Combine(s_resources, "StreamingAssets");
        var manager = managers.AddComponent<PuzzleManager>();
        manager.Init();
        Assert.True(manager.initialized, LogText);
        return manager;
    }

    [Fact]
    public void EveryShippedPuzzleLoadsWithItsPictureAndKeepsEveryRule()
    {
        PuzzleManager manager = StartShipped();
        // Failures are gathered rather than asserted one at a time, so a single run names every
        // broken puzzle along with its world and index.
        var failures = new List<string>();
        int puzzles = 0;
        foreach (WorldProperties world in manager.worlds)
        {
            for (int i = 0; i < world.puzzleCount; i++)
            {
                string where = string.Create(CultureInfo.InvariantCulture, $"{world.id} puzzle {i}");
                if (!manager.Load(world.id, i))
                {
                    failures.Add($"{where}: does not load ({LogText})");
                    continue;
                }

                // Load can succeed while the picture fails to decode, so the picture needs its own
                // check before its width and height are used.
                Texture2D? image = manager.image;
                if (image == null)
                {
                    failures.Add($"{where}: its picture '{manager.puzzleProperties!.image!.path}' does not decode");
                    continue;
                }

                failures.AddRange(Problems(manager.puzzleProperties!, image.width, image.height).Select(p => $"{where}: {p}"));
                puzzles++;
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Guards against an empty or shortened catalogue, for which the loop would find no
        // failures and the test would pass without checking much.
        Assert.True(puzzles >= 80, $"only {puzzles} puzzles ship");
    }

    [Fact]
    public void TheFirstLevelAndEveryDifficultyOfTheSequenceHaveTheirPuzzles()
    {
        PuzzleManager manager = StartShipped();
        JsonNode tutorial = JsonNode.Parse(ProfileProgress.TUTORIAL_LEVEL)!;
        string worldID = tutorial["worldID"]!.GetValue<string>();
        int index = tutorial["puzzleIndex"]!.GetValue<int>();
        Assert.True(manager.Load(worldID, index), LogText);
        Assert.Equal(2, manager.puzzleProperties!.pieces!.Length);
        // The tutorial level lists its own pieces and hints, and both lists must be as long as the
        // puzzle's piece array, here two.
        Assert.Equal(tutorial["pieces"]!.AsArray().Count, manager.puzzleProperties.pieces.Length);
        Assert.Equal(tutorial["hints"]!.AsArray().Count, manager.puzzleProperties.pieces.Length);
        Assert.Equal(60, tutorial["duration"]!.GetValue<int>());

        JsonArray levels = JsonNode.Parse(File.ReadAllText(Path.Combine(s_resources, "JSON", "Levels.json")))!["levels"]!.AsArray();
        // Levels refer to a difficulty rather than to a world, so each distinct value needs at
        // least one world with a puzzle in it; otherwise the sequence would reach a level with
        // nothing to play.
        foreach (int difficulty in levels.Select(l => new LevelProperties(l).difficulty).Distinct())
        {
            Assert.True(manager.worlds.Any(w => w.difficulty == difficulty && w.puzzleCount > 0), $"no world of difficulty {difficulty}");
        }
    }

    [Fact]
    public void BundlesHoldTheirDocumentsAndExactlyThePicturesTheyName()
    {
        foreach (JsonNode? node in JsonNode.Parse(File.ReadAllText(Path.Combine(s_resources, "JSON", "Puzzles.json")))!["worlds"]!.AsArray())
        {
            var world = new WorldProperties(node);
            using ContentBundle? bundle = ContentBundle.Open(Path.Combine(s_resources, "StreamingAssets", "AssetBundles", world.bundle));
            Assert.NotNull(bundle);
            var expected = new List<string>();
            var pictures = new List<string>();
            for (int i = 0; i < world.puzzleCount; i++)
            {
                // Puzzle indexes start at 0 but entry numbers start at 1, so index 0 reads the
                // entry numbered 1.
                string entry = string.Format(CultureInfo.InvariantCulture, PuzzleManager.PUZZLE_ENTRY_FORMAT, i + 1);
                expected.Add(entry);
                pictures.Add(new PuzzleProperties(JsonNode.Parse(bundle.ReadText(entry)!)).image!.path);
            }

            // No two puzzles of a world may share a picture. The sorted comparison then demands an
            // exact match: a world of three puzzles must hold six entries, three documents and
            // three pictures, and a stray or missing entry fails. Sorting both sides makes the
            // order inside the archive irrelevant.
            Assert.Equal(pictures.Count, pictures.Distinct().Count());
            Assert.Equal(expected.Concat(pictures).Order(StringComparer.Ordinal), bundle.entryNames.Order(StringComparer.Ordinal));
        }
    }

    /// <summary>Every rule of a puzzle document, checked here on its own terms rather than by the builder's checker.</summary>
    private static List<string> Problems(PuzzleProperties puzzle, int pictureWidth, int pictureHeight)
    {
        var problems = new List<string>();
        BoardProperties board = puzzle.board!;
        PieceProperties[] pieces = puzzle.pieces!;
        if (board.width > MAX_BOARD || board.height > MAX_BOARD || pieces.Length == 0)
        {
            problems.Add($"board {board.width} × {board.height} with {pieces.Length} pieces");
        }

        // These map a cell to the piece that claimed it, once for the solved board and once for
        // the tray, so that overlaps can name both pieces.
        var onBoard = new Dictionary<Vector2Int, int>();
        var inTray = new Dictionary<Vector2Int, int>();
        for (int i = 0; i < pieces.Length; i++)
        {
            PieceProperties piece = pieces[i];
            if (piece.tileOffsets.Length == 0 || piece.tileOffsets[0] != Vector2Int.zero)
            {
                problems.Add($"piece {i} does not start at offset (0, 0)");
            }

            // Neighbour offsets on the hex grid depend on whether the column is odd, so one list
            // of offsets describes the same shape in both places only if the anchors agree in
            // parity. Math.Abs is needed because the remainder keeps its sign: -3 % 2 is -1, while
            // 3 % 2 is 1.
            if (Math.Abs(piece.board.x % 2) != Math.Abs(piece.palette.x % 2))
            {
                problems.Add($"piece {i}: board and tray anchors differ in column parity");
            }

            foreach (Vector2Int offset in piece.tileOffsets)
            {
                Vector2Int cell = piece.board + offset;
                bool inside = cell.x >= 0 && cell.y >= 0 && cell.x < board.width && cell.y < board.height;
                // The bounds test comes first, so a tile off the board is reported instead of
                // indexing outside the cell array.
                if (!inside || board.cells[cell.x, cell.y] != i)
                {
                    problems.Add($"piece {i}: cell {cell} is not marked {i} in the cell map");
                }

                // TryAdd leaves the first owner in place on a clash, so the lookup in the message
                // still gives the earlier piece.
                if (!onBoard.TryAdd(cell, i))
                {
                    problems.Add($"pieces {onBoard[cell]} and {i} share board cell {cell}");
                }

                Vector2Int slot = piece.palette + offset;
                if (slot.x < 0 || slot.y < 0 || slot.x >= TRAY_WIDTH || slot.y >= TRAY_HEIGHT)
                {
                    problems.Add($"piece {i}: tray cell {slot} lies outside the tray");
                }

                if (!inTray.TryAdd(slot, i))
                {
                    problems.Add($"pieces {inTray[slot]} and {i} share tray cell {slot}");
                }
            }
        }

        var drawn = new List<Vector2Int>();
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                int value = board.cells[c, r];
                // The reverse of the tile check above: a cell marked with a piece number must be
                // covered by that piece. Together the two make the cell map and the piece list
                // agree in both directions.
                if (value >= 0 && (!onBoard.TryGetValue(new Vector2Int(c, r), out int owner) || owner != value))
                {
                    problems.Add($"cell ({c}, {r}) holds {value} but no tile of piece {value} lies there");
                }

                // Legal values run from LOCKED_CELL up to the last piece index; with three pieces,
                // a 3 is reported.
                if (value >= pieces.Length || value < BoardProperties.LOCKED_CELL)
                {
                    problems.Add($"cell ({c}, {r}) holds {value}");
                }

                // Cells without a piece still count as drawn unless they are EMPTY_CELL, so the
                // picture has to cover them too.
                if (value != BoardProperties.EMPTY_CELL)
                {
                    drawn.Add(new Vector2Int(c, r));
                }
            }
        }

        // The picture lies over the whole drawn board, at its own proportions.
        ImageProperties image = puzzle.image!;
        Bounds box = HexGrid.GetBounds(drawn, board.width, board.height);
        Vector2 half = image.size / 2;
        // The offset is the picture's centre, so each edge lies half a size away from it. An edge
        // may fall short of the board by up to this much, which absorbs rounding.
        const float slack = 0.01f;
        if (image.offset.X - half.X > box.min.X + slack || image.offset.X + half.X < box.max.X - slack
            || image.offset.Y - half.Y > box.min.Y + slack || image.offset.Y + half.Y < box.max.Y - slack)
        {
            problems.Add($"the picture ({image.size} at {image.offset}) leaves part of the board ({box.size} at {box.center}) bare");
        }

        // The cast avoids integer division. The tolerance is one percent of the aspect itself: for
        // a picture of 300 by 200 pixels the aspect is 1.5, so a layout ratio of 1.51 passes and
        // 1.52 is reported.
        double aspect = pictureWidth / (double)pictureHeight;
        if (Math.Abs((image.size.X / image.size.Y) - aspect) > 0.01 * aspect)
        {
            problems.Add($"the picture is laid at {image.size.X / image.size.Y:0.000} wide for high, its pixels are {aspect:0.000}");
        }

        return problems;
    }
}
