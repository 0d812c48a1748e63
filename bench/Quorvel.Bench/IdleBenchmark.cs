using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;
using Raylib_cs;

namespace Quorvel.Bench;

/// <summary>
/// What the game costs while nobody touches it: the process's CPU time per wall second (all threads, so the
/// software renderer's too) at the consent step, at a still level of each length, paused, with the store popup
/// open and on the level-complete panel, each against a bare raylib window at 60 fps. Every stretch runs in a
/// process of its own, in turns with bare-window processes on a display of the benchmark's own, so each
/// game stretch is set against the bare windows measured just before and after it; the runs give a median and
/// a range. Also reported: frames per second, and how many frames were drawn whole, in part or not at all.
/// </summary>
internal sealed class IdleBenchmark : IBenchmark
{
    public const string CHILD = "idle-run";

    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    public string name => "idle";

    public string description => "CPU per wall second of the still game (consent, still levels, paused, store, panel) against a bare 60 fps window, in turns (--runs, --seconds, --short-level, --long-level)";

    /// <summary>One measured stretch as a child process reports it.</summary>
    internal readonly record struct Stretch(string name, double cpuPerSecond, double seconds, int frames, int drawn, int unchanged, int full, int partial, long pixels, string about);

    public int Run(BenchArgs args)
    {
        int runs = args.Int("runs", 3);
        int seconds = args.Int("seconds", 6);
        int shortLevel = args.Int("short-level", 11);
        int longLevel = args.Int("long-level", 12);
        using VirtualDisplay display = VirtualDisplay.StartXvfb();
        MachineLoad.Print("start");

        // Bare windows between the game's processes: B G B G' B, so every game stretch has one on each side.
        var rows = new Dictionary<string, List<(Stretch s, double bare)>>();
        var order = new List<string>();
        double bareBefore = Child(display, "bare", seconds, 0).Single().cpuPerSecond;
        var bares = new List<double> { bareBefore };
        for (int run = 0; run < runs; run++)
        {
            foreach (int level in new[] { shortLevel, longLevel })
            {
                List<Stretch> game = Child(display, level == shortLevel ? "game" : "long", seconds, level);
                double bareAfter = Child(display, "bare", seconds, 0).Single().cpuPerSecond;
                bares.Add(bareAfter);
                foreach (Stretch s in game)
                {
                    if (!rows.TryGetValue(s.name, out List<(Stretch, double)>? list))
                    {
                        rows[s.name] = list = [];
                        order.Add(s.name);
                    }

                    list.Add((s, (bareBefore + bareAfter) / 2));
                }

                bareBefore = bareAfter;
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Window {WIDTH} × {HEIGHT}, no multisampling, on a private Xvfb (software GL); {seconds} s a stretch, {runs} runs, each game stretch against the mean of the bare windows just before and after it");
        Console.WriteLine("CPU % = CPU seconds of all the process's threads per wall second; medians (min–max) over the runs");
        Console.WriteLine();
        Console.WriteLine($"{"stretch",-26}{"CPU %",-20}{"× bare",-20}{"fps",-22}{"drawn/s",-10}{"whole/s",-10}{"in part/s",-11}{"pixels per drawn frame",-24}");
        Console.WriteLine($"{"bare window",-26}{new Spread(bares.Select(b => b * 100)).Format("0.0"),-20}{"1",-20}");
        foreach (string label in order)
        {
            List<(Stretch s, double bare)> list = rows[label];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-26}{new Spread(list.Select(r => r.s.cpuPerSecond * 100)).Format("0.0"),-20}{new Spread(list.Select(r => r.s.cpuPerSecond / r.bare)).Format("0.00"),-20}"
                + $"{new Spread(list.Select(r => r.s.frames / r.s.seconds)).Format("0.00"),-22}{new Spread(list.Select(r => r.s.drawn / r.s.seconds)).median,-10:0.0}"
                + $"{new Spread(list.Select(r => r.s.full / r.s.seconds)).median,-10:0.0}{new Spread(list.Select(r => r.s.partial / r.s.seconds)).median,-11:0.0}"
                + $"{new Spread(list.Select(r => r.s.drawn == 0 ? 0 : r.s.pixels / (double)r.s.drawn)).median,-24:N0}"));
        }

        Console.WriteLine();
        foreach (string label in order)
        {
            string about = string.Join("; ", rows[label].Select(r => r.s.about).Where(a => a.Length > 0).Distinct());
            if (about.Length > 0)
            {
                Console.WriteLine($"{label}: {about}");
            }
        }

