/*
 * Writes batches with Inbox, leaves a torn record between them, then lets an EventStore on the
 * database beside that file take them in. The inbox is tied to the database by name, the database
 * path plus "-inbox", and the batches are stored during Initialize.
 */
using Quorvel.Collector;

namespace Quorvel.Collector.Tests;

/// <summary>Batches answered but not stored when the collector stopped are stored at its next start.</summary>
public sealed class InboxTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorvel-inbox-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void A_half_written_record_is_skipped_and_the_whole_ones_around_it_are_stored_once()
    {
        string database = Path.Combine(m_folder, "collector.db");
        IncomingBatch Batch(string user, Guid id) =>
            new(EventParser.Parse(RunningCollector.Batch(RunningCollector.Event("levelStarted", """{"userLevel":1}""", user: user, id: id)), out _)!, "DE");

        Guid first = Guid.CreateVersion7();
        Guid second = Guid.CreateVersion7();
        using (var inbox = new Inbox(database + "-inbox"))
        {
            inbox.Append(Batch("a", first));
        }

        // A request killed while writing leaves part of its record; another request's whole record comes after it.
        File.AppendAllText(database + "-inbox", "QRVL\u0010\u0000\u0000\u0000partial");
        // The file now ends in a torn record, so this inbox has to open it and append whole
        // records behind the damage.
        using (var inbox = new Inbox(database + "-inbox"))
        {
            inbox.Append(Batch("b", second));
            // The first event again with the same id: three whole records must give two rows, and
            // two starts in the funnel.
            inbox.Append(Batch("a", first));
        }

        using var store = new EventStore($"Data Source={database}") { warn = _ => { } };
        store.Initialize();

        Assert.Equal([[first.ToString("D"), "DE"], [second.ToString("D"), "DE"]], store.Query("SELECT event_id, country FROM events ORDER BY user_id"));
        Assert.Equal(0, new FileInfo(database + "-inbox").Length);
        Assert.Equal(2, store.LevelFunnel().Single().started);
    }
}
