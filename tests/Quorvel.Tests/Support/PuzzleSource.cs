/*
 * Loads one real puzzle with its picture through the game's own bundle and puzzle managers. When
 * the catalogue file is absent from the resources folder, Load first writes a zip bundle under the
 * scratch folder and mounts a one-world catalogue naming it, then carries on along the same path
 * as for shipped content. The managers stay attached to the parent element the caller passed in.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;
using SkiaSharp;

namespace Quorvel.Tests.Support;

/// <summary>
/// A puzzle for tests that need a real one: the first puzzle of the shipped catalogue, or, while no content
/// is built, a sample puzzle packed into a bundle of its own and read back through the same managers.
/// </summary>
public static class PuzzleSource
{
    public const string FIXTURE_BUNDLE = "fixture-world";

    public sealed record Loaded(PuzzleProperties puzzle, Texture2D picture, string source);

    public static Loaded Load(Element managersParent, string scratch)
    {
        var managers = new Element("Managers");
        managers.SetParent(managersParent, false);
        var bundles = managers.AddComponent<AssetBundleManager>();
        bundles.cacheFolder = Path.Combine(scratch, "BundleCache");
        bool shipped = File.Exists(Path.Combine(Resources.root, PuzzleManager.PATH));
        if (!shipped)
        {
            bundles.streamingAssetsPath = WriteFixture(scratch);
            // The bundle name has to equal the zip's file name, and the count of 1 matches the
            // single puzzle written into it.
            Resources.Mount(PuzzleManager.PATH, $$"""{ "worlds": [ { "id": "fixture", "difficulty": 1, "bundle": "{{FIXTURE_BUNDLE}}", "puzzleCount": 1 } ] }""");
        }

        bundles.Init();
        var catalogue = managers.AddComponent<PuzzleManager>();
        catalogue.Init();
        WorldProperties world = catalogue.worlds[0];
        Assert.True(catalogue.Load(world.id, 0), $"puzzle 0 of world '{world.id}' does not load");
        Assert.NotNull(catalogue.image);
        string source = shipped ? $"shipped world '{world.id}', puzzle 0" : "a sample puzzle in a fixture bundle (no shipped content yet)";
        return new Loaded(catalogue.puzzleProperties!, catalogue.image!, source);
    }

    /// <summary>Writes StreamingAssets/AssetBundles/fixture-world with one 5 × 4 puzzle and its PNG picture.</summary>
    private static string WriteFixture(string scratch)
    {
        string streaming = Path.Combine(scratch, "StreamingAssets");
        string folder = Path.Combine(streaming, "AssetBundles");
        Directory.CreateDirectory(folder);
        PuzzleProperties puzzle = SamplePuzzle.Create(5, 4, 4, 11);
        // Has to match the name of the picture's zip entry below, as the serialized puzzle refers
        // to its picture by this path.
        puzzle.image!.path = "Picture.png";
        // Create mode throws if the file already exists, so each fixture load needs a fresh
        // scratch folder. The block's end writes the zip's directory, completing the file before
        // its location is returned.
        using (ZipArchive zip = ZipFile.Open(Path.Combine(folder, FIXTURE_BUNDLE), ZipArchiveMode.Create))
        {
            // The entry name is formatted with 1, although Load asks for puzzle 0.
            Write(zip, string.Format(System.Globalization.CultureInfo.InvariantCulture, PuzzleManager.PUZZLE_ENTRY_FORMAT, 1), System.Text.Encoding.UTF8.GetBytes(puzzle.Serialize().ToJsonString()));
            Write(zip, "Picture.png", Png(SamplePuzzle.Picture(256, 256)));
        }

        return streaming;
    }

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        using Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        // The stream must close before the next entry is created, since a zip in Create mode
        // allows only one open entry at a time.
        s.Write(data);
    }

    private static unsafe byte[] Png(Texture2D texture)
    {
        var info = new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = texture.pixels)
        {
            // The pixmap points at the pinned pixels without copying them, so encoding has to
            // finish inside the fixed block. Rows are tightly packed at four bytes per pixel: 1024
            // bytes for the 256-pixel sample.
            using var pixmap = new SKPixmap(info, (nint)p, texture.width * 4);
            using SKData data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding is not available");
            return data.ToArray();
        }
    }
}
