using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Bench;

/// <summary>
/// Whole level transitions of the real game in the window: from the win through the victory animation, the
/// level-complete panel and the exit to the next level's entrance, played by the autoplayer from the
/// shipped start-up scene. Each transition's worst and median frame are set against the frames of play
/// that draw (the baseline) of the same run, with the state its worst frame ran in and how much of it was drawing. Needs a display (xvfb-run works; its software renderer is slow).
/// </summary>
internal sealed class TransitionBenchmark : IBenchmark
{
    public string name => "transition";

    public string description => "frames of whole level transitions (victory, panel, exit, next level) in the window, against play (--transitions, --level)";

    public int Run(BenchArgs args)
    {
        int transitions = args.Int("transitions", 6);
        int firstLevel = args.Int("level", 10);
        using VirtualDisplay display = VirtualDisplay.StartXvfb();
        display.UseInThisProcess();
        MachineLoad.Print("start");
        Log.minimumLevel = LogLevel.Warning;
        string data = Directory.CreateTempSubdirectory("quorvel-bench-transition-").FullName;
        try
        {
            // A player past the first level who has accepted the consent, so the splash goes straight to play.
            RealGame.PrepareProfile(data, firstLevel, consentGranted: true);

            var window = new RaylibBackend(new RaylibWindowOptions
            {
                dataFolder = data,
                width = 540,
                height = 960,
                vsync = false,
                rememberWindow = false,
                audio = false,
            })
            {
                injector = AutoPlayInput.ForGame(),
            };

            var timed = new TimedBackend(window);
            using var host = new EngineHost(timed);
            SceneManager.LoadScene("Loading");
            GameScreen screen = RealGame.WaitForPlay(host);

            // Frames are timed as the work they take: no waiting for the frame rate.
            window.paced = false;
            var play = new FrameTimes("drawn play (baseline)", 20_000);
            var all = new FrameTimes("transitions", 20_000);
            var rows = new List<(int level, int pieces, FrameTimes times, double playFrame, string worstIn)>();
            double worstOfCurrent = 0;
            string worstIn = "";
            FrameTimes? current = null;
            double playFrame = 0;
            int levelOfCurrent = 0;
            int piecesOfCurrent = 0;
            var clock = Stopwatch.StartNew();
            while (rows.Count < transitions && clock.Elapsed < TimeSpan.FromMinutes(10))
            {
                GameScreen.State before = screen.state;
                int drawnBefore = host.renderedFrames;
                double drawBefore = timed.drawMilliseconds;
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                GameScreen.State after = screen.state;

                if (current == null && after == GameScreen.State.VICTORY_ANIMATION)
                {
                    current = new FrameTimes("transition", 2_000);
                    levelOfCurrent = screen.level!.index;
                    piecesOfCurrent = screen.level.pieces.Count;
                    playFrame = 0;
                    worstOfCurrent = 0;
                }

                if (current != null)
                {
                    current.Add(ms);
                    all.Add(ms);
                    if (ms > worstOfCurrent)
                    {
                        // Where the worst frame falls tells what it does: the state it ran in and whether it drew.
                        worstOfCurrent = ms;
                        worstIn = host.renderedFrames != drawnBefore
                            ? string.Create(CultureInfo.InvariantCulture, $"{after}, drawing {timed.drawMilliseconds - drawBefore:0.0} ms")
                            : $"{after}, not drawn";
                    }

                    if (before == GameScreen.State.LEVEL_EXITING && after == GameScreen.State.LEVEL_ENTERING)
                    {
                        // The next level is laid out in this frame: its picture is decoded and its pieces built.
                        playFrame = ms;
                    }

                    if (after == GameScreen.State.GAME_ON)
                    {
                        rows.Add((levelOfCurrent, piecesOfCurrent, current, playFrame, worstIn));
                        current = null;
                    }
                }
                else if (after == GameScreen.State.GAME_ON && host.renderedFrames != drawnBefore)
                {
                    // Play frames that draw: a frame skipped as unchanged costs next to nothing and says little.
                    play.Add(ms);
                }
            }

            Console.WriteLine($"Window {window.windowWidth} × {window.windowHeight}; from level {firstLevel + 1}, the autoplayer at its human pace");
            Console.WriteLine($"{"won level",10}{"pieces",8}{"frames",8}{"median ms",11}{"worst ms",10}{"next Play ms",14}{"worst × play median",21}  worst frame in");
            foreach ((int level, int pieces, FrameTimes times, double next, string where) in rows)
            {
                double worst = times.Percentile(1);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level + 1,10}{pieces,8}{times.count,8}{times.median,11:0.00}{worst,10:0.00}{next,14:0.00}{worst / play.median,21:0.00}  {where}"));
            }

            FrameTimes.PrintTable([all, play]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Worst transition frame {all.Percentile(1):0.00} ms against a play median of {play.median:0.00} ms"));

            // The first transition compiles and loads what the later ones find ready; the later ones are warm.
            List<FrameTimes> warm = rows.Skip(1).Select(r => r.times).ToList();
            if (warm.Count > 0)
            {
                const double BUDGET = 1000.0 / 60;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Warm transitions ({warm.Count}, all but the first): worst frame {new Spread(warm.Select(t => t.Percentile(1))).Format("0.00")} ms, median frame {new Spread(warm.Select(t => t.median)).Format("0.00")} ms, "
                    + $"worst × play median {new Spread(warm.Select(t => t.Percentile(1) / play.median)).Format("0.00")}; frames over {BUDGET:0.0} ms: {warm.Sum(t => t.CountOver(BUDGET))}"));
            }

            MachineLoad.Print("end");
            host.Shutdown();
            return rows.Count == transitions ? 0 : 1;
        }
        finally
        {
            RealGame.CleanUp(data);
        }
    }
}
