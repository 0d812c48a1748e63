/*
 * Builds one world from a folder of pictures and merges it into the catalogue on disk. Run first
 * validates the id, difficulty and seed, then lists the pictures, reads the present catalogue and
 * looks for a bundle clash, and only after that starts the cutting. WorldPublisher.Publish comes
 * last and receives both the new and the previous catalogue, so a refusal or a failed cut happens
 * before it is called.
 */
using System.Globalization;
using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Content.Packing;
using Quorvel.Game;

namespace Quorvel.Content.Commands;

/// <summary>
/// Cuts a folder of one's own pictures into a new world: one puzzle per picture, packed into the world's bundle
/// and added to the catalogue, so the levels of that difficulty start drawing from it. Importing the same world
/// id again replaces it.
/// </summary>
public sealed class ImportCommand : Command
{
    public const int MAX_ID_LENGTH = 64;

    public override string name => "import";

    public override string summary => "cut a folder of your own pictures (PNG, JPEG, WebP) into a new world bundle";

    public override IReadOnlyList<string> arguments { get; } = ["FOLDER"];

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("world", "ID", "id of the new world: letters, digits, '-' and '_', starting with a letter (required)"),
        Option.Value("difficulty", "D", $"difficulty {DifficultyTable.MIN_DIFFICULTY} to {DifficultyTable.MAX_DIFFICULTY} of its puzzles (required)"),
        Option.Value("seed", "N", "seed of the cuts (default 1); another seed cuts the same pictures differently"),
        Option.Value("resources", "DIR", $"resources folder to write into (default {PackCommand.DEFAULT_RESOURCES})"),
    ];

    /// <summary>
    /// The length test comes first, so an empty id returns false before id[0] is read. "my-cats"
    /// passes, while "1cat" and "my cats" do not.
    /// </summary>
    public static bool IsValidWorldID(string id) =>
        id.Length is > 0 and <= MAX_ID_LENGTH && char.IsAsciiLetter(id[0]) && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string folder = Path.GetFullPath(options.arguments[0]);
        string id = options.GetRequired("world");
        if (!IsValidWorldID(id))
        {
            throw new UsageException($"world id '{id}' must start with a letter and hold only letters, digits, '-' and '_' (at most {MAX_ID_LENGTH})");
        }

        if (ShippedWorlds.IsShipped(id))
        {
            throw new UsageException($"'{id}' is a shipped world; choose another id");
        }

        // The result is dropped because this call is there to fail when the option is absent;
        // GetInt alone would quietly use its default of 1.
        options.GetRequired("difficulty");
        int difficulty = options.GetInt("difficulty", 1, DifficultyTable.MIN_DIFFICULTY, DifficultyTable.MAX_DIFFICULTY);
        int seed = options.GetInt("seed", 1, 0);
        string resources = context.PathOption(options, "resources", PackCommand.DEFAULT_RESOURCES);

        List<string> files = PictureFiles.InFolder(folder);
        // The entry names follow the order of the files, not their own names: the first is
        // "Picture001.webp" and the thousandth "Picture1000.webp". The lambda puts off reading a
        // picture until the builder asks for it.
        var puzzles = files.Select((file, i) => new PuzzleSource(
            string.Create(CultureInfo.InvariantCulture, $"Picture{i + 1:D3}.webp"), file, () => PictureFiles.Read(file))).ToList();
        // A path ending in a separator has an empty last part, so the separator is trimmed first:
        // "/home/pets/" gives "Imported/pets".
        var recipe = new WorldRecipe(id, difficulty, "Imported/" + Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar)), puzzles);

        string catalogueFile = Catalogue.CataloguePath(resources);
        List<WorldProperties> previous = Catalogue.Read(catalogueFile);
        // Case is ignored because bundle names that differ only in case are one file on some file
        // systems. The world's own id is left out, or importing it again would clash with itself.
        WorldProperties? clash = previous.FirstOrDefault(w => w.id != id && string.Equals(w.bundle, recipe.bundle, StringComparison.OrdinalIgnoreCase));
        if (clash is not null)
        {
            throw new UsageException($"world '{clash.id}' already uses the bundle '{clash.bundle}'; choose another id");
        }

        BuiltWorld[] built = WorldBuilder.Build([recipe], (ulong)seed);
        BuiltWorld world = built[0];
        // A copy, so that previous still describes the old catalogue when both lists go to
        // Publish.
        List<WorldProperties> catalogue = [.. previous];
        int at = catalogue.FindIndex(w => w.id == id);
        if (at >= 0)
        {
            // Replacing in place keeps the world's position in the catalogue; a new world goes to
            // the end.
            catalogue[at] = world.properties;
        }
        else
        {
            catalogue.Add(world.properties);
        }

        WorldPublisher.Publish(resources, catalogue, built, previous);
        context.output.WriteLine($"{(at >= 0 ? "replaced" : "added")} world '{id}' from {files.Count} pictures in {folder}");
        PackCommand.Report(context.output, built, resources);
        context.output.WriteLine($"levels of difficulty {difficulty} now also draw their puzzles from '{id}'");
        return 0;
    }
}
