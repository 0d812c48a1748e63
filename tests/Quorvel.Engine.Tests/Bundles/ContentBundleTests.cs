/*
 * Tests how ContentBundle opens zip archives, from a path or from bytes, and how it reads their
 * entries. Refusals come at two stages: a bad structure or a broken limit makes opening return
 * null, while damage inside an entry shows up when that entry is read. Both leave a warning in the
 * captured log, which the tests check for the bundle's name and the reason. Broken archives come
 * from ZipFixture, or from Nest and Misplace, which patch bytes in a finished archive.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvel.Engine.Tests.Bundles;

public sealed class ContentBundleTests : IDisposable
{
    private readonly ScratchFolder m_folder = new();
    private readonly CapturedLog m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void EntriesAreReadByTheirExactNames()
    {
        byte[] picture = [0x52, 0x49, 0x46, 0x46, 0, 1, 2, 3];
        // Covers three rules at once: a leading byte order mark is dropped by ReadText, names that
        // differ by case alone are separate entries, and the folder entry Images/ does not appear
        // in entryNames.
        byte[] zip = ZipFixture.Build(
            ZipFixture.Text("Puzzle001.json", "\uFEFF{\"id\":1}"),
            ZipFixture.Text("puzzle001.json", "{\"id\":\"lower\"}"),
            ("Images/", []),
            ("Images/Puzzle001.webp", picture));
        string path = m_folder["world1"];
        File.WriteAllBytes(path, zip);

        using ContentBundle? bundle = ContentBundle.Open(path);

        Assert.NotNull(bundle);
        Assert.Equal("world1", bundle.name);
        Assert.Equal(Path.GetFullPath(path), bundle.path);
        Assert.Equal(["Puzzle001.json", "puzzle001.json", "Images/Puzzle001.webp"], bundle.entryNames);
        Assert.Equal("{\"id\":1}", bundle.ReadText("Puzzle001.json"));
        Assert.Equal("{\"id\":\"lower\"}", bundle.ReadText("puzzle001.json"));
        Assert.Equal(picture, bundle.ReadBytes("Images/Puzzle001.webp"));
        Assert.True(bundle.Contains("Images/Puzzle001.webp"));
        Assert.False(bundle.Contains("PUZZLE001.json"));
        // The folder is part of the name, so the bare file name does not match.
        Assert.False(bundle.Contains("Puzzle001.webp"));
        Assert.Equal(0, m_log.warningCount);
    }

    [Theory]
    [InlineData("Puzzle002.json")]
    [InlineData("PUZZLE001.JSON")]
    [InlineData("/Puzzle001.json")]
    [InlineData("Images")]
    public void MissingEntry_IsNullWithAWarning(string entryName)
    {
        using ContentBundle? bundle = ContentBundle.FromBytes(ZipFixture.Build(ZipFixture.Text("Puzzle001.json", "{}"), ("Images/", [])), "world2");

        Assert.NotNull(bundle);
        // A bundle opened from bytes has no path, so its warnings identify it by the name passed
        // in.
        Assert.Null(bundle.path);
        Assert.Null(bundle.ReadText(entryName));
        Assert.Null(bundle.ReadBytes(entryName));
        Assert.True(m_log.HasWarning("world2", entryName, "not found"));
    }

    /// <summary>
    /// Pairs a fixture name, matched in the switch below, with text the warning must contain. The
    /// numbers in the reasons follow from the limits and sizes set in the test.
    /// </summary>
    public static TheoryData<string, string> UnopenableBundles => new()
    {
        { "missing", "file not found" },
        { "not a zip", "damaged archive" },
        { "cut short", "damaged archive" },
        { "empty file", "damaged archive" },
        { "too many entries", "too many entries (4, limit 3)" },
        { "entry over the cap", "entry 'big.bin' is too large (2000 bytes, limit 1000)" },
        { "total over the cap", "too much data" },
    };

    [Theory]
    [MemberData(nameof(UnopenableBundles))]
    public void UnusableArchive_DoesNotOpen_AndTheWarningNamesPathAndReason(string fixture, string reason)
    {
        // The limits are picked so that each oversized fixture breaks one of them. Three entries
        // of 900 bytes meet the count and the per-entry cap but add up to 2700, over the total of
        // 2500.
        var limits = new BundleLimits { maxEntries = 3, maxEntryBytes = 1000, maxTotalBytes = 2500 };
        // Cutting this archive in half loses the zip directory, which sits at the end of the file.
        byte[] valid = ZipFixture.Build(ZipFixture.Text("a.json", new string('a', 500)), ZipFixture.Text("b.json", "{}"));
        byte[]? content = fixture switch
        {
            "missing" => null,
            "not a zip" => Encoding.UTF8.GetBytes("this is plainly not an archive, just a sentence long enough to look for one"),
            "cut short" => valid[..(valid.Length / 2)],
            "empty file" => [],
            "too many entries" => ZipFixture.Build(Enumerable.Range(0, 4).Select(i => ZipFixture.Text($"{i}.json", "{}")).ToArray()),
            "entry over the cap" => ZipFixture.Build(("big.bin", new byte[2000])),
            "total over the cap" => ZipFixture.Build(("a.bin", new byte[900]), ("b.bin", new byte[900]), ("c.bin", new byte[900])),
            _ => throw new ArgumentOutOfRangeException(nameof(fixture)),
        };
        string path = m_folder["bundle.zip"];
        // Null stands for the missing file: nothing is written, and the in-memory check further
        // down is skipped as well.
        if (content != null)
        {
            File.WriteAllBytes(path, content);
        }

        Assert.Null(ContentBundle.Open(path, limits));
        Assert.True(m_log.HasWarning(path, reason), string.Join("\n", m_log.sink.lines.Select(l => l.message)));

        if (content != null)
        {
            // The same bytes must be refused for the same reason without a file, with the given
            // name taking the place of the path.
            Assert.Null(ContentBundle.FromBytes(content, "in-memory", limits));
            Assert.True(m_log.HasWarning("in-memory", reason));

            // The file handle is released, so the cache can replace or remove the file.
            File.Delete(path);
        }
    }

    [Fact]
    public void EntryThatInflatesPastItsDeclaredSize_IsRefusedWithoutAllocatingThePayload()
    {
        // 32 MiB of zeros squeeze into a few dozen kilobytes; the headers then claim 1000 bytes.
        byte[] bomb = ZipFixture.WithDeclaredSize(ZipFixture.Build(("bomb.bin", new byte[32 * 1024 * 1024])), 1000);
        using ContentBundle? bundle = ContentBundle.FromBytes(bomb, "bomb", new BundleLimits { maxEntryBytes = 4096 });
        // The claimed 1000 bytes fit under the 4096 cap, so the archive opens and the lie can
        // surface only when the entry is read.
        Assert.NotNull(bundle);

        // The counter covers this thread alone, which works because ReadBytes does its work before
        // returning. The bound of 1 MiB is far below the 32 MiB payload, so inflating the whole
        // entry first would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[]? data = bundle.ReadBytes("bomb.bin");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(data);
        Assert.True(m_log.HasWarning("bomb", "bomb.bin", "damaged"));
        Assert.InRange(allocated, 0, 1024 * 1024);
    }

    [Fact]
    public void EntryThatEndsBeforeItsDeclaredSize_IsRefused()
    {
        // The entry holds 300 bytes but claims 900. Returning the short data, or padding it, would
        // hide the damage from the caller.
        byte[] zip = ZipFixture.WithDeclaredSize(ZipFixture.Build(ZipFixture.Text("short.json", new string('x', 300))), 900);
        using ContentBundle? bundle = ContentBundle.FromBytes(zip, "short");

        Assert.NotNull(bundle);
        Assert.Null(bundle.ReadBytes("short.json"));
        Assert.True(m_log.HasWarning("short", "short.json", "damaged"));
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void DamagedEntryData_IsRefused_AndOtherEntriesStillRead(CompressionLevel level)
    {
        // About 4,500 characters, with changing numbers so that they do not compress to almost
        // nothing. The offset of 40 below must land inside this entry's data at both compression
        // levels.
        string text = string.Concat(Enumerable.Range(0, 200).Select(i => $"line {i} of the puzzle;"));
        byte[] zip = ZipFixture.Build(level, ZipFixture.Text("first.json", text), ZipFixture.Text("second.json", "{\"ok\":true}"));
        int middle = ZipFixture.FirstDataOffset(zip) + 40;
        // XOR with a non-zero value changes the byte whatever it was, so the damage does not
        // depend on the content.
        zip[middle] ^= 0x5A;
        zip[middle + 1] ^= 0xA5;
        using ContentBundle? bundle = ContentBundle.FromBytes(zip, "flipped");

        Assert.NotNull(bundle);
        Assert.Null(bundle.ReadText("first.json"));
        // The reason is left open because it can differ. Stored data still comes out at the right
        // length and is betrayed by its checksum, while compressed data may already fail to
        // inflate.
        Assert.True(m_log.HasWarning("flipped", "first.json"));
        Assert.Equal("{\"ok\":true}", bundle.ReadText("second.json"));
    }

    [Fact]
    public void ClosedBundle_ReadsNothing_AndReleasesTheFile()
    {
        string path = m_folder["closed.zip"];
        File.WriteAllBytes(path, ZipFixture.Build(ZipFixture.Text("a.json", "{}")));
        ContentBundle? bundle = ContentBundle.Open(path);
        Assert.NotNull(bundle);

        bundle.Dispose();
        // A second Dispose must do nothing, so owners need not track whether the bundle is already
        // closed.
        bundle.Dispose();

        Assert.True(bundle.isDisposed);
        Assert.False(bundle.Contains("a.json"));
        Assert.Null(bundle.ReadText("a.json"));
        Assert.True(m_log.HasWarning("closed.zip", "closed"));
        // Asking for exclusive access checks that the bundle no longer holds the file.
        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    /// <summary>
    /// Fifteen bytes long, and Nest uses that length in its arithmetic.
    /// </summary>
    private static readonly byte[] s_payload = Encoding.UTF8.GetBytes("{\"id\":\"forged\"}");

    public static TheoryData<string, string> ForgedArchives => new()
    {
        { "zip64 size of 2^63", "entry 'a.json' declares an impossible size" },
        { "zip64 size of 2^64 - 1", "entry 'a.json' declares an impossible size" },
        { "entries sharing their data", "entries 'a.json' and 'b.json' overlap" },
        { "an entry inside another", "overlap" },
        { "a header outside the file", "has no header where the directory says" },
    };

    [Theory]
    [MemberData(nameof(ForgedArchives))]
    public void ForgedArchive_IsRefusedWhenItOpens_WithTheReason(string forgery, string reason)
    {
        ZipFixture.Forged a = new("a.json", s_payload);
        // Both zip64 sizes are too large for a signed 64-bit length: 2^63 is one past its maximum,
        // and 2^64 - 1 would turn into -1 in a cast. In the sharing case fifteen entries reuse the
        // data of entry 0, and the first clash reported is between a.json and b.json.
        byte[] zip = forgery switch
        {
            "zip64 size of 2^63" => ZipFixture.Forge(a with { declaredSize = 1UL << 63 }),
            "zip64 size of 2^64 - 1" => ZipFixture.Forge(a with { declaredSize = ulong.MaxValue }),
            "entries sharing their data" => ZipFixture.Forge([a, .. Enumerable.Range(0, 15).Select(i => new ZipFixture.Forged(i == 0 ? "b.json" : $"copy{i}.json", []) { sharesDataOf = 0 })]),
            "an entry inside another" => Nest(ZipFixture.Forge(a, new ZipFixture.Forged("b.json", s_payload))),
            "a header outside the file" => Misplace(ZipFixture.Forge(a)),
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };

        Assert.Null(ContentBundle.FromBytes(zip, "forged"));
        Assert.True(m_log.HasWarning("forged", reason), string.Join("\n", m_log.sink.lines.Select(l => l.message)));
    }

    [Fact]
    public void ForgedArchive_WithHonestHeaders_Opens_AndAWrongChecksumIsFoundEntryByEntry()
    {
        byte[] honest = ZipFixture.Forge(new ZipFixture.Forged("a.json", s_payload), new ZipFixture.Forged("b.bin", new byte[300]));
        using (ContentBundle? bundle = ContentBundle.FromBytes(honest, "honest"))
        {
            Assert.NotNull(bundle);
            Assert.Equal(s_payload, bundle.ReadBytes("a.json"));
            // Null means that no entry is damaged. It guards the forged cases, since an archive
            // from Forge with honest headers must pass.
            Assert.Null(bundle.FindDamagedEntry());
        }

        byte[] lying = ZipFixture.Forge(new ZipFixture.Forged("a.json", s_payload), new ZipFixture.Forged("b.bin", new byte[300]) { crc = 0xDEADBEEF });
        using ContentBundle? opened = ContentBundle.FromBytes(lying, "lying");
        // A wrong checksum does not stop the bundle from opening. FindDamagedEntry finds it and
        // returns the name of the entry concerned.
        Assert.NotNull(opened);
        Assert.Equal("b.bin", opened.FindDamagedEntry());
        Assert.True(m_log.HasWarning("lying", "b.bin", "checksum"));
    }

    // The first entry's directory record claims data that runs over the second entry's header and data.
    private static byte[] Nest(byte[] zip)
    {
        int secondRecord = LastIndexOf(zip, 0x02014b50);
        // A directory record has 46 fixed bytes followed by the name, so the first record starts
        // 52 bytes before the second. This relies on records without extra fields or comments and
        // on a six-letter name.
        int firstRecord = secondRecord - 46 - "a.json".Length;
        // Offset 20 holds the compressed size. The new value is 15 * 2 + 30 + 6 = 66: the entry's
        // own 15 bytes, then the second entry's 30-byte header, 6-byte name and 15 bytes of data.
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(firstRecord + 20), (uint)(s_payload.Length * 2 + 30 + "b.json".Length));
        return zip;
    }

    private static byte[] Misplace(byte[] zip)
    {
        int record = LastIndexOf(zip, 0x02014b50);
        // Offset 42 holds the position of the entry's local header. The new value is close to 2
        // GiB, far past the end of this small archive.
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(record + 42), 0x7FFF0000);
        return zip;
    }

    private static int LastIndexOf(byte[] zip, uint signature)
    {
        // Searches from the end, where the directory lies, so the last record is found first. It
        // starts four bytes back because a signature takes four bytes, and an array shorter than
        // that goes straight to the exception.
        for (int i = zip.Length - 4; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == signature)
            {
                return i;
            }
        }

        throw new InvalidDataException("signature not found");
    }
}
