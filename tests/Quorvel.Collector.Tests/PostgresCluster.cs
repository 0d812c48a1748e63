/*
 * Starts, restarts and removes a private PostgreSQL server for the tests by running its command
 * line tools as child processes. The constructor finds the tools, chooses the account, runs initdb
 * and then pg_ctl; a failed step sets skipReason and returns early, so callers check that before
 * they use connectionString. NewDatabase hands out databases on the running server, and Stop and
 * Start act on the same data folder and port. The tools go through Server, which adds the account
 * switch, and end in Run, which collects exit code and text.
 */
using System.Diagnostics;

namespace Quorvel.Collector.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, on a unix socket only. As root it runs under the
/// package's "postgres" account (the server refuses root). <see cref="skipReason"/> says why none could start.
/// </summary>
internal sealed class PostgresCluster : IDisposable
{
    private readonly string m_folder;
    private readonly string? m_bin;
    private readonly bool m_asPostgres;
    private bool m_running;

    public PostgresCluster()
    {
        // The socket is created in this folder, and the system limits a socket path to roughly a
        // hundred bytes, so the name has to stay short.
        m_folder = Path.Combine("/tmp", "quorvel-pg-" + Guid.NewGuid().ToString("N")[..8]);
        m_bin = FindBin();
        if (m_bin == null)
        {
            skipReason = "no PostgreSQL server is installed (initdb not found); .ci/run installs Debian's postgresql package";
            return;
        }

        m_asPostgres = Environment.UserName == "root";
        if (m_asPostgres && Run("id", "-u", "postgres").code != 0)
        {
            skipReason = "running as root and there is no \"postgres\" account to run the server under";
            return;
        }

        Directory.CreateDirectory(m_folder);
        if (m_asPostgres)
        {
            // initdb and the server run as postgres and create the data folder, log and socket in
            // here, so that account must own it.
            Run("chown", "postgres", m_folder);
        }

        string data = Path.Combine(m_folder, "data");
        (int code, string output) = Server("initdb", "-D", data, "-A", "trust", "-U", "quorvel", "--no-sync", "-E", "UTF8");
        if (code != 0)
        {
            skipReason = "initdb failed: " + output;
            return;
        }

        (code, output) = Server("pg_ctl", "-D", data, "-l", Path.Combine(m_folder, "log"), "-w", "-t", "30", "start",
            "-o", $"-c listen_addresses='' -k {m_folder} -p {port} -F");
        // With -w, pg_ctl returns once the server accepts connections or after 30 seconds, which
        // is below the 60 seconds Run allows.
        if (code != 0)
        {
            skipReason = "the server did not start: " + output + ReadLog();
            return;
        }

        m_running = true;
        // Npgsql takes a host that starts with a slash as a socket folder; the port then only
        // selects the socket file's name.
        connectionString = $"Host={m_folder};Port={port};Username=quorvel;Database=postgres";
    }

    public string? skipReason { get; }

    public string connectionString { get; } = "";

    /// <summary>
    /// Chosen once, from 15432 to 16431, so Start reuses it and connection strings handed out
    /// earlier stay valid.
    /// </summary>
    private int port { get; } = 15432 + Random.Shared.Next(1000);

    /// <summary>A new empty database of this cluster, so a test starts from nothing.</summary>
    public string NewDatabase()
    {
        // The leading letter and lowercase hex digits make a name that SQL accepts unquoted;
        // CREATE DATABASE takes no parameters, so it goes into the text.
        string name = "t" + Guid.NewGuid().ToString("N")[..12];
        using (var connection = new Npgsql.NpgsqlConnection(connectionString))
        {
            connection.Open();
            using var command = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }

        return connectionString.Replace("Database=postgres", "Database=" + name, StringComparison.Ordinal);
    }

    /// <summary>Stops the server as an administrator would (connections are cut); <see cref="Start"/> brings it back.</summary>
    public void Stop()
    {
        (int code, string output) = Server("pg_ctl", "-D", Path.Combine(m_folder, "data"), "-m", "fast", "-w", "stop");
        if (code != 0)
        {
            throw new InvalidOperationException("the server did not stop: " + output);
        }
    }

    public void Start()
    {
        (int code, string output) = Server("pg_ctl", "-D", Path.Combine(m_folder, "data"), "-l", Path.Combine(m_folder, "log"), "-w", "-t", "30", "start",
            "-o", $"-c listen_addresses='' -k {m_folder} -p {port} -F");
        if (code != 0)
        {
            throw new InvalidOperationException("the server did not start: " + output + ReadLog());
        }
    }

    public void Dispose()
    {
        if (m_running && m_bin != null)
        {
            // Cleared first, so a second Dispose does not call pg_ctl again. An immediate stop
            // skips the final checkpoint, which is fine for data deleted next.
            m_running = false;
            Server("pg_ctl", "-D", Path.Combine(m_folder, "data"), "-m", "immediate", "-w", "stop");
        }

        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder; the system cleans it eventually.
        }
    }

    private static string? FindBin()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            foreach (string version in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(v => v, StringComparer.Ordinal))
            {
                if (File.Exists(Path.Combine(version, "bin", "initdb")))
                {
                    return Path.Combine(version, "bin");
                }
            }
        }

        return null;
    }

    private string ReadLog()
    {
        string log = Path.Combine(m_folder, "log");
        return File.Exists(log) ? "\n" + File.ReadAllText(log) : "";
    }

    private (int code, string output) Server(string tool, params string[] args)
    {
        // Needs m_bin, so it may run only after FindBin has succeeded. The "--" ends runuser's own
        // options and leaves -D and the rest to the tool.
        string path = Path.Combine(m_bin!, tool);
        return m_asPostgres ? Run("runuser", ["-u", "postgres", "--", path, .. args]) : Run(path, args);
    }

    private static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using Process process = Process.Start(psi)!;
            // Both pipes are read while the process runs; a child that fills an unread pipe would
            // block and never exit.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out");
            }

            // Result waits until the pipes close. The server outlives pg_ctl but writes to its -l
            // log file, so it does not hold them open.
            return (process.ExitCode, output.Result + error.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Thrown when the program cannot be started, for example because it is not installed;
            // callers see it as a nonzero code.
            return (-1, e.Message);
        }
    }
}
