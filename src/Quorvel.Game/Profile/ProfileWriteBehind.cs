using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Profile writes queued while the game starts: the bytes are made at once by the caller and written in order
/// on a worker, so the file system's flushes stay off the loading frames. Reading the profile back while a
/// write is queued gets the queued bytes, exactly what the file is about to hold.
/// </summary>
internal sealed class ProfileWriteBehind
{
    private readonly object m_lock = new();
    private readonly Dictionary<string, byte[]> m_latest = new(StringComparer.Ordinal);
    private readonly List<Exception?> m_results = [];
    private Task m_tail = Task.CompletedTask;
    private int m_queued;

    /// <summary>Whether a queued write has not reached its file yet.</summary>
    public bool pending
    {
        get
        {
            lock (m_lock)
            {
                return m_results.Count < m_queued;
            }
        }
    }

    public void Enqueue(string path, byte[] data)
    {
        lock (m_lock)
        {
            m_latest[path] = data;
            m_queued++;
            m_tail = m_tail.ContinueWith(_ => Write(path, data), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>The bytes last queued for <paramref name="path"/>, or null when none was.</summary>
    public byte[]? Latest(string path)
    {
        lock (m_lock)
        {
            return m_latest.GetValueOrDefault(path);
        }
    }

    /// <summary>Waits for every queued write; gives each one's failure, or null for a write that succeeded, in order.</summary>
    public IReadOnlyList<Exception?> Finish()
    {
        Task tail;
        lock (m_lock)
        {
            tail = m_tail;
        }

        tail.Wait();
        lock (m_lock)
        {
            return [.. m_results];
        }
    }

    private void Write(string path, byte[] data)
    {
        Exception? failure = null;
        try
        {
            AtomicFile.Write(path, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e;
        }

        lock (m_lock)
        {
            m_results.Add(failure);
        }
    }
}
