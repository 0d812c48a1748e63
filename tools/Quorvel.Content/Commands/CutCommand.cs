/*
 * Takes one picture through the whole cutting path: read it, build a CutRequest, cut, turn the
 * puzzle into text, check it, then write the results. The options are read and checked before the
 * picture is opened, and the puzzle is checked before a file is written. The document goes to a
 * file or to the console, and the closing summary line picks the other stream when the console
 * holds the document.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Content.Packing;
using Quorvel.Content.Painting;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>Cuts one picture into a puzzle document, to try a difficulty or a seed; can draw what the player will see.</summary>
public sealed class CutCommand : Command
{
    public override string name => "cut";

    public override string summary => "cut one picture into a puzzle document (board, pieces, tray places, picture placement)";

    public override IReadOnlyList<string> arguments { get; } = ["PICTURE"];

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("difficulty", "D", $"difficulty {DifficultyTable.MIN_DIFFICULTY} to {DifficultyTable.MAX_DIFFICULTY} (default 1)"),
        Option.Value("seed", "N", "seed of the cut (default 1)"),
        Option.Value("pieces", "N", "exactly this many pieces instead of the difficulty's range"),
        Option.Value("id", "TEXT", "the document's id (default: the picture's file name)"),
        Option.Value("image", "NAME", "the picture's entry name in its bundle (default: the file name with .webp)"),
        Option.Value("out", "FILE", "write the document to FILE (default: print it)"),
        Option.Value("preview", "FILE", "also draw the board and tray as PNG"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string file = Path.GetFullPath(options.arguments[0]);
        int difficulty = options.GetInt("difficulty", 1, DifficultyTable.MIN_DIFFICULTY, DifficultyTable.MAX_DIFFICULTY);
        // The minimum of 0 lets the later cast to ulong keep the seed's value; a negative int
        // would turn into a huge number.
        int seed = options.GetInt("seed", 1, 0);
        // Null leaves the piece count to the difficulty. The default of 1 passed here is not
        // reached, since Has is true and the option carries a value.
        int? pieces = options.Has("pieces") ? options.GetInt("pieces", 1, 1, BoardShapes.MAX_SIZE * BoardShapes.MAX_SIZE) : null;
        string stem = Path.GetFileNameWithoutExtension(file);
        // For "cat.png" the stem is "cat", so without options the id is "cat" and the image name
        // is "cat.webp".
        string id = options.GetString("id") ?? stem;
        string image = options.GetString("image") ?? stem + ".webp";

        using SKBitmap picture = PictureFiles.Read(file);
        var request = new CutRequest(id, image, picture.Width, picture.Height, DifficultyTable.Get(difficulty), (ulong)seed) { pieceCount = pieces };
        CutResult cut = PuzzleCutter.Cut(request);
        string text = PuzzleCutter.ToText(cut.puzzle);
        // The rules are checked on the puzzle read back from its text, so a loss in writing or
        // reading the document shows up here as well as a bad cut.
        List<string> problems = PuzzleRules.Check(PuzzleCutter.FromText(text));
        if (problems.Count > 0)
        {
            throw new ContentException($"{file}: the cut breaks the puzzle rules: {string.Join("; ", problems)}");
        }

        string? preview = options.GetString("preview");
        // The preview is written before the document, so if drawing or saving it throws, no
        // document comes out.
        if (preview is not null)
        {
            using SKBitmap drawing = PuzzlePreview.Render(cut.puzzle, picture);
            WriteFile(preview, PicturePainter.EncodePng(drawing));
        }

        string? output = options.GetString("out");
        if (output is null)
        {
            context.output.Write(text);
        }
        else
        {
            WriteFile(output, System.Text.Encoding.UTF8.GetBytes(text));
        }

        // The document may be on the console; the summary goes beside it, not into it.
        BoardProperties board = cut.puzzle.board!;
        (output is null ? context.error : context.output).WriteLine($"{id}: {cut.shapeKind} board {board.width} × {board.height}, {cut.puzzle.pieces!.Length} pieces ({DifficultyTable.Get(difficulty)})");
        return 0;
    }

    /// <summary>
    /// Creates the missing folders above the file and replaces an existing file. The path is made
    /// full first, so a bare name such as "a.json" still has a folder part.
    /// </summary>
    private static void WriteFile(string path, byte[] data)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }
}
