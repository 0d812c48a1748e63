using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvel.Collector;

/// <summary>
/// The files beside a SQLite database where an accepted batch is written before it is answered, so the answer need
/// not wait for a commit: the writer stores batches from memory in large transactions, and a collector killed in
/// between finds the rest here at its next start (stored again harmlessly: events keep their ids). A record is a
/// marker, its length, a checksum and the batch as JSON. Requests write their records side by side, each at a place
/// of its own, so a kill can leave a half-written record before a whole one: reading skips to the next marker.
/// Records go to one of two files ("collector.db-inbox" and "collector.db-inbox.1") until it passes a size, then to
/// the other once that one is empty; a file is emptied when everything written to it is stored, so under a load that
/// never pauses the inbox stays about as large as the queue of batches waiting to be stored.
/// A record written is in the system's keeping: it survives the collector being killed, as a commit in SQLite's log
/// does with the database's normal synchronisation. With <see cref="syncToDisk"/> an answer also waits until its
/// record is on the disk, which survives a power cut; requests waiting at once share one flush.
/// </summary>
internal sealed class Inbox : IDisposable
{
    private const uint MARKER = 0x4C565251;
    private const int HEADER = 16;
    // How a file locked by another process is refused: a sharing violation on Windows, a lock that would block (EWOULDBLOCK) on Linux.
    private const int SHARING_VIOLATION = unchecked((int)0x80070020);
    private const int WOULD_BLOCK = 11;
    public const long SWITCH_BYTES = 32L * 1024 * 1024;

    private readonly string m_path;
    private readonly object m_lock = new();
    private readonly Part[] m_parts;
    private int m_current;
    private bool m_disposed;

    // The flush that requests written so far wait for; it is taken, and a new one begun, when a flush starts.
    private TaskCompletionSource? m_nextFlush;
    private bool m_flushing;

    public Inbox(string path, long switchBytes = SWITCH_BYTES, bool syncToDisk = false)
    {
        m_path = path;
        m_parts = [new Part(path), new Part(path + ".1")];
        this.switchBytes = switchBytes;
        this.syncToDisk = syncToDisk;
    }

    /// <summary>Whether an answer waits until its record is on the disk, not only written to the system.</summary>
    public bool syncToDisk { get; }

    public string path => m_path;

    private long switchBytes { get; }

    /// <summary>One of the two files: where the next record goes, and how many written to it are not stored yet.</summary>
    private sealed class Part(string path)
    {
        public readonly string path = path;
        public Microsoft.Win32.SafeHandles.SafeFileHandle? file;
        public long end;
        public long pending;
        public bool unflushed;
    }

