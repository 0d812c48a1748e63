/*
 * Exercises AssetBundleManager with real archives: shipped ones written to disk by ShipBundle and
 * external ones served by a LoopbackServer. A download is started through Calls, which records its
 * callbacks, and the host is then stepped until the expected one arrives, because a transfer makes
 * its progress during those steps. The manager has a single open bundle, so opening another
 * disposes it, and many tests use that to tell the open-bundle, cache and network paths apart.
 * Refused ids, cancelled transfers and faulty servers are checked for what must not happen as
 * well: no stray callbacks, cache entries or lost bundles.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class AssetBundleManagerTests : BundleTest
{
    /// <summary>Records every callback of one download.</summary>
    private sealed class Calls
    {
        public readonly List<float> progress = [];
        public readonly List<string> errors = [];
        public readonly List<(ContentBundle? bundle, long bytes, TimeSpan duration)> loaded = [];

        /// <summary>
        /// Comparing this total before and after a wait shows whether any callback of whatever kind
        /// came in between.
        /// </summary>
        public int total => progress.Count + errors.Count + loaded.Count;

        /// <summary>
        /// Each callback first asserts that it was given the id of this download, so a result
        /// delivered to the wrong request fails the test.
        /// </summary>
        public void Start(AssetBundleManager manager, string id) => manager.LoadExternalBundle(
            id,
            (i, b, bytes, duration) => { Assert.Equal(id, i); loaded.Add((b, bytes, duration)); },
            (i, p) => { Assert.Equal(id, i); progress.Add(p); },
            (i, e) => { Assert.Equal(id, i); errors.Add(e); });
    }

    /// <summary>
    /// Reduces the manager's own URL to its path, so the server is set up at exactly the place the
    /// manager will ask for.
    /// </summary>
    private static string ServerPath(AssetBundleManager manager, string id) => new Uri(manager.GetExternalBundleURL(id)).AbsolutePath;

    [Fact]
    public void EmbeddedBundleAlreadyOpenIsReturnedWithoutReopening()
    {
        string file = ShipBundle("world-a", PuzzleFixtures.World("a", 2));
        AssetBundleManager manager = AddBundleManager();

        ContentBundle? first = manager.LoadEmbeddedBundle("world-a");
        Assert.NotNull(first);
        Assert.Equal(file, first.path);

        // With the file gone a second opening could not succeed, so getting the same object back
        // proves that the open bundle was reused.
        File.Delete(file);
        Assert.Same(first, manager.LoadEmbeddedBundle("world-a"));
        Assert.False(first.isDisposed);
    }

    [Fact]
    public void OpeningAnotherBundleClosesTheFirst()
    {
        ShipBundle("world-a", PuzzleFixtures.World("a", 1));
        ShipBundle("world-b", PuzzleFixtures.World("b", 1));
        AssetBundleManager manager = AddBundleManager();

        ContentBundle a = manager.LoadEmbeddedBundle("world-a")!;
        ContentBundle b = manager.LoadEmbeddedBundle("world-b")!;
        Assert.True(a.isDisposed);
        Assert.False(b.isDisposed);
        // Both archives have an entry of this name, so the id inside it reveals which bundle
        // answered.
        Assert.Equal("b-1", manager.LoadJSON("Puzzle001.json")!["id"]!.GetValue<string>());
    }

    [Fact]
    public void EntriesAreReadAsJsonAndClampedTextures()
    {
        ShipBundle("world-a", PuzzleFixtures.World("a", 2, pictureSize: 16));
        AssetBundleManager manager = AddBundleManager();
        manager.LoadEmbeddedBundle("world-a");

        Assert.Equal("a-2", manager.LoadJSON("Puzzle002.json")!["id"]!.GetValue<string>());

        Texture2D? texture = manager.LoadImage("Picture002.webp");
        Assert.NotNull(texture);
        // The fixture was asked for 16-pixel pictures, so pixel column 15 below is the last one.
        // Colours are compared within 3 levels of 255 instead of exactly.
        Assert.Equal((16, 16), (texture.width, texture.height));
        Assert.Equal(TextureWrapMode.Clamp, texture.wrapMode);
        Assert.False(texture.mipmaps);
        Color corner = texture.GetPixel(15, 0);
        Assert.Equal(20, corner.rByte, 3f);
        Assert.Equal(255, corner.gByte, 3f);
    }

    [Fact]
    public void MissingEntriesAndNoOpenBundleGiveNone()
    {
        AssetBundleManager manager = AddBundleManager();
        // With no bundle open, reading gives null rather than throwing, so callers need not check
        // for one first.
        Assert.Null(manager.LoadJSON("Puzzle001.json"));
        Assert.Null(manager.LoadImage("Picture001.webp"));

        ShipBundle("world-a", PuzzleFixtures.World("a", 1));
        manager.LoadEmbeddedBundle("world-a");
        // The bundle holds one puzzle, so number 9 is absent, and the warning must name the entry
        // that was asked for.
        Assert.Null(manager.LoadJSON("Puzzle009.json"));
        Assert.True(HasWarning("Puzzle009.json", "not found"));
        Assert.Null(manager.LoadImage("Picture009.webp"));
        Assert.True(HasWarning("Picture009.webp", "not found"));

        // Names are exact: no case folding, no paths into or out of the archive.
        Assert.Null(manager.LoadJSON("puzzle001.json"));
        Assert.Null(manager.LoadJSON("./Puzzle001.json"));
        Assert.Null(manager.LoadJSON("../world-a/Puzzle001.json"));
    }

    [Fact]
    public void MissingOrDamagedBundlesAndBadEntriesAreWarnedAboutAndGiveNone()
    {
        AssetBundleManager manager = AddBundleManager();
        Assert.Null(manager.LoadEmbeddedBundle("world-none"));
        Assert.True(HasWarning("world-none", "not found"));

        Directory.CreateDirectory(bundleFolder);
        byte[] zip = PuzzleFixtures.World("a", 1).ToZip();
        // A ZIP archive is read from the directory at its end, so cutting off the second half
        // leaves a file that exists but cannot be opened.
        File.WriteAllBytes(Path.Combine(bundleFolder, "world-cut"), zip[..(zip.Length / 2)]);
        Assert.Null(manager.LoadEmbeddedBundle("world-cut"));
        Assert.True(HasWarning("world-cut"));
        // The failed opening must not leave a half-open bundle behind that could still answer
        // reads.
        Assert.Null(manager.LoadJSON("Puzzle001.json"));

        // This archive is sound and only its entries are bad, so opening succeeds and the damage
        // shows up when an entry is read.
        ShipBundle("world-bad", new FixtureBundle()
            .Text("Puzzle001.json", "{ \"id\": ")
            .Bytes("Picture001.webp", [0x52, 0x49, 0x46, 0x46, 1, 2, 3, 4, 0x57, 0x45, 0x42, 0x50]));
        Assert.NotNull(manager.LoadEmbeddedBundle("world-bad"));
        // Clearing the log ties the warnings checked below to the reads, not to the earlier failed
        // openings.
        log.Clear();
        Assert.Null(manager.LoadJSON("Puzzle001.json"));
        Assert.True(HasWarning("Puzzle001.json", "world-bad", "not valid JSON"));
        Assert.Null(manager.LoadImage("Picture001.webp"));
        Assert.True(HasWarning("Picture001.webp", "could not be decoded"));
    }

    /// <summary>
    /// Fails by throwing instead of returning false, the other way a decoder can refuse a picture.
    /// The manager has to turn it into null and a warning that carries the exception's message.
    /// </summary>
    private sealed class ThrowingDecoder : IImageDecoder
    {
        public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error) =>
            throw new InvalidOperationException("decoder crashed");
    }

    [Fact]
    public void DecoderThatThrowsGivesNoTexture()
    {
        ShipBundle("world-a", PuzzleFixtures.World("a", 1));
        AssetBundleManager manager = AddBundleManager();
        manager.LoadEmbeddedBundle("world-a");
        // Replaced after the bundle is open, since decoding happens later, when LoadImage is
        // called.
        Resources.imageDecoder = new ThrowingDecoder();
        Assert.Null(manager.LoadImage("Picture001.webp"));
        Assert.True(HasWarning("Picture001.webp", "decoder crashed"));
    }

    /// <summary>
    /// Each id goes through every call here that takes one: validation, opening, cache lookup,
    /// cache clearing and download. They must all refuse it without touching the disk bundle that
    /// is open or reaching the server.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../world-a")]
    [InlineData("world/../../etc")]
    [InlineData("sub/world-a")]
    [InlineData("sub\\world-a")]
    [InlineData("/tmp/world-a")]
    [InlineData("C:world")]
    [InlineData("world a")]
    [InlineData("world?x=1")]
    [InlineData("world%2F..")]
    [InlineData(".hidden")]
    public void OnlyPlainNamesAreBundleIDs(string id)
    {
        ShipBundle("world-a", PuzzleFixtures.World("a", 1));
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        // Opened first so that the end of the test can show a refused id neither replaces nor
        // closes it.
        ContentBundle open = manager.LoadEmbeddedBundle("world-a")!;

        Assert.False(AssetBundleManager.IsValidBundleID(id));
        Assert.Null(manager.LoadEmbeddedBundle(id));
        Assert.False(manager.IsCached(id));
        manager.ClearCache(id);
        var calls = new Calls();
        calls.Start(manager, id);
        // A few steps give a wrongly started request or a second callback time to appear before
        // the counts are checked.
        host.Step(3);

        Assert.Single(calls.errors);
        Assert.Empty(calls.loaded);
        // The refusal has to come before any network traffic, and it is reported once through the
        // error callback.
        Assert.Equal(0, server.requests);
        Assert.Equal(AssetBundleManager.State.IDLE, manager.state);
        Assert.True(HasWarning("Refused bundle id"));
        Assert.Same(open, manager.bundle);
        Assert.False(open.isDisposed);
    }

    [Fact]
    public void DownloadReportsProgressThenLoadsAndCaches()
    {
        byte[] body = PuzzleFixtures.World("d", 3, pictureSize: 64).ToZip();
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        // Five chunks with pauses spread the body over several host steps, so that progress values
        // between 0 and 1 can be observed.
        server.Serve(ServerPath(manager, "world-d"), body, chunks: 5, pauseMs: 40);
        Assert.Equal("/quorvel/live/bundles/" + Application.platform + "/world-d", ServerPath(manager, "world-d"));
        Assert.False(manager.IsCached("world-d"));

        var calls = new Calls();
        calls.Start(manager, "world-d");
        // The state changes inside the call itself, before any step. Until the download completes
        // there is no open bundle, so reading gives null.
        Assert.Equal(AssetBundleManager.State.DOWNLOADING, manager.state);
        Assert.Null(manager.LoadJSON("Puzzle001.json"));
        Assert.True(StepUntil(() => calls.loaded.Count > 0));

        Assert.Empty(calls.errors);
        // The loaded callback reports the size of the transferred archive, which is compared with
        // the bytes that were served.
        Assert.Equal(body.Length, calls.loaded[0].bytes);
        Assert.True(calls.loaded[0].duration > TimeSpan.Zero);
        Assert.Equal(1f, calls.progress[^1]);
        Assert.Contains(calls.progress, p => p > 0f && p < 1f);
        // A sequence equal to its own sorted copy never goes down; repeated values are allowed.
        Assert.Equal(calls.progress.OrderBy(p => p), calls.progress);
        Assert.Same(manager.bundle, calls.loaded[0].bundle);
        Assert.Equal(AssetBundleManager.State.IDLE, manager.state);
        Assert.Equal("d-3", manager.LoadJSON("Puzzle003.json")!["id"]!.GetValue<string>());
        Assert.True(manager.IsCached("world-d"));

        // Asking again for the open bundle answers at once.
        var again = new Calls();
        again.Start(manager, "world-d");
        // No step lies between the request and this check, so the callbacks must have run inside
        // the call, with one progress report of 1.
        Assert.Equal([1f], again.progress);
        // Zero bytes and zero duration tell the caller that nothing was transferred.
        Assert.Equal((0L, TimeSpan.Zero), (again.loaded[0].bytes, again.loaded[0].duration));
        Assert.Same(manager.bundle, again.loaded[0].bundle);
        Assert.Equal(1, server.requests);
    }

    [Fact]
    public void CachedDownloadReportsZeroBytesAndSkipsTheServer()
    {
        byte[] body = PuzzleFixtures.World("d", 1).ToZip();
        ShipBundle("world-a", PuzzleFixtures.World("a", 1));
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        server.Serve(ServerPath(manager, "world-d"), body);

        var first = new Calls();
        first.Start(manager, "world-d");
        Assert.True(StepUntil(() => first.loaded.Count > 0));
        Assert.Equal(body.Length, first.loaded[0].bytes);

        ContentBundle downloaded = manager.bundle!;
        // Opening another bundle disposes the downloaded one. Without this the second request
        // would be answered by the open bundle and the cache would go untested.
        manager.LoadEmbeddedBundle("world-a");
        Assert.True(downloaded.isDisposed);

        var second = new Calls();
        second.Start(manager, "world-d");
        Assert.True(StepUntil(() => second.loaded.Count > 0));
        // A load from the cache reports zero bytes yet still ends its progress at 1. The request
        // count staying at 1 confirms that the server was not asked again.
        Assert.Equal(0, second.loaded[0].bytes);
        Assert.Equal(1f, second.progress[^1]);
        Assert.Equal(1, server.requests);
        Assert.Equal("d-1", manager.LoadJSON("Puzzle001.json")!["id"]!.GetValue<string>());

        // Clearing the cache for the id that is open also closes its bundle, so nothing is left to
        // read from.
        manager.ClearCache("world-d");
        Assert.False(manager.IsCached("world-d"));
        Assert.Null(manager.bundle);
    }

    [Fact]
    public void SecondRequestForTheSameIDIsRefusedWhileTheFirstGoesOn()
    {
        byte[] body = PuzzleFixtures.World("d", 1).ToZip();
        // The server holds the response until this task completes, which keeps the first download
        // running for as long as the test needs.
        var gate = new TaskCompletionSource();
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        server.ServeHeld(ServerPath(manager, "world-d"), body, gate.Task);

        var first = new Calls();
        first.Start(manager, "world-d");
        host.Step(2);
        var second = new Calls();
        second.Start(manager, "world-d");
        // The refusal arrives inside the second call, without a step, and the state stays
        // DOWNLOADING because the first transfer is untouched.
        Assert.Equal([AssetBundleManager.ALREADY_LOADING_ERROR], second.errors);
        Assert.Equal("Loading already in progress", AssetBundleManager.ALREADY_LOADING_ERROR);
        Assert.Equal(AssetBundleManager.State.DOWNLOADING, manager.state);

        gate.SetResult();
        Assert.True(StepUntil(() => first.loaded.Count > 0));
        Assert.Empty(first.errors);
        // A total of 1 means the refused request got its error and nothing more, even after the
        // first one finished.
        Assert.Equal(1, second.total);
    }

    [Fact]
    public void AnotherIDAbortsTheRunningDownloadWithoutItsCallbacks()
    {
        byte[] held = PuzzleFixtures.World("h", 1).ToZip();
        byte[] body = PuzzleFixtures.World("d", 1).ToZip();
        var gate = new TaskCompletionSource();
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        server.ServeHeld(ServerPath(manager, "world-h"), held, gate.Task);
        server.Serve(ServerPath(manager, "world-d"), body);

        var first = new Calls();
        first.Start(manager, "world-h");
        // Waits until the request has reached the server, so that the next call interrupts a
        // transfer under way and not one still to be sent.
        Assert.True(StepUntil(() => server.requests == 1));
        // Progress may already have been reported by now, so later checks compare with this number
        // instead of with zero.
        int before = first.total;

        var second = new Calls();
        second.Start(manager, "world-d");
        Assert.True(StepUntil(() => second.loaded.Count > 0));
        // The held response is released only after the second download has loaded. Stepping on for
        // a while with a condition that is never met then gives late callbacks of the aborted one
        // a chance to show up.
        gate.SetResult();
        StepUntil(() => false, seconds: 0.3);

        Assert.Equal(before, first.total);
        Assert.Empty(first.loaded);
        Assert.Empty(first.errors);
        Assert.Equal("world-d", manager.bundleID);
        Assert.False(manager.IsCached("world-h"));
        Assert.Equal("d-1", manager.LoadJSON("Puzzle001.json")!["id"]!.GetValue<string>());
    }

    [Fact]
    public void CancelledDownloadCallsNothingAndLeavesNoBundle()
    {
        var gate = new TaskCompletionSource();
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        server.ServeHeld(ServerPath(manager, "world-h"), PuzzleFixtures.World("h", 1).ToZip(), gate.Task);
        // The same id is also shipped, so the final check can show that cancelling leaves the id
        // free to be opened from disk.
        ShipBundle("world-h", PuzzleFixtures.World("h", 1));

        var calls = new Calls();
        calls.Start(manager, "world-h");
        host.Step(2);
        int before = calls.total;
        manager.CancelLoading();
        // Releasing the response after the cancel tests the harder order, where data becomes
        // available for a download nobody waits for.
        gate.SetResult();
        StepUntil(() => false, seconds: 0.2);

        Assert.Equal(before, calls.total);
        Assert.Empty(calls.loaded);
        Assert.Equal(AssetBundleManager.State.IDLE, manager.state);
        Assert.False(manager.IsCached("world-h"));
        Assert.NotNull(manager.LoadEmbeddedBundle("world-h"));
    }

    [Fact]
    public void ServerErrorsReachOnError()
    {
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        // The server answers this request normally, but five bytes are not an archive, so the
        // failure comes from opening the result and not from the transfer.
        server.Serve(ServerPath(manager, "world-junk"), [1, 2, 3, 4, 5]);

        var missing = new Calls();
        // Nothing is served at this path, so the server's 404 must be passed on in the error text.
        missing.Start(manager, "world-none");
        Assert.True(StepUntil(() => missing.errors.Count > 0));
        Assert.Contains("404", missing.errors[0], StringComparison.Ordinal);
        Assert.Empty(missing.loaded);
        Assert.Equal(AssetBundleManager.State.IDLE, manager.state);

        var junk = new Calls();
        junk.Start(manager, "world-junk");
        Assert.True(StepUntil(() => junk.errors.Count > 0));
        Assert.Empty(junk.loaded);
        // A body that cannot be opened must not stay in the cache, or later requests would keep
        // getting it without asking the server.
        Assert.False(manager.IsCached("world-junk"));
        Assert.Null(manager.bundle);
    }

    /// <summary>
    /// Pairs a fault, which the test's switch turns into server behaviour, with a piece of the
    /// error text it must cause.
    /// </summary>
    public static TheoryData<string, string> DownloadFaults => new()
    {
        { "stall before the headers", "nothing received for 0.5 s" },
        { "trickle", "Request timed out" },
        { "redirect to another host", "Redirect to another host refused" },
        { "bad checksum", "is damaged (entry 'Puzzle001.json')" },
    };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void AFaultyDownloadReachesOnError_CachesNothing_AndShippedBundlesOpenMeanwhile(string fault, string error)
    {
        ShipBundle("world-a", PuzzleFixtures.World("a", 1));
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        // The two limits are told apart by the faults. The trickle sends a byte every 100 ms, well
        // inside the idle limit of 0.5 s, so only the overall limit of 2 s stops it, after some
        // twenty bytes. The stall sends nothing and hits the idle limit first.
        manager.downloadTimeout = 2f;
        manager.downloadIdleTimeout = 0.5f;
        string path = ServerPath(manager, "world-x");
        byte[] bundle = PuzzleFixtures.World("x", 1).ToZip();
        switch (fault)
        {
            case "stall before the headers":
                // The handler waits until the server is stopped, so the client never sees even a
                // header.
                server.Route(path, (response, stop) => Task.Delay(Timeout.Infinite, stop));
                break;
            case "trickle":
                server.Serve(path, bundle, chunks: bundle.Length, pauseMs: 100);
                break;
            case "redirect to another host":
                server.Route(path, (response, stop) =>
                {
                    response.StatusCode = 302;
                    // Port and path are unchanged; only the host is written as localhost, which is
                    // expected to count as a different host and be refused.
                    response.RedirectLocation = $"http://localhost:{server.port}{path}";
                    response.Close();
                    return Task.CompletedTask;
                });
                break;
            default:
                server.Serve(path, WithWrongChecksum(bundle));
                break;
        }

        var calls = new Calls();
        calls.Start(manager, "world-x");
        // The fault must already be in progress before the shipped bundle is opened, otherwise the
        // overlap would not be tested.
        Assert.True(StepUntil(() => server.requests == 1));

        // Opening a shipped bundle during a download must work at once and must not cancel the
        // transfer, whose error is still awaited below.
        Assert.NotNull(manager.LoadEmbeddedBundle("world-a"));
        Assert.Equal("a-1", manager.LoadJSON("Puzzle001.json")!["id"]!.GetValue<string>());
        Assert.True(StepUntil(() => calls.errors.Count > 0));

        Assert.Contains(error, calls.errors[0], StringComparison.Ordinal);
        Assert.Empty(calls.loaded);
        Assert.False(manager.IsCached("world-x"));
        // The failed download must leave the bundle opened in the meantime in place and readable.
        Assert.Equal("world-a", manager.bundleID);
        Assert.Equal("a-1", manager.LoadJSON("Puzzle001.json")!["id"]!.GetValue<string>());
    }

    // The central directory's checksum of the first entry no longer matches its data.
    private static byte[] WithWrongChecksum(byte[] zip)
    {
        // Works on a copy, so the caller's archive stays intact.
        byte[] copy = (byte[])zip.Clone();
        // Searches byte by byte for the signature that begins a central directory record; the
        // first match belongs to the first entry. The loop condition keeps the four-byte read
        // inside the array.
        for (int i = 0; i + 4 <= copy.Length; i++)
        {
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i)) == 0x02014b50)
            {
                // In a ZIP central directory record the checksum starts 16 bytes in. Flipping all
                // bits of one byte is certain to change it, for example from 0x3C to 0xC3, while
                // the entry's data stays as it was.
                copy[i + 16] ^= 0xFF;
                return copy;
            }
        }

        throw new InvalidDataException("no central directory");
    }

    [Fact]
    public void ClearCacheDropsEveryDownloadAndTheOpenBundle()
    {
        using var server = new LoopbackServer();
        AssetBundleManager manager = AddBundleManager(server.address);
        server.Serve(ServerPath(manager, "world-d"), PuzzleFixtures.World("d", 1).ToZip());
        var calls = new Calls();
        calls.Start(manager, "world-d");
        Assert.True(StepUntil(() => calls.loaded.Count > 0));
        ContentBundle open = manager.bundle!;

        // Without an id the call covers all downloads and closes the open bundle, after which the
        // bundle id is empty rather than null.
        manager.ClearCache();
        Assert.True(open.isDisposed);
        Assert.Equal(string.Empty, manager.bundleID);
        Assert.False(manager.IsCached("world-d"));
    }

    [Fact]
    public void SettingsComeFromTheEnvironmentAndTheDataFolder()
    {
        // Added directly and not through AddBundleManager, so the values checked below are the
        // ones the manager works out for itself.
        var manager = managers.AddComponent<AssetBundleManager>();
        // Environment variables are shared by the whole process, so the old value is kept and put
        // back in the finally block even when the assertion fails.
        string? previous = Environment.GetEnvironmentVariable(AssetBundleManager.BUNDLE_SERVER_VARIABLE);
        Environment.SetEnvironmentVariable(AssetBundleManager.BUNDLE_SERVER_VARIABLE, "http://bundles.test:9000/");
        try
        {
            // The variable ends in a slash, and the expected URL has just one slash at the join,
            // so the manager must not double it.
            Assert.Equal("http://bundles.test:9000/quorvel/live/bundles/" + Application.platform + "/w1", manager.GetExternalBundleURL("w1"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AssetBundleManager.BUNDLE_SERVER_VARIABLE, previous);
        }

        Assert.Equal(Path.Combine(Application.persistentDataPath, "BundleCache"), manager.cacheFolder);
        // The last part is joined with a forward slash whatever the platform's own separator is.
        Assert.Equal(Path.Combine(Resources.root, "StreamingAssets") + "/AssetBundles/w1", manager.GetEmbeddedBundlePath("w1"));
        Assert.Same(manager, AssetBundleManager.instance);

        // A second manager on another element must give way: it is no longer alive right after
        // being added, and the first one remains the instance.
        var duplicate = new Element("Other").AddComponent<AssetBundleManager>();
        Assert.Same(manager, AssetBundleManager.instance);
        Assert.False(duplicate.isAlive);
        Assert.True(HasWarning("Multiple instances of AssetBundleManager found"));
    }
}
