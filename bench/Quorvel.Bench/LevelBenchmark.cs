using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;
using Quorvel.Tests.Support;
using SkiaSharp;

namespace Quorvel.Bench;

/// <summary>
/// A level of the largest puzzle: the time Play takes (catalogue, board, tray, pieces, hints and the profile
/// save) against making the puzzle current alone, then the steady frames of play with nothing moving, in the
/// window at the render interval the level asks for and without drawing. Needs a display (xvfb-run works).
/// </summary>
internal sealed class LevelBenchmark : IBenchmark
{
    private const string WORLD = "bench";

    public string name => "level";

    public string description => "Play of the largest puzzle and the steady frames of play, in the window and without drawing (--plays, --frames)";

    public int Run(BenchArgs args)
    {
        int plays = args.Int("plays", 21);
        int frames = args.Int("frames", 600);
        using VirtualDisplay display = VirtualDisplay.Open();
        display.UseInThisProcess();
        Log.minimumLevel = LogLevel.Warning;
        string data = Directory.CreateTempSubdirectory("quorvel-bench-level-").FullName;
        Application.services = new PlatformServices { persistentDataPath = data };
        Resources.imageDecoder = new SkiaImageDecoder();
        try
        {
            (string world, int index, string about, string? streamingAssets) = Content(data);
            Console.WriteLine($"Puzzle: {about}");

            var window = new RaylibBackend(new RaylibWindowOptions
            {
                dataFolder = data,
                width = 540,
                height = 960,
                vsync = false,
                pace = false,
                rememberWindow = false,
                audio = false,
                loadDefaultFont = false,
            });
            FrameTimes drawn = Measure("in the window", window, world, index, streamingAssets, plays, frames, out string windowAbout);
            Console.WriteLine(windowAbout);
            FrameTimes logic = Measure("no drawing (baseline)", new OffscreenBackend(540, 960), world, index, streamingAssets, plays: 0, frames, out string offscreenAbout);
            Console.WriteLine(offscreenAbout);
            FrameTimes.PrintTable([drawn, logic]);
        }
        finally
        {
            Resources.ClearMounts();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return 0;
    }

    private static FrameTimes Measure(string label, EngineBackend backend, string world, int index, string? streamingAssets, int plays, int frames, out string about)
    {
        var timed = new TimedBackend(backend);
        var host = new EngineHost(timed);
        Application.targetFrameRate = 0;
        try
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

            Level level = Templates.InstantiateOrThrow("Prefabs/Game/Level", host.rootCanvas).GetComponent<Level>()!;
            level.Init();
            level.GetComponentInChildren<LevelTimer>()!.Init(level);

            var catalogue = new List<double>(plays);
            var play = new List<double>(plays);
            double first = 0;
            var clock = new Stopwatch();
            for (int i = 0; i < plays; i++)
            {
                clock.Restart();
                Check(puzzles.Load(world, index));
                catalogue.Add(clock.Elapsed.TotalMilliseconds);

                clock.Restart();
                level.Play(false, world, index, 10f);
                double ms = clock.Elapsed.TotalMilliseconds;
                Check(level.state == Level.State.GAME_ON);
                first = i == 0 ? ms : first;
                play.Add(ms);

                // Let the pieces of the previous puzzle be destroyed, as a frame of the game does.
                host.RunFrame();
            }

            if (plays == 0)
            {
                level.Play(false, world, index, 10f);
            }

            // Steady play: nothing moves, the level sets the render interval as the game screen does.
            for (int i = 0; i < 30; i++)
            {
                Application.renderFrameInterval = level.GetRenderFrameInterval();
                host.RunFrame();
            }

            var times = new FrameTimes(label, frames);
            long allocated = 0;
            int drawnFrames = host.renderedFrames;
            int unchangedFrames = host.unchangedFrames;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Application.renderFrameInterval = level.GetRenderFrameInterval();
                host.RunFrame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            drawnFrames = host.renderedFrames - drawnFrames;
            unchangedFrames = host.unchangedFrames - unchangedFrames;
            about = string.Create(CultureInfo.InvariantCulture,
                $"{label}: {level.pieces.Count} pieces, render interval {level.GetRenderFrameInterval()}; of {frames} frames {drawnFrames} drawn, {unchangedFrames} skipped as unchanged, {frames - drawnFrames - unchangedFrames} skipped by the interval; {allocated} bytes allocated in steady play");
            if (plays > 0)
            {
                double playMedian = Median(play);
                double catalogueMedian = Median(catalogue);
                about += string.Create(CultureInfo.InvariantCulture,
                    $"\nPlay: first {first:F1} ms, median {playMedian:F1} ms of {plays}; making the puzzle current alone (baseline) median {catalogueMedian:F1} ms, ratio {playMedian / catalogueMedian:F2}");
            }

            return times;
        }
        finally
        {
            host.Shutdown();
            Profile.instance.Reset();
        }
    }

    /// <summary>The shipped puzzle with the most cells, or a full 9 × 9 sample packed as a shipped world when none exists.</summary>
    private static (string world, int index, string about, string? streamingAssets) Content(string data)
    {
        (PuzzleProperties puzzle, Texture2D? picture, string source) = ShippedPuzzles.Largest(new SkiaImageDecoder());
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
                        if (catalogue.Load(w.id, i) && catalogue.puzzleProperties?.id == puzzle.id)
                        {
                            return (w.id, i, source, null);
                        }
                    }
                }
            }
            finally
            {
                managers.Destroy();
            }
        }

        // No shipped content yet: the sample goes into a bundle of its own world, read like a shipped one.
        string streamingAssets = Path.Combine(data, "StreamingAssets");
        string bundles = Path.Combine(streamingAssets, "AssetBundles");
        Directory.CreateDirectory(bundles);
        puzzle.image!.path = "Picture001.webp";
        using (var zip = new ZipArchive(File.Create(Path.Combine(bundles, WORLD)), ZipArchiveMode.Create))
        {
            using (Stream s = zip.CreateEntry("Puzzle001.json").Open())
            {
                s.Write(Encoding.UTF8.GetBytes(puzzle.Serialize().ToJsonString()));
            }

            using (Stream s = zip.CreateEntry("Picture001.webp", CompressionLevel.NoCompression).Open())
            {
                s.Write(WebP(picture ?? SamplePuzzle.Picture(1024, 1024)));
            }
        }

        Resources.Mount(PuzzleManager.PATH, $$"""{ "worlds": [ { "id": "{{WORLD}}", "difficulty": 1, "bundle": "{{WORLD}}", "puzzleCount": 1 } ] }""");
        Resources.Mount(LevelManager.PATH, """{ "levels": [ { "difficulty": 1, "timePerPiece": 10 } ] }""");
        return (WORLD, 0, source, streamingAssets);
    }

    private static byte[] WebP(Texture2D texture)
    {
        var info = new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(texture.pixels!, 0, bitmap.GetPixels(), texture.pixels!.Length);
        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData data = image.Encode(SKEncodedImageFormat.Webp, 90);
        return data.ToArray();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("The benchmark level did not start.");
        }
    }
}
