using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.Bench;

/// <summary>
/// Instantiating every shipped template under Prefabs (screens, popups, pieces, the level), with property settings
/// set through bound setters against the same passes with reflection invoke (as templates set them before), in
/// alternating rounds of one run. "Cold" is the first pass of a fresh process (the run starts one per round and
/// way), which pays for finding and binding every setter and for compiling what that needs; "steady" is the
/// median of the passes after it in this process.
/// </summary>
internal sealed class TemplateBenchmark : IBenchmark
{
    public string name => "templates";

    public string description => "instantiating every shipped template: bound setters against reflection invoke";

    private const string COLD_OPTION = "cold-pass";

    public int Run(BenchArgs args)
    {
        Log.SetSinks();
        string[] templates = ShippedTemplates();
        string cold = args.Text(COLD_OPTION, "");
        if (cold.Length > 0)
        {
            // A child of the run below: one pass in a fresh process, its time on the last line.
            ComponentSetters.bindProperties = cold == "bound";
            using var fresh = new HeadlessHost();
            Console.WriteLine(Pass(fresh, templates).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }

        int rounds = args.Int("rounds", 11);
        int passes = args.Int("passes", 60);
        Console.WriteLine($"{templates.Length} templates a pass; {rounds} rounds a way, each a fresh process's first pass and {passes} passes here");
        using var host = new HeadlessHost();
        var first = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        var steady = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // The order alternates, so neither way always runs on the warmer machine.
                foreach (bool bind in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
                {
                    first[bind].Add(ColdPass(bind));
                    ComponentSetters.bindProperties = bind;
                    ComponentRegistry.ForgetSetters();
                    var times = new List<double>(passes + 1);
                    for (int i = 0; i <= passes; i++)
                    {
                        times.Add(Pass(host, templates));
                    }

                    // The pass that found the setters again is not a steady one.
                    steady[bind].Add(Median(times.Skip(1).ToList()));
                }
            }
        }
        finally
        {
            ComponentSetters.bindProperties = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;
            ComponentRegistry.ForgetSetters();
        }

        (double boundNs, double reflectedNs) = SetterCost(host);
        double Of(Dictionary<bool, List<double>> d, bool bind) => Median(d[bind]);
        Console.WriteLine($"baseline: reflection invoke   cold {Of(first, false),8:F2} ms   steady {Of(steady, false),8:F3} ms a pass");
        Console.WriteLine($"bound setters                 cold {Of(first, true),8:F2} ms   steady {Of(steady, true),8:F3} ms a pass");
        Console.WriteLine($"bound / baseline              cold {Of(first, true) / Of(first, false),8:F3}      steady {Of(steady, true) / Of(steady, false),8:F3}");
        Console.WriteLine($"one property set (Label.text, Graphic.color): bound {boundNs:F1} ns, reflection invoke {reflectedNs:F1} ns, ratio {boundNs / reflectedNs:F3}");
        return 0;
    }

    /// <summary>Nanoseconds a property set takes alone, through a bound setter and through reflection invoke after its stub was made.</summary>
    private static (double bound, double reflected) SetterCost(HeadlessHost host)
    {
        const int SETS = 200_000;
        var element = new Element("Probe");
        element.SetParent(host.rootCanvas, worldPositionStays: false);
        Label label = element.AddComponent<Label>();
        ComponentRegistry.Registration registration = ComponentRegistry.FindComponent(nameof(Label))!;
        ComponentSetters.bindProperties = true;
        ComponentRegistry.ForgetSetters();
        ComponentSetter text = registration.FindSetter("text")!;
        ComponentSetter color = registration.FindSetter("color")!;
        System.Reflection.PropertyInfo textProperty = typeof(Label).GetProperty("text")!;
        System.Reflection.PropertyInfo colorProperty = typeof(Graphic).GetProperty("color")!;
        object[] texts = ["a", "b"];
        object[] colours = [Color.white, Color.black];
        var bound = new List<double>();
        var reflected = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < SETS; i++)
            {
                text.Set(label, texts[i & 1]);
                color.Set(label, colours[i & 1]);
            }

            bound.Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / (2.0 * SETS));
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < SETS; i++)
            {
                textProperty.SetValue(label, texts[i & 1]);
                colorProperty.SetValue(label, colours[i & 1]);
            }

            reflected.Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / (2.0 * SETS));
        }

        element.Destroy();
        host.FlushDestroys();

        // The first round also compiles what the sets run; it is left out.
        return (Median(bound.Skip(1).ToList()), Median(reflected.Skip(1).ToList()));
    }

    /// <summary>Starts this benchmark again in a fresh process for one pass and reads its time.</summary>
    private double ColdPass(bool bind)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no program path");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(TemplateBenchmark).Assembly.Location);
        }

        foreach (string a in new[] { name, "--" + COLD_OPTION, bind ? "bound" : "reflection" })
        {
            psi.ArgumentList.Add(a);
        }

        using Process child = Process.Start(psi) ?? throw new InvalidOperationException($"{self} did not start");
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string last = output.TrimEnd().Split('\n')[^1];
        return child.ExitCode == 0 && double.TryParse(last, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms)
            ? ms
            : throw new InvalidOperationException($"the fresh pass failed ({child.ExitCode}): {output}");
    }

    private static string[] ShippedTemplates()
    {
        string folder = Path.Combine(Resources.root, "Prefabs");
        return Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Resources.root, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Milliseconds to build every template and tear it down again.</summary>
    private static double Pass(HeadlessHost host, string[] templates)
    {
        long start = Stopwatch.GetTimestamp();
        foreach (string template in templates)
        {
            Templates.InstantiateOrThrow(template, host.rootCanvas).Destroy();
            host.FlushDestroys();
        }

        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
