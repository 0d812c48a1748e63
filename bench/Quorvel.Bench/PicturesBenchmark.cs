/*
 * Runs the whole game inside this process and times it frame by frame, in two parts. The first
 * drops generated photos into one running game and follows each from the drop to the puzzle in
 * play. The second starts a new game for each gallery size, with pictures imported beforehand, and
 * times opening the gallery. Engine, profile and screen managers are static state shared by both
 * parts, so each host is shut down and its folder cleaned up before the next profile is prepared.
 * Time advances only through RunFrame, so each wait is a loop that runs frames.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;
using SkiaSharp;

namespace Quorvel.Bench;

/// <summary>
/// The player's own pictures in the real game's window: a photo of 1, 12 and 24 megapixels dropped during
/// play, timed to its picture popup with the cut previewed ("ready") and on to the puzzle in play, with the
/// worst frame meanwhile against the median of the play frames before the drop (the baseline); then the
/// gallery opened with 0, 50 and 500 own pictures, timed to its first frame (the call that shows it and
/// the frame that draws it) and to the thumbnails in view. Prints the machine's load first, as the machine
/// is shared. Needs a display (xvfb-run works).
/// </summary>
internal sealed class PicturesBenchmark : IBenchmark
{
    public string name => "pictures";

    public string description => "own pictures: drop to playable for 1, 12 and 24 MP JPEGs with the worst frame, gallery open with 0, 50, 500 pictures";

    public int Run(BenchArgs args)
    {
        Console.WriteLine($"Load average: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        using VirtualDisplay display = VirtualDisplay.Open();
        // Comes before the first RaylibBackend, because the game's window is opened by this
        // process and not by a child.
        display.UseInThisProcess();
        Log.minimumLevel = LogLevel.Warning;
        // Scratch space for the generated JPEGs of both parts, kept apart from the profile folder
        // so that cleaning up a profile leaves them alone.
        string files = Directory.CreateTempSubdirectory("quorvel-bench-pictures-files-").FullName;
        string data = Directory.CreateTempSubdirectory("quorvel-bench-pictures-").FullName;
        try
        {
            var photos = new List<(string label, string path)>();
            // The sizes share a 3:2 shape, so only the pixel count varies: 1224 × 816 is 998,784
            // pixels, 4242 × 2828 is 11,996,376 and 6000 × 4000 is 24,000,000.
            foreach ((string label, int w, int h) in new[] { ("1 MP", 1224, 816), ("12 MP", 4242, 2828), ("24 MP", 6000, 4000) })
            {
                string path = Path.Combine(files, label.Replace(' ', '-') + ".jpg");
                // Encoded before the game starts, so making the photo adds nothing to the timed
                // frames.
                File.WriteAllBytes(path, Photo(w, h, 1));
                photos.Add((label, path));
            }

            RealGame.PrepareProfile(data, 10, consentGranted: true);
            // Without vsync a frame's time is not stretched to the display's refresh, which would
            // hide differences between frames.
            var window = new RaylibBackend(new RaylibWindowOptions { dataFolder = data, width = 540, height = 960, vsync = false, rememberWindow = false, audio = false });
            using var host = new EngineHost(window);
            SceneManager.LoadScene("Loading");
            GameScreen screen = RealGame.WaitForPlay(host);

            Console.WriteLine($"{"photo",-8}{"ready ms",10}{"in play ms",12}{"frames",8}{"worst frame ms",16}{"play median ms",16}{"worst × play",14}");
            foreach ((string label, string path) in photos)
            {
                // The baseline is taken anew for each photo, from 120 frames of play just before
                // its drop, so that it reflects the state the game is in by then.
                var play = new FrameTimes("play", 600);
                for (int f = 0; f < 120; f++)
                {
                    play.Add(TimeFrame(host));
                }

                var during = new FrameTimes("drop to play", 20_000);
                host.input.AddDroppedFile(path);
                var clock = Stopwatch.StartNew();
                // Zero doubles as "not ready yet": it lets the popup branch run once and holds
                // back the check for play until the button has been pressed.
                double ready = 0;
                while (clock.Elapsed < TimeSpan.FromMinutes(2))
                {
                    during.Add(TimeFrame(host));
                    // Ready means that the picture popup is showing, has finished its work, holds
                    // a picture and can cut it into at least one piece at the chosen difficulty.
                    // Play is pressed in the same pass, so the total contains no pause for a
                    // player's decision.
                    if (ready == 0 && PopupManager.instance?.GetCurrentPopup() is PicturePopup { busy: false, picture: not null } popup && popup.PieceCount(popup.difficulty) > 0)
                    {
                        ready = clock.Elapsed.TotalMilliseconds;
                        popup.OnClick("PlayButton");
                    }

                    // The level played before the drop is in GAME_ON too, so the state alone would
                    // not do; a level with freePlay set tells the picture's puzzle from the
                    // sequence.
                    if (ready > 0 && screen.isActiveAndEnabled && screen.state == GameScreen.State.GAME_ON && screen.level?.freePlay != null)
                    {
                        break;
                    }
                }

                double inPlay = clock.Elapsed.TotalMilliseconds;
                double worst = during.Percentile(1);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-8}{ready,10:0}{inPlay,12:0}{during.count,8}{worst,16:0.0}{play.median,16:0.0}{worst / play.median,14:0.00}"));

                // Back to the gallery and on to the sequence, for the next photo.
                ScreenManager.instance!.SetScreen(GalleryManager.SCREEN, resetNavigation: true);
                RunFrames(host, 30);
                ScreenManager.instance!.SetScreen("game", resetNavigation: true);
                screen = RealGame.WaitForPlay(host);
            }

            host.Shutdown();
        }
        finally
        {
            RealGame.CleanUp(data);
        }

        Console.WriteLine($"{"own pictures",-14}{"first open ms",15}{"open ms (median of 5)",23}{"thumbnails in view ms",23}");
        foreach (int count in new[] { 0, 50, 500 })
        {
            string folder = Directory.CreateTempSubdirectory("quorvel-bench-gallery-").FullName;
            try
            {
                RealGame.PrepareProfile(folder, 10, consentGranted: true);
                // The pictures have to be in the folder before TimeGalleryOpen starts the game on
                // it.
                AddPictures(folder, files, count);
                (double first, double median, double thumbnails) = TimeGalleryOpen(folder);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,-14}{first,15:0.0}{median,23:0.0}{thumbnails,23:0}"));
            }
            finally
            {
                RealGame.CleanUp(folder);
            }
        }

        Directory.Delete(files, recursive: true);
        return 0;
    }

    private static (double first, double median, double thumbnails) TimeGalleryOpen(string data)
    {
        var window = new RaylibBackend(new RaylibWindowOptions { dataFolder = data, width = 540, height = 960, vsync = false, rememberWindow = false, audio = false });
        using var host = new EngineHost(window);
        SceneManager.LoadScene("Loading");
        RealGame.WaitForPlay(host);
        var opens = new List<double>();
        double thumbnails = 0;
        // Six opens: the first is reported by itself, as it may bear one-off costs, and the other
        // five give the median. Each ends by going back to play, so all of them start from the
        // same screen.
        for (int i = 0; i < 6; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            ScreenManager.instance!.SetScreen(GalleryManager.SCREEN, resetNavigation: true);
            // Read after SetScreen, so the loop below ends with the first frame drawn once the
            // gallery was asked for. It loops because a RunFrame need not draw.
            int drawn = host.renderedFrames;
            while (host.renderedFrames == drawn)
            {
                host.RunFrame();
            }

            opens.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            var gallery = (GalleryScreen)ScreenManager.instance.GetScreen(GalleryManager.SCREEN)!;
            var clock = Stopwatch.StartNew();
            // Waits while an active tile in view, other than the ADD tile, still lacks its
            // thumbnail, for at most 30 s. Tiles without an item are passed over.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && gallery.boundTiles.Any(t => t.item is { kind: not GalleryTile.Kind.ADD } && !t.hasThumbnail && t.element.activeInHierarchy && IsInView(t)))
            {
                host.RunFrame();
            }

            if (i == 0)
            {
                // Counted from t0, so it includes opening the screen, and taken from the first
                // open only, before any thumbnail can be left over from an earlier one.
                thumbnails = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            ScreenManager.instance.SetScreen("game", resetNavigation: true);
            RealGame.WaitForPlay(host);
        }

        host.Shutdown();
        // Five sorted values, so index 5 / 2 = 2 is the middle one.
        double[] later = [.. opens.Skip(1).Order()];
        return (opens[0], later[later.Length / 2], thumbnails);
    }

    // The first rows only: the spare rows beyond the view fill later and are not waited for.
    private static bool IsInView(GalleryTile tile) => tile.element.anchoredPosition.Y > -1500f;

    /// <summary>Own pictures made through the game's import, written as the gallery keeps them.</summary>
    private static void AddPictures(string data, string scratch, int count)
    {
        // With no pictures the folder stays as PrepareProfile left it, without a records file from
        // here.
        if (count == 0)
        {
            return;
        }

        var decoder = new SkiaImageDecoder();
        // Each parallel pass writes only its own slot, which needs no lock and keeps the pictures
        // in index order however the passes are scheduled.
        var results = new PictureImport.Result[count];
        Parallel.For(0, count, i =>
        {
            string path = Path.Combine(scratch, string.Create(CultureInfo.InvariantCulture, $"own-{i:D3}.jpg"));
            // Seeds start at 100, so no own picture repeats the drawing of the dropped photos,
            // which use seed 1.
            File.WriteAllBytes(path, Photo(640, 480, i + 100));
            results[i] = PictureImport.Run(path, data, decoder, new HashSet<string>(), 0, DateTime.UtcNow.AddSeconds(i));
        });

        // Filled after the parallel loop, on one thread, since a plain list must not be added to
        // from several at once.
        var records = new GalleryRecords();
        foreach (PictureImport.Result r in results)
        {
            // The import leaves its files in a staging folder; moving that to the folder named by
            // the picture's id puts them where the record written below expects them.
            Directory.Move(r.stagingFolder!, OwnPictures.PictureFolder(data, r.picture!.id));
            records.own.Add(r.picture);
        }

        File.WriteAllText(Path.Combine(data, GalleryRecords.FILE_NAME), records.Serialize().ToJsonString());
    }

    /// <summary>
    /// Wall time of one whole RunFrame in milliseconds, so whatever the frame does on this thread
    /// or waits for is included.
    /// </summary>
    private static double TimeFrame(EngineHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.RunFrame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void RunFrames(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>A photo-like JPEG: a sky gradient and soft discs, different for each seed.</summary>
    private static byte[] Photo(int width, int height, int seed)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(70, 140, 220), new SKColor(235, 210, 150)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
            // A shader takes precedence over the paint's colour, so without this reset the discs
            // would be filled with the sky gradient.
            paint.Shader = null;
            // Seeded, so the same arguments draw the same picture in every run and results stay
            // comparable.
            var rng = new Random(seed);
            for (int i = 0; i < 80; i++)
            {
                paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 170);
                // The radius grows with the width, from 4 up to width / 8 + 4 pixels: at 1224
                // wide, at most 157.
                canvas.DrawCircle(rng.Next(width), rng.Next(height), (float)(rng.NextDouble() * width / 8) + 4, paint);
            }
        }

        using SKData data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }
}
