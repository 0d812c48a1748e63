/*
 * Runs a server program as a child process on a free loopback port for as long as the object
 * lives. The constructor for the collector writes a settings file and hands its arguments to the
 * general one, which picks the port, starts the process, gathers its output and returns only once
 * the server answers. The address can therefore be used right after construction, and disposing
 * kills the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Bench;

/// <summary>The collector as its own process (its server garbage collector, its threads), as it runs for real.</summary>
internal sealed class CollectorHost : IDisposable
{
    public const string TOKEN = "bench-dashboard-token";
    public const string KEY = "00000000000000000000000000000000";

    private readonly Process m_process;
    /// <summary>
    /// Both output handlers append from background threads, so each append takes the lock on it.
    /// </summary>
    private readonly StringBuilder m_output = new();

    public CollectorHost(string connectionString, string folder, bool syncToDisk = false)
        : this(folder, address => [Path.Combine(AppContext.BaseDirectory, "Quorvel.Collector.dll"), "--url", address, "--db", connectionString, "--settings", Settings(folder, syncToDisk)])
    {
    }

    /// <summary>Another server program of the benchmark's, started from the arguments it is given for its address.</summary>
    public CollectorHost(string folder, Func<string, string[]> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Port 0 lets the system pick a free port. The probe is closed before the server starts,
        // so that the server can bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        }

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // The arguments come from a function because they contain the address, which is known only
        // now.
        foreach (string a in arguments(address))
        {
            psi.ArgumentList.Add(a);
        }

        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        m_process = Process.Start(psi)!;
        m_process.OutputDataReceived += (_, e) => { lock (m_output) { m_output.AppendLine(e.Data); } };
        m_process.ErrorDataReceived += (_, e) => { lock (m_output) { m_output.AppendLine(e.Data); } };
        // Both streams are drained all the time; a full pipe would otherwise block the server in
        // the middle of a measurement.
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();

        WaitUntilAnswering(address, m_process, () => m_output.ToString());
    }

    private static string Settings(string folder, bool syncToDisk)
    {
        string settings = Path.Combine(folder, "collector.json");
        // Each host in the folder overwrites the same file, so it has to be written before its
        // process starts.
        File.WriteAllText(settings, $$"""{"dashboardToken":"{{TOKEN}}","syncToDisk":{{(syncToDisk ? "true" : "false")}}}""");
        return settings;
    }

    /// <summary>Waits until the process answers on its address, or fails with what it printed.</summary>
    private static void WaitUntilAnswering(string address, Process process, Func<string>? output = null)
    {
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // A process that has exited fails at once with its output instead of using up the ten
            // minutes.
            if (process.HasExited || clock.Elapsed > TimeSpan.FromMinutes(10))
            {
                throw new InvalidOperationException("the server did not start: " + output?.Invoke());
            }

            try
            {
                if (http.GetAsync(address + "/versions.json").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    break;
                }
            }
            catch (HttpRequestException)
            {
                // Nothing is listening yet, so it tries again shortly.
                Thread.Sleep(50);
            }
        }
    }

    public string address { get; }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
            // Kill does not wait, so this makes sure the process is gone before the caller deletes
            // its folder.
            m_process.WaitForExit();
        }

        m_process.Dispose();
    }
}
