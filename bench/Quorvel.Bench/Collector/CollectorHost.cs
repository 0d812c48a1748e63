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
    private readonly StringBuilder m_output = new();

    public CollectorHost(string connectionString, string folder)
    {
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        }

        string settings = Path.Combine(folder, "collector.json");
        File.WriteAllText(settings, $$"""{"dashboardToken":"{{TOKEN}}"}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorvel.Collector.dll"), "--url", address, "--db", connectionString, "--settings", settings })
        {
            psi.ArgumentList.Add(a);
        }

        m_process = Process.Start(psi)!;
        m_process.OutputDataReceived += (_, e) => { lock (m_output) { m_output.AppendLine(e.Data); } };
        m_process.ErrorDataReceived += (_, e) => { lock (m_output) { m_output.AppendLine(e.Data); } };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();

        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (m_process.HasExited || clock.Elapsed > TimeSpan.FromMinutes(10))
            {
                throw new InvalidOperationException("the collector did not start: " + m_output);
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
            m_process.WaitForExit();
        }

        m_process.Dispose();
    }
}
