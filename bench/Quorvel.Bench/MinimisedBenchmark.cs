/*
 * Measures the CPU time of two child processes, a bare window and the minimised game, on one
 * shared desktop session. Each run measures them one after the other, Bare first and then Game,
 * and both go through Start, CpuPerSecond and Stop so that their figures compare like for like.
 * Game also needs a temporary profile folder, which it fills before the process starts and removes
 * after the process has ended. Run collects one figure per run in three lists whose indexes match,
 * then prints medians, ranges and the ratios paired by run.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Tests.Support;

namespace Quorvel.Bench;

/// <summary>
/// What the game costs minimised under a real window manager (openbox on a private Xvfb, with a private session
/// bus), against a bare raylib window presenting at 60 fps on the same display: both as processes of their own,
/// their CPU time (all threads) per wall second over the same stretch, in turns for several runs. The game starts
/// in a level in play, is minimised with xdotool, and ends on SIGTERM, whose answer time is reported too.
/// </summary>
internal sealed class MinimisedBenchmark : IBenchmark
{
    /// <summary>
    /// Both processes wait this long before their CPU is read, so that work from opening or
    /// minimising a window stays out of the figure. It also counts towards the bare window's frame
    /// budget.
    /// </summary>
    private const double SETTLE_SECONDS = 2;

    public string name => "minimised";

    public string description => "CPU per wall second of the game minimised under openbox against a bare 60 fps window, and SIGTERM's answer time (--runs, --seconds, --program)";

    public int Run(BenchArgs args)
    {
        int runs = args.Int("runs", 3);
        int seconds = args.Int("seconds", 10);
        string program = args.Text("program", Path.Combine(AppContext.BaseDirectory, "Quorvel"));
        // Checked before any process starts; the reason goes to standard error and the exit code
        // is 1.
        if (DesktopSession.unavailableReason is string missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }

        using DesktopSession desktop = DesktopSession.Start();
        var bare = new List<double>();
        var game = new List<double>();
        var quit = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            bare.Add(Bare(desktop, seconds));
            (double cpu, double quitMs) = Game(desktop, program, seconds);
            game.Add(cpu);
            quit.Add(quitMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {run + 1}: bare window {bare[^1] * 100:0.00} %, game minimised {game[^1] * 100:0.00} % ({game[^1] / bare[^1]:0.000} × bare), quit {quit[^1]:0} ms after SIGTERM"));
        }

        // Pairs each game figure with the bare one of the same run, so a busy spell that slows
        // both largely cancels out. A bare 0.050 and a game 0.020 give 0.400.
        double[] ratios = [.. game.Zip(bare, (g, b) => g / b)];
        Console.WriteLine($"{runs} runs of {seconds} s each on {desktop.display} (openbox, software GL); CPU % = CPU seconds of all threads per wall second; median (min–max)");
        Console.WriteLine($"  bare window, 60 fps     {Summary(bare, 100, "0.00")} %");
        Console.WriteLine($"  game minimised          {Summary(game, 100, "0.00")} %");
        Console.WriteLine($"  game / bare             {Summary(ratios, 1, "0.000")}");
        Console.WriteLine($"  quit after SIGTERM      {Summary(quit, 1, "0")} ms");
        return 0;
    }

    /// <summary>
    /// Sorts a copy and scales only when formatting. With scale 100 and "0.00", the values 0.03,
    /// 0.01 and 0.02 print as "2.00 (1.00–3.00)"; an even count takes the mean of the middle two.
    /// </summary>
    private static string Summary(IReadOnlyList<double> values, double scale, string format)
    {
        double[] sorted = [.. values.Order()];
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        string F(double v) => (v * scale).ToString(format, CultureInfo.InvariantCulture);
        return $"{F(median)} ({F(sorted[0])}–{F(sorted[^1])})";
    }

    private static double Bare(DesktopSession desktop, int seconds)
    {
        // Enough frames to outlast the measurement: 10 seconds give (10 + 2 + 5) × 60 = 1020
        // frames, or 17 s at 60 fps, against 12 s of settling and measuring. The spare 5 s cover
        // finding the window.
        int frames = (int)((seconds + SETTLE_SECONDS + 5) * 60);
        using Process bare = Start(desktop, Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench"), ["bare-window", "--frames", frames.ToString(CultureInfo.InvariantCulture)], null);
        try
        {
            desktop.WindowOf(bare);
            Thread.Sleep(TimeSpan.FromSeconds(SETTLE_SECONDS));
            return CpuPerSecond(bare, seconds);
        }
        finally
        {
            Stop(bare);
        }
    }

    private static (double cpu, double quitMs) Game(DesktopSession desktop, string program, int seconds)
    {
        string data = Directory.CreateTempSubdirectory("quorvel-bench-minimised-").FullName;
        try
        {
            // Runs in this process and saves to the folder that the game is then given with
            // --data-dir, so it has to come before Start.
            RealGame.PrepareProfile(data, level: 10, consentGranted: true);
            string log = Path.Combine(data, "quorvel.log");
            using Process game = Start(desktop, program, ["--data-dir", data, "--no-audio"], desktop.busAddress);
            try
            {
                string window = desktop.WindowOf(game);
                // The log is polled because the game runs in another process; the existence check
                // covers the time before the log is created.
                DesktopSession.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("[Start-up] Interactive", StringComparison.Ordinal), "the level in play", game);
                Thread.Sleep(TimeSpan.FromSeconds(1));
                // With --sync xdotool returns only once the window is minimised, so the settling
                // time starts from that state.
                desktop.Tool("xdotool", "windowminimize", "--sync", window);
                Thread.Sleep(TimeSpan.FromSeconds(SETTLE_SECONDS));
                double cpu = CpuPerSecond(game, seconds);

                // Started before kill is launched, so the answer time includes the short life of
                // that helper process.
                var clock = Stopwatch.StartNew();
                using (Process signal = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                    signal.WaitForExit();
                }

                if (!game.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    throw new InvalidOperationException("The minimised game did not end on SIGTERM");
                }

                return (cpu, clock.Elapsed.TotalMilliseconds);
            }
            finally
            {
                Stop(game);
            }
        }
        finally
        {
            // Runs after the inner finally has stopped the game, so the process no longer uses the
            // folder when it is deleted.
            RealGame.CleanUp(data);
        }
    }

    /// <summary>
    /// Divides by the measured time, not the requested one, as a sleep can overrun. 0.6 CPU seconds
    /// over 10 s give 0.06, printed as 6.00 %; several busy threads can take it above 1.
    /// </summary>
    private static double CpuPerSecond(Process process, int seconds)
    {
        process.Refresh();
        TimeSpan before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// A .dll is run through dotnet, anything else directly. A null bus leaves the inherited
    /// session bus address as it is.
    /// </summary>
    private static Process Start(DesktopSession desktop, string program, string[] args, string? bus)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            psi.ArgumentList.Add(program);
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = desktop.display;
        if (bus != null)
        {
            psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
        }

        Process process = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        // The output is read and dropped, since a child whose redirected pipe fills up would block
        // on its next write and distort the figure.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Does nothing when the process has already ended, as the game has after answering SIGTERM.
    /// </summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
