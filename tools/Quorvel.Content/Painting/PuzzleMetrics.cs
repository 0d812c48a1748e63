using System.Numerics;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>
/// Measures of a cut puzzle over its picture, as a player meets it: how much each board cell's hexagon of
/// the picture varies, and how alike the colours of any two pieces are.
/// </summary>
public static class PuzzleMetrics
{
    /// <summary>Bins per colour channel of a piece's histogram.</summary>
    public const int BINS = 4;

    /// <summary>
    /// Pixels are averaged in blocks of this size before the cell's contrast is taken, so the paper grain of
    /// every picture does not count as detail; on a 1024-pixel picture a block is far below one tile.
    /// </summary>
    public const int BLOCK = 4;

    /// <summary>One board cell with its piece, its centre in picture pixels and the luminance of its hexagon of the picture.</summary>
    public readonly record struct CellPatch(int column, int row, int piece, int x, int y, float deviation, float range, float mean);

    /// <summary>
    /// Every cell that belongs to a piece, with the standard deviation, the 5–95 % range and the mean of the
    /// luminance (0..255) of the blocks whose centres lie in the cell's hexagon.
    /// </summary>
    public static List<CellPatch> Cells(PuzzleProperties puzzle, SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(picture);
        var result = new List<CellPatch>();
        var values = new List<float>();
        ForEachCell(puzzle, picture, (column, row, piece, hex) =>
        {
            values.Clear();
            hex.Blocks(picture, (r, g, b) => values.Add(Luminance(r, g, b)));
            if (values.Count == 0)
            {
                return;
            }

            double sum = 0;
            double squares = 0;
            foreach (float v in values)
            {
                sum += v;
                squares += v * v;
            }

            double mean = sum / values.Count;
            float deviation = (float)Math.Sqrt(Math.Max(0, (squares / values.Count) - (mean * mean)));
            values.Sort();
            float range = values[(int)(values.Count * 0.95f)] - values[(int)(values.Count * 0.05f)];
            result.Add(new CellPatch(column, row, piece, (int)hex.x, (int)hex.y, deviation, range, (float)mean));
        });
        return result;
    }

    /// <summary>
    /// A normalised colour histogram (BINS³ bins, summing to 1) of each piece's pixels, indexed by piece.
    /// </summary>
    public static float[][] PieceHistograms(PuzzleProperties puzzle, SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(picture);
        int count = puzzle.pieces?.Length ?? 0;
        var histograms = new float[count][];
        for (int i = 0; i < count; i++)
        {
            histograms[i] = new float[BINS * BINS * BINS];
        }

        ForEachCell(puzzle, picture, (_, _, piece, hex) =>
        {
            if (piece < count)
            {
                float[] histogram = histograms[piece];
                hex.Pixels(picture, (r, g, b) => histogram[(Bin(r) * BINS * BINS) + (Bin(g) * BINS) + Bin(b)]++);
            }
        });
        foreach (float[] histogram in histograms)
        {
            float total = histogram.Sum();
            for (int i = 0; total > 0 && i < histogram.Length; i++)
            {
                histogram[i] /= total;
            }
        }

        return histograms;
    }

    /// <summary>Half the L1 distance of two normalised histograms: 0 for the same colours, 1 for none shared.</summary>
    public static float Distance(float[] a, float[] b)
    {
        float sum = 0f;
        for (int i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }

        return sum * 0.5f;
    }

    /// <summary>Decodes a shipped picture with its channels in red, green, blue order, which the measures read.</summary>
    public static SKBitmap Decode(byte[] file)
    {
        using SKData data = SKData.CreateCopy(file);
        using SKCodec codec = SKCodec.Create(data) ?? throw new ArgumentException("the picture could not be decoded", nameof(file));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        return SKBitmap.Decode(codec, info) ?? throw new ArgumentException("the picture could not be decoded", nameof(file));
    }

    private static int Bin(int channel) => channel * BINS / 256;

    /// <summary>Rec. 709 luma of 8-bit sRGB values.</summary>
    public static float Luminance(float r, float g, float b) => (0.2126f * r) + (0.7152f * g) + (0.0722f * b);

