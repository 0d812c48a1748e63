/*
 * Loads a puzzle into a stage in the shared window, lets an autoplayer drag one piece to its place
 * with injected mouse input, and checks the outcome both in the game's state and in the pixels.
 * PictureAt finds the expected colour in the source picture for a board cell, the stage gives the
 * screen point of the same cell, and after the drag the two must agree. A capture from before the
 * drag proves that the colour was not there already. The whole test runs inside the fixture's
 * Invoke, and its finally block gives back the injector, the host and the log sinks.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>A puzzle in the real window, played with the mouse.</summary>
[Collection(WindowCollection.NAME)]
public sealed class PuzzleWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_scratch = Directory.CreateTempSubdirectory("quorvel-puzzle-").FullName;

    public PuzzleWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        // Mounts are static, so what was mounted for this test would otherwise stay for the next
        // one.
        Resources.ClearMounts();
        Directory.Delete(m_scratch, recursive: true);
    }

    [WindowFact]
    public void A_piece_dragged_with_the_mouse_lands_on_its_place_and_shows_its_part_of_the_picture()
    {
        m_display.window.Invoke(backend =>
        {
            // Collects the log so that the test can demand at its end that no error was written.
            // SetSinks swaps the whole set, which is why the finally block sets the console sink
            // again.
            var log = new MemoryLogSink();
            Log.SetSinks(log, new ConsoleLogSink());
            HexSprites.MountMissing();
            using var host = new EngineHost(new SharedWindowBackend(backend));
            try
            {
                PuzzleSource.Loaded loaded = PuzzleSource.Load(host.rootCanvas, m_scratch);
                PuzzleStage stage = PuzzleStage.Create(host.rootCanvas);
                stage.Load(loaded.puzzle, loaded.picture);

                // The largest piece, so that its tiles are easy to hit in the small test window. The picture's
                // colour there is read before the first frame: a puzzle picture gives up its pixels once uploaded.
                Piece piece = stage.pieces.MaxBy(p => p.tiles.Count)!;
                Vector2Int anchor = piece.properties.board;
                Color32 expected = PictureAt(loaded, anchor);
                Frames(host, 3);
                Vector2 target = stage.CellScreenPoint(anchor);
                ScreenCapture before = Capture(backend, host);

                var player = new AutoPlayer(stage);
                player.Drag(piece);
                backend.injector = new AutoPlayInput(player, 1f / 60f);
                // At most 200 frames, so a drag that never ends fails the busy check below instead
                // of hanging.
                for (int i = 0; i < 200 && player.busy; i++)
                {
                    host.RunFrame();
                }

                // The ten frames that follow run without injected input, so the pose is checked
                // after the autoplayer has let go.
                backend.injector = null;
                Frames(host, 10);
                Assert.False(player.busy, "the autoplayer did not finish its drag");
                Assert.True(piece.isInCorrectPose, $"{loaded.source}: piece {piece.index} ended in {piece.state} at {piece.boardPosition}, not on {anchor}");
                // Lying over the right cell is not enough: the piece must also have been moved
                // into the board's own container.
                Assert.Same(stage.board.piecesContainer, piece.element.parent);

                // Where the board showed its empty cell, the picture now shows: the colour of the picture at
                // the texture coordinate of that cell's centre.
                ScreenCapture after = Capture(backend, host);
                SavePng(after, Path.Combine(AppContext.BaseDirectory, "puzzle-window.png"));
                int x = (int)MathF.Round(target.X);
                // The target's y runs up and Pixel counts rows from the top: with a height of 960,
                // a y of 100 becomes row 859.
                int y = after.height - 1 - (int)MathF.Round(target.Y);
                (byte r, byte g, byte b, _) = after.Pixel(x, y);
                (byte r0, byte g0, byte b0, _) = before.Pixel(x, y);
                Pixels.AssertColor((expected.r, expected.g, expected.b), (r, g, b), 24, $"{loaded.source}: the placed piece at ({x},{y})");
                // Without this the colour check above could pass on an empty cell that happens to
                // look like the picture. The differences of the three channels together must
                // exceed 30.
                Assert.True(Math.Abs(r0 - expected.r) + Math.Abs(g0 - expected.g) + Math.Abs(b0 - expected.b) > 30, $"before the drag ({x},{y}) already showed the picture's colour");
                Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
            }
            finally
            {
                // Needed again for the case that an exception in the middle of the drag skipped
                // the line above.
                backend.injector = null;
                host.Shutdown();
                Log.SetSinks(new ConsoleLogSink());
            }
        });
    }

    private static void Frames(EngineHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    private static ScreenCapture Capture(RaylibBackend backend, EngineHost host)
    {
        // The request has to come before Render, which draws the frame that is then kept in
        // lastCapture.
        backend.CaptureNextFrame();
        host.Render();
        return backend.lastCapture ?? throw new InvalidOperationException("no frame was captured");
    }

    /// <summary>The picture's texel under the centre of a board cell (texture rows run top to bottom).</summary>
    private static Color32 PictureAt(PuzzleSource.Loaded loaded, Vector2Int cell)
    {
        BoardProperties map = loaded.puzzle.board!;
        ImageProperties image = loaded.puzzle.image!;
        Vector2 p = HexGrid.GetCenteredPixelPosition(cell.x, cell.y, map.width, map.height);
        // The cell's distance from the image's centre, divided by the image's size, runs from -0.5
        // to 0.5; adding 0.5 gives the texture coordinate. A distance of (50, -25) in an image of
        // 200 × 100 gives (0.75, 0.25).
        Vector2 uv = new Vector2(0.5f, 0.5f) + ((p - image.offset) / image.size);
        // In a picture of 400 × 200 texels that coordinate is column 300 and, with y turned over,
        // row 150. The clamp catches a coordinate of exactly 1, which would give column 400, one
        // past the last.
        int tx = Math.Clamp((int)(uv.X * loaded.picture.width), 0, loaded.picture.width - 1);
        int ty = Math.Clamp((int)((1f - uv.Y) * loaded.picture.height), 0, loaded.picture.height - 1);
        return loaded.picture.GetPixel(tx, ty);
    }

    private static unsafe void SavePng(ScreenCapture capture, string path)
    {
        var info = new SkiaSharp.SKImageInfo(capture.width, capture.height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        // The pixmap holds only a pointer into the array, so the array must stay pinned until the
        // encoding is done.
        fixed (byte* p = capture.rgba)
        {
            using var pixmap = new SkiaSharp.SKPixmap(info, (nint)p, capture.width * 4);
            using SkiaSharp.SKData data = pixmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100)!;
            File.WriteAllBytes(path, data.ToArray());
        }
    }
}
