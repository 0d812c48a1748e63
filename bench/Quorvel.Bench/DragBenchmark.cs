/*
 * Measures frame times while a piece is dragged over a full board, once through a real window and
 * once through a backend that draws nothing, and prints both. Run prepares the display, data
 * folder and puzzle; Drag makes one pass, wrapping the backend in a TimedBackend through which an
 * AutoPlayer's input reaches the engine. Only frames that both begin and end in the dragging state
 * are kept. Each pass shuts its host down before returning, so the two never overlap.
 */
using System.Diagnostics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;
using Quorvel.Tests.Support;

namespace Quorvel.Bench;

/// <summary>
/// Frame times in a real window while the autoplayer drags a piece back and forth over a board whose every
/// cell is taken, so each drag step asks the board for a fit among all its cells. Needs a display
/// (xvfb-run works; its software renderer is slower than a real GPU).
/// </summary>
internal sealed class DragBenchmark : IBenchmark
{
    public string name => "drag";

    public string description => "frames while a piece is dragged over a full board, in the window and without drawing (--crossings, --steps)";

    public int Run(BenchArgs args)
    {
        int crossings = args.Int("crossings", 6);
        int steps = args.Int("steps", 120);
        using VirtualDisplay display = VirtualDisplay.Open();
        display.UseInThisProcess();
        Log.minimumLevel = LogLevel.Warning;
        string data = Directory.CreateTempSubdirectory("quorvel-bench-").FullName;
        (PuzzleProperties puzzle, Texture2D? picture, string source) = ShippedPuzzles.Largest(new SkiaImageDecoder());
        Console.WriteLine($"Puzzle: {source}");
        try
        {
            // With vsync and pacing on, the measured time would include waiting, not just the work
            // of a frame.
            var window = new RaylibBackend(new RaylibWindowOptions
            {
                dataFolder = data,
                width = 540,
                height = 960,
                vsync = false,
                pace = false,
                rememberWindow = false,
                audio = false,
                loadDefaultFont = false,
            });
            string about = "";
            // The callback reads the window's figures while the host is still running, because
            // Drag has shut it down by the time it returns.
            FrameTimes drawn = Drag("in the window", window, puzzle, picture, crossings, steps, out long allocated, () =>
                about = $"Window {window.windowWidth} × {window.windowHeight} at {window.dpi:F0} dpi, {window.trianglesDrawn} triangles in {window.batchesDrawn} batches a frame");
            Console.WriteLine($"{about}; {allocated} bytes allocated while dragging");

            FrameTimes logic = Drag("no drawing (baseline)", new OffscreenBackend(540, 960), puzzle, picture, crossings, steps, out allocated, null);
            Console.WriteLine($"Without drawing: {allocated} bytes allocated while dragging");
            // PrintTable divides by the last row, so the pass without drawing must stay at the
            // end.
            FrameTimes.PrintTable([drawn, logic]);
        }
        finally
        {
            try
            {
                // A folder that can't be removed because of an IOException is left behind, so
                // cleanup doesn't hide the result.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return 0;
    }

    /// <summary>
    /// Runs one pass and returns the times of its dragging frames; allocated receives the bytes the
    /// calling thread allocated in those same frames. Work on other threads is not in that count.
    /// </summary>
    private static FrameTimes Drag(string label, EngineBackend backend, PuzzleProperties puzzle, Texture2D? picture, int crossings, int steps, out long allocated, Action? beforeShutdown)
    {
        var timed = new TimedBackend(backend);
        var host = new EngineHost(timed);
        Application.targetFrameRate = 0;

        // Every piece on its place, and a copy of the largest one to drag over them.
        PuzzleStage stage = PuzzleStage.Create(host.rootCanvas);
        stage.Load(puzzle, picture, _ => true);
        PieceProperties largest = puzzle.pieces!.MaxBy(p => p.tileOffsets.Length)!;
        Piece dragged = stage.AddPiece(largest, puzzle.image);
        // These frames run untimed, so first-frame work after loading stays out of the figures.
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        // The drag lasts `steps` frames: the bench counts one 60 Hz frame per frame, whatever the machine does.
        var player = new AutoPlayer(stage) { pace = new AutoPlayer.Pace(0f, 0f, steps / 60f, 0f) };
        timed.injector = new AutoPlayInput(player, 1f / 60f);
        BoardProperties map = puzzle.board!;
        // Successive targets alternate between a diagonal and a vertical move once the piece has
        // reached the first corner. Six crossings visit entries 0, 1, 2, 3, 0, 1.
        Vector2Int[] corners = [new(0, 0), new(map.width - 1, map.height - 1), new(map.width - 1, 0), new(0, map.height - 1)];
        // The inner loop runs at most steps + 60 frames a crossing, so this capacity can't be
        // exceeded: 6 crossings of 120 steps need at most 1080 entries.
        var frames = new FrameTimes(label, crossings * (steps + 60));
        allocated = 0;
        for (int i = 0; i < crossings; i++)
        {
            player.Drag(dragged, corners[i % corners.Length]);
            // The guard ends a crossing whose player stays busy, leaving 60 frames beyond the drag
            // itself.
            for (int guard = 0; player.busy && guard < steps + 60; guard++)
            {
                bool dragging = dragged.state == Piece.State.DRAGGING;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Checking the state on both sides of the frame drops those in which the piece is
                // picked up or let go.
                if (dragging && dragged.state == Piece.State.DRAGGING)
                {
                    frames.Add(ms);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
        }

        timed.injector = null;
        beforeShutdown?.Invoke();
        host.Shutdown();
        return frames;
    }
}

/// <summary>A backend with the time and memory its drawing takes counted per frame, and an input injector.</summary>
internal sealed class TimedBackend : EngineBackend
{
    private readonly EngineBackend m_inner;
    private readonly Stopwatch m_clock = new();

    public TimedBackend(EngineBackend inner)
    {
        m_inner = inner;
    }

    /// <summary>
    /// When null, input passes through just as the inner backend polled it.
    /// </summary>
    public IInputInjector? injector { get; set; }

    /// <summary>
    /// A running sum over Render calls, so a figure for one frame needs a Reset before it.
    /// </summary>
    public double drawMilliseconds { get; private set; }

    public long drawAllocated { get; private set; }

    public override int windowWidth => m_inner.windowWidth;

    public override int windowHeight => m_inner.windowHeight;

    public override float dpi => m_inner.dpi;

    public override bool focused => m_inner.focused;

    public override bool closeRequested => m_inner.closeRequested;

    public override IAudioDevice audio => m_inner.audio;

    public override bool redrawRequired => m_inner.redrawRequired;

    public void Reset()
    {
        drawMilliseconds = 0;
        drawAllocated = 0;
    }

    public override double GetTime() => m_inner.GetTime();

    public override void PollInput(InputState input)
    {
        // The inner backend polls first, so the injector has the last word on the input state.
        m_inner.PollInput(input);
        injector?.Apply(input, windowHeight);
    }

    public override void Render(DrawList list) => Timed(list, null);

    public override void Render(DrawList list, FrameDamage damage) => Timed(list, damage);

    /// <summary>
    /// Null damage stands for the overload without it, so the inner backend gets the same kind of
    /// call as the engine made.
    /// </summary>
    private void Timed(DrawList list, FrameDamage? damage)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_clock.Restart();
        if (damage != null)
        {
            m_inner.Render(list, damage);
        }
        else
        {
            m_inner.Render(list);
        }

        drawMilliseconds += m_clock.Elapsed.TotalMilliseconds;
        drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public override void WaitUntil(double time) => m_inner.WaitUntil(time);

    public override void IdleInBackground() => m_inner.IdleInBackground();

    public override void ReleaseTexture(Texture2D texture) => m_inner.ReleaseTexture(texture);

    public override void Shutdown() => m_inner.Shutdown();
}

/// <summary>No window: a clock that advances one 60 Hz frame per frame, and nothing drawn.</summary>
internal sealed class OffscreenBackend : EngineBackend
{
    private readonly int m_width;
    private readonly int m_height;
    private double m_time;

    public OffscreenBackend(int width, int height)
    {
        m_width = width;
        m_height = height;
    }

    public override int windowWidth => m_width;

    public override int windowHeight => m_height;

    public override double GetTime() => m_time;

    /// <summary>
    /// Time moves only here, so GetTime is constant between polls and 60 polls make one second,
    /// however long they really take.
    /// </summary>
    public override void PollInput(InputState input) => m_time += 1.0 / 60.0;

    public override void Render(DrawList list)
    {
    }
}
