/*
 * Measures how long it takes to make a puzzle current, and how that time splits between its
 * document and its picture. Run writes two one-puzzle bundles to a scratch folder, mounts a
 * catalogue naming them, and starts real bundle and puzzle managers on top. Loading "a" twice
 * times a load from an open bundle, and switching to "b" times one that must reopen; a second loop
 * then times the two parts directly through the bundle manager. The managers, the mount, the image
 * decoder and the folder are shared state, put back or removed in the finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quorvel.Engine;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Bench;

/// <summary>
/// Time to make one 9 × 9 puzzle current from a shipped bundle: the document read and parsed, the WebP picture
/// decoded into a texture. Two worlds are built in a scratch folder so the cold case reopens a bundle each time.
/// </summary>
public static class PuzzleLoadBenchmark
{
    /// <summary>
    /// The four times are medians in milliseconds. pictureBytes is the encoded WebP size of the
    /// last world written, not the decoded size.
    /// </summary>
    public readonly record struct Result(double openMedianMs, double coldMedianMs, double documentMedianMs, double pictureMedianMs, int pictureBytes);

    public static Result Run(IImageDecoder decoder, int pictureSize = 1024, int runs = 41, int warmUp = 5)
    {
        string root = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        string streamingAssets = Path.Combine(root, "StreamingAssets");
        string bundles = Path.Combine(streamingAssets, "AssetBundles");
        Directory.CreateDirectory(bundles);
        // Kept so the finally block can restore the decoder that was in use before the run.
        IImageDecoder? previousDecoder = Resources.imageDecoder;
        var managers = new Element("BenchManagers");
        try
        {
            int pictureBytes = 0;
            foreach (string id in new[] { "bench-a", "bench-b" })
            {
                // The seed adds the id's length to its last character's code: 7 + 97 = 104 for
                // bench-a and 105 for bench-b. The two pictures therefore differ, yet stay the
                // same from run to run.
                pictureBytes = WriteWorld(Path.Combine(bundles, id), pictureSize, id.Length + id[^1]);
            }

            Resources.imageDecoder = decoder;
            // The catalogue has to be mounted before the puzzle manager's Init. Its bundle names
            // match the files just written, and its world ids "a" and "b" are what Load is given.
            Resources.Mount("JSON/Puzzles.json", """
                { "worlds": [
                  { "id": "a", "difficulty": 1, "bundle": "bench-a", "puzzleCount": 1 },
                  { "id": "b", "difficulty": 1, "bundle": "bench-b", "puzzleCount": 1 } ] }
                """);
            var bundleManager = managers.AddComponent<AssetBundleManager>();
            bundleManager.streamingAssetsPath = streamingAssets;
            bundleManager.cacheFolder = Path.Combine(root, "BundleCache");
            bundleManager.Init();
            var puzzles = managers.AddComponent<PuzzleManager>();
            puzzles.Init();

            for (int i = 0; i < warmUp; i++)
            {
                Check(puzzles.Load("a", 0) && puzzles.Load("b", 0));
            }

            var open = new List<double>(runs);
            var cold = new List<double>(runs);
            var clock = new Stopwatch();
            for (int i = 0; i < runs; i++)
            {
                // The previous round ended on "b", so this untimed load brings "a" back. The timed
                // load after it then finds its bundle open.
                Check(puzzles.Load("a", 0));
                clock.Restart();
                Check(puzzles.Load("a", 0) && puzzles.image != null);
                open.Add(clock.Elapsed.TotalMilliseconds);

                clock.Restart();
                // Coming from "a", this load changes bundles, so its time includes opening one.
                Check(puzzles.Load("b", 0) && puzzles.image != null);
                cold.Add(clock.Elapsed.TotalMilliseconds);
            }

            var document = new List<double>(runs);
            var picture = new List<double>(runs);
            // The rounds above ended on "b", so the bundle is chosen again before its entries are
            // read by name.
            bundleManager.LoadEmbeddedBundle("bench-a");
            for (int i = 0; i < runs; i++)
            {
                clock.Restart();
                Check(new PuzzleProperties(bundleManager.LoadJSON("Puzzle001.json")).board != null);
                document.Add(clock.Elapsed.TotalMilliseconds);

                clock.Restart();
                Texture2D? texture = bundleManager.LoadImage("Picture001.webp");
                picture.Add(clock.Elapsed.TotalMilliseconds);
                // Checked after the clock is read, so the check stays out of the sample.
                Check(texture != null);
                // A new texture is decoded in each round and belongs to this loop. Without the
                // release they would pile up over the runs.
                texture!.Release();
            }

            return new Result(Median(open), Median(cold), Median(document), Median(picture), pictureBytes);
        }
        finally
        {
            // The managers go before the folder, because they work on the bundles inside it.
            managers.Destroy();
            Resources.Unmount("JSON/Puzzles.json");
            Resources.imageDecoder = previousDecoder;
            Directory.Delete(root, recursive: true);
        }
    }

    public static string Format(Result r, int pictureSize) => string.Create(CultureInfo.InvariantCulture,
        $"9×9 puzzle, {pictureSize}² WebP ({r.pictureBytes} bytes): bundle open {r.openMedianMs:F2} ms, bundle reopened {r.coldMedianMs:F2} ms " +
        $"(document {r.documentMedianMs:F2} ms, picture {r.pictureMedianMs:F2} ms), medians");

    /// <summary>
    /// Stops the run on a failed load, so the time of a load that did nothing cannot enter the
    /// medians.
    /// </summary>
    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("The benchmark puzzle did not load.");
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place. The default 41 runs give index 20, the true middle; an
        // even count gives the upper of the two middle values, and an empty list throws.
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>A world of one puzzle: a full 9 × 9 board cut into 27 straight pieces of three tiles.</summary>
    private static int WriteWorld(string path, int pictureSize, int seed)
    {
        var cells = new StringBuilder();
        var pieces = new StringBuilder();
        for (int row = 0; row < 9; row++)
        {
            for (int col = 0; col < 9; col++)
            {
                // Cells are written row by row, each holding the index of the piece that covers
                // it. Column 2, row 7 gives 2 × 3 + 7 / 3 = 8.
                cells.Append(cells.Length == 0 ? "" : ",").Append((col * 3) + (row / 3));
            }
        }

        for (int col = 0; col < 9; col++)
        {
            for (int p = 0; p < 3; p++)
            {
                // The order must agree with the cell numbers above: column 2 with p = 2 is the
                // ninth piece, index 8, placed at "2,6" and covering rows 6 to 8.
                pieces.Append(pieces.Length == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $"{{\"board\":\"{col},{p * 3}\",\"palette\":\"{col},{p * 2}\",\"offsets\":[\"0,0\",\"0,1\",\"0,2\"]}}");
            }
        }

        string document = "{\"id\":\"bench\",\"board\":{\"width\":9,\"height\":9,\"cells\":[" + cells +
            "]},\"image\":{\"path\":\"Picture001.webp\",\"offset\":\"0,-23.5992\",\"size\":\"763,896.8\"},\"pieces\":[" + pieces + "]}";
        byte[] webp = PaintWebP(pictureSize, seed);
        // The archive's directory is written when the zip is disposed, which happens as the method
        // returns. In create mode one entry can be open at a time, hence the separate using
        // blocks.
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        using (Stream s = zip.CreateEntry("Puzzle001.json").Open())
        {
            s.Write(Encoding.UTF8.GetBytes(document));
        }

        // WebP data is already compressed, so deflating it again would add unpacking time for
        // little gain.
        using (Stream s = zip.CreateEntry("Picture001.webp", CompressionLevel.NoCompression).Open())
        {
            s.Write(webp);
        }

        return webp.Length;
    }

    /// <summary>
    /// Paints waves, gradients and noise rather than a flat colour, so that the encoder and the
    /// decoder have real detail to work on.
    /// </summary>
    private static byte[] PaintWebP(int size, int seed)
    {
        var random = new Random(seed);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double wave = (Math.Sin((x * 0.02) + seed) * Math.Cos(y * 0.017) * 0.5) + 0.5;
                // The mask wraps the blue channel instead of overflowing: on row 1023 of 1024 the
                // gradient is 254, and a noise value of 5 gives 259 & 255 = 3.
                bitmap.SetPixel(x, y, new SKColor((byte)(wave * 255), (byte)(x * 255 / size), (byte)(((y * 255 / size) + random.Next(24)) & 255), 255));
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Webp, 90);
        return data.ToArray();
    }
}
