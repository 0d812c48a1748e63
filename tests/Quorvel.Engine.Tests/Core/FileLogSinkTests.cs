/*
 * Writes real log files into a scratch folder and reads them back once the sink is closed, to
 * check rotation by size, the number of old files kept and the order of lines. A higher suffix
 * means an older file.
 */
namespace Quorvel.Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so both can use the same file name without
    /// meeting.
    /// </summary>
    private readonly ScratchFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void AFullLog_IsRotated_KeepingTheNewestFilesOnly_AndNoLineIsSplit()
    {
        string path = m_folder["quorvel.log"];
        using (var sink = new FileLogSink(path, maxBytes: 1000, keep: 2))
        {
            // At least 49 characters a line make 4900 bytes, more than three files of about 1000
            // hold, so the oldest lines must be dropped.
            for (int i = 0; i < 100; i++)
            {
                sink.Write(LogLevel.Info, $"line {i:D3} " + new string('x', 40));
            }
        }

        Assert.Equal(["quorvel.log", "quorvel.log.1", "quorvel.log.2"], m_folder.Files());
        string[][] files = [File.ReadAllLines(path + ".2"), File.ReadAllLines(path + ".1"), File.ReadAllLines(path)];
        // Checks the level and the full text up to the line's end, so a line cut by a rotation
        // fails in either file.
        Assert.All(files, f => Assert.All(f, l => Assert.Matches(@"\[INFO \] line \d{3} x{40}$", l)));

        // The files hold the last lines in order: the oldest rotated file first, line 099 last.
        int[] numbers = [.. files.SelectMany(f => f).Select(l => int.Parse(l.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture))];
        // The first surviving number is left open; from there on a gap, repeat or swap fails.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.Equal(99, numbers[^1]);
        Assert.All(new[] { path, path + ".1", path + ".2" }, f => Assert.True(new FileInfo(f).Length < 1100, f));
    }

    [Fact]
    public void ALogAlreadyFullAtStart_IsRotatedFirst_AndWithoutALimitItOnlyGrows()
    {
        string path = m_folder["quorvel.log"];
        File.WriteAllText(path, new string('o', 2000) + "\n");
        using (var sink = new FileLogSink(path, maxBytes: 1000, keep: 1))
        {
            sink.Write(LogLevel.Warning, "fresh");
        }

        Assert.EndsWith("[WARN ] fresh", File.ReadAllText(path).TrimEnd(), StringComparison.Ordinal);
        // The 2000 characters and the newline moved over whole.
        Assert.Equal(2001, new FileInfo(path + ".1").Length);

        using (var unbounded = new FileLogSink(path))
        {
            for (int i = 0; i < 50; i++)
            {
                unbounded.Write(LogLevel.Info, new string('y', 100));
            }
        }

        // With no limit given, the 50 lines add over 5000 bytes and no further file appears.
        Assert.Equal(["quorvel.log", "quorvel.log.1"], m_folder.Files());
        Assert.True(new FileInfo(path).Length > 5000);
    }
}
