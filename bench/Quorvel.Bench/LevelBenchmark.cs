/*
 * Measures two things on the largest puzzle: how long Level.Play takes compared with
 * PuzzleManager.Load alone, and how long frames take once the level stands still. Run gets the
 * puzzle from BenchLevel.Content and calls Measure once for the window and once for an
 * OffscreenBackend. Each Measure builds its own host, managers and level and shuts the host down
 * at the end. The mounts and the data folder serve both calls, so Run removes them after the
 * second.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Bench;

/// <summary>
/// A level of the largest puzzle: the time Play takes (catalogue, board, tray, pieces, hints and the profile
/// save) against making the puzzle current alone, then the steady frames of play with nothing moving, in the
/// window at the render interval the level asks for and without drawing. Needs a display (xvfb-run works).
/// </summary>
internal sealed class LevelBenchmark : IBenchmark
{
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
        // The services and the decoder are set here because Content loads resources and puzzles
        // before any host exists.
        Application.services = new PlatformServices { persistentDataPath = data };
        Resources.imageDecoder = new SkiaImageDecoder();
        try
        {
            (string world, int index, string about, string? streamingAssets) = BenchLevel.Content(data);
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
            // With plays at 0, Measure starts the level once without timing it, so Play figures
            // come from the window run alone.
            FrameTimes logic = Measure("no drawing (baseline)", new OffscreenBackend(540, 960), world, index, streamingAssets, plays: 0, frames, out string offscreenAbout);
            Console.WriteLine(offscreenAbout);
            FrameTimes.PrintTable([drawn, logic]);
        }
        finally
        {
            // Content may have mounted a catalogue and level settings in the static Resources;
            // they are cleared even when a run fails.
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

    /// <summary>
    /// Returns the steady frame times for the table and puts the frame counts, allocations and any
    /// Play figures into about as text.
    /// </summary>
    private static FrameTimes Measure(string label, EngineBackend backend, string world, int index, string? streamingAssets, int plays, int frames, out string about)
    {
        var timed = new TimedBackend(backend);
        var host = new EngineHost(timed);
        Application.targetFrameRate = 0;
        try
        {
            PuzzleManager puzzles = BenchLevel.Managers(streamingAssets);
            Level level = BenchLevel.Instantiate(host.rootCanvas);

            var catalogue = new List<double>(plays);
            var play = new List<double>(plays);
            double first = 0;
            var clock = new Stopwatch();
            for (int i = 0; i < plays; i++)
            {
                clock.Restart();
                // Loading on its own is the yardstick for Play, which is given the same world and
                // index right after.
                BenchLevel.Check(puzzles.Load(world, index));
                catalogue.Add(clock.Elapsed.TotalMilliseconds);

                clock.Restart();
                level.Play(false, world, index, 10f);
                double ms = clock.Elapsed.TotalMilliseconds;
                // Checked once the time has been read, so the check adds nothing to it.
                BenchLevel.Check(level.state == Level.State.GAME_ON);
                // The first play is also reported apart, since it bears one-time costs such as JIT
                // compilation. It stays in the list too, where one slow value among 21 hardly
                // moves the median.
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
                // These 30 frames go unrecorded, so the start of the level doesn't colour the
                // steady figures.
                Application.renderFrameInterval = level.GetRenderFrameInterval();
                host.RunFrame();
            }

            var times = new FrameTimes(label, frames);
            long allocated = 0;
            // The host's counters are running totals, so their values at the start are kept and
            // subtracted after the loop. Of 600 frames, 100 drawn and 300 unchanged would leave
            // 200 skipped by the interval.
            int drawnFrames = host.renderedFrames;
            int unchangedFrames = host.unchangedFrames;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // Asking the level for its interval is timed along with the frame, as it is part
                // of each frame's cost in play.
                Application.renderFrameInterval = level.GetRenderFrameInterval();
                host.RunFrame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            drawnFrames = host.renderedFrames - drawnFrames;
            unchangedFrames = host.unchangedFrames - unchangedFrames;
            about = string.Create(CultureInfo.InvariantCulture,
                $"{label}: {level.pieces.Count} pieces, render interval {level.GetRenderFrameInterval()}; of {frames} frames {drawnFrames} drawn, {unchangedFrames} skipped as unchanged, {frames - drawnFrames - unchangedFrames} skipped by the interval; {allocated} bytes allocated in steady play");
            // With no plays both lists are empty, and Median would throw on reading their middle
            // element.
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
            // Shutdown and the profile reset also run after an exception, so that one run's host
            // and progress don't carry over into the next.
            host.Shutdown();
            Profile.instance.Reset();
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the element at half the count: index 10 of 21
    /// values, or the upper of the two middle ones, index 2, of 4. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
