using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Bench;

/// <summary>
/// The start-up sequence on the shipped scenes, paced at the loading frame rate like the window, from the
/// process start to the end of loading; the baseline is the fixed waits of the sequence itself.
/// </summary>
internal static class StartupBenchmark
{
    public static int Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var lines = new MemoryLogSink();
        Log.SetSinks(lines);
        Application.services = new PlatformServices { persistentDataPath = folder };
        try
        {
            using var host = new EngineHost(new PacedBackend());
            long hostStart = Stopwatch.GetTimestamp();
            SceneManager.LoadScene("Loading");
            Loader loader = host.rootCanvas.GetComponentInChildren<Loader>() ?? throw new InvalidOperationException("no loader in the Loading scene");
            int frames = 0;
            while (loader.isAlive && frames < 2000)
            {
                host.RunFrame();
                frames++;
            }

            double fromHost = Stopwatch.GetElapsedTime(hostStart).TotalMilliseconds;
            double fromProcess;
            using (Process self = Process.GetCurrentProcess())
            {
                fromProcess = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }

            float waits = 0f;
            for (int i = 0; i < Loader.STATE_DURATION.Length; i++)
            {
                if (((Loader.State)i).ToString().EndsWith("_DELAY", StringComparison.Ordinal))
                {
                    waits += Loader.STATE_DURATION[i];
                }
            }

            Console.WriteLine($"frames of loading        {frames}");
            Console.WriteLine($"process start to done    {fromProcess,8:F0} ms");
            Console.WriteLine($"first scene to done      {fromHost,8:F0} ms   / fixed waits ({waits * 1000:F0} ms) = {fromHost / (waits * 1000):F2}");
            foreach ((LogLevel level, string message) in lines.lines)
            {
                if (level >= LogLevel.Warning)
                {
                    Console.WriteLine($"{level}: {message}");
                }
            }

            return loader.isAlive ? 1 : 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>No window, a real clock, and frames paced to the target frame rate as the window paces them.</summary>
    private sealed class PacedBackend : EngineBackend
    {
        private readonly Stopwatch m_clock = Stopwatch.StartNew();

        public override int windowWidth => 540;

        public override int windowHeight => 960;

        public override double GetTime() => m_clock.Elapsed.TotalSeconds;

        public override void PollInput(InputState input)
        {
        }

        public override void Render(DrawList list)
        {
        }

        public override void WaitUntil(double time)
        {
            double wait = time - GetTime();
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }
}
