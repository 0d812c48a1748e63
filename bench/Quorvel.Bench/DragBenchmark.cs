using System.Diagnostics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;

namespace Quorvel.Bench;

/// <summary>
/// Frame times in a real window while the autoplayer drags a piece back and forth over a board whose every
/// cell is taken, so each drag step asks the board for a fit among all its cells. Needs a display
/// (xvfb-run works; its software renderer is slower than a real GPU).
/// </summary>
public static class DragBenchmark
{
    public static int Run(string[] args)
    {
        int crossings = Program.IntOption(args, "--crossings", 6);
        int steps = Program.IntOption(args, "--steps", 120);
        bool window = !args.Contains("--no-window");
        string data = Directory.CreateTempSubdirectory("quorvel-bench-").FullName;
        EngineBackend backend;
        try
        {
            backend = window
                ? new RaylibBackend(new RaylibWindowOptions
                {
                    dataFolder = data,
                    width = 540,
                    height = 960,
                    vsync = false,
                    rememberWindow = false,
                    audio = false,
                })
                : new OffscreenBackend(540, 960);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        var timed = new TimedBackend(backend);
        using var host = new EngineHost(timed);
        Application.targetFrameRate = 0;
        (PuzzleProperties puzzle, Texture2D? picture, string source) = ShippedPuzzles.Largest(new SkiaImageDecoder());
        Console.WriteLine($"Puzzle: {source}; window {backend.windowWidth} × {backend.windowHeight}, {backend.dpi:F0} dpi");

        // Every piece on its place, and a copy of the largest one to drag over them.
        PuzzleStage stage = PuzzleStage.Create(host.rootCanvas);
        stage.Load(puzzle, picture, _ => true);
        PieceProperties largest = puzzle.pieces!.MaxBy(p => p.tileOffsets.Length)!;
        Piece dragged = stage.AddPiece(largest, puzzle.image);
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        var player = new Autoplayer(stage);
        timed.injector = player;
        BoardProperties map = puzzle.board!;
        var corners = new[] { new Vector2Int(0, 0), new Vector2Int(map.width - 1, map.height - 1), new Vector2Int(map.width - 1, 0), new Vector2Int(0, map.height - 1) };
        for (int i = 0; i < crossings; i++)
        {
            player.Enqueue(dragged, corners[i % corners.Length], steps);
        }

        // Sized up front: a list growing during the measured frames would count as the frames' allocation.
        var frames = new List<double>(crossings * (steps + 60));
        var logic = new List<double>(crossings * (steps + 60));
        var clock = new Stopwatch();
        long allocated = 0;
        long allocatedDrawing = 0;
        int guard = 0;
        while (!player.finished && guard++ < crossings * (steps + 60))
        {
            bool dragging = dragged.state == Piece.State.DRAGGING;
            long before = GC.GetAllocatedBytesForCurrentThread();
            timed.Reset();
            clock.Restart();
            host.RunFrame();
            double ms = clock.Elapsed.TotalMilliseconds;
            if (dragging && dragged.state == Piece.State.DRAGGING)
            {
                frames.Add(ms);
                logic.Add(ms - timed.drawMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                allocatedDrawing += timed.drawAllocated;
            }
        }

        timed.injector = null;
        Console.WriteLine(backend is RaylibBackend raylib
            ? $"Frames while dragging: {frames.Count}, {raylib.trianglesDrawn} triangles in {raylib.batchesDrawn} batches a frame"
            : $"Frames while dragging: {frames.Count}, no window (the draw list is built but not drawn)");
        Console.WriteLine($"Frame time: median {Program.Median(frames):F2} ms, 95th percentile {Program.Percentile(frames, 0.95):F2} ms, worst {frames.DefaultIfEmpty(0).Max():F2} ms");
        Console.WriteLine($"Without the backend's drawing (input, pointer routing, updates, draw list): median {Program.Median(logic):F3} ms, 95th percentile {Program.Percentile(logic, 0.95):F3} ms");
        Console.WriteLine($"Allocated while dragging: {allocated} bytes, of which {allocatedDrawing} in the backend's drawing");
        host.Shutdown();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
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

    public IInputInjector? injector { get; set; }

    public double drawMilliseconds { get; private set; }

    public long drawAllocated { get; private set; }

    public override int windowWidth => m_inner.windowWidth;

    public override int windowHeight => m_inner.windowHeight;

    public override float dpi => m_inner.dpi;

    public override bool focused => m_inner.focused;

    public override bool closeRequested => m_inner.closeRequested;

    public override IAudioDevice audio => m_inner.audio;

    public void Reset()
    {
        drawMilliseconds = 0;
        drawAllocated = 0;
    }

    public override double GetTime() => m_inner.GetTime();

    public override void PollInput(InputState input)
    {
        m_inner.PollInput(input);
        injector?.Apply(input, windowHeight);
    }

    public override void Render(DrawList list)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_clock.Restart();
        m_inner.Render(list);
        drawMilliseconds += m_clock.Elapsed.TotalMilliseconds;
        drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public override void WaitUntil(double time) => m_inner.WaitUntil(time);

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

    public override void PollInput(InputState input) => m_time += 1.0 / 60.0;

    public override void Render(DrawList list)
    {
    }
}
