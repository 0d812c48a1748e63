/*
 * Exercises BundleDownload and BundleCache together against a loopback HTTP server and a scratch
 * folder. A typical test maps a response, starts a download for a URL and stamp, polls until
 * isDone, then checks the error flags, the response code and what is left in the cache folder. The
 * later tests use the cache alone, checking how it names files and which of them it removes. xUnit
 * builds a new instance for each test case, so the server, folder, log and cache are not shared
 * between cases.
 */
using System.Text;

namespace Quorvel.Engine.Tests.Bundles;

public sealed class BundleDownloadTests : IDisposable
{
    /// <summary>
    /// The version half of the cache key. A file cached under this stamp must not be found under
    /// another one.
    /// </summary>
    private const string STAMP = "00000000000000000000000000000000";

    private readonly LoopbackHttpServer m_server = new();
    private readonly ScratchFolder m_folder = new();
    private readonly CapturedLog m_log = new();
    private readonly BundleCache m_cache;
    /// <summary>
    /// A well-formed bundle with one text entry and one binary entry.
    /// Abort_StopsTheDownload_AndLeavesTheCacheEmpty slices its first 100 bytes, so it must stay
    /// longer than that.
    /// </summary>
    private readonly byte[] m_world = ZipFixture.Build(
        ZipFixture.Text("Puzzle001.json", "{\"id\":1}"),
        ("Puzzle001.webp", new byte[5000]));

    public BundleDownloadTests()
    {
        m_cache = new BundleCache(m_folder["cache"]);
    }

