using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;
using Raylib_cs;

namespace Quorvel.Bench;

/// <summary>
/// What the game costs while nobody touches it, in one process: a bare raylib window at 60 fps (the
/// yardstick, measured before and after the game), then the real game from its start-up scene at the
/// consent step, at a level in play with nothing moving and at the same level paused. Each stretch reports
/// the process's CPU time per wall second (all threads, so the software renderer's too) as a ratio to the
/// bare window, and how many frames were drawn, skipped as unchanged or skipped by the render interval.
/// Needs a display (xvfb-run works).
/// </summary>
internal sealed class IdleBenchmark : IBenchmark
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    // Past the first lessons, so no teaching hand moves over the still level.
    private const int DEFAULT_LEVEL = 10;

    // Time for fades and entrances to finish before a stretch is measured. A still level's stretch of the
    // default length ends before the hint button's highlight starts (10 s without a placement), which moves.
    private const double SETTLE_SECONDS = 1.5;

    public string name => "idle";

    public string description => "CPU per wall second at the consent step, a still level and a paused one, against a bare 60 fps window (--seconds, --level)";

    private readonly record struct Stretch(string name, double cpuPerSecond, int frames, int drawn, int unchanged);

    public int Run(BenchArgs args)
    {
        double seconds = args.Int("seconds", 8);
        int level = args.Int("level", DEFAULT_LEVEL + 1) - 1;
        using VirtualDisplay display = VirtualDisplay.Open();
        display.UseInThisProcess();
        Log.minimumLevel = LogLevel.Warning;
        string data = Directory.CreateTempSubdirectory("quorvel-bench-idle-").FullName;
        try
        {
            var stretches = new List<Stretch> { Bare("bare window (before)", seconds) };
            stretches.AddRange(Game(data, level, seconds, out string about));
            Console.WriteLine(about);
            stretches.Add(Bare("bare window (after)", seconds));

            double bare = (stretches[0].cpuPerSecond + stretches[^1].cpuPerSecond) / 2;
            Console.WriteLine($"Window {WIDTH} × {HEIGHT}, 60 fps, no multisampling; {seconds:0} s a stretch; CPU % = CPU seconds of all threads per wall second");
            Console.WriteLine($"{"stretch",-24}{"CPU %",8}{"× bare",8}{"frames",8}{"drawn",7}{"unchanged",11}{"interval",10}");
            foreach (Stretch s in stretches)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s.name,-24}{s.cpuPerSecond * 100,8:0.0}{s.cpuPerSecond / bare,8:0.00}{s.frames,8}{s.drawn,7}{s.unchanged,11}{s.frames - s.drawn - s.unchanged,10}"));
            }

            Console.WriteLine("× bare is against the mean of the two bare stretches; the game's drawn frames include one presented each second on purpose.");
            return 0;
        }
        finally
        {
            RealGame.CleanUp(data);
        }
    }

    /// <summary>The yardstick: an empty window cleared and presented every frame at 60 fps.</summary>
    private static Stretch Bare(string label, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(WIDTH, HEIGHT, "bare");
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < 30; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 31, 255));
            Raylib.EndDrawing();
        }

        var meter = CpuMeter.Start();
        int frames = 0;
        while (meter.wallSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 31, 255));
            Raylib.EndDrawing();
            frames++;
        }

        double cpu = meter.cpuPerSecond;
        Raylib.CloseWindow();
        return new Stretch(label, cpu, frames, frames, 0);
    }

    private static List<Stretch> Game(string data, int levelIndex, double seconds, out string about)
    {
        // A first start past the lessons: the consent step shows, then a level without a teaching hand.
        RealGame.PrepareProfile(data, levelIndex, consentGranted: false);

        var input = new IdleInput();
        var window = new RaylibBackend(new RaylibWindowOptions
        {
            dataFolder = data,
            width = WIDTH,
            height = HEIGHT,
            msaa = 0,
            rememberWindow = false,
            audio = false,
        })
        {
            injector = input,
        };

        var stretches = new List<Stretch>();
        about = "";
        using var host = new EngineHost(window);
        try
        {
            SceneManager.LoadScene("Loading");
            RealGame.RunUntil(host, () => ScreenManager.instance?.GetCurrentScreen() is SplashScreen { state: SplashScreen.State.CONSENT_POPUP }, "the consent step");
            stretches.Add(Measure(host, "consent step", seconds));

            // The autoplayer accepts, and stops as soon as the level is in play.
            input.autoPlayer.playing = true;
            GameScreen screen = RealGame.WaitForPlay(host);
            input.autoPlayer.playing = false;
            Level level = screen.level!;
            Quorvel.Engine.Image? fill = level.GetComponentInChildren<LevelTimer>()?.fill;
            float barPixels = fill != null ? fill.rectTransform.rect.width * fill.element.lossyScale.X : 0f;
            about = string.Create(CultureInfo.InvariantCulture, $"Level {level.index + 1}: {level.pieces.Count} pieces, {level.duration:0} s; the timer bar is {barPixels:0} pixels wide, so its edge moves a pixel every {level.duration / barPixels * 60f:0.0} frames");
            stretches.Add(Measure(host, "level, nothing moving", seconds));

            input.PressBack();
            RealGame.RunUntil(host, () => screen.level is { paused: true } && PopupManager.instance is { showing: true }, "the pause popup");
            stretches.Add(Measure(host, "level paused", seconds));
        }
        finally
        {
            host.Shutdown();
            Profile.instance.Reset();
        }

        return stretches;
    }

    private static Stretch Measure(EngineHost host, string label, double seconds)
    {
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < SETTLE_SECONDS)
        {
            host.RunFrame();
        }

        int drawn = host.renderedFrames;
        int unchanged = host.unchangedFrames;
        var meter = CpuMeter.Start();
        int frames = 0;
        while (meter.wallSeconds < seconds)
        {
            host.RunFrame();
            frames++;
        }

        return new Stretch(label, meter.cpuPerSecond, frames, host.renderedFrames - drawn, host.unchangedFrames - unchanged);
    }

    /// <summary>CPU time of the whole process against wall time since it was started.</summary>
    private readonly struct CpuMeter
    {
        private readonly long m_start;
        private readonly TimeSpan m_cpu;

        private CpuMeter(long start, TimeSpan cpu)
        {
            m_start = start;
            m_cpu = cpu;
        }

        public static CpuMeter Start() => new(Stopwatch.GetTimestamp(), ProcessCpu());

        public double wallSeconds => Stopwatch.GetElapsedTime(m_start).TotalSeconds;

        public double cpuPerSecond => (ProcessCpu() - m_cpu).TotalSeconds / wallSeconds;

        private static TimeSpan ProcessCpu()
        {
            using Process self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }
    }

    /// <summary>The autoplayer's hand (idle unless playing), plus one press of the Back key on request.</summary>
    private sealed class IdleInput : IInputInjector
    {
        private readonly AutoPlayInput m_player = new(new AutoPlayer { gameMode = true, playing = false });
        private int m_backFrames;

        public AutoPlayer autoPlayer => m_player.player;

        public void PressBack() => m_backFrames = 2;

        public void Apply(InputState input, int windowHeight)
        {
            m_player.Apply(input, windowHeight);

            // Held one frame and released the next: the game pauses on the release.
            if (m_backFrames > 0)
            {
                input.SetKey(KeyCode.Escape, m_backFrames == 2);
                m_backFrames--;
            }
        }
    }
}
