/*
 * Times start-up from outside, by launching processes and reading the figures they log about
 * themselves. Each run launches three in a fixed order: the bare window, the game on an empty
 * folder, and the game again on the folder the first start left behind. Measure launches one
 * process, waits for it to end and has Start.Parse pick the figures out of its log with the
 * regexes below. A figure missing from the log becomes NaN, which the medians and ranges leave
 * out. The wording of the log lines is therefore a contract between the logging code and these
 * patterns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Engine;
using Quorvel.Tests.Support;
using Raylib_cs;

namespace Quorvel.Bench;

/// <summary>
/// Start-up as a player meets it: the game as its own process in a real window, from the process start to the
/// first frame presented and to the first frame the player can act on (the consent question on a first start,
/// the level on the next), with every loading frame's cost, against a bare raylib window process that presents
/// one frame, in turns within the same run.
/// </summary>
internal sealed partial class StartupBenchmark : IBenchmark
{
    /// <summary>
    /// Has to equal the name under which Program registers RunBare, as the child process is started
    /// with it. Measure also recognises the bare run by it.
    /// </summary>
    private const string BARE = "bare-start";

    // Accepts the consent of a fresh start at the default window size, so the second start goes to the level.
    private const string CONSENT_SCRIPT = "at 5 click 270 668\n";

    public string name => "startup";

    public string description => "process start to first frame and to the first playable frame in the window, against a bare raylib window (--runs, --program)";

    public int Run(BenchArgs args)
    {
        int runs = args.Int("runs", 5);
        // The default is a .dll, which Measure runs through dotnet; --program can name a native
        // executable instead.
        string program = args.Text("program", Path.Combine(AppContext.BaseDirectory, "Quorvel.dll"));
        using VirtualDisplay display = VirtualDisplay.StartXvfb();
        MachineLoad.Print("start");
        string script = Path.Combine(Path.GetTempPath(), "quorvel-startup-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, CONSENT_SCRIPT);
        var bare = new List<Start>();
        var first = new List<Start>();
        var second = new List<Start>();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                // A new folder for each run makes the first start a truly fresh one.
                string folder = Path.Combine(Path.GetTempPath(), "quorvel-startup-" + Guid.NewGuid().ToString("N"));
                try
                {
                    bare.Add(Measure(display, Self(), [BARE], Path.Combine(folder, "bare")));
                    // The order matters: this start gets the script that accepts the consent, and
                    // the next one has no script and relies on the consent saved in the same
                    // folder.
                    first.Add(Measure(display, program, ["--frames", "420", "--input", script], folder));
                    second.Add(Measure(display, program, ["--frames", "240"], folder));
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        finally
        {
            File.Delete(script);
        }

        Console.WriteLine($"start-up of {program}: {runs} runs in turns with a bare raylib window, 540×960 on {(display.started ? "a private Xvfb (software GL)" : display.display)}; medians (min–max)");
        Console.WriteLine();
        Console.WriteLine($"{"",-24} {"first frame",-24} {"first playable frame",-30} {"loading frames",-15} {"over 33 ms",-11} slowest loading frame");
        // Passing the same list twice marks this row as the yardstick, which Print shows without a
        // ratio or loading columns.
        Print("bare raylib window", bare, bare);
        Print("first start", first, bare);
        Print("second start", second, bare);
        Console.WriteLine();
        Console.WriteLine("The floor is the first frame's time plus what the frames up to the first playable one take at their pace (30 fps while loading, 60 after)");
        Console.WriteLine("with no work at all: the earliest the loading sequence's own timings allow.");
        Floor("first start", first);
        Floor("second start", second);
        MachineLoad.Print("end");
        // Fails with 1 when any start of the game never logged that it became interactive, even
        // though the table has been printed.
        return first.Concat(second).Any(s => double.IsNaN(s.interactive)) ? 1 : 0;
    }

    /// <summary>The yardstick: a raylib window that presents one cleared frame and closes.</summary>
    internal static int RunBare()
    {
        // Keeps raylib's informational messages out of the output, which the parent process
        // parses.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 31, 255));
        Raylib.EndDrawing();
        // Worded like the game's own log line, so that FirstFrameLine matches both. It comes after
        // EndDrawing, which presents the frame, and before the cost of closing the window.
        Console.WriteLine($"[Start-up] First frame presented {StartupClock.SinceProcessStart():F0} ms after the process started");
        Raylib.CloseWindow();
        return 0;
    }

    private static void Print(string label, List<Start> starts, List<Start> bare)
    {
        double firstFrame = Median(starts.Select(s => s.firstFrame));
        // A median of 900 ms against 300 ms for the bare window prints as "(3.00×)".
        string ratio = ReferenceEquals(starts, bare) ? "" : $" ({firstFrame / Median(bare.Select(s => s.firstFrame)):F2}×)";
        string frame = $"{firstFrame:F0} ms{ratio} ({Range(starts.Select(s => s.firstFrame))})";
        if (ReferenceEquals(starts, bare))
        {
            Console.WriteLine($"{label,-24} {frame,-24}");
            return;
        }

        // The description of what became playable is taken from the first run alone; the times
        // cover all runs.
        string playable = $"{Median(starts.Select(s => s.interactive)):F0} ms ({Range(starts.Select(s => s.interactive))}) {starts[0].what}";
        string frames = $"{Median(starts.Select(s => (double)s.loadingFrames)):F0}";
        string slow = $"{Median(starts.Select(s => (double)s.slowFrames)):F0} ({Range(starts.Select(s => (double)s.slowFrames))})";
        // NaN sorts below every number, so a run without loading figures is picked only when no
        // run has them.
        Start worst = starts.MaxBy(s => s.slowest)!;
        string slowest = $"{Median(starts.Select(s => s.slowest)):F1} ms (worst {worst.slowest:F1} in {worst.slowestState})";
        Console.WriteLine($"{label,-24} {frame,-24} {playable,-30} {frames,-15} {slow,-11} {slowest}");
    }

    private static void Floor(string label, List<Start> starts)
    {
        // A first frame at 400 ms plus 2600 ms of paced frames puts the floor at 3000 ms; being
        // playable at 3300 ms then gives a ratio of 1.10. Ratios are formed per run before the
        // median is taken, and Spread drops runs where a figure is missing.
        var floor = new Spread(starts.Select(s => s.firstFrame + s.paced));
        var ratio = new Spread(starts.Select(s => s.interactive / (s.firstFrame + s.paced)));
        Console.WriteLine($"{label,-24} floor {floor.Format("0")} ms, first playable ÷ floor {ratio.Format("0.00")}");
    }

    private static Start Measure(VirtualDisplay display, string program, string[] args, string folder)
    {
        // Creates missing parents too, so the bare run's subfolder also brings the run's own
        // folder into being.
        Directory.CreateDirectory(folder);
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? Dotnet() : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        if (managed)
        {
            psi.ArgumentList.Add(program);
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The bare window takes no data folder and reports on its output, while the game is given
        // the folder and writes its figures to quorvel.log there.
        bool bare = args.Length == 1 && args[0] == BARE;
        if (!bare)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(folder);
        }

        psi.Environment["DISPLAY"] = display.display;
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        string log = bare ? output : File.ReadAllText(Path.Combine(folder, "quorvel.log"));
        // The second start uses the same folder, and Parse takes the first match it finds, so
        // lines left from the first start could pass for the second's. For the bare run there is
        // no such file, and File.Delete then does nothing.
        File.Delete(Path.Combine(folder, "quorvel.log"));
        return Start.Parse(log);
    }

    /// <summary>
    /// The bare window is this same benchmark program started again as a .dll, so it carries the
    /// cost of the .NET runtime's start as well.
    /// </summary>
    private static string Self() => Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench.dll");

    /// <summary>
    /// Reuses the dotnet host that runs this process, so the children get the same one; when
    /// started from a native executable it relies on the search path.
    /// </summary>
    private static string Dotnet() => Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

    /// <summary>
    /// Missing figures are dropped first: 410, NaN and 390 give 400, the mean of the two that
    /// remain. With nothing left the result is NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Range(IEnumerable<double> values)
    {
        // NaN has to go before Min, which would otherwise return NaN as soon as one value is
        // missing.
        double[] v = values.Where(x => !double.IsNaN(x)).ToArray();
        return v.Length == 0 ? "none" : $"{v.Min():0.#}–{v.Max():0.#}";
    }

    [GeneratedRegex(@"First frame presented (\d+) ms")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Group 1 is the text in brackets, group 2 the time: "Interactive (level) 2150 ms" gives
    /// "level" and 2150.
    /// </summary>
    [GeneratedRegex(@"Interactive \(([^)]*)\) (\d+) ms")]
    private static partial Regex InteractiveLine();

    /// <summary>
    /// "42 loading frames, 3 over 33 ms, the slowest 41.5 ms (Boot)" gives 42, 3, 41.5 and "Boot".
    /// The threshold is matched but not captured, so changing it in the log does not break the
    /// pattern.
    /// </summary>
    [GeneratedRegex(@"(\d+) loading frames, (\d+) over \d+ ms, the slowest ([\d.]+) ms \((\w+)\)")]
    private static partial Regex LoadingLine();

    [GeneratedRegex(@"its frames since the first take (\d+) ms")]
    private static partial Regex PacedLine();

    /// <summary>What one process's log says of its start.</summary>
    private sealed record Start(double firstFrame, double interactive, string what, int loadingFrames, int slowFrames, double slowest, string slowestState, double paced)
    {
        /// <summary>
        /// Each line is looked for by itself, so a log that stops early still yields the figures it
        /// has. Missing times become NaN and are left out of medians, but missing frame counts
        /// become 0 and do count.
        /// </summary>
        public static Start Parse(string log)
        {
            Match first = FirstFrameLine().Match(log);
            Match interactive = InteractiveLine().Match(log);
            Match loading = LoadingLine().Match(log);
            Match paced = PacedLine().Match(log);
            return new Start(
                first.Success ? Number(first.Groups[1].Value) : double.NaN,
                interactive.Success ? Number(interactive.Groups[2].Value) : double.NaN,
                interactive.Success ? interactive.Groups[1].Value : "never",
                loading.Success ? (int)Number(loading.Groups[1].Value) : 0,
                loading.Success ? (int)Number(loading.Groups[2].Value) : 0,
                loading.Success ? Number(loading.Groups[3].Value) : double.NaN,
                loading.Success ? loading.Groups[4].Value : "",
                paced.Success ? Number(paced.Groups[1].Value) : double.NaN);
        }

        /// <summary>
        /// The pattern accepts only a point as decimal separator, so parsing must not follow the
        /// machine's culture, where "41.5" could be read differently.
        /// </summary>
        private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);
    }
}
