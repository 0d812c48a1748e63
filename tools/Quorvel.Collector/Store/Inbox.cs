using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvel.Collector;

/// <summary>
/// The file beside a SQLite database where an accepted batch is written before it is answered, so the answer need
/// not wait for a commit: the writer stores batches from memory in large transactions, and a collector killed in
/// between finds the rest here at its next start (stored again harmlessly: events keep their ids). A record is a
/// marker, its length, a checksum and the batch as JSON. Requests write their records side by side, each at a place
/// of its own, so a kill can leave a half-written record before a whole one: reading skips to the next marker. The
/// file is emptied whenever everything in it is stored.
/// </summary>
internal sealed class Inbox : IDisposable
{
    private const uint MARKER = 0x4C565251;
    private const int HEADER = 16;

    private readonly string m_path;
    private readonly object m_lock = new();
    private Microsoft.Win32.SafeHandles.SafeFileHandle? m_file;
    private long m_end;
    private long m_appended;
    private long m_applied;

    public Inbox(string path)
    {
        m_path = path;
    }

    public string path => m_path;

    /// <summary>The batches a previous run accepted; a record cut off by a kill is the end of the file.</summary>
    public List<IncomingBatch> Recover(Action<string> warn)
    {
        var batches = new List<IncomingBatch>();
        if (!File.Exists(m_path))
        {
            return batches;
        }

        byte[] data = File.ReadAllBytes(m_path);
        int at = 0;
        long skipped = 0;
        while (at + HEADER <= data.Length)
        {
            uint marker = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
            int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(at + 8));
            if (marker != MARKER || length <= 0 || at + HEADER + length > data.Length || Checksum(data.AsSpan(at + HEADER, length)) != sum)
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

        skipped += data.Length - at;
        if (skipped > 0)
        {
            warn($"The inbox {m_path} holds {skipped} bytes of batches that were never answered; they are left out");
        }

        return batches;
    }

    /// <summary>Writes the batch through to the system; the answer may go once this returns.</summary>
    public void Append(IncomingBatch batch)
    {
        byte[] payload = Write(batch);
        var record = new byte[HEADER + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(record, MARKER);
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(4), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(8), Checksum(payload));
        payload.CopyTo(record, HEADER);
        long at;
        Microsoft.Win32.SafeHandles.SafeFileHandle file;
        lock (m_lock)
        {
            m_file ??= File.OpenHandle(m_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            if (m_appended == 0)
            {
                m_end = RandomAccess.GetLength(m_file);
            }

            file = m_file;
            at = m_end;
            m_end += record.Length;
            m_appended++;
        }

        // Outside the lock: requests write their records at the same time, each at the place it was given.
        RandomAccess.Write(file, record, at);
    }

    /// <summary>Some appended batches are stored; when all are, the file starts again empty.</summary>
    public void Applied(long batches)
    {
        lock (m_lock)
        {
            m_applied += batches;
            if (m_applied >= m_appended && m_file != null)
            {
                RandomAccess.SetLength(m_file, 0);
                m_applied = m_appended = 0;
                m_end = 0;
            }
        }
    }

    /// <summary>Everything recovered at the start is stored.</summary>
    public void Clear()
    {
        lock (m_lock)
        {
            if (m_file != null)
            {
                RandomAccess.SetLength(m_file, 0);
                m_end = 0;
            }
            else if (File.Exists(m_path))
            {
                File.WriteAllBytes(m_path, []);
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_file?.Dispose();
            m_file = null;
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
