/*
 * Checks that a picture can be decoded on a worker before its puzzle is loaded, and that the
 * result is used for that puzzle alone. Start ships two worlds of three puzzles and a manager; a
 * test prepares a decode, then loads and looks at the picture. ThreadDecoder notes for each call
 * whether it ran on the test's thread, which tells a decode made ahead from one made during the
 * load. The pictures carry their index in the red channel, 10 for the first and 20 for the second.
 */
using System.Collections.Concurrent;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class PictureDecodeAheadTests : BundleTest
{
    private readonly ThreadDecoder m_decoder = new();

    public PictureDecodeAheadTests()
    {
        Resources.imageDecoder = m_decoder;
    }

    private static ProfileProgress.Puzzles counters => Profile.instance.progress.puzzles;

    private PuzzleManager Start()
    {
        // Set before anything is decoded, since the decoder compares each call's thread with it.
        m_decoder.mainThread = Environment.CurrentManagedThreadId;
        ShipBundle("world-a", PuzzleFixtures.World("a", 3));
        ShipBundle("world-b", PuzzleFixtures.World("b", 3));
        Resources.Mount("JSON/Puzzles.json", """
            { "worlds": [
              { "id": "a", "difficulty": 1, "bundle": "world-a", "embedded": true, "sourcePath": "", "puzzleCount": 3 },
              { "id": "b", "difficulty": 1, "bundle": "world-b", "embedded": true, "sourcePath": "", "puzzleCount": 3 } ] }
            """);
        // The bundle manager is added before PuzzleManager.Init runs, after the bundles and the
        // world list are in place.
        AddBundleManager();
        var manager = managers.AddComponent<PuzzleManager>();
        manager.Init();
        return manager;
    }

    // A wait on a worker that has not started yet runs its decode on the waiting thread instead.
    private void WaitForWorker() => Assert.True(SpinWait.SpinUntil(() => m_decoder.onMainThread.Length > 0, TimeSpan.FromSeconds(10)));

    [Fact]
    public void TheNextRandomPuzzleIsChosenAheadAndItsPictureDecodedOffTheMainThread()
    {
        PuzzleManager manager = Start();
        Assert.True(manager.Load("a", 0));
        // Forgets the decode made for the first load, so that the queue holds only what follows.
        m_decoder.Clear();

        Assert.True(manager.PrepareRandom(1));
        WaitForWorker();
        Assert.True(manager.LoadRandom(1));

        Assert.Equal("b", manager.worldID);
        Assert.Equal(1, counters.Get("b"));
        Assert.Equal(10, manager.image!.GetPixel(0, 0).rByte, 3f);
        Assert.Equal(TextureWrapMode.Clamp, manager.image.wrapMode);
        // Exactly one decode, and not on the main thread: LoadRandom took the prepared picture and
        // did not decode again.
        Assert.Equal([false], m_decoder.onMainThread);
    }

    public static TheoryData<string> Mismatches => ["another index", "another world", "cancelled", "counters moved"];

    /// <summary>
    /// Each case prepares one picture and then loads under conditions that no longer match. The
    /// load must decode for itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_picture_decoded_for_one_puzzle_is_never_handed_to_another(string mismatch)
    {
        PuzzleManager manager = Start();
        Assert.True(manager.Load("a", 0));
        m_decoder.Clear();

        switch (mismatch)
        {
            case "another index":
                Assert.True(manager.PrepareDecode("a", 2));
                Assert.True(manager.Load("a", 1));
                break;
            case "another world":
                // Both worlds name their first picture alike; only the world tells them apart.
                Assert.True(manager.PrepareDecode("b", 0));
                Assert.True(manager.Load("a", 0));
                break;
            case "cancelled":
                Assert.True(manager.PrepareDecode("b", 0));
                manager.CancelDecodeAhead();
                Assert.True(manager.Load("b", 0));
                break;
            case "counters moved":
                Assert.True(manager.PrepareRandom(1));
                // Raising b's counter after the choice was prepared makes it stale: LoadRandom
                // chooses again and lands on world a.
                counters.Set("b", 3);
                Assert.True(manager.LoadRandom(1));
                Assert.Equal("a", manager.worldID);
                break;
        }

        // Looks for exactly one true and ignores any false, because the abandoned worker may or
        // may not have got as far as decoding. The pixel alone would not do: the first pictures of
        // both worlds have the same red value.
        Assert.Single(m_decoder.onMainThread, true);
        Assert.Equal(10 * (manager.puzzleIndex + 1), manager.image!.GetPixel(0, 0).rByte, 3f);
    }

    [Fact]
    public void A_failed_worker_decode_falls_back_to_the_main_thread_with_a_warning()
    {
        PuzzleManager manager = Start();
        m_decoder.failOffMainThread = true;
        // The wait that follows makes sure the worker itself meets the refusal; otherwise the
        // decode could run on this thread and succeed.
        Assert.True(manager.PrepareDecode("b", 1));
        WaitForWorker();
        Assert.True(manager.Load("b", 1));

        // Index 1 has red 20, so the second attempt, on the main thread, delivered the right
        // picture.
        Assert.Equal(20, manager.image!.GetPixel(0, 0).rByte, 3f);
        Assert.True(HasWarning("Picture002.webp", "decoded ahead", "worker refused"));
    }

    private sealed class ThreadDecoder : IImageDecoder
    {
        // The thread the test body runs on, which need not be the one that built the class.
        public int mainThread { get; set; }

        private readonly SkiaImageDecoder m_inner = new();
        /// <summary>
        /// Written from the worker and the main thread, hence a concurrent queue; it keeps the
        /// order of the calls.
        /// </summary>
        private readonly ConcurrentQueue<bool> m_calls = new();

        public bool failOffMainThread { get; set; }

        public bool[] onMainThread => [.. m_calls];

        public void Clear() => m_calls.Clear();

        public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error)
        {
            bool main = Environment.CurrentManagedThreadId == mainThread;
            // Noted before decoding starts, so WaitForWorker can return while the worker is still
            // busy, and the load that follows has to wait for the result.
            m_calls.Enqueue(main);
            if (!main && failOffMainThread)
            {
                (width, height, rgba, error) = (0, 0, [], "the worker refused");
                return false;
            }

            return m_inner.TryDecode(data, out width, out height, out rgba, out error);
        }
    }
}