        Console.WriteLine("Drawn frames include one presented each second on purpose (so an uncovered window is repainted); it copies the kept frame and draws nothing.");
        MachineLoad.Print("end");
        return 0;
    }

    /// <summary>Runs one part in a process of its own on the display and reads back its stretches.</summary>
    private static List<Stretch> Child(VirtualDisplay display, string part, int seconds, int level)
    {
        var psi = new ProcessStartInfo(Dotnet())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench.dll"), CHILD, "--part", part, "--seconds", $"{seconds}", "--level", $"{Math.Max(level, 1)}" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display.display;
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException("The benchmark could not start itself");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var stretches = new List<Stretch>();
        foreach (string line in output.Split('\n'))
        {
            string[] f = line.Trim().Split('|');
            if (f.Length == 11 && f[0] == "STRETCH")
            {
                stretches.Add(new Stretch(f[1], D(f[2]), D(f[3]), I(f[4]), I(f[5]), I(f[6]), I(f[7]), I(f[8]), long.Parse(f[9], CultureInfo.InvariantCulture), f[10]));
            }
        }

        if (process.ExitCode != 0 || stretches.Count == 0)
        {
            throw new InvalidOperationException($"The '{part}' run failed (exit {process.ExitCode}): {output}{errors.Result}");
        }

        return stretches;

        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    }

    private static string Dotnet() => Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

    /// <summary>One process of the idle benchmark: a bare window, or the game's stretches; prints them for the parent.</summary>
    internal sealed class Part : IBenchmark
    {
        // Time for fades and entrances to finish before a stretch is measured. A still level's stretch ends
        // before the hint button's highlight starts (10 s without a placement), which moves.
        private const double SETTLE_SECONDS = 1.5;

        public string name => CHILD;

        public string description => "one process of the idle benchmark (run by it)";

        public int Run(BenchArgs args)
        {
            string part = args.Text("part", "bare");
            double seconds = args.Int("seconds", 6);
            int level = args.Int("level", 11) - 1;
            Log.minimumLevel = LogLevel.Warning;
            List<Stretch> stretches = part == "bare" ? [Bare(seconds)] : Game(part == "long", level, seconds);
            foreach (Stretch s in stretches)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"STRETCH|{s.name}|{s.cpuPerSecond:R}|{s.seconds:R}|{s.frames}|{s.drawn}|{s.unchanged}|{s.full}|{s.partial}|{s.pixels}|{s.about}"));
            }

            return 0;
        }

        /// <summary>The yardstick: an empty window cleared and presented every frame at 60 fps.</summary>
        private static Stretch Bare(double seconds)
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

            double cpu = MachineLoad.ProcessCpuSeconds();
            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 31, 255));
                Raylib.EndDrawing();
                frames++;
            }

            double wall = clock.Elapsed.TotalSeconds;
            var stretch = new Stretch("bare window", (MachineLoad.ProcessCpuSeconds() - cpu) / wall, wall, frames, frames, 0, frames, 0, (long)frames * WIDTH * HEIGHT, "");
            Raylib.CloseWindow();
            return stretch;
        }

        private static List<Stretch> Game(bool longLevel, int levelIndex, double seconds)
        {
            string data = Directory.CreateTempSubdirectory("quorvel-bench-idle-").FullName;
            var stretches = new List<Stretch>();
            try
            {
                // A first start past the lessons shows the consent step, then a level without a teaching hand.
                RealGame.PrepareProfile(data, levelIndex, consentGranted: longLevel);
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

                using var host = new EngineHost(window);
                try
                {
                    SceneManager.LoadScene("Loading");
                    if (!longLevel)
                    {
                        RealGame.RunUntil(host, () => ScreenManager.instance?.GetCurrentScreen() is SplashScreen { state: SplashScreen.State.CONSENT_POPUP }, "the consent step");
                        stretches.Add(Measure(host, window, "consent step", seconds, ""));
                    }

                    // The autoplayer accepts, and stops as soon as the level is in play.
                    input.autoPlayer.playing = true;
                    GameScreen screen = RealGame.WaitForPlay(host);
                    input.autoPlayer.playing = false;
                    Level level = screen.level!;
                    Quorvel.Engine.Image? fill = level.GetComponentInChildren<LevelTimer>()?.fill;
                    float barPixels = fill != null ? fill.rectTransform.rect.width * fill.element.lossyScale.X : 0f;
                    string about = string.Create(CultureInfo.InvariantCulture, $"level {level.index + 1}, {level.pieces.Count} pieces, {level.duration:0} s, bar edge a pixel every {level.duration / barPixels * 60f:0.0} frames");
                    stretches.Add(Measure(host, window, longLevel ? "still level (long)" : "still level (short)", seconds, about));

                    if (longLevel)
                    {
                        // Through the bottom bar's button, as a player opens it: the level pauses behind it.
                        Element button = screen.element.FindDeep("StoreButton") ?? throw new InvalidOperationException("The game screen has no store button");
                        input.Click(button);
                        RealGame.RunUntil(host, () => PopupManager.instance is { showing: true, currentPopupName: "store" }, "the store popup");
                        stretches.Add(Measure(host, window, "store popup", seconds, ""));
                        return stretches;
                    }

                    input.PressBack();
                    RealGame.RunUntil(host, () => screen.level is { paused: true } && PopupManager.instance is { showing: true }, "the pause popup");
                    stretches.Add(Measure(host, window, "level paused", seconds, ""));
                    input.PressBack();
                    RealGame.RunUntil(host, () => screen.level is { paused: false } && PopupManager.instance is { showing: false }, "play again");

                    // The autoplayer wins the level, answers what the panel may open on the way (a rating
                    // prompt), and lets go before the panel's own buttons ask for a choice.
                    LevelCompletePanel panel = screen.levelCompletePanel!;
                    input.autoPlayer.playing = true;
                    RealGame.RunUntil(host, () => panel.state >= LevelCompletePanel.State.PROMO_DELAY, "the level-complete panel");
                    input.autoPlayer.playing = false;
                    RealGame.RunUntil(host, () => panel.state == LevelCompletePanel.State.WAITING_FOR_INPUT, "the panel's buttons");
                    stretches.Add(Measure(host, window, "level-complete panel", seconds, ""));
                }
                finally
                {
                    host.Shutdown();
                    Profile.instance.Reset();
                }
            }
            finally
            {
                RealGame.CleanUp(data);
            }

            return stretches;
        }

        private static Stretch Measure(EngineHost host, RaylibBackend window, string label, double seconds, string about)
        {
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < SETTLE_SECONDS)
            {
                host.RunFrame();
            }

            int drawn = host.renderedFrames;
            int unchanged = host.unchangedFrames;
            RedrawTotals totals = window.redrawTotals;
            double cpu = MachineLoad.ProcessCpuSeconds();
            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                host.RunFrame();
                frames++;
            }

            double wall = clock.Elapsed.TotalSeconds;
            RedrawTotals after = window.redrawTotals;
            return new Stretch(label, (MachineLoad.ProcessCpuSeconds() - cpu) / wall, wall, frames, host.renderedFrames - drawn, host.unchangedFrames - unchanged,
                after.full - totals.full, after.partial - totals.partial, after.pixels - totals.pixels, about);
        }
    }

    /// <summary>The autoplayer's hand (idle unless playing), plus one press of the Back key on request.</summary>
    private sealed class IdleInput : IInputInjector
    {
        private readonly AutoPlayInput m_player = new(new AutoPlayer { gameMode = true, playing = false });
        private int m_backFrames;
        private int m_clickFrames;
        private System.Numerics.Vector2 m_clickAt;

        public AutoPlayer autoPlayer => m_player.player;

        public void PressBack() => m_backFrames = 2;

        /// <summary>Presses the left button over the element's centre for a frame and releases it the next.</summary>
        public void Click(Element target)
        {
            System.Numerics.Vector3 p = target.TransformPoint(new System.Numerics.Vector3(target.rect.center, 0f));
            m_clickAt = new System.Numerics.Vector2(p.X, p.Y);
            m_clickFrames = 3;
        }

        public void Apply(InputState input, int windowHeight)
        {
            m_player.Apply(input, windowHeight);
            if (m_clickFrames > 0)
            {
                input.mousePosition = m_clickAt;
                input.SetMouseButton(0, m_clickFrames == 2);
                m_clickFrames--;
            }

            // Held one frame and released the next: the game acts on the release.
            if (m_backFrames > 0)
            {
                input.SetKey(KeyCode.Escape, m_backFrames == 2);
                m_backFrames--;
            }
        }
    }
}