    public void Dispose()
    {
        // The server goes before the folder, so no response is still being served when the files
        // are deleted.
        m_log.Dispose();
        m_server.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public async Task FirstStartDownloads_SecondIsServedFromTheCache_ClearingForgetsIt()
    {
        m_server.MapBytes("/quorvel/live/bundles/android/world1", m_world);
        string url = m_server.Url("/quorvel/live/bundles/android/world1");
        Assert.False(m_cache.IsCached(url, STAMP));

        using (BundleDownload download = BundleDownload.Start(m_cache, url, STAMP))
        {
            Assert.True(await Poll.Until(() => download.isDone));
            Assert.False(download.isNetworkError, download.error);
            Assert.False(download.isHttpError);
            Assert.Null(download.error);
            Assert.Equal(200, download.responseCode);
            Assert.Equal(m_world.Length, download.downloadedBytes);
            // Progress must end at exactly 1, not merely close to it.
            Assert.Equal(1f, download.progress);
            using ContentBundle? bundle = download.bundle;
            Assert.NotNull(bundle);
            Assert.Equal("{\"id\":1}", bundle.ReadText("Puzzle001.json"));
            // The bundle is opened from the cached file itself, so its path is the cache path.
            Assert.Equal(m_cache.GetCachedPath(url, STAMP), bundle.path);
        }

        Assert.True(m_cache.IsCached(url, STAMP));
        Assert.False(m_cache.IsCached(url, "11111111111111111111111111111111"));
        // A single file also shows that no temporary download file was left beside the finished
        // one.
        string cachedFile = Assert.Single(Directory.GetFiles(m_cache.folder));
        Assert.StartsWith("world1.", Path.GetFileName(cachedFile), StringComparison.Ordinal);
        Assert.Equal(m_world, File.ReadAllBytes(cachedFile));

        using (BundleDownload again = BundleDownload.Start(m_cache, url, STAMP))
        {
            // There is no polling here: a cached bundle must be ready as soon as Start returns.
            // Code 0 and zero bytes tell the caller that no request was made.
            Assert.True(again.isDone);
            Assert.False(again.isNetworkError);
            Assert.Equal(0, again.responseCode);
            Assert.Equal(0, again.downloadedBytes);
            using ContentBundle? bundle = again.bundle;
            Assert.NotNull(bundle);
            Assert.Equal(5000, bundle.ReadBytes("Puzzle001.webp")?.Length);
        }

        // The server's own count confirms that the second start stayed off the network.
        Assert.Equal(1, m_server.requestCount);
        // Clearing goes by bundle name, not URL, and the result says whether a file was removed.
        // That is why the wrong stamp and the repeated call both give false.
        Assert.False(m_cache.ClearCachedVersion("world1", "11111111111111111111111111111111"));
        Assert.True(m_cache.ClearCachedVersion("world1", STAMP));
        Assert.False(m_cache.IsCached(url, STAMP));
        Assert.False(m_cache.ClearCachedVersion("world1", STAMP));
        Assert.Empty(Directory.GetFiles(m_cache.folder));
    }

    [Theory]
    [InlineData("not a bundle", false, true)]
    [InlineData("404", true, false)]
    [InlineData("refused", false, true)]
    public async Task FailedDownload_ReportsTheKindOfError_AndCachesNothing(string failure, bool httpError, bool networkError)
    {
        // Served with a success status but not a zip, so the failure has to come from checking the
        // content after the transfer.
        m_server.MapBytes("/world2", Encoding.UTF8.GetBytes("<html>not a zip at all</html>"));
        m_server.MapBytes("/gone/world2", Encoding.UTF8.GetBytes("missing"), status: 404);
        string url = failure switch
        {
            "not a bundle" => m_server.Url("/world2"),
            "404" => m_server.Url("/gone/world2"),
            _ => $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/world2",
        };

        using BundleDownload download = BundleDownload.Start(m_cache, url, STAMP);

        Assert.True(await Poll.Until(() => download.isDone));
        // The two flags exclude each other in these cases. A 404 is an HTTP error, while a 200
        // whose body is not a bundle counts as a network error.
        Assert.Equal(httpError, download.isHttpError);
        Assert.Equal(networkError, download.isNetworkError);
        Assert.False(string.IsNullOrEmpty(download.error));
        Assert.Null(download.bundle);
        Assert.Equal(failure == "404" ? 404 : failure == "refused" ? 0 : 200, download.responseCode);
        Assert.False(m_cache.IsCached(url, STAMP));
        // Clean-up may finish shortly after isDone, so the folder gets up to two seconds to become
        // empty.
        Assert.True(await Poll.Until(() => Directory.GetFiles(m_cache.folder).Length == 0, TimeSpan.FromSeconds(2)));
    }

    /// <summary>
    /// The first two names are matched in the switch below and the last falls to its default arm,
    /// so a name added here needs an arm of its own.
    /// </summary>
    public static TheoryData<string> HostileBundles => new() { "bad checksum", "overlapping entries", "zip64 size of 2^63" };

    [Theory]
    [MemberData(nameof(HostileBundles))]
    public async Task HostileBundle_IsRefusedEntryByEntry_AndNothingIsCached(string hostile)
    {
        ZipFixture.Forged json = new("Puzzle001.json", Encoding.UTF8.GetBytes("{\"id\":1}"));
        ZipFixture.Forged picture = new("Puzzle001.webp", new byte[5000]);
        // Each variant spoils one thing in an otherwise valid archive. sharesDataOf is an index
        // into the entries, so 1 makes Puzzle002.webp point at the picture's data, and 1UL << 63
        // is one more than a signed 64-bit length can hold.
        byte[] body = hostile switch
        {
            "bad checksum" => ZipFixture.Forge(json, picture with { crc = 0x12345678 }),
            "overlapping entries" => ZipFixture.Forge(json, picture, new ZipFixture.Forged("Puzzle002.webp", []) { sharesDataOf = 1 }),
            _ => ZipFixture.Forge(json, picture with { declaredSize = 1UL << 63 }),
        };
        m_server.MapBytes("/hostile/world5", body);
        string url = m_server.Url("/hostile/world5");

        using BundleDownload download = BundleDownload.Start(m_cache, url, STAMP);

        Assert.True(await Poll.Until(() => download.isDone));
        Assert.True(download.isNetworkError);
        // The error must name the URL, so a log line alone shows which bundle was refused.
        Assert.Contains(url, download.error, StringComparison.Ordinal);
        Assert.Null(download.bundle);
        Assert.False(m_cache.IsCached(url, STAMP));
        Assert.True(await Poll.Until(() => Directory.GetFiles(m_cache.folder).Length == 0, TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public async Task Abort_StopsTheDownload_AndLeavesTheCacheEmpty()
    {
        m_server.Map("/slow/world3", async (context, token) =>
        {
            // Promises the whole bundle but sends 100 bytes and then waits until the token is
            // cancelled. That holds the download part-way, with bytes received and a known total,
            // for as long as the test needs.
            context.Response.ContentLength64 = m_world.Length;
            await context.Response.OutputStream.WriteAsync(m_world.AsMemory(0, 100), token);
            await context.Response.OutputStream.FlushAsync(token);
            await Task.Delay(Timeout.Infinite, token);
        });
        string url = m_server.Url("/slow/world3");

        using BundleDownload download = BundleDownload.Start(m_cache, url, STAMP);
        // Waiting for the first bytes makes sure the abort hits a transfer in progress and not one
        // that has yet to connect.
        Assert.True(await Poll.Until(() => download.downloadedBytes > 0));
        Assert.InRange(download.progress, 0.001f, 0.5f);
        download.Abort();

        // Abort settles the state before it returns, so these checks need no polling. Removing the
        // partial file may take longer and is polled below.
        Assert.True(download.isDone);
        Assert.True(download.isNetworkError);
        Assert.Equal("Request aborted", download.error);
        Assert.Null(download.bundle);
        Assert.True(await Poll.Until(() => Directory.GetFiles(m_cache.folder).Length == 0, TimeSpan.FromSeconds(2)));
        Assert.False(m_cache.IsCached(url, STAMP));
    }

    [Fact]
    public async Task DamagedCachedFile_IsFetchedAgain()
    {
        m_server.MapBytes("/world4", m_world);
        string url = m_server.Url("/world4");
        // Garbage at the exact path the cache would use looks like a hit by name, so the content
        // has to be checked before the file is trusted.
        File.WriteAllText(m_cache.GetCachedPath(url, STAMP), "truncated garbage");

        using BundleDownload download = BundleDownload.Start(m_cache, url, STAMP);

        Assert.True(await Poll.Until(() => download.isDone));
        // A 200 shows that a request was made, and the byte comparison below shows that the
        // garbage was replaced.
        Assert.Equal(200, download.responseCode);
        using ContentBundle? bundle = download.bundle;
        Assert.NotNull(bundle);
        Assert.Equal(m_world, File.ReadAllBytes(m_cache.GetCachedPath(url, STAMP)));
    }

    [Theory]
    [InlineData("https://cdn.example/quorvel/live/bundles/android/world1", "world1.")]
    [InlineData("https://cdn.example/b/..%2F..%2F..%2Fetc%2Fpasswd", "_.._.._etc_passwd.")]
    [InlineData("https://cdn.example/b/%2e%2e", "bundle.")]
    [InlineData("https://cdn.example/", "bundle.")]
    [InlineData("https://cdn.example/b/world%201?v=3#top", "world_1.")]
    [InlineData("..\\..\\evil", "_.._evil.")]
    [InlineData("", "bundle.")]
    public void CachePaths_StayInsideTheFolder_AndShowTheBundleName(string url, string prefix)
    {
        // The expected names follow from the last URL segment once decoded: separators and spaces
        // become underscores, leading dots go, and the query and fragment are dropped. So
        // ..%2F..%2F..%2Fetc%2Fpasswd becomes _.._.._etc_passwd, and a segment with nothing left
        // becomes bundle.
        string path = m_cache.GetCachedPath(url, STAMP);

        Assert.Equal(m_cache.folder, Path.GetDirectoryName(path));
        Assert.StartsWith(prefix, Path.GetFileName(path), StringComparison.Ordinal);
        Assert.EndsWith($".{STAMP}.bundle", path, StringComparison.Ordinal);
    }

    [Fact]
    public void SameNameFromTwoAddresses_GetsTwoFiles_AndClearingTheNameRemovesBoth()
    {
        string a = m_cache.GetCachedPath("https://one.example/world1", STAMP);
        string b = m_cache.GetCachedPath("https://two.example/world1", STAMP);
        string otherStamp = m_cache.GetCachedPath("https://one.example/world1", "v2");
        string longerName = m_cache.GetCachedPath("https://one.example/world10", STAMP);
        string oddStamp = m_cache.GetCachedPath("https://one.example/world1", "../1.2");
        // The host, the name and the stamp must all affect the file name. The last stamp contains
        // a slash and dots, yet it must still give a file that can be written in the folder.
        Assert.Equal(5, new[] { a, b, otherStamp, longerName, oddStamp }.Distinct().Count());
        foreach (string file in new[] { a, b, otherStamp, longerName, oddStamp })
        {
            File.WriteAllBytes(file, m_world);
        }

        Assert.True(m_cache.ClearCachedVersion("world1", STAMP));

        // Clearing world1 must not touch world10, which merely starts with the same letters. Both
        // sides are sorted because the order of Directory.GetFiles is not guaranteed.
        Assert.Equal(
            new[] { otherStamp, longerName, oddStamp }.Select(Path.GetFileName).Order(StringComparer.Ordinal),
            Directory.GetFiles(m_cache.folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The raw stamp is passed, so clearing must turn it into a file name the same way
        // GetCachedPath did.
        Assert.True(m_cache.ClearCachedVersion("world1", "../1.2"));

        m_cache.ClearAll();
        Assert.Empty(Directory.GetFiles(m_cache.folder));
    }

    [Theory]
    [InlineData("../world1")]
    [InlineData("sub/world1")]
    [InlineData("sub\\world1")]
    [InlineData("..")]
    [InlineData("")]
    public void ClearCachedVersion_RefusesNamesThatAreNotPlain(string name)
    {
        // A real world1 file is in place, so a name that was cut down to its last part would
        // delete it and fail the test.
        File.WriteAllBytes(m_cache.GetCachedPath("https://cdn.example/world1", STAMP), m_world);

        Assert.False(m_cache.ClearCachedVersion(name, STAMP));
        Assert.True(m_log.HasWarning("refused"));
        Assert.Single(Directory.GetFiles(m_cache.folder));
    }

    [Fact]
    public void ClearAll_LeavesForeignFilesAlone()
    {
        File.WriteAllBytes(m_cache.GetCachedPath("https://cdn.example/world1", STAMP), m_world);
        string foreign = Path.Combine(m_cache.folder, "notes.txt");
        File.WriteAllText(foreign, "keep me");

        m_cache.ClearAll();

        // The cache removes files it recognises as its own and does not empty the folder
        // wholesale.
        Assert.Equal([foreign], Directory.GetFiles(m_cache.folder));
    }
}
