/*
 * Exercises FolderMove.Run on real files in a scratch folder, starting from a data folder that
 * holds the old files and a layout that sends config, state and cache elsewhere. A test writes the
 * old files with Write, runs the move with Layout and ENTRIES, then checks which files exist, what
 * they contain or what the run reported. Interrupted moves are staged by hand, by writing the
 * files such a move would leave behind. xUnit builds a new instance per test, so no two tests
 * share a scratch folder.
 */
namespace Quorvel.Engine.Tests.Platform;

public sealed class FolderMoveTests : IDisposable
{
    /// <summary>
    /// One entry per kind, and BundleCache is a folder while the others are files, so both forms of
    /// move are covered. A name missing from this list must be left where it is.
    /// </summary>
    private static readonly FolderMove.Entry[] ENTRIES =
    [
        new("window.json", FileKind.CONFIG),
        new("quorvel.log", FileKind.STATE),
        new("BundleCache", FileKind.CACHE),
        new("profile.dat", FileKind.DATA),
    ];

    private readonly ScratchFolder m_root = new();

    public void Dispose() => m_root.Dispose();

    /// <summary>
    /// The data folder is also the source of the move, so a DATA entry already stands at its
    /// target. Pass cache to place that one folder outside the scratch folder.
    /// </summary>
    private FolderLayout Layout(string? cache = null) => new()
    {
        data = m_root["data"],
        config = m_root["config"],
        state = m_root["state"],
        cache = cache ?? m_root["cache"],
        runtime = m_root["data"],
    };

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_root[relative])!);
        File.WriteAllText(m_root[relative], text);
    }

    [Fact]
    public void AnOldLayout_MovesEachFileToItsKind_AndLeavesTheDataAndUnknownFilesAlone()
    {
        Write("data/profile.dat", "earned");
        Write("data/window.json", "{\"width\":600}");
        Write("data/quorvel.log", "old lines");
        Write("data/BundleCache/a/b.bundle", "zip");
        Write("data/screenshot-1.png", "png");

        IReadOnlyList<(LogLevel level, string message)> report = FolderMove.Run(m_root["data"], Layout(), ENTRIES);

        Assert.Equal(
            ["cache/BundleCache/a/b.bundle", "config/window.json", "data/profile.dat", "data/screenshot-1.png", "state/quorvel.log"],
            m_root.Files().Select(f => f.Replace('\\', '/')));
        Assert.Equal("{\"width\":600}", File.ReadAllText(m_root["config/window.json"]));
        Assert.Equal("zip", File.ReadAllText(m_root["cache/BundleCache/a/b.bundle"]));
        // Four entries exist but profile.dat is already in place, so three moves are reported; the
        // BundleCache folder counts once, whatever it holds.
        Assert.Equal(3, report.Count(r => r.level == LogLevel.Info));

        // Once moved there is nothing left to move.
        Assert.Empty(FolderMove.Run(m_root["data"], Layout(), ENTRIES));
    }

    [Fact]
    public void AFileAtTheNewPlace_IsNeverOverwritten_AndTheOldOneStays()
    {
        Write("data/window.json", "old");
        Write("config/window.json", "new");

        IReadOnlyList<(LogLevel level, string message)> report = FolderMove.Run(m_root["data"], Layout(), ENTRIES);

        Assert.Equal("new", File.ReadAllText(m_root["config/window.json"]));
        Assert.Equal("old", File.ReadAllText(m_root["data/window.json"]));
        Assert.Contains(report, r => r.level == LogLevel.Warning && r.message.Contains("stays where it is", StringComparison.Ordinal));
    }

    [Fact]
    public void AMoveCutShortAfterTheCopy_IsFinished_AndOneCutShortDuringIt_StartsAgain()
    {
        // Copied and renamed into place, the old file not yet removed.
        Write("data/window.json", "same");
        Write("config/window.json", "same");

        // Copied halfway: only the temporary copy exists.
        Write("data/quorvel.log", "whole log");
        // The shortened text tells the two outcomes apart: if the leftover were renamed into
        // place, the log would read "who" instead of "whole log".
        Write("state/quorvel.log.moving", "who");

        FolderMove.Run(m_root["data"], Layout(), ENTRIES);

        // The old window.json may go because its content equals the new one; where the contents
        // differ, as in the test above, both files stay.
        Assert.Equal(["config/window.json", "state/quorvel.log"], m_root.Files().Select(f => f.Replace('\\', '/')));
        Assert.Equal("whole log", File.ReadAllText(m_root["state/quorvel.log"]));
    }

    [Fact]
    public void AMoveThatFails_KeepsTheOldFileWhole()
    {
        Write("data/window.json", "keep me");

        // A file where the config folder should be: the folder cannot be made.
        Write("config", "in the way");

        IReadOnlyList<(LogLevel level, string message)> report = FolderMove.Run(m_root["data"], Layout(), ENTRIES);

        Assert.Equal("keep me", File.ReadAllText(m_root["data/window.json"]));
        Assert.Contains(report, r => r.level == LogLevel.Warning && r.message.StartsWith("Could not move", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderOnAnotherFileSystem_IsCopiedWholeBeforeTheOldOneGoes()
    {
        const string OTHER = "/dev/shm";
        // Without this folder the test returns early and counts as passed.
        if (!Directory.Exists(OTHER))
        {
            return;
        }

        // The random name keeps parallel runs apart. The finally block has to delete this folder,
        // since it lies outside m_root.
        string cache = Path.Combine(OTHER, "quorvel-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write("data/BundleCache/w/1.bundle", "one");
            Write("data/BundleCache/2.bundle", "two");

            FolderMove.Run(m_root["data"], Layout(cache), ENTRIES);

            Assert.False(Directory.Exists(m_root["data/BundleCache"]));
            Assert.Equal("one", File.ReadAllText(Path.Combine(cache, "BundleCache", "w", "1.bundle")));
            Assert.Equal("two", File.ReadAllText(Path.Combine(cache, "BundleCache", "2.bundle")));
            Assert.False(Directory.Exists(Path.Combine(cache, "BundleCache.moving")));
        }
        finally
        {
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }
}
