/*
 * Turns a stream of event rows into a CSV or Parquet body, written to a stream that the caller
 * owns and that stays open afterwards. WriteCsv sends one line per row, passing free text through
 * Field for quoting. WriteParquet collects rows into a list and writes them column by column
 * whenever the list is full, then once more for the remainder. It writes through
 * ForwardOnlyStream, which supplies the position that the Parquet format needs from an output that
 * cannot seek.
 */
using System.Globalization;
using System.Text;
using Parquet;
using Parquet.Schema;

namespace Quorvel.Collector;

/// <summary>The stored events of a range of days as CSV or Parquet, written while they are read: memory holds one row group at most.</summary>
public static class Export
{
    public const int ROW_GROUP_SIZE = 50_000;

    /// <summary>
    /// The CSV header, in the order in which WriteCsv appends the fields of a row. WriteParquet
    /// spells the same names out again, so a new column has to be added in all three places.
    /// </summary>
    public static readonly string[] COLUMNS =
        ["event_id", "event_name", "user_id", "session_id", "event_timestamp", "event_day", "user_level", "client_version", "country", "params"];

    public static async Task WriteCsv(IAsyncEnumerable<ExportRow> rows, Stream output, CancellationToken cancellation)
    {
        // No byte order mark is written. Disposing the writer flushes its last buffer, while
        // leaveOpen keeps the output usable for the caller.
        await using var writer = new StreamWriter(output, new UTF8Encoding(false), 64 * 1024, leaveOpen: true);
        await writer.WriteAsync(string.Join(",", COLUMNS) + "\r\n");
        var line = new StringBuilder();
        await foreach (ExportRow row in rows.WithCancellation(cancellation))
        {
            line.Clear();
            line.Append(row.id.ToString("D")).Append(',');
            Field(line, row.eventName).Append(',');
            Field(line, row.userID).Append(',');
            Field(line, row.sessionID).Append(',');
            line.Append(row.timestamp.ToString(SqliteDialect.TIMESTAMP_FORMAT, CultureInfo.InvariantCulture)).Append(',');
            line.Append(row.day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(',');
            // A row without a level leaves the field empty, since appending null adds nothing; the
            // comma still holds the column's place.
            line.Append(row.userLevel?.ToString(CultureInfo.InvariantCulture)).Append(',');
            Field(line, row.clientVersion).Append(',');
            Field(line, row.country).Append(',');
            Field(line, row.parameters).Append("\r\n");
            await writer.WriteAsync(line, cancellation);
        }
    }

    public static async Task WriteParquet(IAsyncEnumerable<ExportRow> rows, Stream output, CancellationToken cancellation)
    {
        var id = new DataField<string>("event_id");
        var name = new DataField<string>("event_name");
        var user = new DataField<string>("user_id");
        var session = new DataField<string>("session_id");
        // Timestamps are stored in whole milliseconds, so finer parts are not in the file.
        var timestamp = new DateTimeDataField("event_timestamp", DateTimeFormat.Timestamp, isAdjustedToUTC: true, unit: DateTimeTimeUnit.Millis);
        var day = new DataField<DateOnly>("event_day");
        var level = new DataField<int?>("user_level");
        var version = new DataField<string>("client_version");
        var country = new DataField<string>("country");
        var parameters = new DataField<string>("params");
        // WriteGroup must write the columns in this same order, because the Parquet writer expects
        // them as the schema lists them.
        var schema = new ParquetSchema(id, name, user, session, timestamp, day, level, version, country, parameters);

        // Disposal runs in reverse order: the Parquet writer goes first and still writes the
        // file's footer through this stream, whose own disposal then leaves the output open.
        await using var counted = new ForwardOnlyStream(output);
        await using ParquetWriter writer = await ParquetWriter.CreateAsync(schema, counted, cancellationToken: cancellation);
        var group = new List<ExportRow>(ROW_GROUP_SIZE);
        await foreach (ExportRow row in rows.WithCancellation(cancellation))
        {
            group.Add(row);
            if (group.Count == ROW_GROUP_SIZE)
            {
                await WriteGroup();
            }
        }

        // 120,000 rows make groups of 50,000, 50,000 and 20,000. When the count is an exact
        // multiple, or there are no rows, no empty group is added.
        if (group.Count > 0)
        {
            await WriteGroup();
        }

        async Task WriteGroup()
        {
            using ParquetRowGroupWriter rowGroup = writer.CreateRowGroup();
            // Each column is copied out of the same list, so value n of every column belongs to
            // row n.
            await rowGroup.WriteAsync(id, group.Select(r => r.id.ToString("D")).ToArray());
            await rowGroup.WriteAsync(name, group.Select(r => r.eventName).ToArray());
            await rowGroup.WriteAsync(user, group.Select(r => r.userID).ToArray());
            await rowGroup.WriteAsync(session, group.Select(r => r.sessionID).ToArray());
            await rowGroup.WriteAsync<DateTime>(timestamp, group.Select(r => r.timestamp).ToArray(), cancellationToken: cancellation);
            await rowGroup.WriteAsync<DateOnly>(day, group.Select(r => r.day).ToArray(), cancellationToken: cancellation);
            await rowGroup.WriteAsync<int>(level, group.Select(r => r.userLevel).ToArray(), cancellationToken: cancellation);
            await rowGroup.WriteAsync(version, group.Select(r => r.clientVersion).ToArray());
            await rowGroup.WriteAsync(country, group.Select(r => r.country).ToArray());
            await rowGroup.WriteAsync(parameters, group.Select(r => r.parameters).ToArray());
            rowGroup.CompleteValidate();
            // The list is emptied only after all columns are written, and keeps its capacity for
            // the next group.
            group.Clear();
        }
    }

    /// <summary>
    /// Quotes a value only when it holds a comma, a quote or a line break, and doubles the quotes
    /// inside: a "b", c becomes "a ""b"", c". Returns the builder so that the caller can append the
    /// separator.
    /// </summary>
    private static StringBuilder Field(StringBuilder line, string value)
    {
        if (value.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            return line.Append(value);
        }

        return line.Append('"').Append(value.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
    }

    /// <summary>
    /// A response body that says how much has been written: the Parquet writer asks for its position to record
    /// where each column starts, and never goes back.
    /// </summary>
    private sealed class ForwardOnlyStream(Stream inner) : Stream
    {
        /// <summary>
        /// Bytes written through this wrapper, counted from 0 whatever the output held before.
        /// Length and Position both report it.
        /// </summary>
        private long m_position;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => m_position;

        public override long Position
        {
            get => m_position;
            set => throw new NotSupportedException("the export is written forward only");
        }

        // The response sends what it holds by itself; a synchronous flush is not allowed on it.
        public override void Flush()
        {
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException("the export is written forward only");

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Blocks until the asynchronous write is done, so the output only ever receives
        /// asynchronous writes. The call ends in the memory overload below, which keeps the count.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            // Counted after the write has succeeded, so a failed write does not move the position.
            m_position += buffer.Length;
        }

        /// <summary>
        /// Leaves the inner stream alone, as its owner is the caller of the export.
        /// </summary>
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
