using System.Text;

namespace Quorvel.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>A destination for log lines: the console, a file, a test's recorder.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: information, warnings and errors, fanned out to every registered sink.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    /// <summary>The lowest level written to the sinks.</summary>
    public static LogLevel minimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < minimumLevel)
        {
            return;
        }

        ILogSink[] sinks = Volatile.Read(ref s_sinks);
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A sink that cannot write (disk full, file gone) must not take the game down.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink; used by hosts and tests that want a clean slate.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock)
        {
            s_sinks = [.. sinks];
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        TextWriter writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{Log.Prefix(level)}] {message}");
    }
}

/// <summary>
/// Appends timestamped lines to a file; the file is opened once and flushed after every line. With a size limit,
/// a file that reaches it is renamed to "NAME.1" (the older ones to "NAME.2" and so on, the oldest dropped) and a
/// fresh one is started, so the log never grows without bound.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_lock = new();
    private long m_maxBytes;
    private readonly int m_keep;
    private StreamWriter m_writer;
    private bool m_disposed;

    /// <param name="maxBytes">Size at which the file is rotated; 0 keeps one file for ever.</param>
    /// <param name="keep">How many rotated files are kept beside the current one.</param>
    public FileLogSink(string path, long maxBytes = 0, int keep = 0)
    {
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        this.path = path;
        m_maxBytes = maxBytes;
        m_keep = Math.Max(0, keep);
        if (m_maxBytes > 0 && File.Exists(path) && new FileInfo(path).Length >= m_maxBytes)
        {
            Rotate();
        }

        m_writer = Open(path);
    }

    public string path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            if (m_disposed)
            {
                return;
            }

            m_writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Log.Prefix(level)}] {message}");
            if (m_maxBytes > 0 && m_writer.BaseStream.Length >= m_maxBytes)
            {
                m_writer.Dispose();
                Rotate();
                m_writer = Open(path);
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_disposed = true;
            m_writer.Dispose();
        }
    }

    private static StreamWriter Open(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // NAME.(keep-1) → NAME.keep, …, NAME → NAME.1; with nothing to keep the file is started afresh.
    private void Rotate()
    {
        try
        {
            if (m_keep == 0)
            {
                File.Delete(path);
                return;
            }

            for (int i = m_keep - 1; i >= 1; i--)
            {
                string older = $"{path}.{i}";
                if (File.Exists(older))
                {
                    File.Move(older, $"{path}.{i + 1}", overwrite: true);
                }
            }

            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be rotated goes on growing rather than losing what it says.
            m_maxBytes = 0;
            Console.Error.WriteLine($"[{Log.Prefix(LogLevel.Warning)}] Could not rotate the log {path}: {e.Message}");
        }
    }
}

/// <summary>Keeps every line in memory; tests read it to check what was reported.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> m_lines = [];

    public IReadOnlyList<(LogLevel level, string message)> lines
    {
        get
        {
            lock (m_lines)
            {
                return m_lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_lines)
        {
            m_lines.Add((level, message));
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (m_lines)
        {
            return m_lines.Any(l => l.level == level && l.message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (m_lines)
        {
            m_lines.Clear();
        }
    }
}
