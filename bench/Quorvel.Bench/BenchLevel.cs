/*
 * Picks the largest puzzle and builds the managers and the level needed to play it. Content runs
 * first: it finds the puzzle in the shipped catalogue, or writes a one-puzzle bundle under the
 * data folder and mounts a catalogue and level settings for it. The streamingAssets path it
 * returns must go to Managers, which points the bundle manager at that folder, and Instantiate
 * then makes the level. The mounts outlive the call, so the caller has to clear them.
 */
using System.IO.Compression;
using System.Text;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;
using SkiaSharp;

namespace Quorvel.Bench;

/// <summary>The largest shipped puzzle as a level plays it, for the benchmarks that time a real level.</summary>
internal static class BenchLevel
{
    private const string WORLD = "bench";

    /// <summary>The shipped puzzle with the most cells, or a full 9 × 9 sample packed as a shipped world when none exists.</summary>
    public static (string world, int index, string about, string? streamingAssets) Content(string data)
    {
        (PuzzleProperties puzzle, Texture2D? picture, string source) = ShippedPuzzles.Largest(new SkiaImageDecoder());
        // The search brings up a PuzzleManager of its own, so it runs only when a catalogue exists
        // and no instance is present yet; otherwise control falls through to the packed sample.
        if (Resources.LoadText(PuzzleManager.PATH, warnIfMissing: false) != null && PuzzleManager.instance == null)
        {
            var managers = new Element("Find");
            try
            {
                managers.AddComponent<AssetBundleManager>().Init();
                PuzzleManager catalogue = managers.AddComponent<PuzzleManager>();
                catalogue.Init();
                foreach (WorldProperties w in catalogue.worlds)
                {
                    for (int i = 0; i < w.puzzleCount; i++)
                    {
                        // Load makes each puzzle current in turn, so its id can be compared with
                        // the wanted one. A match returns null as the path, which leaves the
                        // bundle manager's own path in place.
                        if (catalogue.Load(w.id, i) && catalogue.puzzleProperties?.id == puzzle.id)
                        {
                            return (w.id, i, source, null);
                        }
                    }
                }
            }
            finally
            {
                // Runs on a match, on a miss and on an exception alike, so the temporary managers
                // don't linger beside the ones Managers creates.
                managers.Destroy();
            }
        }

        // No shipped content yet: the sample goes into a bundle of its own world, read like a shipped one.
        string streamingAssets = Path.Combine(data, "StreamingAssets");
        string bundles = Path.Combine(streamingAssets, "AssetBundles");
        Directory.CreateDirectory(bundles);
        // Set before Serialize runs below, so that the JSON names the very entry the picture is
        // stored under.
        puzzle.image!.path = "Picture001.webp";
        // The bundle's file name has to equal the "bundle" value mounted below. The archive's
        // directory is written on dispose, and in Create mode one entry may be open at a time,
        // hence the nested scopes.
        using (var zip = new ZipArchive(File.Create(Path.Combine(bundles, WORLD)), ZipArchiveMode.Create))
        {
            using (Stream s = zip.CreateEntry("Puzzle001.json").Open())
            {
                s.Write(Encoding.UTF8.GetBytes(puzzle.Serialize().ToJsonString()));
            }

            // WebP data is compressed already, so deflating it again would cost time for next to
            // no gain.
            using (Stream s = zip.CreateEntry("Picture001.webp", CompressionLevel.NoCompression).Open())
            {
                s.Write(WebP(picture ?? SamplePuzzle.Picture(1024, 1024)));
            }
        }

        Resources.Mount(PuzzleManager.PATH, $$"""{ "worlds": [ { "id": "{{WORLD}}", "difficulty": 1, "bundle": "{{WORLD}}", "puzzleCount": 1 } ] }""");
        Resources.Mount(LevelManager.PATH, """{ "levels": [ { "difficulty": 1, "timePerPiece": 10 } ] }""");
        return (WORLD, 0, source, streamingAssets);
    }

    /// <summary>The managers a level needs, under the host's canvas; a fresh profile.</summary>
    public static PuzzleManager Managers(string? streamingAssets)
    {
        var managers = new Element("Managers");
        var bundles = managers.AddComponent<AssetBundleManager>();
        if (streamingAssets != null)
        {
            bundles.streamingAssetsPath = streamingAssets;
        }

        bundles.Init();
        PuzzleManager puzzles = managers.AddComponent<PuzzleManager>();
        puzzles.Init();
        managers.AddComponent<LevelManager>().Init();
        Profile.instance.Reset();
        return puzzles;
    }

    /// <summary>A level made from its template under the parent, ready to play.</summary>
    public static Level Instantiate(Element parent, string template = "Prefabs/Game/Level")
    {
        Element root = Templates.InstantiateOrThrow(template, parent);
        Level level = root.GetComponentInChildren<Level>(true) ?? throw new InvalidOperationException($"{template} holds no level.");
        level.Init();
        level.GetComponentInChildren<LevelTimer>()!.Init(level);
        return level;
    }

    /// <summary>
    /// Turns a failed load or start into an exception, so that a level that isn't running can't be
    /// timed.
    /// </summary>
    public static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("The benchmark level did not start.");
        }
    }

    /// <summary>
    /// The whole pixel array is copied into the bitmap's memory, so it must be present and match
    /// the RGBA layout of 4 bytes a pixel: 1024 × 1024 takes 4,194,304 bytes.
    /// </summary>
    private static byte[] WebP(Texture2D texture)
    {
        var info = new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(texture.pixels!, 0, bitmap.GetPixels(), texture.pixels!.Length);
        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Webp, 90);
        return data.ToArray();
    }
}
