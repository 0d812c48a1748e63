using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Content.Cli;
using Quorvel.Game;

namespace Quorvel.Content.Packing;

/// <summary>The puzzle catalogue: the worlds the game offers, in order, as the game reads them.</summary>
public static class Catalogue
{
    public const string PATH = PuzzleManager.PATH;
    public const string BUNDLE_FOLDER = "StreamingAssets/AssetBundles";

    /// <summary>The worlds of a catalogue file; none when there is no file yet.</summary>
    public static List<WorldProperties> Read(string file)
    {
        if (!File.Exists(file))
        {
            return [];
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject root && root["worlds"] is JsonArray list)
            {
                return [.. list.Select(node => new WorldProperties(node))];
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ContentException($"{file}: the catalogue cannot be read ({e.Message})", e);
        }

        throw new ContentException($"{file}: the catalogue has no \"worlds\" array");
    }

    /// <summary>
    /// The shipped worlds followed by the worlds of the previous catalogue that were imported (not shipped)
    /// and whose bundle is still there, in their old order.
    /// </summary>
    public static List<WorldProperties> WithImported(
        IReadOnlyList<WorldProperties> shipped, IReadOnlyList<WorldProperties> previous, Func<string, bool> isShipped, Func<WorldProperties, bool> hasBundle, TextWriter notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var worlds = new List<WorldProperties>(shipped);
        foreach (WorldProperties world in previous.Where(w => !isShipped(w.id)))
        {
            if (hasBundle(world))
            {
                worlds.Add(world);
                notes.WriteLine($"kept imported world '{world.id}' (difficulty {world.difficulty}, {world.puzzleCount} puzzles)");
            }
            else
            {
                notes.WriteLine($"dropped world '{world.id}': its bundle '{world.bundle}' is missing");
            }
        }

        return worlds;
    }

    /// <summary>Indented JSON with "\n" line ends and a final newline, the same on every machine.</summary>
    public static string ToText(IEnumerable<WorldProperties> worlds)
    {
        var array = new JsonArray();
        foreach (WorldProperties world in worlds)
        {
            array.Add(world.Serialize());
        }

        var options = new JsonSerializerOptions { WriteIndented = true, NewLine = "\n" };
        return new JsonObject { ["worlds"] = array }.ToJsonString(options) + "\n";
    }

    public static string BundlePath(string resources, string bundle) =>
        Path.Combine(resources, BUNDLE_FOLDER.Replace('/', Path.DirectorySeparatorChar), bundle);

    public static string CataloguePath(string resources) => Path.Combine(resources, PATH.Replace('/', Path.DirectorySeparatorChar));
}