    private delegate void CellVisitor(int column, int row, int piece, Hexagon hex);

    private static void ForEachCell(PuzzleProperties puzzle, SKBitmap picture, CellVisitor visit)
    {
        BoardProperties board = puzzle.board ?? throw new ArgumentException("the puzzle has no board", nameof(puzzle));
        ImageProperties image = puzzle.image ?? throw new ArgumentException("the puzzle has no picture", nameof(puzzle));
        float scaleX = picture.Width / image.size.X;
        float scaleY = picture.Height / image.size.Y;
        float left = image.offset.X - (image.size.X * 0.5f);
        float top = image.offset.Y + (image.size.Y * 0.5f);
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                int piece = board.cells[c, r];
                if (piece < 0)
                {
                    continue;
                }

                Vector2 centre = HexGrid.GetCenteredPixelPosition(c, r, board.width, board.height);
                var hex = new Hexagon((centre.X - left) * scaleX, (top - centre.Y) * scaleY, HexGrid.CELL_WIDTH * 0.5f * scaleX, HexGrid.CELL_WIDTH * 0.5f * scaleY);
                visit(c, r, piece, hex);
            }
        }
    }

    /// <summary>A flat-topped hexagon in picture pixels, stretched when the picture's scale differs by axis.</summary>
    private readonly record struct Hexagon(float x, float y, float radiusX, float radiusY)
    {
        private const float HALF_ROOT3 = 0.8660254f;

        private bool Contains(float px, float py)
        {
            float dx = Math.Abs(px - x) / radiusX;
            float dy = Math.Abs(py - y) / radiusY;
            return dy <= HALF_ROOT3 && (dx * HALF_ROOT3) + (dy * 0.5f) <= HALF_ROOT3;
        }

        public void Pixels(SKBitmap picture, Action<int, int, int> visit)
        {
            ReadOnlySpan<byte> pixels = picture.GetPixelSpan();
            int stride = picture.RowBytes;
            int bytes = picture.BytesPerPixel;
            (int x0, int y0, int x1, int y1) = Box(picture);
            for (int py = y0; py < y1; py++)
            {
                for (int px = x0; px < x1; px++)
                {
                    if (Contains(px + 0.5f, py + 0.5f))
                    {
                        int i = (py * stride) + (px * bytes);
                        visit(pixels[i], pixels[i + 1], pixels[i + 2]);
                    }
                }
            }
        }

        public void Blocks(SKBitmap picture, Action<float, float, float> visit)
        {
            ReadOnlySpan<byte> pixels = picture.GetPixelSpan();
            int stride = picture.RowBytes;
            int bytes = picture.BytesPerPixel;
            (int x0, int y0, int x1, int y1) = Box(picture);
            for (int by = y0; by + BLOCK <= y1; by += BLOCK)
            {
                for (int bx = x0; bx + BLOCK <= x1; bx += BLOCK)
                {
                    if (!Contains(bx + (BLOCK * 0.5f), by + (BLOCK * 0.5f)))
                    {
                        continue;
                    }

                    float r = 0f;
                    float g = 0f;
                    float b = 0f;
                    for (int py = by; py < by + BLOCK; py++)
                    {
                        for (int px = bx; px < bx + BLOCK; px++)
                        {
                            int i = (py * stride) + (px * bytes);
                            r += pixels[i];
                            g += pixels[i + 1];
                            b += pixels[i + 2];
                        }
                    }

                    const float n = BLOCK * BLOCK;
                    visit(r / n, g / n, b / n);
                }
            }
        }

        private (int, int, int, int) Box(SKBitmap picture) => (
            Math.Max(0, (int)MathF.Floor(x - radiusX)),
            Math.Max(0, (int)MathF.Floor(y - radiusY)),
            Math.Min(picture.Width, (int)MathF.Ceiling(x + radiusX)),
            Math.Min(picture.Height, (int)MathF.Ceiling(y + radiusY)));
    }
}