    /// <summary>
    /// Takes the inbox for this collector alone: a second collector on the same database would write its records
    /// over this one's and empty the files under it, so it is refused at its start instead.
    /// </summary>
    public void Open()
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            foreach (Part part in m_parts)
            {
                if (part.file != null)
                {
                    continue;
                }

                try
                {
                    part.file = File.OpenHandle(part.path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    part.end = RandomAccess.GetLength(part.file);
                }
                catch (IOException e) when (e.HResult is SHARING_VIOLATION or WOULD_BLOCK)
                {
                    throw new InvalidOperationException(
                        $"another collector is using this SQLite database ({part.path} is locked); one collector serves one SQLite file, several can share PostgreSQL", e);
                }
            }
        }
    }

    /// <summary>The batches a previous run accepted; a record cut off by a kill is left out.</summary>
    public List<IncomingBatch> Recover(Action<string> warn)
    {
        Open();
        var batches = new List<IncomingBatch>();
        lock (m_lock)
        {
            foreach (Part part in m_parts)
            {
                ReadAll(part, batches, warn);
            }
        }

        return batches;
    }

    private static void ReadAll(Part part, List<IncomingBatch> batches, Action<string> warn)
    {
        var data = new byte[RandomAccess.GetLength(part.file!)];
        int filled = 0;
        while (filled < data.Length && RandomAccess.Read(part.file!, data.AsSpan(filled), filled) is > 0 and var n)
        {
            filled += n;
        }

        int at = 0;
        long skipped = 0;
        while (at + HEADER <= filled)
        {
            uint marker = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
            int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(at + 8));
            if (marker != MARKER || length <= 0 || length > filled - at - HEADER || Checksum(data.AsSpan(at + HEADER, length)) != sum)
            {
                at++;
                skipped++;
                continue;
            }

            if (Read(data.AsMemory(at + HEADER, length)) is { } batch)
            {
                batches.Add(batch);
            }

            at += HEADER + length;
        }

        skipped += filled - at;
        if (skipped > 0)
        {
            warn($"The inbox {part.path} holds {skipped} bytes of batches that were never answered; they are left out");
        }
    }

    /// <summary>Writes the batch through to the system; the answer may go once this returns. Returns the file it went to, for <see cref="Applied"/>.</summary>
    public int Append(IncomingBatch batch)
    {
        byte[] payload = Write(batch);
        var record = new byte[HEADER + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(record, MARKER);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(4), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(8), Checksum(payload));
        payload.CopyTo(record, HEADER);
        Open();
        long at;
        int index;
        Microsoft.Win32.SafeHandles.SafeFileHandle file;
        lock (m_lock)
        {
            Part current = m_parts[m_current];
            Part other = m_parts[1 - m_current];
            if (current.end >= switchBytes && other.pending == 0 && other.end == 0)
            {
                m_current = 1 - m_current;
                current = other;
            }

            index = m_current;
            file = current.file ?? throw new ObjectDisposedException(nameof(Inbox));
            at = current.end;
            current.end += record.Length;
            current.pending++;
        }

        // Outside the lock: requests write their records at the same time, each at the place it was given.
        try
        {
            RandomAccess.Write(file, record, at);
        }
        catch
        {
            // Not answered, so not kept: the hole it leaves is skipped when the file is read.
            Applied(index, 1);
            throw;
        }

        return index;
    }

    /// <summary>
    /// Done when what was written to the file <paramref name="index"/> before this call is on the disk (at once
    /// without <see cref="syncToDisk"/>). A flush covers every record written before it starts, so the requests
    /// that come while one runs share the next.
    /// </summary>
    public Task Synced(int index)
    {
        if (!syncToDisk)
        {
            return Task.CompletedTask;
        }

        lock (m_lock)
        {
            m_parts[index].unflushed = true;
            m_nextFlush ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Task flushed = m_nextFlush.Task;
            if (!m_flushing)
            {
                m_flushing = true;
                ThreadPool.UnsafeQueueUserWorkItem(_ => FlushWhileAsked(), null);
            }

            return flushed;
        }
    }

    private void FlushWhileAsked()
    {
        while (true)
        {
            TaskCompletionSource flush;
            List<Microsoft.Win32.SafeHandles.SafeFileHandle> files = [];
            lock (m_lock)
            {
                if (m_nextFlush == null)
                {
                    m_flushing = false;
                    return;
                }

                flush = m_nextFlush;
                m_nextFlush = null;
                foreach (Part part in m_parts)
                {
                    if (part.unflushed && part.file != null)
                    {
                        files.Add(part.file);
                    }

                    part.unflushed = false;
                }
            }

            try
            {
                files.ForEach(RandomAccess.FlushToDisk);
                flush.SetResult();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                flush.SetException(e);
            }
        }
    }

    /// <summary>Batches written to one file are stored; when all of that file's are, it starts again empty.</summary>
    public void Applied(int index, long batches)
    {
        lock (m_lock)
        {
            Part part = m_parts[index];
            part.pending -= batches;
            if (part.pending <= 0 && part.file != null)
            {
                RandomAccess.SetLength(part.file, 0);
                part.pending = 0;
                part.end = 0;
            }
        }
    }

    /// <summary>Everything recovered at the start is stored.</summary>
    public void Clear()
    {
        Open();
        lock (m_lock)
        {
            foreach (Part part in m_parts)
            {
                RandomAccess.SetLength(part.file!, 0);
                part.end = 0;
                part.pending = 0;
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_disposed = true;
            foreach (Part part in m_parts)
            {
                part.file?.Dispose();
                part.file = null;
            }
        }
    }

    private static byte[] Write(IncomingBatch batch)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("country", batch.country);
            writer.WriteStartArray("eventList");
            foreach (CollectedEvent e in batch.events)
            {
                writer.WriteStartObject();
                writer.WriteString("eventUUID", e.id.ToString("D"));
                writer.WriteString("eventName", e.eventName);
                writer.WriteString("userID", e.userID);
                writer.WriteString("sessionID", e.sessionID);
                writer.WriteString("eventTimestamp", e.timestamp.ToString(EventParser.TIMESTAMP_FORMAT, CultureInfo.InvariantCulture));
                writer.WritePropertyName("eventParams");
                writer.WriteRawValue(e.parameters, skipInputValidation: true);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static IncomingBatch? Read(ReadOnlyMemory<byte> payload)
    {
        List<CollectedEvent>? events = EventParser.Parse(payload, out _);
        if (events == null)
        {
            return null;
        }

        using JsonDocument document = JsonDocument.Parse(payload);
        return new IncomingBatch(events, document.RootElement.GetProperty("country").GetString() ?? "");
    }

    // FNV-1a: enough to tell a record cut off by a kill from a whole one.
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037;
        foreach (byte b in data)
        {
            hash = (hash ^ b) * 1099511628211;
        }

        return hash;
    }
}
